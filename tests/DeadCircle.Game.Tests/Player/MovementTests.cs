// The movement step function on its own: speeds, stamina, crouch, jump and falls, stepped at the fixed step.
using System.Numerics;
using DeadCircle.Game.Player;

namespace DeadCircle.Game.Tests.Player;

/// <summary>
/// Drives PlayerMovement.Step without an engine or physics world. The nested Walk holds the
/// settings, state, body and input; a test sets the input or body by hand, calls Seconds to run
/// whole steps, and reads the state or the last output. The state carries over from step to step,
/// so the order of key changes and Seconds calls is part of each test. Ground contact and height
/// change only when a test sets them.
/// </summary>
public sealed class MovementTests
{
    /// <summary>
    /// At this step 0.1 s is 5 steps, and a call of Seconds(0.02) is exactly one.
    /// </summary>
    const float Dt = 0.02f;

    sealed class Walk
    {
        public readonly MovementSettings Cfg = new();
        public MovementState S;
        /// <summary>
        /// The starting body and input describe a living player on the ground with free space
        /// overhead, so a test names only what differs.
        /// </summary>
        public BodyState Body = new() { grounded = true };
        public MovementInput In = new() { alive = true, roomToStand = true };
        public double Now;
        /// <summary>
        /// Only the output of the latest step is kept. One-step results such as fallDamage or
        /// jumpVelocity must be read before any further step.
        /// </summary>
        public MovementOutput Last;

        public Walk() => S = MovementState.Initial(Cfg);

        public void Seconds(double seconds)
        {
            // Rounds to the nearest whole step, since dividing by the float 0.02 does not give an
            // exact integer.
            int n = (int)Math.Round(seconds / Dt);
            for (int i = 0; i < n; i++)
            {
                // The clock moves first, so the first step runs at 0.02 and not at 0.
                Now += Dt;
                Last = PlayerMovement.Step(ref S, Body, In, Cfg, Dt, Now, 1f);
                // an ideal body: takes the velocity change fully
                Body.velocity += Last.velocityChange;
            }
        }
    }

    [Fact]
    public void Holding_sprint_forward_eases_from_walk_to_sprint_speed_at_12_and_back_at_16_per_second()
    {
        var w = new Walk();
        w.In.moveY = 1;
        w.Seconds(0.5);
        Assert.Equal(4f, w.S.speed, 3);
        w.In.sprintHold = true;
        w.Seconds(0.2);
        Assert.True(w.S.canRun);
        // After 0.2 s the speed should be 4 + 12 * 0.2 = 6.4; the slack of 0.25 below covers one
        // late step of 12 * 0.02 = 0.24.
        Assert.InRange(w.S.speed, 4f + 12f * 0.2f - 0.25f, 4f + 12f * 0.2f + 0.01f);
        w.Seconds(0.4);
        Assert.Equal(9f, w.S.speed, 3);
        w.In.sprintHold = false;
        w.Seconds(0.1);
        Assert.False(w.S.canRun);
        // Slowing gives 9 - 16 * 0.1 = 7.4, and 0.33 above it again allows one late step, 16 *
        // 0.02 = 0.32.
        Assert.InRange(w.S.speed, 9f - 16f * 0.1f - 0.01f, 9f - 16f * 0.1f + 0.33f);
        w.Seconds(0.4);
        Assert.InRange(w.S.speed, 3.9f, 4.1f);
    }

    /// <summary>
    /// Forward gives the full walk speed, backward 0.6 and pure strafing 0.8. A diagonal gives 1/√2
    /// on each axis, so its total length is still 1 and the strafe factor does not show.
    /// </summary>
    [Theory]
    // moveX, moveY -> expected share of the walk speed along x and along -z
    [InlineData(0f, 1f, 0f, 1f)]
    [InlineData(1f, 1f, 0.7071f, 0.7071f)]
    [InlineData(0f, -1f, 0f, -0.6f)]
    [InlineData(1f, 0f, 0.8f, 0f)]
    public void Direction_factors_for_forward_diagonal_backward_and_strafe(float x, float y, float ex, float ez)
    {
        var w = new Walk();
        w.In.moveX = x;
        w.In.moveY = y;
        w.Seconds(3);
        var v = w.Body.velocity / w.Cfg.walkSpeed;
        Assert.Equal(ex, v.X, 2);
        // Forward is -z, hence the sign change.
        Assert.Equal(ez, -v.Z, 2);
    }

    /// <summary>
    /// Stamina lasts 5 s, so the checks at 4.8 s and 5.2 s stand on either side of its end.
    /// Recovery is due 3 s later, at about 8 s: still depleted at 7.9 s, and back to the full 5 at
    /// 8.1 s.
    /// </summary>
    [Fact]
    public void Five_seconds_of_sprint_exhaust_stamina_and_it_returns_three_seconds_after_the_sprint_stopped()
    {
        var w = new Walk();
        w.In.moveY = 1;
        w.In.sprintHold = true;
        w.Seconds(4.8);
        Assert.True(w.S.canRun);
        w.Seconds(0.4);
        Assert.True(w.S.staminaDepleted);
        Assert.False(w.S.canRun);
        Assert.False(w.S.sprintActive);
        // the sprint stopped when the stamina ran out, at 5 s
        w.In.sprintHold = false;
        w.Seconds(2.7);
        Assert.True(w.S.staminaDepleted);
        w.Seconds(0.2);
        Assert.False(w.S.staminaDepleted);
        Assert.Equal(5f, w.S.staminaForSprintAmt, 3);
        w.In.sprintHold = true;
        w.Seconds(0.1);
        Assert.True(w.S.canRun);
    }

