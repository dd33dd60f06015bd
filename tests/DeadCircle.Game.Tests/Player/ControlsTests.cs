// The touch bridge, the on-screen stick and buttons, the desktop bindings giving the same record, and rebinding.
using System.Numerics;
using DeadCircle.Engine.Input;
using DeadCircle.Engine.Storage;
using DeadCircle.Engine.UI;
using DeadCircle.Game.Input;
using DeadCircle.Game.Input.Touch;

namespace DeadCircle.Game.Tests.Player;

/// <summary>
/// Checks that touch, mouse, keyboard and gamepad input end up in the same input record, w.Input,
/// which the tests read between frames. Device state is set on w.Engine.Input and a frame must run
/// before the record shows it, while on-screen buttons pressed directly write it at once. Touch()
/// lays the on-screen controls over a running PlayerWorld; the binding tests work from stored
/// settings, where a changed key must be saved to outlive a reload.
/// </summary>
public sealed class ControlsTests
{
    /// <summary>
    /// Builds the on-screen controls in a stretched canvas group and makes their bridge the
    /// gameplay controller's input. The screen is set to 1280 x 720 so that touch pixels and canvas
    /// units agree, and two frames run before a test reads a control's position.
    /// </summary>
    static (PlayerWorld w, TouchControlSet t) Touch()
    {
        var w = PlayerWorld.Start("AK47");
        var group = w.Canvas.Add(new UIElement("Joystick"));
        group.Stretch();
        var t = TouchControls.Build(w.Ui.Owner, group, w.Input, () => w.Gc);
        w.Gc.input = t.Bridge;
        w.Engine.Input.ScreenSize = new Vector2(1280, 720);
        w.Frames(2);
        return (w, t);
    }

    // Canvas is 1280x720 at scale 1; the layout's figures are from the bottom-left, y up, and the screen's y runs down.
    static Vector2 Screen(float cx, float cy) => new(cx, 720 - cy);

    [Theory]
    // stick offset from its centre (fraction of its radius) -> sprint
    [InlineData(0f, 0.8f, true)]
    [InlineData(0f, 0.75f, false)]
    [InlineData(0f, -0.9f, true)]
    [InlineData(0.5f, 0.2f, false)]
    public void The_stick_writes_the_move_axes_and_sprints_beyond_0_75_and_lets_go_on_release(float x, float y, bool sprint)
    {
        var (w, t) = Touch();
        var input = w.Engine.Input;
        // Where the layout put the stick, at the canvas's scale 1.
        var centre = t.Stick.CanvasCenter;
        float radius = t.Stick.Rect.Width / 2;
        input.SetTouch(1, centre);
        w.Frames(1);
        // The finger lands on the centre first and moves a frame later, so the stick sees a drag.
        // Up on the stick is a smaller screen y, hence the minus: 0.8 puts the touch 0.8 of a
        // radius higher and moveY reads 0.8.
        input.SetTouch(1, centre + new Vector2(x * radius, -y * radius), 1f / 60);
        w.Frames(2);
        Assert.True(t.Stick.IsPressed);
        Assert.Equal(x, w.Input.moveX, 2);
        Assert.Equal(y, w.Input.moveY, 2);
        // exactly ±0.75 does not sprint; the float path lands a hair either side, so test clear cases
        if (MathF.Abs(y) != 0.75f) Assert.Equal(sprint, w.Input.sprintHold);
        input.EndTouch(1);
        w.Frames(2);
        Assert.Equal(0f, w.Input.moveX);
        Assert.Equal(0f, w.Input.moveY);
        Assert.False(w.Input.sprintHold);
    }

    /// <summary>
    /// Calls the rule directly to pin its edge, free of the rounding a touch position brings: 0.75
    /// either way does not sprint, 0.7501 does, and -0.9 shows that the size counts, not the sign.
    /// </summary>
    [Theory]
    [InlineData(0.75f, false)]
    [InlineData(-0.75f, false)]
    [InlineData(0.7501f, true)]
    [InlineData(-0.9f, true)]
    public void Exactly_0_75_on_the_stick_does_not_sprint(float y, bool sprint) =>
        Assert.Equal(sprint, MobleInputController.SprintFromStick(y));

