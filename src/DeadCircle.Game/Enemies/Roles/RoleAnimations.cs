// The role soldiers' clips and state machine as data: a table of poses per clip and a table of transitions, so a
// hider visibly drops behind cover, a strafer side-steps with his rifle up and a runner sprints between points.
using System.Numerics;
using DeadCircle.Engine.Animation;

namespace DeadCircle.Game.Enemies.Roles;

/// <summary>
/// Turns tables of key poses into the animation state machine of a role soldier. Build makes a clip
/// from each entry of Clips, adding the arms through Pose, then lays out a base layer from States,
/// Transitions and AnyState, and an upper-body layer for the kick of a shot. The parameter names
/// come from EnemyBase, whose code and role components set them at run time, so the tables and
/// those callers must agree on them. The clips only pose the figure; the role components move him
/// through the level.
/// </summary>
public static class RoleAnimations
{
    /// <summary>
    /// Each of these names serves as both a state and a clip. Idle is the exception: its state is
    /// EnemyBase.IdleState and its clip is "Idle".
    /// </summary>
    public const string Aim = "Aim", Crouch = "Crouch", Run = "Run", StrafeRight = "StrafeRight", StrafeLeft = "StrafeLeft";
    public const string Flashed = "Flashed", DieByBullet = "DieByBullet", DieByGrenade1 = "DieByGrenade1", DieByGrenade2 = "DieByGrenade2";
    public const string FootstepEvent = "Footstep";

    const string Hips = "mixamorig:Hips", Spine = "mixamorig:Spine", Head = "mixamorig:Head";
    const string LArm = "mixamorig:LeftArm", LFore = "mixamorig:LeftForeArm", RArm = "mixamorig:RightArm", RFore = "mixamorig:RightForeArm";
    const string LUp = "mixamorig:LeftUpLeg", LLeg = "mixamorig:LeftLeg", RUp = "mixamorig:RightUpLeg", RLeg = "mixamorig:RightLeg";

    /// <summary>One key of a clip: hips height and forward shift, and pitch/yaw/roll (degrees) of the bones that move.</summary>
    sealed record Key(float Time, float HipsY, float HipsZ, (string Bone, float P, float Y, float R)[] Bones);

    /// <summary>
    /// Picks the arm pose that Pose writes at every key of a clip, so the key tables list only
    /// hips, legs, spine and head. Low is handled by the default case there.
    /// </summary>
    enum Arms { Low, Up, Face }

    /// <summary>
    /// Length is in seconds and the last key sits exactly on it. A looping clip repeats its first
    /// pose in that last key, or the figure would jump each time the clip starts over.
    /// </summary>
    sealed record ClipData(string Name, float Length, bool Loop, Arms Arms, Key[] Keys, bool Footsteps = false);

    /// <summary>
    /// Zero rotation for both thighs and shins, spread into the keys of a standing figure so that
    /// the legs have a key there too.
    /// </summary>
    static readonly (string, float, float, float)[] Straight = [(LUp, 0, 0, 0), (LLeg, 0, 0, 0), (RUp, 0, 0, 0), (RLeg, 0, 0, 0)];

    static Key K(float t, float hipsY, float hipsZ, params (string, float, float, float)[] bones) => new(t, hipsY, hipsZ, bones);

