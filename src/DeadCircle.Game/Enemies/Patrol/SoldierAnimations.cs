// The patrol soldier's clips and state machine as data: "State_ID" blends idle, walk/run, aim and crouch; hit and fire on triggers.
using System.Numerics;
using DeadCircle.Engine.Animation;

namespace DeadCircle.Game.Enemies.Patrol;

/// <summary>
/// Builds the patrol soldier's clips from poses keyed in degrees, and the state machine that plays
/// them. Build is the way in: it lays down keys through the shared poses Stand, LowReady and Aim,
/// takes walk and run from Gait and the sidesteps from Strafe, then wires the finished clips into a
/// full-body base layer and an upper-body layer for the shot. No state is kept between calls, so
/// each Build makes its clips anew. ShipEnemy sets parameters and checks hit states by name, so a
/// renamed state or trigger has to change there too.
/// </summary>
public static class SoldierAnimations
{
    public const string Locomotion = "Locomotion", AlertLocomotion = "AlertLocomotion";
    public const string StrafeLeft = "StrafeLeft", StrafeRight = "StrafeRight";
    public const string FireTrigger = "Fire", StrafeParam = "Strafe";
    /// <summary>Event raised by walk and run clips when a foot lands.</summary>
    public const string FootstepEvent = "Footstep";

    const string Hips = "mixamorig:Hips", Spine = "mixamorig:Spine", Head = "mixamorig:Head";
    const string LArm = "mixamorig:LeftArm", LFore = "mixamorig:LeftForeArm", RArm = "mixamorig:RightArm", RFore = "mixamorig:RightForeArm";
    const string LUp = "mixamorig:LeftUpLeg", LLeg = "mixamorig:LeftLeg", RUp = "mixamorig:RightUpLeg", RLeg = "mixamorig:RightLeg";
    const string RHand = "mixamorig:RightHand", LHand = "mixamorig:LeftHand";

    static float D(float degrees) => degrees * MathF.PI / 180f;

    // Pitch about X: positive swings a hanging limb forward (-Z); positive on the spine leans it back.
    static Quaternion R(float pitch, float yaw = 0, float roll = 0) => Quaternion.CreateFromYawPitchRoll(D(yaw), D(pitch), D(roll));

    /// <summary>Rifle held low across the body (patrol).</summary>
    static void LowReady(ClipBuilder c, float t)
    {
        c.Rotation(RArm, t, R(30, 0, 12)).Rotation(RFore, t, R(55)).Rotation(RHand, t, R(10));
        // The left hand reaches across to the handguard.
        c.Rotation(LArm, t, R(25, 35, 55)).Rotation(LFore, t, R(10)).Rotation(LHand, t, R(0));
    }

    /// <summary>Rifle at the shoulder, pointing forward.</summary>
    static void Aim(ClipBuilder c, float t, float kick = 0)
    {
        // The forearm gives back the pitch the upper arm gains, so the two still add up to 90
        // degrees: 80 + 10 at rest, 84 + 6 with a kick of 4.
        c.Rotation(RArm, t, R(80 + kick, 0, 10)).Rotation(RFore, t, R(10 - kick)).Rotation(RHand, t, R(0));
        c.Rotation(LArm, t, R(75 + kick, 15, 55)).Rotation(LFore, t, R(5)).Rotation(LHand, t, R(0));
        c.Rotation(Head, t, R(-5 - kick * 0.3f));
    }

    /// <summary>
    /// Keys only the hips and legs, so a clip that starts from this pose must key its own spine and
    /// arms.
    /// </summary>
    static void Stand(ClipBuilder c, float t, float hipsY = 0.95f)
    {
        c.Position(Hips, t, new Vector3(0, hipsY, 0));
        c.Rotation(LUp, t, R(0)).Rotation(LLeg, t, R(0)).Rotation(RUp, t, R(0)).Rotation(RLeg, t, R(0));
    }

