// UI model: hit testing with anchors across resolutions, pointer routing into controls, focus navigation, joystick.
using System.Numerics;
using DeadCircle.Engine.Hosting;
using DeadCircle.Engine.Input;
using DeadCircle.Engine.UI;

namespace DeadCircle.Engine.Tests.UI;

/// <summary>
/// Exercises the UI model at two levels. Tests built on Setup feed a standalone UISystem with Down,
/// Move, Up, Navigate and Submit calls, so no frame has to pass; tests built on HeadlessHost set
/// raw touch, mouse, key or pad state and need a Step before the UI reacts. Positions are screen
/// pixels with Y growing downward, and the expected ones are worked out from anchors, sizes and the
/// canvas scale. Two small classes after the main one cover a canvas tied to a scene object and the
/// fill and sizing of images.
/// </summary>
public class UITests
{
    /// <summary>
    /// At the default size the canvas scale is 1, so layout units equal pixels. Other sizes are
    /// scaled by an even blend of the width and height ratios.
    /// </summary>
    static (UISystem Ui, UICanvas Canvas) Setup(float width = 1280, float height = 720)
    {
        var ui = new UISystem();
        var canvas = ui.AddCanvas(new UICanvas { ReferenceResolution = new Vector2(1280, 720), MatchWidthOrHeight = 0.5f, ScreenSize = new Vector2(width, height) });
        return (ui, canvas);
    }

    // A 200 x 100 fire button 20 units in from the bottom-right corner.
    static UIButton FireButton(UIElement parent) =>
        (UIButton)parent.Add(new UIButton("fireBtn")).Place(new Vector2(1, 1), new Vector2(200, 100), new Vector2(-20, -20));

    /// <summary>
    /// At the reference size the button spans 1060..1260 x 600..700. At 2560 x 1080 the scale is
    /// about 1.732, so its right edge lies near 2525 and its left edge near 2179; x = 2540
    /// therefore falls in the gap.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1100, 650, true)]
    [InlineData(1280, 720, 1270, 710, false)]      // in the 20-unit gap by the corner
    [InlineData(1280, 720, 1050, 650, false)]
    [InlineData(1920, 1080, 1600, 1000, true)]     // scale 1.5: spans 1590..1890 x 900..1050
    [InlineData(1920, 1080, 1100, 650, false)]     // where it sat at the reference size
    [InlineData(1920, 1080, 1895, 1000, false)]
    [InlineData(2560, 1080, 2500, 1000, true)]     // wide screen: anchored to the right edge, not stretched
    [InlineData(2560, 1080, 2540, 1000, false)]
    public void Anchored_button_is_hit_where_it_is_drawn_at_each_resolution(float w, float h, float x, float y, bool hit)
    {
        var (ui, canvas) = Setup(w, h);
        var button = FireButton(canvas);
        Assert.Equal(hit, ui.HitTest(new Vector2(x, y)) == button);
        Assert.Equal(hit, ui.IsOverUI(new Vector2(x, y)));
    }

    [Fact]
    public void Canvas_scale_matches_width_and_height_logarithmically()
    {
        var (_, canvas) = Setup(2560, 1080);
        // The width ratio is 2 and the height ratio 1.5. Blending their logarithms evenly gives
        // sqrt(3), about 1.7321, where a plain average would give 1.75.
        Assert.Equal(MathF.Sqrt(2f * 1.5f), canvas.ScaleFactor, 4);
        canvas.MatchWidthOrHeight = 0f;
        Assert.Equal(2f, canvas.ScaleFactor, 4);
        canvas.MatchWidthOrHeight = 1f;
        Assert.Equal(1.5f, canvas.ScaleFactor, 4);
    }

    [Fact]
    public void Topmost_element_wins_and_groups_labels_and_inactive_elements_behave()
    {
        var (ui, canvas) = Setup();
        // Fills the canvas behind the button, so whenever the button stops taking the pointer the
        // hit falls through to this image and not to null.
        var back = canvas.Add(new UIImage("back")).Stretch();
        var front = (UIButton)canvas.Add(new UIButton("front")).Place(new Vector2(0.5f), new Vector2(200, 200));
        var label = front.Add(new UIText("label", "FIRE")).Stretch();
        var center = new Vector2(640, 360);

        Assert.Equal(front, ui.HitTest(center));            // the label takes no pointers itself
        Assert.False(label.TakesPointers);

        // Turning this off lets pointers pass through the button and its label, though both stay
        // active.
        front.GroupBlocksPointers = false;
        Assert.Equal(back, ui.HitTest(center));
        front.GroupBlocksPointers = true;

        front.SetActive(false);
        Assert.Equal(back, ui.HitTest(center));
        front.SetActive(true);

        // Later siblings are hit first, so moving the image to the end of the order makes it cover
        // the button.
        back.BringToFront();
        Assert.Equal(back, ui.HitTest(center));
    }

