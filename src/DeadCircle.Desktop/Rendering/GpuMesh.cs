// An engine mesh on the graphics card: one or more parts (the window library indexes with 16 bits), with bounds for culling.
using System.Numerics;
using DeadCircle.Engine.Rendering;
using RMesh = Raylib_cs.Mesh;

namespace DeadCircle.Desktop.Rendering;

sealed unsafe class GpuMesh : IDisposable
{
    const int MaxVerticesPerPart = 65535;

    readonly List<RMesh> parts = new();

    public int Version { get; }
    /// <summary>Bounding sphere in the mesh's own space.</summary>
    public Vector3 Center { get; }
    public float Radius { get; }
    public List<RMesh> Parts => parts;
    /// <summary>The coarse copy drawn when it is small on screen (see <see cref="MeshLod"/>), if one is worth having.</summary>
    public GpuMesh? Far { get; private set; }
    bool farMade;

    /// <summary>Makes <see cref="Far"/> from <paramref name="mesh"/> (this one's source) the first time it is asked.</summary>
    public void MakeFar(Mesh mesh)
    {
        if (farMade) return;
        farMade = true;
        if (MeshLod.Simplify(mesh) is { } coarse) Far = new GpuMesh(coarse);
    }

    /// <summary>Its vertex colours carry baked light (sun reach, ambient), not a tint.</summary>
    public bool Baked { get; init; }

    public GpuMesh(Mesh mesh)
    {
        Version = mesh.Version;
        Center = (mesh.BoundsMin + mesh.BoundsMax) * 0.5f;
        Radius = (mesh.BoundsMax - mesh.BoundsMin).Length() * 0.5f;
        if (mesh.TriangleCount == 0) return;
        if (mesh.VertexCount <= MaxVerticesPerPart)
        {
            parts.Add(Upload(mesh, null, mesh.Indices));
            return;
        }
        foreach (var (vertices, indices) in Split(mesh.Indices, mesh.VertexCount, MaxVerticesPerPart))
            parts.Add(Upload(mesh, vertices, indices));
    }

    /// <summary>Cuts a triangle list into parts of at most <paramref name="maxVertices"/> vertices each, renumbering
    /// each part's vertices; every triangle lands whole in exactly one part.</summary>
    internal static List<(List<int> Vertices, int[] Indices)> Split(int[] indices, int vertexCount, int maxVertices)
    {
        if (maxVertices < 3) throw new ArgumentOutOfRangeException(nameof(maxVertices));
        var result = new List<(List<int>, int[])>();
        var remap = new int[vertexCount];
        Array.Fill(remap, -1);
        var used = new List<int>();
        var local = new List<int>();
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            int fresh = 0;
            for (int k = 0; k < 3; k++) if (remap[indices[t + k]] < 0) fresh++;
            if (used.Count + fresh > maxVertices) Flush();
            for (int k = 0; k < 3; k++)
            {
                int v = indices[t + k];
                if (remap[v] < 0) { remap[v] = used.Count; used.Add(v); }
                local.Add(remap[v]);
            }
        }
        Flush();
        return result;

        void Flush()
        {
            if (local.Count == 0) return;
            result.Add((used, local.ToArray()));
            foreach (var v in used) remap[v] = -1;
            used = new List<int>();
            local.Clear();
        }
    }

    static RMesh Upload(Mesh mesh, List<int>? vertices, int[] indices)
    {
        int n = vertices?.Count ?? mesh.VertexCount;
        var m = new RMesh(n, indices.Length / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocIndices();
        if (mesh.Colors != null) m.AllocColors();
        for (int i = 0; i < n; i++)
        {
            int s = vertices?[i] ?? i;
            var p = mesh.Positions[s];
            var nr = mesh.Normals[s];
            var uv = mesh.Uvs[s];
            m.Vertices[i * 3] = p.X; m.Vertices[i * 3 + 1] = p.Y; m.Vertices[i * 3 + 2] = p.Z;
            m.Normals[i * 3] = nr.X; m.Normals[i * 3 + 1] = nr.Y; m.Normals[i * 3 + 2] = nr.Z;
            m.TexCoords[i * 2] = uv.X; m.TexCoords[i * 2 + 1] = uv.Y;
            if (mesh.Colors != null)
            {
                var c = mesh.Colors[s];
                m.Colors[i * 4] = ToByte(c.X); m.Colors[i * 4 + 1] = ToByte(c.Y); m.Colors[i * 4 + 2] = ToByte(c.Z); m.Colors[i * 4 + 3] = ToByte(c.W);
            }
        }
        for (int i = 0; i < indices.Length; i++) m.Indices[i] = (ushort)indices[i];
        Raylib_cs.Raylib.UploadMesh(ref m, false);
        return m;
    }

    static byte ToByte(float f) => (byte)Math.Clamp((int)(f * 255f + 0.5f), 0, 255);

    public void Dispose()
    {
        foreach (var p in parts) Raylib_cs.Raylib.UnloadMesh(p);
        parts.Clear();
        Far?.Dispose();
        Far = null;
    }
}