    public static AnimationStateMachine Build(SkeletonDefinition skeleton)
    {
        var idle = AnimationClip.Create("Idle", skeleton, 3f, loop: true);
        Stand(idle, 0);
        Stand(idle, 3f);
        // The first and last keys are equal, so the loop has no jump. At 1.5 s the spine leans 2
        // degrees forward and the head tips 2 degrees back, which keeps the gaze level while it
        // turns 15 degrees aside.
        foreach (var t in new[] { 0f, 1.5f, 3f })
        {
            float breathe = t == 1.5f ? 2f : 0f;
            idle.Rotation(Spine, t, R(-breathe)).Rotation(Head, t, R(breathe, t == 1.5f ? 15 : 0));
            LowReady(idle, t);
        }

        var walk = Gait("Walk", skeleton, 1.1f, swing: 24, knee: 35, lean: -4, bob: 0.03f, arms: false);
        var run = Gait("Run", skeleton, 0.7f, swing: 40, knee: 70, lean: -14, bob: 0.06f, arms: true);

        var aim = AnimationClip.Create("Aim", skeleton, 2f, loop: true);
        foreach (var t in new[] { 0f, 1f, 2f })
        {
            Stand(aim, t, t == 1f ? 0.94f : 0.95f);
            aim.Rotation(Spine, t, R(0, 20));
            // Stand has just keyed both thighs straight at this same time, so the order of the two
            // calls matters.
            aim.Rotation(LUp, t, R(10, 0, -4)).Rotation(RUp, t, R(-8, 0, 4));
            Aim(aim, t);
        }

        var crouch = AnimationClip.Create("CrouchAim", skeleton, 2f, loop: true);
        foreach (var t in new[] { 0f, 1f, 2f })
        {
            crouch.Position(Hips, t, new Vector3(0, t == 1f ? 0.53f : 0.54f, 0.05f));
            // The front thigh's 95 and shin's -95 cancel out, leaving that shin upright under the
            // knee. On the other leg 20 - 110 gives -90, a shin lying flat behind a lowered knee.
            crouch.Rotation(LUp, t, R(95)).Rotation(LLeg, t, R(-95));
            crouch.Rotation(RUp, t, R(20, 0, 8)).Rotation(RLeg, t, R(-110));
            crouch.Rotation(Spine, t, R(-10, 20));
            Aim(crouch, t);
        }

        var strafeL = Strafe("StrafeLeft", skeleton, -1);
        var strafeR = Strafe("StrafeRight", skeleton, 1);

        var fire = AnimationClip.Create("FireRecoil", skeleton, 0.18f, loop: false);
        Aim(fire, 0);
        Aim(fire, 0.05f, kick: 4);
        Aim(fire, 0.18f);
        // The spine keeps the 20 degree yaw of the aim clip throughout, so a shot fired while
        // standing leans the chest back without also twisting it.
        fire.Rotation(Spine, 0, R(0, 20)).Rotation(Spine, 0.05f, R(4, 20)).Rotation(Spine, 0.18f, R(0, 20));

        var hits = new AnimationClip[3];
        (float pitch, float yaw, float roll)[] flinch = [(18, 0, 0), (8, 25, 10), (10, -25, -12)];
        for (int i = 0; i < 3; i++)
        {
            // This name becomes the state's name and must equal its trigger. ShipEnemy sets
            // "Hit_1" to "Hit_3" and tests for the same names to hold the soldier still while he
            // flinches.
            var h = AnimationClip.Create($"Hit_{i + 1}", skeleton, 0.55f, loop: false);
            var (p, y, r) = flinch[i];
            Stand(h, 0);
            Stand(h, 0.55f);
            h.Rotation(Spine, 0, R(0)).Rotation(Spine, 0.12f, R(p, y, r)).Rotation(Spine, 0.55f, R(0));
            // The head peaks slightly before the spine, pitching further and turning half as far
            // the other way: for the second flinch, 9.6 degrees of pitch and -12.5 of yaw against
            // the spine's 8 and 25.
            h.Rotation(Head, 0, R(0)).Rotation(Head, 0.1f, R(p * 1.2f, -y * 0.5f)).Rotation(Head, 0.55f, R(0));
            h.Rotation(LUp, 0.15f, R(-8)).Rotation(RUp, 0.15f, R(12)).Rotation(RLeg, 0.15f, R(-20));
            LowReady(h, 0);
            h.Rotation(RArm, 0.15f, R(10, 0, 25)).Rotation(LArm, 0.15f, R(15, 0, -35));
            LowReady(h, 0.55f);
            hits[i] = h.Build();
        }

        var controller = new AnimationStateMachine("patrol soldier", skeleton)
            .AddFloat(ShipEnemy.StateIdParam)
            .AddBool(ShipEnemy.AlertedParam)
            .AddTrigger("Hit_1").AddTrigger("Hit_2").AddTrigger("Hit_3")
            .AddTrigger(FireTrigger)
            .AddFloat(StrafeParam);

        var baseLayer = controller.AddLayer("Base");
        Clip(idle, walk, aim, crouch, out var idleC, out var walkC, out var aimC, out var crouchC);
        var runC = run.Build();
        // 0 idle (also idleID), 2 walking, 3 firing standing, 4 firing crouched; 1 lies between idle and walking.
        baseLayer.AddState(Locomotion, new BlendTree1D(ShipEnemy.StateIdParam).Add(0, idleC).Add(2, walkC).Add(3, aimC).Add(4, crouchC));
        // Uses the same thresholds as the calm tree, so a change of alert swaps clips at an
        // unchanged "State_ID": at 2 a walk becomes a run, at 0 the idle becomes an aim.
        baseLayer.AddState(AlertLocomotion, new BlendTree1D(ShipEnemy.StateIdParam).Add(0, aimC).Add(2, runC).Add(3, aimC).Add(4, crouchC));
        baseLayer.AddState(StrafeLeft, strafeL);
        baseLayer.AddState(StrafeRight, strafeR);
        for (int i = 0; i < 3; i++) baseLayer.AddState(hits[i].Name, hits[i]);
        baseLayer.DefaultState = Locomotion;

        baseLayer.AddTransition(Locomotion, AlertLocomotion).When(ShipEnemy.AlertedParam).Blend(0.3f);
        baseLayer.AddTransition(AlertLocomotion, Locomotion).When(ShipEnemy.AlertedParam, ConditionMode.IfNot).Blend(0.4f);
        // Strafing starts beyond 0.6 and ends inside 0.4, so a value hovering around 0.5 keeps the
        // current state instead of flickering. Both strafes lead only back to AlertLocomotion, so
        // changing sides or calming down passes through it.
        baseLayer.AddTransition(AlertLocomotion, StrafeRight).When(StrafeParam, ConditionMode.Greater, 0.6f).Blend(0.2f);
        baseLayer.AddTransition(AlertLocomotion, StrafeLeft).When(StrafeParam, ConditionMode.Less, -0.6f).Blend(0.2f);
        baseLayer.AddTransition(StrafeRight, AlertLocomotion).When(StrafeParam, ConditionMode.Less, 0.4f).Blend(0.2f);
        baseLayer.AddTransition(StrafeLeft, AlertLocomotion).When(StrafeParam, ConditionMode.Greater, -0.4f).Blend(0.2f);
        for (int i = 0; i < 3; i++)
        {
            string name = hits[i].Name;
            baseLayer.AddAnyStateTransition(name).When(name).Blend(0.05f);
            // The two exits test opposite values of "Alerted", so exactly one applies when the
            // flinch ends. A hit that wakes a calm soldier also raises the alert, so he comes out
            // of it into AlertLocomotion.
            baseLayer.AddTransition(name, AlertLocomotion).AfterExitTime(0.9f).When(ShipEnemy.AlertedParam).Blend(0.15f);
            baseLayer.AddTransition(name, Locomotion).AfterExitTime(0.9f).When(ShipEnemy.AlertedParam, ConditionMode.IfNot).Blend(0.15f);
        }

        // The shot's kick plays over the arms and chest only, so the legs keep walking or crouching.
        var upper = controller.AddLayer("UpperBody", 1f);
        // These are exactly the bones the fire clip keys through Aim and its spine keys; a bone
        // added to the recoil must be added here as well.
        upper.BoneMask = [Spine, Head, LArm, LFore, LHand, RArm, RFore, RHand];
        upper.AddState("Empty");
        upper.AddState("Fire", fire.Build());
        upper.DefaultState = "Empty";
        // ToSelf lets a new shot restart the recoil while the last one is still playing.
        upper.AddAnyStateTransition("Fire").When(FireTrigger).Blend(0.02f).ToSelf();
        upper.AddTransition("Fire", "Empty").AfterExitTime(1f).Blend(0.08f);
        return controller;
    }