    [Fact]
    public void Scaled_and_rotated_elements_are_hit_on_their_drawn_shape()
    {
        var (ui, canvas) = Setup();
        // Unrotated, the bar spans 540..740 x 350..370, so a point 80 below the centre misses it.
        var e = canvas.Add(new UIImage("bar")).Place(new Vector2(0.5f), new Vector2(200, 20));
        Assert.Null(ui.HitTest(new Vector2(640, 440)));
        // A quarter turn about the centre makes it span 630..650 x 260..460: the point below now
        // hits, and one 60 to the right misses although the unrotated bar would have covered it.
        e.Rotation = MathF.PI / 2f;                       // now tall and thin
        Assert.Equal(e, ui.HitTest(new Vector2(640, 440)));
        Assert.Null(ui.HitTest(new Vector2(700, 360)));
        // Zero scale leaves no area to hit, even at the centre.
        e.Scale = new Vector2(0f);
        Assert.Null(ui.HitTest(new Vector2(640, 360)));
    }

    /// <summary>
    /// Subscribes to the three pointer events, so tests can check their order as well as their
    /// number; a click comes after the release.
    /// </summary>
    static (List<string> Log, UIButton Button) Logged(UIButton b)
    {
        var log = new List<string>();
        b.Pressed += () => log.Add("pressed");
        b.Released += () => log.Add("released");
        b.Clicked += () => log.Add("clicked");
        return (log, b);
    }

    [Fact]
    public void Click_only_when_released_over_the_button_and_every_press_gets_one_release()
    {
        var (ui, canvas) = Setup();
        var (log, button) = Logged(FireButton(canvas));
        var inside = new Vector2(1150, 650);

        ui.Down(1, inside);
        Assert.True(button.IsPressed);
        // Leaving the button before letting go cancels the click, but the release must still
        // arrive or a held action would never stop.
        ui.Move(1, new Vector2(300, 300));
        ui.Up(1, new Vector2(300, 300), completed: true);
        Assert.Equal(["pressed", "released"], log);

        log.Clear();
        ui.Down(1, inside);
        // Still inside the button at x = 1180: a small slip of the finger does not lose the click.
        ui.Move(1, inside + new Vector2(30, 0));
        ui.Up(1, inside + new Vector2(30, 0), completed: true);
        Assert.Equal(["pressed", "released", "clicked"], log);

        log.Clear();
        // The pointer has to go down on the button to press it; sliding on from outside neither
        // presses nor clicks.
        ui.Down(2, new Vector2(300, 300));                 // pressed elsewhere, slid onto the button
        ui.Move(2, inside);
        ui.Up(2, inside, completed: true);
        Assert.Empty(log);

        ui.Down(3, inside);
        ui.Up(3, inside, completed: false);                // cancelled touch
        Assert.Equal(["pressed", "released"], log);
    }

    [Fact]
    public void Held_button_hidden_or_disabled_is_released_without_a_click()
    {
        var host = new HeadlessHost();
        var ui = UISystem.For(host.Engine);
        var canvas = ui.AddCanvas(new UICanvas());
        var (log, button) = Logged(FireButton(canvas));

        // The finger goes down on the button, and the later SetTouch keeps it there, so the
        // release below comes from hiding the button and not from lifting the finger.
        host.Input.SetTouch(7, new Vector2(1150, 650));
        host.Step();
        Assert.True(button.IsPressed);
        button.SetActive(false);
        host.Input.SetTouch(7, new Vector2(1150, 650));
        host.Step();
        Assert.False(button.IsPressed);
        Assert.Equal(["pressed", "released"], log);

        button.SetActive(true);
        button.Interactable = false;
        // The old touch is ended first, and the next one has a new id, so it is a fresh press on
        // the disabled button.
        host.Input.EndTouch(7);
        host.Step();
        host.Input.SetTouch(8, new Vector2(1150, 650));
        host.Step();
        Assert.Equal(["pressed", "released"], log);         // a disabled button takes no press
    }

