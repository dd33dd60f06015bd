// `--frame-trace --level M-L --seed S`: plays a level headless like `--frame-cost` and prints, for the worst ten
// frames, where each went (per system and per component kind and hook) and what happened in it (kills, a wave, path
// searches, methods compiled on first use, collections). Frames are ranked by the thread's CPU time; the parts are
// wall time (Stopwatch), so on a loaded machine read them as shares. See bench/README.md.
using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using DeadCircle.Engine;
using DeadCircle.Engine.Diagnostics;
using DeadCircle.Engine.Hosting;
using DeadCircle.Engine.Navigation;
using DeadCircle.Game.Gameplay;
using DeadCircle.Game.Headless;

namespace DeadCircle.Bench;

/// <summary>
/// Plays a level headless with a probe in the engine and reports where the slowest frames spent
/// their time and memory. Tracer does the work: BeforeFrame takes a snapshot of clocks and
/// counters, the engine calls Enter and Leave around each piece of work, and AfterFrame turns the
/// differences into totals and, for a frame among the worst, a FrameRecord. Print runs once after
/// the level and reads what was gathered. The calls must come in that order, since the per-frame
/// counters are cleared only in the next BeforeFrame.
/// </summary>
public static class FrameTrace
{
    public static int Run(string[] args)
    {
        if (LevelRunArgs.Parse(args, "--frame-trace", takesWorst: true) is not { } a) return 2;
        int mission = a.Mission, level = a.Level, seed = a.Seed, skip = a.Skip, worst = a.Worst;
        string dataDir = a.DataDir ?? Directory.CreateTempSubdirectory("dc-trace-").FullName;
        // Stays alive until after Print, which still asks it for the methods compiled in each
        // frame.
        using var jit = new JitNames();
        jit.Watch();
        var tracer = new Tracer(worst, skip, jit);
        var meter = new FrameCostMeter(skip);
        var outcome = HeadlessLevelRun.Play(new LevelRunSettings
        {
            Mission = mission, Level = level, Seed = seed, Autoplay = true, DataDir = dataDir, Meter = meter,
            BeforeFrame = tracer.BeforeFrame, Watch = tracer.AfterFrame,
        });
        Console.WriteLine(outcome.ResultLine());
        Console.WriteLine(outcome.HashLine());
        Console.WriteLine(meter.Line() + " (traced: the probe's own cost is in these)");
        tracer.Print(Console.Out);
        return 0;
    }

    /// <summary>Exclusive time and bytes per (hook, type), per frame; keeps the worst frames' breakdowns.</summary>
    sealed class Tracer : IFrameProbe
    {
        readonly int keep, skip;
        /// <summary>
        /// Gives each (hook, type) pair a dense id, which is its position in names and in each
        /// counter array. All components of one type therefore share a row per hook.
        /// </summary>
        readonly Dictionary<(FramePart, Type), int> index = new(1024);
        readonly List<string> names = new(1024);
        /// <summary>
        /// These three hold the current frame only; touched lists the ids used in it, so clearing
        /// costs as much as was used, not 1024 entries.
        /// </summary>
        long[] ticks = new long[1024], bytes = new long[1024], calls = new long[1024];
        long[] totalTicks = new long[1024], worstTicks = new long[1024], totalBytes = new long[1024], bytesFrames = new long[1024];
        readonly List<int> touched = new(1024);
        /// <summary>
        /// The parts now open, innermost last, with the clock and byte count from which each is
        /// next charged; nesting deeper than 64 doesn't fit.
        /// </summary>
        readonly (int id, long t, long b)[] stack = new (int, long, long)[64];
        int depth;
        readonly List<FrameRecord> worstFrames = new();
        long frameStart, frameBytes, frameCpu, jitCount, jitAll, frames;
        TimeSpan jitTime;
        int gen0, gen1, gen2, kills, wave;
        long searches, expanded;
        /// <summary>
        /// ownBytes is what Id allocated for the trace's bookkeeping, to be taken off the frame's
        /// total.
        /// </summary>
        long runBytes, ownBytes; int over2msCount;
        readonly List<string> allocating = new();
        GameEngine? engine;

        readonly JitNames jit;
        long frameStartTicks;

        public Tracer(int keep, int skip, JitNames jit) { this.keep = keep; this.skip = skip; this.jit = jit; }

