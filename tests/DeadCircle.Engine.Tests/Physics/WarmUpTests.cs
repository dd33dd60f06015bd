// The start-up physics warm-up must leave nothing behind in the world the game gets.
using DeadCircle.Engine.Physics;

namespace DeadCircle.Engine.Tests.Physics;

public class WarmUpTests
{
    [Fact]
    public void The_engine_world_starts_empty_after_the_warm_up()
    {
        PhysicsWorld.WarmUp();
        PhysicsWorld.WarmUp(); // a second call is a no-op
        var engine = new GameEngine(seed: 1);
        var world = PhysicsWorld.For(engine);
        Assert.Empty(world.Bodies);
        Assert.Same(world, PhysicsWorld.For(engine));
    }
}
