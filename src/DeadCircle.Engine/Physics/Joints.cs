// Joints between bodies for ragdolls: ball-and-socket with a swing cone and twist limit, and hinges.
using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace DeadCircle.Engine.Physics;

/// <summary>A joint in the world; <see cref="Remove"/> takes it out.</summary>
public sealed class PhysicsJoint
{
    readonly List<Constraint> constraints = [];
    Joint? joint;

    internal PhysicsJoint(PhysicsBody a, PhysicsBody b)
    {
        BodyA = a;
        BodyB = b;
    }

    public PhysicsBody BodyA { get; }
    public PhysicsBody BodyB { get; }
    public bool IsRemoved { get; private set; }

    internal void Add(Constraint c) => constraints.Add(c);
    internal void Set(Joint j) => joint = j;

    // What the joint was made with, anchor and axis in body B's frame, so it can be measured again from a new pose.
    Vector3 anchorInB, axisInB;
    float swing, twist, min, max;
    bool hinge;

    internal void Remember(Vector3 anchor, Vector3 axis, bool isHinge, float swingOrMin, float twistOrMax)
    {
        var inverse = Quaternion.Inverse(BodyB.Rotation);
        anchorInB = Vector3.Transform(anchor - BodyB.Position, inverse);
        axisInB = Vector3.Transform(Vector3.Normalize(axis), inverse);
        hinge = isHinge;
        if (hinge) { min = swingOrMin; max = twistOrMax; }
        else { swing = swingOrMin; twist = twistOrMax; }
    }

    /// <summary>
    /// Measures the joint again from the pose its bodies stand in now, as if it were made now (its anchor and axis
    /// ride body B): a ragdoll built ahead in its bind pose is rebased at the pose of the death, without building
    /// anything. Only the joint's own constraints are touched.
    /// </summary>
    public void Rebase()
    {
        if (IsRemoved || BodyA.IsRemoved || BodyB.IsRemoved) return;
        var anchor = (BodyB.Position + Vector3.Transform(anchorInB, BodyB.Rotation)).ToJ();
        var axis = Vector3.Normalize(Vector3.Transform(axisInB, BodyB.Rotation)).ToJ();
        if (joint != null)
        {
            var parts = joint.Constraints;
            for (int i = 0; i < parts.Count; i++) Rebase(parts[i], anchor, axis);
        }
        for (int i = 0; i < constraints.Count; i++) Rebase(constraints[i], anchor, axis);
    }

    void Rebase(Constraint c, JVector anchor, JVector axis)
    {
        if (!c.IsValid) return;
        switch (c)
        {
            case BallSocket socket: socket.Initialize(anchor); break;
            case ConeLimit cone: cone.Initialize(axis, new AngularLimit(JAngle.FromRadian(0), JAngle.FromRadian(ClampSwing(swing)))); break;
            case TwistAngle turn:
                float t = MathF.Max(twist, 0.01f);
                turn.Initialize(axis, axis, new AngularLimit(JAngle.FromRadian(-t), JAngle.FromRadian(t)));
                break;
            case HingeAngle h when hinge: h.Initialize(axis, new AngularLimit(JAngle.FromRadian(min), JAngle.FromRadian(max))); break;
        }
    }

    internal static float ClampSwing(float swingLimit) => Math.Clamp(swingLimit, 0.01f, MathF.PI - 0.01f);

    public void Remove()
    {
        if (IsRemoved) return;
        IsRemoved = true;
        if (BodyA.IsRemoved || BodyB.IsRemoved) return;
        joint?.Remove();
        foreach (var c in constraints)
            if (c.IsValid) BodyA.World.RemoveConstraint(c);
    }
}

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Ties two bodies at a world anchor. <paramref name="swingLimit"/> (radians) keeps the angle between the bodies'
    /// copies of <paramref name="axis"/> within a cone; <paramref name="twistLimit"/> bounds the turn about it.
    /// </summary>
    public PhysicsJoint CreateBallJoint(PhysicsBody a, PhysicsBody b, Vector3 anchor, Vector3 axis, float swingLimit,
        float twistLimit)
    {
        CheckPair(a, b);
        var joint = new PhysicsJoint(a, b);
        var socket = world.CreateConstraint<BallSocket>(a.J, b.J);
        socket.Initialize(anchor.ToJ());
        joint.Add(socket);
        var ax = Vector3.Normalize(axis).ToJ();
        if (swingLimit < MathF.PI)
        {
            var cone = world.CreateConstraint<ConeLimit>(a.J, b.J);
            cone.Initialize(ax, new AngularLimit(JAngle.FromRadian(0), JAngle.FromRadian(PhysicsJoint.ClampSwing(swingLimit))));
            joint.Add(cone);
        }
        if (twistLimit < MathF.PI)
        {
            var twist = world.CreateConstraint<TwistAngle>(a.J, b.J);
            float t = MathF.Max(twistLimit, 0.01f);
            twist.Initialize(ax, ax, new AngularLimit(JAngle.FromRadian(-t), JAngle.FromRadian(t)));
            joint.Add(twist);
        }
        joint.Remember(anchor, axis, isHinge: false, swingLimit, twistLimit);
        return joint;
    }

    /// <summary>A hinge about a world axis through <paramref name="anchor"/>, limited to [min, max] radians from the current pose.</summary>
    public PhysicsJoint CreateHingeJoint(PhysicsBody a, PhysicsBody b, Vector3 anchor, Vector3 axis, float minAngle, float maxAngle)
    {
        CheckPair(a, b);
        var joint = new PhysicsJoint(a, b);
        var hinge = new HingeJoint(world, a.J, b.J, anchor.ToJ(), Vector3.Normalize(axis).ToJ(),
            new AngularLimit(JAngle.FromRadian(minAngle), JAngle.FromRadian(maxAngle)), JointDrive.None);
        joint.Set(hinge);
        joint.Remember(anchor, axis, isHinge: true, minAngle, maxAngle);
        return joint;
    }

    internal void RemoveConstraint(Constraint c) => world.Remove(c);

    static void CheckPair(PhysicsBody a, PhysicsBody b)
    {
        if (a == b) throw new ArgumentException("A joint needs two different bodies.");
        if (a.IsRemoved || b.IsRemoved) throw new InvalidOperationException("A joint cannot use a removed body.");
    }
}
