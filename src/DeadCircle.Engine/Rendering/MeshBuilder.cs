// Builds low-poly meshes in code (boxes, planes, cylinders, spheres, ramps) and merges them.
using System.Numerics;

namespace DeadCircle.Engine.Rendering;

/// <summary>
/// Shapes append to one growing set of vertex lists, and Build turns whatever has gathered into a
/// Mesh. The first four lists run in parallel, one entry per vertex, while idx holds three vertex
/// numbers per triangle. Corners are transformed as they are added, so shapes placed differently
/// can share one builder.
/// </summary>
public sealed class MeshBuilder
{
    readonly List<Vector3> pos = new();
    readonly List<Vector3> nrm = new();
    readonly List<Vector2> uv = new();
    readonly List<Vector4> col = new();
    readonly List<int> idx = new();
    /// <summary>
    /// Set once a vertex is not pure white. White vertices are still stored in col, so a colour
    /// arriving late finds the list complete.
    /// </summary>
    bool anyColor;

    public int VertexCount => pos.Count;

    /// <summary>
    /// Copies the lists and leaves them filled, so call Clear before starting an unrelated mesh.
    /// Colours are dropped when all are white, which Mesh takes null to mean.
    /// </summary>
    public Mesh Build(string name) =>
        new(name, pos.ToArray(), nrm.ToArray(), uv.ToArray(), idx.ToArray(), anyColor ? col.ToArray() : null);

    public void Clear() { pos.Clear(); nrm.Clear(); uv.Clear(); col.Clear(); idx.Clear(); anyColor = false; }

    /// <summary>
    /// Adds to all four vertex lists together to keep them in step, and returns the new vertex's
    /// number for idx.
    /// </summary>
    int V(Vector3 p, Vector3 n, Vector2 t, Vector4 c)
    {
        pos.Add(p); nrm.Add(n); uv.Add(t); col.Add(c);
        if (c != Vector4.One) anyColor = true;
        return pos.Count - 1;
    }

    /// <summary>A quad a-b-c-d (counter-clockwise seen from the front).</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector2 uvScale, Vector4 color)
    {
        // Taken from a, b and d only, so c should lie in their plane. The corners must not be in
        // line, or the cross product is zero and normalizing it gives NaN.
        var n = Vector3.Normalize(Vector3.Cross(b - a, d - a));
        // Texture coordinates follow edge length, so a 2 m edge at scale 0.5 spans one repeat. V
        // is 0 along d-c and grows towards a-b.
        float w = (b - a).Length() * uvScale.X, h = (d - a).Length() * uvScale.Y;
        int i0 = V(a, n, new Vector2(0, h), color);
        int i1 = V(b, n, new Vector2(w, h), color);
        int i2 = V(c, n, new Vector2(w, 0), color);
        int i3 = V(d, n, new Vector2(0, 0), color);
        idx.Add(i0); idx.Add(i1); idx.Add(i2);
        idx.Add(i0); idx.Add(i2); idx.Add(i3);
    }

    /// <summary>
    /// Same winding as Quad, but the texture coordinates are fixed corners that ignore size and
    /// tiling.
    /// </summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector4 color)
    {
        var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        int i0 = V(a, n, new Vector2(0, 0), color);
        int i1 = V(b, n, new Vector2(1, 0), color);
        int i2 = V(c, n, new Vector2(0, 1), color);
        idx.Add(i0); idx.Add(i1); idx.Add(i2);
    }