    [Theory]
    // drag in pixels this frame -> lookX at sensitivity 1.0 (stored 1.0)
    [InlineData(0.05f, 0f)]
    [InlineData(10f, 0.8f)]
    [InlineData(-10f, -0.8f)]
    public void A_drag_on_the_free_screen_looks_with_a_dead_zone_of_a_tenth_of_a_pixel(float dx, float lookX)
    {
        var (w, t) = Touch();
        w.Store.SetFloat("Sensitivity", 1.0f);
        t.Bridge.updateSensitivity();
        var input = w.Engine.Input;
        var p = Screen(640, 500);
        input.SetTouch(3, p);
        w.Frames(1);
        // Look follows this frame's movement times the sensitivity: 10 px gives 0.8, which is 0.08
        // per pixel at sensitivity 1.0.
        input.SetTouch(3, p + new Vector2(dx, 0), 1f / 60);
        w.Frames(1);
        Assert.Equal(lookX, w.Input.lookX, 3);
        // a finger resting still keeps the value, lifting it clears both
        w.Frames(1);
        Assert.Equal(lookX, w.Input.lookX, 3);
        input.EndTouch(3);
        w.Frames(1);
        Assert.Equal(0f, w.Input.lookX);
        Assert.Equal(0f, w.Input.lookY);
    }

    [Fact]
    public void With_one_finger_on_the_fire_button_the_dragging_finger_steers()
    {
        var (w, t) = Touch();
        var input = w.Engine.Input;
        // the first touch brings the hidden controls back
        input.SetTouch(9, Screen(640, 360));
        w.Frames(1);
        input.EndTouch(9);
        w.Frames(1);
        var fire = t.Buttons["ShootButton"].CanvasCenter;
        input.SetTouch(1, fire);
        var drag = Screen(600, 400);
        input.SetTouch(2, drag);
        w.Frames(1);
        Assert.True(w.Input.fireHold);
        input.SetTouch(2, drag + new Vector2(20, 0), 1f / 60);
        // The finger on the button moves too, but only vertically, so a positive lookX has to come
        // from finger 2.
        input.SetTouch(1, fire + new Vector2(0, 2), 1f / 60);
        w.Frames(1);
        Assert.True(w.Input.lookX > 0);
        input.EndTouch(1);
        w.Frames(1);
        Assert.False(w.Input.fireHold);
    }

    /// <summary>
    /// Finite values are held between 0.2 and 1.0, so even 3.4e38 becomes 1.0; NaN and both
    /// infinities give 0.5 instead of either limit.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0.2f)]
    [InlineData(1.5f, 1.0f)]
    [InlineData(0.6f, 0.6f)]
    [InlineData(3.4e38f, 1.0f)]
    [InlineData(float.NaN, 0.5f)]
    [InlineData(float.PositiveInfinity, 0.5f)]
    [InlineData(float.NegativeInfinity, 0.5f)]
    public void The_touch_sensitivity_is_the_stored_value_clamped(float stored, float used)
    {
        var (w, t) = Touch();
        w.Store.SetFloat("Sensitivity", stored);
        t.Bridge.updateSensitivity();
        Assert.Equal(used, t.Bridge.Sensitivity, 4);
    }

