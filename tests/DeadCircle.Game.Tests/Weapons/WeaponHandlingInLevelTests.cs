// The weapon behaviours the shipped levels are tuned around, on a real level through the HUD's own operations:
// the M4's fire-mode switch, the pistol's short sprint recovery, the shotgun breaking off its loading to fire,
// no reload in a hard sprint, and cycling to the previous weapon by key and by wheel.
using DeadCircle.Engine.Input;
using DeadCircle.Game.Prefabs;
using DeadCircle.Game.Tests.Gameplay;
using DeadCircle.Game.Weapons;

namespace DeadCircle.Game.Tests.Weapons;

/// <summary>
/// Each test takes a run with one named gun from Holding, drives it by keys, wheel, stick values or
/// run.Gc, and reads the weapon's fields after game time has passed. Nothing reacts until the run
/// advances, so input is always followed by steps or seconds. Holding passes ownership of the run
/// to the test, which disposes it through its using declaration.
/// </summary>
[Collection(GameplayLogCollection.Name)]
public sealed class WeaponHandlingInLevelTests
{
    /// <summary>
    /// Checks that the named gun is already in hand, so a later failure points at the behaviour
    /// under test and not at the setup.
    /// </summary>
    static (GameplayRun run, PlayerParts rig) Holding(string gun)
    {
        var run = LevelPlay.InPlay(LevelPlay.QuietYard(gun));
        var rig = LevelPlay.Rig(run);
        Assert.Equal(gun, rig.Weapons.CurrentWeaponBehaviorComponent!.Owner.Name);
        return (run, rig);
    }

    static void Tap(GameplayRun run, Key key)
    {
        // Two steps down and two steps up let the game see both the press and the release; without
        // the second pair, two taps in a row could merge into one long press.
        run.Host.Input.SetKey(key, true);
        run.Host.Step(2);
        run.Host.Input.SetKey(key, false);
        run.Host.Step(2);
    }

    /// <summary>Rounds spent holding the fire button for <paramref name="seconds"/>.</summary>
    static int Burst(GameplayRun run, WeaponBehavior gun, double seconds)
    {
        // The result is a difference in the magazine count, so it is right only while no reload
        // adds rounds during the burst.
        int before = gun.bulletsLeft;
        run.Gc.onFireBtnDown();
        run.Seconds(seconds);
        run.Gc.onFireBtnUp();
        run.Seconds(0.3);
        return before - gun.bulletsLeft;
    }

    [Theory]
    // gun, presses of the fire-mode key -> one shot per press
    [InlineData("M4", 0, false)]
    [InlineData("M4", 1, true)]
    [InlineData("M4", 2, false)]
    [InlineData("AK47", 1, false)]
    public void The_fire_mode_key_switches_the_M4_between_automatic_and_single_shots_and_no_other_rifle(string name, int presses, bool single)
    {
        var (run, rig) = Holding(name);
        using var _ = run;
        var gun = rig.Weapons.CurrentWeaponBehaviorComponent!;
        for (int i = 0; i < presses; i++) Tap(run, Key.B);
        Assert.Equal(single, gun.semiAuto);
        // Holding for 0.6 s separates the modes: single fire spends exactly one round however long
        // the button stays down, automatic fire at least four.
        int spent = Burst(run, gun, 0.6);
        if (single) Assert.Equal(1, spent);
        else Assert.True(spent >= 4, $"automatic fire spent only {spent}");
    }

    [Theory]
    [InlineData("M1911", 0.2)]
    [InlineData("AK47", 0.4)]
    public void After_a_sprint_the_first_shot_waits_0_2_s_with_a_pistol_and_0_4_s_with_a_rifle(string name, double recovery)
    {
        var (run, rig) = Holding(name);
        using var _ = run;
        var gun = rig.Weapons.CurrentWeaponBehaviorComponent!;
        rig.Input.moveY = 1;
        rig.Input.sprintHold = true;
        run.Seconds(0.8);
        Assert.True(rig.Walker.sprintActive, "not sprinting");
        // Sprinting must already block the shot, or the wait measured below would not be the
        // recovery from the sprint.
        Assert.False(gun.canShoot);

        int before = gun.bulletsLeft;
        double pressed = run.Boot.Engine.Time.Now;
        // Stick and sprint stay held, so the fire button alone has to break the sprint.
        run.Gc.onFireBtnDown();
        while (gun.bulletsLeft == before && run.Boot.Engine.Time.Now - pressed < 1.0) run.Host.Step();
        double waited = run.Boot.Engine.Time.Now - pressed;
        Assert.True(gun.bulletsLeft < before, $"no shot within a second: canShoot {gun.canShoot} sprint {rig.Walker.sprintActive} semi {gun.semiAuto} reloading {gun.Reloading} left {gun.bulletsLeft}");
        // The extra 0.06 s allows for the clock moving in whole steps. The pistol passes from 0.2
        // to 0.26 s and the rifle from 0.4 to 0.46 s, so neither range admits the other's timing.
        Assert.InRange(waited, recovery, recovery + 0.06);
    }