    /// <summary>
    /// Angles are pitch, yaw, roll in degrees. Shin pitch is zero or negative throughout, the
    /// direction in which a knee folds the foot back. The second half of the run mirrors the first:
    /// the left thigh goes from 45 to -40 by 0.3 s while the right goes from -40 to 45. The three
    /// deaths do not loop, and each ends with the hips at 0.14, near the ground.
    /// </summary>
    static readonly ClipData[] Clips =
    [
        new("Idle", 3f, true, Arms.Low, [K(0, 0.95f, 0, [.. Straight, (Spine, 0, 0, 0), (Head, 0, 0, 0)]),
            K(1.5f, 0.95f, 0, [.. Straight, (Spine, -2, 0, 0), (Head, 3, -20, 0)]), K(3f, 0.95f, 0, [.. Straight, (Spine, 0, 0, 0), (Head, 0, 0, 0)])]),
        new(Aim, 2f, true, Arms.Up, [K(0, 0.95f, 0, (LUp, 10, 0, -4), (RUp, -8, 0, 4), (LLeg, 0, 0, 0), (RLeg, 0, 0, 0), (Spine, 0, 20, 0)),
            K(1f, 0.94f, 0, (LUp, 10, 0, -4), (RUp, -8, 0, 4), (LLeg, 0, 0, 0), (RLeg, 0, 0, 0), (Spine, 0, 20, 0)),
            K(2f, 0.95f, 0, (LUp, 10, 0, -4), (RUp, -8, 0, 4), (LLeg, 0, 0, 0), (RLeg, 0, 0, 0), (Spine, 0, 20, 0))]),
        // Folded low behind cover: hips at knee height, back bent, head down; the whole body below a car's roof line.
        new(Crouch, 2f, true, Arms.Low, [K(0, 0.42f, 0.1f, (LUp, 120, 0, 0), (LLeg, -130, 0, 0), (RUp, 110, 0, 6), (RLeg, -140, 0, 0), (Spine, 40, 0, 0), (Head, 20, 0, 0)),
            K(1f, 0.41f, 0.1f, (LUp, 120, 0, 0), (LLeg, -130, 0, 0), (RUp, 110, 0, 6), (RLeg, -140, 0, 0), (Spine, 42, 0, 0), (Head, 25, 0, 0)),
            K(2f, 0.42f, 0.1f, (LUp, 120, 0, 0), (LLeg, -130, 0, 0), (RUp, 110, 0, 6), (RLeg, -140, 0, 0), (Spine, 40, 0, 0), (Head, 20, 0, 0))]),
        new(Run, 0.6f, true, Arms.Up, [K(0, 0.92f, 0, (LUp, 45, 0, 0), (LLeg, -10, 0, 0), (RUp, -40, 0, 0), (RLeg, -60, 0, 0), (Spine, -16, 0, 0)),
            K(0.15f, 0.96f, 0, (LUp, 0, 0, 0), (LLeg, -80, 0, 0), (RUp, 0, 0, 0), (RLeg, -5, 0, 0), (Spine, -16, 0, 0)),
            K(0.3f, 0.92f, 0, (LUp, -40, 0, 0), (LLeg, -60, 0, 0), (RUp, 45, 0, 0), (RLeg, -10, 0, 0), (Spine, -16, 0, 0)),
            K(0.45f, 0.96f, 0, (LUp, 0, 0, 0), (LLeg, -5, 0, 0), (RUp, 0, 0, 0), (RLeg, -80, 0, 0), (Spine, -16, 0, 0)),
            K(0.6f, 0.92f, 0, (LUp, 45, 0, 0), (LLeg, -10, 0, 0), (RUp, -40, 0, 0), (RLeg, -60, 0, 0), (Spine, -16, 0, 0))], Footsteps: true),
        // Legs spread and close sideways, body square to the player, rifle up.
        new(StrafeRight, 0.8f, true, Arms.Up, StrafeKeys(1), Footsteps: true),
        new(StrafeLeft, 0.8f, true, Arms.Up, StrafeKeys(-1), Footsteps: true),
        new(Flashed, 1.6f, false, Arms.Face, [K(0, 0.95f, 0, [.. Straight, (Spine, 0, 0, 0), (Head, 0, 0, 0)]),
            K(0.3f, 0.85f, 0.05f, (LUp, 25, 0, 0), (LLeg, -30, 0, 0), (RUp, 20, 0, 0), (RLeg, -30, 0, 0), (Spine, 30, 25, 0), (Head, 30, 0, 0)),
            K(1.6f, 0.85f, 0.05f, (LUp, 25, 0, 0), (LLeg, -30, 0, 0), (RUp, 20, 0, 0), (RLeg, -30, 0, 0), (Spine, 30, -25, 0), (Head, 30, 0, 0))]),
        new(DieByBullet, 1.1f, false, Arms.Low, [K(0, 0.95f, 0, [.. Straight, (Spine, 0, 0, 0)]),
            K(0.4f, 0.55f, 0.2f, (LUp, 70, 0, 0), (LLeg, -90, 0, 0), (RUp, 60, 0, 0), (RLeg, -100, 0, 0), (Spine, -20, 0, 0), (Head, -20, 0, 0)),
            K(1.1f, 0.14f, 0.7f, (LUp, 10, 0, 0), (LLeg, -10, 0, 0), (RUp, 20, 0, 0), (RLeg, -15, 0, 0), (Spine, -85, 0, 0), (Head, -10, 0, 0))]),
        new(DieByGrenade1, 1f, false, Arms.Low, [K(0, 0.95f, 0, [.. Straight, (Spine, 0, 0, 0)]),
            K(0.3f, 0.9f, 0.8f, (LUp, -20, 0, 0), (LLeg, -30, 0, 0), (RUp, -10, 0, 0), (RLeg, -40, 0, 0), (Spine, -50, 0, 0), (Head, -30, 0, 0)),
            K(1f, 0.14f, 1.6f, (LUp, 0, 0, 0), (LLeg, 0, 0, 0), (RUp, 0, 0, 0), (RLeg, 0, 0, 0), (Spine, -90, 0, 0), (Head, 0, 0, 0))]),
        new(DieByGrenade2, 1f, false, Arms.Low, [K(0, 0.95f, 0, [.. Straight, (Spine, 0, 0, 0)]),
            K(0.3f, 0.8f, -0.4f, (LUp, 40, 0, 0), (LLeg, -40, 0, 0), (RUp, 50, 0, 0), (RLeg, -50, 0, 0), (Spine, 50, 30, 20), (Head, 20, 0, 0)),
            K(1f, 0.14f, -1.1f, (LUp, 0, 0, 0), (LLeg, 0, 0, 0), (RUp, 0, 0, 0), (RLeg, 0, 0, 0), (Spine, 90, 30, 20), (Head, 10, 0, 0))]),
    ];

