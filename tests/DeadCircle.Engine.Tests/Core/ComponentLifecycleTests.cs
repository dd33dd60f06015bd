// Lifecycle edges the rules lean on: subtree order, starts of late-comers, single starts, removal and lookups.
using DeadCircle.Engine.Scheduling;

namespace DeadCircle.Engine.Tests.Core;

/// <summary>
/// Pins the order in which component hooks run as objects are switched, stepped and removed. Probes
/// write lines of the form "object.hook" into a shared list, and the tests compare that list with
/// the exact sequence expected. Created and enabled come at once when a component is added to an
/// active object, while start waits for a frame and removal for the end of one. Many tests
/// therefore clear the log between steps, to look at one stage at a time. The last tests cover
/// lookups and the scene-wide instance, which follow the same timing.
/// </summary>
public sealed class ComponentLifecycleTests
{
    // root(a, b) with children c1(c) and c2(d), c1 having its own child g(e).
    static (SceneObject root, List<string> log) Tree(Hosting.HeadlessHost host)
    {
        var log = new List<string>();
        var scene = host.Engine.Scenes.Active;
        var root = scene.Create("root");
        // Switched off before anything is added, so the hooks are held back until a test turns the
        // whole tree on.
        root.SetActive(false);
        // Both probes on root log under the same object name; this extra line tells the first from
        // the second.
        root.Add(new Probe { Log = log }).AtCreated = p => log.Add("a-created");
        root.Add(new Probe { Log = log });
        var c1 = root.CreateChild("c1");
        c1.Add(new Probe { Log = log });
        c1.CreateChild("g").Add(new Probe { Log = log });
        root.CreateChild("c2").Add(new Probe { Log = log });
        return (root, log);
    }

    [Fact]
    public void Switching_and_removing_a_subtree_walk_parent_first_then_children_in_order()
    {
        var host = Kit.Host();
        var (root, log) = Tree(host);
        Assert.Empty(log); // nothing is created while the subtree is off

        root.SetActive(true);
        // Each component is created and enabled before the next one is touched, and a branch is
        // finished before its sibling: g, below c1, comes before c2.
        Assert.Equal(new[]
        {
            "root.created", "a-created", "root.enabled", "root.created", "root.enabled",
            "c1.created", "c1.enabled", "g.created", "g.enabled", "c2.created", "c2.enabled",
        }, log);

        log.Clear();
        root.SetActive(false);
        Assert.Equal(new[] { "root.disabled", "root.disabled", "c1.disabled", "g.disabled", "c2.disabled" }, log);

        root.SetActive(true);
        log.Clear();
        root.Remove();
        Assert.Empty(log); // removal waits for the frame's end
        host.Step();
        // The removed tree still runs its last frame, so the start and step lines logged before
        // the first "disabled" are skipped.
        var tail = log.SkipWhile(l => !l.EndsWith("disabled")).ToArray();
        // The whole subtree is disabled before any part of it gets the removed hook, so in its
        // removed hook a component finds the rest already disabled.
        Assert.Equal(new[]
        {
            "root.disabled", "root.disabled", "c1.disabled", "g.disabled", "c2.disabled",
            "root.removed", "root.removed", "c1.removed", "g.removed", "c2.removed",
        }, tail);
        Assert.Empty(host.Engine.Scenes.Active.Objects);
    }

    /// <summary>
    /// An object that was never active never got its created hook, so it must not get disabled or
    /// removed either, though it still ends up marked as removed.
    /// </summary>
    [Fact]
    public void An_object_removed_before_it_was_ever_switched_on_gets_no_hooks()
    {
        var host = Kit.Host();
        var log = new List<string>();
        var o = host.Engine.Scenes.Active.Create("o");
        o.SetActive(false);
        o.Add(new Probe { Log = log });
        o.Remove();
        host.Step();
        Assert.Empty(log);
        Assert.True(o.IsRemoved);
    }

    /// <summary>
    /// Each name picks one way for the maker to run code within a frame; the switch in the test
    /// must have a case for every entry.
    /// </summary>
    public static TheoryData<string> LateComers => new() { "frame", "late", "sequence", "delayed call" };