    /// <summary>
    /// Two seconds of sprint leave stamina above zero, so no waiting period applies: one second of
    /// rest gives one second back, capped at 5.
    /// </summary>
    [Fact]
    public void Stamina_not_exhausted_recovers_by_the_step_time()
    {
        var w = new Walk();
        w.In.moveY = 1;
        w.In.sprintHold = true;
        w.Seconds(2);
        w.In.sprintHold = false;
        w.Seconds(0.5);
        float after = w.S.staminaForSprintAmt;
        w.Seconds(1);
        Assert.Equal(MathF.Min(5f, after + 1f), w.S.staminaForSprintAmt, 2);
    }

    /// <summary>
    /// Once past the threshold the whole height counts, not just the excess: 5.6 m costs 11.2,
    /// while 5 m costs nothing.
    /// </summary>
    [Theory]
    [InlineData(8f, 16f)]
    [InlineData(5f, 0f)]
    [InlineData(5.6f, 11.2f)]
    [InlineData(1f, 0f)]
    public void Falls_deal_twice_their_height_beyond_the_threshold(float height, float damage)
    {
        var w = new Walk();
        w.Body.height = height;
        w.Body.grounded = false;
        w.Seconds(0.2);
        w.Body.height = 0;
        // One step at height 0 but still airborne comes before the landing; the damage belongs to
        // the step in which ground contact returns.
        w.Seconds(0.02);
        Assert.False(w.Body.grounded);
        w.Body.grounded = true;
        w.Seconds(0.02);
        Assert.Equal(damage, w.Last.fallDamage, 3);
        Assert.Equal(height, w.Last.landedFrom, 3);
    }

    /// <summary>
    /// The key is held for two steps and the player stays crouched, so a held key counts as one
    /// press. It must be released for a step before the next press can register.
    /// </summary>
    [Fact]
    public void Crouch_toggles_on_the_press_slows_the_walk_and_stands_only_with_room()
    {
        var w = new Walk();
        w.In.moveY = 1;
        w.In.crouchHold = true;
        w.Seconds(0.04);
        Assert.True(w.S.crouched);
        w.In.crouchHold = false;
        w.Seconds(1.5);
        // The crouched walk runs at 0.55 of the walk speed, 4 * 0.55 = 2.2.
        Assert.InRange(w.Body.velocity.Length(), 4f * 0.55f - 0.05f, 4f * 0.55f + 0.05f);
        w.In.roomToStand = false;
        w.In.crouchHold = true;
        w.Seconds(0.04);
        Assert.True(w.S.crouched);
        w.In.crouchHold = false;
        w.Seconds(0.04);
        w.In.roomToStand = true;
        w.In.crouchHold = true;
        w.Seconds(0.04);
        Assert.False(w.S.crouched);
    }

    [Fact]
    public void A_jump_lifts_from_the_ground_only_and_not_while_crouched()
    {
        var w = new Walk();
        w.In.jumpPress = true;
        w.Seconds(0.02);
        // This is the take-off speed that rises to jumpHeight under gravity of 9.81, from v² =
        // 2gh.
        Assert.Equal(MathF.Sqrt(2 * 9.81f * w.Cfg.jumpHeight), w.Last.jumpVelocity, 3);
        w.In.jumpPress = false;
        w.Body.grounded = false;
        w.In.jumpPress = true;
        w.Seconds(0.02);
        Assert.Equal(0f, w.Last.jumpVelocity);
        w.Body.grounded = true;
        w.In.jumpPress = false;
        w.In.crouchHold = true;
        w.Seconds(0.04);
        w.In.jumpPress = true;
        w.Seconds(0.02);
        Assert.Equal(0f, w.Last.jumpVelocity);
    }

    [Fact]
    public void Releasing_the_stick_ends_the_sprint_and_stops_the_walk()
    {
        var w = new Walk();
        w.In.moveY = 1;
        w.In.sprintHold = true;
        w.Seconds(1);
        Assert.True(w.S.canRun);
        w.In.moveY = 0;
        w.In.sprintHold = false;
        w.Seconds(1);
        Assert.False(w.S.sprintActive);
        Assert.False(w.S.moving);
        Assert.True(w.Body.velocity.Length() < 0.1f);
    }

    [Fact]
    public void A_dead_player_gets_no_movement_force()
    {
        var w = new Walk();
        w.In.alive = false;
        w.In.moveY = 1;
        w.Seconds(1);
        // Compared without tolerance, because the body's velocity is only the sum of the changes
        // Step returned.
        Assert.Equal(Vector3.Zero, w.Body.velocity);
    }
}
