// The start-up physics warm-up must really run the contact and joint code a falling soldier needs, once per process,
// and leave nothing behind in the world the game gets.
using System.Numerics;
using DeadCircle.Engine.Physics;

namespace DeadCircle.Engine.Tests.Physics;

public class WarmUpTests
{
    [Fact]
    public void The_warm_up_ragdoll_lands_on_its_floor_and_holds_together()
    {
        var r = PhysicsWorld.RunWarmUpScene();
        Assert.True(r.ContactsBegun >= 1, "no contact began: the ragdoll never reached its floor");
        Assert.InRange(r.Leg.Y, 0.08f, 0.45f); // standing or lying on the floor, not through it
        Assert.InRange(r.Chest.Y, 0.5f, 1.2f);
        // The knock moved the chest sideways; the leg, which it never touches, went with it only through the hinge,
        // and the head through the ball joint.
        Assert.True(r.Chest.X > 0.3f, $"the knock did not move the chest ({r.Chest})");
        Assert.True(r.Leg.X > 0.1f, $"the leg stayed behind: the hinge did not hold ({r.Leg})");
        Assert.InRange(Vector3.Distance(r.Chest, r.Head), 0.2f, 0.6f);
    }

    [Fact]
    public void The_warm_up_heap_lands_on_its_triangle_floor_and_passes_its_trigger()
    {
        // A heap that fell through its floor, or never met the trigger, would compile none of what it is there for.
        var r = PhysicsWorld.RunWarmUpScene();
        Assert.True(r.HeapContacts >= 20, $"only {r.HeapContacts} contacts began in the heap");
        Assert.InRange(r.HeapLowest, 0.02f, 2f);
        Assert.True(r.HeapTriggerPairs > 0, "nothing of the heap touched the trigger");
    }

    [Fact]
    public void The_engine_world_starts_empty_after_the_warm_up()
    {
        PhysicsWorld.WarmUp();
        Assert.True(PhysicsWorld.WarmedUp);
        var engine = new GameEngine(seed: 1);
        var world = PhysicsWorld.For(engine);
        Assert.Empty(world.Bodies);
        Assert.Equal(0, world.TouchingTriggerPairs);
        var first = world.CreateBody(BodyMotion.Dynamic, Vector3.Zero, Quaternion.Identity);
        Assert.Equal(0, first.Id); // the warm-up's bodies took no ids from this world
    }
}
