// Holds the static `instance` of a scene-wide controller: the first enabled one wins, cleared when it is removed.
namespace DeadCircle.Engine;

public static class SceneInstance<T> where T : Component
{
    // Kept in the engine's state, so engines on one thread, one after another or side by side, keep their own.
    sealed class Slot { public T? current; }

    /// <summary>The live instance in the current engine.</summary>
    public static T? Value => GameEngine.Current?.State.Find<Slot>()?.current is { IsRemoved: false } c ? c : null;

    /// <summary>Call from OnEnabled (or OnCreated); keeps an existing live instance.</summary>
    public static void Claim(T candidate)
    {
        var slot = candidate.Engine.State.Get<Slot>();
        if (slot.current is not { IsRemoved: false }) slot.current = candidate;
    }

    /// <summary>Call from OnRemoved.</summary>
    public static void Release(T candidate)
    {
        var slot = candidate.Engine.State.Find<Slot>();
        if (slot != null && ReferenceEquals(slot.current, candidate)) slot.current = null;
    }
}
