// Screens: default-button focus, order, Esc/B back, the canvas's pause on Esc/B/Start, code-held buttons.
using System.Numerics;
using DeadCircle.Engine.Hosting;
using DeadCircle.Engine.Input;
using DeadCircle.Engine.UI;

namespace DeadCircle.Engine.Tests.UI;

/// <summary>
/// Checks how screens share focus and back actions when driven by keys and pad buttons through a
/// headless engine. Fixture owns the host, a canvas living on a scene object, and a log to which
/// clicks and back actions append their names, so a test can compare what ran and in which order.
/// Its screens start hidden; a test shows them, steps the host so that input and focus are
/// processed, and then reads the focus or the log. The last two tests use a bare button and
/// element, without an engine.
/// </summary>
public class UIScreenTests
{
    sealed class Fixture
    {
        public readonly HeadlessHost Host = new();
        public readonly UICanvas Canvas;
        public readonly UISystem Ui;
        public readonly List<string> Log = new();

        public Fixture()
        {
            Canvas = Host.Engine.Scenes.Active.Create("HUD").Add<UICanvasHost>().Canvas;
            Ui = UISystem.For(Host.Engine);
            // Logged under its own name, so a press that falls through to the canvas can be told
            // from one handled by a screen.
            Canvas.Back = () => Log.Add("pause");
        }

        /// <summary>
        /// Builds a hidden screen with two buttons. The default one sits lower (0.7) than the other
        /// (0.3) and is added second, so focus on it can only come from DefaultButton and not from
        /// reading or tree order.
        /// </summary>
        public (UIScreen Screen, UIButton Main, UIButton Other) Screen(string name, int order)
        {
            var s = Canvas.Add(new UIScreen(name) { Order = order, Back = () => Log.Add(name + ".back") });
            var other = (UIButton)s.Add(new UIButton(name + ".other")).Place(new Vector2(0.5f, 0.3f), new Vector2(200, 60));
            var main = (UIButton)s.Add(new UIButton(name + ".main")).Place(new Vector2(0.5f, 0.7f), new Vector2(200, 60));
            main.Clicked += () => Log.Add(name + ".main");
            other.Clicked += () => Log.Add(name + ".other");
            s.DefaultButton = main;
            s.SetActive(false);
            return (s, main, other);
        }

        /// <summary>
        /// One frame with the key down and one with it up, so a following tap counts as a new
        /// press. An action that wrongly repeats on the second frame would show in the log.
        /// </summary>
        public void Tap(Key key)
        {
            Host.Input.SetKey(key, true);
            Host.Step();
            Host.Input.SetKey(key, false);
            Host.Step();
        }

        public void Tap(GamepadButton button)
        {
            Host.Input.SetGamepadButton(button, true);
            Host.Step();
            Host.Input.SetGamepadButton(button, false);
            Host.Step();
        }
    }

    [Fact]
    public void A_shown_screen_focuses_its_default_button_so_the_first_Enter_presses_it()
    {
        var f = new Fixture();
        var (start, main, _) = f.Screen("start", 10);
        start.SetActive(true);
        f.Host.Step();
        Assert.Same(main, f.Ui.Focused);          // reading order would have picked the upper button
        f.Tap(Key.Enter);
        Assert.Equal(["start.main"], f.Log);
    }

    [Fact]
    public void The_higher_order_screen_is_on_top_whatever_its_place_in_the_tree()
    {
        var f = new Fixture();
        var (pause, pauseMain, _) = f.Screen("pause", 30);
        // Added and shown after the pause screen, so both tree order and showing order favour the
        // hint; only Order 30 against 25 puts pause on top.
        var (hint, _, _) = f.Screen("hint", 25);
        pause.SetActive(true);
        hint.SetActive(true);
        Assert.Same(pause, f.Ui.TopScreen());
        f.Host.Step();
        Assert.Same(pauseMain, f.Ui.Focused);
        f.Tap(Key.Up);
        Assert.Equal("pause.other", f.Ui.Focused?.Name);   // arrows stay inside the top screen
        f.Tap(GamepadButton.South);
        Assert.Equal(["pause.other"], f.Log);

        // The screen is still active here; zero alpha alone takes it out of the running.
        pause.GroupAlpha = 0f;                              // faded out counts as gone
        Assert.Same(hint, f.Ui.TopScreen());
    }

    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.Count)]      // the pad's B instead
    public void Back_runs_the_top_screens_action_and_hands_focus_to_the_screen_under_it(Key key)
    {
        var f = new Fixture();
        var (under, underMain, _) = f.Screen("under", 10);
        var (over, _, _) = f.Screen("over", 20);
        // Replaces the fixture's action with one that also closes the screen, as a real back
        // action would, to uncover the screen below.
        over.Back = () => { f.Log.Add("over.back"); over.SetActive(false); };
        under.SetActive(true);
        over.SetActive(true);
        f.Host.Step();
        // Key.Count is no real key here, only the mark for the gamepad case.
        if (key == Key.Escape) f.Host.Input.SetKey(Key.Escape, true);
        else f.Host.Input.SetGamepadButton(GamepadButton.East, true);
        f.Host.Step();
        // One entry only: the same press must not go on to the uncovered screen's back action or
        // to the canvas.
        Assert.Equal(["over.back"], f.Log);
        Assert.Same(underMain, f.Ui.Focused);       // at once, in the same frame
    }

    [Theory]
    [InlineData(Key.Escape, GamepadButton.Count)]
    [InlineData(Key.Count, GamepadButton.East)]
    [InlineData(Key.Count, GamepadButton.Start)]
    public void With_no_screen_up_Esc_B_or_Start_calls_the_canvas_back_once(Key key, GamepadButton pad)
    {
        var f = new Fixture();
        var (pause, pauseMain, _) = f.Screen("pause", 30);
        // The action opens a screen during the very press that called it. If that press were
        // handled again, "pause.back" would follow in the log.
        f.Canvas.Back = () => { f.Log.Add("pause"); pause.SetActive(true); };
        if (key != Key.Count) f.Tap(key); else f.Tap(pad);
        Assert.Equal(["pause"], f.Log);
        Assert.Same(pauseMain, f.Ui.Focused);
        // Start on a screen is not a back key: the screen stays.
        f.Tap(GamepadButton.Start);
        Assert.Equal(["pause"], f.Log);
    }

    [Fact]
    public void Code_can_hold_and_click_buttons_but_not_disabled_ones()
    {
        var b = new UIButton("fire");
        var log = new List<string>();
        b.Pressed += () => log.Add("down");
        b.Released += () => log.Add("up");
        b.Clicked += () => log.Add("click");
        b.Press();
        b.Press();                                  // a second press while held is not a second hold
        // The argument false lets go without a click, so only "up" is logged.
        b.Release(false);
        // Click plays a whole press: down, up, then click. This accounts for the last three log
        // entries, since the calls after disabling add nothing.
        b.Click();
        b.Interactable = false;
        b.Click();
        b.Press();
        Assert.Equal(["down", "up", "down", "up", "click"], log);
    }

    [Fact]
    public void Shown_event_fires_on_each_change_of_the_elements_own_switch()
    {
        var e = new UIElement("notice");
        var seen = new List<bool>();
        e.ActiveChanged += seen.Add;
        e.SetActive(false);
        // Setting the value it already has raises no event, hence two entries for three calls.
        e.SetActive(false);
        e.SetActive(true);
        Assert.Equal([false, true], seen);
    }
}
