// The plain-text game log: where lines go, how the file rotates, and that threads cannot tear lines.
using DeadCircle.Engine.Diagnostics;
using DeadCircle.Engine.Tests.Storage;

namespace DeadCircle.Engine.Tests.Diagnostics;

/// <summary>
/// Points the process-wide GameLog at one target after another (standard error, a folder, a given
/// writer, a capture for one flow) and compares the exact lines that come out. Most tests follow
/// one path: choose the target, write lines, switch back to standard error, and only then read the
/// file or the injected console writer. Because the log is shared static state, the class belongs
/// to a named xUnit collection, whose classes do not run in parallel with one another. Each test
/// has its own scratch folder and console writer, and Dispose resets the log after it.
/// </summary>
[Collection(GameLogCollection.Name)]
public sealed class GameLogTests : IDisposable
{
    readonly ScratchFolder folder = new();
    readonly StringWriter console = new();

    /// <summary>
    /// xUnit makes a new instance for each test and disposes it afterwards. The empty DescribeRun
    /// keeps one test's run description out of the next test's headers, and the log is pointed away
    /// from the folder before the folder goes.
    /// </summary>
    public void Dispose()
    {
        GameLog.DescribeRun();
        GameLog.UseStandardError();
        folder.Dispose();
    }

    string LogFile => folder["DeadCircle.log"];

    // The game's own lines, without the header each opening of the file writes.
    static string[] ReadLines(string path) =>
        File.Exists(path)
            ? File.ReadAllLines(path).Where(l => !l.StartsWith("--- log opened", StringComparison.Ordinal) && !l.StartsWith("data folder ", StringComparison.Ordinal)).ToArray()
            : [];

