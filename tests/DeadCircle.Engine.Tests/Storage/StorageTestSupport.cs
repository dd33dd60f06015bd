// Small helpers shared by the engine tests: a scratch folder and a captured game log.
using DeadCircle.Engine.Diagnostics;

namespace DeadCircle.Engine.Tests.Storage;

/// <summary>The game log is one process-wide front, so tests that capture it must not run side by side.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameLogCollection
{
    public const string Name = "game log";
}

/// <summary>A fresh folder under the temp folder, removed afterwards (permissions restored first).</summary>
public sealed class ScratchFolder : IDisposable
{
    public ScratchFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "deadcircle-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string this[string name] => System.IO.Path.Combine(Path, name);

    /// <summary>What the folder holds, without the lock file an open store keeps there.</summary>
    public string[] Files() =>
        Directory.GetFileSystemEntries(Path).Select(System.IO.Path.GetFileName).OfType<string>()
            .Where(n => n != "DeadCircle.lock").Order(StringComparer.Ordinal).ToArray();

    public void Dispose()
    {
        try
        {
            if (!OperatingSystem.IsWindows())
                foreach (var dir in Directory.GetDirectories(Path, "*", SearchOption.AllDirectories).Append(Path))
                    File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Routes the game log into memory for the life of a test.</summary>
public sealed class CapturedLog : IDisposable
{
    readonly StringWriter writer = new();
    readonly IDisposable capture;

    public CapturedLog() => capture = GameLog.CaptureFlow(TextWriter.Synchronized(writer));

    public string[] Lines
    {
        get { return writer.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries); }
    }

    public void Dispose() => capture.Dispose();
}
