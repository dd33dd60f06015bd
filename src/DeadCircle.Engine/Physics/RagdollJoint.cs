// A ragdoll joint on a bone: ties the bone's rigid body to its parent bone's, as a limited ball or a hinge.
using System.Numerics;

namespace DeadCircle.Engine.Physics;

public enum JointKind
{
    /// <summary>Swings within a cone about the axis and twists within a limit (hips, shoulders, neck).</summary>
    Ball,
    /// <summary>Turns about the axis only, between the two limits (knees, elbows).</summary>
    Hinge,
}

public sealed class RagdollJoint : Component
{
    PhysicsJoint? joint;
    PhysicsBody? boundA;
    PhysicsBody? boundB;

    /// <summary>The parent bone's body; the joint's other end is the rigid body on this object.</summary>
    public RigidBody? ConnectedBody { get; set; }
    public JointKind Kind { get; set; } = JointKind.Ball;
    /// <summary>Joint centre in this object's local frame, metres.</summary>
    public Vector3 Anchor { get; set; }
    /// <summary>Twist or hinge axis in this object's local frame.</summary>
    public Vector3 Axis { get; set; } = Vector3.UnitY;
    /// <summary>Ball: half-angle of the swing cone, radians.</summary>
    public float SwingLimit { get; set; } = 0.7f;
    /// <summary>Ball: largest twist either way, radians.</summary>
    public float TwistLimit { get; set; } = 0.5f;
    /// <summary>Hinge: turn allowed from the pose at creation, radians.</summary>
    public float MinAngle { get; set; } = -1.5f;
    public float MaxAngle { get; set; }

    public PhysicsJoint? Joint => joint;

    protected internal override void OnStart() => Connect();

    protected internal override void OnEnabled()
    {
        if (joint == null) Connect();
    }

    protected internal override void OnDisabled() => Disconnect();

    // Bodies come and go with their components (a corpse turned dynamic, a bone switched off): follow them.
    protected internal override void OnFixedStep()
    {
        var own = Owner.Get<RigidBody>()?.Body;
        var other = ConnectedBody?.Body;
        if (joint != null && (own != boundA || other != boundB || joint.IsRemoved)) Disconnect();
        if (joint == null) Connect();
    }

    void Connect()
    {
        var own = Owner.Get<RigidBody>()?.Body;
        var other = ConnectedBody?.Body;
        if (own == null || other == null || own == other || !IsActiveAndEnabled) return;
        var world = own.World;
        var anchor = Transform.TransformPoint(Anchor);
        var axis = Vector3.Normalize(Transform.TransformDirection(Axis));
        joint = Kind == JointKind.Hinge
            ? world.CreateHingeJoint(other, own, anchor, axis, MinAngle, MaxAngle)
            : world.CreateBallJoint(other, own, anchor, axis, SwingLimit, TwistLimit);
        boundA = own;
        boundB = other;
        // Neighbouring bones overlap at the joint; they must not push each other apart.
        foreach (var a in own.ShapeList)
        foreach (var b in other.ShapeList)
            world.IgnoreCollision(a, b);
    }

    void Disconnect()
    {
        joint?.Remove();
        joint = null;
        boundA = boundB = null;
    }
}
