// The screens work with a click, a touch, the keyboard and a gamepad, at any window size.
using System.Numerics;
using DeadCircle.Engine.Input;
using DeadCircle.Engine.UI;
using DeadCircle.Game.Prefabs;
using DeadCircle.Game.Scenes;

namespace DeadCircle.Game.Tests.Gameplay;

/// <summary>
/// Drives the HUD through simulated devices and checks that mouse, touch, keyboard and gamepad
/// reach the same actions. AtStartButton boots a one-soldier level at a given window size and waits
/// for the briefing's start button; tests then press it or skip past it with startMissionOnClick.
/// ScreenCentre turns an element's canvas position into the pixel to point at. Device state stays
/// as set until the test changes it, and the UI reacts when the host steps, so each press or
/// release needs a step after it.
/// </summary>
public sealed class HudInputTests
{
    /// <summary>
    /// The window size is set before the wait, so the layout has settled at that size when the
    /// button is asserted to be up.
    /// </summary>
    static GameplayRun AtStartButton(Vector2 screen)
    {
        var run = GameplayRun.Start(GameplayRun.LevelYaml("isKillEnemies: true\ntotalEnemies: 1", soldiers: 1));
        run.Host.Input.ScreenSize = screen;
        run.Seconds(3.6);
        Assert.True(run.Ui.startMissionBtn!.ActiveInHierarchy);
        return run;
    }

    /// <summary>The centre of a button in screen pixels (origin top-left), through the canvas's own layout.</summary>
    /// <summary>The player's touch fire button, the one set of thumb controls the HUD has.</summary>
    static UIButton TouchFire(GameplayRun run) =>
        (run.Boot.Engine.Services.Get<DeadCircle.Game.Scenes.IPlayerSpawner>() as DeadCircle.Game.Prefabs.PlayerSpawner)!.Touch!.Buttons["ShootButton"];

    /// <summary>
    /// The canvas takes the input's current size first; with a stale size the scale would differ
    /// and the point could miss the button.
    /// </summary>
    static Vector2 ScreenCentre(GameplayRun run, UIElement button)
    {
        var canvas = run.Boot.Canvas!;
        canvas.ScreenSize = run.Host.Input.ScreenSize;
        return canvas.CanvasToScreen(button.CanvasCenter);
    }

    static UISelectable? Focused(GameplayRun run) => UISystem.For(run.Boot.Engine).Focused;

    /// <summary>
    /// Two sizes are 16:9 and one is 4:3, so the pointer mapping is checked for scale as well as
    /// for shape.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    public void Mouse_click_on_start_mission_starts_the_mission(int w, int h)
    {
        using var run = AtStartButton(new Vector2(w, h));
        var at = ScreenCentre(run, run.Boot.Gameplay!.Hud.StartButton);
        // The button must lie in the middle fifth of the width, for example between 512 and 768
        // pixels at 1280, which catches a broken layout before the click is tried.
        Assert.InRange(at.X, w * 0.4f, w * 0.6f);
        run.Host.Input.MovePointer(at);
        run.Host.Input.SetPointerButton(PointerButton.Left, true);
        run.Host.Step();
        // The press alone leaves the briefing up; the click counts on release.
        Assert.True(run.Ui.levelStartParent!.ActiveSelf);
        run.Host.Input.SetPointerButton(PointerButton.Left, false);
        run.Host.Step(2);
        Assert.False(run.Ui.levelStartParent!.ActiveSelf);
        Assert.True(run.Ui.hudParent!.ActiveSelf);
    }

    [Fact]
    public void Press_dragged_off_the_button_before_release_does_nothing()
    {
        using var run = AtStartButton(new Vector2(1280, 720));
        var at = ScreenCentre(run, run.Boot.Gameplay!.Hud.StartButton);
        run.Host.Input.SetTouch(1, at);
        run.Host.Step();
        // The same touch id moves 200 pixels down, so this is one finger sliding off the button
        // and not a second touch.
        run.Host.Input.SetTouch(1, at + new Vector2(0, 200));
        run.Host.Step();
        run.Host.Input.EndTouch(1);
        run.Host.Step(2);
        Assert.True(run.Ui.levelStartParent!.ActiveSelf);

        // A fresh touch at the same point shows that the abandoned press did not leave the button
        // stuck, and that the first result was not simply a miss.
        run.Host.Input.SetTouch(2, at);
        run.Host.Step();
        run.Host.Input.EndTouch(2);
        run.Host.Step(2);
        Assert.False(run.Ui.levelStartParent!.ActiveSelf);
    }

