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
        DescribeRun(args, options);
        // A broken weapon is logged and left out; a broken pistol (or list) leaves nothing to play with.
        if (DeadCircle.Game.Weapons.WeaponCatalog.StartupProblem() is { } weapons)
        {
            Console.Error.WriteLine(weapons);
            return 1;
        }
        if (options.Headless && options.Mission is int mission && options.Level is int level)
            return DeadCircle.Game.Headless.HeadlessLevelRun.Run(mission, level, options.Seed, options.Autoplay,
                options.FrameCost, options.DataDir, Console.Out, Console.Error, options.Frames);
        if (options.Headless && options.Autoplay)
            return DeadCircle.Game.Headless.FrontEndRun.Run(options.Levels ?? 1, options.Seed, options.DataDir, Console.Out,
                Console.Error, options.Frames);
        if (options.Headless)
        {
            var host = new DeadCircle.Engine.Hosting.HeadlessHost(options.Seed);
            host.Step(options.Frames ?? 60);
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

    /// <summary>The commit this build was made from ("unknown" outside a git checkout).</summary>
    public static string Commit()
    {
        // The build stamps the commit after a '+' in the informational version (source link does it from git).
        var info = typeof(Program).Assembly
            .GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
            .OfType<System.Reflection.AssemblyInformationalVersionAttribute>().FirstOrDefault()?.InformationalVersion;
        int plus = info?.IndexOf('+') ?? -1;
        return plus >= 0 && plus + 1 < info!.Length ? info[(plus + 1)..] : "unknown";
    }

    // What a bug report needs, at the top of every log file of this run; the window adds its GL renderer.
    static void DescribeRun(string[] args, LaunchOptions options)
    {
        string commandLine = string.Join(' ', args.Select(a => a.Length == 0 || a.Any(char.IsWhiteSpace) ? $"'{a}'" : a));
        GameLog.DescribeRun(
            $"DeadCircle {typeof(Program).Assembly.GetName().Version} commit {Commit()}",
            $"command line: DeadCircle {commandLine}".TrimEnd(),
            $"seed {options.Seed}",
            $"OS {System.Runtime.InteropServices.RuntimeInformation.OSDescription} ({System.Runtime.InteropServices.RuntimeInformation.OSArchitecture}), .NET {Environment.Version}");
    }
}
