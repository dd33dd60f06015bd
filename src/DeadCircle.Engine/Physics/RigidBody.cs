// A simulated body on a scene object: the colliders on it and below move with it, and it writes its pose back.
using System.Numerics;

namespace DeadCircle.Engine.Physics;

/// <summary>How <see cref="RigidBody.AddForce(Vector3, ForceMode)"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>Newtons, over the next fixed step; depends on mass.</summary>
    Force,
    /// <summary>Metres per second squared, over the next fixed step; ignores mass.</summary>
    Acceleration,
    /// <summary>Kilogram metres per second, at once.</summary>
    Impulse,
    /// <summary>Metres per second, at once; ignores mass.</summary>
    VelocityChange,
}

public sealed class RigidBody : Component
{
    PhysicsWorld? world;
    PhysicsBody? body;
    float mass = 1f;
    bool useGravity = true;
    bool isKinematic;
    bool freezeRotation;
    bool continuous;
    float drag;
    float angularDrag = 0.05f;
    Vector3 velocity;
    Vector3 angularVelocity;
    internal int WrittenVersion = -1;
    Vector3 writtenPosition;     // the body's pose as last written to the object
    Quaternion writtenRotation;

    /// <summary>The body while the component is enabled.</summary>
    public PhysicsBody? Body => body;

