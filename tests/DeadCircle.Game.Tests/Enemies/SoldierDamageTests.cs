// Damage through the hit zones, head shots, death reported once with its body part, weapon and grenade flag.
using System.Numerics;
using DeadCircle.Game.Enemies.Patrol;
using DeadCircle.Game.Prefabs;

namespace DeadCircle.Game.Tests.Enemies;

/// <summary>
/// Sends damage through single hit zones and follows it to the soldier's health, its death and the
/// level's counters. Soldier sets up a target that ignores the player, and Shoot strikes the zone
/// on a named bone. Tests that check counters create a SoldierLevel before the soldier is hit, and
/// the others run without one.
/// </summary>
public class SoldierDamageTests
{
    /// <summary>
    /// Detection is off, so no fight starts on its own, and two frames run before the first hit.
    /// </summary>
    static ShipEnemy Soldier(SoldierField field, float health = 100f)
    {
        var spec = SoldierField.Stander(Vector3.Zero, range: 2f);
        spec.health = health;
        spec.canDetectPlayer = false;
        var enemy = field.Add(spec);
        field.Frames(2);
        return enemy;
    }

    /// <summary>
    /// The flags say shot, explosion and head hit. The first two are opposites, and the last
    /// follows from the bone, so a blast at the head is both an explosion and a head hit.
    /// </summary>
    static void Shoot(ShipEnemy enemy, string bone, float damage, bool explosion = false) =>
        SoldierField.Entry(enemy, bone).ApplyDamage(damage, Vector3.Zero, Vector3.Zero, null, !explosion, explosion, bone == SoldierPrefab.Head);

    [Theory]
    // The head deals its own 25 whatever the weapon passes and whatever the multiplier.
    [InlineData(SoldierPrefab.Head, 100f, 1f, 25f)]
    [InlineData(SoldierPrefab.Head, 7f, 3f, 25f)]
    [InlineData(SoldierPrefab.Spine, 30f, 1f, 30f)]
    [InlineData(SoldierPrefab.LeftArm, 30f, 1.5f, 45f)]
    [InlineData(SoldierPrefab.RightLeg, 30f, 0.5f, 15f)]
    [InlineData(SoldierPrefab.LeftUpLeg, 12f, 1f, 12f)]
    public void Each_zone_scales_the_damage_it_passes_on(string bone, float damage, float multiplier, float expectedLoss)
    {
        var field = new SoldierField();
        var enemy = Soldier(field);
        // Only the zone about to be hit gets the multiplier, so the loss shows that zone's own
        // scaling.
        SoldierField.Entry(enemy, bone).damageMultiplier = multiplier;
        Shoot(enemy, bone, damage);
        // The left arm takes 30 * 1.5 = 45 and leaves 55. The head leaves 75 in both of its cases.
        Assert.Equal(100f - expectedLoss, enemy.TotalHelath, 3);
    }

    [Theory]
    [InlineData(SoldierPrefab.Head, "Head")]
    [InlineData(SoldierPrefab.Spine, "Body")]
    [InlineData(SoldierPrefab.Hips, "Body")]
    [InlineData(SoldierPrefab.LeftForeArm, "Body")]
    [InlineData(SoldierPrefab.LeftLeg, "Legs")]
    [InlineData(SoldierPrefab.RightUpLeg, "Legs")]
    public void Zones_carry_the_tags_the_weapons_look_for(string bone, string tag)
    {
        var field = new SoldierField();
        var enemy = Soldier(field);
        var zone = SoldierField.ZoneObject(enemy, bone);
        Assert.Equal(tag, zone.Tag);
        Assert.NotNull(zone.Get<Tessel_DamageManager>());
        // The zone has to lead back to its soldier, or a hit on it could not be charged to the
        // right one.
        Assert.Same(enemy, zone.Get<HitPoint>()!._Parent);
    }

    [Fact]
    public void Four_hits_of_25_leave_0_and_the_soldier_alive_the_fifth_kills()
    {
        var field = new SoldierField();
        var enemy = Soldier(field);
        for (int i = 0; i < 4; i++) Shoot(enemy, SoldierPrefab.Spine, 25f);
        // 100 - 4 * 25 is exactly 0, and that still counts as alive. The soldier dies only when a
        // hit takes it below 0.
        Assert.Equal(0f, enemy.TotalHelath);
        Assert.False(enemy.Dead);
        Shoot(enemy, SoldierPrefab.Spine, 25f);
        Assert.True(enemy.Dead);
    }