    /// <summary>
    /// The side is 1 or -1 and flips only the roll of the thighs: at time 0 the left thigh has -16
    /// for 1 and 16 for -1. As the legs pass each other at 0.2 and 0.6 s the roll is zero, the
    /// knees bend from 10 to 25 degrees and the hips rise from 0.92 to 0.95.
    /// </summary>
    static Key[] StrafeKeys(float side) =>
    [
        K(0, 0.92f, 0, (LUp, 0, 0, -16 * side), (RUp, 0, 0, 16 * side), (LLeg, -10, 0, 0), (RLeg, -10, 0, 0), (Spine, -4, 20, 0)),
        K(0.2f, 0.95f, 0, (LUp, 0, 0, 0), (RUp, 0, 0, 0), (LLeg, -25, 0, 0), (RLeg, -25, 0, 0), (Spine, -4, 20, 0)),
        K(0.4f, 0.92f, 0, (LUp, 0, 0, 16 * side), (RUp, 0, 0, -16 * side), (LLeg, -10, 0, 0), (RLeg, -10, 0, 0), (Spine, -4, 20, 0)),
        K(0.6f, 0.95f, 0, (LUp, 0, 0, 0), (RUp, 0, 0, 0), (LLeg, -25, 0, 0), (RLeg, -25, 0, 0), (Spine, -4, 20, 0)),
        K(0.8f, 0.92f, 0, (LUp, 0, 0, -16 * side), (RUp, 0, 0, 16 * side), (LLeg, -10, 0, 0), (RLeg, -10, 0, 0), (Spine, -4, 20, 0)),
    ];

    /// <summary>Which clip each state plays.</summary>
    static readonly (string State, string Clip)[] States =
    [
        (EnemyBase.IdleState, "Idle"), (Aim, Aim), (Crouch, Crouch), (Run, Run), (StrafeRight, StrafeRight), (StrafeLeft, StrafeLeft),
        (Flashed, Flashed), (DieByBullet, DieByBullet), (DieByGrenade1, DieByGrenade1), (DieByGrenade2, DieByGrenade2),
    ];

