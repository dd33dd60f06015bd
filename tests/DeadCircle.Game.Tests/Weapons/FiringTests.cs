// Firing: the shot cadence on the audio clock, trigger modes, pellets, spread and the ammunition counters.
using System.Numerics;
using DeadCircle.Game.Tests.Player;

namespace DeadCircle.Game.Tests.Weapons;

/// <summary>
/// Drives real weapons through press and release input in a stepped player world and reads back
/// what they did. Shots are observed in two ways: the weapon's own list of scheduled sound times,
/// and its ShotTraced event, raised for each ray as it is cast. Ammunition counters, the empty
/// click event and directions sampled straight from the weapon cover the rest. Input only takes
/// effect as time is stepped, so a press or release must be followed by frames or seconds before
/// its result is checked.
/// </summary>
public sealed class FiringTests
{
    /// <summary>
    /// Starts a world with the gun and notes the audio time of each shot. The list fills through
    /// the event while the world is stepped, so it is empty on return.
    /// </summary>
    static (PlayerWorld w, List<double> triggers) Recording(string gun)
    {
        var w = PlayerWorld.Start(gun);
        var triggers = new List<double>();
        double lastShotSeen = -1;
        w.Active.ShotTraced += (wb, _, _, _) =>
        {
            // one entry per shot, not per pellet
            double t = w.Engine.Time.AudioTime;
            // Rays of one shot share the same audio time, so only a changed time counts as a new
            // shot. Starting at -1 lets a shot at time zero count too.
            if (t != lastShotSeen) triggers.Add(t);
            lastShotSeen = t;
        };
        return (w, triggers);
    }

    [Fact]
    public void Held_trigger_schedules_shots_exactly_one_fire_rate_apart_and_never_triggers_closer_than_80_percent()
    {
        var (w, triggers) = Recording("AK47");
        var gun = w.Active;
        gun.fireRate = 0.1f;
        gun.firingPauseMinimumTime = 0.1;
        // 1.5 s at 0.1 s a shot needs about 15 rounds, so 30 keep a reload from breaking the
        // string.
        gun.bulletsLeft = gun.bulletsPerClip = 30;
        // Only shots of this string may be in the log, because its neighbours are compared
        // pairwise.
        gun.scheduledShots.Clear();

        w.HoldFire();
        w.Seconds(1.5);
        w.ReleaseFire();

        var log = gun.scheduledShots;
        // Fifteen intervals fit into 1.5 s; 14 allows for a late start.
        Assert.True(log.Count >= 14, $"only {log.Count} shots in 1.5 s at 0.1 s");
        // exact to far below one sample (1/48000 s)
        for (int i = 1; i < log.Count; i++) Assert.Equal(0.1, log[i] - log[i - 1], 7);
        // Rays are cast on frames, so their spacing wobbles around the exact schedule. The floor
        // is 80 percent of 0.1 s, with a hair for rounding.
        for (int i = 1; i < triggers.Count; i++) Assert.True(triggers[i] - triggers[i - 1] >= 0.08 - 1e-9, $"shots {i - 1} and {i} {triggers[i] - triggers[i - 1]:F4} s apart");
        // each shot goes off no more than the scheduling window before its sound
        for (int i = 0; i < Math.Min(log.Count, triggers.Count); i++) Assert.InRange(log[i] - triggers[i], -1e-9, 0.1 + 1e-9);
    }

    [Fact]
    public void After_a_pause_longer_than_the_fire_rate_the_next_shot_goes_off_at_once()
    {
        var (w, triggers) = Recording("AK47");
        var gun = w.Active;
        w.HoldFire();
        w.Seconds(0.5);
        w.ReleaseFire();
        w.Seconds(0.6);
        int before = gun.scheduledShots.Count;
        // Taken before the press, so the difference below covers the whole wait from press to
        // sound.
        double pressedAt = w.Engine.Time.AudioTime;
        w.HoldFire();
        w.Frames(2);
        Assert.Equal(before + 1, gun.scheduledShots.Count);
        double scheduled = gun.scheduledShots[gun.scheduledShots.Count - 1];
        // restarted schedule: the sound is due now, not a fire rate after the last shot
        Assert.InRange(scheduled - pressedAt, 0, 1.0 / 60 + 1e-6);
        Assert.Equal(triggers[^1], scheduled, 9);
    }

    [Fact]
    public void A_semi_automatic_weapon_fires_once_per_press_however_long_it_is_held()
    {
        var w = PlayerWorld.Start("M1911");
        var gun = w.Active;
        int start = gun.bulletsLeft;
        w.HoldFire();
        w.Seconds(1.5);
        Assert.Equal(start - 1, gun.bulletsLeft);
        w.ReleaseFire();
        // The weapon has to see the trigger up for a moment, or the second hold would count as the
        // same press.
        w.Frames(2);
        w.HoldFire();
        w.Seconds(0.3);
        w.ReleaseFire();
        Assert.Equal(start - 2, gun.bulletsLeft);
    }

