// Alerted soldiers: chasing, holding, firing hit-scan shots at the player, hit reactions, and death into a ragdoll.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Audio;
using DeadCircle.Engine.Physics;
using DeadCircle.Game.Content;
using DeadCircle.Game.Enemies;
using DeadCircle.Game.Enemies.Patrol;
using DeadCircle.Game.Gameplay;
using DeadCircle.Game.Player;
using DeadCircle.Game.Prefabs;

namespace DeadCircle.Game.Tests.Enemies;

/// <summary>
/// Puts one soldier and usually a player into a simulated field, starts a fight or deals a blow,
/// and checks movement, shots, hit reactions and what is left after death. Field supplies the
/// player with a body that records damage, and Alerted supplies a soldier that has just been
/// alerted. Time passes only when a test calls Frames, Seconds or Until, so a check made straight
/// after ApplyDamage sees what that call did by itself. The death tests skip the alert and damage
/// the spine zone directly.
/// </summary>
public class SoldierCombatTests
{
    /// <summary>Records what reaches the player's body.</summary>
    sealed class PlayerBody : Component, IGameplayPlayerBody
    {
        /// <summary>
        /// Gets one entry per ApplyDamage call, in order, so the count is the number of shots that
        /// landed and the values are their damage.
        /// </summary>
        public readonly List<float> Hits = new();
        public void ApplyDamage(float damage, Transform? attacker, bool isMeleeAttack) => Hits.Add(damage);
    }

    /// <summary>
    /// Each wall is a centre and a full size: a wall 3 m high has its centre at 1.5 to stand on the
    /// floor. The recorder is attached to the player object, where the soldier's shots have to find
    /// it.
    /// </summary>
    static (SoldierField, PlayerBody) Field(Vector3 player, params (Vector3, Vector3)[] walls)
    {
        var field = new SoldierField(7, walls);
        var p = field.AddPlayer(player);
        return (field, p.Add(new PlayerBody()));
    }

    /// <summary>
    /// One frame runs between adding the soldier and alerting it. None runs after the alert, so the
    /// caller sees the soldier before it has acted on it.
    /// </summary>
    static ShipEnemy Alerted(SoldierField field, SoldierInfo spec)
    {
        var enemy = field.Add(spec);
        field.Frames(1);
        enemy.AlertNow();
        return enemy;
    }

    [Fact]
    public void Follower_runs_to_the_player_then_stops_and_fires_within_fire_distance()
    {
        // The player is 14 m away and the fire distance 6 m, so about 8 m must be run at 4 m/s,
        // some two seconds. The look at 0.5 s therefore falls in the middle of the run.
        var (field, _) = Field(new Vector3(0, 0, -14));
        var spec = SoldierField.Stander(Vector3.Zero, range: 1f);
        spec.runSpeed = 4f;
        spec.fireDistance = 6f;
        var enemy = Alerted(field, spec);
        field.Seconds(0.5);
        Assert.False(enemy.canFire);
        Assert.True(enemy.Agent!.Velocity.Length() > 1f);
        Assert.True(field.Until(() => enemy.canFire, 8), "never took the fire stance");
        float d = Vector3.Distance(enemy.Transform.Position, field.Player!.Transform.Position);
        // The band lies around the fire distance of 6: the soldier may come up to 1.5 m closer
        // while it stops, but may not halt well outside its range.
        Assert.InRange(d, 4.5f, 6.5f);
        // Half a second lets the agent brake before its speed is measured.
        field.Seconds(0.5);
        Assert.True(enemy.Agent.Velocity.Length() < 0.2f);
        Assert.True(enemy.ShotsFired > 0);
        // Facing the player: forward is -Z, the player lies along -Z.
        Assert.True(Vector3.Dot(enemy.Transform.Forward, Vector3.Normalize(field.Player.Transform.Position - enemy.Transform.Position)) > 0.95f);
    }

