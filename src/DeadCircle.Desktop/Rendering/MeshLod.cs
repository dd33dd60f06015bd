// A coarse copy of a moving mesh for when it is small on screen: software GL pays for every triangle it sets up and
// shades at least a 4x4 block of pixels for each, so a far soldier's rounded limbs cost as much as a near wall.
using System.Numerics;
using DeadCircle.Engine.Rendering;

namespace DeadCircle.Desktop.Rendering;

static class MeshLod
{
    /// <summary>Cells across each axis of the mesh's bounds: a limb's round section comes out an octagon.</summary>
    public const int Cells = 3;

    /// <summary>Below this many triangles a mesh is drawn as it is.</summary>
    public const int MinTriangles = 48;

    /// <summary>Radius on screen, pixels, under which the coarse copy is drawn.</summary>
    public const float ScreenRadius = 10f;

    /// <summary>The mesh with its vertices merged on a grid of <paramref name="cells"/> per axis over its bounds, kept
    /// apart by the way they face (so a box's faces stay flat and a limb's underside stays dark); null when that
    /// would not save at least a third of its triangles.</summary>
    public static Mesh? Simplify(Mesh mesh, int cells = Cells)
    {
        if (mesh.TriangleCount < MinTriangles) return null;
        var min = mesh.BoundsMin;
        var size = Vector3.Max(mesh.BoundsMax - min, new Vector3(1e-5f));
        var clusters = new Dictionary<int, int>();
        var remap = new int[mesh.VertexCount];
        var pos = new List<Vector3>();
        var nrm = new List<Vector3>();
        var uv = new List<Vector2>();
        var col = mesh.Colors != null ? new List<Vector4>() : null;
        var count = new List<int>();
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            var p = mesh.Positions[i];
            var n = mesh.Normals[i];
            var f = (p - min) / size * cells;
            int x = Math.Clamp((int)f.X, 0, cells - 1), y = Math.Clamp((int)f.Y, 0, cells - 1), z = Math.Clamp((int)f.Z, 0, cells - 1);
            int key = ((x * cells + y) * cells + z) * 6 + Facing(n);
            if (!clusters.TryGetValue(key, out int c))
            {
                c = pos.Count;
                clusters[key] = c;
                pos.Add(Vector3.Zero); nrm.Add(Vector3.Zero); uv.Add(mesh.Uvs[i]); col?.Add(Vector4.Zero); count.Add(0);
            }
            pos[c] += p; nrm[c] += n; count[c]++;
            if (col != null) col[c] += mesh.Colors![i];
            remap[i] = c;
        }
        var indices = new List<int>(mesh.Indices.Length / 2);
        for (int t = 0; t + 2 < mesh.Indices.Length; t += 3)
        {
            int a = remap[mesh.Indices[t]], b = remap[mesh.Indices[t + 1]], c = remap[mesh.Indices[t + 2]];
            if (a == b || b == c || a == c) continue;
            indices.Add(a); indices.Add(b); indices.Add(c);
        }
        if (indices.Count == 0 || indices.Count > mesh.Indices.Length * 2 / 3) return null;
        var positions = new Vector3[pos.Count];
        var normals = new Vector3[pos.Count];
        Vector4[]? colors = col != null ? new Vector4[pos.Count] : null;
        for (int c = 0; c < pos.Count; c++)
        {
            positions[c] = pos[c] / count[c];
            normals[c] = nrm[c].LengthSquared() > 1e-12f ? Vector3.Normalize(nrm[c]) : Vector3.UnitY;
            if (colors != null) colors[c] = col![c] / count[c];
        }
        return new Mesh(mesh.Name + " (far)", positions, normals, uv.ToArray(), indices.ToArray(), colors);
    }

    /// <summary>Which of the six axis directions a normal is nearest.</summary>
    static int Facing(Vector3 n)
    {
        var a = Vector3.Abs(n);
        if (a.X >= a.Y && a.X >= a.Z) return n.X >= 0 ? 0 : 1;
        if (a.Y >= a.Z) return n.Y >= 0 ? 2 : 3;
        return n.Z >= 0 ? 4 : 5;
    }

    /// <summary>Pixels per metre at one metre from the eye, for a vertical field of view of <paramref name="fovDegrees"/>.</summary>
    public static float PixelsPerMetre(float fovDegrees, int height) => height * 0.5f / MathF.Tan(fovDegrees * MathF.PI / 360f);
}