        public void BeforeFrame(HeadlessHost host)
        {
            // The engine is first reachable through the host here, so the probe goes in before the
            // first frame runs.
            if (engine == null)
            {
                engine = host.Engine;
                engine.Probe = this;
            }
            var lc = LevelController.instance;
            kills = lc?.killedEnemies ?? 0;
            wave = lc?.wavenum ?? 0;
            var nav = engine.Services.Get<NavigationSystem>();
            searches = nav?.PathSearches ?? 0;
            expanded = nav?.PathNodesExpanded ?? 0;
            gen0 = GC.CollectionCount(0); gen1 = GC.CollectionCount(1); gen2 = GC.CollectionCount(2);
            jitCount = JitInfo.GetCompiledMethodCount(currentThread: true);
            jitTime = JitInfo.GetCompilationTime(currentThread: true);
            jitAll = JitInfo.GetCompiledMethodCount(currentThread: false);
            for (int i = 0; i < touched.Count; i++) { ticks[touched[i]] = 0; bytes[touched[i]] = 0; calls[touched[i]] = 0; }
            touched.Clear();
            depth = 0;
            // The byte count and clocks are read last, the wall clock last of them, so the
            // snapshots above aren't counted as part of the frame.
            frameBytes = GC.GetAllocatedBytesForCurrentThread();
            frameCpu = FrameCpu.ThreadCpuNanoseconds();
            frameStartTicks = JitNames.Now();
            frameStart = Stopwatch.GetTimestamp();
        }

        public void AfterFrame(HeadlessHost host)
        {
            long now = Stopwatch.GetTimestamp();
            double cpuMs = (FrameCpu.ThreadCpuNanoseconds() - frameCpu) / 1e6;
            long allocated = GC.GetAllocatedBytesForCurrentThread() - frameBytes - ownBytes;
            // Reset before the skip test, or names added in skipped frames would be taken off the
            // first counted one.
            ownBytes = 0;
            jit.Frame(host.Frames, frameStartTicks, JitNames.Now());
            double ms = (now - frameStart) * 1000.0 / Stopwatch.Frequency;
            frames++;
            if (frames <= skip) return;
            for (int i = 0; i < touched.Count; i++)
            {
                int id = touched[i];
                totalTicks[id] += ticks[id];
                if (ticks[id] > worstTicks[id]) worstTicks[id] = ticks[id];
                totalBytes[id] += bytes[id];
                if (bytes[id] > 0) bytesFrames[id]++;
            }
            if (cpuMs > 2) over2msCount++;
            runBytes += allocated;
            if (allocated > 0 && allocating.Count < 40)
            {
                int top = -1;
                foreach (int id in touched) if (top < 0 || bytes[id] > bytes[top]) top = id;
                var lc0 = LevelController.instance;
                allocating.Add(string.Format(CultureInfo.InvariantCulture, "  frame {0} (t {1:0.00} s): {2} B, most in {3} ({4} B){5}",
                    host.Frames, engine!.Time.FrameNow, allocated, top < 0 ? "-" : names[top], top < 0 ? 0 : bytes[top],
                    (lc0?.killedEnemies ?? 0) != kills ? ", a kill" : ""));
            }
            // Ranked by the thread's CPU time: on a shared machine the wall time of a frame includes being descheduled.
            if (worstFrames.Count == keep && cpuMs <= worstFrames[^1].CpuMs) return;
            // Only frames that make the list get here, so the record is built for few frames, and
            // its memory is not counted because BeforeFrame reads the byte count afresh.
            var lc = LevelController.instance;
            var nav = engine!.Services.Get<NavigationSystem>();
            var parts = new List<(string, double, long, long)>(touched.Count);
            foreach (int id in touched)
                parts.Add((names[id], ticks[id] * 1000.0 / Stopwatch.Frequency, bytes[id], calls[id]));
            parts.Sort((a, b) => b.Item2.CompareTo(a.Item2));
            // JitElsewhere is the rise over all threads less the rise on this one: 7 methods in
            // all with 2 here gives 5. Wave stays 0 unless the wave number changed.
            var rec = new FrameRecord
            {
                Frame = host.Frames, Time = engine.Time.FrameNow, Ms = ms, CpuMs = cpuMs, Bytes = allocated,
                Kills = (lc?.killedEnemies ?? 0) - kills, Wave = (lc?.wavenum ?? 0) != wave ? lc!.wavenum : 0,
                Searches = (nav?.PathSearches ?? 0) - searches, Expanded = (nav?.PathNodesExpanded ?? 0) - expanded,
                Jit = JitInfo.GetCompiledMethodCount(true) - jitCount,
                JitMs = (JitInfo.GetCompilationTime(true) - jitTime).TotalMilliseconds,
                JitElsewhere = JitInfo.GetCompiledMethodCount(false) - jitAll - (JitInfo.GetCompiledMethodCount(true) - jitCount),
                Gc = (GC.CollectionCount(0) - gen0, GC.CollectionCount(1) - gen1, GC.CollectionCount(2) - gen2),
                Parts = parts,
            };
            // Sorted, then cut: the list stays in descending order, so its last entry is the time
            // a new frame has to beat.
            worstFrames.Add(rec);
            worstFrames.Sort((a, b) => b.CpuMs.CompareTo(a.CpuMs));
            if (worstFrames.Count > keep) worstFrames.RemoveAt(worstFrames.Count - 1);
        }