    [Fact]
    public void Held_fire_button_holds_the_trigger_until_the_finger_lifts()
    {
        using var run = AtStartButton(new Vector2(1280, 720));
        run.Gc.startMissionOnClick();
        run.Host.Step(2);
        var fireButton = TouchFire(run);
        // With a mouse last in use the thumb buttons are hidden; a first touch brings them up.
        Assert.False(fireButton.ActiveInHierarchy);
        // The first touch lands away from the fire button, so it wakes the thumb controls without
        // firing.
        run.Host.Input.SetTouch(9, new Vector2(640, 100));
        run.Host.Step();
        run.Host.Input.EndTouch(9);
        run.Host.Step();
        Assert.True(fireButton.ActiveInHierarchy);
        var at = ScreenCentre(run, fireButton);
        run.Host.Input.SetTouch(3, at);
        run.Host.Step();
        Assert.True(run.Gc.inputControl!.fireHold);
        // Holding still sends no new events, so ten more frames show that the trigger stays held
        // and is not just a single pulse.
        run.Host.Step(10);
        Assert.True(run.Gc.inputControl!.fireHold);
        run.Host.Input.EndTouch(3);
        run.Host.Step();
        Assert.False(run.Gc.inputControl!.fireHold);
    }

    [Fact]
    public void In_touch_mode_the_mouse_alone_plays_the_on_screen_controls()
    {
        using var run = AtStartButton(new Vector2(1280, 720));
        run.Gc.startMissionOnClick();
        run.Host.Step(2);
        var fireButton = TouchFire(run);
        var input = run.Host.Input;
        input.SetKey(Key.W, true);      // the keyboard is in use, which alone would hide the thumb controls
        input.TouchMode = true;
        run.Host.Step();
        Assert.True(fireButton.ActiveInHierarchy);

        // This flag is passed by reference to each call and carries the finger's state from one to
        // the next, so the release below must get the same variable.
        bool finger = false;
        var at = ScreenCentre(run, fireButton);
        Assert.True(DeadCircle.Desktop.Devices.DeviceInput.FeedMouseAsFinger(input, true, at, 1f / 60f, ref finger));
        run.Host.Step();
        Assert.True(run.Gc.inputControl!.fireHold);
        Assert.False(input.IsDown(PointerButton.Left)); // a finger, not the desktop's fire-on-click
        DeadCircle.Desktop.Devices.DeviceInput.FeedMouseAsFinger(input, false, at, 1f / 60f, ref finger);
        run.Host.Step(2);
        Assert.False(run.Gc.inputControl!.fireHold);

        // Out of touch mode the mouse is a mouse again, and the next key hides the thumb controls.
        input.TouchMode = false;
        // The false result means the mouse was not taken as a finger, even though its button is
        // down at the same point.
        Assert.False(DeadCircle.Desktop.Devices.DeviceInput.FeedMouseAsFinger(input, true, at, 1f / 60f, ref finger));
        input.SetKey(Key.W, false);
        run.Host.Step(2);
        Assert.False(fireButton.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Enter_or_A_presses_the_screens_main_action(bool keyboard)
    {
        using var run = AtStartButton(new Vector2(1280, 720));
        // The start button has the focus without any navigation, which is what lets a single press
        // start the mission.
        Assert.Same(run.Boot.Gameplay!.Hud.StartButton, Focused(run));
        if (keyboard) run.Host.Input.SetKey(Key.Enter, true);
        else run.Host.Input.SetGamepadButton(GamepadButton.South, true);
        // The key or button is never released here, so the press itself triggers the action,
        // unlike a mouse click.
        run.Host.Step(2);
        Assert.True(run.Ui.hudParent!.ActiveSelf);
    }

    [Fact]
    public void Escape_pauses_the_hud_arrows_move_focus_and_escape_resumes()
    {
        using var run = AtStartButton(new Vector2(1280, 720));
        run.Gc.startMissionOnClick();
        run.Host.Step(2);
        run.Host.Input.SetKey(Key.Escape, true);
        run.Host.Step();
        run.Host.Input.SetKey(Key.Escape, false);
        Assert.True(run.Ui.IsPauseMenuShown);
        // Game time stands still from here on, yet the focus moves below must still work, so menu
        // input cannot depend on scaled time.
        Assert.Equal(0f, run.Boot.Engine.Time.TimeScale);

        var hud = run.Boot.Gameplay!.Hud;
        Assert.Same(hud.ResumeButton, Focused(run));
        run.Host.Input.SetKey(Key.Down, true);
        run.Host.Step();
        run.Host.Input.SetKey(Key.Down, false);
        Assert.NotSame(hud.ResumeButton, Focused(run));
        run.Host.Input.SetKey(Key.Up, true);
        run.Host.Step();
        run.Host.Input.SetKey(Key.Up, false);
        Assert.Same(hud.ResumeButton, Focused(run));

        // The pad's East button acts as back: it closes the pause menu and restores the time scale
        // to 1.
        run.Host.Input.SetGamepadButton(GamepadButton.East, true);
        run.Host.Step();
        Assert.False(run.Ui.IsPauseMenuShown);
        Assert.Equal(1f, run.Boot.Engine.Time.TimeScale);
    }

    [Fact]
    public void Only_controls_and_screens_catch_the_pointer_so_aiming_and_firing_pass_through_the_hud()
    {
        using var run = AtStartButton(new Vector2(1280, 720));
        run.Gc.startMissionOnClick();
        run.Host.Step(2);
        var ui = UISystem.For(run.Boot.Engine);
        var hud = run.Boot.Gameplay!.Hud;
        var centre = new Vector2(640, 360);
        // The flash is raised first so that the pointer checks run with a full-screen overlay
        // active; an overlay that caught the pointer would block aiming and firing.
        run.Gc.showFlashEffect();
        Assert.True(hud.FlashOverlay.ActiveInHierarchy);
        Assert.False(ui.IsOverUI(centre));                                  // the white-out covers the view, not the controls
        Assert.False(ui.IsOverUI(ScreenCentre(run, run.Ui.hpParent!)));     // nor do the read-outs
        // The pause button is the counter-check: without it, a test that always found nothing
        // under the pointer would pass.
        Assert.True(ui.IsOverUI(ScreenCentre(run, hud.PauseButton)));
        run.Seconds(1.3);                                                  // held 0.7 s, faded over 0.5 s
        Assert.False(hud.FlashOverlay.ActiveInHierarchy);                   // and it goes again by itself

        // The check follows with no step between, so the pause screen must cover the corner as
        // soon as the call returns.
        run.Gc.pauseGameOnClick();
        Assert.True(ui.IsOverUI(new Vector2(20, 20)));                      // the dimmed pause screen takes every click
    }

    [Fact]
    public void Sensitivity_slider_stores_both_keys_and_the_sound_button_flips_back()
    {
        using var run = AtStartButton(new Vector2(1280, 720));
        run.Gc.startMissionOnClick();
        run.Host.Step(2);
        run.Gc.pauseGameOnClick();
        var store = run.Boot.Store;
        run.Ui.sensitivityslider!.Value = 0.8f;
        Assert.Equal((0.8f, 0.8f), (store.GetFloat("Sensitivity"), store.GetFloat("MySliderValue")));
        // A missing key counts as 1, meaning sound on, so the comparison after two presses also
        // holds for an empty store.
        int before = store.GetInt("Sound", 1);
        run.Ui.soundsBtnOnClick();
        // The first press mutes and the second restores full volume. Both are read without a step,
        // so the button must change the listener directly.
        Assert.Equal(0f, run.Boot.Audio.Listener.Volume);
        run.Ui.soundsBtnOnClick();
        Assert.Equal(before, store.GetInt("Sound", 1));
        Assert.Equal(1f, run.Boot.Audio.Listener.Volume);
    }
}
