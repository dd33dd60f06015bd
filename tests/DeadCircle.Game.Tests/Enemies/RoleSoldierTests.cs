// The role family in play: each role's motion and firing rhythm, cover, gun hits through the gameplay controller,
// grenades, flash-bangs and both ways of dying.
using System.Numerics;
using DeadCircle.Engine.Animation;
using DeadCircle.Game.Enemies.Roles;
using DeadCircle.Game.Gameplay;
using DeadCircle.Game.Prefabs;
using Xunit;

namespace DeadCircle.Game.Tests.Enemies;

/// <summary>
/// Soldiers are built from specs that RoleField.Role fills with 100 HP, a shot every 0.5 s and 3
/// damage per hit. A test wakes its soldier by calling sawPlayerInRange directly, steps the
/// simulated time, and then compares shot counts, positions or health with a timeline worked out
/// from the spec. Gun hits go through the level's gameplay controller, while grenades and
/// flash-bangs are called on the soldier himself.
/// </summary>
public sealed class RoleSoldierTests
{
    /// <summary>
    /// The player stands 12 m along negative Z from the origin, so a wall at a small negative Z
    /// lies between him and a soldier placed at the origin.
    /// </summary>
    static readonly Vector3 PlayerAt = new(0, 0, -12);

    [Fact]
    public void A_stationary_gunman_fires_every_fireSpeed_once_he_has_seen_the_player()
    {
        var f = new RoleField(PlayerAt);
        var e = f.Add(RoleField.Role("stationary", new Vector3(0, 0, 0)));
        // A second without a sighting must give no shots, which shows that firing is started by
        // sawPlayerInRange and not by being built.
        f.Seconds(1);
        Assert.Equal(0, e.ShotsFired);
        e.sawPlayerInRange(f.Player.Transform);
        f.Seconds(2.6);
        // He fires every half second (fireSpeed 0.5): five shots in 2.6 s, each one reaching the player he turned to face.
        Assert.Equal(5, e.ShotsFired);
        Assert.Equal(5, f.Damage.Hits);
        Assert.Equal(15f, f.Damage.Taken);
    }

    [Fact]
    public void A_gunman_whose_facing_is_blocked_by_cover_never_hurts_the_player_and_shows_no_shot()
    {
        // The wall is 3 m high and spans Z from -3.2 to -2.8, right across the line of fire.
        // ShotsFired still has to climb, since it counts shots taken and not shots that reach the
        // player.
        var f = new RoleField(PlayerAt, walls: (new Vector3(0, 1.5f, -3), new Vector3(4, 3, 0.4f)));
        var e = f.Add(RoleField.Role("stationary", Vector3.Zero));
        var flash = e.bulletPoint!.GetChild(0).Owner;
        e.sawPlayerInRange(f.Player.Transform);
        bool flashSeen = false;
        for (int i = 0; i < 180; i++)
        {
            // The flash is sampled after each frame, because a brief one could come and go between
            // two widely spaced checks.
            f.Field.Frames(1);
            flashSeen |= flash.ActiveSelf;
        }
        Assert.True(e.ShotsFired >= 5);
        Assert.Equal(0, f.Damage.Hits);
        Assert.False(flashSeen);
    }

