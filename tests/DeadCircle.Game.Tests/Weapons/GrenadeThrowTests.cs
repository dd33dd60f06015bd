// The throw through the controls the HUD and keys use: the stored count as the one count, the early release, the
// refusal with none left, the pooled projectile coming back whole, the player hurt by his own grenade, and a
// projectile whose support is taken away.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Physics;
using DeadCircle.Engine.Storage;
using DeadCircle.Game.Frontend;
using DeadCircle.Game.Tests.Player;
using DeadCircle.Game.Weapons.Throwables;

namespace DeadCircle.Game.Tests.Weapons;

/// <summary>
/// Exercises thrown grenades in a player world, from the control down to the projectile. The first
/// tests press with selectBomb, step time, let go with releaseBomb and follow the launch event, the
/// stored count and the weapon in hand. Others skip the throw and place an explosive or take a
/// projectile straight from the shared pool, to test player damage, sliding and lost support alone.
/// Projectiles are reused, so a reference kept from an earlier throw may later be the same object
/// in flight again.
/// </summary>
public sealed class GrenadeThrowTests
{
    /// <summary>
    /// Seeds the counts in the store before the world starts, as the weapon takes its ammo from
    /// there.
    /// </summary>
    static PlayerWorld WithGrenades(int grenades, int flashes = 0) =>
        PlayerWorld.Start("AK47", [new(StoredKeys.Grenades, StoredValue.Of(grenades)), new(StoredKeys.Flashbang, StoredValue.Of(flashes))]);

    [Fact]
    public void A_held_and_released_grenade_control_throws_one_and_lowers_the_stored_count_and_the_hud()
    {
        var w = WithGrenades(3);
        var grenade = w.Weapon("Grenade");
        Assert.Equal(3, grenade.ammo);
        GrenadeObject? thrown = null;
        // The projectile is only reachable through this event, so subscribe before the throw.
        grenade.ProjectileLaunched += (_, g) => thrown = g;
        w.Gc.selectBomb(1);
        w.Seconds(1.0);
        Assert.True(grenade.fireHoldMult > 0f, "the cook ring has nothing to show");
        w.Gc.releaseBomb();
        w.Seconds(1.2);
        Assert.NotNull(thrown);
        // Weapon, store and HUD must agree; a throw that lowered just one of them would leave the
        // others showing 3.
        Assert.Equal(2, grenade.ammo);
        Assert.Equal(2, w.Store.GetInt(StoredKeys.Grenades));
        Assert.Equal(2, w.Gc.GrenadeCount);
        // The throw borrows the hands, and the rifle has to be back afterwards.
        Assert.Equal("AK47", w.Active.Owner.Name);
        // it left ahead of the eye and flies forward and down an arc
        var eye = w.Rig.Camera.Transform.Position;
        // The dot product with the view direction is the distance ahead of the eye, so more than a
        // metre in front.
        Assert.True(Vector3.Dot(thrown!.Transform.Position - eye, w.Rig.Camera.Transform.Forward) > 1f);
    }

    [Fact]
    public void Releasing_before_the_pull_time_still_throws_after_the_rest_of_it_and_the_release_time()
    {
        var w = WithGrenades(1);
        var grenade = w.Weapon("Grenade");
        double launched = -1;
        grenade.ProjectileLaunched += (_, _) => launched = w.Engine.Time.Now;
        w.Gc.selectBomb(1);
        // wait for the throwable to be up and the pull to begin, then let go at once
        Assert.True(w.Host.StepUntil(() => grenade.pullState, 2.0));
        double pullStart = grenade.pullStartTime;
        w.Gc.releaseBomb();
        w.Frames(1);
        // Still the starting value: letting go early must not launch at once.
        Assert.Equal(-1, launched);
        Assert.True(w.Host.StepUntil(() => launched > 0, 3.0), "the early release never threw");
        // Measured from the start of the pull, the full pull time and the release time must both
        // pass. The extra 0.1 s allows for frame steps.
        Assert.InRange(launched - pullStart, grenade.pullTime + grenade.releaseTime, grenade.pullTime + grenade.releaseTime + 0.1);
    }

    [Fact]
    public void With_none_left_the_control_only_clicks()
    {
        var w = WithGrenades(0);
        w.Gc.selectBomb(1);
        w.Seconds(1.5);
        w.Gc.releaseBomb();
        w.Seconds(1.5);
        // One refusal for the whole press and release, so letting go does not count a second one.
        Assert.Equal(1, w.Weapons.refusedThrows);
        Assert.False(w.Weapons.offhandThrowActive);
        Assert.Equal("AK47", w.Active.Owner.Name);
        Assert.Equal(0, w.Store.GetInt(StoredKeys.Grenades));
    }

