// State machine behaviour the soldiers' rules rely on: transitions, triggers, exit times, normalised time, events, layers.
using System.Numerics;
using DeadCircle.Engine.Animation;

namespace DeadCircle.Engine.Tests.Animation;

/// <summary>
/// Steps state machine players by hand, without an engine, and reads the result back from state
/// info, raised events and the arm bone's local X. Most tests start from the small soldier
/// controller, some adding states or layers to it before the player is built; the others build a
/// controller of their own around one feature. Clips made by the shared helper hold the arm at a
/// constant X, so that number tells which state, or which mix of states, produced the pose. The
/// last test leaves the state machine out and checks the skeleton's matrices alone.
/// </summary>
public class AnimatorTests
{
    const float Frame = 1f / 60f;

    // Root, spine and arm; clips move the arm's X so poses are easy to read back.
    static readonly SkeletonDefinition Rig = new([
        ("Root", -1, BonePose.Identity),
        ("Spine", 0, new BonePose(new Vector3(0, 1, 0), Quaternion.Identity, Vector3.One)),
        ("Arm", 1, new BonePose(new Vector3(0.5f, 0, 0), Quaternion.Identity, Vector3.One)),
    ]);

    /// <summary>
    /// Key times are in seconds but event times are fractions of the clip: Step at 0.5 in the
    /// two-second Walk comes at 1 s. Equal keys at both ends keep the pose constant, so blend
    /// results do not depend on where a clip is in its loop.
    /// </summary>
    static AnimationClip Clip(string name, float length, bool loop, float armX, float rootX = 0f, params (string Name, float Time)[] events)
    {
        var b = AnimationClip.Create(name, Rig, length, loop)
            .Position("Arm", 0f, new Vector3(armX, 0, 0)).Position("Arm", length, new Vector3(armX, 0, 0))
            .Position("Root", 0f, new Vector3(rootX, 0, 0)).Position("Root", length, new Vector3(rootX, 0, 0));
        foreach (var (n, t) in events) b.Event(n, t);
        return b.Build();
    }

    static (StateMachinePlayer Animator, List<string> Events) Soldier(Action<AnimationStateMachine, StateMachineLayer>? extra = null)
    {
        var c = new AnimationStateMachine("Soldier", Rig).AddBool("Walk").AddBool("Dead").AddTrigger("Hit").AddFloat("State_ID");
        var baseLayer = c.AddLayer("Base");
        baseLayer.AddState("Idle", Clip("Idle", 1f, true, 1f));
        baseLayer.AddState("Walk", Clip("Walk", 2f, true, 2f, events: ("Step", 0.5f)));
        baseLayer.AddState("Hit_1", Clip("Hit_1", 0.5f, false, 3f, events: ("HitEnd", 1f)));
        baseLayer.AddTransition("Idle", "Walk").When("Walk").Blend(0.2f);
        baseLayer.AddTransition("Walk", "Idle").When("Walk", ConditionMode.IfNot).Blend(0.2f);
        baseLayer.AddTransition("Hit_1", "Idle").AfterExitTime(1f).Blend(0f);
        // Both conditions must hold, so a set Dead blocks the hit from any state while the trigger
        // stays pending.
        baseLayer.AddAnyStateTransition("Hit_1").When("Hit").When("Dead", ConditionMode.IfNot).Blend(0f);
        // Additions must come before the player is constructed, because its constructor checks the
        // finished definition.
        extra?.Invoke(c, baseLayer);
        var animator = new StateMachinePlayer(c, new Skeleton(Rig));
        var events = new List<string>();
        animator.Events.Raised += e => events.Add(e.Name);
        return (animator, events);
    }

    /// <summary>
    /// Rounds to the nearest whole number of frames, so float error cannot drop one: 0.1 s at 60
    /// frames a second is 6 steps.
    /// </summary>
    static void Run(StateMachinePlayer a, float seconds, float dt = Frame)
    {
        int frames = (int)MathF.Round(seconds / dt);
        for (int i = 0; i < frames; i++) a.Step(dt);
    }

