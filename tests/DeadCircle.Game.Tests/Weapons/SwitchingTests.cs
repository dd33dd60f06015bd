// The inventory: the gun-id table end to end, switching timings, cycling with wrap-around, and the death drop.
using DeadCircle.Engine.Storage;
using DeadCircle.Game.Gameplay;
using DeadCircle.Game.Tests.Player;

namespace DeadCircle.Game.Tests.Weapons;

/// <summary>
/// Drives the weapon inventory by the routes a player or a level can take: the gun id given at
/// level start, the stored shop choice, the switch control, number keys and death. Each test marks
/// the weapons it needs as owned with haveWeapon, triggers a change and compares currentWeapon
/// after a measured time. The timings build on each other: a weapon is lowered before the slot
/// changes, the switching flag outlasts that change, and recent fire or a sprint move delays the
/// start. A change to one duration can therefore fail several tests.
/// </summary>
public sealed class SwitchingTests
{
    /// <summary>
    /// GunType.none still hands out the M1911, so a level that names no gun does not start unarmed.
    /// </summary>
    [Theory]
    [InlineData(GunType.none, "M1911")]
    [InlineData(GunType.knife, "knife")]
    [InlineData(GunType.M1911, "M1911")]
    [InlineData(GunType.ShotGun, "ShotGun")]
    [InlineData(GunType.MP5, "MP5")]
    [InlineData(GunType.AK47, "AK47")]
    [InlineData(GunType.M4, "M4")]
    [InlineData(GunType.Sniper, "Sniper")]
    public void The_level_gun_reaches_the_hand_through_the_gun_id_table(GunType gun, string expected)
    {
        var w = PlayerWorld.Create();
        Assert.True(GunIds.TryGetId((int)gun, out int id));
        w.Gc.SetInitialGun(id);
        w.Frames(3);
        Assert.Equal(expected, w.Active.Owner.Name);
        // The id from the table is also the slot number, so both must agree.
        Assert.Equal(id, w.Weapons.currentWeapon);
    }

    [Theory]
    [InlineData(1, "MP5")]
    [InlineData(2, "AK47")]
    [InlineData(3, "M4")]
    public void The_shop_gun_n_is_owned_in_slot_n_plus_1(int shopIndex, string expected)
    {
        // The choice has to be in the stored values when the world is created; ownership is
        // checked before any frame runs.
        var w = PlayerWorld.Create([new("SelectedGunIndex", StoredValue.Of(shopIndex))]);
        Assert.True(w.Weapon(expected).haveWeapon);
        // Starting with the pistol means selectMainGun has to make a real change: shop gun 1 is
        // slot 2, gun 2 is slot 3, gun 3 is slot 4.
        w.Gc.SetInitialGun(1);
        w.Frames(3);
        w.Gc.selectMainGun();
        w.Frames(3);
        Assert.Equal(expected, w.Active.Owner.Name);
    }

    [Fact]
    public void A_level_whose_first_gun_is_not_owned_starts_with_empty_hands()
    {
        var w = PlayerWorld.Create();
        // Slot 3 exists but is not owned in a new world. It must be set before the first frames,
        // when the starting weapon is raised, and the inventory then falls back to the empty hands
        // in slot 0.
        w.Weapons.firstWeapon = 3;
        w.Frames(3);
        Assert.Equal(0, w.Weapons.currentWeapon);
        Assert.True(w.Active.unarmed);
    }

