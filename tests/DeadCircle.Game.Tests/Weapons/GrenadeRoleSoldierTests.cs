// A blast reaches the role soldiers through their body box: a grenade kills the one in reach and open, a
// flash-bang dazes him and hurts nobody, and a wall shields him from both.
using System.Numerics;
using DeadCircle.Game.Tests.Enemies;
using DeadCircle.Game.Weapons.Throwables;

namespace DeadCircle.Game.Tests.Weapons;

public sealed class GrenadeRoleSoldierTests
{
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void A_blast_kills_or_dazes_a_role_soldier_in_the_open_and_a_wall_shields_him(bool flash, bool walled)
    {
        var walls = walled ? new[] { (new Vector3(0, 1.5f, 3f), new Vector3(6f, 3f, 0.4f)) } : [];
        var r = new RoleField(new Vector3(0, 0, -20), totalEnemies: 1, headShots: 0, walls);
        r.Level.Level.isKillWithGrenade = true;
        r.Level.Level.grenadeKillCount = 1;
        var soldier = r.Add(RoleField.Role("stationary", new Vector3(0, 0, 5)));
        r.Seconds(0.5);
        var o = r.Field.Scene.Create("Grenade");
        o.Transform.Position = new Vector3(0, 0.3f, 1.5f);
        var blast = o.Add(new ExplosiveObject { damageDelay = 0.2f, flashBang = flash });
        r.Seconds(0.1);
        blast.ApplyDamage(blast.hitPoints + 1f);
        r.Seconds(0.35);

        bool hurtable = !walled && !flash;
        Assert.Equal(hurtable, soldier.isDead);
        Assert.Equal(hurtable && soldier.DiedByGrenade, soldier.isDead);
        Assert.Equal(!walled && flash, soldier.isFlashed);
        Assert.Equal(hurtable ? 1 : 0, r.Level.Level.killedWithGrenade);
    }
}
