// Holds the static `instance` of a scene-wide controller: the first enabled one wins, cleared when it is removed.
namespace DeadCircle.Engine;

public static class SceneInstance<T> where T : Component
{
    // Per thread, so engines that run side by side in tests keep their own controllers.
    [ThreadStatic] static T? current;

    public static T? Value => current is { IsRemoved: false } c && c.Owner.Scene.Engine == GameEngine.Current ? c : null;

    /// <summary>Call from OnEnabled (or OnCreated); keeps an existing live instance.</summary>
    public static void Claim(T candidate)
    {
        if (Value == null) current = candidate;
    }

    /// <summary>Call from OnRemoved.</summary>
    public static void Release(T candidate)
    {
        if (ReferenceEquals(current, candidate)) current = null;
    }

    /// <summary>Forgets the instance (a new engine starting on this thread).</summary>
    public static void Reset() => current = null;
}