    /// <summary>Kilograms (1 unless set).</summary>
    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0) || !float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "Mass must be a positive number of kilograms.");
            mass = value;
            if (body != null) body.Mass = value;
        }
    }

    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            if (body != null) body.UseGravity = value;
        }
    }

    /// <summary>A kinematic body follows its transform and pushes others, but forces do not move it.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            if (body == null) return;
            body.Motion = value ? BodyMotion.Kinematic : BodyMotion.Dynamic;
            if (!value)
            {
                body.Position = Transform.Position;
                body.Rotation = Transform.Rotation;
            }
        }
    }

    public bool FreezeRotation
    {
        get => freezeRotation;
        set
        {
            freezeRotation = value;
            if (body != null) body.FreezeRotation = value;
        }
    }

    /// <summary>Sweeps fast bodies between steps so they do not pass through thin walls.</summary>
    public bool ContinuousCollision
    {
        get => continuous;
        set
        {
            continuous = value;
            if (body != null) body.ContinuousCollision = value;
        }
    }

    /// <summary>Linear drag, 1/s.</summary>
    public float Drag
    {
        get => drag;
        set
        {
            drag = value;
            if (body != null) body.Drag = value;
        }
    }

    /// <summary>Angular drag, 1/s.</summary>
    public float AngularDrag
    {
        get => angularDrag;
        set
        {
            angularDrag = value;
            if (body != null) body.AngularDrag = value;
        }
    }

    /// <summary>Metres per second.</summary>
    public Vector3 Velocity
    {
        get => body?.Velocity ?? velocity;
        set
        {
            velocity = value;
            if (body != null) body.Velocity = value;
        }
    }

    /// <summary>Radians per second about world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => body?.AngularVelocity ?? angularVelocity;
        set
        {
            angularVelocity = value;
            if (body != null) body.AngularVelocity = value;
        }
    }

    public Vector3 Position => body?.Position ?? Transform.Position;
    public Quaternion Rotation => body?.Rotation ?? Transform.Rotation;
    public bool IsSleeping => body?.IsSleeping ?? true;

    public void WakeUp() => body?.WakeUp();

    /// <summary>Moves the body (and its object) at once, without sweeping.</summary>
    public void MovePosition(Vector3 position)
    {
        Transform.Position = position;
        if (body != null)
        {
            body.Position = position;
            WrittenVersion = Transform.Version;
        }
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (body == null || !body.IsDynamic) return;
        switch (mode)
        {
            case ForceMode.Force: body.AddForce(force); break;
            case ForceMode.Acceleration: body.AddForce(force * mass); break;
            case ForceMode.Impulse: body.AddImpulse(force); break;
            case ForceMode.VelocityChange: body.AddImpulse(force * mass); break;
        }
    }

    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (body == null || !body.IsDynamic) return;
        switch (mode)
        {
            case ForceMode.Force: body.AddForceAtPosition(force, position); break;
            case ForceMode.Acceleration: body.AddForceAtPosition(force * mass, position); break;
            case ForceMode.Impulse: body.AddImpulseAtPosition(force, position); break;
            case ForceMode.VelocityChange: body.AddImpulseAtPosition(force * mass, position); break;
        }
    }

    /// <summary>Newton metres over the next fixed step (or an angular impulse with <see cref="ForceMode.Impulse"/>).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (body == null || !body.IsDynamic) return;
        if (mode is ForceMode.Force or ForceMode.Acceleration) body.AddTorque(torque);
        else body.AddTorque(torque / MathF.Max(world!.LastStep, 1e-4f));
    }

    /// <summary>A blast impulse of <paramref name="force"/> that fades to 0 at <paramref name="radius"/>; see PhysicsBody.</summary>
    public void AddExplosionForce(float force, Vector3 position, float radius, float upwardsModifier = 0f) =>
        body?.AddExplosionForce(force, position, radius, upwardsModifier);

    protected internal override void OnEnabled()
    {
        EnsureBody();
        // Colliders that were already in the world on their own, or on a body further up, join this one.
        var colliders = TakeScratch();
        Owner.GetAllInChildren(colliders);
        foreach (var c in colliders)
            if (c.IsActiveAndEnabled && c.AttachedRigidBody != this && c.FindRigidBody() == this) c.Rebind();
        GiveBack(colliders);
    }

    // Switching bodies on and off happens in play (deaths, waves); a scratch list per thread keeps it allocation-free.
    [ThreadStatic] static List<Collider>? scratch;

    static List<Collider> TakeScratch()
    {
        var list = scratch ?? new List<Collider>();
        scratch = null; // a nested switch (a rebind that switches another body) takes a list of its own
        return list;
    }

    static void GiveBack(List<Collider> list)
    {
        list.Clear();
        scratch = list;
    }

    protected internal override void OnDisabled()
    {
        if (body == null) return;
        velocity = body.Velocity;
        angularVelocity = body.AngularVelocity;
        var old = body;
        var w = world!;
        w.Components.RemoveRigidBody(this);
        body = null;
        var colliders = TakeScratch();
        Owner.GetAllInChildren(colliders, includeInactive: true);
        foreach (var c in colliders)
            if (c.AttachedRigidBody == this) c.Rebind();
        GiveBack(colliders);
        w.RemoveBody(old);
    }

    internal PhysicsBody EnsureBody()
    {
        if (body != null) return body;
        world = PhysicsWorld.For(Engine);
        body = world.CreateBody(isKinematic ? BodyMotion.Kinematic : BodyMotion.Dynamic, Transform.Position, Transform.Rotation);
        body.Owner = this;
        body.Mass = mass;
        body.UseGravity = useGravity;
        body.FreezeRotation = freezeRotation;
        body.ContinuousCollision = continuous;
        body.Drag = drag;
        body.AngularDrag = angularDrag;
        body.Velocity = velocity;
        body.AngularVelocity = angularVelocity;
        WrittenVersion = Transform.Version;
        world.Components.AddRigidBody(this);
        return body;
    }

    /// <summary>Before a step: kinematic bodies follow the transform, and a dynamic one the game moved jumps there.</summary>
    internal void SyncFromTransform()
    {
        if (body == null || Transform.Version == WrittenVersion) return;
        body.SetPose(Transform.Position, Transform.Rotation);
        WrittenVersion = Transform.Version;
    }

    /// <summary>After a step: the object takes the simulated pose (again, if a parent's write just moved it).</summary>
    internal void WritePose()
    {
        if (body == null || !body.IsDynamic) return;
        var position = body.Position;
        var rotation = body.Rotation;
        // A body can fall asleep in the step that last moved it, so sleep alone does not mean the object is up to date.
        if (body.IsSleeping && Transform.Version == WrittenVersion && position == writtenPosition && rotation == writtenRotation) return;
        Transform.SetPositionAndRotation(position, rotation);
        WrittenVersion = Transform.Version;
        writtenPosition = position;
        writtenRotation = rotation;
    }
}
