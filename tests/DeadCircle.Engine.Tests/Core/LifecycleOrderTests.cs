// Pins the order in which the engine calls a component's lifecycle hooks.
using DeadCircle.Engine;
using DeadCircle.Engine.Hosting;
using DeadCircle.Engine.Scheduling;

namespace DeadCircle.Engine.Tests.Core;

/// <summary>
/// Checks hook order by letting components write to one shared list and comparing the whole list
/// with the expected sequence. Creation and enabling happen as a component is added to an active
/// object; start, fixed, frame and late hooks come only from stepping the host. The tests clear the
/// list between phases, so each comparison covers just the calls since the last clear. The last
/// test applies the same idea to a sequence that waits on the frame clock.
/// </summary>
public sealed class LifecycleOrderTests
{
    /// <summary>
    /// Each entry is the name followed by the hook, so recorders on different objects can share one
    /// list and still show how their calls interleave.
    /// </summary>
    sealed class Recorder : Component
    {
        public readonly List<string> Log;
        public Recorder(List<string> log) => Log = log;
        protected internal override void OnCreated() => Log.Add($"{Name}.created");
        protected internal override void OnEnabled() => Log.Add($"{Name}.enabled");
        protected internal override void OnStart() => Log.Add($"{Name}.start");
        protected internal override void OnFixedStep() => Log.Add($"{Name}.fixed");
        protected internal override void OnFrame() => Log.Add($"{Name}.frame");
        protected internal override void OnLateFrame() => Log.Add($"{Name}.late");
        protected internal override void OnDisabled() => Log.Add($"{Name}.disabled");
        protected internal override void OnRemoved() => Log.Add($"{Name}.removed");
    }

    [Fact]
    public void First_frame_runs_start_before_fixed_and_frame_and_removal_waits_for_the_frame_end()
    {
        var host = new HeadlessHost(frameTime: 0.02f);
        var log = new List<string>();
        var o = host.Engine.Scenes.Active.Create("a");
        o.Add(new Recorder(log));
        // Nothing has been stepped yet: Add itself ran these two hooks, while start waits for the
        // first frame.
        Assert.Equal(new[] { "a.created", "a.enabled" }, log);

        log.Clear();
        host.Step();
        Assert.Equal(new[] { "a.start", "a.fixed", "a.frame", "a.late" }, log);

        log.Clear();
        // Object b is made after a, so its frame hook runs after a's. That is why "asked" comes
        // between a.frame and a.late below.
        var remover = host.Engine.Scenes.Active.Create("b").Add(new Remover(o, log));
        host.Step();
        // b starts, then in b's frame it asks for a's removal: a still gets its frame and late, then goes.
        Assert.Equal(new[] { "a.fixed", "a.frame", "asked", "a.late", "a.disabled", "a.removed" }, log);
        Assert.True(o.IsRemoved);
        Assert.NotNull(remover);
    }

    [Fact]
    public void Frame_began_comes_before_the_starts_and_fixed_steps_even_with_time_stopped()
    {
        var host = new HeadlessHost(frameTime: 0.02f);
        var log = new List<string>();
        host.Engine.FrameBegan += () => log.Add("began");
        // Adding the recorder logs created and enabled at once, so the list is cleared before the
        // step to leave only what the frame itself causes.
        host.Engine.Scenes.Active.Create("a").Add(new Recorder(log));
        log.Clear();
        host.Step();
        Assert.Equal(new[] { "began", "a.start", "a.fixed", "a.frame", "a.late" }, log);

        log.Clear();
        // At scale zero a frame brings no fixed step, but the event, the frame hook and the late
        // hook must still run, or nothing could react while time is stopped.
        host.Engine.Time.TimeScale = 0f;
        host.Step();
        Assert.Equal(new[] { "began", "a.frame", "a.late" }, log);
    }

    /// <summary>
    /// Asks for the target's removal from inside a frame hook, once only: the "asked" entry in the
    /// shared log stops a second request, so clearing that log would allow another unless the
    /// target is already removed.
    /// </summary>
    sealed class Remover : Component
    {
        readonly SceneObject target;
        readonly List<string> log;
        public Remover(SceneObject target, List<string> log) { this.target = target; this.log = log; }
        protected internal override void OnFrame()
        {
            if (target.IsRemoved || log.Contains("asked")) return;
            log.Add("asked");
            target.Remove();
        }
    }

    [Fact]
    public void Switching_a_subtree_walks_parent_first_and_defers_creation_of_inactive_objects()
    {
        var host = new HeadlessHost();
        var log = new List<string>();
        var scene = host.Engine.Scenes.Active;
        var root = scene.Create("root");
        // The root must be off before anything is added; otherwise its hooks would run at once and
        // the empty-log check would fail. The child is never switched off itself and is inactive
        // only through its parent.
        root.SetActive(false);
        root.Add(new Recorder(log));
        var child = root.CreateChild("child");
        child.Add(new Recorder(log));
        Assert.Empty(log);

        root.SetActive(true);
        // Each object is created and enabled in full before the walk goes down to its child.
        // Switching off later also goes parent first, and it does not undo the creation.
        Assert.Equal(new[] { "root.created", "root.enabled", "child.created", "child.enabled" }, log);
        log.Clear();
        root.SetActive(false);
        Assert.Equal(new[] { "root.disabled", "child.disabled" }, log);
    }

    /// <summary>
    /// Logs the frame clock before and after its wait, so the text shows in which frame the
    /// sequence went on.
    /// </summary>
    sealed class Seq : Component
    {
        public readonly List<string> Log = new();
        public IEnumerator<Wait> Body()
        {
            Log.Add($"begin {Time.FrameNow:0.00}");
            yield return Wait.Seconds(0.1);
            Log.Add($"after {Time.FrameNow:0.00}");
        }
    }

    [Fact]
    public void A_wait_ends_in_the_first_frame_after_its_time()
    {
        // A frame time that does not divide 0.1 evenly is needed here: the wait falls due between
        // the third and fourth frame, so the test can tell resuming late from resuming early.
        var host = new HeadlessHost(frameTime: 0.03f);
        var s = host.Engine.Scenes.Active.Create("s").Add<Seq>();
        // The body runs up to its first yield inside this call, which is why "begin" is logged
        // before any step.
        s.StartSequence(s.Body());
        Assert.Equal(new[] { "begin 0.00" }, s.Log);
        host.Step(3); // 0.09
        Assert.Single(s.Log);
        host.Step(); // 0.12
        Assert.Equal("after 0.12", s.Log[1]);
    }
}