    [Fact]
    public void Two_fingers_hold_two_buttons_independently_and_the_mouse_routes_too()
    {
        var host = new HeadlessHost();
        var ui = UISystem.For(host.Engine);
        var canvas = ui.AddCanvas(new UICanvas());
        var fire = FireButton(canvas);
        // Anchored to the bottom-left corner it spans 20..170 x 550..700, which holds the point
        // (80, 620) used by both the finger and the mouse.
        var walk = (UIButton)canvas.Add(new UIButton("walkBtn")).Place(new Vector2(0, 1), new Vector2(150, 150), new Vector2(20, -20));
        int clicks = 0;
        walk.Clicked += () => clicks++;

        host.Input.SetTouch(0, new Vector2(1150, 650));
        host.Input.SetTouch(1, new Vector2(80, 620));
        host.Step();
        Assert.True(fire.IsPressed && walk.IsPressed);
        Assert.True(ui.IsPointerOverUI(0));

        // Lifting one finger must release only the button that finger holds; presses are tracked
        // per pointer id.
        host.Input.EndTouch(0);
        host.Step();
        Assert.False(fire.IsPressed);
        Assert.True(walk.IsPressed);

        // The touch ends in the same frame as the mouse goes down on the same button. Lifting the
        // finger gives the first click and releasing the mouse the second.
        host.Input.EndTouch(1);
        host.Input.MovePointer(new Vector2(80, 620));
        host.Input.SetPointerButton(PointerButton.Left, true);
        host.Step();
        host.Input.SetPointerButton(PointerButton.Left, false);
        host.Step();
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void Slider_follows_the_drag_within_its_range()
    {
        var (ui, canvas) = Setup();
        // Centred and 400 wide, the slider spans x 440..840. The middle gives 0.2 + 0.5 * 0.8 =
        // 0.6.
        var slider = (UISlider)canvas.Add(new UISlider("sensitivity") { MinValue = 0.2f, MaxValue = 1f }).Place(new Vector2(0.5f), new Vector2(400, 40));
        float? changed = null;
        slider.ValueChanged += v => changed = v;
        ui.Down(0, new Vector2(440, 360));                  // left end
        Assert.Equal(0.2f, slider.Value, 4);
        ui.Move(0, new Vector2(640, 360));
        Assert.Equal(0.6f, slider.Value, 4);
        // The pointer has left the slider, but the drag keeps hold of it and the value stops at
        // MaxValue.
        ui.Move(0, new Vector2(2000, 360));                 // past the end
        Assert.Equal(1f, slider.Value, 4);
        ui.Up(0, new Vector2(2000, 360), true);
        Assert.Equal(1f, changed);

        // A second Down with the same id must end the first press. The slider is let go without
        // following the new position, which would have pulled the value to 0.2.
        ui.Down(5, new Vector2(640, 360));
        ui.Down(5, new Vector2(100, 100));                  // its release was lost; the new press lands elsewhere
        Assert.Equal(0.6f, slider.Value, 4);
        Assert.False(slider.IsPressed);
    }

    [Fact]
    public void Arrows_move_focus_within_the_top_screen_and_Enter_clicks()
    {
        var (ui, canvas) = Setup();
        var menu = canvas.Add(new UIElement("mainMenu")).Stretch();
        var play = (UIButton)menu.Add(new UIButton("play")).Place(new Vector2(0.3f, 0.4f), new Vector2(160, 60));
        var shop = (UIButton)menu.Add(new UIButton("shop")).Place(new Vector2(0.7f, 0.4f), new Vector2(160, 60));
        var quit = (UIButton)menu.Add(new UIButton("quit")).Place(new Vector2(0.3f, 0.7f), new Vector2(160, 60));
        // Added after the main menu, so it covers it; navigation sees only the buttons of this
        // topmost full-size element.
        var settings = canvas.Add(new UIElement("settings")).Stretch();
        var back = (UIButton)settings.Add(new UIButton("back")).Place(new Vector2(0.5f), new Vector2(160, 60));
        int quitClicks = 0;
        quit.Clicked += () => quitClicks++;

        // With nothing focused, the first move only picks a button and does not travel from one.
        ui.Navigate(new Vector2(1, 0));
        Assert.Equal(back, ui.Focused);                     // the settings screen is on top
        settings.SetActive(false);

        // The focused button has just been hidden, so navigation starts afresh in the menu.
        ui.Navigate(new Vector2(1, 0));
        Assert.Equal(play, ui.Focused);                     // first in reading order
        ui.Navigate(new Vector2(1, 0));
        Assert.Equal(shop, ui.Focused);
        ui.Navigate(new Vector2(1, 0));
        Assert.Equal(shop, ui.Focused);                     // nothing further right
        // Quit is not straight below shop but down and to the left; a move accepts such a target
        // when it lies in the asked direction.
        ui.Navigate(new Vector2(0, 1));
        Assert.Equal(quit, ui.Focused);                     // below-left is the only thing below
        ui.Submit();
        Assert.Equal(1, quitClicks);

        // The focused button is now disabled, and navigation must still find its way out of it.
        quit.Interactable = false;
        ui.Navigate(new Vector2(0, -1));
        Assert.Equal(play, ui.Focused);

        int playClicks = 0, backClicks = 0;
        play.Clicked += () => playClicks++;
        back.Clicked += () => backClicks++;
        settings.SetActive(true);                           // opened over the focused button
        // The old focus lies under the opened screen, so this submit only moves the focus to the
        // top. Without that rule Enter would click a covered button; the second submit does the
        // click.
        ui.Submit();
        Assert.Equal(0, playClicks);
        Assert.Equal(back, ui.Focused);
        ui.Submit();
        Assert.Equal(1, backClicks);
    }

    [Fact]
    public void Keyboard_and_pad_drive_navigation_through_the_engine()
    {
        var host = new HeadlessHost();
        var ui = UISystem.For(host.Engine);
        var canvas = ui.AddCanvas(new UICanvas());
        var a = (UIButton)canvas.Add(new UIButton("a")).Place(new Vector2(0.25f, 0.5f), new Vector2(100, 50));
        var b = (UIButton)canvas.Add(new UIButton("b")).Place(new Vector2(0.75f, 0.5f), new Vector2(100, 50));
        int clicks = 0;
        b.Clicked += () => clicks++;

        // The first press gives focus to the leftmost button, as nothing was focused before.
        host.Input.SetKey(Key.Right, true);
        host.Step();
        Assert.Equal(a, ui.Focused);
        // Further repeats while the key is held change nothing once b is reached, since no button
        // lies to its right.
        host.Step(30);                                      // held: repeats after the delay
        Assert.Equal(b, ui.Focused);
        host.Input.SetKey(Key.Right, false);
        host.Input.SetGamepadButton(GamepadButton.South, true);
        host.Step();
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Deflection is rescaled from the dead zone outward: (27.5 - 5) / (50 - 5) = 0.5. The drag
    /// (-30, 40) has length 50, so it is full deflection along (-0.6, 0.8), with Y flipped to -0.8.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(5f, 0f, 0f, 0f)]               // inside the dead zone (10 % of 50)
    [InlineData(50f, 0f, 1f, 0f)]
    [InlineData(0f, -50f, 0f, 1f)]             // screen up is stick up
    [InlineData(100f, 0f, 1f, 0f)]             // beyond the range: clamped
    [InlineData(27.5f, 0f, 0.5f, 0f)]          // halfway between dead zone and edge
    [InlineData(-30f, 40f, -0.6f, -0.8f)]      // full deflection on a diagonal keeps unit length
    public void Joystick_axes_from_a_drag_inside_its_area(float dx, float dy, float x, float y)
    {
        var (ui, canvas) = Setup();
        var stick = (VirtualJoystick)canvas.Add(new VirtualJoystick { HandleRange = 50f }).Place(new Vector2(0, 1), new Vector2(200, 200), new Vector2(50, -50));
        // The stick's area is 50..250 x 470..670. Pressing exactly at its centre makes the drag
        // equal to the offset from the centre.
        var center = new Vector2(150, 570);
        ui.Down(4, center);
        ui.Move(4, center + new Vector2(dx, dy));
        Assert.Equal(x, stick.Horizontal, 3);
        Assert.Equal(y, stick.Vertical, 3);
        // The small allowance covers float rounding on the diagonal.
        Assert.True(stick.Axes.Length() <= 1.0001f);
        ui.Up(4, center + new Vector2(dx, dy), true);
        Assert.Equal(Vector2.Zero, stick.Axes);
    }

    [Fact]
    public void Joystick_ignores_drags_that_began_outside_it_and_follows_input_touches()
    {
        var host = new HeadlessHost();
        var ui = UISystem.For(host.Engine);
        var canvas = ui.AddCanvas(new UICanvas());
        var stick = (VirtualJoystick)canvas.Add(new VirtualJoystick { HandleRange = 50f }).Place(new Vector2(0, 1), new Vector2(200, 200), new Vector2(50, -50));

        host.Input.SetTouch(1, new Vector2(640, 360));
        host.Step();
        host.Input.SetTouch(1, new Vector2(150, 570));
        host.Step();
        Assert.Equal(Vector2.Zero, stick.Axes);

        // The first finger is still down, so the stick has to follow the second by its id. Moving
        // it 50 pixels up equals HandleRange and gives full deflection.
        host.Input.SetTouch(2, new Vector2(150, 570));
        host.Step();
        host.Input.SetTouch(2, new Vector2(150, 520));
        host.Step();
        Assert.Equal(1f, stick.Vertical, 3);
        host.Input.EndTouch(2);
        host.Step();
        Assert.Equal(0f, stick.Vertical);
    }
}

/// <summary>
/// Ties a canvas to the life of its scene object: deactivating the object while a finger holds a
/// button releases that button without a click and takes the canvas out of hit testing, and
/// activating it again brings the canvas back.
/// </summary>
public class UICanvasHostTests
{
    [Fact]
    public void Canvas_follows_its_object_and_a_held_button_is_released_when_it_goes()
    {
        var host = new HeadlessHost();
        var hud = host.Engine.Scenes.Active.Create("HUD").Add<UICanvasHost>();
        var fire = (UIButton)hud.Canvas.Add(new UIButton("fireBtn")).Place(new Vector2(0.5f), new Vector2(100, 100));
        int released = 0, clicked = 0;
        fire.Released += () => released++;
        fire.Clicked += () => clicked++;
        var ui = UISystem.For(host.Engine);

        host.Input.SetTouch(0, new Vector2(640, 360));
        host.Step();
        Assert.True(fire.IsPressed);
        // No Step follows before the checks, so the release has to happen inside SetActive itself;
        // waiting for the next frame would leave the button held.
        hud.Owner.SetActive(false);
        Assert.Equal(1, released);
        Assert.Equal(0, clicked);
        Assert.False(ui.IsOverUI(new Vector2(640, 360)));

        hud.Owner.SetActive(true);
        Assert.Equal(fire, ui.HitTest(new Vector2(640, 360)));
    }
}

/// <summary>
/// Checks that image values stay usable when the data behind them is not: fill amounts that are no
/// proper fraction, and sprites the catalogue does not know.
/// </summary>
public class UIImageTests
{
    /// <summary>
    /// Clamping alone is not enough: Math.Clamp passes NaN through, and would turn infinity into 1,
    /// where 0 is expected. Finite values are limited to 0..1.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(float.NaN, 0f)]                 // 0 / 0 rounds of ammunition
    [InlineData(float.PositiveInfinity, 0f)]
    [InlineData(-1f, 0f)]
    [InlineData(3f, 1f)]
    public void Fill_amount_stays_within_its_range(float value, float expected)
    {
        var image = new UIImage { FillMethod = FillMethod.Radial360, FillAmount = value };
        Assert.Equal(expected, image.FillAmount);
    }

    [Fact]
    public void Native_size_comes_from_the_sprite_catalogue_and_unknown_sprites_change_nothing()
    {
        var sprites = new UISpriteCatalog();
        sprites.Register("soundsOn", new Vector2(96, 64));
        var canvas = new UICanvas();
        var image = canvas.Add(new UIImage { Sprite = "soundsOn" });
        Assert.True(image.SizeToSprite(sprites));
        Assert.Equal(new Vector2(96, 64), image.Rect.Size);
        // The failed lookup returns false and leaves the size from the previous sprite, so a
        // missing entry does not collapse the image.
        image.Sprite = "soundsOff";
        Assert.False(image.SizeToSprite(sprites));
        Assert.Equal(new Vector2(96, 64), image.Rect.Size);
    }
}
