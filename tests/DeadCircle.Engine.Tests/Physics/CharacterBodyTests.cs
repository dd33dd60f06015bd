// The capsule character body: climbing steps, stopping at walls, standing on slopes and refusing steep ones.
using System.Numerics;
using DeadCircle.Engine.Physics;

namespace DeadCircle.Engine.Tests.Physics;

/// <summary>
/// Walks a capsule character through small scenes and checks where it comes to rest. Character puts
/// the capsule, rigid body, motor and a Walker on one object. The Walker passes its Wish to the
/// motor at each fixed step, so a test sets Wish once and lets time run. The object's origin is the
/// capsule's centre, so feet are 0.9 m below it and a wall stops it 0.4 m away.
/// </summary>
public sealed class CharacterBodyTests
{
    sealed class Walker : Component
    {
        public Vector3 Wish;
        /// <summary>
        /// Asked again at each fixed step; a test stops the character by setting Wish to zero. The
        /// motor must be on the same object.
        /// </summary>
        protected internal override void OnFixedStep() => Owner.Get<CharacterMotor>()!.Move(Wish);
    }

    static (CharacterMotor Motor, Walker Walker) Character(PhysicsScene s, Vector3 feet)
    {
        var o = s.Host.Engine.Scenes.Active.Create("player");
        o.Tag = "Player";
        o.Transform.Position = feet + new Vector3(0, 0.9f, 0);
        o.Add(new CapsuleCollider { Radius = 0.4f, Height = 1.8f });
        o.Add(new RigidBody { Mass = 80 });
        var motor = o.Add(new CharacterMotor());
        return (motor, o.Add(new Walker()));
    }

    [Theory]
    [InlineData(0.3f, true)]
    [InlineData(0.6f, false)]
    public void Walking_climbs_a_low_step_then_stops_at_the_wall(float step, bool climbs)
    {
        var s = new PhysicsScene();
        s.Ground();
        // Centred at x = 5 and 4 m long, the step spans x = 3 to 7 with its top at the step
        // height. The wall's face is at 7.5.
        s.Box("step", new Vector3(5, step / 2, 0), new Vector3(4, step, 6), tag: "Stone");
        s.Box("wall", new Vector3(8, 1.5f, 0), new Vector3(1, 3, 6));
        var (motor, walker) = Character(s, Vector3.Zero);
        walker.Wish = new Vector3(3, 0, 0);

        // Five seconds at 3 m/s would cover 15 m, so the character is stopped by an obstacle and
        // not by the clock.
        s.Seconds(5);
        var feet = motor.Transform.Position.Y - 0.9f;
        if (climbs)
        {
            Assert.Equal(step, feet, 1);
            // The wall's face less the radius gives 7.1. The range allows 0.1 m short of it but
            // just 0.02 m of overlap.
            Assert.InRange(motor.Transform.Position.X, 7.5f - 0.4f - 0.1f, 7.5f - 0.4f + 0.02f);
            Assert.Equal("Stone", motor.GroundTag);
        }
        else
        {
            Assert.Equal(0f, feet, 1);
            // The high step acts as a wall with its face at x = 3, so the centre stops near 2.6.
            Assert.InRange(motor.Transform.Position.X, 3f - 0.4f - 0.1f, 3f - 0.4f + 0.02f);
        }
        Assert.True(motor.IsGrounded);
        Assert.True(motor.Body!.Velocity.Length() < 0.2f, $"still moving at {motor.Body.Velocity}");
        Assert.Equal(Quaternion.Identity, motor.Transform.Rotation);
    }

    [Theory]
    [InlineData(25f, true)]
    [InlineData(60f, false)]
    public void A_walkable_slope_is_climbed_and_held_and_a_steep_one_is_not(float degrees, bool walkable)
    {
        var s = new PhysicsScene();
        s.Ground();
        float a = degrees * MathF.PI / 180f;
        // A slab tilted about Z whose upper surface rises along +X from the ground at x = 2.
        var ramp = s.Box("ramp", Vector3.Zero, new Vector3(20, 1, 6));
        ramp.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a);
        // Places the slab by its upper low edge. That corner, (-10, 0.5) from the centre, turns
        // into (-10 cos a - 0.5 sin a, -10 sin a + 0.5 cos a); adding this position leaves exactly
        // (2, 0), on the ground.
        ramp.Transform.Position = new Vector3(2 + 10 * MathF.Cos(a) + 0.5f * MathF.Sin(a), 10 * MathF.Sin(a) - 0.5f * MathF.Cos(a), 0);
        var (motor, walker) = Character(s, Vector3.Zero);
        walker.Wish = new Vector3(2, 0, 0);

        s.Seconds(4);
        float x = motor.Transform.Position.X;
        if (!walkable)
        {
            Assert.True(x < 2.6f, $"climbed a {degrees}° slope to x = {x}");
            return;
        }
        Assert.True(x > 6f, $"only reached x = {x}");
        walker.Wish = Vector3.Zero;
        // Gives the character half a second to come to rest, so the drift measured next is sliding
        // and not braking.
        s.Seconds(0.5);
        var held = motor.Transform.Position;
        s.Seconds(2);
        Assert.True(Vector3.Distance(held, motor.Transform.Position) < 0.02f, $"slid from {held} to {motor.Transform.Position}");
        Assert.True(motor.IsGrounded);
        // The normal of a plane tilted by a has a Y part of cos a, about 0.91 for 25 degrees.
        Assert.Equal(MathF.Cos(a), motor.GroundNormal.Y, 2);
    }

    [Fact]
    public void Walking_into_a_wall_at_an_angle_slides_along_it()
    {
        var s = new PhysicsScene();
        s.Ground();
        s.Box("wall", new Vector3(0, 1.5f, -3), new Vector3(20, 3, 1));
        var (motor, walker) = Character(s, Vector3.Zero);
        walker.Wish = new Vector3(1, 0, -3);

        s.Seconds(3);
        // The wall's face is at -2.5 and the radius 0.4, so the centre rests near z = -2.1.
        Assert.InRange(motor.Transform.Position.Z, -2.5f + 0.4f - 0.05f, -2.5f + 0.4f + 0.05f);
        // Unhindered, 1 m/s along X gives 3 m in the 3 s, so passing 2.5 means the wall took away
        // little of the sideways motion.
        Assert.True(motor.Transform.Position.X > 2.5f, $"only slid to x = {motor.Transform.Position.X}");
    }

    [Fact]
    public void Room_to_stand_up_is_refused_under_a_low_ceiling()
    {
        var s = new PhysicsScene();
        s.Ground();
        // The underside is at 1.6 - 0.2 = 1.4 m: room for the 1.2 m crouch, too low for 1.8 m.
        s.Box("beam", new Vector3(5, 1.6f, 0), new Vector3(2, 0.4f, 2));
        var (motor, _) = Character(s, Vector3.Zero);
        s.Seconds(0.2);
        Assert.True(motor.Body!.HasRoom(1.8f));
        // The new centre height, 0.6, is half the crouched height, which keeps the feet on the
        // ground under the beam.
        motor.Owner.Get<RigidBody>()!.MovePosition(new Vector3(5, 0.6f, 0));
        var crouch = motor.Owner.Get<CapsuleCollider>()!;
        crouch.Height = 1.2f;
        s.Seconds(0.2);
        Assert.False(motor.Body!.HasRoom(1.8f));
    }
}
