// Entry point: parses the command line and starts the game in a window or headless.
using DeadCircle.Desktop.Platform;
using DeadCircle.Engine.Diagnostics;
using DeadCircle.Engine.Storage;
using DeadCircle.Game.Headless;
using DeadCircle.Game.Scenes;

namespace DeadCircle.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // Sounds, soldier parts and the physics warm-up depend on no flag; they start before the flags are read (an
        // exit on bad flags just leaves them unfinished on their background threads).
        DeadCircle.Game.Scenes.AssetWarmUp.Start();
        var options = LaunchOptions.Parse(args, Console.Out, Console.Error, out int code);
        if (options == null) return code;
        // A broken weapon is logged and left out; a broken pistol (or list) leaves nothing to play with.
        if (DeadCircle.Game.Weapons.WeaponCatalog.StartupProblem() is { } weapons)
        {
            Console.Error.WriteLine(weapons);
            return 1;
        }
        if (options.Headless && options.Mission is int mission && options.Level is int level)
            return DeadCircle.Game.Headless.HeadlessLevelRun.Run(mission, level, options.Seed, options.Autoplay,
                options.FrameCost, options.DataDir, Console.Out, Console.Error);
        if (options.Headless)
        {
            var host = new DeadCircle.Engine.Hosting.HeadlessHost(options.Seed);
            host.Step((int)(options.Frames ?? 60));
            return 0;
        }

        // Without this check the window library takes the whole process down with a segmentation fault.
        if (DisplayCheck.Problem() is { } problem)
        {
            Console.Error.WriteLine(problem);
            return 1;
        }

        string folder = DataFolder.Resolve(options.DataDir);
        GameLog.UseFolder(folder);
        var store = FileStoredSettings.Open(folder);
        return new DesktopHost(options, folder, store).Run();
    }
}