    [Fact]
    public void A_grenade_that_went_off_comes_back_to_its_pool_whole_and_is_thrown_again()
    {
        var w = WithGrenades(2);
        var grenade = w.Weapon("Grenade");
        var seen = new List<GrenadeObject>();
        grenade.ProjectileLaunched += (_, g) => seen.Add(g);
        var pool = GrenadePools.ObjectPoolOf(w);
        Throw(w);
        Assert.Equal(1, pool.InUseCount(GrenadePrefab.GrenadeSlot));
        var first = seen[0];
        // Kept from before the return to the pool, so the checks below look at the same component
        // after its reset.
        var e = first.ExplosiveObjectComponent!;
        // Long enough for the fuse to run out, but not for the projectile to be put back.
        w.Seconds(2.5);
        Assert.True(e.detonated);
        w.Seconds(3.5);
        Assert.False(first.Owner.ActiveSelf);
        Assert.Equal(0, pool.InUseCount(GrenadePrefab.GrenadeSlot));
        // The reset belongs to the return. A projectile put back still detonated or without hit
        // points would be a dud on its next throw.
        Assert.False(e.detonated);
        Assert.Equal(e.initialHitPoints, e.hitPoints);
        Throw(w);
        // The same object has to come out again, which shows the pool reuses it instead of making
        // a new one.
        Assert.Same(first, seen[1]);
        Assert.True(first.Owner.ActiveSelf);
        Assert.True(first.ExplosiveObjectComponent!.hitPoints > 0);
    }

    /// <summary>
    /// One full throw: 0.8 s held, then 0.8 s for the release and launch. On return the grenade is
    /// in flight and its fuse has not run out.
    /// </summary>
    static void Throw(PlayerWorld w)
    {
        w.Gc.selectBomb(1);
        w.Seconds(0.8);
        w.Gc.releaseBomb();
        w.Seconds(0.8);
    }

    [Fact]
    public void The_player_two_metres_from_a_blast_takes_about_143()
    {
        var w = WithGrenades(0);
        // Enough to survive the blast, so the loss can be read exactly.
        w.Rig.Player.hitPoints = 1000f;
        var o = w.Scene.Create("Bomb");
        o.Transform.Position = w.Rig.Body.Transform.Position + new Vector3(2, 0, 0);
        var bomb = o.Add(new ExplosiveObject());
        w.Frames(1);
        bomb.ApplyDamage(1000f);
        w.Seconds(0.4);
        // The default blast is 200 over 7 m, so at 2 m it takes 200 × 5/7 = 142.9 and leaves
        // 857.1.
        Assert.Equal(1000f - 200f * (1f - 2f / 7f), w.Rig.Player.hitPoints, 1);
    }

    [Fact]
    public void A_grenade_that_lands_fast_comes_to_rest_within_a_few_metres_instead_of_skidding_on()
    {
        var w = WithGrenades(0);
        var pool = GrenadePools.ObjectPoolOf(w);
        GrenadePrefab.DefinePools(w.Scene, pool);
        var from = new Vector3(20, 0.4f, 20);
        var g = pool.Take(GrenadePrefab.GrenadeSlot, from, Quaternion.Identity)!.Get<GrenadeObject>()!;
        // Far longer than the three seconds stepped here, so it cannot explode while it slides.
        g.fuseTimeAmt = 30f;
        g.body!.Velocity = new Vector3(10f, -4f, 0f);
        w.Seconds(0.5);
        float early = g.Transform.Position.X - from.X;
        w.Seconds(2.5);
        float rest = g.Transform.Position.X - from.X;
        // landing at 10 m/s on the ground, it runs on a few metres and stops; not six metres in half a second
        Assert.InRange(early, 0.5f, 4f);
        // The lower bound is the earlier distance, so it may not roll back either.
        Assert.InRange(rest, early, 7f);
        Assert.True(g.body.Velocity.Length() < 0.2f, $"still moving at {g.body.Velocity}");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_grenade_whose_support_goes_explodes_where_it_lay_instead_of_falling(bool removed)
    {
        var w = WithGrenades(0);
        var shelf = w.Scene.Create("Shelf");
        // The top of the shelf is at 2.1 m, so a grenade released at 2.3 m drops a short way and
        // settles on it.
        shelf.Transform.Position = new Vector3(5, 2f, 5);
        var shelfBody = shelf.Add(new RigidBody { IsKinematic = true, UseGravity = false });
        shelf.Add(new BoxCollider { Size = new Vector3(1, 0.2f, 1) });
        var pool = GrenadePools.ObjectPoolOf(w);
        GrenadePrefab.DefinePools(w.Scene, pool);
        var g = pool.Take(GrenadePrefab.GrenadeSlot, new Vector3(5, 2.3f, 5), Quaternion.Identity)!.Get<GrenadeObject>()!;
        // Rules out the fuse as the cause of the explosion checked below.
        g.fuseTimeAmt = 30f;
        w.Seconds(1.0);
        Assert.NotNull(g.Support);
        var rest = g.Transform.Position;
        // Removing and deactivating are different ways for a support to vanish, and both must be
        // noticed.
        if (removed) shelf.Remove(); else shelf.SetActive(false);
        w.Seconds(0.5);
        Assert.True(g.ExplosiveObjectComponent!.detonated);
        // Half a second of free fall would be over a metre, so 0.1 m shows it blew up before
        // dropping.
        Assert.True(Vector3.Distance(rest, g.ExplosiveObjectComponent.lastBlastPosition) < 0.1f);
        _ = shelfBody;
    }
}

static class GrenadePools
{
    /// <summary>
    /// Looks the pool up by engine, so a test gets the one the world's weapons use and its in-use
    /// counts include their throws.
    /// </summary>
    public static ObjectPool ObjectPoolOf(PlayerWorld w) => DeadCircle.Game.Weapons.GamePools.For(w.Engine);
}
