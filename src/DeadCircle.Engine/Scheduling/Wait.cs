// What a timed sequence waits for: scaled seconds, the next frame, or a condition.
namespace DeadCircle.Engine.Scheduling;

public enum WaitKind : byte
{
    NextFrame,
    Seconds,
    Until,
}

/// <summary>A value yielded by a timed sequence. A struct, so yielding allocates nothing.</summary>
public readonly struct Wait
{
    public readonly WaitKind Kind;
    public readonly double Duration;
    public readonly Func<bool>? Condition;

    Wait(WaitKind kind, double duration, Func<bool>? condition)
    {
        Kind = kind;
        Duration = duration;
        Condition = condition;
    }

    /// <summary>Ends in the first frame after <paramref name="seconds"/> of scaled time, after that frame's per-frame step.</summary>
    public static Wait Seconds(double seconds) => new(WaitKind.Seconds, seconds, null);

    /// <summary>Ends in the next frame, after its per-frame step.</summary>
    public static Wait NextFrame => new(WaitKind.NextFrame, 0, null);

    /// <summary>Ends in the first later frame in which <paramref name="condition"/> holds (checked once a frame).</summary>
    public static Wait Until(Func<bool> condition) => new(WaitKind.Until, 0, condition);

    /// <summary>Ends in the first later frame in which <paramref name="condition"/> no longer holds.</summary>
    public static Wait While(Func<bool> condition) => new(WaitKind.Until, 0, () => !condition());
}
