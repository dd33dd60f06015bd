// Pools of reusable scene objects addressed by an integer slot: take one at a pose, give it back.
using System.Numerics;

namespace DeadCircle.Engine;

public sealed class ObjectPool
{
    sealed class Slot
    {
        public required Func<SceneObject> Make;
        public readonly Stack<SceneObject> Free = new();
        public readonly HashSet<SceneObject> Out = new();
    }

    readonly Dictionary<int, Slot> slots = new();

    /// <summary>Declares pool <paramref name="slot"/>; <paramref name="make"/> builds one object (it should survive scene loads
    /// only if the pool does). Objects are made up front so play never pays for them.</summary>
    public void Define(int slot, Func<SceneObject> make, int prewarm = 0)
    {
        var s = new Slot { Make = make };
        // Sized for the whole prewarm out at once: each growth of the set would be paid in play.
        s.Out.EnsureCapacity(prewarm);
        slots[slot] = s;
        for (int i = 0; i < prewarm; i++)
        {
            var o = make();
            o.SetActive(false);
            s.Free.Push(o);
        }
    }

    public bool IsDefined(int slot) => slots.ContainsKey(slot);

    /// <summary>Takes an object from pool <paramref name="slot"/>, placed and switched on; null when the slot is not defined.</summary>
    public SceneObject? Take(int slot, Vector3 position, Quaternion rotation)
    {
        if (!slots.TryGetValue(slot, out var s)) return null;
        SceneObject o;
        do
        {
            o = s.Free.Count > 0 ? s.Free.Pop() : s.Make();
        } while (o.IsRemoved);
        o.Transform.SetPositionAndRotation(position, rotation);
        s.Out.Add(o);
        o.SetActive(true);
        return o;
    }

    /// <summary>Gives an object back to pool <paramref name="slot"/>; it is switched off until taken again.</summary>
    public void GiveBack(int slot, SceneObject o)
    {
        if (!slots.TryGetValue(slot, out var s) || !s.Out.Remove(o)) return;
        o.SetActive(false);
        if (!o.IsRemoved) s.Free.Push(o);
    }

    public int FreeCount(int slot) => slots.TryGetValue(slot, out var s) ? s.Free.Count : 0;
    public int InUseCount(int slot) => slots.TryGetValue(slot, out var s) ? s.Out.Count : 0;

    public void Clear() => slots.Clear();
}