    [Fact]
    public void A_hider_is_behind_his_cover_while_crouched_and_hittable_only_while_he_stands()
    {
        // A car's flank between the player and the hider, 1.3 m high.
        var f = new RoleField(PlayerAt, walls: (new Vector3(0, 0.65f, -1.2f), new Vector3(4, 1.3f, 1.6f)));
        // Equal minimum and maximum times take the chance out of the cycle: hidden from 0 to 2 s
        // after the sighting, standing from 2 to 5 s, then hidden again. The waits below add up
        // along that timeline.
        var spec = RoleField.Role("hider", Vector3.Zero);
        spec.hideTimeMin = spec.hideTimeMax = 2f;
        spec.fireTimeMin = spec.fireTimeMax = 3f;
        var e = f.Add(spec);
        var hider = e.Get<EnemyHider>()!;
        e.sawPlayerInRange(f.Player.Transform);
        f.Seconds(1);
        Assert.True(hider.Hidden);
        // The ray starts at the player's eye, 1.6 m up, and the cover's back edge is 0.4 m in
        // front of the hider. A box centre above his origin is therefore screened while it is
        // lower than about 1.29 m, so both boxes must sink below that when he crouches.
        foreach (var box in new[] { RoleSoldierPrefab.BodyBoxName, RoleSoldierPrefab.HeadBoxName })
            Assert.Equal("Wall", f.ShotAt(RoleField.BoxCentre(e, box))?.Name);
        Assert.Equal(0, e.ShotsFired);

        f.Seconds(1.8);  // out at 2 s, first shot 1 s later
        Assert.False(hider.Hidden);
        var head = f.ShotAt(RoleField.BoxCentre(e, RoleSoldierPrefab.HeadBoxName));
        Assert.Equal("EnemyHead", head?.Tag);
        // The head takes the plain 40 points, with no multiplier: 100 becomes 60. He has to
        // survive this hit for the rest of the cycle to be checked.
        f.Level.Controller.hitEnemy(40, head!, Vector3.UnitZ);
        Assert.Equal(60, e.HP);
        // The clock now reads 5 s. Shots at 3, 3.5, 4 and 4.5 s make four, and one due just as he
        // ducks may or may not be counted.
        f.Seconds(2.2);  // the first shot at 3 s, then every 0.5 s until he ducks at 5 s
        Assert.InRange(e.ShotsFired, 4, 5);
        f.Seconds(0.5);
        Assert.True(hider.Hidden);
        int shots = e.ShotsFired;
        // This ends at 6.7 s, still inside the second hiding spell, which lasts until 7 s.
        f.Seconds(1.2);
        Assert.Equal(shots, e.ShotsFired);
    }

    [Fact]
    public void A_runner_with_stopAtLast_runs_to_each_point_and_stays_firing_at_the_last()
    {
        var f = new RoleField(PlayerAt);
        var spec = RoleField.Role("runner", Vector3.Zero);
        // He leaves at 0.2 s and reaches the first point near 1.7 s. After a stay of 1.5 s he
        // covers the 4 m leg in about a second, so he is at the last point from roughly 4.2 s.
        spec.moveToPoints = [new Vector3(6, 0, 0), new Vector3(6, 0, 4)];
        spec.startDelay = 0.2f;
        spec.stayTimeMin = spec.stayTimeMax = 1.5f;
        spec.stopAtLast = true;
        var e = f.Add(spec);
        var runner = e.Get<EnemyRunner>()!;
        e.sawPlayerInRange(f.Player.Transform);
        f.Seconds(0.5);
        Assert.True(runner.Running);
        Assert.Equal(0, e.ShotsFired);
        f.Seconds(1.4);  // 6 m at 4 m/s
        Assert.False(runner.Running);
        Assert.True(Vector3.Distance(e.Transform.Position, new Vector3(6, 0, 0)) <= 0.1f);
        f.Seconds(1.0);
        Assert.True(e.ShotsFired >= 1);
        f.Seconds(6);
        Assert.True(Vector3.Distance(e.Transform.Position, new Vector3(6, 0, 4)) <= 0.1f);
        int shots = e.ShotsFired;
        // Three more seconds have room for six shots at 0.5 s each, and five are required.
        // Checking the position again shows that he has not set off anew.
        f.Seconds(3);
        Assert.True(Vector3.Distance(e.Transform.Position, new Vector3(6, 0, 4)) <= 0.1f);
        Assert.True(e.ShotsFired >= shots + 5);
    }

