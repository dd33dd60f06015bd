// Keeps baked walkable grids in a folder, keyed by everything the bake reads, so a level starts without baking again.
using System.Numerics;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using DeadCircle.Engine.Diagnostics;
using DeadCircle.Engine.Physics;

namespace DeadCircle.Engine.Navigation;

/// <summary>
/// An engine service: with it registered, <see cref="NavigationSystem.Bake"/> reads a grid baked before from the same
/// colliders, bounds and settings instead of baking. The key covers every body and shape the bake's queries can see;
/// an entry that does not check out in full (size, key, checksum) is baked again and replaced, never used.
/// </summary>
public sealed class NavGridCache
{
    public NavGridCache(string folder)
    {
        Folder = folder;
        // A write cut short by a full disk (or a kill) leaves its temporary file; left there, it takes the space
        // the progress save needs on every later run.
        try
        {
            if (Directory.Exists(folder))
                foreach (var stale in Directory.GetFiles(folder, "*" + TempSuffix))
                    TryDelete(stale);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Raise when <see cref="NavGrid.Bake"/> changes what it makes from the same input.</summary>
    public const int BakeVersion = 1;

    const uint Magic = 0x5641_4E44; // "DNAV"
    const int HashBytes = 32;

    const string TempSuffix = ".tmp";

    public string Folder { get; }

    /// <summary>Entries read back rather than baked since start (for tests and the start-up trace).</summary>
    public int Hits { get; private set; }

    public NavGrid Bake(PhysicsWorld world, Vector3 min, Vector3 max, NavBakeSettings settings)
    {
        byte[] key = Key(world, min, max, settings);
        string path = Path.Combine(Folder, "nav-" + Convert.ToHexString(key, 0, 16).ToLowerInvariant() + ".grid");
        if (TryLoad(path, key, min, max, settings) is { } cached)
        {
            Hits++;
            return cached;
        }
        var grid = NavGrid.Bake(world, min, max, settings);
        Save(path, key, grid);
        return grid;
    }

    static byte[] Key(PhysicsWorld world, Vector3 min, Vector3 max, NavBakeSettings s)
    {
        using var buffer = new MemoryStream();
        using (var w = new BinaryWriter(buffer, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            w.Write(BakeVersion);
            Write(w, min);
            Write(w, max);
            w.Write(s.CellSize); w.Write(s.AgentRadius); w.Write(s.AgentHeight); w.Write(s.StepHeight); w.Write(s.MaxSlope); w.Write(s.LayerMask);
            // Dynamic bodies too: the bake's support rays stop on them.
            var bodies = world.Bodies;
            for (int b = 0; b < bodies.Count; b++)
            {
                var body = bodies[b];
                if (body.IsRemoved) continue;
                w.Write((int)body.Motion);
                w.Write(body.IsDynamic);
                Write(w, body.Position);
                Write(w, body.Rotation);
                var shapes = body.ShapeList;
                w.Write(shapes.Count);
                for (int i = 0; i < shapes.Count; i++)
                {
                    var sh = shapes[i];
                    w.Write(sh.IsRemoved); w.Write(sh.Attached); w.Write(sh.Enabled); w.Write(sh.IsTrigger); w.Write(sh.Layer);
                    Write(w, sh.LocalPosition);
                    Write(w, sh.LocalRotation);
                    Write(w, sh.Scale);
                    var g = sh.Geometry;
                    w.Write((int)g.Kind);
                    Write(w, g.Size);
                    w.Write(g.Radius);
                    w.Write(g.Height);
                    w.Write(g.Vertices.Length);
                    w.Write(MemoryMarshal.AsBytes(g.Vertices.AsSpan()));
                    w.Write(g.Indices.Length);
                    w.Write(MemoryMarshal.AsBytes(g.Indices.AsSpan()));
                }
            }
        }
        return SHA256.HashData(buffer.GetBuffer().AsSpan(0, (int)buffer.Length));
    }

    static NavGrid? TryLoad(string path, byte[] key, Vector3 min, Vector3 max, NavBakeSettings settings)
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
        var expected = NavGrid.Bake(min, max, settings, out int width, out int depth);
        int nodes = width * depth * NavGrid.MaxLayers;
        int header = 4 + 4 + HashBytes + 4 + 4;
        if (data.Length != header + nodes * 4 + HashBytes
            || BitConverter.ToUInt32(data, 0) != Magic || BitConverter.ToInt32(data, 4) != BakeVersion
            || !data.AsSpan(8, HashBytes).SequenceEqual(key)
            || BitConverter.ToInt32(data, 8 + HashBytes) != width || BitConverter.ToInt32(data, 12 + HashBytes) != depth
            || !SHA256.HashData(data.AsSpan(0, data.Length - HashBytes)).AsSpan().SequenceEqual(data.AsSpan(data.Length - HashBytes)))
        {
            GameLog.Line($"navigation cache entry {Path.GetFileName(path)} does not check out; baking the level again");
            return null;
        }
        expected.LoadHeights(MemoryMarshal.Cast<byte, float>(data.AsSpan(header, nodes * 4)));
        return expected;
    }

    static void Save(string path, byte[] key, NavGrid grid)
    {
        var temp = path + TempSuffix;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using var buffer = new MemoryStream();
            using (var w = new BinaryWriter(buffer, System.Text.Encoding.UTF8, leaveOpen: true))
            {
                w.Write(Magic);
                w.Write(BakeVersion);
                w.Write(key);
                w.Write(grid.Width);
                w.Write(grid.Depth);
                w.Write(MemoryMarshal.AsBytes(grid.HeightsSpan));
            }
            var body = buffer.GetBuffer().AsSpan(0, (int)buffer.Length);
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
            TryDelete(temp);
            GameLog.Line($"navigation cache not written ({e.Message}); the level bakes again next start");
        }
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    static void Write(BinaryWriter w, Vector3 v) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); }
    static void Write(BinaryWriter w, Quaternion q) { w.Write(q.X); w.Write(q.Y); w.Write(q.Z); w.Write(q.W); }
}
