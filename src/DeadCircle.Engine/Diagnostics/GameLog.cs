// The game's plain-text log: one front for every diagnostic line, to stderr and a rotated file in the data folder.
namespace DeadCircle.Engine.Diagnostics;

/// <summary>
/// Plain lines without levels ("getDamage", "TotalHelath 80"). Usable before it is configured (stderr only),
/// pointed at the data folder once it is known, or silenced into a writer for tests.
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
    public static void Line(string? text)
    {
        if (MutedOnThisThread) return;
        if (FlowWriter.Value is { } flow)
        {
            lock (flow)
            {
                try { flow.WriteLine(text ?? string.Empty); }
                catch (IOException) { }
                catch (ObjectDisposedException) { }
            }
            return;
        }
        LogSink current;
        lock (Gate) current = sink;
        current.Write(text ?? string.Empty);
    }

    /// <summary>Writes "<paramref name="label"/> <paramref name="value"/>" (invariant culture, as "TotalHelath 80").
    /// The text of recent pairs is kept, so a line logged on every hit builds its string only the first time.</summary>
    public static void Line(string label, float value)
    {
        if (MutedOnThisThread) return;
        string text;
        lock (Gate)
        {
            // Keyed by the bits, so -0 and 0 (which compare equal) keep their own text.
            var key = (label, BitConverter.SingleToInt32Bits(value));
            if (!NumberLines.TryGetValue(key, out text!))
            {
                // Health and damage take few distinct values in a level; a flood of new ones just starts afresh.
                if (NumberLines.Count >= MaxNumberLines) NumberLines.Clear();
                text = label + " " + value.ToString(System.Globalization.CultureInfo.InvariantCulture);
                NumberLines[key] = text;
            }
        }
        Line(text);
    }

    const int MaxNumberLines = 1024;
    static readonly Dictionary<(string, int), string> NumberLines = new(64);

    /// <summary>
    /// Logs to stderr (or <paramref name="console"/>) and to DeadCircle.log in <paramref name="folder"/>. If the
    /// file cannot be opened the log stays on stderr and says why there.
    /// </summary>
    public static void UseFolder(string folder, long maxFileBytes = DefaultMaxFileBytes, TextWriter? console = null)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxFileBytes, 1024);
        var file = new RotatingLogFile(Path.Combine(folder, FileName), maxFileBytes, console ?? Console.Error);
        Swap(new LogSink(console ?? Console.Error, file));
        if (file.OpenError is { } error)
            Line($"log file {file.Path} cannot be written ({error}); logging to stderr only");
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

    public void Write(string text)
    {
        lock (gate)
        {
            if (disposed)
            {
                // A line racing a reconfiguration still reaches someone.
                TryConsole(text);
                return;
            }
            TryConsole(text);
            file?.Write(text);
        }
    }

    void TryConsole(string text)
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