    [Fact]
    public void The_shotgun_fires_in_the_middle_of_its_loading_once_two_shells_are_in()
    {
        var (run, rig) = Holding("ShotGun");
        using var _ = run;
        var gun = rig.Weapons.CurrentWeaponBehaviorComponent!;
        gun.bulletsLeft = 0;
        run.Gc.reloadWeapon();
        run.Host.Step(2);
        Assert.True(gun.Reloading);
        // The first shell is in after two steps while the loading still runs, so the fire button
        // goes down with one shell loaded.
        Assert.Equal(1, gun.bulletsLeft);

        run.Gc.onFireBtnDown();
        int loadedAtShot = -1;
        double start = run.Boot.Engine.Time.Now;
        while (run.Boot.Engine.Time.Now - start < 3 * gun.reloadTime + 0.5)
        {
            // Both values are taken before the step: loading only adds shells, so a lower count
            // afterwards means a shot, and the earlier flag tells whether loading was still under
            // way.
            int left = gun.bulletsLeft;
            bool loading = gun.Reloading;
            run.Host.Step();
            if (gun.bulletsLeft < left)
            {
                Assert.True(loading, "the shot came after the loading had ended by itself");
                loadedAtShot = left;
                break;
            }
        }
        run.Gc.onFireBtnUp();
        // Without a shot the value is still -1 and fails here; a full magazine fails too, as the
        // loading would then not have been cut short.
        Assert.InRange(loadedAtShot, 2, gun.bulletsPerClip - 1);
        run.Seconds(2 * gun.reloadTime);
        Assert.False(gun.Reloading);
        // Two further reload times bring no more shells: a shot with two loaded leaves one.
        Assert.Equal(loadedAtShot - 1, gun.bulletsLeft);
    }

    [Theory]
    // stick forward -> the reload the movement hands over runs
    [InlineData(1.0f, false)]
    [InlineData(0.6f, true)]
    public void A_reload_handed_over_in_a_hard_sprint_only_reports_the_ammunition(float forward, bool reloads)
    {
        var (run, rig) = Holding("AK47");
        using var _ = run;
        var gun = rig.Weapons.CurrentWeaponBehaviorComponent!;
        gun.bulletsLeft = 10;
        rig.Input.moveY = forward;
        rig.Input.sprintHold = true;
        run.Seconds(0.8);
        Assert.True(rig.Walker.sprintActive, "not sprinting");
        int reports = 0;
        // Subscribed only after the run-up, so reports made while getting into the sprint are not
        // counted.
        gun.AmmoReported += _ => reports++;
        // what the movement does with a reload request while sprinting: hand it to the weapon and, once the weapon
        // takes it, cancel the sprint (a sprint still running would interrupt the reload it just started)
        Assert.True(gun.CheckForReload());
        rig.Walker.sprintActive = false;
        rig.Walker.cancelSprint = true;
        Assert.Equal(reloads, gun.Reloading);
        Assert.Equal(reloads ? 0 : 1, reports);
        // Waiting past a whole reload shows that a refused one is not just delayed: at full stick
        // the magazine still holds 10.
        run.Seconds(gun.reloadTime + 0.3);
        Assert.Equal(reloads ? gun.bulletsPerClip : 10, gun.bulletsLeft);
    }

    [Theory]
    [InlineData(1.0f)]
    [InlineData(0.6f)]
    public void The_reload_button_in_a_sprint_ends_the_sprint_and_fills_the_magazine(float forward)
    {
        var (run, rig) = Holding("AK47");
        using var _ = run;
        var gun = rig.Weapons.CurrentWeaponBehaviorComponent!;
        gun.bulletsLeft = 10;
        rig.Input.moveY = forward;
        rig.Input.sprintHold = true;
        run.Seconds(0.8);
        Assert.True(rig.Walker.sprintActive, "not sprinting");
        // Unlike the handed-over request, the button reloads at full stick too. Stick and sprint
        // remain held, so the sprint ends because of the reload and not because of released input.
        run.Gc.reloadWeapon();
        run.Host.Step(3);
        Assert.False(rig.Walker.sprintActive);
        Assert.True(gun.Reloading);
        run.Seconds(gun.reloadTime + 0.3);
        Assert.Equal(gun.bulletsPerClip, gun.bulletsLeft);
    }

    public enum Control { QKey, WheelDown, WheelUp }

    [Theory]
    // from the AK47 (slot 3) with the pistol, MP5, AK47 and Sniper owned
    [InlineData(Control.QKey, new[] { "MP5", "M1911", "Sniper" })]
    [InlineData(Control.WheelDown, new[] { "MP5", "M1911", "Sniper" })]
    [InlineData(Control.WheelUp, new[] { "Sniper", "M1911", "MP5" })]
    public void Previous_weapon_and_the_wheel_cycle_through_the_owned_guns_and_wrap(Control control, string[] order)
    {
        var (run, rig) = Holding("AK47");
        using var _ = run;
        // Slots are looked up by the owner's name, so the test does not depend on their positions
        // in the list.
        rig.Slots[rig.Slots.FindIndex(s => s.Owner.Name == "M1911")].haveWeapon = true;
        rig.Slots[rig.Slots.FindIndex(s => s.Owner.Name == "MP5")].haveWeapon = true;
        rig.Slots[rig.Slots.FindIndex(s => s.Owner.Name == "Sniper")].haveWeapon = true;
        var seen = new List<string>();
        foreach (var _step in order)
        {
            switch (control)
            {
                case Control.QKey: Tap(run, Key.Q); break;
                case Control.WheelDown: run.Host.Input.AddWheel(-1); run.Host.Step(); break;
                case Control.WheelUp: run.Host.Input.AddWheel(1); run.Host.Step(); break;
            }
            // The switch gets a second to finish before the gun in hand is read and the next input
            // arrives.
            run.Seconds(1);
            seen.Add(rig.Weapons.CurrentWeaponBehaviorComponent!.Owner.Name);
        }
        // Three moves among four owned guns visit each of the others once; going down, MP5 and
        // M1911 are followed by the wrap to the Sniper.
        Assert.Equal(order, seen);
    }
}