    [Fact]
    public void A_strafer_walks_between_his_ends_and_fires_only_while_stopped()
    {
        var f = new RoleField(PlayerAt);
        var spec = RoleField.Role("strafer", Vector3.Zero);
        // At 2 m/s a 2 s walk could cover 4 m, more than the 3 m between his ends, so one walk is
        // enough to reach the far end and has to stop there.
        spec.maxMoveToPos = new Vector3(3, 0, 0);
        spec.strafeSpeed = 2f;
        spec.startWait = 0.1f;
        spec.strafIntervalMin = spec.strafIntervalMax = 2f;
        spec.fireIntervalMin = spec.fireIntervalMax = 1.5f;
        var e = f.Add(spec);
        var s = e.Get<EnemyStrafer>()!;
        e.sawPlayerInRange(f.Player.Transform);
        float minX = 0, maxX = 0;
        int shotsWhileMoving = 0, last = 0, stops = 0;
        bool wasMoving = false;
        // Twelve seconds at 60 frames each. A cycle is 2 s of walking and 1.5 s of firing, so
        // walks end near 2.1, 5.6 and 9.1 s, giving the three stops required below.
        for (int i = 0; i < 60 * 12; i++)
        {
            f.Field.Frames(1);
            var x = e.Transform.Position.X;
            minX = MathF.Min(minX, x);
            maxX = MathF.Max(maxX, x);
            // A shot shows up as a change in the count since the previous frame, and it is a fault
            // if he is free to move in that same frame.
            if (e.ShotsFired != last && s.canMove) shotsWhileMoving++;
            if (wasMoving && !s.canMove) stops++;
            wasMoving = s.canMove;
            last = e.ShotsFired;
        }
        Assert.Equal(0, shotsWhileMoving);
        Assert.True(stops >= 3);
        Assert.True(e.ShotsFired >= 6);
        // The lower bound proves that he got to the far end, and the upper one that he did not
        // overshoot it by more than a centimetre.
        Assert.InRange(maxX, 2.75f, 3.01f);
        Assert.InRange(minX, -0.01f, 0.25f);
        // The run may end in either phase, so a walk flag is required just if he is moving at that
        // moment.
        Assert.True(e.animator!.GetBool(EnemyBase.WalkRightParam) || e.animator.GetBool(EnemyBase.WalkLeftParam) || !s.canMove);
    }

    [Theory]
    [InlineData(5f, 120)]
    [InlineData(8f, 30)]
    [InlineData(10f, 0)]
    [InlineData(20f, 60)]
    [InlineData(0f, 1000)]
    public void A_grenade_takes_health_by_its_distance(float distance, int taken)
    {
        var f = new RoleField(PlayerAt);
        var spec = RoleField.Role("stationary", Vector3.Zero);
        // With 1000 HP the loss can be read exactly, and a row kills him just when it takes the
        // full 1000. He stands at the origin, so the X of the blast is its distance.
        spec.HP = 1000;
        var e = f.Add(spec);
        f.Seconds(0.1);
        e.hitByGrenade(50f, new Vector3(distance, 0, 0));
        Assert.Equal(1000 - taken, e.HP);
        Assert.Equal(taken >= 1000, e.isDead);
    }

    [Fact]
    public void A_grenade_kill_counts_once_as_a_grenade_kill_and_plays_a_grenade_death()
    {
        var f = new RoleField(PlayerAt, totalEnemies: 2);
        var e = f.Add(RoleField.Role("stationary", Vector3.Zero));
        e.sawPlayerInRange(f.Player.Transform);
        f.Seconds(0.2);
        e.hitByGrenade(0, new Vector3(4, 0, 0));
        // The second grenade hits a man already dead and must not raise the kill count.
        e.hitByGrenade(0, new Vector3(4, 0, 0));
        Assert.True(e.isDead);
        Assert.Equal(1, f.Level.Level.killedEnemies);
        Assert.Null(e.target);
        f.Seconds(0.5);
        var state = e.animator!.GetCurrentStateInfo(0);
        Assert.True(state.IsName(RoleAnimations.DieByGrenade1) || state.IsName(RoleAnimations.DieByGrenade2));
        int shots = e.ShotsFired;
        f.Seconds(2);
        Assert.Equal(shots, e.ShotsFired);
    }

    /// <summary>
    /// The level 1 rows fit 16 minus the distance, held between 2 and 10 s: 7 m gives 9, 3 m would
    /// give 13 and is held at 10, and 30 m is held at 2. At level 5 the same 30 m gives 10 s.
    /// </summary>
    [Theory]
    [InlineData(7f, 1, 9f)]
    [InlineData(14f, 1, 2f)]
    [InlineData(30f, 1, 2f)]
    [InlineData(3f, 1, 10f)]
    [InlineData(30f, 5, 10f)]
    public void A_flash_bang_dazes_for_a_time_set_by_its_distance(float distance, int level, float seconds)
    {
        Assert.Equal(seconds, EnemyBase.DazeSeconds(distance, level));
    }

