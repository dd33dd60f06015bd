// A component with one live instance per derived class, made on first use on the persistent holder object.
using DeadCircle.Engine;
using DeadCircle.Engine.Scheduling;

namespace DeadCircle.Game.Frontend;

public abstract class Singleton<T> : Component where T : Singleton<T>, new()
{
    // The engine's own slot: a second engine on this thread makes its own instance.
    sealed class Slot { public T? instance; }

    protected Singleton()
    {
        // The component constructed last wins, as one placed in a scene by hand would.
        if (GameEngine.Current is { } engine) engine.State.Get<Slot>().instance = (T)this;
    }

    public static T Instance
    {
        get
        {
            var engine = GameEngine.Current ?? throw new InvalidOperationException("no engine is running on this thread");
            var slot = engine.State.Get<Slot>();
            if (!IsLive(slot.instance, engine)) slot.instance = SingletonManager.holder.Add(new T());
            return slot.instance!;
        }
    }

    /// <summary>True when an instance exists in the running engine (without making one).</summary>
    public static bool Exists => GameEngine.Current is { } engine && IsLive(engine.State.Find<Slot>()?.instance, engine);

    public static void Instantiate() => _ = Instance;

    static bool IsLive(T? c, GameEngine engine)
    {
        if (c == null || c.IsRemoved) return false;
        // A component constructed but never added does not count.
        try { return c.Owner.Scene.Engine == engine; }
        catch (InvalidOperationException) { return false; }
    }

    /// <summary>Runs <paramref name="sequence"/> on the singleton and calls <paramref name="action"/> once it ends.</summary>
    public void ExecuteAfterSequence(IEnumerator<Wait> sequence, Action action)
    {
        StartSequence(Run(sequence, action));
    }

    static IEnumerator<Wait> Run(IEnumerator<Wait> sequence, Action action)
    {
        while (sequence.MoveNext()) yield return sequence.Current;
        action();
    }
}
