// Joins the corpse's body pieces once it has been posed, so the ragdoll falls as one limp figure.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Physics;

namespace DeadCircle.Game.Enemies;

public sealed class RagdollJoints : Component
{
    /// <summary>Child piece, parent piece, joint kind, swing or bend limit (degrees), twist limit (degrees).</summary>
    static readonly (string Child, string Parent, bool Hinge, float Limit, float Twist)[] Links =
    [
        ("mixamorig:Spine", "mixamorig:Hips", false, 35, 20),
        ("mixamorig:Head", "mixamorig:Spine", false, 40, 45),
        ("mixamorig:LeftArm", "mixamorig:Spine", false, 80, 40),
        ("mixamorig:RightArm", "mixamorig:Spine", false, 80, 40),
        ("mixamorig:LeftForeArm", "mixamorig:LeftArm", true, 130, 0),
        ("mixamorig:RightForeArm", "mixamorig:RightArm", true, 130, 0),
        ("mixamorig:LeftUpLeg", "mixamorig:Hips", false, 60, 20),
        ("mixamorig:RightUpLeg", "mixamorig:Hips", false, 60, 20),
        ("mixamorig:LeftLeg", "mixamorig:LeftUpLeg", true, 130, 0),
        ("mixamorig:RightLeg", "mixamorig:RightUpLeg", true, 130, 0),
    ];

    readonly List<PhysicsJoint> joints = new();

    public IReadOnlyList<PhysicsJoint> Joints => joints;

    protected override void OnStart()
    {
        var world = PhysicsWorld.For(Engine);
        var pieces = new List<RigidBody>();
        Owner.GetAllInChildren(pieces);
        foreach (var rb in pieces)
            if (rb.Body is { } b)
            {
                b.Position = rb.Transform.Position;
                b.Rotation = rb.Transform.Rotation;
            }

        // Neighbouring pieces overlap at their joints; letting them collide would make the joints fight the contacts.
        var shapes = new List<Collider>();
        Owner.GetAllInChildren(shapes);
        for (int i = 0; i < shapes.Count; i++)
            for (int j = i + 1; j < shapes.Count; j++)
                if (shapes[i].Shape is { } a && shapes[j].Shape is { } c) world.IgnoreCollision(a, c);

        MakeJoints(world);
    }

    /// <summary>Measures the joints again from the pose the pieces stand in now (a corpse built ahead in the bind
    /// pose, posed at the death): the limits hold the pose of the fall, not of the figure at rest.</summary>
    public void Rejoin()
    {
        foreach (var j in joints) j.Rebase();
    }

    void MakeJoints(PhysicsWorld world)
    {
        foreach (var (child, parent, hinge, limit, twist) in Links)
        {
            var cb = Owner.Transform.Find(child)?.Owner.Get<RigidBody>()?.Body;
            var pb = Owner.Transform.Find(parent)?.Owner.Get<RigidBody>()?.Body;
            if (cb == null || pb == null) continue;
            var childTransform = Owner.Transform.Find(child)!;
            var anchor = childTransform.Position;
            // Every limb hangs along its bone's -Y; elbows and knees bend about the bone's X.
            var along = Vector3.Normalize(childTransform.TransformDirection(-Vector3.UnitY));
            if (hinge)
            {
                var axis = childTransform.TransformDirection(Vector3.UnitX);
                float l = limit * MathUtil.Deg2Rad;
                joints.Add(world.CreateHingeJoint(pb, cb, anchor, axis, -l, l));
            }
            else
            {
                if (child == "mixamorig:Spine" || child == "mixamorig:Head") along = -along;
                joints.Add(world.CreateBallJoint(pb, cb, anchor, along, limit * MathUtil.Deg2Rad, twist * MathUtil.Deg2Rad));
            }
        }
    }

    protected override void OnRemoved()
    {
        foreach (var j in joints) j.Remove();
        joints.Clear();
    }
}