    /// <summary>From (null: any state), to, parameter, true or false, blend seconds.</summary>
    static readonly (string? From, string To, string Param, bool Is, float Blend)[] Transitions =
    [
        (EnemyBase.IdleState, Aim, EnemyBase.AimParam, true, 0.3f),
        (Aim, EnemyBase.IdleState, EnemyBase.AimParam, false, 0.3f),
        (Aim, Crouch, EnemyBase.CrouchParam, true, 0.25f),
        (Crouch, Aim, EnemyBase.CrouchParam, false, 0.25f),
        (EnemyBase.IdleState, Crouch, EnemyBase.CrouchParam, true, 0.25f),
        (Aim, Run, EnemyBase.RunParam, true, 0.15f),
        (Run, Aim, EnemyBase.RunParam, false, 0.2f),
        (Aim, StrafeRight, EnemyBase.WalkRightParam, true, 0.2f),
        (StrafeRight, Aim, EnemyBase.WalkRightParam, false, 0.2f),
        (Aim, StrafeLeft, EnemyBase.WalkLeftParam, true, 0.2f),
        (StrafeLeft, Aim, EnemyBase.WalkLeftParam, false, 0.2f),
        (StrafeRight, StrafeLeft, EnemyBase.WalkLeftParam, true, 0.15f),
        (StrafeLeft, StrafeRight, EnemyBase.WalkRightParam, true, 0.15f),
    ];

    /// <summary>Triggers that cut in from any state, and where they lead.</summary>
    static readonly (string Trigger, string To, float Blend)[] AnyState =
    [
        (EnemyBase.FlashedTrigger, Flashed, 0.1f),
        (EnemyBase.DieByBulletTrigger, DieByBullet, 0.08f),
        (EnemyBase.DieByGrenade1Trigger, DieByGrenade1, 0.05f),
        (EnemyBase.DieByGrenade2Trigger, DieByGrenade2, 0.05f),
    ];

    static float D(float degrees) => degrees * MathF.PI / 180f;
    /// <summary>
    /// The tables give pitch first, but CreateFromYawPitchRoll takes yaw first, so the order is
    /// swapped here.
    /// </summary>
    static Quaternion R(float pitch, float yaw = 0, float roll = 0) => Quaternion.CreateFromYawPitchRoll(D(yaw), D(pitch), D(roll));

    /// <summary>
    /// Keys both arms at one time of the clip. The kick counts only for Arms.Up.
    /// </summary>
    static void Pose(ClipBuilder c, float t, Arms arms, float kick = 0)
    {
        switch (arms)
        {
            case Arms.Up:
                // A kick of 5 turns the right upper arm from 80 to 85 and its forearm from 10 to
                // 5, so the two pitches still add up to 90. The left upper arm goes from 75 to 80
                // and its forearm stays at 5.
                c.Rotation(RArm, t, R(80 + kick, 0, 10)).Rotation(RFore, t, R(10 - kick));
                c.Rotation(LArm, t, R(75 + kick, 15, 55)).Rotation(LFore, t, R(5));
                break;
            case Arms.Face:
                // Forearms over the eyes.
                c.Rotation(RArm, t, R(60, 0, 30)).Rotation(RFore, t, R(120));
                c.Rotation(LArm, t, R(60, 0, -30)).Rotation(LFore, t, R(120));
                break;
            default:
                c.Rotation(RArm, t, R(30, 0, 12)).Rotation(RFore, t, R(55));
                c.Rotation(LArm, t, R(25, 35, 55)).Rotation(LFore, t, R(10));
                break;
        }
    }

