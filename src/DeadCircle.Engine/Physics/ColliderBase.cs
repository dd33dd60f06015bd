// The collider and collision types the core's trigger and collision hooks speak; the physics layer fills them in.
using System.Numerics;

namespace DeadCircle.Engine.Physics;

/// <summary>A shape on a scene object that the physics world collides, casts against and reports touches of.</summary>
public abstract partial class Collider : Component
{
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