    /// <summary>
    /// Index 2 is the Arm in the rig's order. The local pose leaves out what the root and spine do.
    /// </summary>
    static float ArmX(StateMachinePlayer a) => a.Skeleton.LocalPose[2].Position.X;

    [Fact]
    public void Bool_condition_cross_fades_and_then_reports_the_new_state()
    {
        var (a, _) = Soldier();
        a.Step(Frame);
        Assert.True(a.IsInState(0, "Idle"));

        // During the 0.2 s blend Idle stays the current state and Walk is only the next one; they
        // change over when the blend ends.
        a.SetBool("Walk", true);
        a.Step(Frame);
        Assert.True(a.IsInTransition(0));
        Assert.True(a.GetCurrentStateInfo(0).IsName("Idle"));
        Assert.True(a.GetNextStateInfo(0).IsName("Walk"));

        Run(a, 0.1f);
        Assert.InRange(ArmX(a), 1.3f, 1.7f);   // half-way between the idle arm (1) and the walk arm (2)

        // Together with the 0.1 s above this makes 0.25 s, past the end of the 0.2 s blend.
        Run(a, 0.15f);
        Assert.False(a.IsInTransition(0));
        Assert.True(a.IsInState(0, "Walk"));
        Assert.Equal(2f, ArmX(a), 4);
    }

    [Fact]
    public void Trigger_waits_until_a_transition_takes_it_and_is_consumed_once()
    {
        var (a, _) = Soldier();
        a.SetBool("Dead", true);
        a.SetTrigger("Hit");
        Run(a, 0.5f);
        Assert.True(a.IsInState(0, "Idle"));
        Assert.True(a.IsTriggerSet("Hit"));      // no transition could use it yet

        a.SetBool("Dead", false);
        a.Step(Frame);
        Assert.True(a.IsInState(0, "Hit_1"));
        Assert.False(a.IsTriggerSet("Hit"));

        // The step that enters the state leaves it at time 0, so one more frame gives (1/60) / 0.5
        // = 0.033. A second entry would put it back to 0.
        a.Step(Frame);
        Assert.True(a.IsInState(0, "Hit_1"));
        Assert.InRange(a.GetCurrentStateInfo(0).NormalizedTime, 0.02f, 0.05f);   // not restarted by a leftover trigger
    }

    [Fact]
    public void ResetTrigger_cancels_a_pending_trigger()
    {
        var (a, _) = Soldier();
        a.SetBool("Dead", true);
        a.SetTrigger("Hit");
        a.Step(Frame);
        a.ResetTrigger("Hit");
        // Dead no longer blocks the hit from here on, so only the reset can keep the soldier in
        // Idle.
        a.SetBool("Dead", false);
        Run(a, 0.2f);
        Assert.True(a.IsInState(0, "Idle"));
    }

    [Fact]
    public void Exit_time_holds_the_state_until_its_clip_has_played()
    {
        var (a, events) = Soldier();
        a.SetTrigger("Hit");
        a.Step(Frame);
        // 24 frames are 0.4 s of the 0.5 s clip, short of the exit point; the 9 frames after them
        // reach 0.55 s and cross it. HitEnd sits at that same point and must still be raised once
        // as the state is left.
        Run(a, 0.4f);
        Assert.True(a.IsInState(0, "Hit_1"));
        Run(a, 0.15f);
        Assert.True(a.IsInState(0, "Idle"));
        Assert.Single(events, "HitEnd");
    }