    /// <summary>
    /// All four builders share one type, so the compiler will not notice swapped arguments; the
    /// outputs follow the order of the inputs.
    /// </summary>
    static void Clip(ClipBuilder a, ClipBuilder b, ClipBuilder c, ClipBuilder d, out AnimationClip ca, out AnimationClip cb, out AnimationClip cc, out AnimationClip cd)
    {
        ca = a.Build();
        cb = b.Build();
        cc = c.Build();
        cd = d.Build();
    }

    static ClipBuilder Gait(string name, SkeletonDefinition skeleton, float length, float swing, float knee, float lean, float bob, bool arms)
    {
        var c = AnimationClip.Create(name, skeleton, length, loop: true);
        float half = length / 2, q = length / 4;
        // Contact (legs apart), passing (one knee up), contact (mirrored), passing, and back.
        float[] times = [0, q, half, half + q, length];
        float[] left = [swing, 0, -swing, 0, swing];
        float[] leftKnee = [-5, -knee, -10, -knee * 0.3f, -5];
        for (int i = 0; i < times.Length; i++)
        {
            float t = times[i];
            // The right leg takes the left leg's pose from half a cycle away: indices 0 to 4 read
            // 2, 3, 0, 1, 2. The last key thus repeats the first and the loop closes.
            int m = (i + 2) % 4;
            // The hips are lowest with the legs apart and highest in passing: 0.92 and 0.95 for
            // the walk.
            c.Position(Hips, t, new Vector3(0, 0.95f - (i % 2 == 0 ? bob : 0), 0));
            c.Rotation(LUp, t, R(left[i])).Rotation(LLeg, t, R(leftKnee[i]));
            c.Rotation(RUp, t, R(left[m])).Rotation(RLeg, t, R(leftKnee[m]));
            c.Rotation(Spine, t, R(lean, left[i] * 0.15f));
            if (arms) Aim(c, t);
            else LowReady(c, t);
        }
        c.Event(FootstepEvent, 0f).Event(FootstepEvent, 0.5f);
        return c;
    }

    static AnimationClip Strafe(string name, SkeletonDefinition skeleton, float side)
    {
        var c = AnimationClip.Create(name, skeleton, 0.8f, loop: true);
        float[] times = [0, 0.2f, 0.4f, 0.6f, 0.8f];
        float[] spread = [14, 0, 14, 0, 14];
        for (int i = 0; i < times.Length; i++)
        {
            float t = times[i];
            c.Position(Hips, t, new Vector3(0, i % 2 == 0 ? 0.92f : 0.95f, 0));
            // The side only flips the sign of the thigh roll; hips, knees, spine and arms move
            // alike in both clips.
            c.Rotation(LUp, t, R(0, 0, -spread[i] * side)).Rotation(RUp, t, R(0, 0, spread[i] * side));
            c.Rotation(LLeg, t, R(i % 2 == 0 ? -10 : -25)).Rotation(RLeg, t, R(i % 2 == 0 ? -10 : -25));
            c.Rotation(Spine, t, R(-4, 20));
            Aim(c, t);
        }
        c.Event(FootstepEvent, 0f).Event(FootstepEvent, 0.5f);
        return c.Build();
    }
}
