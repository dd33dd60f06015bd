// How a fixed step is simulated: drag over substeps, and bodies that come to rest going to sleep as they lie.
using System.Numerics;
using DeadCircle.Engine.Physics;

namespace DeadCircle.Engine.Tests.Physics;

public sealed class StepTests
{
    static PhysicsBody FreeBox(PhysicsWorld world, Vector3 position, float mass = 2f)
    {
        var body = world.CreateBody(BodyMotion.Dynamic, position, Quaternion.Identity);
        world.AddShape(body, ShapeGeometry.Box(new Vector3(0.5f)), Vector3.Zero, Quaternion.Identity, Vector3.One);
        body.Mass = mass;
        return body;
    }

    // 1/s of drag loses the same share of speed per second whether the step is one substep or several.
    [Theory]
    [InlineData(0.01f)]
    [InlineData(0.02f)]
    [InlineData(0.05f)]
    public void Drag_slows_a_body_by_the_same_amount_per_second_at_any_step_length(float dt)
    {
        using var world = new PhysicsWorld { Gravity = Vector3.Zero };
        var body = FreeBox(world, Vector3.Zero);
        body.Drag = 2f;
        body.Velocity = new Vector3(1f, 0, 0);
        int steps = (int)MathF.Round(1f / dt);
        for (int i = 0; i < steps; i++) world.Step(dt);
        Assert.InRange(body.Velocity.X, MathF.Exp(-2f) * 0.97f, MathF.Exp(-2f) * 1.03f);
    }
}