    [Fact]
    public void First_shot_that_hits_finds_the_player_later_shots_do_their_damage()
    {
        var (field, body) = Field(new Vector3(0, 0, -3));
        var spec = SoldierField.Stander(Vector3.Zero, range: 1f);
        spec.fireRate = 0.25f;
        spec.damageToPlayer = 4f;
        var enemy = Alerted(field, spec);
        // Until returns on the frame of the first shot, and the next is 0.25 s away, so the checks
        // below see the state after exactly one shot.
        Assert.True(field.Until(() => enemy.ShotsFired >= 1, 3));
        Assert.Empty(body.Hits);
        // The first hit does no damage but stores the body it found, which the later shots then
        // damage.
        Assert.Same(body, enemy.damagePlayerRef);
        Assert.True(field.Until(() => enemy.ShotsFired >= 5, 3));
        // Five shots give four hits of 4. Counting from ShotsFired keeps the sum right should more
        // than five have been fired.
        Assert.Equal(enemy.ShotsFired - 1, body.Hits.Count);
        Assert.All(body.Hits, h => Assert.Equal(4f, h));
    }

    [Fact]
    public void Shot_blocked_by_cover_turns_a_croucher_into_a_follower()
    {
        // The wall spans the floor to 3 m and lies halfway between soldier and player, so a
        // straight shot cannot pass it.
        var (field, body) = Field(new Vector3(0, 0, -4), (new Vector3(0, 1.5f, -2), new Vector3(4, 3, 0.4f)));
        var spec = SoldierField.Stander(Vector3.Zero, range: 1f);
        spec.movement = ShipEnemy.Movement.WALKER;
        spec.alert = ShipEnemy.AlertBehaviour.CROUCHER;
        // A walker needs at least one waypoint, and one at its own starting place gives it nowhere
        // to go.
        spec.waypoints = [Vector3.Zero];
        spec.fireDistance = 8f;
        var enemy = Alerted(field, spec);
        // Checked before any shot, so the change seen below comes from the blocked shot and not
        // from the alert.
        Assert.Equal(ShipEnemy.AlertBehaviour.CROUCHER, enemy.AlertMotions);
        Assert.True(field.Until(() => enemy.ShotsFired >= 1, 3));
        // The change is already there on the frame of the first shot: a single blocked shot is
        // enough.
        Assert.Equal(ShipEnemy.AlertBehaviour.FOLLOWER, enemy.AlertMotions);
        Assert.Empty(body.Hits);
    }

    [Fact]
    public void Croucher_with_a_clear_line_keeps_crouching_and_blends_to_the_crouch_state()
    {
        var (field, _) = Field(new Vector3(0, 0, -4));
        var spec = SoldierField.Stander(Vector3.Zero, range: 1f);
        spec.movement = ShipEnemy.Movement.WALKER;
        spec.alert = ShipEnemy.AlertBehaviour.CROUCHER;
        spec.waypoints = [Vector3.Zero];
        spec.speedOfChangeState = 2f;
        var enemy = Alerted(field, spec);
        // Long enough for several shots and for the stance blend to settle, so a soldier that
        // gives up crouching later than its first shot is caught too.
        field.Seconds(3);
        Assert.Equal(ShipEnemy.AlertBehaviour.CROUCHER, enemy.AlertMotions);
        Assert.True(enemy.canFire);
        // The crouch stance is state 4. The soldier's own number and the animator's parameter are
        // both checked, because the pose follows only if the value is handed on.
        Assert.Equal(4f, enemy.StateID, 2);
        Assert.Equal(4f, enemy.Get<DeadCircle.Engine.Animation.Animator>()!.GetFloat(ShipEnemy.StateIdParam), 2);
    }

    [Fact]
    public void Muzzle_flash_shows_on_the_frame_of_a_shot_and_goes_out_after()
    {
        var (field, _) = Field(new Vector3(0, 0, -3));
        var spec = SoldierField.Stander(Vector3.Zero, range: 1f);
        spec.fireRate = 0.5f;
        var enemy = Alerted(field, spec);
        Assert.True(field.Until(() => enemy.ShotsFired >= 1, 3));
        // Until stops on the very frame of the shot, so no later frame has had a chance to switch
        // the flash off.
        Assert.True(enemy.Muzzle!.ActiveSelf);
        // Two frames are far shorter than the 0.5 s between shots, so a second shot cannot light
        // the flash again before the check.
        field.Frames(2);
        Assert.False(enemy.Muzzle.ActiveSelf);
    }