    [Fact]
    public void Touch_buttons_press_and_release_the_same_record_fields_as_the_desktop()
    {
        var (w, t) = Touch();
        var b = t.Buttons;
        (bool fire, bool zoom, bool reload, bool next, bool crouch) Snapshot() =>
            (w.Input.fireHold, w.Input.zoomHold, w.Input.reloadPress, w.Input.selectNextPress, w.Input.crouchHold);

        // Press writes the record at once, so the snapshot needs no frame; the mouse is read from
        // device state and does. Comparing whole tuples also catches a field that one path sets
        // and the other does not.
        b["ShootButton"].Press();
        var touchFire = Snapshot();
        b["ShootButton"].Release(false);
        Assert.False(w.Input.fireHold);
        w.Engine.Input.SetPointerButton(PointerButton.Left, true);
        w.Engine.Input.PointerCaptured = true;
        w.Frames(1);
        var mouseFire = Snapshot();
        w.Engine.Input.SetPointerButton(PointerButton.Left, false);
        w.Frames(1);
        Assert.False(w.Input.fireHold);
        Assert.True(touchFire.fire);
        Assert.Equal(touchFire, mouseFire);

        // Zoom is a toggle on touch: the first tap leaves zoomHold set after release, the second
        // clears it. It must be clear before the right mouse button, which zooms only while held,
        // is compared.
        b["ZoomButton"].Press();
        b["ZoomButton"].Release(true);
        var touchZoom = Snapshot();
        b["ZoomButton"].Press();
        b["ZoomButton"].Release(true);
        Assert.False(w.Input.zoomHold);
        w.Engine.Input.SetPointerButton(PointerButton.Right, true);
        w.Frames(1);
        var mouseZoom = Snapshot();
        w.Engine.Input.SetPointerButton(PointerButton.Right, false);
        w.Frames(1);
        Assert.True(touchZoom.zoom);
        Assert.Equal(touchZoom, mouseZoom);
        Assert.False(w.Input.zoomHold);

        b["ReloadButton"].Press();
        var touchReload = Snapshot();
        // reloadPress is a pulse that clears itself within 0.3 s; waiting it out means the key's
        // snapshot shows its own press, not a leftover of the button's.
        w.Seconds(0.3);
        Assert.False(w.Input.reloadPress);
        w.Engine.Input.SetKey(Key.R, true);
        w.Frames(1);
        var keyReload = Snapshot();
        w.Engine.Input.SetKey(Key.R, false);
        Assert.True(touchReload.reload);
        Assert.Equal(touchReload, keyReload);
        w.Seconds(0.3);
        Assert.False(w.Input.reloadPress);
    }

    [Fact]
    public void The_touch_controls_hide_while_the_mouse_is_used_and_return_on_a_touch()
    {
        var (w, t) = Touch();
        w.Engine.Input.SetKey(Key.W, true);
        w.Frames(1);
        Assert.False(t.Stick.ActiveInHierarchy);
        w.Engine.Input.SetKey(Key.W, false);
        w.Engine.Input.SetTouch(5, Screen(640, 400));
        w.Frames(1);
        Assert.True(t.Stick.ActiveInHierarchy);
        Assert.True(t.Buttons["ShootButton"].ActiveInHierarchy);
    }

    [Fact]
    public void Keys_move_and_sprint_through_the_record_and_let_go_on_release()
    {
        var w = PlayerWorld.Start("AK47");
        var s = w.Engine.Input;
        s.SetKey(Key.W, true);
        s.SetKey(Key.A, true);
        s.SetKey(Key.LeftShift, true);
        w.Frames(1);
        Assert.Equal(1f, w.Input.moveY);
        Assert.Equal(-1f, w.Input.moveX);
        Assert.True(w.Input.sprintHold);
        s.SetKey(Key.W, false);
        s.SetKey(Key.A, false);
        s.SetKey(Key.LeftShift, false);
        w.Frames(1);
        Assert.Equal(0f, w.Input.moveY);
        Assert.Equal(0f, w.Input.moveX);
        Assert.False(w.Input.sprintHold);
        // an idle keyboard leaves the record to other writers (the scripted walk)
        w.Input.moveY = 0.5f;
        w.Frames(3);
        Assert.Equal(0.5f, w.Input.moveY);
    }

