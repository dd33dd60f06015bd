// Steps every live animator and clip animator once per frame, after the components' own frame step.
namespace DeadCircle.Engine.Animation;

/// <summary>Something the animation system advances each frame.</summary>
internal interface IAnimated
{
    int SystemSlot { get; set; }
    long LastTick { get; set; }
    void Advance(float dt, float unscaledDt);
}

public sealed class AnimationSystem : IFrameSystem
{
    readonly List<IAnimated> items = new(128);
    long tick;

    /// <summary>The engine's animation system (registered with the others when the engine is built).</summary>
    public static AnimationSystem For(GameEngine engine) => EngineSystems.Require<AnimationSystem>(engine);

    public int Count => items.Count;

    internal void Add(IAnimated item)
    {
        if (item.SystemSlot >= 0) return;
        item.SystemSlot = items.Count;
        items.Add(item);
    }

    internal void Remove(IAnimated item)
    {
        int slot = item.SystemSlot;
        if (slot < 0) return;
        int last = items.Count - 1;
        items[slot] = items[last];
        items[slot].SystemSlot = slot;
        items.RemoveAt(last);
        item.SystemSlot = -1;
    }

    public void Frame(float dt, float unscaledDt)
    {
        // Event handlers may switch animators on or off, which reorders the list; the tick keeps each to one step.
        tick++;
        for (int i = items.Count - 1; i >= 0; i--)
        {
            if (i >= items.Count) continue;
            var item = items[i];
            if (item.LastTick == tick) continue;
            item.LastTick = tick;
            item.Advance(dt, unscaledDt);
        }
    }
}