    [Fact]
    public void A_shotgun_shot_spends_one_round_and_casts_eight_independently_sprayed_rays()
    {
        var w = PlayerWorld.Start("ShotGun");
        var gun = w.Active;
        var dirs = new List<Vector3>();
        gun.ShotTraced += (_, _, d, _) => dirs.Add(d);
        int start = gun.bulletsLeft;
        w.HoldFire();
        w.Frames(3);
        w.ReleaseFire();
        Assert.Equal(start - 1, gun.bulletsLeft);
        Assert.Equal(8, dirs.Count);
        // Vectors are compared exactly, so a single spray direction reused for two pellets fails
        // here.
        Assert.Equal(8, dirs.Distinct().Count());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_spread_of_zero_sends_every_ray_along_the_weapon_forward_axis_crouched_or_not(bool crouched)
    {
        var w = PlayerWorld.Start("AK47");
        var gun = w.Active;
        gun.shotSpread = 0;
        gun.useRecoilIncrease = true;
        // Recoil growth is switched on and a long string pretended, so the test fails if either
        // adds spread of its own instead of scaling shotSpread.
        gun.bulletsJustFired = 12;
        if (crouched)
        {
            w.Input.Crouch(true);
            w.Frames(3);
            Assert.True(w.Rig.Walker.crouched);
        }
        var fwd = gun.Transform.Forward;
        for (int i = 0; i < 10; i++)
        {
            var d = Vector3.Normalize(gun.SprayDirection());
            Assert.True(Vector3.Distance(d, fwd) < 1e-5f, $"{d} is not {fwd}");
        }
    }

    [Fact]
    public void Spread_grows_in_a_long_string_and_shrinks_to_a_third_in_the_sights()
    {
        var w = PlayerWorld.Start("AK47");
        var gun = w.Active;
        // Estimates the width of the cone: 400 directions are turned into the weapon's own space
        // by the inverse rotation, where X is the sideways miss, and the largest is kept. It reads
        // the current state of the gun, so set the fields before calling.
        float Spread()
        {
            float max = 0;
            for (int i = 0; i < 400; i++)
            {
                var local = Vector3.Transform(gun.SprayDirection(), Quaternion.Inverse(gun.Transform.Rotation));
                max = MathF.Max(max, MathF.Abs(local.X));
            }
            return max;
        }
        gun.bulletsJustFired = 0;
        float first = Spread();
        gun.bulletsJustFired = 20;
        float late = Spread();
        Assert.True(late > first * 2, $"late string spread {late} vs first {first}");
        gun.bulletsJustFired = 0;
        w.Rig.Player.zoomed = true;
        float zoomed = Spread();
        // A third is 0.333. The band is needed because each width is the largest of random samples
        // and falls slightly short of the real edge.
        Assert.InRange(zoomed / first, 0.3f, 0.36f);
    }

    [Fact]
    public void An_empty_magazine_without_carried_rounds_clicks_once_per_press_and_never_reloads()
    {
        var w = PlayerWorld.Start("AK47");
        var gun = w.Active;
        gun.bulletsLeft = 0;
        gun.ammo = 0;
        int clicks = 0;
        gun.EmptyClicked += _ => clicks++;
        w.HoldFire();
        w.Seconds(1);
        w.ReleaseFire();
        w.Frames(2);
        w.HoldFire();
        w.Seconds(0.5);
        w.ReleaseFire();
        // Two presses, one held for a full second and one for half, so holding must not repeat the
        // click.
        Assert.Equal(2, clicks);
        Assert.False(gun.ReloadRunning);
        Assert.Equal(0, gun.bulletsLeft);
    }

    [Fact]
    public void A_weapon_without_magazine_spends_its_carried_rounds_and_the_knife_spends_nothing()
    {
        var w = PlayerWorld.Start("AK47");
        var gun = w.Active;
        // Without reloading there is no magazine to draw on, so the shots come straight out of
        // ammo. It must stop at zero although the trigger stays down.
        gun.doReload = false;
        gun.ammo = 3;
        w.HoldFire();
        w.Seconds(1);
        w.ReleaseFire();
        Assert.Equal(0, gun.ammo);

        var k = PlayerWorld.Start("knife");
        var knife = k.Active;
        int ammo = knife.ammo;
        k.HoldFire();
        k.Seconds(2);
        k.ReleaseFire();
        Assert.Equal(ammo, knife.ammo);
        // Without this the unchanged count would also pass if the knife had done nothing.
        Assert.True(knife.lastFireTime > 0, "the knife never swung");
    }

    [Fact]
    public void Pressing_fire_while_sprinting_cancels_the_sprint_and_the_shot_waits_for_the_recovery()
    {
        var w = PlayerWorld.Start("AK47");
        var gun = w.Active;
        w.Input.moveY = 1;
        w.Input.sprintHold = true;
        w.Seconds(0.6);
        Assert.True(w.Rig.Walker.canRun);
        // Sprinting blocks shooting, which is the state the press has to get out of.
        Assert.False(gun.canShoot);
        int start = gun.bulletsLeft;
        w.HoldFire();
        w.Frames(3);
        Assert.False(w.Rig.Walker.sprintActive);
        // Three frames in, the sprint has ended but the weapon is not ready yet. The trigger stays
        // held, so the shot follows by itself during the next half second.
        Assert.Equal(start, gun.bulletsLeft);
        w.Seconds(0.5);
        Assert.True(gun.bulletsLeft < start);
    }
}
