// Where the window game's memory goes, one log line per level start and per minute, switched on by
// DEADCIRCLE_MEMORY_TRACE=1; off, a frame pays one branch. For finding what a long attract run keeps.
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using DeadCircle.Desktop.Rendering;
using DeadCircle.Engine;
using DeadCircle.Engine.Diagnostics;

namespace DeadCircle.Desktop;

static partial class MemoryTrace
{
    public const string EnvironmentVariable = "DEADCIRCLE_MEMORY_TRACE";

    /// <summary>
    /// Read once when the class is initialised, so changing the variable during a run has no
    /// effect. The value must be exactly "1".
    /// </summary>
    public static readonly bool Enabled = Environment.GetEnvironmentVariable(EnvironmentVariable) == "1";

    /// <summary>
    /// Compared by reference, so reloading a level as a new scene object counts as a new start.
    /// This static also keeps the scene alive until the first AfterFrame call after a swap replaces
    /// it.
    /// </summary>
    static Scene? lastScene;
    static long lastMinuteTicks = Stopwatch.GetTimestamp();
    static int starts, framesInScene;

    /// <summary>Once a frame, after it is drawn: a line a few frames into each level (after the collection that
    /// follows a swap, so the old level is gone) and one a minute.</summary>
    public static void AfterFrame(GameEngine engine, SceneRenderer renderer)
    {
        if (!Enabled) return;
        if (!ReferenceEquals(engine.Scenes.Active, lastScene)) { lastScene = engine.Scenes.Active; starts++; framesInScene = 0; }
        // Equality, not "at least", gives one line per scene, on its tenth frame. A scene replaced
        // sooner still raises the start number but writes no line, so the numbers in the log can
        // skip.
        if (++framesInScene == SettledFrames) GameLog.Line(Describe($"start {starts} ({engine.Scenes.Active.Name})", renderer));
        long now = Stopwatch.GetTimestamp();
        if (Stopwatch.GetElapsedTime(lastMinuteTicks, now).TotalSeconds < 60) return;
        // Restarting from now rather than adding 60 seconds means a long stall yields one late
        // line, not several in a row.
        lastMinuteTicks = now;
        GameLog.Line(Describe("minute", renderer));
    }

    const int SettledFrames = 10;

    internal static string Describe(string what, SceneRenderer? renderer)
    {
        var status = ProcStatus();
        var gc = GC.GetGCMemoryInfo(GCKind.Any);
        // The generation sizes come from the last full blocking collection, while heap, committed
        // and fragmented come from the latest collection of any kind; the two sets can describe
        // different moments.
        var full = GC.GetGCMemoryInfo(GCKind.FullBlocking);
        var gens = new string[5];
        // The indexes follow the runtime's order: generations 0 to 2, then the large object heap,
        // then the pinned object heap.
        for (int i = 0; i < gens.Length; i++) gens[i] = i < full.GenerationInfo.Length ? Mb(full.GenerationInfo[i].SizeAfterBytes) : "?";
        var native = NativeHeap();
        string uptime = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds.ToString("0", CultureInfo.InvariantCulture);
        return string.Create(CultureInfo.InvariantCulture,
            $"memory {what} at {uptime} s: rss {Kb(status, "VmRSS")} (anon {Kb(status, "RssAnon")}, file {Kb(status, "RssFile")}, shmem {Kb(status, "RssShmem")}) " +
            $"threads {(status.TryGetValue("Threads", out var t) ? t : 0)}; " +
            $"gc heap {Mb(gc.HeapSizeBytes)} committed {Mb(gc.TotalCommittedBytes)} fragmented {Mb(gc.FragmentedBytes)}, after the last full gc {Mb(full.HeapSizeBytes)}: " +
            $"gen0 {gens[0]} gen1 {gens[1]} gen2 {gens[2]} loh {gens[3]} poh {gens[4]} gcs {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}; " +
            $"jit {System.Runtime.JitInfo.GetCompiledMethodCount()} methods {System.Runtime.JitInfo.GetCompiledILBytes() / 1024} KB IL; " +
            $"malloc {native}; " +
            $"renderer {renderer?.Counts() ?? "-"}");
    }

    static string Mb(long bytes) => (bytes / 1048576.0).ToString("0.0", CultureInfo.InvariantCulture);

    /// <summary>
    /// Takes kilobytes and prints megabytes, so 2048 becomes "2.0"; a key that was not read prints
    /// "?".
    /// </summary>
    static string Kb(Dictionary<string, long> status, string key) =>
        status.TryGetValue(key, out long kb) ? (kb / 1024.0).ToString("0.0", CultureInfo.InvariantCulture) : "?";

    static Dictionary<string, long> ProcStatus()
    {
        var values = new Dictionary<string, long>();
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                int colon = line.IndexOf(':');
                if (colon < 0) continue;
                // For "VmRSS:   2048 kB" the trimmed rest is "2048 kB" and the part before the
                // space is parsed. "Threads" has no unit and is parsed whole; lines whose value is
                // not a number are left out.
                var rest = line.AsSpan(colon + 1).Trim();
                int space = rest.IndexOf(' ');
                if (long.TryParse(space < 0 ? rest : rest[..space], NumberStyles.Integer, CultureInfo.InvariantCulture, out long v))
                    values[line[..colon]] = v;
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        // Where the file does not exist the dictionary is empty, and after a failed read it holds
        // the lines read so far; the trace line is still written.
        return values;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct MallInfo2
    {
        /// <summary>
        /// Mirrors the native struct, one size_t per field in glibc's order. The fields that are
        /// not read here must stay, since they fix the offsets of the others.
        /// </summary>
        public nuint Arena, Ordblks, Smblks, Hblks, Hblkhd, Usmblks, Fsmblks, Uordblks, Fordblks, Keepcost;
    }

    [LibraryImport("libc", EntryPoint = "mallinfo2")]
    private static partial MallInfo2 mallinfo2();

    // glibc's own count of the native heap: what the window library, sound and GL driver hold through malloc.
    static string NativeHeap()
    {
        if (!OperatingSystem.IsLinux()) return "-";
        try
        {
            var m = mallinfo2();
            // Blocks mapped on their own are not part of the arena figures, so they are added to
            // the arena's used bytes to get the total in use.
            return string.Create(CultureInfo.InvariantCulture,
                $"in use {Mb((long)m.Uordblks + (long)m.Hblkhd)} (arena {Mb((long)m.Arena)}, free {Mb((long)m.Fordblks)}, mapped {Mb((long)m.Hblkhd)} in {m.Hblks})");
        }
        catch (EntryPointNotFoundException) { return "-"; }
        catch (DllNotFoundException) { return "-"; }
    }
}
