// Reload: magazine and shell arithmetic, the automatic reload, sprint interruption and the HUD ammunition.
using DeadCircle.Game.Tests.Player;

namespace DeadCircle.Game.Tests.Weapons;

/// <summary>
/// Sets the ammunition fields of the active weapon directly, starts a reload through the gameplay
/// controller or by emptying the magazine, and then runs the simulated clock past the moment of
/// interest. Three numbers drive everything: bulletsLeft in the magazine, ammo carried, and
/// bulletsToReload, the amount loaded in one step. When that step equals bulletsPerClip the weapon
/// reloads a magazine at once; when it is smaller it loads shell by shell. Waits are built from the
/// weapon's own reloadTime and fireRate, so they follow changes in its data.
/// </summary>
public sealed class ReloadTests
{
    /// <summary>
    /// The amount moved is the smaller of what the magazine lacks and what is carried. With 30, 10
    /// and 5 it lacks 25 but only 10 are there, giving 15 and 0; with 7, 3 and 6 it lacks 1, giving
    /// 7 and 2.
    /// </summary>
    [Theory]
    // clip, carried, in magazine before -> in magazine, carried after
    [InlineData(30, 10, 5, 15, 0)]
    [InlineData(30, 100, 0, 30, 70)]
    [InlineData(30, 25, 5, 30, 0)]
    [InlineData(7, 3, 6, 7, 2)]
    public void A_magazine_reload_moves_what_the_magazine_lacks_from_the_carried_rounds(int clip, int carried, int left, int leftAfter, int carriedAfter)
    {
        var w = PlayerWorld.Start("AK47");
        var gun = w.Active;
        // Both are set together to keep this a magazine reload; a smaller step would turn it into
        // a shell reload.
        gun.bulletsPerClip = gun.bulletsToReload = clip;
        gun.ammo = carried;
        gun.bulletsLeft = left;
        w.Gc.reloadWeapon();
        w.Seconds(gun.reloadTime + 0.3);
        Assert.Equal(leftAfter, gun.bulletsLeft);
        Assert.Equal(carriedAfter, gun.ammo);
        Assert.False(gun.Reloading);
    }

    [Fact]
    public void Reload_with_a_full_magazine_does_nothing()
    {
        var w = PlayerWorld.Start("AK47");
        var gun = w.Active;
        int carried = gun.ammo;
        w.Gc.reloadWeapon();
        // A few frames are enough, because a reload that was going to start would already show as
        // running.
        w.Frames(3);
        Assert.False(gun.ReloadRunning);
        Assert.Equal(carried, gun.ammo);
    }

    [Fact]
    public void A_shell_weapon_loads_its_first_shell_at_once_then_one_per_reload_time_until_full()
    {
        var w = PlayerWorld.Start("ShotGun");
        var gun = w.Active;
        gun.bulletsPerClip = 6;
        gun.bulletsToReload = 1;
        gun.bulletsLeft = 2;
        gun.ammo = 40;
        w.Gc.reloadWeapon();
        w.Frames(2);
        // Two frames are far less than one reload time, so this third shell can only be the one
        // loaded at once.
        Assert.Equal(3, gun.bulletsLeft);
        var loaded = new List<int> { gun.bulletsLeft };
        // The loop runs two steps beyond the full magazine, to show that loading ends at six. Four
        // shells went in, so 40 carried rounds become 36.
        for (int i = 0; i < 5; i++)
        {
            w.Seconds(gun.reloadTime);
            loaded.Add(gun.bulletsLeft);
        }
        Assert.Equal(new[] { 3, 4, 5, 6, 6, 6 }, loaded);
        Assert.Equal(36, gun.ammo);
        Assert.False(gun.Reloading);
    }

    [Fact]
    public void A_shell_reload_stops_when_the_carried_rounds_run_out()
    {
        var w = PlayerWorld.Start("ShotGun");
        var gun = w.Active;
        gun.bulletsLeft = 1;
        gun.ammo = 2;
        w.Gc.reloadWeapon();
        // Two shells need only one reload time, the first being immediate. The rest of the wait
        // would expose a reload that kept going with nothing carried.
        w.Seconds(gun.reloadTime * 4);
        Assert.Equal(3, gun.bulletsLeft);
        Assert.Equal(0, gun.ammo);
        Assert.False(gun.ReloadRunning);
    }

    [Fact]
    public void An_empty_magazine_reloads_by_itself_once_the_fire_rate_has_passed()
    {
        var w = PlayerWorld.Start("M1911");
        var gun = w.Active;
        gun.bulletsLeft = 1;
        w.HoldFire();
        w.Frames(2);
        w.ReleaseFire();
        Assert.Equal(0, gun.bulletsLeft);
        w.Seconds(gun.fireRate + 0.05);
        Assert.True(gun.Reloading);
        // The reload is already under way, by up to 0.05 s, so one more reloadTime is enough to
        // finish it.
        w.Seconds(gun.reloadTime);
        Assert.Equal(gun.bulletsPerClip, gun.bulletsLeft);
    }