    [Fact]
    public void Gamepad_sticks_have_a_dead_zone_and_reach_full_deflection()
    {
        // The arguments are the stick, the dead zone and an exponent. (0.1, 0.05) is about 0.112
        // long, under 0.15, so it gives zero.
        Assert.Equal(Vector2.Zero, DesktopControls.Shape(new Vector2(0.1f, 0.05f), 0.15f, 1.8f));
        var full = DesktopControls.Shape(new Vector2(1, 0), 0.15f, 1.8f);
        Assert.Equal(1f, full.X, 4);
        // Past the dead zone the range is rescaled to start from zero: (0.575 - 0.15) / (1 - 0.15)
        // is 0.5, which raised to 1.8 gives about 0.287.
        var half = DesktopControls.Shape(new Vector2(0.575f, 0), 0.15f, 1.8f);
        Assert.Equal(MathF.Pow(0.5f, 1.8f), half.X, 3);
    }

    [Fact]
    public void A_rebinding_is_stored_and_restored_and_never_leaves_two_actions_on_one_key()
    {
        var store = new MemoryStoredSettings();
        var b = ControlBindings.Load(store);
        b.Rebind(ControlAction.Reload, ControlBinding.Of(Key.T));
        // Jump takes C and Crouch comes out holding Space, so the action that lost its key still
        // has one of its own.
        b.Rebind(ControlAction.Jump, ControlBinding.Of(Key.C));
        Assert.Equal(ControlBinding.Of(Key.Space), b[ControlAction.Crouch]);
        b.Save(store);
        var again = ControlBindings.Load(store);
        Assert.Equal(ControlBinding.Of(Key.T), again[ControlAction.Reload]);
        Assert.Equal(ControlBinding.Of(Key.C), again[ControlAction.Jump]);
        Assert.Equal(ControlBinding.Of(Key.Space), again[ControlAction.Crouch]);
        Assert.Equal(ControlBinding.Of(PointerButton.Left), again[ControlAction.Fire]);

        // A stored name that matches no key falls back to the left button instead of failing the
        // load or leaving Fire unbound.
        store.SetString(ControlBindings.KeyPrefix + ControlAction.Fire, "Key:NoSuchKey");
        Assert.Equal(ControlBinding.Of(PointerButton.Left), ControlBindings.Load(store)[ControlAction.Fire]);
    }

    [Fact]
    public void A_rebound_key_drives_the_game_after_a_restart()
    {
        // The binding is handed in with the starting settings, which puts the world in the state
        // of a restart after rebinding.
        var w = PlayerWorld.Start("AK47", [new(ControlBindings.KeyPrefix + ControlAction.Reload, StoredValue.Of("Key:T"))]);
        w.Active.bulletsLeft = 3;
        w.Engine.Input.SetKey(Key.R, true);
        w.Frames(2);
        // R must do nothing now; otherwise its reload could still be running when T is tried and
        // the last check would prove nothing.
        Assert.False(w.Active.ReloadRunning);
        w.Engine.Input.SetKey(Key.R, false);
        w.Engine.Input.SetKey(Key.T, true);
        w.Frames(2);
        Assert.True(w.Active.ReloadRunning);
    }
}

public sealed class ControlsScreenTests
{
    [Fact]
    public void Picking_an_action_and_pressing_a_key_rebinds_it_and_stores_it()
    {
        var w = PlayerWorld.Start("AK47");
        var screen = ControlsScreen.Build(w.Ui.Owner, w.Canvas, w.Rig.Controls);
        screen.Open();
        w.Frames(1);
        screen.buttons[ControlAction.Reload].Click();
        Assert.Equal(ControlAction.Reload, screen.capturing);
        // Controls are suspended while a key is awaited, so that the key chosen does not also act
        // in the game.
        Assert.True(w.Rig.Controls.Suspended);
        w.Engine.Input.SetKey(Key.T, true);
        w.Frames(1);
        w.Engine.Input.SetKey(Key.T, false);
        Assert.Null(screen.capturing);
        Assert.Equal("T", screen.labels[ControlAction.Reload].Text);
        Assert.Equal("Key:T", w.Store.GetString(ControlBindings.KeyPrefix + ControlAction.Reload));
        screen.Back();
        Assert.False(w.Rig.Controls.Suspended);
        Assert.False(screen.IsOpen);
    }
}

