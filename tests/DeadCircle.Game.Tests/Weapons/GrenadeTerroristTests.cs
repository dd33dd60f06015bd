// A grenade's blast hurts a terrorist once, with the most any of his zones in reach was dealt, and no head bonus.
using System.Numerics;
using DeadCircle.Game.Enemies.Terrorist;
using DeadCircle.Game.Tests.Enemies;
using DeadCircle.Game.Weapons.Throwables;

namespace DeadCircle.Game.Tests.Weapons;

public sealed class GrenadeTerroristTests
{
    [Fact]
    public void A_blast_hurts_a_terrorist_once_with_the_fall_off_of_his_nearest_zone()
    {
        var f = new TerroristField(new Vector3(0, 0, -30));
        var t = f.Add(TerroristField.Spec(TerroristController.Enemies.Soldier, new Vector3(0, 0, 5)));
        t.Health = 1000f;
        f.SetUp();
        float before = t.Health;
        var o = f.Field.Scene.Create("Grenade");
        o.Transform.Position = new Vector3(0, 1f, 2f);
        var blast = o.Add(new ExplosiveObject { damageDelay = 0.2f });
        blast.ApplyDamage(blast.hitPoints + 1f);
        f.Seconds(0.35);
        float taken = before - t.Health;
        // His zones lie about 3 m from a blast of 200 with a 7 m radius, so one hurt is about 110-120; a hurt per zone
        // would add up to several hundred.
        Assert.InRange(taken, 60f, 150f);
    }
}
