// The HUD's screens own the controls while they are up; the pause screen's settings reach the player at once;
// the pause screen leads to the key bindings and out of the game.
using System.Numerics;
using DeadCircle.Engine.Input;
using DeadCircle.Engine.Storage;
using DeadCircle.Engine.UI;
using DeadCircle.Game.Gameplay.Hud;
using DeadCircle.Game.Input;
using DeadCircle.Game.Prefabs;
using DeadCircle.Game.Scenes;

namespace DeadCircle.Game.Tests.Gameplay;

/// <summary>
/// Checks that input reaches the right layer: the player while the HUD is in play, and the open
/// screen otherwise. Each test boots a level with one soldier, and most call InPlay to get past the
/// briefing before pausing, firing or opening a screen. Input is set on the host and takes effect
/// on the next step, so the Tap helpers step once for the press and once for the release. The quit
/// test uses a settings store on disk, because it must read back what was saved.
/// </summary>
public sealed class HudFaultTests
{
    /// <summary>
    /// The level starts with a loaded gun in hand, so a change in the ammunition text can prove
    /// whether a shot was fired.
    /// </summary>
    static GameplayRun Level() =>
        GameplayRun.Start(GameplayRun.LevelYaml("isKillEnemies: true\ntotalEnemies: 1", soldiers: 1, initialGun: "AK47"));

    /// <summary>
    /// The cast to the concrete spawner is needed to reach its touch controls and its controls
    /// screen.
    /// </summary>
    static PlayerSpawner Spawner(GameplayRun run) => (PlayerSpawner)run.Boot.Engine.Services.Get<IPlayerSpawner>()!;

    /// <summary>
    /// The step after the release matters: without it a second tap of the same key would look like
    /// one long hold and raise no new press.
    /// </summary>
    static void Tap(GameplayRun run, Key key)
    {
        run.Host.Input.SetKey(key, true);
        run.Host.Step();
        run.Host.Input.SetKey(key, false);
        run.Host.Step();
    }

    static void Tap(GameplayRun run, GamepadButton button)
    {
        run.Host.Input.SetGamepadButton(button, true);
        run.Host.Step();
        run.Host.Input.SetGamepadButton(button, false);
        run.Host.Step();
    }

    /// <summary>
    /// The start button is only up after about 3.6 s of intro and briefing, so the wait comes
    /// before the click. The closing assertion stops a test early if the HUD did not come up.
    /// </summary>
    static void InPlay(GameplayRun run)
    {
        run.Seconds(3.6);
        run.Gc.startMissionOnClick();
        run.Host.Step(2);
        Assert.True(run.Ui.hudParent!.ActiveSelf);
    }

    public enum Moment { BeforeTheBriefing, DuringTheBriefing, Paused }

    [Theory]
    [InlineData(Moment.BeforeTheBriefing)]
    [InlineData(Moment.DuringTheBriefing)]
    [InlineData(Moment.Paused)]
    public void The_F_key_and_every_desktop_control_are_off_while_the_hud_is_not_in_play(Moment moment)
    {
        using var run = Level();
        switch (moment)
        {
            // Half a second in, the briefing is not up yet; at 2.5 s it is, as the next case
            // asserts.
            case Moment.BeforeTheBriefing: run.Seconds(0.5); break;
            case Moment.DuringTheBriefing: run.Seconds(2.5); Assert.True(run.Ui.levelStartParent!.ActiveSelf); break;
            case Moment.Paused: InPlay(run); run.Gc.pauseGameOnClick(); run.Host.Step(); break;
        }
        // The text is read before any input, so that the comparison after the held keys shows
        // whether a round was spent.
        string ammo = run.Ui.ammoText!.Text;
        var input = run.Host.Input;
        input.SetKey(Key.F, true);
        input.SetKey(Key.W, true);
        input.SetPointerButton(PointerButton.Left, true);
        // Forty frames, about 0.67 s, is the same hold that does spend rounds in the in-play test,
        // so an unchanged count here means the controls were off and not that the hold was too
        // short.
        run.Host.Step(40);
        Assert.False(run.Gc.inputControl!.fireHold);
        Assert.Equal(0f, run.Gc.inputControl.moveY);
        Assert.Equal(ammo, run.Ui.ammoText.Text);
        input.SetKey(Key.F, false);
        input.SetKey(Key.W, false);
        input.SetPointerButton(PointerButton.Left, false);
        run.Host.Step();
    }

    [Fact]
    public void In_play_the_F_key_spends_rounds_like_the_fire_button()
    {
        using var run = Level();
        InPlay(run);
        string ammo = run.Ui.ammoText!.Text;
        run.Host.Input.SetKey(Key.F, true);
        run.Host.Step(40);
        Assert.True(run.Gc.inputControl!.fireHold);
        Assert.NotEqual(ammo, run.Ui.ammoText.Text);
        run.Host.Input.SetKey(Key.F, false);
        run.Host.Step();
        Assert.False(run.Gc.inputControl.fireHold);
    }

