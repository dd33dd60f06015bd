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
            cone.Initialize(ax, new AngularLimit(JAngle.FromRadian(0), JAngle.FromRadian(Math.Clamp(swingLimit, 0.01f, MathF.PI - 0.01f))));
            joint.Add(cone);
        }
        if (twistLimit < MathF.PI)
        {
            var twist = world.CreateConstraint<TwistAngle>(a.J, b.J);
            float t = MathF.Max(twistLimit, 0.01f);
            twist.Initialize(ax, ax, new AngularLimit(JAngle.FromRadian(-t), JAngle.FromRadian(t)));
            joint.Add(twist);
        }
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
        return joint;
    }

    internal void RemoveConstraint(Constraint c) => world.Remove(c);

    static void CheckPair(PhysicsBody a, PhysicsBody b)
    {
        if (a == b) throw new ArgumentException("A joint needs two different bodies.");
        if (a.IsRemoved || b.IsRemoved) throw new InvalidOperationException("A joint cannot use a removed body.");
    }
}
