// The terrorist's clips and state machine as data: locomotion by "Vertical", crouch, leaning out of cover, the shot's
// kick, hit flinches, the flash-bang daze and the reload on its own layer ("Rifle_Reload_2" on layer 3).
using System.Numerics;
using DeadCircle.Engine.Animation;

namespace DeadCircle.Game.Enemies.Terrorist;

/// <summary>
/// Build turns a skeleton into the soldier's complete state machine, with the clips keyed in code
/// from angles in degrees. Small helpers write one pose at one time into a clip builder, Pose and
/// Gait repeat them into looping clips, and Build adds the one-shot clips, declares the parameters
/// and wires four layers: the body's base, then recoil, flinch or daze, and reload over the upper
/// body. The soldier's behaviours steer the result by setting parameters by name, so a name changed
/// here must change there too.
/// </summary>
public static class TerroristAnimations
{
    public const string ReloadState = "Rifle_Reload_2";
    public const string Locomotion = "Locomotion", Crouch = "Crouch", CoverLeft = "CoverLeft", CoverRight = "CoverRight";

    /// <summary>Every parameter the soldier's code drives, with its kind.</summary>
    public static readonly (string Name, AnimationParameterType Type)[] Parameters =
    [
        ("IsShoot", AnimationParameterType.Bool), ("isCrouch", AnimationParameterType.Bool),
        ("StandingPose", AnimationParameterType.Float), ("ReloadTrg", AnimationParameterType.Trigger),
        ("Vertical", AnimationParameterType.Float), ("Horizontal", AnimationParameterType.Float),
        ("InputMagnitude", AnimationParameterType.Float), ("IsStopRU", AnimationParameterType.Bool),
        ("IsStopLU", AnimationParameterType.Bool), ("VerAimAngle", AnimationParameterType.Float),
        ("HorAimAngle", AnimationParameterType.Float), ("isCoverLeft", AnimationParameterType.Bool),
        ("isCoverRight", AnimationParameterType.Bool), ("IsReload", AnimationParameterType.Bool),
        ("IsDead", AnimationParameterType.Bool), ("isFlash", AnimationParameterType.Bool),
        ("HitTrg", AnimationParameterType.Trigger),
    ];

    const string Hips = "mixamorig:Hips", Spine = "mixamorig:Spine", Head = "mixamorig:Head";
    const string LArm = "mixamorig:LeftArm", LFore = "mixamorig:LeftForeArm", RArm = "mixamorig:RightArm", RFore = "mixamorig:RightForeArm";
    const string LUp = "mixamorig:LeftUpLeg", LLeg = "mixamorig:LeftLeg", RUp = "mixamorig:RightUpLeg", RLeg = "mixamorig:RightLeg";
    const string LHand = "mixamorig:LeftHand", RHand = "mixamorig:RightHand";

    /// <summary>
    /// Takes degrees with pitch first, since most keys bend a joint about X alone; the library call
    /// wants radians with yaw first, so the order is swapped here.
    /// </summary>
    static Quaternion R(float pitch, float yaw = 0, float roll = 0) =>
        Quaternion.CreateFromYawPitchRoll(yaw * MathF.PI / 180f, pitch * MathF.PI / 180f, roll * MathF.PI / 180f);

    /// <summary>
    /// Keys both arms in the rifle hold. The kick goes onto the upper arms and comes off the right
    /// forearm, so a kick of 5 gives 85 and 5 instead of 80 and 10, and the right arm's total pitch
    /// stays 90.
    /// </summary>
    static void Aim(ClipBuilder c, float t, float kick = 0)
    {
        c.Rotation(RArm, t, R(80 + kick, 0, 10)).Rotation(RFore, t, R(10 - kick)).Rotation(RHand, t, R(0));
        c.Rotation(LArm, t, R(75 + kick, 15, 55)).Rotation(LFore, t, R(5)).Rotation(LHand, t, R(0));
    }

    static void Low(ClipBuilder c, float t)
    {
        c.Rotation(RArm, t, R(30, 0, 12)).Rotation(RFore, t, R(55)).Rotation(LArm, t, R(25, 35, 55)).Rotation(LFore, t, R(10));
    }

