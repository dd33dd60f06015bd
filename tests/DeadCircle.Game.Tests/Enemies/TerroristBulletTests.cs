// Enemy bullets: pooled, they fly at the player's body, hurt him on contact and stop at the first wall.
using System.Numerics;
using DeadCircle.Game.Enemies.Effects;
using DeadCircle.Game.Enemies.Terrorist;
using DeadCircle.Game.Weapons;
using Kind = DeadCircle.Game.Enemies.Terrorist.TerroristController.Enemies;

namespace DeadCircle.Game.Tests.Enemies;

public class TerroristBulletTests
{
    static TerroristController Firing(TerroristField f, Vector3 at)
    {
        var spec = TerroristField.Spec(Kind.Ranger, at);
        spec.fireRate = 0.25f;
        spec.bulletDamage = 4f;
        var t = f.Add(spec);
        f.SetUp();
        t.getAlert();
        return t;
    }

    [Fact]
    public void Bullets_hit_the_player_in_the_open_with_their_damage()
    {
        var f = new TerroristField(new Vector3(0, 0, -20));
        var t = Firing(f, Vector3.Zero);
        f.Seconds(4);
        Assert.True(t.ShotsFired >= 8, $"fired {t.ShotsFired}");
        // Every bullet of an accurate soldier lands (the last may still be in the air).
        Assert.InRange(f.Body.Hits.Count, t.ShotsFired - 1, t.ShotsFired);
        Assert.All(f.Body.Hits, d => Assert.Equal(4f, d));
        // They come from the pool and go back to it.
        Assert.True(GamePools.For(f.Engine).InUseCount(bulletNormal.PoolSlot) <= 1);
    }

    [Fact]
    public void A_wall_between_stops_every_bullet()
    {
        var f = new TerroristField(new Vector3(0, 0, -20), 7, (new Vector3(0, 1.5f, -8), new Vector3(6, 3, 0.4f)));
        var t = Firing(f, Vector3.Zero);
        f.Seconds(4);
        Assert.True(t.ShotsFired >= 8);
        Assert.Empty(f.Body.Hits);
    }

    [Fact]
    public void A_soldier_with_his_muzzle_through_a_wall_does_not_shoot_through_it()
    {
        // He stands 0.3 m behind a wall, facing it; his rifle reaches past its far face.
        var f = new TerroristField(new Vector3(0, 0, -20), 7, (new Vector3(0, 1.5f, -0.55f), new Vector3(6, 3, 0.2f)));
        var t = Firing(f, Vector3.Zero);
        f.Seconds(2);
        Assert.True(Vector3.Distance(t.bulletSpawnPoint!.Position, t.Transform.Position) > 0.5f);
        f.Seconds(2);
        Assert.True(t.ShotsFired >= 8);
        Assert.Empty(f.Body.Hits);
    }

    [Fact]
    public void A_bullet_that_hits_nothing_goes_back_to_the_pool_after_its_life()
    {
        var f = new TerroristField(new Vector3(0, 0, -20));
        var b = bulletNormal.Fire(f.Engine, new Vector3(0, 1.5f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI), 5f, null)!;
        var pool = GamePools.For(f.Engine);
        Assert.Equal(1, pool.InUseCount(bulletNormal.PoolSlot));
        f.Seconds(1.9);
        Assert.True(b.Owner.ActiveSelf);
        // Flying away along +Z at 100 m/s.
        Assert.InRange(b.Transform.Position.Z, 185f, 195f);
        f.Seconds(0.2);
        Assert.False(b.Owner.ActiveSelf);
        Assert.Equal(0, pool.InUseCount(bulletNormal.PoolSlot));
        Assert.Empty(f.Body.Hits);
    }
}
