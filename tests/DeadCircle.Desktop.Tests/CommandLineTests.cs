// The command line as users and tools type it: refused lines say why and exit 2, nothing a user types throws.
using System.Diagnostics;
using DeadCircle.Desktop;

namespace DeadCircle.Desktop.Tests;

/// <summary>
/// Checks the command line at two levels. Parse calls LaunchOptions.Parse in this process with
/// string writers, which is quick enough for tables of lines and thousands of random ones. RunGame
/// starts the built game as a child process, for what only a real run shows: the exit code, the two
/// output streams and the log file. Each of those runs gets its own TempFolder as data directory,
/// deleted when the test ends.
/// </summary>
public sealed class CommandLineTests
{
    /// <summary>
    /// Captures both writers so a test can check that text went to the right stream. Null options
    /// mean the game must not start; the code then tells help (0) from a refusal (2).
    /// </summary>
    static (LaunchOptions? options, int code, string output, string error) Parse(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var options = LaunchOptions.Parse(args, output, error, out int code);
        return (options, code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// Lines are split at spaces, so no value here can contain one. The reason must stand in the
    /// first line of the error text, ahead of the usage. Two rows fix precedence: a misspelt flag
    /// is named even after a bad value, and a help switch does not rescue a line whose seed is bad.
    /// </summary>
    [Theory]
    [InlineData("--headless", "--headless needs a level")]
    [InlineData("-headless", "'-headless'")]
    [InlineData("--frames Infinity -headless", "-headless")]
    [InlineData("--seed x /h", "--seed expects a whole number")]
    [InlineData("--frames 3000000000", "--frames expects a whole number from 1 to 2147483647")]
    [InlineData("--frames 0", "from 1 to")]
    [InlineData("--frames -1", "from 1 to")]
    [InlineData("--width -5", "--width expects a whole number from 640 to 7680")]
    [InlineData("--width 10", "--width expects a whole number from 640 to 7680")]
    [InlineData("--height 99999", "--height expects a whole number from 360 to 4320")]
    [InlineData("--seed 1.5", "--seed expects")]
    [InlineData("--level 9-9", "--level expects")]
    [InlineData("--level", "--level")]
    [InlineData("--bogus", "'--bogus'")]
    public void A_refused_line_says_why_then_shows_usage_and_exits_2(string line, string reason)
    {
        var (options, code, output, error) = Parse(line.Split(' '));
        Assert.Null(options);
        Assert.Equal(2, code);
        Assert.Empty(output);
        Assert.Contains(reason, error.Split('\n')[0]);
        Assert.Contains("usage: DeadCircle", error);
    }

    /// <summary>
    /// Help is a success, so the usage goes to standard output and the error stream stays empty,
    /// the reverse of a refused line. The last row shows that valid options before the switch do
    /// not matter.
    /// </summary>
    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("/?")]
    [InlineData("--seed 3 -h")]
    public void Help_alone_or_on_a_good_line_prints_usage_and_exits_0(string line)
    {
        var (options, code, output, error) = Parse(line.Split(' '));
        Assert.Null(options);
        Assert.Equal(0, code);
        Assert.Contains("--headless", output);
        Assert.Empty(error);
    }

    /// <summary>
    /// Uses values at the edge of their ranges: the largest int for frames, the smallest width and
    /// the greatest height. The seed -7 shows that a value may begin with a dash without being
    /// taken for a flag.
    /// </summary>
    [Fact]
    public void A_good_line_reads_every_value()
    {
        var (o, code, _, error) = Parse("--headless", "--level", "1-3", "--seed", "-7", "--frames", "2147483647",
            "--width", "640", "--height", "4320", "--screenshot", "shots/", "--frame-cost");
        Assert.Equal(0, code);
        Assert.Empty(error);
        Assert.NotNull(o);
        Assert.Equal((1, 3, -7, 2147483647, 640, 4320, "shots/"), (o.Mission, o.Level, o.Seed, o.Frames, o.Width, o.Height, o.Screenshot));
        Assert.True(o.Headless && o.FrameCost && !o.Autoplay);
    }

    /// <summary>
    /// The random test draws only from this table, so a new option is not exercised there until it
    /// is added here.
    /// </summary>
    static readonly string[] Flags =
    [
        "--level", "--autoplay", "--headless", "--seed", "--data-dir", "--width", "--height", "--fullscreen", "--frames",
        "--screenshot", "--fps-report", "--frame-cost",
    ];

    /// <summary>
    /// Mixes good values with near misses: 0-1 and 1-9 fall just outside missions 1 to 4 and levels
    /// 1 to 8, 7681 is one over the width limit, and 2147483648 one over the largest int. Help
    /// switches and misspelt flags are here too, so they turn up in any position.
    /// </summary>
    static readonly string[] Values =
    [
        "1-1", "4-8", "0-1", "1-9", "x", "", " ", "-5", "10", "640", "1280", "7680", "7681", "0", "1", "60", "-1",
        "2147483647", "2147483648", "3000000000", "-2147483649", "Infinity", "NaN", "1e3", "1.5", "0x10", "/tmp/a b",
        "shots/", "-h", "/h", "/?", "--help", "-headless", "--Headless", "---headless", "--", "-", "@args.rsp", "ü",
    ];

    /// <summary>Random lines from the flag table and values good and bad: each either runs (with values in their
    /// ranges) or is refused with a message and exit 2 (0 with the usage for help); nothing throws.</summary>
    [Fact]
    public void Random_lines_from_the_flag_table_run_or_are_refused_with_a_message()
    {
        // The fixed seed repeats the same lines on each run, so a failure can be reproduced.
        var random = new Random(24);
        int ran = 0, refused = 0;
        for (int n = 0; n < 3000; n++)
        {
            var args = new List<string>();
            int count = random.Next(0, 7);
            // One pick in three is a value and the rest are flags, whatever came before, so flags
            // often lack their value and values often stand alone.
            for (int i = 0; i < count; i++)
                args.Add(random.Next(3) == 0 ? Values[random.Next(Values.Length)] : Flags[random.Next(Flags.Length)]);
            // The separator keeps empty and blank arguments visible in a failure message.
            string line = string.Join(" | ", args);

            var (o, code, output, error) = Parse(args.ToArray());
            if (o != null)
            {
                ran++;
                Assert.True(code == 0, line);
                Assert.True(error.Length == 0, line);
                // Without a window, something must decide what is played: a level, or autoplay.
                Assert.True(!o.Headless || o.Mission != null || o.Autoplay, $"headless without a level ran: {line}");
                Assert.True(o.Frames is null or >= 1, line);
                Assert.True(o.Width is null or >= 640 and <= 7680, line);
                Assert.True(o.Height is null or >= 360 and <= 4320, line);
                // In these patterns "and" binds tighter than "or": unset, or within the range.
                Assert.True(o.Mission is null or >= 1 and <= 4 && o.Level is null or >= 1 and <= 8, line);
            }
            else if (code == 0)
                Assert.True(output.StartsWith("usage: DeadCircle", StringComparison.Ordinal) && error.Length == 0, line);
            else
            {
                // Help lines are counted neither here nor as run. The two counts must both pass
                // 100 at the end, or the checks above could hold while hardly being reached.
                refused++;
                Assert.True(code == 2, line);
                Assert.True(error.Length > 0 && !error.StartsWith("usage", StringComparison.Ordinal), $"refused without a reason: {line}");
            }
        }
        // The vectors reach both sides.
        Assert.True(ran > 100 && refused > 100, $"ran {ran}, refused {refused}");
    }

    /// <summary>
    /// The game's assembly has to lie beside the test assembly, so the build must put it there.
    /// </summary>
    static string GameDll => Path.Combine(AppContext.BaseDirectory, "DeadCircle.dll");

    /// <summary>
    /// Passes each argument separately, so none needs quoting, and adds the data directory last.
    /// The trace variable is removed so that a setting inherited from the developer's shell cannot
    /// reach the game.
    /// </summary>
    static (int code, string stdout, string stderr) RunGame(string dataDir, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(GameDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(dataDir);
        psi.Environment.Remove("DEADCIRCLE_START_TRACE");
        using var p = Process.Start(psi)!;
        // Both streams are read while the game runs. Waiting for the exit first could hang: a
        // child that fills a pipe nobody reads blocks until the two minutes are up.
        var err = p.StandardError.ReadToEndAsync();
        var outp = p.StandardOutput.ReadToEndAsync();
        Assert.True(p.WaitForExit(120_000), "the game did not finish");
        return (p.ExitCode, outp.Result, err.Result);
    }

    [Fact]
    public void Headless_alone_exits_2_with_a_sentence_saying_what_it_needs()
    {
        using var data = new TempFolder();
        var (code, stdout, stderr) = RunGame(data.Path, "--headless");
        Assert.Equal(2, code);
        Assert.Empty(stdout);
        var first = stderr.Split('\n')[0];
        Assert.Contains("--headless needs a level", first);
        Assert.Contains("--level", first);
    }

    /// <summary>
    /// The diagnostic words must reach the log but neither stream, spelt exactly as the game writes
    /// them. The expected command line stops before the data directory, which RunGame appends; a
    /// containment check allows for that.
    /// </summary>
    [Fact]
    public void A_headless_autoplay_run_keeps_the_diagnostic_lines_in_the_log()
    {
        using var data = new TempFolder();
        var (code, stdout, stderr) = RunGame(data.Path, "--headless", "--autoplay", "--level", "1-1", "--seed", "0");
        Assert.Equal(0, code);
        Assert.Matches(@"^level 1-1 won in [\d.]+ s: kills \d+", stdout);
        Assert.DoesNotContain("getDamage", stdout + stderr);
        Assert.DoesNotContain("TotalHelath", stdout + stderr);
        var log = File.ReadAllText(Path.Combine(data.Path, "DeadCircle.log"));
        Assert.Contains("getDamage", log);
        Assert.Contains("TotalHelath 100", log);
        Assert.Contains("command line: DeadCircle --headless --autoplay --level 1-1 --seed 0", log);
        Assert.Contains("seed 0", log);
    }

    /// <summary>
    /// A lost level still exits 0, as the run itself succeeded. The 120 frames are reported as 2.0
    /// s, which is 60 frames to a second of game time.
    /// </summary>
    [Fact]
    public void A_headless_level_nobody_plays_says_so_at_start_and_stops_at_the_frames_asked_for()
    {
        using var data = new TempFolder();
        var (code, stdout, stderr) = RunGame(data.Path, "--headless", "--level", "1-1", "--frames", "120");
        Assert.Equal(0, code);
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith("nobody plays level 1-1 without --autoplay", lines[0]);
        Assert.Contains("900 s", lines[0]);
        Assert.Contains("120 frames", lines[0]);
        Assert.Contains("level 1-1 lost in 2.0 s", stdout);
    }

    /// <summary>
    /// Inside this class Path means the property, not System.IO.Path. A folder that cannot be
    /// deleted because of an IOException is left behind, so clean-up of that kind does not fail a
    /// test that passed.
    /// </summary>
    sealed class TempFolder : IDisposable
    {
        public string Path { get; } = Directory.CreateTempSubdirectory("deadcircle-cli-").FullName;
        public void Dispose() { try { Directory.Delete(Path, recursive: true); } catch (IOException) { } }
    }
}
