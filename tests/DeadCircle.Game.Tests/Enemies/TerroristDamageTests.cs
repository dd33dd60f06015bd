// Terrorist damage: the player's shots through the hit zones, the kill report, the bomb by distance, the daze, death.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Game.Enemies;
using DeadCircle.Game.Enemies.Patrol;
using DeadCircle.Game.Enemies.Terrorist;
using DeadCircle.Game.Prefabs;
using Kind = DeadCircle.Game.Enemies.Terrorist.TerroristController.Enemies;

namespace DeadCircle.Game.Tests.Enemies;

/// <summary>
/// Sets up soldiers on a small simulated field, hurts or dazes them, and reads the outcome from
/// their controllers, the level's kill counters and the scene. Shots enter at a bone's damage
/// component through Entry and Shoot, while blasts and flashes go through the roster, or through
/// the level controller in the second class. Soldiers are added first and SetUp is run next, since
/// it steps past the second they wait before setting themselves up. Several checks fall between a
/// hit and the next stepped frame, so moving a Seconds call changes what is proved.
/// </summary>
public class TerroristDamageTests
{
    /// <summary>
    /// Looks up the damage component on the zone of the named bone. A bone without a zone, or a
    /// soldier without hit zones, ends the test with a null reference rather than a failed assert.
    /// </summary>
    static Tessel_DamageManager Entry(TerroristController t, string bone) =>
        t.Get<SoldierHitZones>()!.Zone(bone)!.Get<Tessel_DamageManager>()!;

    /// <summary>
    /// Sends one hit with no attacker, from 15 m down the z axis at chest height. The head flag is
    /// passed on separately from the bone, so a head shot has to name the head bone and set the
    /// flag too.
    /// </summary>
    static void Shoot(TerroristController t, string bone, float damage, bool head = false) =>
        Entry(t, bone).ApplyDamage(damage, Vector3.UnitZ, new Vector3(0, 1.5f, -15), null, true, false, head);

    [Fact]
    public void A_head_shot_kill_reaches_the_objectives_with_its_part_and_weapon()
    {
        var f = new TerroristField(new Vector3(0, 0, -15));
        var level = new SoldierLevel(f.Field, totalEnemies: 2, headShots: 1);
        var a = f.Add(TerroristField.Spec(Kind.Chief, Vector3.Zero));
        var b = f.Add(TerroristField.Spec(Kind.Soldier, new Vector3(4, 0, 0)));
        f.SetUp();
        // The special gun tally needs the weapon in hand to match the level's gun id, here 3 and
        // 3. Five such kills are asked for, so a single one shows up as a count of 1.
        level.Level.isSpecialGunKill = true;
        level.Level.specialGunCount = 5;
        level.Level.SpecialGunId = 3;
        level.Weapons.currentWeapon = 3;
        Shoot(a, SoldierPrefab.Head, 100f, head: true);
        Assert.True(a.dead);
        Assert.Equal(1, level.Level.killedEnemies);
        Assert.Equal(1, level.Level.KilledByHeadShots);
        Assert.Equal(1, level.Level.specialGunKilled);
        Assert.Equal(1, level.Controller.HeadShots);
        // Body hits take the weapon's damage; the kill is counted, not as a head shot.
        Shoot(b, SoldierPrefab.Spine, 60f);
        // From 100 health a 60 hit leaves 40, so the second 60, to the leg, is enough to kill.
        Assert.Equal(40f, b.Health);
        Assert.False(b.dead);
        Shoot(b, SoldierPrefab.LeftUpLeg, 60f);
        Assert.True(b.dead);
        Assert.Equal(2, level.Level.killedEnemies);
        Assert.Equal(1, level.Level.KilledByHeadShots);
        Assert.Equal(1, level.Controller.HeadShots);
    }

