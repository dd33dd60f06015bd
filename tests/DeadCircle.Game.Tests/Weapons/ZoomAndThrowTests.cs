// Aiming down the sights with the scope overlay, and the off-hand throw of the inventory.
using DeadCircle.Engine.Storage;
using DeadCircle.Game.Tests.Player;

namespace DeadCircle.Game.Tests.Weapons;

/// <summary>
/// Sets input flags on a PlayerWorld, lets seconds or frames pass, and reads the rig, the active
/// weapon and the store. A flag stays set until the test clears it, so a press is a set, a wait and
/// a clear, and for zoom the length of that wait decides whether the release ends it.
/// </summary>
public sealed class ZoomAndThrowTests
{
    [Theory]
    [InlineData("Sniper", true)]
    [InlineData("AK47", false)]
    public void Zooming_narrows_the_view_to_the_weapon_and_only_the_scoped_rifle_shows_the_scope(string gun, bool scope)
    {
        var w = PlayerWorld.Start(gun);
        w.Input.zoomHold = true;
        w.Seconds(0.6);
        Assert.True(w.Rig.Player.zoomed);
        Assert.Equal(w.Active.zoomFOV, w.Rig.Camera.FieldOfView, 1);
        Assert.Equal(scope, w.Rig.Sights.ScopeOverlayVisible);
        // While zoomed, the look sensitivity in effect is the base value times the weapon's own
        // factor.
        Assert.Equal(w.Rig.Look.sensitivity * w.Active.zoomSensitivity, w.Rig.Look.sensitivityAmt, 4);
        // a hold longer than the zoom delay ends with the release
        w.Input.zoomHold = false;
        w.Seconds(0.6);
        Assert.False(w.Rig.Player.zoomed);
        Assert.Equal(w.Rig.Sights.defaultFov, w.Rig.Camera.FieldOfView, 1);
        Assert.False(w.Rig.Sights.ScopeOverlayVisible);
    }

    [Fact]
    public void A_tap_on_zoom_toggles_and_a_reload_leaves_the_sights()
    {
        var w = PlayerWorld.Start("AK47");
        w.Input.zoomHold = true;
        // Three frames count as a tap, so the zoom outlasts the release, where the 0.6 s hold in
        // the test above ends with it.
        w.Frames(3);
        w.Input.zoomHold = false;
        w.Seconds(0.5);
        Assert.True(w.Rig.Player.zoomed);
        // Leaves the magazine short so that the reload has rounds to load.
        w.Active.bulletsLeft = 5;
        w.Gc.reloadWeapon();
        w.Frames(3);
        Assert.False(w.Rig.Player.zoomed);
    }

    [Fact]
    public void The_grenade_control_raises_the_grenade_throws_it_on_release_and_brings_the_gun_back()
    {
        // The grenades owned are the stored count; the level start hands them to the grenade.
        var w = PlayerWorld.Start("AK47", [new("Grenades", StoredValue.Of(2))]);
        var grenade = w.Weapon("Grenade");
        Assert.Equal(2, grenade.ammo);
        int thrown = 0;
        grenade.Released += _ => thrown++;
        w.Input.grenadeHold = true;
        w.Seconds(1.5);
        Assert.True(w.Weapons.offhandThrowActive);
        Assert.Same(grenade, w.Active);
        w.Input.grenadeHold = false;
        w.Seconds(1.5);
        Assert.Equal(1, thrown);
        Assert.Equal(1, grenade.ammo);
        // The throw is taken from the stored count as well as from the weapon: both go from 2 to
        // 1.
        Assert.Equal(1, w.Store.GetInt("Grenades"));
        Assert.False(w.Weapons.offhandThrowActive);
        Assert.Equal("AK47", w.Active.Owner.Name);
    }

    [Fact]
    public void With_no_grenades_the_grenade_control_does_nothing()
    {
        var w = PlayerWorld.Start("AK47");
        var grenade = w.Weapon("Grenade");
        // The grenade is owned but its count is zero, so the refusal comes from the count and not
        // from a missing weapon.
        grenade.haveWeapon = true;
        grenade.ammo = 0;
        w.Input.grenadeHold = true;
        w.Seconds(1.5);
        Assert.False(w.Weapons.offhandThrowActive);
        Assert.Equal("AK47", w.Active.Owner.Name);
    }

    [Fact]
    public void Throwing_the_last_grenade_still_brings_the_gun_back_and_switching_works_after()
    {
        var w = PlayerWorld.Start("AK47");
        w.Weapon("MP5").haveWeapon = true;
        var grenade = w.Weapon("Grenade");
        grenade.haveWeapon = true;
        // One grenade left makes this throw empty the weapon while it is in hand, and the gun must
        // still return.
        grenade.ammo = 1;
        w.Input.grenadeHold = true;
        w.Seconds(1.5);
        w.Input.grenadeHold = false;
        w.Seconds(1.5);
        Assert.Equal(0, grenade.ammo);
        Assert.Equal("AK47", w.Active.Owner.Name);
        Assert.False(w.Rig.Walker.hideWeapon);
        // The switch is a press and a release two frames apart, and has to end at the MP5, not at
        // the spent grenade.
        w.Gc.SwitchWeapon(true);
        w.Frames(2);
        w.Gc.SwitchWeapon(false);
        w.Seconds(1);
        Assert.Equal("MP5", w.Active.Owner.Name);
    }
}