    /// <summary>
    /// Both rows lie inside the two seconds, so both switches are immediate; the camera move has
    /// its own limit of one second, and null means that none was played.
    /// </summary>
    [Theory]
    [InlineData(0.5, null)]
    [InlineData(1.5, "CameraSwitch")]
    public void In_the_first_two_seconds_a_switch_completes_at_once_and_the_switch_camera_waits_for_one(double levelTime, string? camera)
    {
        var w = PlayerWorld.Start("AK47", lateStart: false);
        w.Weapon("MP5").haveWeapon = true;
        // Moves the load time back so that the level seems to have started levelTime seconds ago,
        // without running frames.
        w.Rig.Player.levelLoadTime = w.Engine.Time.Now - levelTime;
        var outgoing = w.Active;
        Assert.Equal("AK47", outgoing.Owner.Name);
        // No frame runs between this call and the checks, so the switch has to finish within
        // StartSequence itself.
        w.Weapons.StartSequence(w.Weapons.SelectWeapon(w.Slot("MP5"), false, false));
        Assert.Equal(w.Slot("MP5"), w.Weapons.currentWeapon);
        // the switch camera is played by the weapon going down, so that is the one to ask
        Assert.Equal(camera, outgoing.lastCameraClip);
    }

    /// <summary>
    /// Measured from the start: at 0.15 s the AK47 is still the current weapon, at 0.25 s it is the
    /// MP5, at about 0.82 s switching still holds fire back, and 0.3 s later the held trigger has
    /// fired.
    /// </summary>
    [Fact]
    public void Later_a_switch_lowers_for_0_2_s_and_the_weapon_cannot_fire_for_0_87_s()
    {
        var w = PlayerWorld.Start("AK47");
        var mp5 = w.Weapon("MP5");
        mp5.haveWeapon = true;
        var ak = w.Active;
        double start = w.Engine.Time.Now;
        w.Weapons.StartSequence(w.Weapons.SelectWeapon(w.Slot("MP5"), false, false));
        Assert.Equal("CameraSwitch", ak.lastCameraClip);
        w.Seconds(0.15);
        Assert.Equal(w.Slot("AK47"), w.Weapons.currentWeapon);
        w.Seconds(0.1);
        Assert.Equal(w.Slot("MP5"), w.Weapons.currentWeapon);
        int left = mp5.bulletsLeft;
        w.HoldFire();
        // Taking off the time already spent ties the wait to the start of the switch, so rounding
        // to whole frames in the earlier waits does not add up.
        w.Seconds(0.87 - (w.Engine.Time.Now - start) - 0.05);
        Assert.True(w.Weapons.switching);
        Assert.Equal(left, mp5.bulletsLeft);
        w.Seconds(0.3);
        Assert.False(w.Weapons.switching);
        Assert.True(mp5.bulletsLeft < left);
    }

    [Fact]
    public void Next_wraps_around_from_the_last_owned_slot_and_does_nothing_with_one_weapon()
    {
        var w = PlayerWorld.Start("Sniper");
        Assert.Equal(5, w.Weapons.currentWeapon);
        // True and then false is one press and release of the control. Left on, it would go on
        // cycling.
        w.Gc.SwitchWeapon(true);
        w.Frames(2);
        w.Gc.SwitchWeapon(false);
        w.Seconds(1);
        Assert.Equal(5, w.Weapons.currentWeapon);

        w.Weapon("MP5").haveWeapon = true;
        w.Gc.SwitchWeapon(true);
        w.Frames(2);
        w.Gc.SwitchWeapon(false);
        w.Seconds(1);
        // From slot 5 the search runs past the end of the list and comes round to slot 2, the
        // other owned gun.
        Assert.Equal(2, w.Weapons.currentWeapon);
    }

    [Fact]
    public void Holding_the_switch_control_cycles_once_per_switching_window()
    {
        var w = PlayerWorld.Start("M1911");
        foreach (var g in new[] { "MP5", "AK47", "M4", "Sniper" }) w.Weapon(g).haveWeapon = true;
        w.Gc.SwitchWeapon(true);
        // The first step is done by 0.8 s. The next can begin at about 0.87 s and changes the slot
        // some 0.2 s later, so 1.7 s shows slot 3; a third would begin at about 1.74 s, just after
        // the release.
        w.Seconds(0.8);
        Assert.Equal(2, w.Weapons.currentWeapon);
        w.Seconds(0.9);
        Assert.Equal(3, w.Weapons.currentWeapon);
        w.Gc.SwitchWeapon(false);
        w.Seconds(2);
        Assert.Equal(3, w.Weapons.currentWeapon);
    }

