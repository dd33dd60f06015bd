// The geometry of one collider, in the collider's own frame before the object's scale.
using System.Numerics;

namespace DeadCircle.Engine.Physics;

public enum ShapeKind
{
    Box,
    Sphere,
    Capsule,
    Mesh,
}

/// <summary>
/// Instances come from the factory methods: the setters are private, so a shape that exists has
/// passed its factory's checks. Properties a kind does not use keep their defaults, so a sphere has
/// a zero Size and empty arrays.
/// </summary>
public sealed class ShapeGeometry
{
    public ShapeKind Kind { get; private init; }
    /// <summary>Box: full edge lengths in metres.</summary>
    public Vector3 Size { get; private init; }
    /// <summary>Sphere and capsule radius, metres.</summary>
    public float Radius { get; private init; }
    /// <summary>Capsule: total height along local Y, caps included, metres.</summary>
    public float Height { get; private init; }
    public Vector3[] Vertices { get; private init; } = [];
    public int[] Indices { get; private init; } = [];

    public static ShapeGeometry Box(Vector3 size)
    {
        // Written as a negated comparison so NaN is refused too: NaN > 0 is false, whereas a test
        // for size <= 0 would let it through.
        if (!(size.X > 0 && size.Y > 0 && size.Z > 0))
            throw new ArgumentOutOfRangeException(nameof(size), size, "A box needs a positive size on every axis.");
        return new ShapeGeometry { Kind = ShapeKind.Box, Size = size };
    }

    public static ShapeGeometry Sphere(float radius)
    {
        if (!(radius > 0))
            throw new ArgumentOutOfRangeException(nameof(radius), radius, "A sphere needs a positive radius.");
        return new ShapeGeometry { Kind = ShapeKind.Sphere, Radius = radius };
    }

    public static ShapeGeometry Capsule(float radius, float height)
    {
        if (!(radius > 0))
            throw new ArgumentOutOfRangeException(nameof(radius), radius, "A capsule needs a positive radius.");
        // The caps alone take up two radii, so a smaller height is raised to that: radius 0.5 with
        // height 0.6 gives height 1, a capsule with no straight part.
        return new ShapeGeometry { Kind = ShapeKind.Capsule, Radius = radius, Height = MathF.Max(height, 2 * radius) };
    }

    public static ShapeGeometry Mesh(Vector3[] vertices, int[] indices)
    {
        if (indices.Length == 0 || indices.Length % 3 != 0)
            throw new ArgumentException("A mesh needs whole triangles: the index count must be a positive multiple of 3.", nameof(indices));
        foreach (int i in indices)
        {
            // The unsigned cast catches negative indices in the same test, since -1 becomes
            // 4294967295.
            if ((uint)i >= (uint)vertices.Length)
                throw new ArgumentException($"Mesh index {i} is outside its {vertices.Length} vertices.", nameof(indices));
        }
        // The arrays are kept, not copied; changing them afterwards bypasses the index check
        // above.
        return new ShapeGeometry { Kind = ShapeKind.Mesh, Vertices = vertices, Indices = indices };
    }
}