    [Fact]
    public void Two_lethal_hits_in_one_frame_count_one_kill_and_leave_one_corpse()
    {
        var f = new TerroristField(new Vector3(0, 0, -15));
        var level = new SoldierLevel(f.Field, totalEnemies: 1);
        var t = f.Add(TerroristField.Spec(Kind.Ranger, Vector3.Zero));
        f.SetUp();
        // Each hit is lethal alone and no frame is stepped between them, so the second lands on a
        // man already dead but not yet removed. It must not report another kill or bring on
        // another corpse.
        Shoot(t, SoldierPrefab.Spine, 150f);
        Shoot(t, SoldierPrefab.Spine, 150f);
        f.Seconds(0.1);
        Assert.Equal(1, level.Level.killedEnemies);
        Assert.True(t.IsRemoved);
        var corpses = f.Field.Scene.Objects.Count(o => o.Name == "Terrorist corpse" && !o.IsRemoved);
        Assert.Equal(1, corpses);
        var corpse = t.deadRagdoll!;
        Assert.True(corpse.ActiveSelf);
        Assert.True(corpse.Get<RemoveBody>()!.Enabled);
        // The corpse wears the living soldier's uniform.
        Assert.NotEmpty(corpse.Get<terroristMaterial>()!.AllMat);
        // Compares references, so an equal copy of the material would fail.
        Assert.All(corpse.Get<terroristMaterial>()!.AllMat, r => Assert.Same(t.CurrentMat!.Material, r.Material));
    }

    [Fact]
    public void A_dead_terrorists_hit_zones_are_out_of_the_world_before_his_corpse_comes_on_and_the_corpse_falls()
    {
        var f = new TerroristField(new Vector3(0, 0, -15));
        var level = new SoldierLevel(f.Field, totalEnemies: 1);
        var t = f.Add(TerroristField.Spec(Kind.Soldier, Vector3.Zero));
        f.SetUp();
        // The zone colliders are gathered while he lives, so the same ones can be looked at after
        // his death. Asserting that the list is not empty and that shapes exist beforehand keeps
        // the later null check from passing on nothing.
        var zones = new List<Engine.Physics.Collider>();
        t.Get<SoldierHitZones>()!.Holder!.GetAllInChildren(zones, includeInactive: true);
        zones.RemoveAll(c => c.Owner.Get<TerroristHitZone>() == null);
        Assert.NotEmpty(zones);
        Assert.All(zones, z => Assert.NotNull(z.Shape));

        Shoot(t, SoldierPrefab.Spine, 500f);
        // Still the frame of the death: he goes at its end, his zones went with the shot, his corpse is on.
        Assert.False(t.IsRemoved);
        // No frame has been stepped since the shot. A zone still solid here would overlap the
        // limbs of the corpse that has just come on and could push it about.
        Assert.All(zones, z => Assert.Null(z.Shape));
        var limbs = new List<Engine.Physics.Collider>();
        t.deadRagdoll!.GetAllInChildren(limbs);
        Assert.NotEmpty(limbs);
        Assert.All(limbs, l => Assert.NotNull(l.Shape));
        var spine = t.deadRagdoll.Transform.Find(SoldierPrefab.Spine)!;
        // The height is read before the first step of the fall, as the mark the drop of at least
        // 0.3 m is measured from.
        float standing = spine.Position.Y;

        f.Seconds(2);
        Assert.Equal(1, level.Level.killedEnemies);
        Assert.True(spine.Position.Y < standing - 0.3f, $"the corpse did not fall (spine {standing} -> {spine.Position.Y})");
    }

    [Fact]
    public void The_bomb_hurts_soldiers_within_its_radius_only()
    {
        var f = new TerroristField(new Vector3(0, 0, 30));
        var near = f.Add(TerroristField.Spec(Kind.Soldier, new Vector3(0, 0, -10)));
        var edge = f.Add(TerroristField.Spec(Kind.Soldier, new Vector3(30, 0, 0)));
        var far = f.Add(TerroristField.Spec(Kind.Roof, new Vector3(-30, 0, -10)));
        f.SetUp();
        // Distances from the centre are 10 m, exactly 30 m and about 31.6 m (30 across, 10 back).
        // The second man dies, so the radius includes its edge, and the returned count is 2.
        int reached = TerroristRoster.For(f.Engine).Blast(Vector3.Zero, 30f, f.Field.Player!.Transform);
        Assert.Equal(2, reached);
        Assert.True(near.dead && edge.dead);
        Assert.False(far.dead);
        Assert.Equal(100f, far.Health);
        // But the blast alerted him through the others.
        Assert.True(far.IsAlerted);
    }

