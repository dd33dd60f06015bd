// Values a game keeps for as long as its engine lives (its controllers, its singletons, its run-wide numbers).
// They hang off the engine, so a second engine, after or beside the first on the same thread, starts clean.
namespace DeadCircle.Engine;

public sealed class EngineState
{
    static int nextKey;

    // One index per stored type, handed out once per process, so a lookup is an array read.
    static class Key<T> { public static readonly int Index = Interlocked.Increment(ref nextKey) - 1; }

    object?[] slots = new object?[32];

    /// <summary>This engine's one value of type <typeparamref name="T"/>, made on first use.</summary>
    public T Get<T>() where T : class, new()
    {
        int i = Key<T>.Index;
        if (i >= slots.Length) Array.Resize(ref slots, Math.Max(slots.Length * 2, i + 1));
        return (T)(slots[i] ??= new T());
    }

    /// <summary>This engine's value of type <typeparamref name="T"/>, or null when nothing has made one yet.</summary>
    public T? Find<T>() where T : class
    {
        int i = Key<T>.Index;
        return i < slots.Length ? (T?)slots[i] : null;
    }
}