    [Fact]
    public void A_hit_reaction_stops_the_soldier_and_its_fire_until_it_ends()
    {
        // At 12 m the soldier is still running after one second at 3 m/s, which gives the hit
        // something to stop.
        var (field, body) = Field(new Vector3(0, 0, -12));
        var spec = SoldierField.Stander(Vector3.Zero, range: 1f);
        spec.runSpeed = 3f;
        var enemy = Alerted(field, spec);
        field.Seconds(1);
        Assert.True(enemy.Agent!.Velocity.Length() > 1f);
        // The three flags mark a plain shot: not an explosion and not a head hit. The 10 damage
        // leaves the soldier alive to run on.
        SoldierField.Entry(enemy, SoldierPrefab.Spine).ApplyDamage(10, default, default, null, true, false, false);
        // The reaction number, 1 to 3, is set by the damage call itself, while OnHit is given up
        // to half a second of frames to come on.
        Assert.InRange(enemy.hitTrg, 1, 3);
        Assert.True(field.Until(() => enemy.OnHit, 0.5), "no hit reaction");
        field.Frames(6);
        Assert.True(enemy.Agent.Velocity.Length() < 0.1f);
        Assert.True(field.Until(() => !enemy.OnHit, 2), "the hit reaction never ended");
        // Time to pick up speed again after the reaction. Without it the agent could still be
        // below 1 m/s.
        field.Seconds(0.6);
        Assert.True(enemy.Agent.Velocity.Length() > 1f);
    }