    [Theory]
    [MemberData(nameof(LateComers))]
    public void A_component_added_during_a_frame_starts_in_the_next_one(string addedFrom)
    {
        var host = Kit.Host();
        var log = new List<string>();
        var maker = host.Probe("maker");
        var target = host.Engine.Scenes.Active.Create("new");
        // The frame and late hooks run again in the second step, so the check keeps them from
        // adding a second probe that would spoil the log.
        void Make() { if (target.Get<Probe>() == null) target.Add(new Probe { Log = log }); }
        switch (addedFrom)
        {
            case "frame": maker.AtFrame = _ => Make(); break;
            case "late": maker.AtLate = _ => Make(); break;
            case "sequence": maker.StartSequence(Kit.After(Wait.NextFrame, Make)); break;
            case "delayed call": maker.CallLater("make", 0, Make); break;
        }
        host.Step(); // asked before the first frame, the wait and the call both end in it
        // Being created and enabled happens on the spot, but start and the step hooks are left for
        // the next frame.
        Assert.Equal(new[] { "new.created", "new.enabled" }, log);

        log.Clear();
        host.Step();
        Assert.Equal(new[] { "new.start", "new.fixed", "new.frame", "new.late" }, log);
    }

    [Fact]
    public void A_component_added_in_a_fixed_step_starts_before_that_frames_per_frame_step()
    {
        var host = Kit.Host();
        var log = new List<string>();
        var target = host.Engine.Scenes.Active.Create("new");
        var maker = host.Probe("maker");
        maker.AtFixed = _ => { if (target.Get<Probe>() == null) target.Add(new Probe { Log = log }); };
        host.Step();
        // No "new.fixed" here: the probe was added during that fixed step and misses it, but it is
        // started in time for the frame and late hooks.
        Assert.Equal(new[] { "new.created", "new.enabled", "new.start", "new.frame", "new.late" }, log);
    }

    [Fact]
    public void Start_runs_once_and_only_in_a_frame_in_which_the_component_is_enabled()
    {
        var host = Kit.Host();
        var log = new List<string>();
        var p = host.Probe("p", log);
        // Switching off, on and off again before the first frame must not leave a start waiting
        // that would run while the probe is disabled.
        p.Enabled = false;
        p.Enabled = true;
        p.Enabled = false;
        host.Step(2);
        Assert.DoesNotContain("p.start", log);
        Assert.DoesNotContain("p.frame", log);

        p.Enabled = true;
        host.Step();
        // Turning the object off and on again must not bring a second start. The two steps since
        // enabling give two frame lines but one start.
        p.Owner.SetActive(false);
        p.Owner.SetActive(true);
        host.Step();
        Assert.Single(log, "p.start");
        Assert.Equal(2, log.Count(l => l == "p.frame"));
        Assert.True(log.IndexOf("p.start") < log.IndexOf("p.frame"));
    }

    [Fact]
    public void Removing_one_component_leaves_its_object_and_neighbours_running()
    {
        var host = Kit.Host();
        var log = new List<string>();
        var o = host.Engine.Scenes.Active.Create("o");
        var first = o.Add(new Probe { Log = log });
        var second = o.Add(new Probe());
        var frames = 0;
        second.AtFrame = _ => frames++;
        host.Step();
        log.Clear();

        o.Remove(first);
        Assert.Same(first, o.Get<Probe>()); // still there until the frame ends
        host.Step();
        // The removed component still gets its full last frame, and only then the disabled and
        // removed hooks.
        Assert.Equal(new[] { "o.fixed", "o.frame", "o.late", "o.disabled", "o.removed" }, log);
        Assert.Same(second, o.Get<Probe>());
        Assert.True(first.IsRemoved);
        host.Step();
        // One frame for each of the three steps: the neighbour lost none to the removal.
        Assert.Equal(3, frames);
        Assert.Equal(5, log.Count);
    }

