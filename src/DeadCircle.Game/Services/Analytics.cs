// Where analytics events go. By default a local file the player can read, so it is plain what would be sent.
using System.Buffers;
using System.Text;
using System.Text.Json;
using DeadCircle.Engine.Diagnostics;

namespace DeadCircle.Game.Services;

public interface IAnalyticsSink
{
    /// <summary>One event with an optional integer parameter; <paramref name="paramName"/> null for none.</summary>
    void Log(string name, string? paramName = null, int value = 0);
    void SetUserProperty(string name, string value);
}

/// <summary>Appends one JSON line per event to <c>analytics.jsonl</c> in the data folder, rotated at 1 MB with three
/// files kept. In the background (the game's own log) the line is put together in a reused buffer and a writer
/// thread of the log's own opens, appends and rotates, so an event in play costs the frame neither garbage nor disk.</summary>
public sealed class LocalAnalyticsLog : IAnalyticsSink, IDisposable
{
    public const string FileName = "analytics.jsonl";
    public const long RotateBytes = 1024 * 1024;
    public const int FilesKept = 3;

    readonly string folder;
    readonly Func<DateTimeOffset> clock;
    volatile bool broken;

    // The caller's line, reused: the writer keeps its own state, so nothing of one event outlives it.
    readonly ArrayBufferWriter<byte> line = new(1024);
    readonly Utf8JsonWriter json;

    // Lines handed to the writer and not yet on disk, swapped with the writer's buffer at each turn.
    readonly object gate = new();
    readonly Thread? writer;
    byte[] pending = new byte[16 * 1024], writing = new byte[16 * 1024];
    int pendingLength;
    long handed, written;
    bool stopping;

    /// <param name="inBackground">Whether a writer thread does the file work (the game's log) or each event is on
    /// disk when <see cref="Log"/> returns.</param>
    public LocalAnalyticsLog(string folder, Func<DateTimeOffset>? clock = null, bool inBackground = false)
    {
        this.folder = folder;
        this.clock = clock ?? (() => DateTimeOffset.UtcNow);
        json = new Utf8JsonWriter(line);
        if (!inBackground) return;
        writer = new Thread(WriterLoop) { IsBackground = true, Name = "analytics log writer" };
        writer.Start();
    }

    public string FilePath => Path.Combine(folder, FileName);

    public void Log(string name, string? paramName = null, int value = 0)
    {
        if (broken) return;
        var w = Begin();
        w.WriteString("event", name);
        if (paramName != null)
        {
            w.WriteStartObject("params");
            w.WriteNumber(paramName, value);
            w.WriteEndObject();
        }
        End(w);
    }

    public void SetUserProperty(string name, string value)
    {
        if (broken) return;
        var w = Begin();
        w.WriteString("userProperty", name);
        w.WriteString("value", value);
        End(w);
    }

    Utf8JsonWriter Begin()
    {
        line.ResetWrittenCount();
        json.Reset(line);
        json.WriteStartObject();
        Span<char> time = stackalloc char[40];
        clock().TryFormat(time, out int length, "O", System.Globalization.CultureInfo.InvariantCulture);
        json.WriteString("time", time[..length]);
        return json;
    }

    void End(Utf8JsonWriter w)
    {
        w.WriteEndObject();
        w.Flush();
        line.Write("\n"u8);
        if (writer == null)
        {
            Append(line.WrittenSpan);
            return;
        }
        lock (gate)
        {
            var bytes = line.WrittenSpan;
            // Only a writer held up for 16 KB of events makes the buffer grow.
            if (pendingLength + bytes.Length > pending.Length)
                Array.Resize(ref pending, Math.Max(pending.Length * 2, pendingLength + bytes.Length));
            bytes.CopyTo(pending.AsSpan(pendingLength));
            pendingLength += bytes.Length;
            handed++;
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>Returns once every event logged before the call is on disk (or the file was given up).</summary>
    public void Flush()
    {
        if (writer == null) return;
        lock (gate)
            while (written < handed && writer.IsAlive)
                Monitor.Wait(gate, 100);
    }

    /// <summary>Writes what is left and stops the writer.</summary>
    public void Dispose()
    {
        if (writer == null) return;
        lock (gate)
        {
            stopping = true;
            Monitor.PulseAll(gate);
        }
        writer.Join();
    }

    void WriterLoop()
    {
        while (true)
        {
            int length;
            long upTo;
            lock (gate)
            {
                while (pendingLength == 0 && !stopping) Monitor.Wait(gate);
                if (pendingLength == 0) return;
                (pending, writing) = (writing, pending);
                length = pendingLength;
                pendingLength = 0;
                upTo = handed;
            }
            // Line by line, so the rotation sees each line as the caller's own write would have.
            var batch = writing.AsSpan(0, length);
            while (batch.Length > 0)
            {
                int end = batch.IndexOf((byte)'\n') + 1;
                if (!broken) Append(batch[..end]);
                batch = batch[end..];
            }
            lock (gate)
            {
                written = upTo;
                Monitor.PulseAll(gate);
            }
        }
    }

    void Append(ReadOnlySpan<byte> bytes)
    {
        try
        {
            Directory.CreateDirectory(folder);
            var path = FilePath;
            if (File.Exists(path) && new FileInfo(path).Length + bytes.Length > RotateBytes) Rotate(path);
            using var f = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
            f.Write(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Said once; the game plays on without its analytics file.
            broken = true;
            GameLog.Problem($"analytics log {FilePath} cannot be written: {e.Message}");
        }
    }

    static void Rotate(string path)
    {
        string Old(int i) => path + "." + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (File.Exists(Old(FilesKept - 1))) File.Delete(Old(FilesKept - 1));
        for (int i = FilesKept - 2; i >= 1; i--)
            if (File.Exists(Old(i))) File.Move(Old(i), Old(i + 1));
        File.Move(path, Old(1));
    }

    /// <summary>The event names in the file, oldest first (for the player's own look and for tests).</summary>
    public IEnumerable<string> EventNames()
    {
        Flush();
        if (!File.Exists(FilePath)) yield break;
        foreach (var line in File.ReadAllLines(FilePath, Encoding.UTF8))
        {
            using var doc = JsonDocument.Parse(line);
            if (doc.RootElement.TryGetProperty("event", out var e)) yield return e.GetString() ?? "";
        }
    }
}

/// <summary>Hands every event to each sink in turn (the local file, then the network sender).</summary>
public sealed class AnalyticsFanOut(params IAnalyticsSink[] sinks) : IAnalyticsSink
{
    public void Log(string name, string? paramName = null, int value = 0)
    {
        foreach (var s in sinks) s.Log(name, paramName, value);
    }

    public void SetUserProperty(string name, string value)
    {
        foreach (var s in sinks) s.SetUserProperty(name, value);
    }
}
