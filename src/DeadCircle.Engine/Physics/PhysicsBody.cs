// A body in the physics world: static, kinematic or dynamic, with the forces and impulses the game applies.
using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace DeadCircle.Engine.Physics;

public enum BodyMotion
{
    Static,
    Kinematic,
    Dynamic,
}

public sealed class PhysicsBody
{
    internal readonly JRigidBody J;
    internal readonly List<PhysicsShape> Shapes = [];
    internal Vector3 PendingForce;   // newtons, applied over the next fixed step
    internal Vector3 PendingTorque;  // newton metres
    internal bool HasPendingForce;
    internal Vector3 RestPosition;     // where the body was when it last moved more than the rest tolerances
    internal Quaternion RestRotation;
    internal float RestSeconds = -1f;  // seconds it has stayed there; negative while not watched
    internal float DriftSeconds;       // seconds it has moved no faster than a drift
    float mass = 1f;
    float drag;
    float angularDrag = 0.05f;

    internal PhysicsBody(PhysicsWorld world, JRigidBody body, int id)
    {
        World = world;
        J = body;
        Id = id;
        J.Tag = this;
        J.Friction = 0.6f;
        J.Restitution = 0f;
    }

    public PhysicsWorld World { get; }
    public int Id { get; }
    /// <summary>The rigid-body component (or other owner) this body stands for.</summary>
    public object? Owner { get; set; }
    public bool IsRemoved { get; internal set; }
    public IReadOnlyList<PhysicsShape> ShapeList => Shapes;

    public BodyMotion Motion
    {
        get => J.MotionType switch
        {
            MotionType.Static => BodyMotion.Static,
            MotionType.Kinematic => BodyMotion.Kinematic,
            _ => BodyMotion.Dynamic,
        };
        set
        {
            var type = value switch
            {
                BodyMotion.Static => MotionType.Static,
                BodyMotion.Kinematic => MotionType.Kinematic,
                _ => MotionType.Dynamic,
            };
            if (J.MotionType == type) return;
            J.MotionType = type;
            if (type == MotionType.Dynamic)
            {
                ApplyMass();
                J.SetActivationState(true);
            }
        }
    }

    public bool IsKinematic
    {
        get => J.MotionType == MotionType.Kinematic;
        set => Motion = value ? BodyMotion.Kinematic : BodyMotion.Dynamic;
    }

    public bool IsDynamic => J.MotionType == MotionType.Dynamic;