    /// <summary>
    /// Straight legs under hips at the given height; a clip that moves the hips a little, as
    /// AimStand does with 0.94 at its middle key, passes its own height.
    /// </summary>
    static void Stand(ClipBuilder c, float t, float hips = 0.95f)
    {
        c.Position(Hips, t, new Vector3(0, hips, 0));
        c.Rotation(LUp, t, R(0)).Rotation(LLeg, t, R(0)).Rotation(RUp, t, R(0)).Rotation(RLeg, t, R(0));
    }

    /// <summary>
    /// Calls the pose function once per key time. The clip loops, so the times must include 0 and
    /// the length, and the function must give the same pose at both, or the loop jumps.
    /// </summary>
    static AnimationClip Pose(string name, SkeletonDefinition s, float length, Action<ClipBuilder, float> at, params float[] times)
    {
        var c = AnimationClip.Create(name, s, length, loop: true);
        foreach (var t in times) at(c, t);
        return c.Build();
    }

    /// <summary>
    /// One full stride in five keys a quarter apart, the last repeating the first so that the loop
    /// closes. The hips dip to 0.92 on the even keys, where the legs are furthest apart, and rise
    /// to 0.95 as they pass.
    /// </summary>
    static AnimationClip Gait(string name, SkeletonDefinition s, float length, float swing, float knee, float lean, bool aim)
    {
        var c = AnimationClip.Create(name, s, length, loop: true);
        float q = length / 4;
        float[] times = [0, q, 2 * q, 3 * q, length];
        float[] left = [swing, 0, -swing, 0, swing];
        float[] leftKnee = [-5, -knee, -10, -knee * 0.3f, -5];
        for (int i = 0; i < times.Length; i++)
        {
            // The right leg takes the left leg's value from half a cycle away: keys 0 to 4 read
            // entries 2, 3, 0, 1, 2. With a swing of 24 the left thigh starts at 24 and the right
            // at -24.
            int m = (i + 2) % 4;
            c.Position(Hips, times[i], new Vector3(0, i % 2 == 0 ? 0.92f : 0.95f, 0));
            c.Rotation(LUp, times[i], R(left[i])).Rotation(LLeg, times[i], R(leftKnee[i]));
            c.Rotation(RUp, times[i], R(left[m])).Rotation(RLeg, times[i], R(leftKnee[m]));
            c.Rotation(Spine, times[i], R(lean));
            if (aim) Aim(c, times[i]);
            else Low(c, times[i]);
        }
        return c.Build();
    }

