// A frame-by-frame record of the window run for finding slow frames: each frame's wall and main-thread CPU time split
// into its parts, and what happened in it (uploads, first draws, shots, lights, corpses, collections). Switched on
// by DEADCIRCLE_FRAME_LOG=<file>; kept in fixed arrays while running and written out when the window closes, so
// recording costs no allocation and no disk time in play.
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace DeadCircle.Desktop;

/// <summary>What a frame did that may cost more than an ordinary frame.</summary>
[Flags]
enum FrameEvent : uint
{
    None = 0,
    MeshUpload = 1 << 0,
    MaterialMade = 1 << 1,
    GroupMade = 1 << 2,
    LightsProgram = 1 << 3,
    MuzzleFlash = 1 << 4,
    Blood = 1 << 5,
    Impact = 1 << 6,
    Blast = 1 << 7,
    Tracer = 1 << 8,
    Corpse = 1 << 9,
    PlayChanged = 1 << 10,
    SceneChanged = 1 << 11,
    StaticRebuild = 1 << 12,
    Capture = 1 << 13,
    Sweep = 1 << 14,
    Gc0 = 1 << 15,
    Gc1 = 1 << 16,
    Gc2 = 1 << 17,
    Transparent = 1 << 18,
    Additive = 1 << 19,
    ViewModel = 1 << 20,
    Replay = 1 << 21,
    /// <summary>A draw state (program, kind of texture, depth writes, blend) the warm-up did not cover.</summary>
    NewDrawState = 1 << 22,
    Warm = 1 << 23,
}

static partial class FrameLog
{
    public const string Variable = "DEADCIRCLE_FRAME_LOG";

    /// <summary>The parts of a frame, in the order the loop runs them.</summary>
    public enum Part { Input, Step, Effects, Scene, Statics, Dynamic, Sky, Blobs, Transparent, Particles, ViewModel, Post, Hud, Flush, Swap, Count }

    const int Capacity = 1 << 16;
    static readonly string? path = Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } p ? p : null;
    public static readonly bool Enabled = path != null;

    static long[] wall = [], cpu = [];
    static double[] frameSeconds = [];
    static uint[] events = [];
    static int[] drawCalls = [], triangles = [];
    static long[] allocated = [], processCpu = [];
    static long processCpuAt;
    static bool[] playing = [];
    static int count;
    static long partWall, partCpu;
    static int gc0, gc1, gc2;
    static int part = -1;

    /// <summary>This frame's events so far; set from anywhere on the main thread.</summary>
    public static FrameEvent Current;

    public static void Note(FrameEvent e)
    {
        if (Enabled) Current |= e;
    }

    public static void Start()
    {
        if (!Enabled) return;
        int n = Capacity * (int)Part.Count;
        wall = new long[n];
        cpu = new long[n];
        frameSeconds = new double[Capacity];
        events = new uint[Capacity];
        drawCalls = new int[Capacity];
        triangles = new int[Capacity];
        allocated = new long[Capacity];
        processCpu = new long[Capacity];
        processCpuAt = ProcessCpu();
        playing = new bool[Capacity];
        gc0 = GC.CollectionCount(0); gc1 = GC.CollectionCount(1); gc2 = GC.CollectionCount(2);
    }

    /// <summary>Starts timing <paramref name="p"/>; the previous part (if any) ends here.</summary>
    public static void Begin(Part p)
    {
        if (!Enabled || count >= Capacity) return;
        long w = Stopwatch.GetTimestamp(), c = ThreadCpu();
        if (part >= 0)
        {
            wall[count * (int)Part.Count + part] += w - partWall;
            cpu[count * (int)Part.Count + part] += c - partCpu;
        }
        part = (int)p;
        partWall = w;
        partCpu = c;
    }

    /// <summary>Closes the frame: the running part ends and the frame's figures are kept.</summary>
    public static void EndFrame(double seconds, long bytes, bool inPlay, int calls, int triangleCount)
    {
        if (!Enabled || count >= Capacity) return;
        Begin(Part.Input);
        part = -1;
        int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
        if (g0 != gc0) Current |= FrameEvent.Gc0;
        if (g1 != gc1) Current |= FrameEvent.Gc1;
        if (g2 != gc2) Current |= FrameEvent.Gc2;
        gc0 = g0; gc1 = g1; gc2 = g2;
        frameSeconds[count] = seconds;
        events[count] = (uint)Current;
        drawCalls[count] = calls;
        triangles[count] = triangleCount;
        allocated[count] = bytes;
        long pc = ProcessCpu();
        processCpu[count] = pc - processCpuAt;
        processCpuAt = pc;
        playing[count] = inPlay;
        Current = FrameEvent.None;
        count++;
    }

    /// <summary>One line a frame: its number, the frame time the report counts, each part's wall and CPU
    /// milliseconds, draw calls, triangles, bytes, and its events.</summary>
    public static void Write()
    {
        if (!Enabled) return;
        var sb = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        sb.Append("# frame dt_ms");
        for (int p = 0; p < (int)Part.Count; p++) sb.Append(' ').Append(((Part)p).ToString().ToLowerInvariant()).Append("_ms");
        for (int p = 0; p < (int)Part.Count; p++) sb.Append(' ').Append(((Part)p).ToString().ToLowerInvariant()).Append("_cpu");
        sb.Append(" process_cpu calls triangles bytes play events\n");
        double tick = 1000.0 / Stopwatch.Frequency;
        for (int i = 0; i < count; i++)
        {
            sb.Append(i).Append(' ').Append((frameSeconds[i] * 1000).ToString("0.00", inv));
            for (int p = 0; p < (int)Part.Count; p++) sb.Append(' ').Append((wall[i * (int)Part.Count + p] * tick).ToString("0.00", inv));
            for (int p = 0; p < (int)Part.Count; p++) sb.Append(' ').Append((cpu[i * (int)Part.Count + p] / 1e6).ToString("0.00", inv));
            sb.Append(' ').Append((processCpu[i] / 1e6).ToString("0.00", inv));
            sb.Append(' ').Append(drawCalls[i]).Append(' ').Append(triangles[i]).Append(' ').Append(allocated[i]).Append(' ').Append(playing[i] ? 1 : 0).Append(' ');
            var e = (FrameEvent)events[i];
            sb.Append(e == FrameEvent.None ? "-" : e.ToString().Replace(", ", "|"));
            sb.Append('\n');
        }
        try { File.WriteAllText(path!, sb.ToString()); }
        catch (Exception ex) { Console.Error.WriteLine($"frame log not written to {path}: {ex.Message}"); }
    }

    /// <summary>Nanoseconds of CPU this thread has used; 0 where the clock is not there.</summary>
    static long ThreadCpu() => Clock(3 /* CLOCK_THREAD_CPUTIME_ID */);

    /// <summary>Nanoseconds of CPU every thread of the process has used: the main thread plus the software
    /// rasteriser's workers (and the runtime's own).</summary>
    static long ProcessCpu() => Clock(2 /* CLOCK_PROCESS_CPUTIME_ID */);

    static long Clock(int id)
    {
        if (!OperatingSystem.IsLinux()) return 0;
        return clock_gettime(id, out var ts) == 0 ? ts.Seconds * 1_000_000_000L + ts.Nanoseconds : 0;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct TimeSpec { public long Seconds, Nanoseconds; }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int clock_gettime(int clock, out TimeSpec ts);
}
