// Frame times and managed allocations over a run, for the --fps-report line.
using System.Globalization;

namespace DeadCircle.Desktop;

public sealed class FrameStats
{
    readonly List<double> frameSeconds = new(1 << 14);
    long bytes;
    long framesMeasured;

    /// <summary>Frames at the start (loading, first uploads) left out of the figures.</summary>
    public int WarmupFrames { get; init; } = 30;
    int seen;

    public void Add(double seconds, long allocatedBytes)
    {
        if (seen++ < WarmupFrames) return;
        if (frameSeconds.Count < frameSeconds.Capacity) frameSeconds.Add(seconds);
        bytes += allocatedBytes;
        framesMeasured++;
    }

    public int Count => frameSeconds.Count;

    public double MeanFps
    {
        get
        {
            if (frameSeconds.Count == 0) return 0;
            double total = 0;
            foreach (var s in frameSeconds) total += s;
            return total > 0 ? frameSeconds.Count / total : 0;
        }
    }

    /// <summary>The frame rate of the slowest 1% of frames (their mean frame time).</summary>
    public double OnePercentLowFps
    {
        get
        {
            if (frameSeconds.Count == 0) return 0;
            var sorted = frameSeconds.ToArray();
            Array.Sort(sorted);
            int n = Math.Max(1, sorted.Length / 100);
            double total = 0;
            for (int i = sorted.Length - n; i < sorted.Length; i++) total += sorted[i];
            return total > 0 ? n / total : 0;
        }
    }

    public double BytesPerFrame => framesMeasured == 0 ? 0 : bytes / (double)framesMeasured;

    public string Report() => string.Create(CultureInfo.InvariantCulture,
        $"fps mean {MeanFps:0.0}, 1% low {OnePercentLowFps:0.0}, bytes/frame {BytesPerFrame:0}");
}
