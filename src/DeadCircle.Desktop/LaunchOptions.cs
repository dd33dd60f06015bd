// The command line: the game's contract with its users, tests and tools.
using System.CommandLine;
using System.Globalization;

namespace DeadCircle.Desktop;

/// <summary>
/// Parse is the one place here that turns the command line into this record. It strips the help
/// tokens, lets the library split the rest, then has Number and TryParseLevel check the values, and
/// keeps only the first problem found. Library errors, a bad value and a bad combination of flags
/// all end in a message plus WriteUsage on the error writer, a null result and exit code 2. Help is
/// answered only once the rest of the line has passed those checks.
/// </summary>
public sealed record LaunchOptions
{
    /// <summary>
    /// Parse sets Mission and Level together or leaves both null, so a test of Mission alone tells
    /// whether a level was asked for.
    /// </summary>
    public int? Mission { get; init; }
    public int? Level { get; init; }
    public bool Autoplay { get; init; }
    public bool Headless { get; init; }
    /// <summary>
    /// Zero when --seed is absent, so an explicit --seed 0 gives the same run as no seed at all.
    /// </summary>
    public int Seed { get; init; }
    public string? DataDir { get; init; }
    public int? Width { get; init; }
    public int? Height { get; init; }
    public bool Fullscreen { get; init; }
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }
    public bool FpsReport { get; init; }
    public bool FrameCost { get; init; }
    /// <summary>--levels: levels the built-in player plays through the front end; null is the default (1
    /// headless, no end in a window).</summary>
    public int? Levels { get; init; }

    /// <summary>Tokens that ask for the usage text.</summary>
    static readonly string[] HelpTokens = ["--help", "-h", "-?", "/?", "/h"];

    /// <summary>
    /// Parses the command line; on a bad one writes the reason and usage to <paramref name="error"/> and returns null
    /// with <paramref name="exitCode"/> 2 (0 for --help). Never throws on what a user types.
    /// </summary>
    public static LaunchOptions? Parse(string[] args, TextWriter output, TextWriter error, out int exitCode)
    {
        // Options that carry numbers are declared as strings, so that the library accepts any text
        // and Number or TryParseLevel can reject it with a message naming the flag and its range.
        var level = new Option<string?>("--level") { Description = "start in the gameplay scene at mission M, level L (for example 1-3)", HelpName = "M-L" };
        var autoplay = new Option<bool>("--autoplay") { Description = "the built-in player plays, through the same controls a person uses" };
        var headless = new Option<bool>("--headless") { Description = "no window: step the game at a fixed frame time, as fast as it can (needs --level)" };
        var seed = new Option<string?>("--seed") { Description = "seed of the one random source", HelpName = "N" };
        var dataDir = new Option<string?>("--data-dir") { Description = "where settings, progress, log and screenshots live (also DEADCIRCLE_DATA_DIR)", HelpName = "DIR" };
        var width = new Option<string?>("--width") { Description = $"window width in pixels ({DesktopSettings.MinWidth} to {DesktopSettings.MaxWidth})", HelpName = "W" };
        var height = new Option<string?>("--height") { Description = $"window height in pixels ({DesktopSettings.MinHeight} to {DesktopSettings.MaxHeight})", HelpName = "H" };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "borderless full screen" };
        var frames = new Option<string?>("--frames") { Description = "quit after N frames (a headless level too)", HelpName = "N" };
        var screenshot = new Option<string?>("--screenshot") { Description = "write the last frame as PNG at exit (a name ending in / is a folder: the file is named from the time)", HelpName = "FILE" };
        var fpsReport = new Option<bool>("--fps-report") { Description = "at exit print: fps mean X, 1% low Y, bytes/frame Z" };
        var frameCost = new Option<bool>("--frame-cost") { Description = "at the end of a headless level print the simulation cost per frame" };
        var levels = new Option<string?>("--levels") { Description = "with --autoplay and no --level: play N levels in a row through the front end (default 1 headless, no end in a window)", HelpName = "N" };

        var root = new RootCommand("DeadCircle, a first-person shooter.")
        {
            level, autoplay, headless, seed, dataDir, width, height, fullscreen, frames, screenshot, fpsReport, frameCost, levels,
        };
        // The library's own help and version options would swallow the other errors (and read "-headless" as "-h"
        // with letters after it); help is answered here, after everything else on the line checks out.
        for (int i = root.Options.Count - 1; i >= 0; i--)
            if (root.Options[i] is System.CommandLine.Help.HelpOption or VersionOption) root.Options.RemoveAt(i);
        // Whole tokens are compared, case included, so "-h" matches but "-headless" does not; that
        // one goes on to the parser as it was typed.
        bool helpAsked = args.Any(a => HelpTokens.Contains(a));

        // Set before the first check, so each early return below reports failure unless it says
        // otherwise; only the help branch and the final success change it to 0.
        exitCode = 2;
        // The help tokens are taken out because their options were removed above and they would
        // come back as unknown. With POSIX bundling off, a single-dash word is not split into
        // one-letter options.
        var result = root.Parse(args.Where(a => !HelpTokens.Contains(a)).ToArray(), new ParserConfiguration { EnablePosixBundling = false });
        if (result.Errors.Count > 0)
        {
            foreach (var e in result.Errors) error.WriteLine(e.Message);
            WriteUsage(root, error);
            return null;
        }

        // Holds the first complaint only. Number leaves an earlier one in place and the
        // combination checks run only while it is null, so "--level 9-9 --width abc" reports the
        // level and not the width.
        string? problem = null;
        int? mission = null, lvl = null;
        var levelText = result.GetValue(level);
        if (levelText != null)
        {
            // The out values are copied only on success, because TryParseLevel can leave numbers
            // in them when it returns false.
            if (TryParseLevel(levelText, out var m, out var l)) { mission = m; lvl = l; }
            else problem = $"--level expects mission-level such as 1-3 (missions 1-4, levels 1-8), got '{levelText}'";
        }
        int? seedValue = Number(result.GetValue(seed), "--seed", int.MinValue, int.MaxValue, ref problem);
        int? widthValue = Number(result.GetValue(width), "--width", DesktopSettings.MinWidth, DesktopSettings.MaxWidth, ref problem);
        int? heightValue = Number(result.GetValue(height), "--height", DesktopSettings.MinHeight, DesktopSettings.MaxHeight, ref problem);
        int? framesValue = Number(result.GetValue(frames), "--frames", 1, int.MaxValue, ref problem);
        int? levelsValue = Number(result.GetValue(levels), "--levels", 1, 100000, ref problem);
        bool isHeadless = result.GetValue(headless), isAutoplay = result.GetValue(autoplay);
        // Both combination checks wait for a clean line: a mistyped --level also leaves mission
        // null, and without the guard its message would be replaced by one about a missing level.
        if (problem == null && levelsValue != null && (!isAutoplay || mission != null))
            problem = "--levels needs --autoplay and no --level: the built-in player plays that many levels through the front end";
        // Headless with --autoplay and no level is allowed, since the built-in player then goes
        // through the front end; headless with neither has nothing to play.
        if (problem == null && isHeadless && mission == null && !isAutoplay)
            problem = "--headless needs a level to play: add --level M-L (for example --headless --autoplay --level 1-1)";
        if (problem != null)
        {
            error.WriteLine(problem);
            WriteUsage(root, error);
            return null;
        }
        // Reached only when the line is otherwise valid: "--help --width abc" prints the width
        // problem and returns 2, while "--help --width" with a number in range prints the usage to
        // the normal output and returns 0.
        if (helpAsked)
        {
            WriteUsage(root, output);
            exitCode = 0;
            return null;
        }

        exitCode = 0;
        // Levels, Width, Height and Frames stay null when not given, so that the caller can choose
        // a default that suits the mode; only the seed gets its default here.
        return new LaunchOptions
        {
            Mission = mission,
            Level = lvl,
            Autoplay = isAutoplay,
            Headless = isHeadless,
            Seed = seedValue ?? 0,
            DataDir = result.GetValue(dataDir),
            Width = widthValue,
            Height = heightValue,
            Fullscreen = result.GetValue(fullscreen),
            Frames = framesValue,
            Screenshot = result.GetValue(screenshot),
            FpsReport = result.GetValue(fpsReport),
            FrameCost = result.GetValue(frameCost),
            Levels = levelsValue,
        };
    }

    /// <summary>A whole number in [<paramref name="min"/>, <paramref name="max"/>]; anything else (words, fractions,
    /// numbers past the range) becomes the first <paramref name="problem"/> of the line.</summary>
    static int? Number(string? text, string flag, int min, int max, ref string? problem)
    {
        // Null comes back both for an absent flag and for a bad value; only problem tells the two
        // apart, so the caller must check it before using the results.
        if (text == null) return null;
        // Parsing as long lets 3000000000 be read and then fail the range test, which also makes
        // the cast to int lossless. Text too big even for long fails the parse and gets the same
        // message. A leading sign is allowed, but spaces, decimal points and thousands separators
        // are not.
        if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long n) && n >= min && n <= max)
            return (int)n;
        problem ??= string.Create(CultureInfo.InvariantCulture, $"{flag} expects a whole number from {min} to {max}, got '{text}'");
        return null;
    }

    /// <summary>
    /// Reads mission-level text: "1-3" gives mission 1, level 3. On false the out values are not
    /// meaningful; "5-1" fails the range test yet leaves 5 and 1 in them.
    /// </summary>
    public static bool TryParseLevel(string text, out int mission, out int level)
    {
        mission = level = 0;
        // A minus sign adds a part, so "-1-3" splits into three and is refused by the length test.
        // NumberStyles.None then admits digits only.
        var parts = text.Split('-');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out mission)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out level)
            && mission is >= 1 and <= 4 && level is >= 1 and <= 8;
    }

    /// <summary>
    /// Lists the options in the order they were added to the root command, so a new option shows up
    /// here once it is in that list.
    /// </summary>
    static void WriteUsage(RootCommand root, TextWriter to)
    {
        to.WriteLine("usage: DeadCircle [options]");
        foreach (var o in root.Options)
        {
            if (o.Name is "--help" or "--version") continue;
            // Only options that take a value were given a HelpName, so plain switches print
            // without a placeholder. Name and placeholder are padded together to 22 characters to
            // line up the descriptions; a longer pair would push its own description to the right.
            var arg = o is Option { HelpName: { } hn } ? " " + hn : "";
            to.WriteLine($"  {o.Name + arg,-22} {o.Description}");
        }
    }
}
