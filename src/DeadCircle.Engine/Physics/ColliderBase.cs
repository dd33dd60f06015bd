// The collider and collision types the core's trigger and collision hooks speak; the physics layer fills them in.
using System.Numerics;

namespace DeadCircle.Engine.Physics;

/// <summary>
/// A shape on a scene object that the physics world collides, casts against and reports touches of. Its layer
/// and tag are the object's. It joins the nearest enabled <see cref="RigidBody"/> on its object or above; without
/// one it is static, and turns kinematic (following its transform) the first time the object moves.
/// </summary>
public abstract partial class Collider : Component
{
    bool isTrigger;
    Vector3 center;
    PhysicsWorld? world;
    PhysicsShape? shape;
    PhysicsBody? ownBody;
    RigidBody? attached;
    Action<SceneObject>? onLayerChanged;
    internal int SyncedVersion = -1;
    internal Vector3 SyncedScale;

    /// <summary>A trigger reports enter and exit but never pushes or blocks.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            isTrigger = value;
            Rebind();
        }
    }

    /// <summary>Centre of the shape in the object's local frame, metres before scale.</summary>
    public Vector3 Center
    {
        get => center;
        set
        {
            if (center == value) return;
            center = value;
            GeometryChanged();
        }
    }

    /// <summary>The physics shape while the collider is enabled; null otherwise.</summary>
    public PhysicsShape? Shape => shape;
    public RigidBody? AttachedRigidBody => attached;
    internal PhysicsBody? OwnBody => ownBody;

    /// <summary>World-space bounds, or the object's position when not in the world.</summary>
    public (Vector3 Min, Vector3 Max) Bounds => shape?.Bounds ?? (Transform.Position, Transform.Position);

    protected abstract ShapeGeometry CreateGeometry();

    /// <summary>False while there is nothing to put in the world yet.</summary>
    protected virtual bool HasGeometry => true;

    /// <summary>Call after a size changes so the world sees the new shape (a trigger keeps what it touches).</summary>
    protected void GeometryChanged()
    {
        if (shape == null || world == null)
        {
            Rebind();
            return;
        }
        LocalPose(attached, out var position, out var rotation, out var scale);
        SyncedScale = scale;
        world.Reshape(shape, CreateGeometry(), position, rotation, scale);
    }

    void LocalPose(RigidBody? rb, out Vector3 position, out Quaternion rotation, out Vector3 scale)
    {
        scale = Transform.LossyScale;
        if (rb != null)
        {
            var inverse = Quaternion.Inverse(rb.Transform.Rotation);
            rotation = Quaternion.Normalize(inverse * Transform.Rotation);
            position = Vector3.Transform(Transform.TransformPoint(center) - rb.Transform.Position, inverse);
        }
        else
        {
            position = center * scale;
            rotation = Quaternion.Identity;
        }
    }

    protected internal override void OnEnabled()
    {
        onLayerChanged ??= o =>
        {
            if (shape != null) shape.Layer = o.Layer;
        };
        Owner.LayerChanged += onLayerChanged;
        Bind();
    }

    protected internal override void OnDisabled()
    {
        if (onLayerChanged != null) Owner.LayerChanged -= onLayerChanged;
        Unbind();
    }

    internal void Rebind()
    {
        if (!IsActiveAndEnabled) return;
        Unbind();
        // An object switching off (or being removed) tells its body first: binding again here would only build
        // a body of its own for the collider to take down a moment later.
        if (Owner.ActiveInHierarchy) Bind();
    }

    internal RigidBody? FindRigidBody()
    {
        for (var o = Owner; o != null; o = o.Parent)
        {
            var rb = o.Get<RigidBody>();
            if (rb != null && rb.IsActiveAndEnabled) return rb;
        }
        return null;
    }

    void Bind()
    {
        if (shape != null || !IsActiveAndEnabled || !HasGeometry) return;
        world = PhysicsWorld.For(Engine);
        var rb = FindRigidBody();
        PhysicsBody body;
        LocalPose(rb, out var localPosition, out var localRotation, out var scale);
        if (rb != null)
        {
            body = rb.EnsureBody();
            attached = rb;
        }
        else
        {
            body = ownBody = world.CreateBody(BodyMotion.Static, Transform.Position, Transform.Rotation);
            body.Owner = this;
            world.Components.AddFollower(this);
        }
        SyncedVersion = Transform.Version;
        SyncedScale = scale;
        shape = world.AddShape(body, CreateGeometry(), localPosition, localRotation, scale, Owner.Layer, isTrigger);
        shape.Owner = this;
        shape.Tag = Owner.Tag;
    }

    void Unbind()
    {
        if (world == null) return;
        if (shape != null) world.RemoveShape(shape);
        shape = null;
        if (ownBody != null)
        {
            world.Components.RemoveFollower(this);
            world.RemoveBody(ownBody);
            ownBody = null;
        }
        attached = null;
    }

    /// <summary>Moves a body-less collider to its transform before a step.</summary>
    internal void Follow()
    {
        if (ownBody == null || shape == null) return;
        int version = Transform.Version;
        if (version == SyncedVersion) return;
        SyncedVersion = version;
        var scale = Transform.LossyScale;
        if (scale != SyncedScale)
        {
            SyncedScale = scale;
            world!.Reshape(shape, center * scale, Quaternion.Identity, scale);
        }
        if (ownBody.Motion == BodyMotion.Static) ownBody.Motion = BodyMotion.Kinematic;
        ownBody.Position = Transform.Position;
        ownBody.Rotation = Transform.Rotation;
    }
}

/// <summary>One contact reported to OnCollisionEntered.</summary>
public readonly struct Collision
{
    public readonly Collider Other;
    public readonly Vector3 Point;
    public readonly Vector3 Normal;
    public readonly Vector3 RelativeVelocity;

    public Collision(Collider other, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        Other = other;
        Point = point;
        Normal = normal;
        RelativeVelocity = relativeVelocity;
    }
}