    [Fact]
    public void An_empty_magazine_does_not_reload_while_sprinting()
    {
        var w = PlayerWorld.Start("M1911");
        var gun = w.Active;
        gun.bulletsLeft = 0;
        w.Input.moveY = 1;
        w.Input.sprintHold = true;
        // Far longer than the fire interval, so it is the sprint that holds the automatic reload
        // back, and it must start once the player slows down.
        w.Seconds(1.0);
        Assert.True(w.Rig.Walker.canRun, "not running");
        Assert.False(gun.ReloadRunning, "reloading while sprinting");
        w.Input.sprintHold = false;
        w.Input.moveY = 0;
        w.Seconds(0.6);
        Assert.True(gun.ReloadRunning, $"no reload after the sprint: sprint {w.Rig.Walker.sprintActive} moving {w.Rig.Walker.moving} canShoot {gun.canShoot} left {gun.bulletsLeft} reloading {gun.Reloading}");
    }

    [Theory]
    // seconds into a 1.75 s reload when the sprint starts -> magazine reloaded
    [InlineData(1.0, true)]
    [InlineData(0.5, false)]
    public void Sprinting_past_half_a_magazine_reload_completes_it_and_before_half_abandons_it(double sprintAfter, bool completed)
    {
        var w = PlayerWorld.Start("AK47");
        var gun = w.Active;
        gun.reloadTime = 1.75f;
        // Ten of thirty rounds leaves 20 to move. Half of the 1.75 s reload is 0.875 s: a sprint
        // at 1.0 s completes it and takes 20 from the carried rounds, one at 0.5 s changes neither
        // count.
        gun.bulletsLeft = 10;
        int carried = gun.ammo;
        w.Gc.reloadWeapon();
        w.Seconds(sprintAfter);
        Assert.True(gun.Reloading);
        w.Input.moveY = 1;
        w.Input.sprintHold = true;
        w.Frames(3);
        Assert.False(gun.Reloading);
        Assert.False(gun.ReloadRunning);
        Assert.Equal(completed ? gun.bulletsPerClip : 10, gun.bulletsLeft);
        Assert.Equal(completed ? carried - 20 : carried, gun.ammo);
        // Longer than a whole reload, so an abandoned one that finished late, or a completed one
        // that loaded twice, would show here.
        w.Seconds(2);
        Assert.Equal(completed ? gun.bulletsPerClip : 10, gun.bulletsLeft);
    }

    /// <summary>
    /// The clip names do not match the weapon names: AK47 plays the MP5 clip and Sniper plays the
    /// AK47 one. Look clips up in these rows and not by name.
    /// </summary>
    [Theory]
    [InlineData("M1911", "CameraReloadPistol")]
    [InlineData("MP5", "CameraReloadMP5")]
    [InlineData("AK47", "CameraReloadMP5")]
    [InlineData("Sniper", "CameraReloadAK47")]
    [InlineData("ShotGun", "CameraReloadSingle")]
    public void The_camera_reload_move_follows_the_weapon_class_and_slot(string gun, string clip)
    {
        var w = PlayerWorld.Start(gun);
        // The magazine must not be full, or the reload would not start and no clip would be
        // played.
        w.Active.bulletsLeft = 1;
        w.Gc.reloadWeapon();
        w.Frames(3);
        Assert.Equal(clip, w.Active.lastCameraClip);
    }

    [Fact]
    public void The_HUD_ammunition_follows_fire_reload_and_switch()
    {
        var w = PlayerWorld.Start("AK47");
        w.Weapon("MP5").haveWeapon = true;
        var ak = w.Active;
        // The second number is the size of the magazine, not the carried rounds.
        Assert.Equal($"{ak.bulletsLeft}/{ak.bulletsToReload}", w.AmmoText.Text);
        w.HoldFire();
        w.Seconds(0.5);
        w.ReleaseFire();
        w.Frames(1);
        Assert.True(ak.bulletsLeft < 30);
        Assert.Equal($"{ak.bulletsLeft}/30", w.AmmoText.Text);
        w.Gc.reloadWeapon();
        w.Seconds(ak.reloadTime + 0.3);
        Assert.Equal("30/30", w.AmmoText.Text);
        var mp5 = w.Weapon("MP5");
        // Changed while the weapon is not in the hand, so the text can show 17 only if the switch
        // refreshes it.
        mp5.bulletsLeft = 17;
        w.Gc.SwitchWeapon(true);
        w.Frames(2);
        w.Gc.SwitchWeapon(false);
        w.Seconds(0.5);
        Assert.Same(mp5, w.Active);
        Assert.Equal("17/30", w.AmmoText.Text);
    }

    [Fact]
    public void A_shell_weapon_shows_its_rounds_out_of_its_magazine_not_out_of_one_loading_step()
    {
        var w = PlayerWorld.Start("ShotGun");
        var gun = w.Active;
        // The premise of the test: if the two were equal, the wrong number on the HUD could not be
        // told from the right one.
        Assert.True(gun.bulletsToReload < gun.bulletsPerClip);
        Assert.Equal($"{gun.bulletsPerClip}/{gun.bulletsPerClip}", w.AmmoText.Text);
        w.HoldFire();
        w.Frames(3);
        w.ReleaseFire();
        w.Frames(1);
        Assert.Equal($"{gun.bulletsPerClip - 1}/{gun.bulletsPerClip}", w.AmmoText.Text);
        w.Seconds(gun.fireRate + 0.1); // the pump: no reload before it has cycled
        w.Gc.reloadWeapon();
        // One round is missing and the first shell goes in at once, so this short wait fills the
        // magazine.
        w.Seconds(0.3);
        Assert.Equal($"{gun.bulletsPerClip}/{gun.bulletsPerClip}", w.AmmoText.Text);
    }
}
