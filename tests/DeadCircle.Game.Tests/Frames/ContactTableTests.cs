// Pins the physics world's tables grown at start-up: bodies coming to rest, and parked corpses switched on one after
// another, allocate nothing in a prepared world, and the grown world simulates exactly as a fresh one.
using System.Numerics;
using DeadCircle.Engine.Physics;
using DeadCircle.Game.Scenes;

namespace DeadCircle.Game.Tests.Frames;

// Counts this thread's allocated bytes: run alone, since a collection brought on by tests beside it counts the
// unused rest of the thread's allocation block (up to 8 KB) as allocated.
[Collection(DeadCircle.Game.Tests.Gameplay.GameplayLogCollection.Name)]
public sealed class ContactTableTests
{
    // What the game's start-up asks for.
    const int Piles = Scenes.GameBoot.ContactPiles, BodiesPerPile = Scenes.GameBoot.ContactBodiesPerPile;

    /// <summary>A mesh floor like a level's and a few limbs falling on it and on each other, as a corpse does.</summary>
    static List<PhysicsBody> Drop(PhysicsWorld world)
    {
        var floor = world.CreateBody(BodyMotion.Static, Vector3.Zero, Quaternion.Identity);
        var corners = new[] { new Vector3(-4, 0, -4), new Vector3(4, 0, -4), new Vector3(4, 0, 4), new Vector3(-4, 0, 4) };
        world.AddShape(floor, ShapeGeometry.Mesh(corners, [0, 2, 1, 0, 3, 2]), Vector3.Zero, Quaternion.Identity, Vector3.One);
        var limbs = new List<PhysicsBody>();
        var shapes = new[] { ShapeGeometry.Capsule(0.1f, 0.8f), ShapeGeometry.Box(new Vector3(0.4f, 0.5f, 0.25f)), ShapeGeometry.Sphere(0.12f) };
        for (int i = 0; i < 18; i++)
        {
            var at = new Vector3((i % 3) * 0.3f - 1.5f * (i / 9), 0.4f + (i % 9) * 0.15f, (i % 9 / 3) * 0.3f);
            var limb = world.CreateBody(BodyMotion.Dynamic, at, Quaternion.CreateFromYawPitchRoll(i * 0.7f, i * 0.3f, 0));
            world.AddShape(limb, shapes[i % shapes.Length], Vector3.Zero, Quaternion.Identity, Vector3.One);
            limb.Mass = 5f;
            limbs.Add(limb);
        }
        return limbs;
    }

