// The physics library's internals are touched in one place only. This names every member that place touches: an
// upgrade of the library that renames, retypes or drops one fails here by name, rather than quietly bringing back
// the allocation at every death in play.
using System.Numerics;
using DeadCircle.Engine.Physics;

namespace DeadCircle.Engine.Tests.Physics;

public sealed class JitterInternalsTests
{
    static readonly string[] Touched =
    [
        "Jitter2.Dynamics.RigidBody.InternalContacts",
        "Jitter2.Dynamics.RigidBody.InternalConnections",
        "Jitter2.Dynamics.RigidBody.InternalShapes",
        "Jitter2.Collision.Island.InternalBodies",
        "Jitter2.World.arbiterPool",
        "Jitter2.World.ccdBodies",
        "Jitter2.World.ccdContacts",
        "Jitter2.World.ccdQueries",
        "Jitter2.World.ccdShapes",
        "Jitter2.World.deferredConstraints",
        "Jitter2.World.deferredContacts",
        "Jitter2.World.deferredSmallConstraints",
        "Jitter2.World.dispatchArbiters",
        "Jitter2.World.inactivateIslands",
        "Jitter2.World.islandPool",
        "Jitter2.World.islandRanges",
        "Jitter2.World.retiredArbiters",
        "Jitter2.World.sortedConstraints",
        "Jitter2.World.sortedContacts",
        "Jitter2.World.sortedSmallConstraints",
        "Jitter2.Collision.DynamicTree.freeNodes",
        "Jitter2.Collision.DynamicTree.tempList",
        "Jitter2.Collision.DynamicTree._stack",
        "Jitter2.Collision.IslandHelper.leftSearchQueue",
        "Jitter2.Collision.IslandHelper.rightSearchQueue",
        "Jitter2.Collision.IslandHelper.visitedBodiesLeft",
        "Jitter2.Collision.IslandHelper.visitedBodiesRight",
    ];

    [Fact]
    public void Every_member_the_adapter_touches_is_named_and_still_in_the_library()
    {
        Assert.Equal(Touched, JitterInternals.Members.Select(m => m.Path));
        var moved = string.Join(", ", JitterInternals.Moved);
        Assert.True(moved.Length == 0, $"the physics library moved: {moved}");
    }

    // What the adapter reaches is really grown: a new body's sets, the island pool, the working lists.
    [Fact]
    public void A_prepared_world_has_its_sets_and_lists_grown()
    {
        using var world = new PhysicsWorld();
        Assert.True(world.PrepareContacts(2, 3));
        var body = world.CreateBody(BodyMotion.Dynamic, Vector3.Zero, Quaternion.Identity);
        var contacts = (HashSet<Jitter2.Dynamics.Arbiter>)JitterInternals.BodyContacts.Read(body.J)!;
        Assert.True(contacts.EnsureCapacity(0) >= PhysicsCapacity.BodyContactRoom);
        var connections = (List<Jitter2.Dynamics.RigidBody>)JitterInternals.BodyConnections.Read(body.J)!;
        Assert.True(connections.Capacity >= PhysicsCapacity.BodyContactRoom);

        var pool = (Stack<Jitter2.Collision.Island>)JitterInternals.IslandPool.Read(world.LibraryWorld)!;
        Assert.True(pool.Count >= PhysicsCapacity.SpareIslands * 4);
        Assert.All(pool, island =>
            Assert.True(((HashSet<Jitter2.Dynamics.RigidBody>)JitterInternals.IslandBodies.Read(island)!).EnsureCapacity(0) >= PhysicsCapacity.IslandRoom));

        // Each working list the burst sized has room past what the burst itself needed.
        foreach (var m in JitterInternals.Members.Where(m => m.Path.StartsWith("Jitter2.World.", StringComparison.Ordinal)))
        {
            var list = m.Read(world.LibraryWorld)!;
            int room = (int)list.GetType().GetMethod("EnsureCapacity", [typeof(int)])!.Invoke(list, [0])!;
            Assert.True(room >= PhysicsCapacity.ScratchRoom, m.Path);
        }
    }
}