    [Fact]
    public void Head_hits_count_head_shots_even_when_they_do_not_kill()
    {
        var field = new SoldierField();
        field.AddPlayer(new Vector3(20, 0, 0));
        var level = new SoldierLevel(field, totalEnemies: 1);
        var enemy = Soldier(field);
        Shoot(enemy, SoldierPrefab.Head, 100f);
        // The weapon passes 100 but the head deals its own 25, so 75 health is left and the head
        // shot is counted without a kill.
        Assert.False(enemy.Dead);
        Assert.Equal(1, level.Controller.HeadShots);
        // A grenade blast that reaches the head zone counts one too.
        Shoot(enemy, SoldierPrefab.Head, 40f, explosion: true);
        Assert.Equal(2, level.Controller.HeadShots);
        Shoot(enemy, SoldierPrefab.Spine, 10f);
        // The body hit leaves the count at 2, which shows that the zone decides and not the number
        // of hits.
        Assert.Equal(2, level.Controller.HeadShots);
    }

    [Theory]
    [InlineData(SoldierPrefab.Head, "Head", false)]
    [InlineData(SoldierPrefab.Spine, "Body", false)]
    [InlineData(SoldierPrefab.RightLeg, "Legs", false)]
    [InlineData(SoldierPrefab.Spine, "Body", true)]
    public void Death_is_reported_once_with_the_last_part_the_weapon_and_the_grenade_flag(string bone, string part, bool grenade)
    {
        var field = new SoldierField();
        field.AddPlayer(new Vector3(20, 0, 0));
        // Two enemies are asked for, so one kill does not finish the kill task.
        var level = new SoldierLevel(field, totalEnemies: 2, headShots: 1, grenadeKills: true);
        level.Weapons.currentWeapon = 5;
        var enemy = Soldier(field, health: 20f);
        // Leaves 10 health and an arm as the last part hit, so the killing blow has to replace it
        // in the report.
        Shoot(enemy, SoldierPrefab.LeftArm, 10f);
        Assert.Equal(0, level.Level.killedEnemies);

        // Any of the zones kills from 10 health: the body and leg take 30, the head its own 25.
        Shoot(enemy, bone, 30f, explosion: grenade);
        Assert.True(enemy.Dead);
        Assert.Equal(part, enemy.LastHitPart);
        Assert.Equal(1, level.Level.killedEnemies);
        Assert.Equal(part == "Head" ? 1 : 0, level.Level.KilledByHeadShots);
        Assert.Equal(grenade ? 1 : 0, level.Level.killedWithGrenade);

        // More hits on the corpse-to-be, and frames after, never count it again.
        Shoot(enemy, SoldierPrefab.Spine, 50f);
        Shoot(enemy, SoldierPrefab.Head, 50f);
        // A second of frames gives a delayed second report time to show up.
        field.Seconds(1);
        Assert.Equal(1, level.Level.killedEnemies);
    }

    [Fact]
    public void Killing_every_soldier_the_level_asks_for_completes_its_kill_task()
    {
        var field = new SoldierField();
        field.AddPlayer(new Vector3(20, 0, 0));
        var level = new SoldierLevel(field, totalEnemies: 2);
        var a = Soldier(field, health: 10f);
        var b = field.Add(SoldierField.Stander(new Vector3(4, 0, 0), range: 2f));
        // The health is set on the built soldier here, while the first one gets it through its
        // entry. Both die from a single hit of 20.
        b.TotalHelath = 10f;
        field.Frames(2);
        Shoot(a, SoldierPrefab.Spine, 20f);
        // One kill of two must leave the task open, or the final check would prove nothing.
        Assert.False(level.Level.IsEnemyTaskComplete);
        Shoot(b, SoldierPrefab.Spine, 20f);
        Assert.Equal(2, level.Level.killedEnemies);
        Assert.True(level.Level.IsEnemyTaskComplete);
    }

    [Fact]
    public void Without_an_objective_tracker_a_kill_is_not_reported_and_nothing_fails()
    {
        // Neither a level nor a player is added, so death has to run its course without either.
        var field = new SoldierField();
        var enemy = Soldier(field, health: 10f);
        // The 5 passed in would not kill, but the head's own 25 takes the 10 health below 0.
        Shoot(enemy, SoldierPrefab.Head, 5f);
        Assert.True(enemy.Dead);
        field.Seconds(0.5);
        Assert.True(enemy.Owner.IsRemoved);
    }

    [Fact]
    public void A_bombed_zone_ignores_every_later_damage()
    {
        var field = new SoldierField();
        var enemy = Soldier(field);
        var zone = SoldierField.Zone(enemy, SoldierPrefab.Spine);
        zone.isBombDie = true;
        // Would kill many times over if it got through. This call goes to the zone itself and the
        // next one through its Entry, so both ways in are covered.
        zone.ApplyDamage(5000f, false);
        Shoot(enemy, SoldierPrefab.Spine, 50f);
        Assert.Equal(100f, enemy.TotalHelath);
        // The one-argument form is the zone's own damage, and is not held back.
        zone.ApplyDamage(false);
        // The spine's own damage is 25, and 100 - 25 = 75 shows that the two calls before it took
        // nothing.
        Assert.Equal(75f, enemy.TotalHelath);
    }
}