    [Fact]
    public void Find_by_name_and_tag_sees_active_objects_unless_asked_and_forgets_removed_ones()
    {
        var host = Kit.Host();
        var scene = host.Engine.Scenes.Active;
        var off = scene.Create("Door");
        off.Tag = "Usable";
        off.SetActive(false);
        var on = scene.Create("Door");
        on.Tag = "Usable";
        var other = scene.Create("Crate");
        other.Tag = "Usable";
        var kept = scene.Create("Holder");
        kept.Tag = "Player";
        kept.KeepAcrossSceneLoads();

        Assert.Same(on, scene.Find("Door"));
        // The inactive door was created first, so it wins once inactive objects count; the default
        // search passes over it.
        Assert.Same(off, scene.Find("Door", includeInactive: true));
        Assert.Null(scene.Find("Nobody"));
        Assert.Same(on, scene.FindWithTag("Usable"));
        var all = new List<SceneObject>();
        scene.FindAllWithTag("Usable", all);
        Assert.Equal(new[] { on, other }, all);
        Assert.Same(kept, host.Engine.Scenes.Find("Holder"));
        Assert.Same(kept, host.Engine.Scenes.FindWithTag("Player"));

        on.Remove();
        Assert.Same(on, scene.Find("Door")); // until the frame ends
        host.Step();
        // The inactive door still exists, but a default search does not fall back to it.
        Assert.Null(scene.Find("Door"));
        Assert.Same(other, scene.FindWithTag("Usable"));
    }

    [Fact]
    public void Find_component_in_children_skips_inactive_ones_unless_asked()
    {
        var host = Kit.Host();
        var root = host.Engine.Scenes.Active.Create("root");
        var child = root.CreateChild("child");
        var deep = child.CreateChild("deep").Add(new Quiet());
        child.SetActive(false);
        // deep itself was never switched off; an inactive parent is enough to hide it from the
        // search.
        Assert.Null(root.GetInChildren<Quiet>());
        Assert.Same(deep, root.GetInChildren<Quiet>(includeInactive: true));
        child.SetActive(true);
        Assert.Same(deep, root.GetInChildren<Quiet>());
        Assert.Null(deep.GetInParent<Probe>());
        var top = root.Add(new Probe());
        Assert.Same(top, deep.GetInParent<Probe>());
    }

    /// <summary>
    /// Claims the scene-wide slot when enabled and gives it up when removed. There is no release on
    /// disabling, so a controller that is switched off keeps the slot.
    /// </summary>
    sealed class Controller : Component
    {
        protected internal override void OnEnabled() => SceneInstance<Controller>.Claim(this);
        protected internal override void OnRemoved() => SceneInstance<Controller>.Release(this);
    }

    [Fact]
    public void Scene_instance_is_the_first_enabled_one_and_is_cleared_when_it_is_removed()
    {
        var host = Kit.Host();
        var scene = host.Engine.Scenes.Active;
        var waiting = scene.Create("waiting");
        // Created first but enabled last, which shows that the slot goes by the order of enabling,
        // not of creation.
        waiting.SetActive(false);
        var late = waiting.Add(new Controller());
        var first = scene.Create("first").Add(new Controller());
        var second = scene.Create("second").Add(new Controller());
        waiting.SetActive(true);
        Assert.Same(first, SceneInstance<Controller>.Value);

        first.Owner.Remove();
        Assert.Same(first, SceneInstance<Controller>.Value); // removal takes effect at the frame's end
        host.Step();
        // second and late are both enabled, yet neither moves up by itself: a claim is made in
        // OnEnabled, so one of them has to be enabled again.
        Assert.Null(SceneInstance<Controller>.Value);

        second.Owner.SetActive(false);
        second.Owner.SetActive(true);
        Assert.Same(second, SceneInstance<Controller>.Value);
        Assert.NotSame(late, SceneInstance<Controller>.Value);

        // A fresh engine on the same thread does not see the old engine's controller.
        var next = Kit.Host();
        Assert.Null(SceneInstance<Controller>.Value);
        var mine = next.Engine.Scenes.Active.Create("mine").Add(new Controller());
        Assert.Same(mine, SceneInstance<Controller>.Value);
    }
}
