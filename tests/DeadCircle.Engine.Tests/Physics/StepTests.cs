// How a fixed step is simulated: drag over substeps, and bodies that come to rest going to sleep as they lie.
using System.Numerics;
using DeadCircle.Engine.Physics;

namespace DeadCircle.Engine.Tests.Physics;

/// <summary>
/// Checks drag on a bare PhysicsWorld, and sleeping and waking on jointed bodies in a full
/// PhysicsScene. FreeBox makes the single body for the drag test, while DropChain builds the
/// falling chain that the two sleep tests share. Those let the chain settle, then either leave it
/// alone and compare poses, or push it and wait for it to settle again. The last test moves a
/// kinematic body after a pause and expects the limb jointed to it to follow.
/// </summary>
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
        // No gravity and nothing to touch, so drag alone changes the velocity.
        using var world = new PhysicsWorld { Gravity = Vector3.Zero };
        var body = FreeBox(world, Vector3.Zero);
        body.Drag = 2f;
        body.Velocity = new Vector3(1f, 0, 0);
        // Rounding matters because the float division may land just under a whole number, which a
        // bare cast would cut down by one. The cases run 100, 50 and 20 steps, one second each.
        int steps = (int)MathF.Round(1f / dt);
        for (int i = 0; i < steps; i++) world.Step(dt);
        // The exact answer is e^-2 ≈ 0.135, give or take 3%. Taking drag off once per 0.05 s step
        // would give 0.9^20 ≈ 0.122 and fail.
        Assert.InRange(body.Velocity.X, MathF.Exp(-2f) * 0.97f, MathF.Exp(-2f) * 1.03f);
    }

    // A six-bone chain of balls and hinges dropped on the ground with a shove, like a soldier falling.
    static List<RigidBody> DropChain(PhysicsScene s, Vector3 at)
    {
        var world = s.World;
        var parts = new List<RigidBody>();
        for (int i = 0; i < 6; i++)
        {
            var o = s.Host.Engine.Scenes.Active.Create("bone" + i);
            // The lowest bone starts 1 m above the given point and the others stand on it at 0.5 m
            // spacing, so the caller passes the ground height under the chain.
            o.Transform.Position = at + new Vector3(0, 1 + i * 0.5f, 0);
            o.Add(new CapsuleCollider { Radius = 0.1f, Height = 0.5f });
            parts.Add(o.Add(new RigidBody { Mass = 5, AngularDrag = 1.5f, Drag = 0.1f }));
        }
        for (int i = 1; i < parts.Count; i++)
        {
            // Linked capsules touch end to end, so their contacts are switched off to leave the
            // joint alone to hold them.
            world.IgnoreCollision(parts[i - 1].Get<CapsuleCollider>()!.Shape!, parts[i].Get<CapsuleCollider>()!.Shape!);
            var anchor = at + new Vector3(0, 0.75f + i * 0.5f, 0);
            if (i % 2 == 0) world.CreateHingeJoint(parts[i - 1].Body!, parts[i].Body!, anchor, Vector3.UnitX, -1.5f, 0.2f);
            else world.CreateBallJoint(parts[i - 1].Body!, parts[i].Body!, anchor, Vector3.UnitY, 0.8f, 0.4f);
        }
        parts[^1].AddForce(new Vector3(30, 0, 0), ForceMode.Impulse);
        return parts;
    }

    // Flat ground, and a 20° mesh ramp rising along +X from y = 0 at x = -10 (friction holds a body on it).
    [Theory]
    [InlineData(0f)]
    [InlineData(20f)]
    public void A_fallen_chain_goes_to_sleep_soon_and_then_lies_exactly_still_on_the_ground(float slopeDegrees)
    {
        var s = new PhysicsScene();
        float slope = slopeDegrees * MathF.PI / 180f;
        // Height of the ramp under x: 0 at x = -10 and about 3.64 at x = 0 for 20°.
        float Surface(float x) => (x + 10) * MathF.Tan(slope);
        if (slopeDegrees == 0) s.Ground();
        else
        {
            float rise = 20f * MathF.Tan(slope);
            s.Host.Engine.Scenes.Active.Create("ramp").Add(new MeshCollider())
                .SetMesh([new(-10, 0, -5), new(10, rise, -5), new(10, rise, 5), new(-10, 0, 5)], [0, 2, 1, 0, 3, 2]);
        }
        // Raising the chain by the surface height gives it the same 1 m drop on the ramp as on
        // flat ground.
        var parts = DropChain(s, new Vector3(0, slopeDegrees == 0 ? 0 : Surface(0), 0));

        s.Seconds(0.5);
        // Guards against an empty pass: a chain that slept from the start, or fell asleep in the
        // air, would satisfy the later checks on stillness.
        Assert.Contains(parts, p => !p.IsSleeping);
        // Left to the library's speed thresholds alone this chain lies trembling for over 4 s.
        s.Seconds(2.5);
        Assert.All(parts, p => Assert.True(p.IsSleeping, $"{p.Name} is still awake at {p.Velocity.Length()} m/s"));

        // Taken from the objects' transforms once everything sleeps, so the ten seconds that
        // follow must leave both body and object untouched.
        var poses = parts.Select(p => (p.Transform.Position, p.Transform.Rotation)).ToArray();
        s.Seconds(10);
        for (int i = 0; i < parts.Count; i++)
        {
            // Not a twitch, not a millimetre of sinking: the same pose to the bit.
            Assert.Equal(poses[i].Position, parts[i].Transform.Position);
            Assert.Equal(poses[i].Rotation, parts[i].Transform.Rotation);
            // Vertical height over the surface times the cosine gives the distance along the
            // normal, so one range serves both slopes.
            float clearance = (parts[i].Position.Y - (slopeDegrees == 0 ? 0 : Surface(parts[i].Position.X))) * MathF.Cos(slope);
            Assert.InRange(clearance, 0.05f, 0.6f);
        }
    }

    [Fact]
    public void A_sleeping_chain_wakes_when_a_blast_pushes_it_and_settles_again_where_it_lands()
    {
        var s = new PhysicsScene();
        s.Ground();
        var parts = DropChain(s, Vector3.Zero);
        s.Seconds(5);
        Assert.All(parts, p => Assert.True(p.IsSleeping));
        var before = parts[0].Position;

        // The blast sits 1 m to the -X side of where the first bone lay, which is why that bone
        // must move towards +X. The position is kept beforehand because it changes with the push.
        foreach (var p in parts) p.AddExplosionForce(150, before + new Vector3(-1, 0, 0), 5, 1);
        s.Seconds(0.2);
        // All six bones must be awake, since one left asleep would pin its neighbours through the
        // joints.
        Assert.All(parts, p => Assert.False(p.IsSleeping));
        Assert.True(parts[0].Position.X > before.X + 0.1f, $"the blast moved the chain from {before} to {parts[0].Position}");

        s.Seconds(6);
        Assert.All(parts, p =>
        {
            Assert.True(p.IsSleeping, $"{p.Name} did not settle again");
            Assert.InRange(p.Position.Y, 0.05f, 0.6f);
        });
    }

    [Fact]
    public void A_limb_resting_on_a_still_kinematic_body_follows_it_when_it_moves_again()
    {
        var s = new PhysicsScene();
        s.Ground();
        var scene = s.Host.Engine.Scenes.Active;
        var spine = scene.Create("spine");
        spine.Transform.Position = new Vector3(0, 3, 0);
        spine.Add(new BoxCollider { Size = new Vector3(0.4f, 0.6f, 0.2f) });
        var spineBody = spine.Add(new RigidBody { Mass = 20, IsKinematic = true });
        var arm = scene.Create("arm");
        arm.Transform.Position = new Vector3(0.5f, 3.2f, 0);
        arm.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        arm.Add(new CapsuleCollider { Radius = 0.06f, Height = 0.6f });
        arm.Add(new RigidBody { Mass = 3, AngularDrag = 1.5f });
        arm.Add(new RagdollJoint { ConnectedBody = spineBody, Anchor = new Vector3(0, 0.3f, 0), Axis = Vector3.UnitY, SwingLimit = 1.2f });
        // Four seconds let the arm stop swinging under the motionless spine, so that the move
        // finds it at rest.
        s.Seconds(4);

        // Set through the transform in one jump of 2 m. The shoulder goes from (0.2, 3.2, 0) to
        // (2.2, 3.2, 0), and an arm that slept on would be left about 2 m behind.
        spine.Transform.Position = new Vector3(2, 3, 0);
        s.Seconds(1.5);
        var shoulder = new Vector3(2.2f, 3.2f, 0);
        // The arm's centre is 0.3 from its anchor; the 0.1 either way allows for swinging after
        // the jerk.
        Assert.InRange(Vector3.Distance(arm.Transform.Position, shoulder), 0.2f, 0.4f);
    }
}