        int Id(FramePart part, object who)
        {
            var key = (part, who.GetType());
            if (!index.TryGetValue(key, out int id))
            {
                long own = GC.GetAllocatedBytesForCurrentThread();
                id = names.Count;
                names.Add(Name(part, who));
                index[key] = id;
                // Ids grow by one, so doubling once is enough: id 1024 takes the arrays to 2048.
                // All seven must grow together, as one id indexes them all.
                if (id >= ticks.Length)
                {
                    int n = ticks.Length * 2;
                    Array.Resize(ref ticks, n); Array.Resize(ref bytes, n); Array.Resize(ref calls, n);
                    Array.Resize(ref totalTicks, n); Array.Resize(ref worstTicks, n);
                    Array.Resize(ref totalBytes, n); Array.Resize(ref bytesFrames, n);
                }
                ownBytes += GC.GetAllocatedBytesForCurrentThread() - own; // the trace's own names, not the game's
            }
            return id;
        }

        static string Name(FramePart part, object who)
        {
            string type = who.GetType().Name;
            // The two system hooks share a label but keep separate ids, so one type can show up as
            // two rows of the same name.
            return part switch
            {
                FramePart.FixedSystem or FramePart.FrameSystem => "system " + type,
                FramePart.Start => type + ".OnStart",
                FramePart.FixedStep => type + ".OnFixedStep",
                FramePart.Frame => type + ".OnFrame",
                FramePart.LateFrame => type + ".OnLateFrame",
                FramePart.Sequence => type + " sequence",
                FramePart.DelayedCall => type + " delayed call",
                FramePart.SceneLoad => "scene loads",
                _ => who is Component ? type + " removal" : "removals",
            };
        }

        /// <summary>
        /// Charges the enclosing part up to now, so its time excludes the part that starts here. If
        /// A runs from 0 to 20 and B inside it from 10 to 14, A gets 10 + 6 = 16 and B gets 4.
        /// </summary>
        public void Enter(FramePart part, object who)
        {
            long t = Stopwatch.GetTimestamp(), b = GC.GetAllocatedBytesForCurrentThread();
            if (depth > 0) Charge(stack[depth - 1].id, t, b);
            int id = Id(part, who);
            if (ticks[id] == 0 && calls[id] == 0) touched.Add(id);
            calls[id]++;
            // The clocks are read again so that the lookup, and a name it may have made, is
            // charged to no part.
            stack[depth++] = (id, Stopwatch.GetTimestamp(), GC.GetAllocatedBytesForCurrentThread());
        }

        /// <summary>
        /// Closes the innermost open part without looking at its arguments, so Enter and Leave must
        /// nest properly; with nothing open it does nothing.
        /// </summary>
        public void Leave(FramePart part, object who)
        {
            long t = Stopwatch.GetTimestamp(), b = GC.GetAllocatedBytesForCurrentThread();
            if (depth == 0) return;
            Charge(stack[depth - 1].id, t, b);
            depth--;
            // Restarts the enclosing part from now, otherwise it would also be charged for the one
            // that just ended.
            if (depth > 0) stack[depth - 1] = (stack[depth - 1].id, Stopwatch.GetTimestamp(), GC.GetAllocatedBytesForCurrentThread());
        }

