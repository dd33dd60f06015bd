// What a ray, sphere or line cast found.
using System.Numerics;

namespace DeadCircle.Engine.Physics;

public struct RaycastHit
{
    /// <summary>The collider's physics shape that was hit.</summary>
    public PhysicsShape Shape;
    /// <summary>World point of the hit; for a sphere cast, the contact point on the hit shape.</summary>
    public Vector3 Point;
    /// <summary>Surface normal at the hit, facing the caster.</summary>
    public Vector3 Normal;
    /// <summary>Metres along the cast direction from the origin.</summary>
    public float Distance;

    public readonly PhysicsBody Body => Shape.Body;
}