    [Fact]
    public void Before_it_is_configured_lines_go_to_stderr_as_they_are()
    {
        // Console.Error belongs to the whole process, so it is kept here and put back in the
        // finally block even when the log throws.
        var original = Console.Error;
        var captured = new StringWriter();
        Console.SetError(captured);
        try
        {
            // Chosen after the swap, so that the log's standard error is the captured writer. The
            // finally block keeps the same order: restore the console first, then point the log at
            // it.
            GameLog.UseStandardError();
            GameLog.Line("getDamage");
            GameLog.Line("TotalHelath 80");
        }
        finally
        {
            Console.SetError(original);
            GameLog.UseStandardError();
        }
        // Splitting leaves an empty piece after the last line break; RemoveEmptyEntries drops it.
        Assert.Equal(["getDamage", "TotalHelath 80"], captured.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void Pointed_at_a_folder_every_line_reaches_the_file_unchanged_and_only_problems_the_console()
    {
        GameLog.UseFolder(folder.Path, console: console);
        GameLog.Line("getDamage");
        GameLog.Line("TotalHelath", 80f);
        GameLog.Problem("settings.json was damaged");
        GameLog.Line("Zürich ✓");
        GameLog.UseStandardError();

        // The non-ASCII line covers the encoding too: File.ReadAllLines decodes UTF-8 here, so any
        // other encoding would change the text.
        Assert.Equal(["getDamage", "TotalHelath 80", "settings.json was damaged", "Zürich ✓"], ReadLines(LogFile));
        Assert.Equal(["settings.json was damaged"], console.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void Every_opening_of_the_file_starts_with_the_run_description_and_the_data_folder()
    {
        // The description must be set before UseFolder, because the header is written when the
        // file is opened.
        GameLog.DescribeRun("DeadCircle 1.0 commit abc", "command line: DeadCircle --seed 3", "seed 3");
        GameLog.UseFolder(folder.Path, console: console);
        GameLog.Line("getDamage");
        GameLog.UseFolder(folder.Path, console: console);
        GameLog.UseStandardError();

        // Read raw, since ReadLines strips the opening marker and the data folder line. Index 0 is
        // the marker, 1 to 4 the header, 5 the game's line, 6 the second marker and 7 to 10 the
        // second header; the ranges below exclude their end.
        var lines = File.ReadAllLines(LogFile);
        string[] header = ["DeadCircle 1.0 commit abc", "command line: DeadCircle --seed 3", "seed 3", "data folder " + Path.GetFullPath(folder.Path)];
        Assert.StartsWith("--- log opened", lines[0]);
        Assert.Equal(header, lines[1..5]);
        Assert.Equal("getDamage", lines[5]);
        Assert.StartsWith("--- log opened", lines[6]);
        Assert.Equal(header, lines[7..11]);
        Assert.Empty(console.ToString());
    }

    [Fact]
    public void A_full_disk_leaves_the_game_logging_to_the_console_after_one_notice()
    {
        // Where this device does not exist the test returns early and passes without checking
        // anything.
        if (!File.Exists("/dev/full")) return;
        // /dev/full opens and refuses every byte with "no space left on device", as a full disk does.
        File.CreateSymbolicLink(LogFile, "/dev/full");
        // The link has to be in place before this call, so that the log opens the device under its
        // usual file name.
        GameLog.UseFolder(folder.Path, console: console);
        GameLog.Line("getDamage");
        GameLog.Line("TotalHelath", 80f);
        GameLog.UseStandardError();

        var lines = console.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        // One notice plus the two game lines. A notice for each failed write would make the count
        // larger, and losing the line that hit the failure would make it smaller.
        Assert.Equal(3, lines.Length);
        Assert.Contains("cannot be written", lines[0]);
        Assert.Equal(["getDamage", "TotalHelath 80"], lines[1..]);
    }

    /// <summary>
    /// The text must not follow the machine's culture: 67.5 keeps its point where a local format
    /// might print a comma. Negative zero keeps its sign, and very small values take the exponent
    /// form.
    /// </summary>
    [Theory]
    [InlineData(80f, "TotalHelath 80")]
    [InlineData(67.5f, "TotalHelath 67.5")]
    [InlineData(0f, "TotalHelath 0")]
    [InlineData(-0f, "TotalHelath -0")]
    [InlineData(float.NaN, "TotalHelath NaN")]
    [InlineData(1e-7f, "TotalHelath 1E-07")]
    public void A_number_line_reads_as_the_label_and_the_invariant_number(float value, string expected)
    {
        GameLog.UseFolder(folder.Path, console: console);
        // Twice: the second line comes from the kept text and must read the same.
        GameLog.Line("TotalHelath", value);
        GameLog.Line("TotalHelath", value);
        GameLog.UseStandardError();

        Assert.Equal([expected, expected], ReadLines(LogFile));
    }

    [Fact]
    public void Lines_longer_than_the_file_buffer_reach_the_file_whole()
    {
        // In UTF-8 the third line is 709 characters but 1412 bytes, as each é takes two, so a size
        // counted in characters would fall short. The short lines on either side show that order
        // survives around the long ones.
        var lines = new[] { "short", new string('x', 300), "Zürich ✓ " + new string('é', 700), "after" };
        GameLog.UseFolder(folder.Path, console: console);
        foreach (var line in lines) GameLog.Line(line);
        GameLog.UseStandardError();

        Assert.Equal(lines, ReadLines(LogFile));
    }

    [Fact]
    public void A_second_session_appends_to_the_same_file()
    {
        GameLog.UseFolder(folder.Path, console: console);
        GameLog.Line("first session");
        // Opening the same folder again stands for the second session. It writes another header
        // between the two lines, which ReadLines filters out.
        GameLog.UseFolder(folder.Path, console: console);
        GameLog.Line("second session");
        GameLog.UseStandardError();
        Assert.Equal(["first session", "second session"], ReadLines(LogFile));
    }

    [Fact]
    public void The_file_rotates_at_its_limit_keeping_the_newest_lines_and_one_older_file()
    {
        const long limit = 4096;
        GameLog.UseFolder(folder.Path, limit, console);
        // Each line is 50 characters plus its line break, so 400 of them come to over 20,000
        // bytes, about five times the limit. The file therefore rotates several times, and the
        // older file has to be replaced along the way.
        var written = Enumerable.Range(0, 400).Select(i => $"line {i:D4} " + new string('x', 40)).ToArray();
        foreach (var line in written) GameLog.Line(line);
        GameLog.UseStandardError();

        Assert.True(new FileInfo(LogFile).Length <= limit);
        Assert.True(new FileInfo(LogFile + ".1").Length <= limit);
        Assert.Equal(["DeadCircle.log", "DeadCircle.log.1"], folder.Files());

        // The two files together end with exactly the newest lines, in order, none torn.
        var kept = ReadLines(LogFile + ".1").Concat(ReadLines(LogFile)).ToArray();
        // Guards the next check: with nothing kept, both sides would be empty and compare equal.
        // Two files of 4096 bytes hold at most about 160 of these lines.
        Assert.True(kept.Length > 50);
        Assert.Equal(written[^kept.Length..], kept);
    }

    [Fact]
    public void Lines_from_many_threads_arrive_whole()
    {
        GameLog.UseFolder(folder.Path, console: TextWriter.Null);
        const int threads = 8, each = 300;
        // One iteration writes all its 300 lines in sequence, so t labels a single ordered stream.
        // The degree of parallelism is an upper bound, not a promise of eight threads at once.
        Parallel.For(0, threads, new ParallelOptions { MaxDegreeOfParallelism = threads }, t =>
        {
            for (int i = 0; i < each; i++) GameLog.Line($"thread {t} line {i} end");
        });
        GameLog.UseStandardError();

        var lines = ReadLines(LogFile);
        Assert.Equal(threads * each, lines.Length);
        // A single \d is enough because t runs from 0 to 7; ten or more streams would need a wider
        // pattern.
        Assert.All(lines, l => Assert.Matches(@"^thread \d line \d+ end$", l));
        for (int t = 0; t < threads; t++)
        {
            var own = lines.Where(l => l.StartsWith($"thread {t} ", StringComparison.Ordinal)).ToArray();
            // Order is required only within one stream; how the streams interleave is left open.
            Assert.Equal(Enumerable.Range(0, each).Select(i => $"thread {t} line {i} end"), own);
        }
    }

    [Fact]
    public void A_folder_that_cannot_hold_the_file_leaves_the_log_on_the_console()
    {
        // A plain file stands where a parent directory is needed, so the log folder cannot be
        // created, whatever rights the test runs with.
        File.WriteAllText(folder["blocker"], "");
        GameLog.UseFolder(Path.Combine(folder["blocker"], "DeadCircle"), console: console);
        GameLog.Line("still here");
        GameLog.UseStandardError();

        string text = console.ToString();
        Assert.Contains("cannot be written", text);
        Assert.Contains("still here", text);
    }

    [Fact]
    public void A_silenced_log_writes_only_to_its_writer()
    {
        var original = Console.Error;
        var stderr = new StringWriter();
        Console.SetError(stderr);
        try
        {
            var writer = new StringWriter();
            GameLog.UseWriter(writer);
            GameLog.Line("quiet");
            Assert.Equal("quiet" + Environment.NewLine, writer.ToString());
        }
        finally
        {
            Console.SetError(original);
            GameLog.UseStandardError();
        }
        // Checked after the finally block, so it also covers anything written to standard error
        // while the log was being used.
        Assert.Equal("", stderr.ToString());
    }

    [Fact]
    public async Task A_captured_flow_hears_its_own_lines_only_whatever_the_shared_log_does()
    {
        var shared = new StringWriter();
        GameLog.UseWriter(shared);
        var a = new StringWriter();
        var b = new StringWriter();
        // Holds both flows until each has its capture open, so that their lines really overlap.
        var start = new Barrier(2);
        async Task Flow(StringWriter mine, string name)
        {
            using (GameLog.CaptureFlow(mine))
            {
                start.SignalAndWait();
                for (int i = 0; i < 200; i++)
                {
                    GameLog.Line(name);
                    // Another test pointing the shared log elsewhere must not take this flow's lines with it.
                    if (i == 100) GameLog.UseWriter(TextWriter.Null);
                }
                // The task may run on another thread, so the capture must follow the async flow
                // and not the thread. It is awaited inside the using block, before the capture
                // ends.
                await Task.Run(() => GameLog.Line(name + " from a task"));
            }
            GameLog.Line(name + " after");
        }
        // Each flow needs its own Task.Run. Called directly, the first would block this thread at
        // the barrier before the second had started, and neither would go on.
        await Task.WhenAll(Task.Run(() => Flow(a, "a")), Task.Run(() => Flow(b, "b")));

        foreach (var (writer, name) in new[] { (a, "a"), (b, "b") })
        {
            var lines = writer.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
            // 200 lines from the loop and one from the inner task; the "after" line falls outside
            // the capture.
            Assert.Equal(201, lines.Length);
            Assert.All(lines[..200], l => Assert.Equal(name, l));
            Assert.Equal(name + " from a task", lines[200]);
        }
        // The shared log got nothing of the captured lines (the lines after a capture may land there or nowhere).
        Assert.Equal("", shared.ToString().Replace("a after" + Environment.NewLine, "").Replace("b after" + Environment.NewLine, ""));
    }
}
