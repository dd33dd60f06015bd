// Light baked into the static level geometry at load: for every vertex, whether the sun reaches it and how much of
// the sky it sees (ambient occlusion), from rays cast against the level's own colliders. The geometry is first cut so
// no edge is longer than a couple of metres, which is also what lets the per-vertex lamps show a pool of light.
// Results go to a cache next to the walkable grid, keyed on everything the bake reads.
using System.Numerics;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using DeadCircle.Engine.Diagnostics;
using DeadCircle.Engine.Physics;
using DeadCircle.Engine.Rendering;

namespace DeadCircle.Desktop.Rendering;

static class LightBake
{
    /// <summary>Raise when the bake makes something different from the same input.</summary>
    public const int BakeVersion = 1;
    public const float MaxEdge = 2f;
    /// <summary>Vertices of a level's static geometry after cutting, at most (the cut is made coarser to fit).</summary>
    public const int VertexBudget = 24_000;
    const uint Magic = 0x5449_4C44; // "DLIT"
    const int HashBytes = 32;
    const float SkyReach = 60f, NearReach = 4f, SunReach = 250f, Lift = 0.03f;

    /// <summary>A solid the bake's rays stop on: an oriented box, or a triangle soup in world space.</summary>
    internal sealed class Occluder
    {
        public Matrix4x4 ToLocal;
        public Vector3 Half;
        public Vector3[]? Triangles; // world-space corners, three per triangle
        public Vector3 Min, Max;     // world bounds, for the quick test
    }

    /// <summary>Where the last bake came from: read back (true) or computed.</summary>
    public static bool LastFromCache { get; private set; }

    /// <summary>The enabled, solid colliders on the objects of <paramref name="statics"/>.</summary>
    public static List<Occluder> Occluders(IEnumerable<MeshRenderer> statics)
    {
        var list = new List<Occluder>();
        foreach (var r in statics)
        {
            if (r.Material?.Transparent == true) continue;
            var world = r.Transform.WorldMatrix;
            if (r.Owner.Get<BoxCollider>() is { Enabled: true, IsTrigger: false } box)
            {
                var m = Matrix4x4.CreateTranslation(box.Center) * world;
                if (!Matrix4x4.Invert(m, out var inv)) continue;
                var half = box.Size * 0.5f;
                var (min, max) = Bounds(m, half);
                list.Add(new Occluder { ToLocal = inv, Half = half, Min = min, Max = max });
            }
            else if (r.Owner.Get<MeshCollider>() is { Enabled: true, IsTrigger: false } mc && mc.Indices.Count >= 3)
            {
                var tris = new Vector3[mc.Indices.Count];
                var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
                for (int i = 0; i < tris.Length; i++)
                {
                    tris[i] = Vector3.Transform(mc.Vertices[mc.Indices[i]], world);
                    min = Vector3.Min(min, tris[i]); max = Vector3.Max(max, tris[i]);
                }
                list.Add(new Occluder { Triangles = tris, Min = min, Max = max });
            }
        }
        return list;
    }