    [Fact]
    public void Cycling_waits_while_the_active_weapon_fired_in_the_last_0_2_s()
    {
        var w = PlayerWorld.Start("AK47");
        w.Weapon("M4").haveWeapon = true;
        w.HoldFire();
        w.Frames(3);
        // The press is left set for the rest of the test, so the switch is wanted all the time and
        // only the gunfire keeps it waiting.
        w.Input.selectNextPress = true;
        w.Seconds(0.5);
        Assert.Equal(w.Slot("AK47"), w.Weapons.currentWeapon);
        w.ReleaseFire();
        // Covers the 0.2 s of quiet after the last round and the 0.2 s of lowering, with some time
        // to spare.
        w.Seconds(0.6);
        Assert.Equal(w.Slot("M4"), w.Weapons.currentWeapon);
    }

    [Fact]
    public void Desktop_number_keys_select_guns_and_skip_the_throwables()
    {
        var w = PlayerWorld.Start("M1911");
        w.Weapon("knife").haveWeapon = true;
        // The sixth key gives the knife in slot 7, because the grenade in slot 6 is passed over.
        w.Host.Input.SetKey(DeadCircle.Engine.Input.Key.Digit6, true);
        w.Frames(1);
        w.Host.Input.SetKey(DeadCircle.Engine.Input.Key.Digit6, false);
        w.Seconds(0.5);
        Assert.Equal("knife", w.Active.Owner.Name);
    }

    [Fact]
    public void A_switch_waits_while_the_weapon_lowers_for_a_sprint_or_rises_after_it()
    {
        var w = PlayerWorld.Start("AK47");
        w.Weapon("M4").haveWeapon = true;
        Assert.False(w.Weapons.sprintSwitching);
        w.Input.moveY = 1;
        w.Input.sprintHold = true;
        w.Seconds(0.1);
        Assert.True(w.Rig.Walker.sprintActive, "not sprinting");
        Assert.True(w.Weapons.sprintSwitching, "the weapon lowered for the sprint without the inventory knowing");
        // Pressed for a single frame while the weapon is still being lowered for the sprint; 0.2 s
        // later the AK47 must still be in hand.
        w.Input.selectNextPress = true;
        w.Frames(1);
        w.Input.selectNextPress = false;
        w.Seconds(0.2);
        Assert.Equal(w.Slot("AK47"), w.Weapons.currentWeapon);
        w.Seconds(0.3);
        Assert.False(w.Weapons.sprintSwitching);
        // The same press succeeds while the sprint goes on: it is the lowering that blocks a
        // switch, not the running.
        w.Input.selectNextPress = true;
        w.Frames(1);
        w.Input.selectNextPress = false;
        w.Seconds(0.5);
        Assert.Equal(w.Slot("M4"), w.Weapons.currentWeapon);

        // and again for 0.44 s once the sprint ends and the new weapon comes up
        w.Input.sprintHold = false;
        w.Input.moveY = 0;
        w.Seconds(0.1);
        Assert.True(w.Weapons.sprintSwitching);
        w.Seconds(0.4);
        Assert.False(w.Weapons.sprintSwitching);
    }

    [Fact]
    public void The_active_weapon_is_dropped_once_when_the_player_dies()
    {
        var w = PlayerWorld.Start("AK47");
        var ak = w.Active;
        int dropped = 0;
        w.Weapons.WeaponDropped += _ => dropped++;
        w.Rig.Player.ApplyDamage(150, null, false);
        w.Seconds(1);
        Assert.Equal(1, dropped);
        Assert.False(ak.haveWeapon);
        Assert.Equal(0, w.Weapons.currentWeapon);
        // Damage to a player who is already dead must not drop a weapon again, so the count stays
        // at one.
        w.Rig.Player.ApplyDamage(10, null, false);
        w.Seconds(1);
        Assert.Equal(1, dropped);
    }
}
