// A component with one live instance per derived class, made on first use on the persistent holder object.
using DeadCircle.Engine;
using DeadCircle.Engine.Scheduling;

namespace DeadCircle.Game.Frontend;

public abstract class Singleton<T> : Component where T : Singleton<T>, new()
{
    [ThreadStatic] static T? _instance;

    protected Singleton()
    {
        // The component constructed last wins, as one placed in a scene by hand would.
        _instance = (T)this;
    }

    public static T Instance
    {
        get
        {
            if (!IsLive(_instance)) _instance = SingletonManager.holder.Add(new T());
            return _instance!;
        }
    }

    /// <summary>True when an instance exists in the running engine (without making one).</summary>
    public static bool Exists => IsLive(_instance);

    public static void Instantiate() => _ = Instance;

    static bool IsLive(T? c)
    {
        if (c == null || c.IsRemoved) return false;
        // A component never attached (constructed but not added), or one left from another engine, does not count.
        try { return c.Owner.Scene.Engine == GameEngine.Current; }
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