    [Fact]
    public void Normalised_time_counts_loops_in_its_whole_part()
    {
        var (a, _) = Soldier();
        // 50 steps of 0.05 s on the one-second Idle: two full loops and half of a third.
        Run(a, 2.5f, 0.05f);
        var info = a.GetCurrentStateInfo(0);
        Assert.Equal(2.5f, info.NormalizedTime, 3);
        Assert.Equal(1f, info.Length);
        Assert.True(info.Loop);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.5f)]
    [InlineData(0.9f, 1.8f)]
    public void Play_from_a_normalised_time_starts_there_and_samples_that_instant(float normalized, float seconds)
    {
        // The arm moves one unit a second, so its X reads directly as the clip time: 0.25 of 2 s
        // gives 0.5.
        var walk = AnimationClip.Create("Walk", Rig, 2f, true)
            .Position("Arm", 0f, Vector3.Zero).Position("Arm", 2f, new Vector3(2, 0, 0)).Build();
        var c = new AnimationStateMachine("Hostage", Rig);
        c.AddLayer("Base").AddState("TiedUp", walk);
        var a = new StateMachinePlayer(c, new Skeleton(Rig));

        a.Play("TiedUp", 0, normalized);
        Assert.Equal(normalized, a.GetCurrentStateInfo(0).NormalizedTime);
        // A zero step evaluates the pose without moving the clock on.
        a.Step(0f);
        Assert.Equal(seconds, ArmX(a), 4);
    }

    [Fact]
    public void Unknown_states_and_parameters_are_ignored()
    {
        var (a, _) = Soldier();
        a.Play("NoSuchState");
        a.SetBool("NoSuchParameter", true);
        // Had the float been taken as true, GetBool below would return it.
        a.SetFloat("Walk", 1f);     // wrong type
        a.Step(Frame);
        Assert.True(a.IsInState(0, "Idle"));
        Assert.False(a.GetBool("Walk"));
    }

    [Fact]
    public void Events_fire_once_per_loop_even_across_a_long_frame()
    {
        var (a, events) = Soldier();
        // Without the bool, the Walk to Idle transition would leave the state as soon as it was
        // stepped.
        a.SetBool("Walk", true);
        a.Play("Walk");
        Run(a, 6f);                       // three loops of a 2 s clip, step event at 1 s of each
        Assert.Equal(3, events.Count(e => e == "Step"));

        events.Clear();
        // Goes from 6 s to 10 s in one step, crossing the events at 7 s and 9 s.
        a.Step(4f);                       // a hitch spanning two loops
        Assert.Equal(2, events.Count(e => e == "Step"));
    }

    [Fact]
    public void Event_at_the_start_fires_when_the_state_is_entered()
    {
        var clip = AnimationClip.Create("Type", Rig, 1f, true).Position("Arm", 0f, Vector3.Zero).Event("BombButtonPress", 0f).Build();
        var c = new AnimationStateMachine("Hands", Rig);
        c.AddLayer("Base").AddState("Type", clip);
        var a = new StateMachinePlayer(c, new Skeleton(Rig));
        int presses = 0;
        a.Events.Bind("BombButtonPress", () => presses++);

        Run(a, 0.5f);
        Assert.Equal(1, presses);
        // Reaches 1.5 s; the wrap at 1 s passes the clip's start again and gives the second press.
        Run(a, 1f);
        Assert.Equal(2, presses);
    }

    [Fact]
    public void Looping_exit_time_is_offered_once_per_loop()
    {
        var (a, _) = Soldier((c, l) =>
        {
            c.AddBool("Crouch");
            l.AddState("Crouch", Clip("Crouch", 1f, true, 5f));
            // The condition and the exit time must be met together: the bool alone does not start
            // the transition between exit points.
            l.AddTransition("Idle", "Crouch").When("Crouch").AfterExitTime(0.5f).Blend(0f);
        });
        // Passes the first exit point at 0.5 s while Crouch is still false, so that chance is gone
        // by the time the bool is set.
        Run(a, 0.6f);
        a.SetBool("Crouch", true);
        Run(a, 0.3f);                      // 0.9: the exit point of this loop has passed
        Assert.True(a.IsInState(0, "Idle"));
        Run(a, 0.65f);                     // 1.55: crossed the next loop's exit point
        Assert.True(a.IsInState(0, "Crouch"));
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(1.5f, 1.5f)]
    [InlineData(2f, 2f)]
    [InlineData(9f, 3f)]
    public void Blend_tree_mixes_neighbouring_poses_by_its_parameter(float stateId, float expectedArm)
    {
        var c = new AnimationStateMachine("Patrol", Rig).AddFloat("State_ID");
        // Entries are added out of threshold order on purpose of the check, and each clip's arm X
        // equals its threshold. The expected arm is therefore the parameter itself, 1.5 lying
        // midway between Walk and Run, until 9 is held at the last entry, 3.
        var tree = new BlendTree1D("State_ID")
            .Add(2f, Clip("Run", 0.8f, true, 2f))
            .Add(0f, Clip("Idle", 1f, true, 0f))
            .Add(3f, Clip("Fire", 0.3f, true, 3f))
            .Add(1f, Clip("Walk", 1.2f, true, 1f));
        c.AddLayer("Base").AddState("Locomotion", tree);
        var a = new StateMachinePlayer(c, new Skeleton(Rig));
        a.SetFloat("State_ID", stateId);
        a.Step(Frame);
        Assert.Equal(expectedArm, ArmX(a), 4);
    }

    [Fact]
    public void Masked_layer_overrides_only_its_bones_by_its_weight()
    {
        var (a, _) = Soldier((c, _) =>
        {
            // The second layer has weight 0.5: the arm becomes 1 + (11 - 1) * 0.5 = 6. The clip
            // also moves the root to 7, which the mask must keep out of the pose.
            var upper = c.AddLayer("Upper", 0.5f);
            upper.BoneMask = ["Arm"];
            upper.AddState("Rifle_Reload_2", Clip("Reload", 1f, true, 11f, rootX: 7f));
        });
        a.Step(Frame);
        Assert.Equal(6f, ArmX(a), 4);                                  // halfway from idle 1 to reload 11
        Assert.Equal(0f, a.Skeleton.LocalPose[0].Position.X, 4);       // root untouched by the masked layer
        Assert.True(a.GetCurrentStateInfo(1).IsName("Rifle_Reload_2"));
        Assert.True(a.GetCurrentStateInfo(1).NormalizedTime > 0f);
    }

    [Fact]
    public void Broken_definitions_are_reported_with_their_place()
    {
        var c = new AnimationStateMachine("Broken", Rig).AddBool("Go");
        var l = c.AddLayer("Base");
        l.AddState("Idle");
        l.AddTransition("Idle", "Missing").When("Go");
        // The bad target is caught when the player is constructed, before any step, and the
        // message names both the layer and the missing state.
        var e = Assert.Throws<InvalidOperationException>(() => new StateMachinePlayer(c, new Skeleton(Rig)));
        Assert.Contains("layer \"Base\"", e.Message);
        Assert.Contains("\"Missing\"", e.Message);
    }

    [Fact]
    public void Skeleton_matrices_chain_parent_transforms()
    {
        var skeleton = new Skeleton(Rig);
        skeleton.LocalPose[1].Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        // Matrices are computed from the local pose here, so this has to follow the rotation edit
        // and come before the bone reads.
        skeleton.EvaluateMatrices();
        var arm = skeleton.BoneModelPosition(2);
        // The spine turned a quarter right-handed about Y, so the arm's +X offset points to -Z.
        Assert.Equal(0f, arm.X, 4);
        Assert.Equal(1f, arm.Y, 4);
        Assert.Equal(-0.5f, arm.Z, 4);
        var world = skeleton.BoneWorldMatrix(2, Matrix4x4.CreateTranslation(10, 0, 0));
        Assert.Equal(10f, world.Translation.X, 4);
        var all = new Matrix4x4[3];
        // Fills one matrix per bone in rig order, and must agree exactly with the single-bone call
        // above.
        skeleton.WorldMatrices(Matrix4x4.CreateTranslation(10, 0, 0), all);
        Assert.Equal(world, all[2]);
    }
}
