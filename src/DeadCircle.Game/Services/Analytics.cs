// Where analytics events go. By default a local file the player can read, so it is plain what would be sent.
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
/// files kept.</summary>
public sealed class LocalAnalyticsLog : IAnalyticsSink
{
    public const string FileName = "analytics.jsonl";
    public const long RotateBytes = 1024 * 1024;
    public const int FilesKept = 3;

    readonly string folder;
    readonly Func<DateTimeOffset> clock;
    bool broken;

    public LocalAnalyticsLog(string folder, Func<DateTimeOffset>? clock = null)
    {
        this.folder = folder;
        this.clock = clock ?? (() => DateTimeOffset.UtcNow);
    }

    public string FilePath => Path.Combine(folder, FileName);

    public void Log(string name, string? paramName = null, int value = 0) => Write(w =>
    {
        w.WriteString("event", name);
        if (paramName != null)
        {
            w.WriteStartObject("params");
            w.WriteNumber(paramName, value);
            w.WriteEndObject();
        }
    });

    public void SetUserProperty(string name, string value) => Write(w =>
    {
        w.WriteString("userProperty", name);
        w.WriteString("value", value);
    });

    void Write(Action<Utf8JsonWriter> body)
    {
        if (broken) return;
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", clock().ToString("O", System.Globalization.CultureInfo.InvariantCulture));
            body(w);
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        try
        {
            Directory.CreateDirectory(folder);
            var path = FilePath;
            if (File.Exists(path) && new FileInfo(path).Length + buffer.Length > RotateBytes) Rotate(path);
            using var f = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
            buffer.WriteTo(f);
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