    [Fact]
    public void Death_drops_the_rifle_removes_the_soldier_and_leaves_a_ragdoll_that_comes_to_rest()
    {
        var (field, _) = Field(new Vector3(0, 0, 6));
        var audio = new SilentAudioOutput();
        // The audio system has to exist before the soldier dies, or the silent output would have
        // no cries to count at the end.
        _ = new AudioSystem(audio, field.Engine);
        var enemy = field.Add(SoldierField.Stander(Vector3.Zero, range: 1f));
        field.Seconds(0.5);
        // The rifle is taken hold of before the kill, because death detaches it from the soldier.
        var rifle = enemy.GunObject!;
        SoldierField.Entry(enemy, SoldierPrefab.Spine).ApplyDamage(150, default, default, null, true, false, false);
        Assert.True(enemy.Dead);
        // Death, the loose rifle and its rigid body are all in place when ApplyDamage returns.
        // Only the removal of the soldier is given a frame.
        Assert.Null(rifle.Parent);
        Assert.NotNull(rifle.Get<RigidBody>());
        field.Frames(1);
        Assert.True(enemy.Owner.IsRemoved);

        var corpse = field.Scene.Find("Soldier corpse");
        Assert.NotNull(corpse);
        var pieces = new List<RigidBody>();
        corpse!.GetAllInChildren(pieces);
        // Eleven pieces need ten joints to hang together without a loop, so one joint fewer would
        // leave a part of the body loose.
        Assert.Equal(11, pieces.Count);
        Assert.Equal(10, corpse.Get<RagdollJoints>()!.Joints.Count);

        // Four seconds for the body to fall and settle before its speeds and heights are measured.
        field.Seconds(4);
        foreach (var piece in pieces)
        {
            Assert.True(piece.Velocity.Length() < 0.3f, $"{piece.Owner.Name} still moves at {piece.Velocity.Length()} m/s");
            // The lower bound catches a piece that sinks through the floor, the upper one a body
            // that stays upright or hangs in the air.
            Assert.InRange(piece.Transform.Position.Y, -0.05f, 0.8f);
        }
        // Pushed away from the player, who stands at +Z.
        Assert.True(corpse.Transform.Find(SoldierPrefab.Spine)!.Position.Z < 0.2f);
        // Still joined: the head rests near the chest.
        float neck = Vector3.Distance(corpse.Transform.Find(SoldierPrefab.Head)!.Position, corpse.Transform.Find(SoldierPrefab.Spine)!.Position);
        // Less than 0.3 m would mean the neck has collapsed, more than 0.75 m that it has been
        // pulled apart.
        Assert.InRange(neck, 0.3f, 0.75f);

        // The cry plays twice: on the soldier's own voice and as a free-standing sound where it fell.
        Assert.Equal(2, audio.Starts.Count(s => s.ClipName == "soldier death cry"));
        // With the four seconds above, the rifle has had about six seconds since the death to be
        // cleared away.
        field.Seconds(2);
        Assert.True(rifle.IsRemoved);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_soldier_with_no_corpse_to_leave_is_removed_after_destroy_time(bool notParent)
    {
        var (field, _) = Field(new Vector3(0, 0, 6));
        var spec = SoldierField.Stander(Vector3.Zero, range: 1f);
        spec.destroyTime = 2f;
        var squad = field.Scene.Create("Squad");
        // Built through the prefab with a parent of its own, since one of the two cases expects
        // that parent to go as well.
        var enemy = SoldierPrefab.Build(field.Scene, spec, squad);
        // With no corpse to take its place the soldier is not removed at once but stays until
        // destroyTime has run out.
        enemy.deadReplacement = null;
        enemy.notParent = notParent;
        field.Frames(2);
        SoldierField.Entry(enemy, SoldierPrefab.Spine).ApplyDamage(150, default, default, null, true, false, false);
        Assert.True(enemy.Dead);
        // With notParent set the whole squad object is removed, otherwise the soldier's own
        // object.
        var gone = notParent ? squad : enemy.Owner;
        // The two looks, at 1.5 s and 2.5 s after the death, lie on either side of the 2 s
        // destroyTime.
        field.Seconds(1.5);
        Assert.False(gone.IsRemoved, "removed before destroyTime");
        field.Seconds(1);
        Assert.True(gone.IsRemoved, "still standing after destroyTime");
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void The_corpse_removes_itself_only_when_asked(bool removeBody, bool gone)
    {
        var (field, _) = Field(new Vector3(0, 0, 6));
        var spec = SoldierField.Stander(Vector3.Zero, range: 1f);
        spec.removeBody = removeBody;
        spec.destroyTime = 2f;
        var enemy = field.Add(spec);
        field.Frames(2);
        SoldierField.Entry(enemy, SoldierPrefab.Spine).ApplyDamage(150, default, default, null, true, false, false);
        field.Frames(1);
        // The corpse is held by reference, so IsRemoved can still be read after it has left the
        // scene.
        var corpse = field.Scene.Find("Soldier corpse")!;
        // Three seconds pass the 2 s destroyTime, so a corpse that is still there was meant to
        // stay.
        field.Seconds(3);
        Assert.Equal(gone, corpse.IsRemoved);
    }
}

/// <summary>
/// Uses a real FPSPlayer wired to the level's controller in place of a recorder, to show that one
/// landed shot lowers the controller's PlayerHP and the body's hitPoints by the same amount.
/// </summary>
public class SoldierShotsAtPlayerTests
{
    [Fact]
    public void Shots_that_land_lower_both_of_the_players_counters()
    {
        var field = new SoldierField();
        var player = field.AddPlayer(new Vector3(0, 0, -3));
        // The level comes before the FPSPlayer, which is handed its controller.
        var level = new SoldierLevel(field, totalEnemies: 1);
        var body = player.Add(new DeadCircle.Game.Player.FPSPlayer { gc = level.Controller });
        var spec = SoldierField.Stander(Vector3.Zero, range: 1f);
        spec.fireRate = 0.25f;
        spec.damageToPlayer = 4f;
        var enemy = field.Add(spec);
        field.Frames(1);
        enemy.AlertNow();

        Assert.True(field.Until(() => enemy.ShotsFired >= 1, 3));
        // The first shot only finds the player, so both counters still stand at 100.
        Assert.Equal(100, level.Controller.PlayerHP);
        Assert.Equal(100f, body.hitPoints);
        Assert.True(field.Until(() => enemy.ShotsFired >= 4, 3));
        // After four shots three have landed, and both counters should read 100 - 3 * 4 = 88.
        int landed = enemy.ShotsFired - 1;
        Assert.Equal(100 - 4 * landed, level.Controller.PlayerHP);
        Assert.Equal(100f - 4f * landed, body.hitPoints);
    }
}

/// <summary>
/// Alerts a soldier whose alert behaviour is not to follow, with the player 8 m away, and checks
/// that it fires from where it stands. Each case also names the stance its StateID must settle on:
/// 4 for the croucher, 0 for idle, 3 for changing positions.
/// </summary>
public class SoldierGuardTests
{
    [Theory]
    [InlineData(ShipEnemy.AlertBehaviour.CROUCHER, 4f)]
    [InlineData(ShipEnemy.AlertBehaviour.Idle_, 0f)]
    [InlineData(ShipEnemy.AlertBehaviour.CHANGE_POSITIONS, 3f)]
    public void A_standing_guard_that_does_not_chase_holds_its_spot_and_fires(ShipEnemy.AlertBehaviour alert, float stance)
    {
        var field = new SoldierField();
        field.AddPlayer(new Vector3(0, 0, -8));
        var spec = SoldierField.Stander(new Vector3(0, 0, 0), range: 1f);
        spec.alert = alert;
        spec.speedOfChangeState = 4f;
        var enemy = field.Add(spec);
        field.Frames(1);
        enemy.AlertNow();
        // Two seconds cover both the blend to the stance and at least one shot.
        field.Seconds(2);
        Assert.True(enemy.canFire);
        Assert.True(enemy.ShotsFired > 0);
        Assert.Equal(stance, enemy.StateID, 2);
        Assert.True(Vector3.Distance(enemy.Transform.Position, Vector3.Zero) < 0.3f, "a guard holds its spot");
    }
}

/// <summary>
/// Checks two side effects of a soldier: step sounds, counted by clip name in a silent output, and
/// the corpse's colliders, which must be ignored against the player's capsule.
/// </summary>
public class SoldierSoundAndCorpseTests
{
    [Fact]
    public void A_walking_soldier_is_heard_stepping_and_a_standing_one_is_not()
    {
        var field = new SoldierField();
        var audio = new SilentAudioOutput();
        _ = new AudioSystem(audio, field.Engine);
        var spec = SoldierField.Stander(Vector3.Zero, range: 0f);
        // Detection and alarm are off and the field has no player, so nothing interrupts the walk.
        spec.canDetectPlayer = false;
        spec.alertsOthers = false;
        spec.movement = ShipEnemy.Movement.WALKER;
        spec.waypoints = [new Vector3(8, 0, 0), new Vector3(-8, 0, 0)];
        // The wait at a waypoint outlasts the whole run of nine seconds, so once the soldier
        // arrives it stands until the end.
        spec.stayTime = 30f;
        spec.speedOfChangeState = 2f;
        field.Add(spec);
        field.Seconds(3);
        int walking = audio.Starts.Count(s => s.ClipName.StartsWith("step_"));
        // The lower bound proves that steps are heard at all, the upper one that they follow the
        // stride and do not start on each frame.
        Assert.InRange(walking, 3, 12);
        field.Seconds(4);
        // Cleared only after the soldier has had seven seconds to cover the 8 m, so steps from the
        // walk do not count against standing still.
        audio.ClearStarts();
        field.Seconds(2);
        Assert.Equal(0, audio.Starts.Count(s => s.ClipName.StartsWith("step_")));
    }

    [Fact]
    public void The_corpse_never_pushes_the_players_body()
    {
        var field = new SoldierField();
        var player = field.AddPlayer(new Vector3(0, 0, 3));
        _ = new SoldierLevel(field, totalEnemies: 1);
        var enemy = field.Add(SoldierField.Stander(Vector3.Zero, range: 1f));
        field.Frames(2);
        SoldierField.Entry(enemy, SoldierPrefab.Spine).ApplyDamage(500, default, default, null, true, false, false);
        field.Frames(1);
        var corpse = field.Scene.Find("Soldier corpse")!;
        var pieces = new List<Collider>();
        corpse.GetAllInChildren(pieces);
        var capsule = player.Get<Collider>()!.Shape!;
        // Assert.All passes on an empty list, so the pieces must be shown to exist first.
        Assert.NotEmpty(pieces);
        // Asks the physics world about each pair of shapes, which holds wherever the body falls,
        // without waiting for the two to touch.
        Assert.All(pieces, p => Assert.True(field.World.IsIgnored(p.Shape!, capsule), $"{p.Owner.Name} can push the player"));
    }
}

/// <summary>
/// Puts cover of two heights 1 m in front of the player and counts the hits behind it. A low kerb
/// must let shots through and a high wall must stop them, which together pin the aim to the body
/// and not the feet.
/// </summary>
public class SoldierAimTests
{
    sealed class Body : Component, IGameplayPlayerBody
    {
        public int Hits;
        public void ApplyDamage(float damage, Transform? attacker, bool isMeleeAttack) => Hits++;
    }

    [Theory]
    [InlineData(0.4f, true)]    // a kerb: the shots fly over it to the player's chest
    [InlineData(2.5f, false)]   // a wall: they stop at it
    public void Shots_aim_at_the_players_body_not_his_feet(float coverHeight, bool lands)
    {
        // The centre lies at half the height, so the cover stands on the floor: a 0.4 m kerb spans
        // 0 to 0.4.
        var field = new SoldierField(7, (new Vector3(0, coverHeight / 2, -2.5f), new Vector3(4, coverHeight, 0.3f)));
        var player = field.AddPlayer(new Vector3(0, 0, -3.5f));
        var body = player.Add(new Body());
        var spec = SoldierField.Stander(Vector3.Zero, range: 1f);
        spec.fireDistance = 8f;
        var enemy = field.Add(spec);
        field.Frames(1);
        enemy.AlertNow();
        // Several shots are needed, because the first one that hits only finds the player and
        // would leave the count at 0 even with a clear line.
        Assert.True(field.Until(() => enemy.ShotsFired >= 4, 4));
        Assert.Equal(lands, body.Hits > 0);
    }
}

/// <summary>
/// Follows the head's hit zone and the head bone, two separate transforms, through a walk and then
/// a crouch. The zone may lag its bone by MoveTolerance plus a small margin, and the crouch must
/// lower it by more than 0.3 m, or shots would hit where the head used to be.
/// </summary>
public class SoldierHitZoneTests
{
    [Fact]
    public void Hit_zones_keep_up_with_the_body_walking_and_crouching()
    {
        var field = new SoldierField();
        field.AddPlayer(new Vector3(0, 0, -20));
        var spec = SoldierField.Stander(new Vector3(0, 0, 0), range: 1f);
        spec.movement = ShipEnemy.Movement.WALKER;
        spec.alert = ShipEnemy.AlertBehaviour.CROUCHER;
        spec.waypoints = [new Vector3(0, 0, -8)];
        spec.speedOfChangeState = 4f;
        var enemy = field.Add(spec);
        var head = SoldierField.ZoneObject(enemy, SoldierPrefab.Head).Transform;
        var headBone = enemy.Owner.Transform.Find(SoldierPrefab.Head)!;
        field.Seconds(0.5);
        // Taken before the alert, while the body is upright, as the height the crouch is measured
        // against.
        float standing = head.Position.Y;
        Assert.InRange(standing, 1.4f, 1.7f);
        // Steps one frame at a time, so a lag that lasts a single frame of the walk is caught too.
        for (int i = 0; i < 120; i++)
        {
            field.Frames(1);
            // The extra 0.08 m allows for how far the bone can move within a frame of walking. The
            // check at rest allows only 0.01.
            Assert.True(Vector3.Distance(head.Position, headBone.Position) <= SoldierHitZones.MoveTolerance + 0.08f,
                $"the head zone trails its bone by {Vector3.Distance(head.Position, headBone.Position)} m");
        }
        // The soldier reaches its only waypoint first, so the crouch is measured on a body that
        // has stopped walking.
        Assert.True(field.Until(() => Vector3.Distance(enemy.Transform.Position, new Vector3(0, 0, -8)) < 0.3f, 10));
        enemy.AlertNow();
        field.Seconds(2);
        Assert.Equal(4f, enemy.StateID, 2);
        Assert.True(head.Position.Y < standing - 0.3f, $"crouched head zone at {head.Position.Y}, standing {standing}");
        Assert.True(Vector3.Distance(head.Position, headBone.Position) <= SoldierHitZones.MoveTolerance + 0.01f);
    }
}