public sealed class GamepadAndKeyTests
{
    [Fact]
    public void The_right_trigger_fires_the_left_trigger_zooms_and_X_reloads_like_the_touch_buttons()
    {
        var w = PlayerWorld.Start("AK47");
        var s = w.Engine.Input;
        s.GamepadConnected = true;
        s.RightTrigger = 0.9f;
        w.Frames(1);
        Assert.True(w.Input.fireHold);
        // Easing from 0.9 to 0.4 keeps the trigger held and 0.1 releases it, so the release point
        // lies somewhere between 0.1 and 0.4.
        s.RightTrigger = 0.4f;
        w.Frames(1);
        Assert.True(w.Input.fireHold);
        s.RightTrigger = 0.1f;
        w.Frames(1);
        Assert.False(w.Input.fireHold);

        s.LeftTrigger = 1f;
        w.Frames(1);
        Assert.True(w.Input.zoomHold);
        s.LeftTrigger = 0f;
        w.Frames(1);
        Assert.False(w.Input.zoomHold);

        w.Active.bulletsLeft = 4;
        w.Seconds(0.3);
        s.SetGamepadButton(GamepadButton.West, true);
        w.Frames(1);
        // The button is up again before the check, so a one-frame press is enough to start a
        // reload that carries on by itself.
        s.SetGamepadButton(GamepadButton.West, false);
        w.Frames(2);
        Assert.True(w.Active.ReloadRunning);
    }

    [Fact]
    public void The_left_stick_moves_and_the_right_stick_turns_through_the_dead_zone()
    {
        var w = PlayerWorld.Start("AK47");
        var s = w.Engine.Input;
        s.GamepadConnected = true;
        // Both sticks are off centre by 0.1, inside the dead zone, and the record must read
        // exactly zero so that a stick resting badly does not drift.
        s.LeftStick = new Vector2(0, 0.1f);
        s.RightStick = new Vector2(0.1f, 0);
        w.Frames(2);
        Assert.Equal(0f, w.Input.moveY);
        Assert.Equal(0f, w.Input.lookX);
        s.LeftStick = new Vector2(0, 1);
        s.RightStick = new Vector2(1, 0);
        w.Frames(2);
        Assert.Equal(1f, w.Input.moveY, 3);
        Assert.True(w.Input.lookX > 0);
        float turned = w.Rig.Look.rotationX;
        Assert.True(turned > 0);
        // Centring the sticks must write zeros; a record left at its last value would keep the
        // player walking and turning.
        s.LeftStick = Vector2.Zero;
        s.RightStick = Vector2.Zero;
        w.Frames(2);
        Assert.Equal(0f, w.Input.moveY);
        Assert.Equal(0f, w.Input.lookX);
    }

    [Fact]
    public void The_F_key_holds_the_trigger_like_the_fire_button()
    {
        var w = PlayerWorld.Start("AK47");
        w.Engine.Input.SetKey(Key.F, true);
        w.Frames(1);
        Assert.True(w.Input.fireHold);
        w.Engine.Input.SetKey(Key.F, false);
        w.Frames(1);
        Assert.False(w.Input.fireHold);
    }

    [Fact]
    public void Shift_while_reloading_interrupts_the_reload()
    {
        var w = PlayerWorld.Start("AK47");
        w.Active.bulletsLeft = 10;
        w.Engine.Input.SetKey(Key.R, true);
        w.Frames(1);
        w.Engine.Input.SetKey(Key.R, false);
        // The reload is still under way after 0.3 s, which leaves something to interrupt. The
        // count stays at 10 afterwards, so a broken-off reload adds no rounds.
        w.Seconds(0.3);
        Assert.True(w.Active.Reloading);
        w.Engine.Input.SetKey(Key.W, true);
        w.Engine.Input.SetKey(Key.LeftShift, true);
        w.Frames(4);
        Assert.False(w.Active.Reloading);
        Assert.Equal(10, w.Active.bulletsLeft);
    }
}
