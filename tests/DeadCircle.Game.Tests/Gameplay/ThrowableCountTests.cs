// Grenades and flash-bangs owned are the stored counts: the throwables carry them from the level start, and a throw
// lowers and stores them.
using DeadCircle.Engine.Storage;
using DeadCircle.Engine.UI;
using DeadCircle.Game.Frontend;
using DeadCircle.Game.Weapons;

namespace DeadCircle.Game.Tests.Gameplay;

/// <summary>
/// Follows the throwable counts from the stored settings to the weapons, the controller and the
/// HUD, and back to the store after a throw. StartWith writes both counts before the level starts,
/// since the level reads them then, and hands out the store so that a test can read what was saved.
/// Throws are made in three ways: through the controller's pull and release, by reporting a throw
/// directly, and by a simulated finger on the touch button.
/// </summary>
public sealed class ThrowableCountTests
{
    static GameplayRun StartWith(int grenades, int flashes, out MemoryStoredSettings store)
    {
        store = new MemoryStoredSettings();
        store.SetInt(StoredKeys.Grenades, grenades);
        store.SetInt(StoredKeys.Flashbang, flashes);
        return GameplayRun.Start(GameplayRun.LevelYaml("isKillEnemies: true\ntotalEnemies: 1", soldiers: 1), store);
    }

    [Fact]
    public void The_throwables_start_the_level_with_the_stored_counts()
    {
        using var run = StartWith(3, 2, out _);
        var weapons = run.Gc.playerWeapons!;
        // Place 0 in the throwing order is the grenade and place 1 the flash-bang. The other tests
        // rely on the same order.
        Assert.Equal((3, 2), (weapons.GrenadeInOrder(0)!.ammo, weapons.GrenadeInOrder(1)!.ammo));
        Assert.Equal((3, 2), (run.Gc.GrenadeCount, run.Gc.FlashCount));
        Assert.Equal(("3", "2"), (run.Ui.grenadeCountText!.Text, run.Ui.flashbangCountText!.Text));
    }

    [Fact]
    public void A_grenade_thrown_with_the_grenade_control_lowers_and_stores_the_count()
    {
        using var run = StartWith(2, 1, out var store);
        var grenade = (WeaponBehavior)run.Gc.playerWeapons!.GrenadeInOrder(0)!;
        run.Seconds(2.5);
        // The grenade control held pulls, let go throws: the operations the HUD's button calls.
        run.Gc.selectBomb(1);
        run.Seconds(0.5);
        run.Gc.releaseBomb();
        // The count is read after this wait, which gives the throw time to finish once the control
        // is let go.
        run.Seconds(2.0);
        Assert.Equal(1, store.GetInt(StoredKeys.Grenades));
        Assert.Equal(1, store.GetInt(StoredKeys.Flashbang));
        Assert.Equal((1, 1), (grenade.ammo, run.Gc.GrenadeCount));
        Assert.Equal("1", run.Ui.grenadeCountText!.Text);
    }

    [Fact]
    public void A_flash_bang_thrown_lowers_only_its_own_count_and_none_goes_below_zero()
    {
        using var run = StartWith(0, 1, out var store);
        var flash = run.Gc.playerWeapons!.GrenadeInOrder(1)!;
        run.Gc.ThrowableThrown(flash);
        // The second report comes with the count already at 0: it goes 1, 0, 0 and must not be
        // stored as -1.
        run.Gc.ThrowableThrown(flash);
        Assert.Equal((0, 0), (store.GetInt(StoredKeys.Grenades), store.GetInt(StoredKeys.Flashbang)));
        Assert.Equal(0, flash.ammo);
        // A gun is no throwable: its report changes nothing.
        run.Gc.ThrowableThrown(run.Gc.weapons[0]);
        Assert.Equal((0, 0), (run.Gc.GrenadeCount, run.Gc.FlashCount));
    }

    /// <summary>
    /// The touch controls are reached through the registered player spawner. This needs the real
    /// PlayerSpawner: with another one the cast gives null and the lookup throws.
    /// </summary>
    static UIButton TouchButton(GameplayRun run, string name) =>
        (run.Boot.Engine.Services.Get<DeadCircle.Game.Scenes.IPlayerSpawner>() as DeadCircle.Game.Prefabs.PlayerSpawner)!.Touch!.Buttons[name];

    [Fact]
    public void The_touch_grenade_button_pulls_while_held_shows_the_cook_ring_and_throws_when_let_go()
    {
        using var run = StartWith(2, 0, out var store);
        var grenade = (WeaponBehavior)run.Gc.playerWeapons!.GrenadeInOrder(0)!;
        run.Host.Input.TouchMode = true;
        run.Seconds(3.6);
        run.Gc.startMissionOnClick();
        run.Seconds(1.0);
        var button = TouchButton(run, "GrenadeButton");
        Assert.True(button.ActiveInHierarchy);
        var canvas = run.Boot.Canvas!;
        // The canvas must have the same screen size as the input, or the converted button centre
        // would not be where the finger is put down.
        canvas.ScreenSize = run.Host.Input.ScreenSize;
        var at = canvas.CanvasToScreen(button.CanvasCenter);
        var ring = (UIImage)run.Ui.hudParent!.Find("CookRing")!;
        Assert.False(ring.ActiveSelf);

        run.Host.Input.SetTouch(4, at);
        run.Seconds(1.0);
        Assert.True(grenade.fireOnReleaseState);
        Assert.True(ring.ActiveInHierarchy);
        Assert.InRange(ring.FillAmount, 0.05f, 1f);
        float filled = ring.FillAmount;
        run.Seconds(0.5);
        // The ring is compared with its earlier fill, so a ring that is merely shown part full
        // does not pass.
        Assert.True(ring.FillAmount > filled, "the cook ring did not fill while held");
        // Holding spends nothing. The count falls from 2 to 1 after the finger with the same id,
        // 4, is lifted.
        Assert.Equal(2, run.Gc.GrenadeCount);

        run.Host.Input.EndTouch(4);
        run.Seconds(2.0);
        Assert.Equal(1, store.GetInt(StoredKeys.Grenades));
        Assert.False(ring.ActiveSelf);
        Assert.NotNull(grenade.lastProjectile);
    }
}