    public static AnimationStateMachine Build(SkeletonDefinition skeleton)
    {
        var clips = new Dictionary<string, AnimationClip>(StringComparer.Ordinal);
        foreach (var data in Clips)
        {
            var c = AnimationClip.Create(data.Name, skeleton, data.Length, data.Loop);
            foreach (var k in data.Keys)
            {
                // The sideways part stays 0 even in the strafes, because EnemyStrafer shifts the
                // soldier himself.
                c.Position(Hips, k.Time, new Vector3(0, k.HipsY, k.HipsZ));
                foreach (var (bone, p, y, r) in k.Bones) c.Rotation(bone, k.Time, R(p, y, r));
                // The same arm pose goes in at each key time, so the arms hold still against the
                // body while the rest of it moves.
                Pose(c, k.Time, data.Arms);
            }
            // Two steps for each pass of the clip, one for each leg.
            if (data.Footsteps) c.Event(FootstepEvent, 0f).Event(FootstepEvent, 0.5f);
            clips[data.Name] = c.Build();
        }
        var kick = AnimationClip.Create("RoleFireKick", skeleton, 0.18f, loop: false);
        // The kick starts and ends in the plain raised pose, the one the aim, run and strafe clips
        // hold, so it joins them without a jump.
        Pose(kick, 0, Arms.Up);
        Pose(kick, 0.05f, Arms.Up, kick: 5);
        Pose(kick, 0.18f, Arms.Up);

        var m = new AnimationStateMachine("role soldier", skeleton)
            .AddBool(EnemyBase.AimParam).AddBool(EnemyBase.CrouchParam).AddBool(EnemyBase.RunParam)
            .AddBool(EnemyBase.WalkRightParam).AddBool(EnemyBase.WalkLeftParam)
            .AddTrigger(EnemyBase.FireTrigger).AddTrigger(EnemyBase.FlashedTrigger).AddTrigger(EnemyBase.DieByBulletTrigger)
            .AddTrigger(EnemyBase.DieByGrenade1Trigger).AddTrigger(EnemyBase.DieByGrenade2Trigger);
        var layer = m.AddLayer("Base");
        // The lookup throws if a row of States names a clip that is missing from Clips, so add the
        // clip first.
        foreach (var (state, clip) in States) layer.AddState(state, clips[clip]);
        layer.DefaultState = EnemyBase.IdleState;
        // Each row names its starting state, so from is not null here. More than one row can match
        // at once. A hider gets his aim and crouch flags in the same call, so both Aim and Crouch
        // are open from idle; if Aim is taken, its own row leads on to Crouch. A strafer who turns
        // round likewise reaches the other side directly or through Aim.
        foreach (var (from, to, param, isTrue, blend) in Transitions)
            layer.AddTransition(from!, to).When(param, isTrue ? ConditionMode.If : ConditionMode.IfNot).Blend(blend);
        // No row of Transitions leaves a death state, so a dead soldier stays down as long as no
        // further trigger is set; EnemyBase cancels his pending calls when he dies.
        foreach (var (trigger, to, blend) in AnyState) layer.AddAnyStateTransition(to).When(trigger).Blend(blend);
        // A dazed man comes to his senses in the stance his aim flag says.
        layer.AddTransition(Flashed, EnemyBase.IdleState).AfterExitTime(1f).When(EnemyBase.AimParam, ConditionMode.IfNot).Blend(0.3f);
        // flashEnemy clears the aim flag and removeFlash sets it again. In a daze of 10 seconds
        // the clip of 1.6 seconds is over long before that, so he stands in idle first and goes to
        // Aim when the flag returns.
        layer.AddTransition(Flashed, Aim).AfterExitTime(1f).When(EnemyBase.AimParam).Blend(0.3f);

        // The shot's kick plays over arms and chest, so a strafer keeps side-stepping while he fires.
        var upper = m.AddLayer("UpperBody", 1f);
        // Hips and legs are left out, so they stay with the base layer.
        upper.BoneMask = [Spine, Head, LArm, LFore, RArm, RFore];
        // A state without a clip, where the layer rests between shots.
        upper.AddState("Empty");
        upper.AddState("Fire", kick.Build());
        upper.DefaultState = "Empty";
        // ToSelf lets a shot that comes during the kick start it again.
        upper.AddAnyStateTransition("Fire").When(EnemyBase.FireTrigger).Blend(0.02f).ToSelf();
        // Without this way back the layer would stay in Fire after the first shot.
        upper.AddTransition("Fire", "Empty").AfterExitTime(1f).Blend(0.08f);
        return m;
    }
}