    /// <summary>Kilograms. Always set on purpose: the library's default comes from unit density.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0) || !float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "Mass must be a positive number of kilograms.");
            mass = value;
            ApplyMass();
        }
    }

    public bool UseGravity
    {
        get => J.AffectedByGravity;
        set => J.AffectedByGravity = value;
    }

    /// <summary>Linear drag, 1/s: the fraction of velocity lost per second at small values.</summary>
    public float Drag
    {
        get => drag;
        set
        {
            drag = MathF.Max(0, value);
            World.ApplyDamping(this);
        }
    }

    /// <summary>Angular drag, 1/s.</summary>
    public float AngularDrag
    {
        get => angularDrag;
        set
        {
            angularDrag = MathF.Max(0, value);
            World.ApplyDamping(this);
        }
    }

    public float Friction
    {
        get => J.Friction;
        set => J.Friction = value;
    }

    public float Restitution
    {
        get => J.Restitution;
        set => J.Restitution = value;
    }

    /// <summary>Keeps the body upright: only translation is simulated (characters).</summary>
    public bool FreezeRotation
    {
        get => J.AllowedMotion == MotionAxes.Linear;
        set => J.AllowedMotion = value ? MotionAxes.Linear : MotionAxes.All;
    }

    public bool ContinuousCollision
    {
        get => J.EnableCcd;
        set => J.EnableCcd = value;
    }

    public Vector3 Position
    {
        get => J.Position.ToN();
        set
        {
            if (J.Position.ToN() != value) J.Position = value.ToJ();
        }
    }

    public Quaternion Rotation
    {
        get => J.Orientation.ToN();
        set
        {
            if (J.Orientation.ToN() != value) J.Orientation = Quaternion.Normalize(value).ToJ();
        }
    }

    /// <summary>Moves and turns the body at once (a teleport, like setting both).</summary>
    public void SetPose(Vector3 position, Quaternion rotation)
    {
        bool moved = J.Position.ToN() != position;
        bool turned = J.Orientation.ToN() != rotation;
        if (!moved && !turned) return;
        if (J.MotionType == MotionType.Kinematic && J.IsActive && J.Contacts.Count == 0)
        {
            // An awake kinematic body touching nothing (a living soldier's hit zone, every step): the step itself
            // refreshes an awake body's bounds and finds its new pairs, so the library's setters, which rebuild
            // them at once, are not needed.
            J.Data.Position = position.ToJ();
            J.Data.Orientation = Quaternion.Normalize(rotation).ToJ();
            J.SetActivationState(true);
            return;
        }
        if (moved && turned)
        {
            // Each of the library's setters refreshes the shapes' bounds and contacts; store the position
            // directly and let the orientation setter do that once for both.
            J.Data.Position = position.ToJ();
            J.Orientation = Quaternion.Normalize(rotation).ToJ();
        }
        else if (moved) J.Position = position.ToJ();
        else if (turned) J.Orientation = Quaternion.Normalize(rotation).ToJ();
    }

    /// <summary>Metres per second.</summary>
    public Vector3 Velocity
    {
        get => J.Velocity.ToN();
        set
        {
            if (J.MotionType == MotionType.Static) return;
            J.Velocity = value.ToJ();
            if (value != Vector3.Zero && J.MotionType == MotionType.Dynamic) J.SetActivationState(true);
        }
    }

    /// <summary>Radians per second, world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => J.AngularVelocity.ToN();
        set
        {
            if (J.MotionType == MotionType.Static) return;
            J.AngularVelocity = value.ToJ();
            if (value != Vector3.Zero && J.MotionType == MotionType.Dynamic) J.SetActivationState(true);
        }
    }

    public bool IsSleeping => !J.IsActive;

    public void WakeUp() => J.SetActivationState(true);

    /// <summary>An instant change of momentum, kg·m/s, through the centre of mass.</summary>
    public void AddImpulse(Vector3 impulse)
    {
        if (!IsDynamic || impulse == Vector3.Zero) return;
        J.ApplyImpulse(impulse.ToJ());
    }

    /// <summary>An instant change of momentum at a world point, which also spins the body.</summary>
    public void AddImpulseAtPosition(Vector3 impulse, Vector3 position)
    {
        if (!IsDynamic || impulse == Vector3.Zero) return;
        J.ApplyImpulse(impulse.ToJ(), position.ToJ());
    }

    /// <summary>Newtons, acting over the next fixed step (the library's own forces lag a step).</summary>
    public void AddForce(Vector3 force)
    {
        if (!IsDynamic) return;
        PendingForce += force;
        HasPendingForce = true;
    }

    public void AddForceAtPosition(Vector3 force, Vector3 position)
    {
        if (!IsDynamic) return;
        PendingForce += force;
        PendingTorque += Vector3.Cross(position - Position, force);
        HasPendingForce = true;
    }

    /// <summary>Newton metres about world axes, over the next fixed step.</summary>
    public void AddTorque(Vector3 torque)
    {
        if (!IsDynamic) return;
        PendingTorque += torque;
        HasPendingForce = true;
    }

    /// <summary>
    /// A blast at <paramref name="explosionPosition"/>: an impulse that falls off linearly to 0 at
    /// <paramref name="radius"/> (0 means no fall-off), aimed from a point <paramref name="upwardsModifier"/> metres
    /// below the blast so bodies lift, and applied at the body's nearest point so they tumble.
    /// </summary>
    public void AddExplosionForce(float force, Vector3 explosionPosition, float radius, float upwardsModifier = 0f)
    {
        if (!IsDynamic || force == 0) return;
        var nearest = NearestBoundsPoint(explosionPosition);
        float distance = Vector3.Distance(nearest, explosionPosition);
        if (radius > 0 && distance > radius) return;
        float scale = radius > 0 ? 1f - distance / radius : 1f;
        var source = explosionPosition - Vector3.UnitY * upwardsModifier;
        var direction = nearest - source;
        if (direction.LengthSquared() < 1e-8f) direction = Position - source;
        if (direction.LengthSquared() < 1e-8f) direction = Vector3.UnitY;
        AddImpulseAtPosition(Vector3.Normalize(direction) * (force * scale), nearest);
    }

    Vector3 NearestBoundsPoint(Vector3 point)
    {
        if (Shapes.Count == 0) return Position;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var shape in Shapes)
        {
            if (!shape.Attached) continue;
            var (lo, hi) = shape.Bounds;
            min = Vector3.Min(min, lo);
            max = Vector3.Max(max, hi);
        }
        return min.X > max.X ? Position : Vector3.Clamp(point, min, max);
    }

    internal void ApplyMass()
    {
        if (J.MotionType != MotionType.Dynamic) return;
        if (J.Shapes.Count > 0) J.SetMassInertia(mass);
        else J.SetMassInertia(JSymmetricMatrix.Identity, mass);
    }

    internal void ApplyPendingForce(float dt)
    {
        if (!HasPendingForce) return;
        if (IsDynamic)
        {
            if (PendingForce != Vector3.Zero) J.ApplyImpulse((PendingForce * dt).ToJ());
            if (PendingTorque != Vector3.Zero)
            {
                var angular = JVector.Transform((PendingTorque * dt).ToJ(), J.Data.InverseInertiaWorld);
                J.AngularVelocity += angular;
            }
        }
        PendingForce = Vector3.Zero;
        PendingTorque = Vector3.Zero;
        HasPendingForce = false;
    }

    // Exponential, so a second of drag costs the same share of speed at any step length.
    internal (float Linear, float Angular) DampingFor(float stepDt) =>
        (1f - MathF.Exp(-drag * stepDt), 1f - MathF.Exp(-angularDrag * stepDt));
}
