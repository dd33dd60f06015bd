// The compound of 2-1 as a player meets it: the men there are roused by a hurt, not by being seen or by a shot that
// misses them, and the first hurt rouses all of them at once.
using System.Numerics;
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
        Assert.Equal(7, men.Count);
        Assert.All(men, t => Assert.True(t.canAlertOther, $"{t.Owner.Name} not set up"));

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
}
