// Pieces drawn as a door, a window, a vehicle, sandbags or a fence: the model stays inside the piece's box, has the
// parts that make it read as that thing, and leaves the collider exactly as the plain box had it; the level reader
// names the file and line of a look it does not know.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Hosting;
using DeadCircle.Engine.Physics;
using DeadCircle.Engine.Rendering;
using DeadCircle.Game.Content;
using DeadCircle.Game.Prefabs;

namespace DeadCircle.Game.Tests.Looks;

public sealed class PropLookTests
{
    static string Level(string piece) => $$"""
        meta:
          levelConditions:
            isKillEnemies: true
            totalEnemies: 0
        missionDetails: test
        hintText: test
        materials:
          - { name: paint, color: [0.5, 0.2, 0.15], texture: metal, surface: Metal }
        player:
          start: [0, 0, 10]
        geometry:
          - { name: ground, shape: box, position: [0, -0.25, 0], size: [40, 0.5, 40], material: paint }
          - {{piece}}
        """;

    // Sizes as the level files have them, both ways round, the narrow axis along x or along z.
    public static TheoryData<PieceLook, float, float, float, int> Cases => new()
    {
        { PieceLook.door, 1.1f, 2.2f, 0.12f, 60 },
        { PieceLook.door, 0.1f, 2.1f, 0.9f, 60 },
        { PieceLook.window, 1.6f, 1.3f, 0.2f, 60 },
        { PieceLook.vehicle, 1.8f, 1.5f, 4.2f, 300 },   // a car
        { PieceLook.vehicle, 2.2f, 2.4f, 5f, 300 },     // a van
        { PieceLook.vehicle, 2.6f, 3f, 7f, 400 },       // a truck, twin rear axle
        { PieceLook.sandbags, 4f, 1.2f, 1.2f, 2000 },
        { PieceLook.sandbags, 1.2f, 1.1f, 0.8f, 300 },
        { PieceLook.fence, 0.2f, 1.2f, 60f, 1000 },
        { PieceLook.fence, 80f, 2.5f, 0.4f, 1000 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_model_fills_its_box_without_leaving_it_and_has_its_parts(PieceLook look, float x, float y, float z, int minTriangles)
    {
        var size = new Vector3(x, y, z);
        var parts = PropLooks.Build(look, size);
        var half = size / 2 + new Vector3(1e-3f);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        int triangles = 0;
        foreach (var (part, mesh) in parts)
        {
            triangles += mesh.TriangleCount;
            foreach (var p in mesh.Positions)
            {
                Assert.True(MathF.Abs(p.X) <= half.X && MathF.Abs(p.Y) <= half.Y && MathF.Abs(p.Z) <= half.Z, $"{look} {size}: {part} reaches {p}");
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }
        Assert.True(triangles >= minTriangles, $"{look} {size}: {triangles} triangles, a plain box has 12");
        // It reaches every face of the box: the model is the piece, not a toy inside it.
        Assert.True(Vector3.Distance(max - min, size) < 0.05f * size.Length(), $"{look} {size}: spans {max - min}");
        Assert.Contains(PropLooks.Base, parts.Keys);
        string[] expected = look switch
        {
            PieceLook.door => [PropLooks.Dark, PropLooks.Metal],
            PieceLook.window => [PropLooks.Glass, PropLooks.Light],
            PieceLook.vehicle => [PropLooks.Rubber, PropLooks.Glass, PropLooks.Lamp, PropLooks.TailLamp],
            PieceLook.sandbags => [PropLooks.Light],
            _ => [PropLooks.Dark, PropLooks.Light],
        };
        Assert.All(expected, p => Assert.Contains(p, parts.Keys));
    }

    [Theory]
    [InlineData("vehicle")]
    [InlineData("sandbags")]
    [InlineData("fence")]
    public void A_look_changes_what_is_drawn_and_leaves_the_collider_as_it_was(string look)
    {
        const string piece = "{ name: prop, shape: box, position: [3, 0.75, -2], size: [1.8, 1.5, 4.2], rotation: [0, 25, 0], material: paint";
        var (plainColliders, plainObjects, plainDrawn) = Built(Level(piece + " }"));
        var (lookColliders, lookObjects, lookDrawn) = Built(Level(piece + $", look: {look} }}"));
        Assert.Equal(plainColliders, lookColliders);
        // The same objects in the same order: what a run's state hash walks.
        Assert.Equal(plainObjects, lookObjects);
        Assert.True(lookDrawn > plainDrawn * 10, $"{lookDrawn} triangles drawn against {plainDrawn}");
    }

    // Every collider with its owner, kind, size and place; and how many triangles the level draws.
    static (List<string> Colliders, List<string> Objects, int Triangles) Built(string yaml)
    {
        var def = LevelLoader.Parse(yaml, "content/levels/9-9.yaml", 1, 1);
        var host = new HeadlessHost(1);
        var root = LevelBuilder.Build(host.Engine.Scenes.Active, def);
        root.SetActive(true);
        var colliders = new List<string>();
        int triangles = 0;
        var found = new List<Collider>();
        root.GetAllInChildren(found, includeInactive: true);
        foreach (var c in found)
        {
            var o = c.Owner;
            colliders.Add($"{o.Name} {c.GetType().Name} {(c as BoxCollider)?.Size} {c.IsTrigger} {o.Transform.Position} {o.Transform.Rotation} {o.Layer} {o.Tag}");
        }
        var drawn = new List<MeshRenderer>();
        root.GetAllInChildren(drawn, includeInactive: true);
        foreach (var r in drawn) triangles += r.Mesh?.TriangleCount ?? 0;
        var objects = host.Engine.Scenes.Active.Objects.Select(o => $"{o.Name} {o.Tag} {o.Layer} {o.Transform.Position}").ToList();
        return (colliders, objects, triangles);
    }

    [Theory]
    [InlineData("look: tent", "expected one of plain, door, window, vehicle, sandbags, fence")]
    [InlineData("look: vehicle, shape: ramp", "a look is fitted to a box piece")]
    public void A_look_the_reader_cannot_draw_is_reported_with_its_line(string field, string message)
    {
        var yaml = Level("{ name: prop, position: [3, 0.75, -2], size: [2, 1.5, 4], material: paint, " + field + " }");
        var e = Assert.Throws<ContentException>(() => LevelLoader.Parse(yaml, "content/levels/9-9.yaml", 1, 1));
        var error = Assert.Single(e.Errors);
        Assert.Equal("geometry[1].look", error.Field);
        Assert.Contains(message, error.Message);
        Assert.Equal(13, error.Line);
        Assert.Contains("9-9.yaml:13", error.ToString());
    }
}
