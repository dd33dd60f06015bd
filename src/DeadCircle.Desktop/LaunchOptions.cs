// The command line: the game's contract with its users, tests and tools.
using System.CommandLine;
using System.Globalization;

namespace DeadCircle.Desktop;

public sealed record LaunchOptions
{
    public int? Mission { get; init; }
    public int? Level { get; init; }
    public bool Autoplay { get; init; }
    public bool Headless { get; init; }
    public int Seed { get; init; }
    public string? DataDir { get; init; }
    public int? Width { get; init; }
    public int? Height { get; init; }
    public bool Fullscreen { get; init; }
    public long? Frames { get; init; }
    public string? Screenshot { get; init; }
    public bool FpsReport { get; init; }
    public bool FrameCost { get; init; }

    /// <summary>Parses the command line; on a bad one writes the reason and usage to <paramref name="error"/> and returns null
    /// with <paramref name="exitCode"/> 2 (0 for --help).</summary>
    public static LaunchOptions? Parse(string[] args, TextWriter output, TextWriter error, out int exitCode)
    {
        var level = new Option<string?>("--level") { Description = "start in the gameplay scene at mission M, level L (for example 1-3)", HelpName = "M-L" };
        var autoplay = new Option<bool>("--autoplay") { Description = "the built-in player plays, through the same controls a person uses" };
        var headless = new Option<bool>("--headless") { Description = "no window: step the game at a fixed frame time, as fast as it can" };
        var seed = new Option<int>("--seed") { Description = "seed of the one random source", HelpName = "N" };
        var dataDir = new Option<string?>("--data-dir") { Description = "where settings, progress, log and screenshots live (also DEADCIRCLE_DATA_DIR)", HelpName = "DIR" };
        var width = new Option<int?>("--width") { Description = "window width in pixels", HelpName = "W" };
        var height = new Option<int?>("--height") { Description = "window height in pixels", HelpName = "H" };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "borderless full screen" };
        var frames = new Option<long?>("--frames") { Description = "quit after N frames", HelpName = "N" };
        var screenshot = new Option<string?>("--screenshot") { Description = "write the last frame as PNG at exit", HelpName = "FILE" };
        var fpsReport = new Option<bool>("--fps-report") { Description = "at exit print: fps mean X, 1% low Y, bytes/frame Z" };
        var frameCost = new Option<bool>("--frame-cost") { Description = "at the end of a headless level print the simulation cost per frame" };

        var root = new RootCommand("DeadCircle, a first-person shooter.")
        {
            level, autoplay, headless, seed, dataDir, width, height, fullscreen, frames, screenshot, fpsReport, frameCost,
        };

        var result = root.Parse(args);
        if (result.Errors.Count > 0)
        {
            foreach (var e in result.Errors) error.WriteLine(e.Message);
            WriteUsage(root, error);
            exitCode = 2;
            return null;
        }
        if (args.Any(a => a is "--help" or "-h" or "-?" or "/?"))
        {
            WriteUsage(root, output);
            exitCode = 0;
            return null;
        }

        int? mission = null, lvl = null;
        var levelText = result.GetValue(level);
        if (levelText != null)
        {
            if (!TryParseLevel(levelText, out var m, out var l))
            {
                error.WriteLine($"--level expects mission-level such as 1-3 (missions 1-4, levels 1-8), got '{levelText}'");
                WriteUsage(root, error);
                exitCode = 2;
                return null;
            }
            mission = m;
            lvl = l;
        }

        exitCode = 0;
        return new LaunchOptions
        {
            Mission = mission,
            Level = lvl,
            Autoplay = result.GetValue(autoplay),
            Headless = result.GetValue(headless),
            Seed = result.GetValue(seed),
            DataDir = result.GetValue(dataDir),
            Width = result.GetValue(width),
            Height = result.GetValue(height),
            Fullscreen = result.GetValue(fullscreen),
            Frames = result.GetValue(frames),
            Screenshot = result.GetValue(screenshot),
            FpsReport = result.GetValue(fpsReport),
            FrameCost = result.GetValue(frameCost),
        };
    }

    public static bool TryParseLevel(string text, out int mission, out int level)
    {
        mission = level = 0;
        var parts = text.Split('-');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out mission)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out level)
            && mission is >= 1 and <= 4 && level is >= 1 and <= 8;
    }

    static void WriteUsage(RootCommand root, TextWriter to)
    {
        to.WriteLine("usage: DeadCircle [options]");
        foreach (var o in root.Options)
        {
            if (o.Name is "--help" or "--version") continue;
            var arg = o is Option { HelpName: { } hn } ? " " + hn : "";
            to.WriteLine($"  {o.Name + arg,-22} {o.Description}");
        }
    }
}
