// The animator components on scene objects: stepped by the engine's frame, frozen by time scale 0, moving bound bones.
using System.Numerics;
using DeadCircle.Engine.Animation;
using DeadCircle.Engine.Hosting;

namespace DeadCircle.Engine.Tests.Animation;

/// <summary>
/// Drives animator components through whole engine frames on a headless host instead of stepping a
/// state machine player directly. Each test builds its own host, puts an animator on a fresh scene
/// object, steps a set number of frames, then reads back state info or a transform. The tests that
/// need a controller share one looping one-second clip, so normalised time there equals the scaled
/// seconds played.
/// </summary>
public class AnimatorComponentTests
{
    static readonly SkeletonDefinition Rig = new([
        ("Hips", -1, BonePose.Identity),
        ("Head", 0, new BonePose(new Vector3(0, 1.6f, 0), Quaternion.Identity, Vector3.One)),
    ]);

    static AnimationStateMachine Controller()
    {
        var nod = AnimationClip.Create("Nod", Rig, 1f, true)
            .Position("Hips", 0f, Vector3.Zero).Position("Hips", 1f, new Vector3(0, 0, -1)).Build();
        var c = new AnimationStateMachine("Hostage", Rig);
        c.AddLayer("Base").AddState("TiedUp", nod);
        return c;
    }

    [Fact]
    public void Engine_frames_advance_the_animator_on_scaled_time_and_time_scale_zero_freezes_it()
    {
        var host = new HeadlessHost(frameTime: 0.1f);
        var o = host.Engine.Scenes.Active.Create("hostage");
        var animator = o.Add(new Animator(Controller()));
        // Three frames of 0.1 s on a one-second clip make 0.3.
        host.Step(3);
        Assert.Equal(0.3f, animator.GetCurrentStateInfo(0).NormalizedTime, 3);

        host.Engine.Time.TimeScale = 0f;
        host.Step(5);
        Assert.Equal(0.3f, animator.GetCurrentStateInfo(0).NormalizedTime, 3);

        // Time runs at full scale again below, so only the inactive object can be what holds the
        // animator at 0.3.
        o.SetActive(false);
        host.Engine.Time.TimeScale = 1f;
        host.Step(2);
        Assert.Equal(0.3f, animator.GetCurrentStateInfo(0).NormalizedTime, 3);
    }

    [Fact]
    public void Bound_child_object_follows_its_bone_in_world_space()
    {
        var host = new HeadlessHost(frameTime: 0.25f);
        var o = host.Engine.Scenes.Active.Create("soldier");
        o.Transform.Position = new Vector3(10, 0, 0);
        var head = o.CreateChild("Head");
        head.Tag = "Head";
        var animator = o.Add(new Animator(Controller()));
        Assert.True(animator.BindBone("Head", head.Transform));
        // The rig has no Tail bone, so the bind is refused; the Head binding made before it still
        // drives the object below.
        Assert.False(animator.BindBone("Tail", head.Transform));

        // Two frames of 0.25 s bring the hips half-way to Z -1; the head adds its 1.6 offset and
        // the object its X of 10.
        host.Step(2);
        var p = head.Transform.Position;
        Assert.Equal(10f, p.X, 3);
        Assert.Equal(1.6f, p.Y, 3);
        Assert.Equal(-0.5f, p.Z, 3);
    }

    [Fact]
    public void Unconfigured_animator_ignores_every_call()
    {
        var host = new HeadlessHost();
        var animator = host.Engine.Scenes.Active.Create("x").Add<Animator>();
        animator.SetTrigger("Fire");
        animator.Play("IdleUnAware", 0, 0.5f);
        host.Step();
        Assert.False(animator.IsInState(0, "IdleUnAware"));
        Assert.False(animator.GetCurrentStateInfo(0).IsValid);
    }
}
