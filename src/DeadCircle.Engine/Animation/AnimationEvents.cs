// Delivers clip events to the operations bound to them by name, and to any general listener.
namespace DeadCircle.Engine.Animation;

public sealed class AnimationEventDispatcher
{
    readonly Dictionary<string, Action<AnimationEvent>> bound = new(StringComparer.Ordinal);

    /// <summary>Raised for every event, bound or not.</summary>
    public event Action<AnimationEvent>? Raised;

    /// <summary>Binds an operation to the event name, replacing an earlier binding of that name.</summary>
    public void Bind(string eventName, Action<AnimationEvent> handler)
    {
        ArgumentException.ThrowIfNullOrEmpty(eventName);
        bound[eventName] = handler ?? throw new ArgumentNullException(nameof(handler));
    }

    public void Bind(string eventName, Action handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        Bind(eventName, _ => handler());
    }

    public bool Unbind(string eventName) => bound.Remove(eventName);

    internal void Dispatch(AnimationEvent e)
    {
        if (bound.TryGetValue(e.Name, out var handler)) handler(e);
        Raised?.Invoke(e);
    }

    /// <summary>Raises the clip's events whose time lies in the span of normalised time just played.</summary>
    internal void FireCrossed(AnimationClip clip, bool loop, double from, double to, bool includeStart)
    {
        var events = clip.Events;
        if (events.Length == 0 || from == to && !includeStart) return;
        double lo = Math.Min(from, to), hi = Math.Max(from, to);
        if (!loop)
        {
            foreach (var e in events)
                if ((e.Time > lo || includeStart && e.Time == lo) && e.Time <= hi) Dispatch(e);
            return;
        }
        // A long hitch must not turn into a burst of hundreds of footsteps.
        double firstLoop = Math.Floor(lo), lastLoop = Math.Min(Math.Floor(hi), firstLoop + 16);
        for (double k = firstLoop; k <= lastLoop; k++)
            foreach (var e in events)
            {
                double t = k + e.Time;
                if ((t > lo || includeStart && t == lo) && t <= hi) Dispatch(e);
            }
    }
}
