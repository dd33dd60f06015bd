// The scripted soldier: lock-on and fire in place, the walk-stop-fire turns, the run to a point, and the player's
// gun reaching him through the gameplay controller.
using System.Numerics;
using DeadCircle.Game.Content;
using DeadCircle.Game.Enemies.Scripted;
using DeadCircle.Game.Prefabs;
using Xunit;

namespace DeadCircle.Game.Tests.Enemies;

/// <summary>
/// The tests share RoleField with the role soldiers but build from a ScriptedEnemyInfo. Each starts
/// the soldier with sawPlayerInRange and then follows the shot count, the movement flags or the
/// health as simulated time passes.
/// </summary>
public sealed class ScriptedSoldierTests
{
    static readonly Vector3 PlayerAt = new(0, 0, -12);

    /// <summary>
    /// A runner gets two points, the first being where he already stands, so his run leads to the
    /// second one 6 m away. The other movements get an empty list. Each call makes a new object, so
    /// a test may change its copy freely.
    /// </summary>
    static ScriptedEnemyInfo Spec(ScriptedMovement movement) => new()
    {
        name = "Scripted", position = Vector3.Zero, HP = 100, fireSpeed = 0.25f, bulletDamage = 2, movement = movement,
        maxMoveTo = new Vector3(3, 0, 0), movementSpeed = 1f,
        moveToPoints = movement == ScriptedMovement.run ? [Vector3.Zero, new Vector3(-6, 0, 0)] : [],
    };

    [Fact]
    public void Without_a_movement_he_locks_on_and_fires_every_fireSpeed_from_activation()
    {
        var f = new RoleField(PlayerAt);
        var e = f.Add(Spec(ScriptedMovement.none));
        e.sawPlayerInRange(f.Player.Transform);
        f.Seconds(0.2);
        Assert.Equal(0, e.ShotsFired);
        // The clock now reads 2.1 s. Shots from 0.25 to 2.0 s make eight, and at 2 damage each
        // they take 16.
        f.Seconds(1.9);
        Assert.Equal(8, e.ShotsFired);
        Assert.Equal(16f, f.Damage.Taken);
    }

    [Fact]
    public void A_side_walker_moves_then_stops_and_fires_in_turns()
    {
        var f = new RoleField(PlayerAt);
        var e = f.Add(Spec(ScriptedMovement.side));
        var walk = e.Get<EnemyMovementController>()!;
        e.sawPlayerInRange(f.Player.Transform);
        // Walking 1.5-2.0 s, no shot.
        f.Seconds(1.4);
        Assert.True(walk.canMove);
        Assert.Equal(0, e.ShotsFired);
        Assert.True(e.Transform.Position.X > 1f);
        f.Field.Until(() => !walk.canMove, 1);
        Assert.False(walk.canMove);
        var stoppedAt = f.Field.Now;
        f.Field.Until(() => e.ShotsFired > 0, 1);
        // The count towards the first shot begins when he stops, not at the sighting, and takes
        // slightly longer than the 0.25 s fireSpeed.
        Assert.InRange(f.Field.Now - stoppedAt, 0.28, 0.36);
        // Firing 1.0-1.5 s, then walking again.
        f.Field.Until(() => walk.canMove, 2);
        Assert.InRange(f.Field.Now - stoppedAt, 0.99, 1.53);
        int shots = e.ShotsFired;
        // A first shot about 0.3 s into the stop leaves room for three in a 1.0 s stop and five in
        // a 1.5 s one.
        Assert.InRange(shots, 3, 6);
        // The shortest walk is 1.5 s, so this wait stays within it and the count must not move.
        f.Seconds(1.4);
        Assert.Equal(shots, e.ShotsFired);
    }

    [Fact]
    public void A_runner_runs_to_his_next_point_without_firing_then_stops_and_aims()
    {
        var f = new RoleField(PlayerAt);
        var e = f.Add(Spec(ScriptedMovement.run));
        e.sawPlayerInRange(f.Player.Transform);
        // Running is set inside the call itself, before any frame has passed.
        Assert.True(e.isRunning);
        f.Seconds(1.0);
        Assert.True(e.animator!.GetBool("Run"));
        // The run has its own pace: at the spec's movementSpeed of 1 m/s these 6 m would take 6 s,
        // not 2.
        f.Seconds(1.2);   // 6 m at 3 m/s
        Assert.False(e.isRunning);
        Assert.False(e.animator.GetBool("Run"));
        Assert.True(Vector3.Distance(e.Transform.Position, new Vector3(-6, 0, 0)) <= 0.1f);
        Assert.Equal(0, e.ShotsFired);
        f.Seconds(1);
        // He turns back towards his target.
        var toPlayer = Vector3.Normalize(f.Player.Transform.Position - e.Transform.Position);
        // A dot product above 0.95 puts him within about 18 degrees of the player.
        Assert.True(Vector3.Dot(e.Transform.Forward, toPlayer) > 0.95f);
    }

    [Fact]
    public void The_players_gun_kills_him_through_the_gameplay_controller_and_the_kill_counts()
    {
        var f = new RoleField(PlayerAt, totalEnemies: 1);
        var e = f.Add(Spec(ScriptedMovement.none));
        e.sawPlayerInRange(f.Player.Transform);
        f.Seconds(0.3);
        var body = f.ShotAt(e.Transform.Find(RoleSoldierPrefab.HitboxName)!.Find(RoleSoldierPrefab.BodyBoxName)!.Position);
        Assert.Equal("EnemyBody", body?.Tag);
        // Two hits of 60 are needed against 100 HP: the first leaves 40 and the second kills.
        f.Level.Controller.hitEnemy(60, body!, Vector3.UnitZ);
        Assert.False(e.isDead);
        f.Level.Controller.hitEnemy(60, body!, Vector3.UnitZ);
        Assert.True(e.isDead);
        Assert.Equal(1, f.Level.Level.killedEnemies);
        int shots = e.ShotsFired;
        f.Seconds(1);
        Assert.Equal(shots, e.ShotsFired);
    }

    [Fact]
    public void A_raised_soldier_whose_shot_meets_cover_shows_it_but_does_no_damage()
    {
        var f = new RoleField(PlayerAt, walls: (new Vector3(0, 1.5f, -4), new Vector3(4, 3, 0.4f)));
        var spec = Spec(ScriptedMovement.none);
        spec.isAboveGround = true;
        var e = f.Add(spec);
        e.sawPlayerInRange(f.Player.Transform);
        f.Seconds(1.1);
        // A shot stopped by cover still counts as shown here, while the role gunman behind a wall
        // must show no flash at all. In 1.1 s there is time for four shots, and three are
        // required.
        Assert.True(e.ShotsShown >= 3);
        Assert.Equal(0, e.ShotsLanded);
        Assert.Equal(0, f.Damage.Hits);
    }
}