    /// <summary>An axis-aligned box (before <paramref name="transform"/>), uvs in metres times <paramref name="tiling"/>.</summary>
    public void Box(Vector3 center, Vector3 size, Matrix4x4 transform, float tiling = 1f, Vector4? color = null)
    {
        var c = color ?? Vector4.One;
        var h = size * 0.5f;
        // Turns corner signs into a transformed point: x = -1 is the low side and 1 the high side.
        // Scale in the transform therefore also lengthens the edges Quad measures for its texture.
        Vector3 P(float x, float y, float z) => Vector3.Transform(center + new Vector3(x * h.X, y * h.Y, z * h.Z), transform);
        var s = new Vector2(tiling);
        Quad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), s, c);       // +Z
        Quad(P(1, -1, -1), P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), s, c);   // -Z
        Quad(P(1, -1, 1), P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), s, c);       // +X
        Quad(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), s, c);   // -X
        Quad(P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), P(-1, 1, -1), s, c);       // +Y
        Quad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), s, c);   // -Y
    }

    public void Box(Vector3 center, Vector3 size, Vector4? color = null) => Box(center, size, Matrix4x4.Identity, 1f, color);

    /// <summary>A wedge rising along -Z from height 0 at +Z/2 to <paramref name="size"/>.Y at -Z/2.</summary>
    public void Ramp(Vector3 center, Vector3 size, Matrix4x4 transform, float tiling = 1f, Vector4? color = null)
    {
        var c = color ?? Vector4.One;
        var h = size * 0.5f;
        Vector3 P(float x, float y, float z) => Vector3.Transform(center + new Vector3(x * h.X, y * h.Y, z * h.Z), transform);
        var s = new Vector2(tiling);
        // Runs from the bottom front edge to the top back edge, so its texture follows the slope's
        // length: 3 m high and 4 m deep measures 5 m. The height at the front is zero, so no front
        // face is needed.
        Quad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, -1), P(-1, 1, -1), s, c);     // slope
        Quad(P(1, -1, -1), P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), s, c);   // back
        Quad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), s, c);   // bottom
        Triangle(P(1, -1, 1), P(1, -1, -1), P(1, 1, -1), c);
        Triangle(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, -1), c);
    }

    /// <summary>A cylinder along Y with <paramref name="sides"/> faces.</summary>
    public void Cylinder(Vector3 center, float radius, float height, int sides, Matrix4x4 transform, Vector4? color = null)
    {
        var c = color ?? Vector4.One;
        float h = height * 0.5f;
        for (int i = 0; i < sides; i++)
        {
            float a0 = i * MathF.Tau / sides, a1 = (i + 1) * MathF.Tau / sides;
            // Z is negated so that growing angles give outward-facing sides under Quad's winding.
            var p0 = new Vector3(MathF.Cos(a0) * radius, 0, -MathF.Sin(a0) * radius);
            var p1 = new Vector3(MathF.Cos(a1) * radius, 0, -MathF.Sin(a1) * radius);
            Vector3 T(Vector3 v) => Vector3.Transform(center + v, transform);
            // Sides share no vertices, which keeps each face flat-shaded; with its two cap
            // triangles a side costs 10 vertices, so 8 sides make 80.
            Quad(T(p0 - Vector3.UnitY * h), T(p1 - Vector3.UnitY * h), T(p1 + Vector3.UnitY * h), T(p0 + Vector3.UnitY * h), Vector2.One, c);
            Triangle(T(Vector3.UnitY * h), T(p0 + Vector3.UnitY * h), T(p1 + Vector3.UnitY * h), c);
            Triangle(T(-Vector3.UnitY * h), T(p1 - Vector3.UnitY * h), T(p0 - Vector3.UnitY * h), c);
        }
    }

    /// <summary>A low-poly sphere (latitude/longitude).</summary>
    public void Sphere(Vector3 center, float radius, int rings, int segments, Matrix4x4 transform, Vector4? color = null)
    {
        var c = color ?? Vector4.One;
        int start = pos.Count;
        for (int r = 0; r <= rings; r++)
        {
            float v = r / (float)rings, phi = v * MathF.PI;
            // Runs one past the last segment: the seam needs two vertices at the same place, one
            // with u = 0 and one with u = 1.
            for (int s = 0; s <= segments; s++)
            {
                float u = s / (float)segments, th = u * MathF.Tau;
                // A unit vector that serves as both the offset from the centre and the normal,
                // giving smooth shading across shared vertices.
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), -MathF.Sin(phi) * MathF.Sin(th));
                V(Vector3.Transform(center + n * radius, transform), Vector3.Normalize(Vector3.TransformNormal(n, transform)), new Vector2(u, v), c);
            }
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                // Rows are segments + 1 vertices long, so b lies directly below a. With 6
                // segments, r = 1 and s = 2 give start + 9 and start + 16. At the poles one
                // triangle of each pair has no area.
                int a = start + r * (segments + 1) + s, b = a + segments + 1;
                idx.Add(a); idx.Add(b); idx.Add(a + 1);
                idx.Add(a + 1); idx.Add(b); idx.Add(b + 1);
            }
    }

    /// <summary>Appends another mesh moved by <paramref name="transform"/> (static level geometry is merged this way).</summary>
    public void Append(Mesh mesh, Matrix4x4 transform, Vector4? tint = null)
    {
        // Read before adding vertices, because the mesh's own indices count from 0: with 10
        // vertices already here, its index 2 becomes 12.
        int start = pos.Count;
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            var cc = mesh.Colors?[i] ?? Vector4.One;
            // Multiplies per channel, alpha included, on top of the mesh's own colour: 0.5 tinted
            // by 0.5 gives 0.25.
            if (tint is { } t) cc *= t;
            V(Vector3.Transform(mesh.Positions[i], transform), Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[i], transform)), mesh.Uvs[i], cc);
        }
        foreach (var i in mesh.Indices) idx.Add(start + i);
    }
}
