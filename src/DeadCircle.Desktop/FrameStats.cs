// Frame times and managed allocations over a run, for the --fps-report line.
using System.Globalization;

namespace DeadCircle.Desktop;

public sealed class FrameStats
{
    const int Capacity = 1 << 16;
    readonly double[] seconds = new double[Capacity];
    readonly long[] bytes = new long[Capacity];
    readonly bool[] inPlay = new bool[Capacity];
    int count;

    /// <summary>Frames at the start (loading, first uploads, the JIT settling) left out when the run is long enough.</summary>
    public int WarmupFrames { get; init; } = 120;

    /// <summary>Records one frame; past the capacity the oldest frames are overwritten, so long runs keep their tail.
    /// <paramref name="playing"/>: the player was in play (no menu, briefing, pause or level-end panel, no level
    /// being built); only such frames count for the allocation figure, since building a level allocates by design.</summary>
    public void Add(double frameSeconds, long allocatedBytes, bool playing = true)
    {
        int i = count < Capacity ? count : WarmupFrames + (count - WarmupFrames) % (Capacity - WarmupFrames);
        seconds[i] = frameSeconds;
        bytes[i] = allocatedBytes;
        inPlay[i] = playing;
        count++;
    }

    int Stored => Math.Min(count, Capacity);

    /// <summary>Warm-up is skipped when at least as many frames follow it; a short run skips its first tenth.</summary>
    int Skip => Stored >= WarmupFrames * 2 ? WarmupFrames : Stored / 10;

    public int Count => Stored - Skip;

    public double MeanFps
    {
        get
        {
            double total = 0;
            for (int i = Skip; i < Stored; i++) total += seconds[i];
            return total > 0 ? Count / total : 0;
        }
    }

    /// <summary>The frame rate of the slowest 1% of frames (from their mean frame time).</summary>
    public double OnePercentLowFps
    {
        get
        {
            if (Count <= 0) return 0;
            var sorted = seconds.AsSpan(Skip, Count).ToArray();
            Array.Sort(sorted);
            int n = Math.Max(1, sorted.Length / 100);
            double total = 0;
            for (int i = sorted.Length - n; i < sorted.Length; i++) total += sorted[i];
            return total > 0 ? n / total : 0;
        }
    }

    /// <summary>Managed bytes allocated per frame in play (see <see cref="Add"/>).</summary>
    public double BytesPerFrame
    {
        get
        {
            long total = 0;
            int frames = 0;
            for (int i = Skip; i < Stored; i++)
            {
                if (!inPlay[i]) continue;
                total += bytes[i];
                frames++;
            }
            return frames > 0 ? total / (double)frames : 0;
        }
    }

    public string Report() => string.Create(CultureInfo.InvariantCulture,
        $"fps mean {MeanFps:0.0}, 1% low {OnePercentLowFps:0.0}, bytes/frame {BytesPerFrame:0}");
}
