// The game's plain-text log: one front for every diagnostic line, to a rotated file in the data folder (stderr while
// there is none), with real problems on the terminal as well.
namespace DeadCircle.Engine.Diagnostics;

/// <summary>
/// Plain lines without levels ("getDamage", "TotalHelath 80"). Usable before it is configured (stderr only),
/// pointed at the data folder once it is known, or silenced into a writer for tests. With the file open, a
/// <see cref="Line(string?)"/> goes to the file only and a <see cref="Problem"/> to the file and stderr.
/// </summary>
public static class GameLog
{
    /// <summary>Size at which DeadCircle.log is moved to DeadCircle.log.1 and started afresh.</summary>
    public const long DefaultMaxFileBytes = 1024 * 1024;

    public const string FileName = "DeadCircle.log";

    static readonly object Gate = new();
    static LogSink sink = new(Console.Error, null);

    /// <summary>Lines from this thread go nowhere (a warm-up that plays game code in a world of its own).</summary>
    [ThreadStatic] public static bool MutedOnThisThread;

    static readonly AsyncLocal<TextWriter?> FlowWriter = new();

    /// <summary>Writes one line. Never throws: a log that fails must not take the game down with it.</summary>
    public static void Line(string? text) => Line((text ?? string.Empty).AsSpan(), problem: false);

    /// <summary>Writes one line put together by the caller in a buffer of its own (lines logged in play).</summary>
    public static void Line(ReadOnlySpan<char> text) => Line(text, problem: false);

    /// <summary>Writes one line that the person at the terminal should see too (something went wrong).</summary>
    public static void Problem(string? text) => Line((text ?? string.Empty).AsSpan(), problem: true);

    static string[] runHeader = [];

    /// <summary>
    /// The lines that open every log file of this run (version, command line, seed, system), so a bug report carries
    /// them; the data folder is added by <see cref="UseFolder"/>. Written at once to a file already open.
    /// </summary>
    public static void DescribeRun(params string[] lines)
    {
        ArgumentNullException.ThrowIfNull(lines);
        LogSink current;
        lock (Gate)
        {
            runHeader = lines;
            current = sink;
        }
        foreach (var l in lines) current.WriteToFile(l);
    }

    static void Line(ReadOnlySpan<char> text, bool problem)
    {
        if (MutedOnThisThread) return;
        if (FlowWriter.Value is { } flow)
        {
            lock (flow)
            {
                try { flow.WriteLine(text); }
                catch (IOException) { }
                catch (ObjectDisposedException) { }
            }
            return;
        }
        LogSink current;
        lock (Gate) current = sink;
        current.Write(text, problem);
    }

    /// <summary>Writes "<paramref name="label"/> <paramref name="value"/>" (invariant culture, as "TotalHelath 80").
    /// The line is put together in a reused buffer: it is logged on every hit, and a hit must not allocate.</summary>
    public static void Line(string label, float value)
    {
        if (MutedOnThisThread) return;
        var buffer = numberLine;
        if (label.Length + 1 + 32 > buffer.Length) { Line(label + " " + value.ToString(System.Globalization.CultureInfo.InvariantCulture)); return; }
        lock (buffer)
        {
            label.AsSpan().CopyTo(buffer);
            int n = label.Length;
            buffer[n++] = ' ';
            value.TryFormat(buffer.AsSpan(n), out int written, default, System.Globalization.CultureInfo.InvariantCulture);
            Line(buffer.AsSpan(0, n + written), problem: false);
        }
    }

    // One for every thread, made with the log: a buffer per thread was made at that thread's first hit in play.
    static readonly char[] numberLine = new char[128];

    /// <summary>
    /// Logs to DeadCircle.log in <paramref name="folder"/>, problems to stderr (or <paramref name="console"/>) as
    /// well. If the file cannot be opened or written (a full disk, a read-only folder) every line goes to stderr
    /// instead, after one notice saying why.
    /// </summary>
    public static void UseFolder(string folder, long maxFileBytes = DefaultMaxFileBytes, TextWriter? console = null)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxFileBytes, 1024);
        string[] header;
        lock (Gate) header = runHeader;
        var file = new RotatingLogFile(Path.Combine(folder, FileName), maxFileBytes, console ?? Console.Error);
        var next = new LogSink(console ?? Console.Error, file);
        foreach (var l in header) next.WriteToFile(l);
        next.WriteToFile("data folder " + Path.GetFullPath(folder));
        Swap(next);
        if (file.OpenError is { } error)
            Problem($"log file {file.Path} cannot be written ({error}); logging to stderr only");
    }

    /// <summary>Sends every line to <paramref name="writer"/> only (no stderr, no file); for tests.</summary>
    public static void UseWriter(TextWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        Swap(new LogSink(writer, null));
    }

    /// <summary>
    /// Sends the lines written on this flow of control (this thread and the tasks it starts) to
    /// <paramref name="writer"/> only, until the result is disposed; every other flow keeps the shared destination.
    /// Tests side by side each hear their own lines, whatever the others do with the shared one.
    /// </summary>
    public static IDisposable CaptureFlow(TextWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        var previous = FlowWriter.Value;
        FlowWriter.Value = writer;
        return new FlowCapture(previous);
    }

    sealed class FlowCapture(TextWriter? previous) : IDisposable
    {
        bool done;
        public void Dispose()
        {
            if (done) return;
            done = true;
            FlowWriter.Value = previous;
        }
    }

    /// <summary>Back to the unconfigured state: stderr only.</summary>
    public static void UseStandardError() => Swap(new LogSink(Console.Error, null));

    static void Swap(LogSink next)
    {
        LogSink previous;
        lock (Gate)
        {
            previous = sink;
            sink = next;
        }
        previous.Dispose();
    }
}

/// <summary>One destination set: a text writer and optionally a rotating file, written under one lock.</summary>
sealed class LogSink : IDisposable
{
    readonly object gate = new();
    readonly TextWriter console;
    readonly RotatingLogFile? file;
    bool disposed;

    public LogSink(TextWriter console, RotatingLogFile? file)
    {
        this.console = console;
        this.file = file;
    }

    public void Write(ReadOnlySpan<char> text, bool problem)
    {
        lock (gate)
        {
            // A line racing a reconfiguration still reaches someone; so does every line once the file is gone.
            bool toFile = !disposed && file is { Working: true } && file.Write(text);
            if (problem || !toFile) TryConsole(text);
        }
    }

    /// <summary>A line for the file only (the run's header): nothing when there is no file.</summary>
    public void WriteToFile(ReadOnlySpan<char> text)
    {
        lock (gate)
        {
            if (!disposed && file is { Working: true }) file.Write(text);
        }
    }

    void TryConsole(ReadOnlySpan<char> text)
    {
        try
        {
            console.WriteLine(text);
            console.Flush();
        }
        catch (IOException) { }
        catch (ObjectDisposedException) { }
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            file?.Dispose();
        }
    }
}
