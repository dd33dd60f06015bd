// `--alloc-watch --level M-L --seed S [--runs N] [--over BYTES]`: plays a level headless like `--frame-cost`, N
// times, each in a fresh process with a fresh data folder, and for every frame whose main thread allocated more than
// BYTES (8 KB) prints the frame, its bytes, where in the frame the byte count jumped (between which two pieces of
// work, with the stack at the second) and the objects the runtime reported for that thread in that frame (sampled
// allocations: type and size). The main thread only reads its byte count at each piece of work, so races that a
// full trace hides still show. See bench/README.md.
using System.Diagnostics;
using System.Diagnostics.Tracing;
using System.Globalization;
using DeadCircle.Engine.Diagnostics;
using DeadCircle.Game.Gameplay;
using DeadCircle.Game.Headless;

namespace DeadCircle.Bench;

public static class AllocWatch
{
    const string ChildFlag = "--alloc-watch-child";

    public static int Run(string[] args)
    {
        int runs = 1;
        long over = 8 * 1024;
        var rest = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--runs" && i + 1 < args.Length) runs = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--over" && i + 1 < args.Length) over = long.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] != "--alloc-watch") rest.Add(args[i]);
        }
        if (LevelRunArgs.Parse([.. rest], "--alloc-watch", takesWorst: false) is null) return 2;
        string self = Environment.ProcessPath ?? throw new InvalidOperationException("no process path");
        int caught = 0;
        for (int r = 0; r < runs; r++)
        {
            var psi = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
            psi.ArgumentList.Add(ChildFlag);
            psi.ArgumentList.Add(over.ToString(CultureInfo.InvariantCulture));
            foreach (var a in rest) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            string output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            bool any = output.Contains("frame ", StringComparison.Ordinal);
            if (any) caught++;
            Console.WriteLine($"run {r + 1}:");
            Console.Write(output);
        }
        Console.WriteLine($"{caught} of {runs} runs had a frame over {over} B");
        return 0;
    }

    public static bool IsChild(string[] args) => args.Length > 0 && args[0] == ChildFlag;

    public static int RunChild(string[] args)
    {
        long over = long.Parse(args[1], CultureInfo.InvariantCulture);
        if (LevelRunArgs.Parse(args[2..], "--alloc-watch", takesWorst: false) is not { } a) return 2;
        string dataDir = a.DataDir ?? Directory.CreateTempSubdirectory("dc-alloc-").FullName;
        using var listener = new AllocationListener();
        int mainThread = OsThreadId();
        var meter = new FrameCostMeter(a.Skip);
        var big = new List<(long frame, double t, long bytes, string part, DateTime from, DateTime to)>();
        long startBytes = 0;
        DateTime startTime = default;
        var probe = new JumpProbe(over);
        var outcome = HeadlessLevelRun.Play(new LevelRunSettings
        {
            Mission = a.Mission, Level = a.Level, Seed = a.Seed, Autoplay = true, DataDir = dataDir, Meter = meter,
            BeforeFrame = host =>
            {
                host.Engine.Probe ??= probe;
                probe.Frame = host.Frames + 1;
                probe.Last = GC.GetAllocatedBytesForCurrentThread();
                startTime = DateTime.UtcNow;
                startBytes = GC.GetAllocatedBytesForCurrentThread();
            },
            Watch = host =>
            {
                long bytes = GC.GetAllocatedBytesForCurrentThread() - startBytes;
                if (bytes > over && host.Frames > a.Skip)
                    big.Add((host.Frames, host.Engine.Time.FrameNow, bytes, Describe(), startTime, DateTime.UtcNow));
            },
        });
        // The runtime hands its events over on a thread of its own, a little later.
        Thread.Sleep(1500);
        Console.WriteLine("  " + outcome.ResultLine() + ", " + outcome.HashLine() + ", " + meter.Line());
        var events = listener.Take();
        foreach (var f in big)
        {
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  frame {0} (t {1:0.00} s): {2} B, {3}",
                f.frame, f.t, f.bytes, f.part));
            foreach (var j in probe.Jumps)
                if (j.Frame == f.frame) Console.WriteLine($"    {j.Bytes} B between {j.From} and {j.To}");
            foreach (var e in events)
                if (e.Thread == mainThread && e.When >= f.from.AddMilliseconds(-1) && e.When <= f.to.AddMilliseconds(1))
                    Console.WriteLine($"    {e.Kind} {e.Type} {e.Size} B");
        }
        return 0;
    }

    static string Describe()
    {
        var gc = GameController.instance;
        var lc = LevelController.instance;
        return $"kills {lc?.killedEnemies ?? 0}, decided {gc is { IsMissionCompleted: true } || gc is { isGameover: true }}";
    }

    static int OsThreadId()
    {
        // "/proc/thread-self" links to "<pid>/task/<tid>".
        var link = new FileInfo("/proc/thread-self").LinkTarget ?? "";
        return int.Parse(link[(link.LastIndexOf('/') + 1)..], CultureInfo.InvariantCulture);
    }

    // Reads the byte count at every piece of work the engine hands out and keeps the places it jumped by more than
    // the threshold: cheap enough that the timing of the run stays as it is untraced.
    sealed class JumpProbe(long over) : IFrameProbe
    {
        public long Last, Frame;
        FramePart lastPart;
        object? lastWho;
        bool lastEnter;
        public readonly List<(long Frame, long Bytes, string From, string To)> Jumps = new();

        public void Enter(FramePart part, object who) => Check(part, who, true);
        public void Leave(FramePart part, object who) => Check(part, who, false);

        static string Place(bool enter, FramePart part, object? who) => $"{(enter ? "enter" : "leave")} {part} {who?.GetType().Name}";

        void Check(FramePart part, object who, bool enter)
        {
            long now = GC.GetAllocatedBytesForCurrentThread();
            if (now - Last > over / 2)
                Jumps.Add((Frame, now - Last, Place(lastEnter, lastPart, lastWho), Place(enter, part, who) + "\n" + Environment.StackTrace));
            (lastPart, lastWho, lastEnter) = (part, who, enter);
            // Whatever the lines above made is the probe's own.
            Last = GC.GetAllocatedBytesForCurrentThread();
        }
    }

    readonly record struct Seen(DateTime When, int Thread, string Kind, string Type, long Size);

    sealed class AllocationListener : EventListener
    {
        // GC events (allocation ticks) and the sampled allocations.
        const EventKeywords Gc = (EventKeywords)0x1, Sampling = (EventKeywords)0x80000000000;
        readonly List<Seen> seen = new();

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, EventLevel.Verbose, Gc | Sampling);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            string? kind = e.EventName switch
            {
                { } n when n.StartsWith("GCAllocationTick", StringComparison.Ordinal) => "tick",
                "AllocationSampled" => "sampled",
                _ => null,
            };
            if (kind == null || e.PayloadNames == null) return;
            string type = "?";
            long size = 0;
            for (int i = 0; i < e.PayloadNames.Count; i++)
            {
                if (e.PayloadNames[i] == "TypeName") type = e.Payload![i]?.ToString() ?? "?";
                else if (e.PayloadNames[i] == "ObjectSize") size = Convert.ToInt64(e.Payload![i], CultureInfo.InvariantCulture);
            }
            lock (seen) seen.Add(new Seen(e.TimeStamp.ToUniversalTime(), (int)e.OSThreadId, kind, type, size));
        }

        public List<Seen> Take()
        {
            lock (seen) return [.. seen];
        }
    }
}
