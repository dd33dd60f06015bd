// Static level geometry merged per material and per 32 m cell at level load, so a level costs a handful of draw calls.
using System.Numerics;
using System.Runtime.CompilerServices;
using DeadCircle.Engine.Diagnostics;
using DeadCircle.Engine.Rendering;
using EMaterial = DeadCircle.Engine.Rendering.Material;

namespace DeadCircle.Desktop.Rendering;

sealed class StaticBatch(SceneRenderer owner) : IDisposable
{
    const float Cell = 32f;
    /// <summary>A merged mesh wider than this is cut into pieces this size, metres, so the part of a large floor or
    /// street behind the camera is culled instead of shaded by software GL's vertex stage every frame.</summary>
    internal const float Piece = 24f;

    readonly HashSet<MeshRenderer> merged = new(ReferenceEqualityComparer.Instance);
    readonly List<(GpuMesh Gpu, EMaterial Material)> batches = new();
    int lastCount = -1;
    long lastHash;

    public int BatchCount => batches.Count;
    List<LightBake.Occluder> occluders = new();

    /// <summary>Metres down from <paramref name="from"/> to the level's solid geometry, or -1 beyond <paramref name="reach"/>.</summary>
    public float DistanceDown(Vector3 from, float reach) => LightBake.Hit(occluders, from, -Vector3.UnitY, reach);
    public bool Contains(MeshRenderer r) => merged.Contains(r);

    /// <summary>Re-merges when the set of shown static renderers changed (a level switched on or off).</summary>
    public void Refresh(List<MeshRenderer> renderers, Vector3 sunDir, string? cacheFolder)
    {
        int count = 0;
        long hash = 0;
        foreach (var r in renderers)
            if (r.IsStatic) { count++; hash += RuntimeHelpers.GetHashCode(r) * 2654435761L; }
        if (count == lastCount && hash == lastHash) return;
        lastCount = count;
        lastHash = hash;
        Rebuild(renderers, sunDir, cacheFolder);
    }

    void Rebuild(List<MeshRenderer> renderers, Vector3 sunDir, string? cacheFolder)
    {
        Clear();
        FrameLog.Note(FrameEvent.StaticRebuild);
        var builders = new Dictionary<(EMaterial, int, int), MeshBuilder>();
        foreach (var r in renderers)
        {
            if (!r.IsStatic) continue;
            var world = r.Transform.WorldMatrix;
            var mesh = r.Mesh!;
            var c = Vector3.Transform((mesh.BoundsMin + mesh.BoundsMax) * 0.5f, world);
            var key = (r.Material!, (int)MathF.Floor(c.X / Cell), (int)MathF.Floor(c.Z / Cell));
            if (!builders.TryGetValue(key, out var b)) builders[key] = b = new MeshBuilder();
            b.Append(mesh, world);
            merged.Add(r);
        }
        if (merged.Count == 0) return;
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        var cells = builders.OrderBy(kv => kv.Key.Item1.Transparent).ToList();
        var coarse = cells.Select(kv => kv.Value.Build($"static {kv.Key.Item1.Name} {kv.Key.Item2},{kv.Key.Item3}")).ToList();
        // Software GL pays for every small triangle, so a large level is cut coarser: finer than the budget never.
        var fine = new List<Mesh>(cells.Count);
        for (float edge = LightBake.MaxEdge; ; edge *= 1.5f)
        {
            fine.Clear();
            int total = 0;
            foreach (var m in coarse) { var t = LightBake.Tessellate(m, edge); fine.Add(t); total += t.VertexCount; }
            if (total <= LightBake.VertexBudget || edge > 16f) break;
        }
        occluders = LightBake.Occluders(merged);
        var light = LightBake.Bake(fine, occluders, sunDir, cacheFolder);
        int vertices = 0;
        for (int i = 0; i < cells.Count; i++)
        {
            var m = fine[i];
            vertices += m.VertexCount;
            var lit = new Mesh(m.Name, m.Positions, m.Normals, m.Uvs, m.Indices, light[i]);
            foreach (var piece in SplitByCell(lit, Piece)) batches.Add((new GpuMesh(piece) { Baked = true }, cells[i].Key.Item1));
        }
        GameLog.Line($"static geometry: {merged.Count} objects merged into {batches.Count} batches, {vertices} vertices, light " +
            $"{(LightBake.LastFromCache ? "read from the cache" : "baked")} in {System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds:0} ms");
    }

    /// <summary>The mesh's triangles grouped by the <paramref name="cell"/>-metre square (on the ground plane) their
    /// centre falls in, one mesh a square with the vertices it uses; a mesh no wider than 1.5 cells is kept whole.</summary>
    internal static List<Mesh> SplitByCell(Mesh mesh, float cell)
    {
        var size = mesh.BoundsMax - mesh.BoundsMin;
        if (MathF.Max(size.X, size.Z) <= cell * 1.5f || mesh.TriangleCount == 0) return [mesh];
        var groups = new Dictionary<(int, int), List<int>>();
        var order = new List<(int, int)>();
        var idx = mesh.Indices;
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            var c = (mesh.Positions[idx[t]] + mesh.Positions[idx[t + 1]] + mesh.Positions[idx[t + 2]]) / 3f;
            var key = ((int)MathF.Floor(c.X / cell), (int)MathF.Floor(c.Z / cell));
            if (!groups.TryGetValue(key, out var list)) { groups[key] = list = new List<int>(); order.Add(key); }
            list.Add(t);
        }
        var pieces = new List<Mesh>(order.Count);
        var remap = new int[mesh.VertexCount];
        foreach (var key in order)
        {
            Array.Fill(remap, -1);
            var tris = groups[key];
            var used = new List<int>();
            var indices = new int[tris.Count * 3];
            for (int k = 0; k < tris.Count; k++)
                for (int j = 0; j < 3; j++)
                {
                    int v = idx[tris[k] + j];
                    if (remap[v] < 0) { remap[v] = used.Count; used.Add(v); }
                    indices[k * 3 + j] = remap[v];
                }
            var positions = new Vector3[used.Count];
            var normals = new Vector3[used.Count];
            var uvs = new Vector2[used.Count];
            Vector4[]? colors = mesh.Colors != null ? new Vector4[used.Count] : null;
            for (int i = 0; i < used.Count; i++)
            {
                positions[i] = mesh.Positions[used[i]];
                normals[i] = mesh.Normals[used[i]];
                uvs[i] = mesh.Uvs[used[i]];
                if (colors != null) colors[i] = mesh.Colors![used[i]];
            }
            pieces.Add(new Mesh($"{mesh.Name} / {key.Item1},{key.Item2}", positions, normals, uvs, indices, colors));
        }
        return pieces;
    }

    /// <summary>Opaque cells nearest first, so the depth test rejects what they hide before it is shaded.</summary>
    public void Draw(Vector3 camPos)
    {
        order.Clear();
        for (int i = 0; i < batches.Count; i++)
        {
            var (gpu, mat) = batches[i];
            float d = MathF.Max(0, Vector3.Distance(gpu.Center, camPos) - gpu.Radius);
            order.Add((mat.Transparent ? float.MaxValue : d, i));
        }
        order.Sort(static (a, b) => a.Key.CompareTo(b.Key));
        foreach (var (_, i) in order) owner.DrawMerged(batches[i].Gpu, batches[i].Material);
    }

    readonly List<(float Key, int Index)> order = new();

    void Clear()
    {
        foreach (var (gpu, _) in batches) gpu.Dispose();
        batches.Clear();
        merged.Clear();
        occluders = new();
    }

    public void Dispose() => Clear();
}
