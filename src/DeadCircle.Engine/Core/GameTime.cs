// The engine's clocks: scaled game time, unscaled time, the fixed step and the audio clock.
namespace DeadCircle.Engine;

public sealed class GameTime
{
    float timeScale = 1f;

    /// <summary>Seconds of scaled time per fixed step.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Longest frame the simulation accepts, seconds; a longer one (a stall) is cut to this.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Most fixed steps run in one frame; the rest of the backlog is dropped after a stall.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 8;

    /// <summary>1 is normal speed, 0 freezes fixed steps, timed sequences and delayed calls.</summary>
    public float TimeScale
    {
        get => timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, "time scale must be 0 or more");
            timeScale = value;
        }
    }

    /// <summary>Scaled seconds of this frame (the fixed step while inside a fixed step).</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : FrameDeltaTime;

    public float FrameDeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public float SmoothDeltaTime { get; private set; }

    /// <summary>Scaled game clock, seconds since start (the fixed clock while inside a fixed step).</summary>
    public double Now => InFixedStep ? FixedNow : FrameNow;
    public double FrameNow { get; private set; }
    public double FixedNow { get; private set; }
    public double UnscaledNow { get; private set; }
    public float NowF => (float)Now;

    public long FrameCount { get; private set; }
    public bool InFixedStep { get; internal set; }

    /// <summary>Audio output clock, seconds; runs in real time, not scaled. Set by the audio device when there is one.</summary>
    public double AudioTime => AudioClock?.Invoke() ?? UnscaledNow;

    /// <summary>Source of the audio clock; null uses unscaled time.</summary>
    public Func<double>? AudioClock { get; set; }

    internal double fixedAccumulator;

    internal void BeginFrame(float unscaledDt)
    {
        if (float.IsNaN(unscaledDt) || unscaledDt < 0) unscaledDt = 0;
        float clamped = MathF.Min(unscaledDt, MaximumDeltaTime);
        UnscaledDeltaTime = unscaledDt;
        UnscaledNow += unscaledDt;
        FrameDeltaTime = clamped * timeScale;
        FrameNow += FrameDeltaTime;
        SmoothDeltaTime = FrameCount == 0 ? FrameDeltaTime : SmoothDeltaTime + (FrameDeltaTime - SmoothDeltaTime) * 0.2f;
        FrameCount++;
        fixedAccumulator += FrameDeltaTime;
    }

    internal void AdvanceFixed() => FixedNow += FixedDeltaTime;

    /// <summary>The simulation skips the time it could not catch up on; its clock jumps so it keeps up with the frame clock.</summary>
    internal void DropFixedBacklog()
    {
        FixedNow += fixedAccumulator;
        fixedAccumulator = 0;
    }
}