        /// <summary>
        /// Adds the span since the top entry's start but leaves that start alone: the entry must be
        /// popped or restarted before its next charge, or the span would count twice. Needs depth
        /// above 0.
        /// </summary>
        void Charge(int id, long t, long b)
        {
            ref var top = ref stack[depth - 1];
            if (top.id != id) return;
            ticks[id] += t - top.t;
            bytes[id] += b - top.b;
        }

        public void Print(TextWriter w)
        {
            var inv = CultureInfo.InvariantCulture;
            w.WriteLine(string.Format(inv, "frames {0} traced after the first {1}; {2} over 2 ms of CPU time", frames - skip, skip, over2msCount));
            w.WriteLine($"worst {worstFrames.Count} frames:");
            foreach (var f in worstFrames)
            {
                var what = new List<string>();
                if (f.Kills > 0) what.Add($"{f.Kills} kill(s)");
                if (f.Wave > 0) what.Add($"wave {f.Wave} starts");
                if (f.Searches > 0) what.Add($"{f.Searches} path search(es), {f.Expanded} nodes");
                if (f.Jit > 0) what.Add(string.Format(inv, "{0} methods compiled on this thread ({1:0.0} ms)", f.Jit, f.JitMs));
                if (f.JitElsewhere > 0) what.Add($"{f.JitElsewhere} compiled on other threads (tiering, warm-ups)");
                // A collection also counts for the younger generations, so 1/1/0 is one generation
                // 1 collection, not two.
                if (f.Gc != (0, 0, 0)) what.Add($"gc {f.Gc.Item1}/{f.Gc.Item2}/{f.Gc.Item3}");
                w.WriteLine(string.Format(inv, "  frame {0} (t {1:0.00} s): {2:0.000} ms cpu, {5:0.000} ms wall, {3} B; {4}", f.Frame, f.Time, f.CpuMs, f.Bytes,
                    what.Count == 0 ? "nothing counted" : string.Join(", ", what), f.Ms));
                foreach (var p in f.Parts.Take(6))
                    w.WriteLine(string.Format(inv, "      {0,-48} {1,7:0.000} ms {2,7} B  x{3}", p.Item1, p.Item2, p.Item3, p.Item4));
                // Past the six slowest, up to three parts that allocated are shown by bytes, so a
                // quick part that allocates isn't missed.
                foreach (var p in f.Parts.Skip(6).Where(p => p.Item3 > 0).OrderByDescending(p => p.Item3).Take(3))
                    w.WriteLine(string.Format(inv, "      {0,-48} {1,7:0.000} ms {2,7} B  x{3} (bytes)", p.Item1, p.Item2, p.Item3, p.Item4));
                foreach (var m in jit.In(f.Frame).Take(12)) w.WriteLine("      compiled here: " + m);
            }
            w.WriteLine("whole run, by total (worst single frame):");
            var order = Enumerable.Range(0, names.Count).OrderByDescending(i => totalTicks[i]).Take(15);
            foreach (int i in order)
                w.WriteLine(string.Format(inv, "      {0,-48} {1,8:0.0} ms ({2:0.000} ms)", names[i],
                    totalTicks[i] * 1000.0 / Stopwatch.Frequency, worstTicks[i] * 1000.0 / Stopwatch.Frequency));
            // The total can exceed the sum of the parts, since bytes allocated outside any part
            // appear only in it.
            w.WriteLine(string.Format(inv, "allocated after the first {0} frames: {1} B in all; by part (frames that allocated):", skip, runBytes));
            foreach (int i in Enumerable.Range(0, names.Count).Where(i => totalBytes[i] > 0).OrderByDescending(i => totalBytes[i]))
                w.WriteLine(string.Format(inv, "      {0,-48} {1,8} B ({2})", names[i], totalBytes[i], bytesFrames[i]));
            w.WriteLine($"frames that allocated (the first {allocating.Count}):");
            foreach (var line in allocating) w.WriteLine(line);
        }
    }

    sealed class FrameRecord
    {
        public long Frame;
        public double Time, Ms, CpuMs, JitMs;
        public long Bytes, Searches, Expanded, Jit, JitElsewhere;
        public int Kills, Wave;
        public (int, int, int) Gc;
        /// <summary>
        /// Name, milliseconds, bytes and number of calls of each part, slowest first; Print relies
        /// on that order.
        /// </summary>
        public List<(string, double, long, long)> Parts = new();
    }
}
