// Level surfaces carry texture coordinates in metres per face, so a texture's tiling is applied once and thin faces are not stretched.
using System.Numerics;
using DeadCircle.Engine.Hosting;
using DeadCircle.Engine.Rendering;
using DeadCircle.Game.Content;
using DeadCircle.Game.Prefabs;

namespace DeadCircle.Game.Tests.Looks;

public class SurfaceUvTests
{
    const string Level = """
        meta:
          levelConditions:
            isKillEnemies: true
            totalEnemies: 0
        missionDetails: test
        hintText: test
        materials:
          - { name: brick, color: [0.6, 0.4, 0.3], texture: brick, tiling: 0.5, surface: Stone }
        player:
          start: [0, 0, 10]
        geometry:
          - { name: wall, shape: box, position: [0, 1.5, 0], size: [12, 3, 0.6], material: brick }
        """;

    // Each face of a 12 x 3 x 0.6 m wall: its outward normal and the uv span it must cover, in metres.
    [Theory]
    [InlineData(0, 0, 1, 12, 3)]      // long face
    [InlineData(0, 0, -1, 12, 3)]
    [InlineData(1, 0, 0, 0.6, 3)]     // wall ends: narrow, never stretched to a whole tile
    [InlineData(-1, 0, 0, 0.6, 3)]
    [InlineData(0, 1, 0, 12, 0.6)]    // top
    public void Each_face_spans_its_own_size_in_metres(float nx, float ny, float nz, float width, float height)
    {
        var def = LevelLoader.Parse(Level, "content/levels/9-9.yaml", 1, 1);
        var host = new HeadlessHost(1);
        var root = LevelBuilder.Build(host.Engine.Scenes.Active, def);
        var renderer = root.GetInChildren<MeshRenderer>(includeInactive: true)!;
        var mesh = renderer.Mesh!;

        var normal = new Vector3(nx, ny, nz);
        var uvs = Enumerable.Range(0, mesh.VertexCount).Where(i => Vector3.Dot(mesh.Normals[i], normal) > 0.99f).Select(i => mesh.Uvs[i]).ToList();
        Assert.Equal(4, uvs.Count);
        var span = new Vector2(uvs.Max(u => u.X) - uvs.Min(u => u.X), uvs.Max(u => u.Y) - uvs.Min(u => u.Y));
        // The 0.5 tiling stays on the material for the renderer to apply; baking it in as well would square it.
        Assert.Equal(0.5f, renderer.Material!.Tiling);
        Assert.Equal(width, span.X, 3);
        Assert.Equal(height, span.Y, 3);
    }
}
