// Pins the physics world's contact tables grown at start-up: the first bodies to come to rest allocate little, and
// the grown world simulates exactly as a fresh one.
using System.Numerics;
using DeadCircle.Engine.Physics;

namespace DeadCircle.Game.Tests.Frames;

public sealed class ContactTableTests
{
    // What the game's start-up asks for.
    const int Piles = 16, BodiesPerPile = 8;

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

    // What is left is each new body's own contact set (about 300 B a limb), which no world-wide table can hold.
    [Fact]
    public void The_first_limbs_to_land_in_a_prepared_world_allocate_a_fraction_of_a_fresh_worlds_cost()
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

        Assert.True(preparedBytes * 3 < freshBytes, $"prepared {preparedBytes} B, fresh {freshBytes} B");
    }
}