    [Fact]
    public void The_auto_aim_toggle_hides_the_fire_button_and_a_second_press_brings_it_back()
    {
        using var run = Level();
        InPlay(run);
        // The thumb buttons appear only with touch in use, so touch mode is set before the fire
        // button's visibility means anything.
        run.Host.Input.TouchMode = true;
        run.Host.Step(2);
        var fire = Spawner(run).Touch!.Buttons["ShootButton"];
        Assert.True(fire.ActiveInHierarchy);

        run.Ui.AutoAimPress();
        run.Host.Step(2);
        Assert.True(run.Gc.inputControl!.AutoShoot);
        Assert.False(fire.ActiveInHierarchy);
        // the touch controls coming back after a mouse spell leave it hidden
        run.Host.Input.TouchMode = false;
        // A key press outside touch mode hides the whole set of thumb controls. Showing the set
        // again must not bring back the one button that auto-aim has hidden.
        run.Host.Input.SetKey(Key.W, true);
        run.Host.Step(2);
        run.Host.Input.SetKey(Key.W, false);
        run.Host.Input.TouchMode = true;
        run.Host.Step(2);
        Assert.False(fire.ActiveInHierarchy);

        run.Ui.AutoAimPress();
        run.Host.Step();
        Assert.False(run.Gc.inputControl.AutoShoot);
        Assert.True(fire.ActiveInHierarchy);
    }

    /// <summary>
    /// The last case lies below the lower limit: a slider at 0.05 gives a sensitivity of 0.2, so
    /// the look never gets too slow to use.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 1.0f)]
    [InlineData(0.3f, 0.3f)]
    [InlineData(0.05f, 0.2f)]
    public void Moving_the_pause_screens_slider_reaches_the_touch_look_at_once(float slider, float used)
    {
        using var run = Level();
        InPlay(run);
        var bridge = Spawner(run).Touch!.Bridge;
        // The starting value differs from all the results expected below, so a slider that did
        // nothing could not pass.
        Assert.Equal(0.5f, bridge.Sensitivity, 4);
        run.Gc.pauseGameOnClick();
        run.Host.Step();
        // No step follows, so the new value has to arrive through the slider's own change handling
        // and not on a later frame.
        run.Ui.sensitivityslider!.Value = slider;
        Assert.Equal(used, bridge.Sensitivity, 4);
    }

    static string? FocusedName(GameplayRun run) => UISystem.For(run.Boot.Engine).Focused?.Name;

    /// <summary>Moves the focus with the pad's D-pad until <paramref name="name"/> has it.</summary>
    static void FocusByPad(GameplayRun run, string name)
    {
        // The route is fixed and depends on the layout of the pause screen; moving its buttons may
        // call for a new route. Focus is checked before each press, and the final assertion covers
        // the last one.
        GamepadButton[] route = [GamepadButton.DPadDown, GamepadButton.DPadDown, GamepadButton.DPadDown, GamepadButton.DPadRight,
                                 GamepadButton.DPadDown, GamepadButton.DPadRight, GamepadButton.DPadDown, GamepadButton.DPadLeft];
        foreach (var step in route)
        {
            if (FocusedName(run) == name) return;
            Tap(run, step);
        }
        Assert.Equal(name, FocusedName(run));
    }

    [Fact]
    public void The_controls_screen_opens_from_the_pause_screen_by_pad_and_escape_returns_to_pause()
    {
        using var run = Level();
        InPlay(run);
        run.Host.Input.GamepadConnected = true;
        Tap(run, GamepadButton.Start);
        Assert.True(run.Ui.IsPauseMenuShown);
        var controls = Spawner(run).ControlsScreen!;
        FocusByPad(run, "ControlsButton");
        Tap(run, GamepadButton.South);
        Assert.True(controls.IsOpen);
        Assert.Same(controls.screen, UISystem.For(run.Boot.Engine).TopScreen());

        // Escape must close just the top screen. If the same press also reached the pause screen,
        // the game would resume.
        Tap(run, Key.Escape);
        Assert.False(controls.IsOpen);
        Assert.True(run.Ui.IsPauseMenuShown);
    }

    [Fact]
    public void Quit_asks_first_cancel_keeps_playing_and_yes_saves_then_quits()
    {
        var folder = Path.Combine(Path.GetTempPath(), "deadcircle-quit-" + Guid.NewGuid().ToString("N"));
        try
        {
            var store = FileStoredSettings.Open(folder);
            // The run is declared inside the try block, so it is disposed before the finally block
            // deletes the settings folder.
            using var run = GameplayRun.Start(GameplayRun.LevelYaml("isKillEnemies: true\ntotalEnemies: 1", soldiers: 1), store);
            InPlay(run);
            run.Gc.pauseGameOnClick();
            run.Host.Step();
            var exits = run.Boot.Gameplay!.Hud.Exits;
            var quit = (UIButton)run.Boot.Gameplay.Hud.PauseScreen.Find("Card/QuitButton")!;

            quit.Click();
            run.Host.Step();
            Assert.True(exits.IsQuitConfirmShown);
            // Escape and the default button both step back: a stray key never closes the game.
            Assert.Equal("QuitNoButton", FocusedName(run));
            // Escape takes back the question only; the pause menu stays up and no quit has been
            // requested.
            Tap(run, Key.Escape);
            Assert.False(exits.IsQuitConfirmShown);
            Assert.True(run.Ui.IsPauseMenuShown);
            Assert.False(run.Boot.Engine.QuitRequested);

            // The value is set after boot and the test itself never saves it, so a second store
            // opened on the same folder can only read 4321 if the Yes button wrote it out.
            store.SetInt("Dollars", 4321);
            quit.Click();
            run.Host.Step();
            ((UIButton)exits.quitConfirmParent!.Find("Card/QuitYesButton")!).Click();
            Assert.True(run.Boot.Engine.QuitRequested);
            Assert.Equal(4321, FileStoredSettings.Open(folder).GetInt("Dollars"));
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}
