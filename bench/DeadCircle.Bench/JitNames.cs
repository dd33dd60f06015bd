// Names the methods the runtime compiled on the game's thread, with when, so a trace can say which first use a slow
// frame paid for. Reads the runtime's own compile events; they arrive late, on a thread of their own, so the frame is
// worked out from the time stamp at the end of the run.
using System.Collections.Concurrent;
using System.Diagnostics.Tracing;
using System.Runtime.InteropServices;

namespace DeadCircle.Bench;

sealed partial class JitNames : EventListener
{
    const EventKeywords JitKeyword = (EventKeywords)0x10;
    const int JittingStarted = 145;

    readonly ConcurrentQueue<(long Ticks, string Name)> compiled = new();
    readonly List<(long Frame, long Start, long End)> frames = new(8192);
    long mainThread = -1;

    [LibraryImport("libc", EntryPoint = "gettid")]
    private static partial int GetTid();

    /// <summary>Call on the game's thread before the run.</summary>
    public void Watch() => mainThread = OperatingSystem.IsLinux() ? GetTid() : -1;

    public static long Now() => DateTime.UtcNow.Ticks;

    /// <summary>Call after each frame with its number and the <see cref="Now"/> taken at its start and end.</summary>
    public void Frame(long frame, long start, long end) => frames.Add((frame, start, end));

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, JitKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventId != JittingStarted || e.OSThreadId != mainThread || e.Payload == null) return;
        string ns = e.Payload.Count > 4 ? e.Payload[4] as string ?? "" : "";
        string name = e.Payload.Count > 5 ? e.Payload[5] as string ?? "" : "";
        compiled.Enqueue((e.TimeStamp.ToUniversalTime().Ticks, ns + "." + name));
    }

    /// <summary>The methods compiled on the game's thread during frame <paramref name="frame"/>.</summary>
    public IEnumerable<string> In(long frame)
    {
        int i = frames.FindIndex(f => f.Frame == frame);
        if (i < 0) yield break;
        var (_, from, to) = frames[i];
        foreach (var (ticks, name) in compiled)
            if (ticks >= from && ticks < to) yield return name;
    }
}
