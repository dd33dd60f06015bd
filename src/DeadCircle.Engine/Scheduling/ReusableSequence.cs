// A timed sequence written as a small state machine and kept by its owner, for the sequences a fight runs over and
// over (a shot, a blast, a task ticked off): a compiler-made iterator is a new object at every start, this one is
// made once and restarted.
namespace DeadCircle.Engine.Scheduling;

public abstract class ReusableSequence : IEnumerator<Wait>
{
    /// <summary>Where the sequence stands: 0 before its first step; each step sets the next.</summary>
    protected int Step;

    public Wait Current { get; protected set; }
    object System.Collections.IEnumerator.Current => Current;

    /// <summary>Back to the first step, for the next start.</summary>
    public void Restart() => Step = 0;

    public abstract bool MoveNext();

    public void Reset() => Restart();

    /// <summary>Between its first step and its end or stop, for a sequence that marks its first step
    /// (<c>InUse = true</c>): an owner that may start it again while it runs takes another one then.</summary>
    public bool InUse { get; protected set; }

    /// <summary>Called when the sequence ends or is stopped.</summary>
    public virtual void Dispose() => InUse = false;
}
