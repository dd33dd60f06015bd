// One collider as the physics world sees it: geometry on a body, with its layer and trigger flag.
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace DeadCircle.Engine.Physics;

public sealed class PhysicsShape
{
    internal readonly List<RigidBodyShape> Parts = [];
    internal bool Attached;
    int layer;
    bool enabled = true;

    internal PhysicsShape(int id, PhysicsBody body, ShapeGeometry geometry)
    {
        Id = id;
        Body = body;
        Geometry = geometry;
    }

    /// <summary>Stable id in creation order; pairs and events are ordered by it so runs repeat.</summary>
    public int Id { get; }
    public PhysicsBody Body { get; }
    public ShapeGeometry Geometry { get; internal set; }
    /// <summary>The collider component (or other owner) this shape stands for.</summary>
    public object? Owner { get; set; }
    /// <summary>Surface tag read by ground checks when no owner supplies one.</summary>
    public string Tag { get; set; } = "Untagged";
    public bool IsTrigger { get; set; }
    /// <summary>Position of the shape in its body's frame, metres (already scaled).</summary>
    public Vector3 LocalPosition { get; internal set; }
    public Quaternion LocalRotation { get; internal set; } = Quaternion.Identity;
    /// <summary>Scale applied to the geometry.</summary>
    public Vector3 Scale { get; internal set; } = Vector3.One;

    public int Layer
    {
        get => layer;
        set
        {
            Layers.Check(value);
            layer = value;
        }
    }

    /// <summary>A disabled shape takes part in nothing: no contacts, no triggers, no queries.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            Body.World.OnShapeEnabledChanged(this);
        }
    }

    public bool IsRemoved { get; internal set; }

    /// <summary>World-space bounds of the shape's parts.</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var part in Parts)
            {
                part.CalculateBoundingBox(Body.J.Orientation, Body.J.Position, out var box);
                min = Vector3.Min(min, box.Min.ToN());
                max = Vector3.Max(max, box.Max.ToN());
            }
            return (min, max);
        }
    }
}

internal interface IOwnedShape
{
    PhysicsShape Owner { get; }
}

internal sealed class OwnedConvexShape(PhysicsShape owner, RigidBodyShape inner, Jitter2.LinearMath.JVector translation, Jitter2.LinearMath.JMatrix rotation)
    : TransformedShape(inner, translation, rotation), IOwnedShape
{
    public PhysicsShape Owner { get; } = owner;
}

internal sealed class OwnedTriangleShape(PhysicsShape owner, TriangleMesh mesh, int index)
    : TriangleShape(mesh, index), IOwnedShape
{
    public PhysicsShape Owner { get; } = owner;
}