    [Fact]
    public void The_daze_lasts_its_time_is_not_restarted_and_outlasts_a_pause()
    {
        var f = new TerroristField(new Vector3(0, 0, -15));
        var t = f.Add(TerroristField.Spec(Kind.Ranger, Vector3.Zero));
        var other = f.Add(TerroristField.Spec(Kind.Chief, new Vector3(3, 0, 0)));
        f.SetUp();
        TerroristRoster.For(f.Engine).FlashAll();
        Assert.True(t.isFlashed && other.isFlashed);
        Assert.True(t.Anim!.GetBool("isFlash"));
        f.Seconds(2);
        t.MakeEnemyFlash();
        // An alert (which stops every sequence) in the middle does not end or hold the daze.
        t.getAlert();
        f.Engine.Time.TimeScale = 0f;
        f.Field.Frames(300);
        Assert.True(t.isFlashed, "a pause ended the daze");
        f.Engine.Time.TimeScale = 1f;
        // The daze is 5 s of scaled time. Two seconds ran before the pause, so 2.9 more makes 4.9
        // and he is still dazed, and another 0.2 makes 5.1 and he is not. Had the second flash
        // restarted it, it would have lasted until 7 s.
        f.Seconds(2.9);
        Assert.True(t.isFlashed);
        f.Seconds(0.2);
        Assert.False(t.isFlashed);
        Assert.False(t.Anim.GetBool("isFlash"));
        Assert.Equal(5f, t.flashTime);
    }

    [Fact]
    public void A_dazed_soldier_scatters_his_shots()
    {
        // Gives the hits on the player per bullet fired over 4 s, which is shorter than the 5 s
        // daze, so a flashed soldier stays dazed throughout. The divisor is at least 1, so a run
        // without a shot gives 0 instead of NaN.
        static float Spread(bool flashed)
        {
            var f = new TerroristField(new Vector3(0, 0, -20));
            var spec = TerroristField.Spec(Kind.Ranger, Vector3.Zero);
            spec.bulletInaccuracyWhileFlashed = 3;
            spec.fireRate = 0.1f;
            var t = f.Add(spec);
            f.SetUp();
            t.getAlert();
            if (flashed) t.MakeEnemyFlash();
            f.Seconds(4);
            return f.Body.Hits.Count / (float)Math.Max(1, t.ShotsFired);
        }
        float steady = Spread(false), dazed = Spread(true);
        Assert.True(steady > 0.9f, $"a steady soldier hit {steady:P0}");
        Assert.True(dazed < steady, $"dazed {dazed:P0}, steady {steady:P0}");
    }
}

/// <summary>
/// Runs the same effects from the level controller's entry points, to prove that they are wired
/// through to the soldiers and that a bomb kill is counted.
/// </summary>
public class TerroristControllerHookTests
{
    [Fact]
    public void The_detonate_and_flash_bang_buttons_reach_the_terrorists()
    {
        var f = new TerroristField(new Vector3(0, 0, 20));
        var level = new SoldierLevel(f.Field, totalEnemies: 1);
        var near = f.Add(TerroristField.Spec(Kind.Soldier, new Vector3(0, 0, -8)));
        var far = f.Add(TerroristField.Spec(Kind.Roof, new Vector3(0, 0, -45)));
        f.SetUp();
        level.Controller.CustomFlashBang();
        Assert.True(near.isFlashed && far.isFlashed);
        var bomb = f.Field.Scene.Create("Bomb");
        bomb.Transform.Position = new Vector3(0, 0, -5);
        // The controller is given the level that holds the planted bomb before it is told to
        // detonate. From the bomb the near man is 3 m off and the far one 40 m.
        level.Controller.level = level.Level;
        level.Level.plantedBomb = bomb;
        level.Controller.detotanteBomb();
        Assert.True(near.dead);
        Assert.False(far.dead);
        Assert.Equal(1, level.Level.killedEnemies);
    }
}
