// Small helpers shared by the engine tests: a component whose hooks are plain delegates, and a log of calls.
using DeadCircle.Engine.Hosting;
using DeadCircle.Engine.Scheduling;

namespace DeadCircle.Engine.Tests.Core;

/// <summary>A component that runs whatever the test hands it at each hook, and can record the hook names.</summary>
internal sealed class Probe : Component
{
    public List<string>? Log;
    public Action<Probe>? AtCreated { get; set; }
    public Action<Probe>? AtEnabled { get; set; }
    public Action<Probe>? AtStart { get; set; }
    public Action<Probe>? AtFixed { get; set; }
    public Action<Probe>? AtFrame { get; set; }
    public Action<Probe>? AtLate { get; set; }
    public Action<Probe>? AtDisabled { get; set; }
    public Action<Probe>? AtRemoved { get; set; }

    void Note(string hook) => Log?.Add($"{Name}.{hook}");

    protected internal override void OnCreated() { Note("created"); AtCreated?.Invoke(this); }
    protected internal override void OnEnabled() { Note("enabled"); AtEnabled?.Invoke(this); }
    protected internal override void OnStart() { Note("start"); AtStart?.Invoke(this); }
    protected internal override void OnFixedStep() { Note("fixed"); AtFixed?.Invoke(this); }
    protected internal override void OnFrame() { Note("frame"); AtFrame?.Invoke(this); }
    protected internal override void OnLateFrame() { Note("late"); AtLate?.Invoke(this); }
    protected internal override void OnDisabled() { Note("disabled"); AtDisabled?.Invoke(this); }
    protected internal override void OnRemoved() { Note("removed"); AtRemoved?.Invoke(this); }
}

/// <summary>A component with no per-step hooks, for sequences and delayed calls.</summary>
internal sealed class Quiet : Component
{
}

internal static class Kit
{
    public static HeadlessHost Host(float frameTime = 0.02f, int seed = 0) => new(seed, frameTime);

    public static Probe Probe(this HeadlessHost host, string name, List<string>? log = null, SceneObject? parent = null)
    {
        var o = host.Engine.Scenes.Active.Create(name, parent);
        return o.Add(new Probe { Log = log });
    }

    public static Quiet Quiet(this HeadlessHost host, string name = "owner") =>
        host.Engine.Scenes.Active.Create(name).Add(new Quiet());

    /// <summary>A sequence that waits with <paramref name="wait"/> and then runs <paramref name="then"/>.</summary>
    public static IEnumerator<Wait> After(Wait wait, Action then)
    {
        yield return wait;
        then();
    }

    /// <summary>A sequence that notes each resume with the frame number, waiting with <paramref name="waits"/> in turn.</summary>
    public static IEnumerator<Wait> Steps(GameEngine engine, List<string> log, string name, params Wait[] waits)
    {
        log.Add($"{name}@{engine.Time.FrameCount}");
        foreach (var w in waits)
        {
            yield return w;
            log.Add($"{name}@{engine.Time.FrameCount}");
        }
    }
}
