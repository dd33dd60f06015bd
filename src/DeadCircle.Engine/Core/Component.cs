// Base class of every behaviour attached to a scene object, and the lifecycle contract the engine keeps.
using DeadCircle.Engine.Input;
using DeadCircle.Engine.Physics;
using DeadCircle.Engine.Scheduling;

namespace DeadCircle.Engine;

/// <summary>
/// Lifecycle, in order, as the engine calls it:
/// <list type="number">
/// <item>OnCreated: once, when the component first exists on an object that is active in the hierarchy
/// (deferred until the object is first switched on).</item>
/// <item>OnEnabled: each time it becomes enabled and its object active in the hierarchy.</item>
/// <item>OnStart: once, at the start of the first frame in which it is enabled, before any fixed step or frame.</item>
/// <item>OnFixedStep (every 0.02 s of scaled time), OnFrame, OnLateFrame: while enabled.</item>
/// <item>OnDisabled: each time it stops being enabled or active in the hierarchy, and before removal.</item>
/// <item>OnRemoved: once, when the object or component is removed (at the end of the frame that asked).</item>
/// </list>
/// Trigger and collision hooks are raised by the physics step, during the fixed step phase.
/// Switching a subtree on or off walks it parent first, children in order, components in the order added.
/// </summary>
public abstract class Component
{
    SceneObject? owner;
    bool enabled = true;

    internal bool created;
    internal bool started;
    internal bool live;          // enabled and active in hierarchy, OnEnabled has run
    internal bool removed;
    internal int frameSlot = -1, fixedSlot = -1, lateSlot = -1;
    internal ComponentHooks hooks;
    internal List<SequenceNode>? sequences;
    internal DelayedCall? firstCall;

    public SceneObject Owner => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");
    public Transform Transform => Owner.Transform;
    public GameEngine Engine => Owner.Scene.Engine;
    public GameTime Time => Engine.Time;
    public GameRandom Random => Engine.Random;
    public InputState Input => Engine.Input;
    public string Name => Owner.Name;
    public string Tag => Owner.Tag;
    public bool IsRemoved => removed;

    /// <summary>True when enabled, its object active in the hierarchy, and not removed.</summary>
    public bool IsActiveAndEnabled => live;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            owner?.Scene.Engine.RefreshLive(this);
        }
    }

    internal void Attach(SceneObject o) => owner = o;

    protected internal virtual void OnCreated() { }
    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnFixedStep() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnLateFrame() { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void OnRemoved() { }
    protected internal virtual void OnTriggerEntered(Collider other) { }
    protected internal virtual void OnTriggerExited(Collider other) { }
    protected internal virtual void OnCollisionEntered(in Collision collision) { }

    public T? Get<T>() where T : class => Owner.Get<T>();
    public T? GetInChildren<T>(bool includeInactive = false) where T : class => Owner.GetInChildren<T>(includeInactive);
    public T? GetInParent<T>() where T : class => Owner.GetInParent<T>();

    // ---- timed sequences ----

    /// <summary>Starts a timed sequence owned by this component; it runs at once up to its first wait.</summary>
    public SequenceHandle StartSequence(IEnumerator<Wait> body, string? name = null) => Engine.Scheduler.Start(this, body, name);

    /// <summary>Makes room for <paramref name="count"/> sequences of this component now (at load), so that the
    /// first one started in play allocates nothing.</summary>
    public void ReserveSequences(int count)
    {
        sequences ??= new List<Scheduling.SequenceNode>(Math.Max(count, 4));
        if (sequences.Capacity < count) sequences.Capacity = count;
    }

    /// <summary>Ends every sequence of this component, including the calling one at its next wait.</summary>
    public void StopAllSequences() => Engine.Scheduler.StopAll(this);

    /// <summary>Ends the sequences of this component started under <paramref name="name"/>.</summary>
    public void StopSequence(string name) => Engine.Scheduler.Stop(this, name);

    public void StopSequence(SequenceHandle handle) => handle.Stop();

    // ---- delayed calls ----

    /// <summary>Runs <paramref name="operation"/> after <paramref name="delay"/> scaled seconds, then every
    /// <paramref name="repeatEvery"/> seconds when that is positive. The name is the handle for cancel and pending.</summary>
    public void CallLater(string name, float delay, Action operation, float repeatEvery = 0f) =>
        Engine.Scheduler.Schedule(this, name, delay, operation, repeatEvery);

    public void CancelCall(string name) => Engine.Scheduler.Cancel(this, name);
    public void CancelAllCalls() => Engine.Scheduler.CancelAll(this);
    public bool IsCallPending(string name) => Engine.Scheduler.IsPending(this, name);
    public bool IsAnyCallPending() => Engine.Scheduler.IsAnyPending(this);

    public override string ToString() => owner == null ? GetType().Name : $"{owner.Name} ({GetType().Name})";
}

/// <summary>Which per-step hooks a component type overrides, found once per type so idle hooks cost nothing.</summary>
[Flags]
internal enum ComponentHooks
{
    None = 0,
    FixedStep = 1,
    Frame = 2,
    LateFrame = 4,
}

internal static class HookCache
{
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, ComponentHooks> cache = new();

    public static ComponentHooks For(Type t) => cache.GetOrAdd(t, static type =>
    {
        var h = ComponentHooks.None;
        if (Overrides(type, nameof(Component.OnFixedStep))) h |= ComponentHooks.FixedStep;
        if (Overrides(type, nameof(Component.OnFrame))) h |= ComponentHooks.Frame;
        if (Overrides(type, nameof(Component.OnLateFrame))) h |= ComponentHooks.LateFrame;
        return h;
    });

    static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Component);
    }
}
