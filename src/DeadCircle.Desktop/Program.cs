// Entry point: parses the command line and starts the game in a window or headless.
namespace DeadCircle.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = LaunchOptions.Parse(args, Console.Out, Console.Error, out int code);
        if (options == null) return code;
        // The window, renderer and game start-up arrive in their own pieces; until then run the engine headless.
        var host = new DeadCircle.Engine.Hosting.HeadlessHost(options.Seed);
        host.Step((int)(options.Frames ?? 60));
        return 0;
    }
}