    static long Fall(PhysicsWorld world, int steps)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < steps; i++) world.Step(0.02f);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void A_prepared_world_simulates_exactly_as_a_fresh_one()
    {
        using var fresh = new PhysicsWorld();
        using var prepared = new PhysicsWorld();
        Assert.True(prepared.PrepareContacts(Piles, BodiesPerPile));
        Assert.Empty(prepared.Bodies);

        var a = Drop(fresh);
        var b = Drop(prepared);
        Assert.Equal(a.Select(x => x.Id), b.Select(x => x.Id)); // ids start where a fresh world's do
        Fall(fresh, 150);
        Fall(prepared, 150);
        for (int i = 0; i < a.Count; i++)
        {
            Assert.Equal(a[i].Position, b[i].Position);
            Assert.Equal(a[i].Rotation, b[i].Rotation);
        }
        Assert.True(a.Max(x => x.Position.Y) < 1f, "the limbs fell onto the floor");
    }

    [Fact]
    public void Only_an_empty_world_is_prepared_and_only_once()
    {
        using var world = new PhysicsWorld();
        Assert.True(world.PrepareContacts(2, 3));
        Assert.False(world.PrepareContacts(2, 3));

        using var busy = new PhysicsWorld();
        var body = busy.CreateBody(BodyMotion.Dynamic, new Vector3(0, 5, 0), Quaternion.Identity);
        busy.AddShape(body, ShapeGeometry.Sphere(0.5f), Vector3.Zero, Quaternion.Identity, Vector3.One);
        Assert.False(busy.PrepareContacts(2, 3));
        Assert.False(busy.ContactsPrepared);
        Assert.Equal(new Vector3(0, 5, 0), body.Position); // nothing was stepped
    }

    // Each new body's contact and connection sets, the islands they merge into, the solver's sorted lists: all
    // sized before play, so the first limbs to land take nothing from the heap. A fresh world grows its tables here.
    [Fact]
    public void The_first_limbs_to_land_in_a_prepared_world_allocate_nothing()
    {
        // Warm the code paths once, so neither world below pays for compiling them.
        using (var warm = new PhysicsWorld()) { Drop(warm); Fall(warm, 60); }

        using var fresh = new PhysicsWorld();
        Drop(fresh);
        long freshBytes = Fall(fresh, 60);

        using var prepared = new PhysicsWorld();
        prepared.PrepareContacts(Piles, BodiesPerPile);
        Drop(prepared);
        long preparedBytes = Fall(prepared, 60);

        Assert.True(freshBytes > 0, "a fresh world grows its tables as the limbs land");
        Assert.Equal(0, preparedBytes);
    }

    /// <summary>A corpse as a level holds it until its soldier dies: eleven jointed parts, parked (static, shapes
    /// off) far from everything.</summary>
    static List<(PhysicsBody Body, PhysicsShape Shape)> ParkedCorpse(PhysicsWorld world, float x)
    {
        var parts = new List<(PhysicsBody, PhysicsShape)>();
        PhysicsBody? previous = null;
        for (int i = 0; i < 11; i++)
        {
            var at = new Vector3(x + (i % 2) * 0.25f, 0.3f + i * 0.18f, 0);
            var body = world.CreateBody(BodyMotion.Dynamic, at, Quaternion.Identity);
            var shape = world.AddShape(body, i % 2 == 0 ? ShapeGeometry.Capsule(0.08f, 0.4f) : ShapeGeometry.Box(new Vector3(0.3f, 0.16f, 0.2f)),
                Vector3.Zero, Quaternion.Identity, Vector3.One);
            body.Mass = 4f;
            if (previous != null) world.CreateBallJoint(previous, body, at, Vector3.UnitY, 0.8f, 0.4f);
            shape.Enabled = false;
            body.Motion = BodyMotion.Static;
            parts.Add((body, shape));
            previous = body;
        }
        return parts;
    }

    /// <summary>A level's ground: a grid of <paramref name="cells"/> x <paramref name="cells"/> squares, two triangles
    /// each, every one its own broad-phase entry as in a level.</summary>
    static void Ground(PhysicsWorld world, int cells, float size)
    {
        var vertices = new List<Vector3>();
        var indices = new List<int>();
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
                vertices.Add(new Vector3((x / (float)cells - 0.5f) * size, 0, (z / (float)cells - 0.5f) * size));
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                int a = z * (cells + 1) + x, b = a + 1, c = a + cells + 1, d = c + 1;
                indices.AddRange([a, c, b, b, c, d]);
            }
        var floor = world.CreateBody(BodyMotion.Static, Vector3.Zero, Quaternion.Identity);
        world.AddShape(floor, ShapeGeometry.Mesh(vertices.ToArray(), indices.ToArray()), Vector3.Zero, Quaternion.Identity, Vector3.One);
    }

    // A fallen soldier's parts were switched on into an empty contact set, a full broad-phase tree (it doubled, ~100
    // KB, in the middle of a fight) and solver lists that grew with every corpse awake: 2-7 KB a death, more now and
    // then. Thirty corpses, as many as a large level holds, on 800 ground triangles: the tree is built nearly full,
    // and the corpses' shapes coming on would outgrow it.
    [Fact]
    public void Switching_on_parked_corpses_one_group_after_another_allocates_nothing()
    {
        PhysicsWorld.WarmUp(); // as in the game, before any world of its own
        using var world = new PhysicsWorld();
        Assert.True(world.PrepareContacts(Piles, BodiesPerPile));
        Ground(world, cells: 20, size: 100f);
        var corpses = new List<List<(PhysicsBody Body, PhysicsShape Shape)>>();
        for (int c = 0; c < 30; c++) corpses.Add(ParkedCorpse(world, c * 3f - 45f));
        world.Step(0.02f); // the level's first step, under the loading screen

        const int PerGroup = 5;
        for (int g = 0; g < corpses.Count / PerGroup; g++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int c = g * PerGroup; c < (g + 1) * PerGroup; c++)
                foreach (var (body, shape) in corpses[c])
                {
                    body.Motion = BodyMotion.Dynamic;
                    shape.Enabled = true;
                }
            for (int i = 0; i < 60; i++) world.Step(0.02f);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // The first group runs each code path for the first time in this process.
            if (g > 0) Assert.True(bytes == 0, $"group {g} of corpses allocated {bytes} bytes as it fell");
        }
        Assert.All(corpses.SelectMany(p => p), p => Assert.True(p.Body.Position.Y < 1.2f, "every corpse came down"));
    }
}
