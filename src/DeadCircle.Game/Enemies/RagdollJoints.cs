// Joins the corpse's body pieces once it has been posed, so the ragdoll falls as one limp figure.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Physics;

namespace DeadCircle.Game.Enemies;

public sealed class RagdollJoints : Component
{
    /// <summary>Child piece, parent piece, joint kind, and its range in degrees from the bind pose: a hinge bends
    /// from <c>Low</c> to <c>High</c> about the limb's X (positive swings its lower end to the front, -Z); a ball swings
    /// within a cone of <c>High</c> about the limb and twists up to <c>Twist</c> either way.</summary>
    public static readonly (string Child, string Parent, bool Hinge, float Low, float High, float Twist)[] Links =
    [
        ("mixamorig:Spine", "mixamorig:Hips", false, 0, 35, 30),
        ("mixamorig:Head", "mixamorig:Spine", false, 0, 50, 60),
        ("mixamorig:LeftArm", "mixamorig:Spine", false, 0, 110, 95),
        ("mixamorig:RightArm", "mixamorig:Spine", false, 0, 110, 95),
        // An elbow folds the hand forward, never back past straight.
        ("mixamorig:LeftForeArm", "mixamorig:LeftArm", true, -5, 140, 0),
        ("mixamorig:RightForeArm", "mixamorig:RightArm", true, -5, 140, 0),
        ("mixamorig:LeftUpLeg", "mixamorig:Hips", false, 0, 70, 30),
        ("mixamorig:RightUpLeg", "mixamorig:Hips", false, 0, 70, 30),
        // A knee folds the foot back, never forward past straight.
        ("mixamorig:LeftLeg", "mixamorig:LeftUpLeg", true, -135, 5, 0),
        ("mixamorig:RightLeg", "mixamorig:RightUpLeg", true, -135, 5, 0),
    ];

    /// <summary>Pieces that touch where they meet without being joined: kept from pushing each other apart. Every
    /// other pair collides, so a shin or a forearm cannot pass through the torso or the other leg.</summary>
    static readonly (string, string)[] Touching =
    [
        ("mixamorig:LeftUpLeg", "mixamorig:RightUpLeg"),
        ("mixamorig:LeftUpLeg", "mixamorig:Spine"),
        ("mixamorig:RightUpLeg", "mixamorig:Spine"),
        ("mixamorig:LeftArm", "mixamorig:Head"),
        ("mixamorig:RightArm", "mixamorig:Head"),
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

        // Joined pieces overlap at their joints; letting them collide would make the joints fight the contacts.
        foreach (var l in Links) Ignore(world, l.Child, l.Parent);
        foreach (var (a, b) in Touching) Ignore(world, a, b);

        MakeJoints(world);
    }

    void Ignore(PhysicsWorld world, string a, string b)
    {
        var ca = Owner.Transform.Find(a)?.Owner.Get<Collider>()?.Shape;
        var cb = Owner.Transform.Find(b)?.Owner.Get<Collider>()?.Shape;
        if (ca != null && cb != null) world.IgnoreCollision(ca, cb);
    }

    void MakeJoints(PhysicsWorld world)
    {
        foreach (var (child, parent, hinge, low, high, twist) in Links)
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
                joints.Add(world.CreateHingeJoint(pb, cb, anchor, axis, low * MathUtil.Deg2Rad, high * MathUtil.Deg2Rad));
            }
            else
            {
                if (child == "mixamorig:Spine" || child == "mixamorig:Head") along = -along;
                joints.Add(world.CreateBallJoint(pb, cb, anchor, along, high * MathUtil.Deg2Rad, twist * MathUtil.Deg2Rad));
            }
        }
    }

    protected override void OnRemoved()
    {
        foreach (var j in joints) j.Remove();
        joints.Clear();
    }
}