    [Fact]
    public void A_dazed_hider_stops_firing_ignores_the_player_and_recovers_firing_in_the_open()
    {
        var f = new RoleField(PlayerAt);
        var spec = RoleField.Role("hider", Vector3.Zero);
        spec.hideTimeMin = spec.hideTimeMax = 1f;
        var e = f.Add(spec);
        // The level number is static and outlives the test, and the length of the daze depends on
        // it. It is saved here and put back in the finally block, even when an assertion fails.
        int before = Globals.currentLevelNumber;
        try
        {
            Globals.currentLevelNumber = 1;
            e.sawPlayerInRange(f.Player.Transform);
            f.Seconds(0.5);
            e.hitByFlash(new Vector3(0, 0, -14));   // 14 m: 2 s
            Assert.True(e.isFlashed);
            e.sawPlayerInRange(f.Player.Transform);  // ignored while dazed
            // This is 2.4 s after the sighting. An undazed hider would have stood up at 1 s and
            // fired by now, so zero shots come from the daze.
            f.Seconds(1.9);
            Assert.Equal(0, e.ShotsFired);
            f.Seconds(0.2);
            Assert.False(e.isFlashed);
            Assert.Same(f.Player.Transform, e.target);
            // He recovers near 2.5 s and the wait ends at 8.6 s. Shots from 3.0 to 8.5 s make
            // twelve, and the range allows one either way.
            f.Seconds(6);
            // Every 0.5 s from recovery, never hiding again.
            Assert.InRange(e.ShotsFired, 11, 13);
            Assert.False(e.Get<EnemyHider>()!.Hidden);
        }
        finally { Globals.currentLevelNumber = before; }
    }

    [Fact]
    public void Two_gun_hits_through_the_gameplay_controller_kill_once_and_count_a_head_shot()
    {
        var f = new RoleField(PlayerAt, totalEnemies: 3, headShots: 1);
        var spec = RoleField.Role("stationary", Vector3.Zero);
        spec.HP = 10;
        var a = f.Add(spec);
        // The same spec object is edited and used again, so the second soldier differs from the
        // first in name and place and also has 10 HP.
        spec.name = "Other";
        spec.position = new Vector3(4, 0, 0);
        var b = f.Add(spec);
        f.Seconds(0.2);
        var head = a.Transform.Find(RoleSoldierPrefab.HitboxName)!.Find(RoleSoldierPrefab.HeadBoxName)!.Owner;
        f.Level.Controller.hitEnemy(10, head, Vector3.UnitZ);
        // The first hit already used up all 10 HP. This one strikes the same head again and must
        // add neither a kill nor a head shot.
        f.Level.Controller.hitEnemy(10, head, Vector3.UnitZ);
        Assert.True(a.isDead);
        Assert.False(b.isDead);
        Assert.Equal(10, b.HP);
        Assert.Equal(1, f.Level.Level.killedEnemies);
        Assert.Equal(1, f.Level.Level.KilledByHeadShots);
        Assert.False(a.colliders[0].Enabled);
        f.Seconds(0.6);
        Assert.True(a.animator!.GetCurrentStateInfo(0).IsName(RoleAnimations.DieByBullet));
    }

    [Fact]
    public void A_ragdoll_gunman_falls_as_a_ragdoll_in_his_place_and_his_figure_goes()
    {
        var f = new RoleField(PlayerAt);
        var spec = RoleField.Role("stationary", new Vector3(2, 0, 0));
        spec.hasRagdoll = true;
        var e = f.Add(spec);
        f.Seconds(0.3);
        var body = e.Transform.Find(RoleSoldierPrefab.HitboxName)!.Find(RoleSoldierPrefab.BodyBoxName)!.Owner;
        Assert.Equal("EnemyBody", f.ShotAt(body.Transform.Position)?.Tag);
        f.Level.Controller.hitEnemy(200, body, new Vector3(0, 0, 1));
        Assert.True(e.isDead);
        // A ragdoll death switches off the whole figure, unlike the animated deaths above, where
        // the animator is still read afterwards.
        Assert.False(e.Owner.ActiveInHierarchy);
        var corpse = f.Field.Scene.Find("Soldier corpse");
        Assert.NotNull(corpse);
        Assert.False(corpse!.Get<DeadCircle.Game.Enemies.PrebuiltRagdoll>()!.Parked);
        f.Seconds(2);
        var spine = corpse.Transform.Find(SoldierPrefab.Spine)!;
        Assert.True(spine.Position.Y < 0.6f, $"the chest lies at {spine.Position.Y} m");
        // Height is dropped from the comparison, so this limits just how far along the ground the
        // body was thrown.
        Assert.True(Vector3.Distance(new Vector3(spine.Position.X, 0, spine.Position.Z), new Vector3(2, 0, 0)) < 2f);
        Assert.Equal(1, f.Level.Level.killedEnemies);
    }
}
