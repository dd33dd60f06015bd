// The compound of 2-1 as a player meets it: the men there are roused by a hurt, not by being seen or by a shot that
// misses them, and the first hurt rouses all of them at once.
using System.Numerics;
using DeadCircle.Engine.Diagnostics;
using DeadCircle.Engine.Input;
using DeadCircle.Game.Enemies.Patrol;
using DeadCircle.Game.Enemies.Terrorist;
using DeadCircle.Game.Prefabs;
using DeadCircle.Game.Tests.Gameplay;

namespace DeadCircle.Game.Tests.Enemies;

[Collection(GameplayLogCollection.Name)]
public sealed class TerroristLevelAlertTests
{
    [Fact]
    public void In_the_compound_only_a_hurt_raises_the_alert_and_it_reaches_every_man()
    {
        using var run = GameplayRun.Start(mission: 2, level: 1);
        run.Seconds(3.6);
        run.Gc.startMissionOnClick();
        run.Seconds(2.5);
        var rig = LevelPlay.Rig(run);
        var men = TerroristRoster.For(run.Boot.Engine).Live.ToList();
        Assert.Equal(9, men.Count);
        Assert.All(men, t => Assert.True(t.canAlertOther, $"{t.Owner.Name} not set up"));
        // Each has found the player as his target: without it none of them would ever turn, aim or fire.
        Assert.All(men, t => Assert.Same(rig.Body, t.player?.Parent?.Owner));

        // Inside the gate, in the open, eleven metres from the gate rifleman and looking up the yard at the house.
        rig.Root.Transform.Position = new Vector3(0, 0, 18);
        run.Seconds(4);
        var rifleman = men.Single(t => t.Owner.Name == "gateRifleman");
        Assert.InRange(Vector3.Distance(rifleman.Transform.Position, rig.Root.Transform.Position), 9f, 12f);
        Assert.All(men, t => Assert.False(t.IsAlerted, $"{t.Owner.Name} alerted by the player in view"));

        // A burst into the house front, a few metres from the chief and the tactical men.
        var gun = rig.Weapons.CurrentWeaponBehaviorComponent!;
        int rounds = gun.bulletsLeft;
        run.Host.Input.PointerCaptured = true;
        run.Host.Input.SetPointerButton(PointerButton.Left, true);
        run.Seconds(0.4);
        run.Host.Input.SetPointerButton(PointerButton.Left, false);
        run.Seconds(3);
        Assert.True(gun.bulletsLeft < rounds, "the burst was not fired");
        Assert.All(men, t => Assert.False(t.IsAlerted, $"{t.Owner.Name} alerted by a miss"));
        Assert.All(men, t => Assert.Null(t.RunningBehaviour));

        // The first hit, through the rifleman's own zone as the player's round reaches it, rouses the whole compound.
        var zone = rifleman.Get<SoldierHitZones>()!.Zone(SoldierPrefab.Spine)!.Get<Tessel_DamageManager>()!;
        zone.ApplyDamage(20f, -Vector3.UnitZ, rig.Root.Transform.Position, rig.Root.Transform, true, false, false);
        Assert.All(men, t => Assert.True(t.IsAlerted, $"{t.Owner.Name} not alerted by the hurt"));
        Assert.All(men, t => Assert.NotNull(t.RunningBehaviour));
        Assert.All(men, t => Assert.False(t.canAlertOther));
    }

    [Fact]
    public void Once_roused_the_compound_s_fire_the_rocket_and_a_flash_bang_are_logged_as_they_happen()
    {
        var writer = new StringWriter();
        using var capture = GameLog.CaptureFlow(writer);
        using var run = GameplayRun.Start(mission: 2, level: 1);
        run.Seconds(3.6);
        run.Gc.startMissionOnClick();
        run.Seconds(2.5);
        var rig = LevelPlay.Rig(run);
        rig.Player.invulnerable = true;
        var men = TerroristRoster.For(run.Boot.Engine).Live.ToList();
        var tally = CombatTally.For(run.Boot.Engine);
        List<string> Lines() => writer.ToString().Split('\n', StringSplitOptions.TrimEntries)
            .Where(l => l is CombatMarkers.EnemyShot or CombatMarkers.Rocket or CombatMarkers.FlashBang).ToList();
        run.Seconds(2);
        Assert.Empty(Lines());

        run.Gc.CustomFlashBang();
        run.Host.Step();
        Assert.Equal([CombatMarkers.FlashBang], Lines());
        Assert.All(men, t => Assert.True(t.isFlashed));

        var rifleman = men.Single(t => t.Owner.Name == "gateRifleman");
        var zone = rifleman.Get<SoldierHitZones>()!.Zone(SoldierPrefab.Spine)!.Get<Tessel_DamageManager>()!;
        zone.ApplyDamage(20f, -Vector3.UnitZ, rig.Root.Transform.Position, rig.Root.Transform, true, false, false);
        run.Seconds(14);
        var lines = Lines();
        int shots = lines.Count(l => l == CombatMarkers.EnemyShot);
        Assert.True(tally.EnemyShots > 0 && shots > 0, $"{tally.EnemyShots} shots, {shots} lines");
        // At most a line a second however many men are firing.
        Assert.InRange(shots, 1, 15);
        Assert.True(shots <= tally.EnemyShots);
        Assert.Equal(tally.Rockets, lines.Count(l => l == CombatMarkers.Rocket));
        Assert.True(tally.Rockets > 0, "the roof's launcher fired no rocket");
    }
}
