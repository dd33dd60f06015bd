// The physics world lives for the whole game, across scene loads: what is removed from it must not stay reachable.
using System.Numerics;
using System.Runtime.CompilerServices;
using DeadCircle.Engine.Physics;

namespace DeadCircle.Engine.Tests.Physics;

public sealed class WorldLifetimeTests
{
    sealed class Owner { public readonly byte[] Scene = new byte[1 << 16]; }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static WeakReference BuildAndRemove(PhysicsWorld world, bool removeBody)
    {
        var owner = new Owner();
        var floor = world.CreateBody(BodyMotion.Static, Vector3.Zero, Quaternion.Identity);
        var corners = new[] { new Vector3(-4, 0, -4), new Vector3(4, 0, -4), new Vector3(4, 0, 4), new Vector3(-4, 0, 4) };
        var ground = world.AddShape(floor, ShapeGeometry.Mesh(corners, [0, 2, 1, 0, 3, 2]), Vector3.Zero, Quaternion.Identity, Vector3.One);
        ground.Owner = owner;
        var box = world.CreateBody(BodyMotion.Dynamic, new Vector3(0, 0.3f, 0), Quaternion.Identity);
        world.AddShape(box, ShapeGeometry.Box(new Vector3(0.5f)), Vector3.Zero, Quaternion.Identity, Vector3.One).Owner = owner;
        for (int i = 0; i < 20; i++) world.Step(0.02f); // contacts began and were reported
        if (removeBody) { world.RemoveBody(box); world.RemoveBody(floor); }
        else { world.RemoveShape(ground); world.RemoveShape(box.Shapes[0]); world.RemoveBody(box); world.RemoveBody(floor); }
        world.Step(0.02f);
        return new WeakReference(owner);
    }

    // A level's colliders are removed with its scene at every restart; an entry left in the world's map from the
    // library's part ids to shapes kept each shape, its collider and with it the old scene alive.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_removed_shape_and_what_owns_it_are_not_held_by_the_world(bool removeBody)
    {
        using var world = new PhysicsWorld();
        var owner = BuildAndRemove(world, removeBody);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(owner.IsAlive, "the world still holds a removed shape's owner");
    }
}