    static (Vector3, Vector3) Bounds(in Matrix4x4 m, Vector3 half)
    {
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var c = new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z);
            var w = Vector3.Transform(c, m);
            min = Vector3.Min(min, w); max = Vector3.Max(max, w);
        }
        return (min, max);
    }

    /// <summary>Cuts the longest edge of every triangle in two until none is longer than <paramref name="maxEdge"/>;
    /// an edge shared by two triangles is cut at one shared new vertex.</summary>
    public static Mesh Tessellate(Mesh mesh, float maxEdge)
    {
        var pos = new List<Vector3>(mesh.Positions);
        var nrm = new List<Vector3>(mesh.Normals);
        var uv = new List<Vector2>(mesh.Uvs);
        var col = mesh.Colors != null ? new List<Vector4>(mesh.Colors) : null;
        var mids = new Dictionary<(int, int), int>();
        var output = new List<int>(mesh.Indices.Length * 2);
        var work = new Stack<(int, int, int)>();
        float max2 = maxEdge * maxEdge;
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            work.Push((mesh.Indices[t], mesh.Indices[t + 1], mesh.Indices[t + 2]));
            while (work.Count > 0)
            {
                var (a, b, c) = work.Pop();
                float ab = Vector3.DistanceSquared(pos[a], pos[b]), bc = Vector3.DistanceSquared(pos[b], pos[c]), ca = Vector3.DistanceSquared(pos[c], pos[a]);
                float longest = MathF.Max(ab, MathF.Max(bc, ca));
                if (longest <= max2 || output.Count > 3_000_000) { output.Add(a); output.Add(b); output.Add(c); continue; }
                // Rotate so the edge to cut is a-b, keeping the winding.
                if (bc == longest) (a, b, c) = (b, c, a);
                else if (ca == longest) (a, b, c) = (c, a, b);
                int m = Mid(a, b);
                work.Push((a, m, c));
                work.Push((m, b, c));
            }
        }
        return new Mesh(mesh.Name, pos.ToArray(), nrm.ToArray(), uv.ToArray(), output.ToArray(), col?.ToArray());

        int Mid(int a, int b)
        {
            var key = a < b ? (a, b) : (b, a);
            if (mids.TryGetValue(key, out int m)) return m;
            m = pos.Count;
            pos.Add((pos[a] + pos[b]) * 0.5f);
            nrm.Add(Vector3.Normalize(nrm[a] + nrm[b]));
            uv.Add((uv[a] + uv[b]) * 0.5f);
            col?.Add((col[a] + col[b]) * 0.5f);
            mids[key] = m;
            return m;
        }
    }

    /// <summary>Per-vertex light for each of <paramref name="meshes"/>: red the sun's reach (0 or 1), green the
    /// ambient left after occlusion. Read from <paramref name="cacheFolder"/> when an entry for the same input checks
    /// out in full; otherwise baked and written there.</summary>
    public static Vector4[][] Bake(IReadOnlyList<Mesh> meshes, List<Occluder> occluders, Vector3 sunDir, string? cacheFolder)
    {
        sunDir = Vector3.Normalize(sunDir);
        byte[] key = Key(meshes, occluders, sunDir);
        int total = 0;
        foreach (var m in meshes) total += m.VertexCount;
        string? path = cacheFolder == null ? null : Path.Combine(cacheFolder, "light-" + Convert.ToHexString(key, 0, 16).ToLowerInvariant() + ".bake");
        byte[]? values = path != null ? TryLoad(path, key, total) : null;
        LastFromCache = values != null;
        if (values == null)
        {
            values = new byte[total * 2];
            int offset = 0;
            foreach (var m in meshes)
            {
                Compute(m, occluders, sunDir, values.AsSpan(offset * 2, m.VertexCount * 2));
                offset += m.VertexCount;
            }
            if (path != null) Save(path, key, values);
        }
        var result = new Vector4[meshes.Count][];
        int at = 0;
        for (int i = 0; i < meshes.Count; i++)
        {
            var colors = result[i] = new Vector4[meshes[i].VertexCount];
            for (int v = 0; v < colors.Length; v++, at++)
                colors[v] = new Vector4(values[at * 2] / 255f, values[at * 2 + 1] / 255f, 0f, 1f);
        }
        return result;
    }

    static void Compute(Mesh mesh, List<Occluder> occluders, Vector3 sunDir, Span<byte> into)
    {
        var values = new byte[mesh.VertexCount * 2];
        var dirs = Hemisphere;
        Parallel.For(0, mesh.VertexCount, v =>
        {
            var n = mesh.Normals[v];
            n = n.LengthSquared() > 1e-8f ? Vector3.Normalize(n) : Vector3.UnitY;
            var p = mesh.Positions[v] + n * Lift;
            float sun = Vector3.Dot(n, -sunDir) > 0 && Hit(occluders, p, -sunDir, SunReach) < 0 ? 1f : 0f;
            // A frame around the normal, turned per vertex so neighbouring vertices sample between each other's rays.
            var t = MathF.Abs(n.Y) < 0.9f ? Vector3.Normalize(Vector3.Cross(Vector3.UnitY, n)) : Vector3.Normalize(Vector3.Cross(Vector3.UnitX, n));
            var b = Vector3.Cross(n, t);
            float turn = (v * 0.618034f % 1f) * MathF.Tau;
            float cs = MathF.Cos(turn), sn = MathF.Sin(turn);
            float near = 0, sky = 0, weight = 0;
            foreach (var d in dirs)
            {
                float x = d.X * cs - d.Z * sn, z = d.X * sn + d.Z * cs;
                var dir = t * x + n * d.Y + b * z;
                float w = d.Y; // cosine-weighted
                float hit = Hit(occluders, p, dir, SkyReach);
                weight += w;
                if (hit < 0) sky += w;
                else if (hit < NearReach) near += w * (1f - hit / NearReach);
            }
            float ao = (1f - 0.75f * near / weight) * (0.3f + 0.7f * sky / weight);
            values[v * 2] = (byte)(sun * 255f);
            values[v * 2 + 1] = (byte)Math.Clamp((int)(ao * 255f + 0.5f), 0, 255);
        });
        values.CopyTo(into);
    }

    // Twelve directions over the hemisphere around +Y, in three rings.
    static readonly Vector3[] Hemisphere = MakeHemisphere();

    static Vector3[] MakeHemisphere()
    {
        var list = new List<Vector3>();
        (float elevation, int count)[] rings = [(15f, 6), (45f, 4), (75f, 2)];
        foreach (var (el, count) in rings)
            for (int i = 0; i < count; i++)
            {
                float az = (i + (el > 40 ? 0.5f : 0f)) * MathF.Tau / count;
                float e = el * MathF.PI / 180f;
                list.Add(new Vector3(MathF.Cos(e) * MathF.Cos(az), MathF.Sin(e), MathF.Cos(e) * MathF.Sin(az)));
            }
        return list.ToArray();
    }

    /// <summary>Distance to the nearest occluder along the ray, or -1. A ray starting inside a solid ignores it.</summary>
    internal static float Hit(List<Occluder> occluders, Vector3 origin, Vector3 dir, float reach)
    {
        float best = reach;
        bool any = false;
        var inv = new Vector3(1f / dir.X, 1f / dir.Y, 1f / dir.Z);
        foreach (var o in occluders)
        {
            if (!SlabHit(o.Min - new Vector3(0.01f), o.Max + new Vector3(0.01f), origin, inv, best, out _)) continue;
            if (o.Triangles is { } tris)
            {
                for (int i = 0; i + 2 < tris.Length; i += 3)
                    if (Triangle(origin, dir, tris[i], tris[i + 1], tris[i + 2], out float d) && d < best) { best = d; any = true; }
            }
            else
            {
                var lo = Vector3.Transform(origin, o.ToLocal);
                var ld = Vector3.TransformNormal(dir, o.ToLocal);
                if (MathF.Abs(lo.X) < o.Half.X && MathF.Abs(lo.Y) < o.Half.Y && MathF.Abs(lo.Z) < o.Half.Z) continue;
                // The local direction keeps the world length scale: box transforms here carry no scale.
                if (SlabHit(-o.Half, o.Half, lo, new Vector3(1f / ld.X, 1f / ld.Y, 1f / ld.Z), best, out float d) && d < best) { best = d; any = true; }
            }
        }
        return any ? best : -1f;
    }

    static bool SlabHit(Vector3 min, Vector3 max, Vector3 o, Vector3 inv, float reach, out float tNear)
    {
        var t1 = (min - o) * inv;
        var t2 = (max - o) * inv;
        var lo = Vector3.Min(t1, t2);
        var hi = Vector3.Max(t1, t2);
        tNear = MathF.Max(MathF.Max(lo.X, lo.Y), MathF.Max(lo.Z, 0f));
        float tFar = MathF.Min(MathF.Min(hi.X, hi.Y), MathF.Min(hi.Z, reach));
        return !float.IsNaN(tNear) && !float.IsNaN(tFar) && tNear <= tFar;
    }

    static bool Triangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, out float t)
    {
        t = 0;
        var e1 = b - a; var e2 = c - a;
        var p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-9f) return false;
        float invDet = 1f / det;
        var s = o - a;
        float u = Vector3.Dot(s, p) * invDet;
        if (u < 0 || u > 1) return false;
        var q = Vector3.Cross(s, e1);
        float w = Vector3.Dot(d, q) * invDet;
        if (w < 0 || u + w > 1) return false;
        t = Vector3.Dot(e2, q) * invDet;
        return t > 1e-4f;
    }

    static byte[] Key(IReadOnlyList<Mesh> meshes, List<Occluder> occluders, Vector3 sunDir)
    {
        using var buffer = new MemoryStream();
        using (var w = new BinaryWriter(buffer, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            w.Write(BakeVersion);
            w.Write(MaxEdge);
            Write(w, sunDir);
            w.Write(meshes.Count);
            foreach (var m in meshes)
            {
                w.Write(m.VertexCount);
                w.Write(MemoryMarshal.AsBytes(m.Positions.AsSpan()));
                w.Write(MemoryMarshal.AsBytes(m.Normals.AsSpan()));
            }
            w.Write(occluders.Count);
            foreach (var o in occluders)
            {
                if (o.Triangles is { } tris) { w.Write(tris.Length); w.Write(MemoryMarshal.AsBytes(tris.AsSpan())); }
                else
                {
                    w.Write(0);
                    var m = o.ToLocal;
                    w.Write(MemoryMarshal.AsBytes(MemoryMarshal.CreateReadOnlySpan(ref m, 1)));
                    Write(w, o.Half);
                }
            }
        }
        return SHA256.HashData(buffer.GetBuffer().AsSpan(0, (int)buffer.Length));
    }

    static byte[]? TryLoad(string path, byte[] key, int vertices)
    {
        byte[] data;
        try
        {
            if (!File.Exists(path)) return null;
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        int header = 4 + 4 + HashBytes + 4;
        if (data.Length != header + vertices * 2 + HashBytes
            || BitConverter.ToUInt32(data, 0) != Magic || BitConverter.ToInt32(data, 4) != BakeVersion
            || !data.AsSpan(8, HashBytes).SequenceEqual(key)
            || BitConverter.ToInt32(data, 8 + HashBytes) != vertices
            || !SHA256.HashData(data.AsSpan(0, data.Length - HashBytes)).AsSpan().SequenceEqual(data.AsSpan(data.Length - HashBytes)))
        {
            GameLog.Line($"light cache entry {Path.GetFileName(path)} does not check out; baking the level's light again");
            return null;
        }
        return data.AsSpan(header, vertices * 2).ToArray();
    }

    static void Save(string path, byte[] key, byte[] values)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using var buffer = new MemoryStream();
            using (var w = new BinaryWriter(buffer, System.Text.Encoding.UTF8, leaveOpen: true))
            {
                w.Write(Magic);
                w.Write(BakeVersion);
                w.Write(key);
                w.Write(values.Length / 2);
                w.Write(values);
            }
            var body = buffer.GetBuffer().AsSpan(0, (int)buffer.Length);
            var temp = path + ".tmp";
            using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write))
            {
                f.Write(body);
                f.Write(SHA256.HashData(body));
                f.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GameLog.Line($"light cache not written ({e.Message}); the level's light is baked again next start");
        }
    }

    static void Write(BinaryWriter w, Vector3 v) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); }
}
