// The collider shapes a scene object can carry: box, sphere, capsule and triangle mesh.
using System.Numerics;

namespace DeadCircle.Engine.Physics;

public sealed class BoxCollider : Collider
{
    Vector3 size = Vector3.One;

    /// <summary>Full edge lengths in the object's local frame, metres before scale.</summary>
    public Vector3 Size
    {
        get => size;
        set
        {
            if (size == value) return;
            size = value;
            GeometryChanged();
        }
    }

    protected override ShapeGeometry CreateGeometry() => ShapeGeometry.Box(size);
}

public sealed class SphereCollider : Collider
{
    float radius = 0.5f;

    /// <summary>Metres before scale (the largest scale axis applies).</summary>
    public float Radius
    {
        get => radius;
        set
        {
            if (radius == value) return;
            radius = value;
            GeometryChanged();
        }
    }

    protected override ShapeGeometry CreateGeometry() => ShapeGeometry.Sphere(radius);
}

/// <summary>An upright capsule along the object's local Y axis.</summary>
public sealed class CapsuleCollider : Collider
{
    float radius = 0.5f;
    float height = 2f;

    public float Radius
    {
        get => radius;
        set
        {
            if (radius == value) return;
            radius = value;
            GeometryChanged();
        }
    }

    /// <summary>Total height, caps included, metres before scale.</summary>
    public float Height
    {
        get => height;
        set
        {
            if (height == value) return;
            height = value;
            GeometryChanged();
        }
    }

    protected override ShapeGeometry CreateGeometry() => ShapeGeometry.Capsule(radius, height);
}

/// <summary>
/// Triangle-mesh level geometry for static or kinematic scenery. Triangles are one-sided: the front face winds
/// counter-clockwise (right-hand rule), and rays and contacts meet only the front.
/// </summary>
public sealed class MeshCollider : Collider
{
    Vector3[] vertices = [];
    int[] indices = [];

    public IReadOnlyList<Vector3> Vertices => vertices;
    public IReadOnlyList<int> Indices => indices;

    /// <summary>Vertices in the object's local frame and three indices per triangle.</summary>
    public void SetMesh(Vector3[] meshVertices, int[] meshIndices)
    {
        // Checked here so a broken level mesh is reported where it is set, not at the first step.
        ShapeGeometry.Mesh(meshVertices, meshIndices);
        vertices = meshVertices;
        indices = meshIndices;
        GeometryChanged();
    }

    protected override ShapeGeometry CreateGeometry() => ShapeGeometry.Mesh(vertices, indices);

    // A mesh collider without triangles yet stays out of the world until SetMesh gives it some.
    protected override bool HasGeometry => indices.Length > 0;
}
