// Soldiers for the front end's film and backdrop: the patrol soldier's body, clips and rifle, with no mind, no
// hit zones and no physics, so a set of them costs a menu nothing but drawing.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Animation;
using DeadCircle.Engine.Rendering;
using DeadCircle.Game.Enemies.Patrol;

namespace DeadCircle.Game.Prefabs;

public static class FigurePrefab
{
    /// <summary>The agent's trigger: from hanging on the rope to the landing crouch.</summary>
    public const string JumpTrigger = "Jump";
    public const string HangState = "Hang", LandState = "Land";

    static readonly Lazy<AnimationStateMachine> agent = new(BuildAgentController);

    /// <summary>The cinematic agent's own small state machine: hanging on a rope, then the jump to a crouch.</summary>
    public static AnimationStateMachine AgentController => agent.Value;

    /// <summary>A standing figure at <paramref name="position"/> facing <paramref name="facing"/> degrees about Y,
    /// running <paramref name="controller"/> (the patrol soldier's when null). Returns its animator.</summary>
    public static Animator Build(SceneObject parent, string name, Vector3 position, float facing, Vector4 uniform,
        AnimationStateMachine? controller = null, bool rifle = true)
    {
        var p = SoldierPrefab.Shared;
        var root = parent.CreateChild(name);
        root.Transform.LocalPosition = position;
        root.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, facing * MathUtil.Deg2Rad);
        var animator = root.Add(new Animator(controller ?? p.Controller));
        var cloth = new Material(name + " uniform", uniform, SoldierPrefab.UniformTextures[0]);
        for (int i = 0; i < p.Skeleton.BoneCount; i++)
        {
            string boneName = p.Skeleton.BoneName(i);
            var piece = p.Pieces.Find(x => x.Bone == boneName);
            var bone = root.CreateChild(boneName);
            Matrix4x4.Decompose(SoldierPrefab.BindModel(p.Skeleton, i), out _, out var r, out var t);
            bone.Transform.LocalPosition = t;
            bone.Transform.LocalRotation = r;
            animator.BindBone(boneName, bone.Transform);
            if (piece == null) continue;
            bone.Add(new MeshRenderer { Mesh = piece.Mesh, Material = piece.Skin ? p.SkinMaterial : piece.Dark ? p.GearMaterial : cloth });
            if (piece.Gear != null) bone.CreateChild("Gear").Add(new MeshRenderer { Mesh = piece.Gear, Material = p.GearMaterial });
            if (rifle && boneName == SoldierPrefab.RightHand)
            {
                var gun = bone.CreateChild("Rifle");
                gun.Transform.LocalPosition = new Vector3(0, -0.06f, 0);
                gun.Add(new MeshRenderer { Mesh = p.RifleMesh, Material = p.RifleMaterial });
            }
        }
        return animator;
    }

    static float D(float degrees) => degrees * MathF.PI / 180f;
    static Quaternion R(float pitch, float yaw = 0, float roll = 0) => Quaternion.CreateFromYawPitchRoll(D(yaw), D(pitch), D(roll));

    static AnimationStateMachine BuildAgentController()
    {
        var skeleton = SoldierPrefab.Shared.Skeleton;
        // Both hands up on the rope over his head, legs together and a little bent.
        var hang = AnimationClip.Create(HangState, skeleton, 2f, loop: true);
        foreach (var t in new[] { 0f, 1f, 2f })
        {
            float sway = t == 1f ? 4f : 0f;
            hang.Position(SoldierPrefab.Hips, t, new Vector3(0, 0.95f, 0));
            hang.Rotation(SoldierPrefab.RightArm, t, R(170, 0, -8)).Rotation(SoldierPrefab.RightForeArm, t, R(10));
            hang.Rotation(SoldierPrefab.LeftArm, t, R(165, 0, 8)).Rotation(SoldierPrefab.LeftForeArm, t, R(15));
            hang.Rotation(SoldierPrefab.LeftUpLeg, t, R(20 + sway)).Rotation(SoldierPrefab.LeftLeg, t, R(-30));
            hang.Rotation(SoldierPrefab.RightUpLeg, t, R(14 + sway)).Rotation(SoldierPrefab.RightLeg, t, R(-20));
            hang.Rotation(SoldierPrefab.Spine, t, R(-sway * 0.5f));
        }
        // The landing: down into a crouch, then up to a stand with the rifle low.
        var land = AnimationClip.Create(LandState, skeleton, 1.2f, loop: false);
        land.Position(SoldierPrefab.Hips, 0, new Vector3(0, 0.95f, 0)).Position(SoldierPrefab.Hips, 0.3f, new Vector3(0, 0.6f, 0)).Position(SoldierPrefab.Hips, 1.2f, new Vector3(0, 0.92f, 0));
        land.Rotation(SoldierPrefab.LeftUpLeg, 0, R(20)).Rotation(SoldierPrefab.LeftUpLeg, 0.3f, R(80)).Rotation(SoldierPrefab.LeftUpLeg, 1.2f, R(5));
        land.Rotation(SoldierPrefab.LeftLeg, 0, R(-30)).Rotation(SoldierPrefab.LeftLeg, 0.3f, R(-100)).Rotation(SoldierPrefab.LeftLeg, 1.2f, R(-8));
        land.Rotation(SoldierPrefab.RightUpLeg, 0, R(14)).Rotation(SoldierPrefab.RightUpLeg, 0.3f, R(40)).Rotation(SoldierPrefab.RightUpLeg, 1.2f, R(0));
        land.Rotation(SoldierPrefab.RightLeg, 0, R(-20)).Rotation(SoldierPrefab.RightLeg, 0.3f, R(-90)).Rotation(SoldierPrefab.RightLeg, 1.2f, R(0));
        land.Rotation(SoldierPrefab.Spine, 0, R(0)).Rotation(SoldierPrefab.Spine, 0.3f, R(-25)).Rotation(SoldierPrefab.Spine, 1.2f, R(-5));
        land.Rotation(SoldierPrefab.RightArm, 0, R(170, 0, -8)).Rotation(SoldierPrefab.RightArm, 0.4f, R(35, 0, 12)).Rotation(SoldierPrefab.RightArm, 1.2f, R(30, 0, 12));
        land.Rotation(SoldierPrefab.RightForeArm, 0, R(10)).Rotation(SoldierPrefab.RightForeArm, 0.4f, R(55)).Rotation(SoldierPrefab.RightForeArm, 1.2f, R(55));
        land.Rotation(SoldierPrefab.LeftArm, 0, R(165, 0, 8)).Rotation(SoldierPrefab.LeftArm, 0.4f, R(25, 35, 55)).Rotation(SoldierPrefab.LeftArm, 1.2f, R(25, 35, 55));
        land.Rotation(SoldierPrefab.LeftForeArm, 0, R(15)).Rotation(SoldierPrefab.LeftForeArm, 1.2f, R(10));

        var controller = new AnimationStateMachine("cinematic agent", skeleton).AddTrigger(JumpTrigger);
        var layer = controller.AddLayer("Base");
        layer.AddState(HangState, hang.Build());
        layer.AddState(LandState, land.Build());
        layer.DefaultState = HangState;
        layer.AddAnyStateTransition(LandState).When(JumpTrigger).Blend(0.1f);
        return controller;
    }
}
