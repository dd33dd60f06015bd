// Measures what the simulation costs per frame (time, allocations, collections) for the --frame-cost line.
using System.Diagnostics;
using System.Globalization;

namespace DeadCircle.Game.Headless;

public sealed class FrameCostMeter
{
    readonly long warmupFrames;
    long framesSeen;
    long measured;
    long startTicks;
    long startBytes;
    double totalMs, worstMs;
    long totalBytes;
    int gen0Start, gen1Start, gen2Start;
    int gen0, gen1, gen2;

    /// <param name="warmupFrames">Frames left out at the start (loading, first-use work, JIT).</param>
    public FrameCostMeter(long warmupFrames) => this.warmupFrames = warmupFrames;

    public long MeasuredFrames => measured;
    public double MeanMs => measured == 0 ? 0 : totalMs / measured;
    public double WorstMs => worstMs;
    public double BytesPerFrame => measured == 0 ? 0 : (double)totalBytes / measured;
    public int Gen0 => gen0;
    public int Gen1 => gen1;
    public int Gen2 => gen2;

    bool Measuring => framesSeen >= warmupFrames;

    public void BeginFrame()
    {
        if (!Measuring) return;
        if (measured == 0)
        {
            gen0Start = GC.CollectionCount(0);
            gen1Start = GC.CollectionCount(1);
            gen2Start = GC.CollectionCount(2);
        }
        startBytes = GC.GetAllocatedBytesForCurrentThread();
        startTicks = Stopwatch.GetTimestamp();
    }

    public void EndFrame()
    {
        if (Measuring)
        {
            long ticks = Stopwatch.GetTimestamp() - startTicks;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - startBytes;
            double ms = ticks * 1000.0 / Stopwatch.Frequency;
            totalMs += ms;
            if (ms > worstMs) worstMs = ms;
            totalBytes += bytes;
            measured++;
            gen0 = GC.CollectionCount(0) - gen0Start;
            gen1 = GC.CollectionCount(1) - gen1Start;
            gen2 = GC.CollectionCount(2) - gen2Start;
        }
        framesSeen++;
    }

    /// <summary>The line a headless run prints: <c>sim ms/frame mean X worst Y, bytes/frame Z, gc gen0 A gen1 B gen2 C</c>.</summary>
    public string Line() => string.Format(CultureInfo.InvariantCulture,
        "sim ms/frame mean {0:0.000} worst {1:0.000}, bytes/frame {2:0}, gc gen0 {3} gen1 {4} gen2 {5}",
        MeanMs, WorstMs, BytesPerFrame, gen0, gen1, gen2);
}