    public static AnimationStateMachine Build(SkeletonDefinition skeleton)
    {
        // The exact comparison with 1.5 works because t is the very literal passed in the list of
        // times; change one and the other must follow, or the glance to the side is lost.
        var idle = Pose("Idle", skeleton, 3f, (c, t) => { Stand(c, t); Low(c, t); c.Rotation(Head, t, R(t == 1.5f ? 3 : 0, t == 1.5f ? 12 : 0)); }, 0, 1.5f, 3);
        var aim = Pose("AimStand", skeleton, 2f, (c, t) => { Stand(c, t, t == 1 ? 0.94f : 0.95f); c.Rotation(Spine, t, R(0, 20)); Aim(c, t); }, 0, 1, 2);
        var walk = Gait("Walk", skeleton, 1.1f, 24, 35, -4, aim: false);
        var run = Gait("Run", skeleton, 0.7f, 40, 70, -14, aim: true);
        var crouch = Pose("CrouchAim", skeleton, 2f, (c, t) =>
        {
            c.Position(Hips, t, new Vector3(0, 0.54f, 0.05f));
            c.Rotation(LUp, t, R(95)).Rotation(LLeg, t, R(-95)).Rotation(RUp, t, R(20, 0, 8)).Rotation(RLeg, t, R(-110));
            c.Rotation(Spine, t, R(-10, 20));
            Aim(c, t);
        }, 0, 2);
        // One pose for both sides, mirrored by the sign: -1 moves the hips to X -0.12 with a roll
        // of 22, and 1 moves them to 0.12 with a roll of -22.
        AnimationClip Lean(string name, float side) => Pose(name, skeleton, 1f, (c, t) =>
        {
            Stand(c, t);
            c.Position(Hips, t, new Vector3(0.12f * side, 0.95f, 0));
            c.Rotation(Spine, t, R(0, 10 * side, -22 * side));
            Aim(c, t);
        }, 0, 1);
        var leanL = Lean("LeanLeft", -1);
        var leanR = Lean("LeanRight", 1);

        var fire = AnimationClip.Create("FireRecoil", skeleton, 0.18f, loop: false);
        // Starts and ends in the plain aiming hold, so repeated shots join without a jump; the
        // kick peaks at 0.05 s.
        Aim(fire, 0);
        Aim(fire, 0.05f, kick: 5);
        Aim(fire, 0.18f);

        var reload = AnimationClip.Create(ReloadState, skeleton, 1.4f, loop: false);
        foreach (var t in new[] { 0f, 0.35f, 0.7f, 1.05f, 1.4f })
        {
            // True for the three middle keys. The first and last keys repeat the arm angles of
            // Aim, so the reload leaves the firing hold and comes back to it.
            bool down = t is > 0.2f and < 1.2f;
            reload.Rotation(RArm, t, R(down ? 45 : 80, 0, 10)).Rotation(RFore, t, R(down ? 40 : 10));
            // The left hand goes down to the pouch and back with a new magazine.
            reload.Rotation(LArm, t, R(t == 0.7f ? 5 : down ? 40 : 75, 15, t == 0.7f ? 20 : 55)).Rotation(LFore, t, R(t == 0.7f ? 60 : 5));
        }

        var hit = AnimationClip.Create("Hit", skeleton, 0.45f, loop: false);
        hit.Rotation(Spine, 0, R(0)).Rotation(Spine, 0.1f, R(16, 10, 6)).Rotation(Spine, 0.45f, R(0));
        hit.Rotation(Head, 0, R(0)).Rotation(Head, 0.1f, R(20)).Rotation(Head, 0.45f, R(0));

        // Dazed by a flash-bang: the free arm over the eyes, the head turned away.
        var dazed = Pose("Dazed", skeleton, 1f, (c, t) =>
        {
            c.Rotation(LArm, t, R(140, 20, 30)).Rotation(LFore, t, R(110));
            c.Rotation(RArm, t, R(20, 0, 15)).Rotation(RFore, t, R(40));
            c.Rotation(Head, t, R(t == 0.5f ? 25 : 20, t == 0.5f ? -30 : -15));
        }, 0, 0.5f, 1);

        var m = new AnimationStateMachine("terrorist", skeleton);
        // The conditions below refer to these parameters by name, so a new condition needs its
        // parameter in the list first.
        foreach (var (name, type) in Parameters)
        {
            switch (type)
            {
                case AnimationParameterType.Bool: m.AddBool(name); break;
                case AnimationParameterType.Trigger: m.AddTrigger(name); break;
                default: m.AddFloat(name); break;
            }
        }

        var baseLayer = m.AddLayer("Base");
        // "Vertical" 0 stands (aiming from the combat stance), the walking and running values move.
        baseLayer.AddState(Locomotion, new BlendTree1D("Vertical").Add(0f, aim).Add(0.2f, walk).Add(0.8f, run));
        baseLayer.AddState("Idle", idle);
        baseLayer.AddState(Crouch, crouch);
        baseLayer.AddState(CoverLeft, leanL);
        baseLayer.AddState(CoverRight, leanR);
        baseLayer.DefaultState = "Idle";
        // Two separate transitions act as "either": a raised StandingPose or movement takes him
        // out of Idle. The behaviours set StandingPose to 0.1 to pass this 0.05 threshold.
        baseLayer.AddTransition("Idle", Locomotion).When("StandingPose", ConditionMode.Greater, 0.05f).Blend(0.25f);
        baseLayer.AddTransition("Idle", Locomotion).When("Vertical", ConditionMode.Greater, 0.05f).Blend(0.25f);
        // Conditions on one transition must all hold, so he relaxes only when he is neither posed,
        // moving nor shooting.
        baseLayer.AddTransition(Locomotion, "Idle").When("StandingPose", ConditionMode.Less, 0.05f).When("Vertical", ConditionMode.Less, 0.05f).When("IsShoot", ConditionMode.IfNot).Blend(0.4f);
        // Crouching needs a near-zero "Vertical", and the second way out below fires above the
        // same 0.05, so a crouch flag left set while he runs does not hold him down.
        baseLayer.AddAnyStateTransition(Crouch).When("isCrouch").When("Vertical", ConditionMode.Less, 0.05f).Blend(0.25f);
        baseLayer.AddTransition(Crouch, Locomotion).When("isCrouch", ConditionMode.IfNot).Blend(0.25f);
        baseLayer.AddTransition(Crouch, Locomotion).When("Vertical", ConditionMode.Greater, 0.05f).Blend(0.2f);
        baseLayer.AddAnyStateTransition(CoverLeft).When("isCoverLeft").Blend(0.3f);
        baseLayer.AddAnyStateTransition(CoverRight).When("isCoverRight").Blend(0.3f);
        baseLayer.AddTransition(CoverLeft, Locomotion).When("isCoverLeft", ConditionMode.IfNot).Blend(0.3f);
        baseLayer.AddTransition(CoverRight, Locomotion).When("isCoverRight", ConditionMode.IfNot).Blend(0.3f);

        string[] upperBones = [Spine, Head, LArm, LFore, LHand, RArm, RFore, RHand];
        var upper = m.AddLayer("Shoot", 1f);
        // The hips and legs are left out, so he can fire while the base layer walks, runs or
        // crouches.
        upper.BoneMask = upperBones;
        upper.AddState("Empty");
        upper.AddState("Fire", fire.Build());
        upper.DefaultState = "Empty";
        upper.AddTransition("Empty", "Fire").When("IsShoot").Blend(0.05f);
        // The recoil repeats for as long as "IsShoot" is set, at the clip's own pace of 0.18 s;
        // the bullets are timed separately by FireStep.
        upper.AddTransition("Fire", "Fire").AfterExitTime(1f).When("IsShoot").Blend(0.02f).ToSelf();
        upper.AddTransition("Fire", "Empty").AfterExitTime(1f).When("IsShoot", ConditionMode.IfNot).Blend(0.1f);

        var hurt = m.AddLayer("Hit", 1f);
        hurt.BoneMask = upperBones;
        hurt.AddState("Empty");
        hurt.AddState("Hit", hit.Build());
        hurt.AddState("Dazed", dazed);
        hurt.DefaultState = "Empty";
        // A hit cuts in from any state, the daze included. The flinch then ends in Empty, and if
        // "isFlash" is still set the next transition takes him back into Dazed.
        hurt.AddAnyStateTransition("Hit").When("HitTrg").Blend(0.05f).ToSelf();
        hurt.AddTransition("Hit", "Empty").AfterExitTime(0.95f).Blend(0.1f);
        hurt.AddTransition("Empty", "Dazed").When("isFlash").Blend(0.15f);
        hurt.AddTransition("Dazed", "Empty").When("isFlash", ConditionMode.IfNot).Blend(0.3f);

        // Added last, which makes it layer 3 counting from 0; a layer inserted before it would
        // shift that index. Spine and head are left out of the mask, so a lean or flinch still
        // shows there during a reload.
        var reloadLayer = m.AddLayer("Reload", 1f);
        reloadLayer.BoneMask = [LArm, LFore, LHand, RArm, RFore, RHand];
        reloadLayer.AddState("Empty");
        reloadLayer.AddState(ReloadState, reload.Build());
        reloadLayer.DefaultState = "Empty";
        reloadLayer.AddAnyStateTransition(ReloadState).When("ReloadTrg").Blend(0.1f);
        reloadLayer.AddTransition(ReloadState, "Empty").AfterExitTime(1f).Blend(0.15f);
        return m;
    }
}
