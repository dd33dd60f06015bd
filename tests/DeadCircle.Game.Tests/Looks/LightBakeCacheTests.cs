// The light baked into the level's static geometry: shadows from the level's colliders, and the cache in the data
// folder (the same level reads back the same bake; a change of geometry bakes anew; a damaged entry is never used).
using System.Numerics;
using DeadCircle.Desktop.Rendering;
using DeadCircle.Engine.Hosting;
using DeadCircle.Engine.Physics;
using DeadCircle.Engine.Rendering;

namespace DeadCircle.Game.Tests.Looks;

public sealed class LightBakeCacheTests : IDisposable
{
    static readonly Vector3 Sun = Vector3.Normalize(new Vector3(0, -1, -1)); // travels toward -Z, 45 degrees down
    readonly string folder = Path.Combine(Path.GetTempPath(), "dc-light-" + Guid.NewGuid().ToString("N"));
    readonly HeadlessHost host = new(seed: 1, frameTime: 1f / 60f);

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    List<MeshRenderer> Level(float wallZ)
    {
        var list = new List<MeshRenderer>();
        Piece("ground", new Vector3(0, -0.25f, 0), new Vector3(20, 0.5f, 20));
        Piece("wall", new Vector3(0, 1.5f, wallZ), new Vector3(20, 3, 0.5f));
        return list;

        void Piece(string name, Vector3 at, Vector3 size)
        {
            var o = host.Engine.Scenes.Active.Create(name + wallZ);
            o.Transform.Position = at;
            var b = new MeshBuilder();
            b.Box(Vector3.Zero, size, Matrix4x4.Identity);
            list.Add(o.Add(new MeshRenderer { Mesh = b.Build(name), Material = new Material(name, Vector4.One), IsStatic = true }));
            o.Add(new BoxCollider { Size = size });
        }
    }

    static List<Mesh> Fine(List<MeshRenderer> level) =>
        level.Select(r => LightBake.Tessellate(WorldCopy(r), LightBake.MaxEdge)).ToList();

    static Mesh WorldCopy(MeshRenderer r)
    {
        var b = new MeshBuilder();
        b.Append(r.Mesh!, r.Transform.WorldMatrix);
        return b.Build(r.Mesh!.Name);
    }

    /// <summary>Sun reach of the ground's top vertices nearest to <paramref name="at"/>.</summary>
    static float SunAt(Mesh ground, Vector4[] light, Vector3 at)
    {
        int best = -1;
        for (int i = 0; i < ground.VertexCount; i++)
            if (ground.Normals[i].Y > 0.9f && (best < 0 || Vector3.DistanceSquared(ground.Positions[i], at) < Vector3.DistanceSquared(ground.Positions[best], at)))
                best = i;
        return light[best].X;
    }

    [Fact]
    public void The_wall_shades_the_ground_behind_it_from_the_sun_and_darkens_its_foot()
    {
        var level = Level(wallZ: 0);
        var meshes = Fine(level);
        Assert.All(meshes, m => Assert.True(MaxEdge(m) <= LightBake.MaxEdge + 1e-3f, $"{m.Name}: an edge longer than {LightBake.MaxEdge} m"));
        var light = LightBake.Bake(meshes, LightBake.Occluders(level), Sun, cacheFolder: null);
        // The sun comes from +Z: behind the wall (toward -Z) lies its shadow, as long as the wall is high.
        Assert.Equal(0f, SunAt(meshes[0], light[0], new Vector3(0, 0, -1.5f)));
        Assert.Equal(1f, SunAt(meshes[0], light[0], new Vector3(0, 0, 6f)));
        Assert.Equal(1f, SunAt(meshes[0], light[0], new Vector3(0, 0, -8f)));
        float AoAt(Vector3 at) => light[0][Nearest(meshes[0], at)].Y;
        var foot = meshes[0].Positions[Nearest(meshes[0], new Vector3(0, 0, 0.9f))];
        Assert.True(AoAt(new Vector3(0, 0, 0.9f)) < AoAt(new Vector3(0, 0, 8f)) - 0.1f,
            $"the wall's foot ({foot}: {AoAt(new Vector3(0, 0, 0.9f))}) is no darker than the open ground ({AoAt(new Vector3(0, 0, 8f))})");
    }

    [Fact]
    public void The_same_level_reads_its_bake_back_a_moved_wall_bakes_anew_and_a_damaged_entry_is_baked_again()
    {
        var level = Level(wallZ: 0);
        var meshes = Fine(level);
        var first = LightBake.Bake(meshes, LightBake.Occluders(level), Sun, folder);
        Assert.False(LightBake.LastFromCache);
        var entry = Assert.Single(Directory.GetFiles(folder, "light-*.bake"));

        var again = LightBake.Bake(Fine(level), LightBake.Occluders(level), Sun, folder);
        Assert.True(LightBake.LastFromCache);
        Assert.Equal(first.SelectMany(x => x), again.SelectMany(x => x));

        // The same ground and a wall 3 m further on: a key of its own, its own shadow.
        var moved = Level(wallZ: 3);
        var movedMeshes = Fine(moved);
        var movedLight = LightBake.Bake(movedMeshes, LightBake.Occluders(moved), Sun, folder);
        Assert.False(LightBake.LastFromCache);
        Assert.Equal(2, Directory.GetFiles(folder, "light-*.bake").Length);
        Assert.Equal(1f, SunAt(movedMeshes[0], movedLight[0], new Vector3(0, 0, -1.5f)));

        // One flipped byte in the values, or a cut file: baked again, the same as a fresh bake, and the entry mended.
        foreach (var cut in new[] { false, true })
        {
            var bytes = File.ReadAllBytes(entry);
            if (cut) bytes = bytes[..^7];
            else bytes[60] ^= 0x40;
            File.WriteAllBytes(entry, bytes);
            var rebaked = LightBake.Bake(Fine(level), LightBake.Occluders(level), Sun, folder);
            Assert.False(LightBake.LastFromCache);
            Assert.Equal(first.SelectMany(x => x), rebaked.SelectMany(x => x));
            LightBake.Bake(Fine(level), LightBake.Occluders(level), Sun, folder);
            Assert.True(LightBake.LastFromCache);
        }
    }

    static int Nearest(Mesh m, Vector3 at)
    {
        int best = -1;
        for (int i = 0; i < m.VertexCount; i++)
            if (m.Normals[i].Y > 0.9f && (best < 0 || Vector3.DistanceSquared(m.Positions[i], at) < Vector3.DistanceSquared(m.Positions[best], at)))
                best = i;
        return best;
    }

    static float MaxEdge(Mesh m)
    {
        float max = 0;
        for (int t = 0; t < m.Indices.Length; t += 3)
            for (int k = 0; k < 3; k++)
                max = MathF.Max(max, Vector3.Distance(m.Positions[m.Indices[t + k]], m.Positions[m.Indices[t + (k + 1) % 3]]));
        return max;
    }
}
