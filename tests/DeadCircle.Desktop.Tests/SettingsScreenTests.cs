// The settings screen steps each value within its range, applies at once and saves when it closes.
using DeadCircle.Desktop;
using DeadCircle.Engine;
using DeadCircle.Engine.UI;
using Row = DeadCircle.Desktop.SettingsScreen.Row;

namespace DeadCircle.Desktop.Tests;

/// <summary>
/// Drives SettingsScreen both directly, through Change, Open and Close, and through the buttons and
/// texts it builds on a canvas. Fixture records what the screen reports through its two callbacks,
/// apply and save, so a test can check their arguments or count without a window. Tests that open
/// the screen first attach it to an engine's UISystem with a function that supplies the canvas. The
/// last test uses MenuFixture instead, because it needs the ad services and the store.
/// </summary>
[Collection("game log")]
public sealed class SettingsScreenTests
{
    sealed class Fixture
    {
        /// <summary>
        /// Each fixture has its own settings at their defaults, and several tests rely on those:
        /// 1280 x 720, a field of view of 60 and no frame cap.
        /// </summary>
        public readonly DesktopSettings Settings = new();
        public readonly List<bool> Applied = new();
        public int Saves;
        public readonly SettingsScreen Screen;
        /// <summary>
        /// The flag passed to apply says whether the window size is concerned; Applied keeps every
        /// call in order.
        /// </summary>
        public Fixture() => Screen = new SettingsScreen(Settings, resized => Applied.Add(resized), () => Saves++);
    }

    [Theory]
    [InlineData(Row.FieldOfView, 60f, +1, 65f)]
    [InlineData(Row.FieldOfView, 110f, +1, 110f)]
    [InlineData(Row.FieldOfView, 50f, -1, 50f)]
    [InlineData(Row.FieldOfView, 62f, +1, 65f)]     // an odd stored value snaps to the 5-degree steps
    [InlineData(Row.MasterVolume, 1f, +1, 1f)]
    [InlineData(Row.MasterVolume, 0.05f, -1, 0f)]
    [InlineData(Row.MasterVolume, 0f, -1, 0f)]
    public void Values_step_and_stop_at_their_ends(Row row, float start, int direction, float expected)
    {
        var f = new Fixture();
        switch (row)
        {
            case Row.FieldOfView: f.Settings.FieldOfView = start; break;
            default: f.Settings.MasterVolume = start; break;
        }
        f.Screen.Change(row, direction);
        float got = row switch { Row.FieldOfView => f.Settings.FieldOfView, _ => f.Settings.MasterVolume };
        Assert.Equal(expected, got, 4);
        // One apply without a resize is expected even when the value was already at its end and
        // did not move.
        Assert.Equal([false], f.Applied);
    }

    [Fact]
    public void Resolution_walks_the_list_from_an_unlisted_size_and_asks_for_a_resize()
    {
        var f = new Fixture();
        (f.Settings.Width, f.Settings.Height) = (1000, 700);
        // 1000 x 700 is not in the list, so the first step forward lands on entry 0 instead of
        // skipping past it.
        f.Screen.Change(Row.Resolution, +1);
        Assert.Equal(SettingsScreen.Resolutions[0], (f.Settings.Width, f.Settings.Height));
        f.Screen.Change(Row.Resolution, +1);
        Assert.Equal(SettingsScreen.Resolutions[1], (f.Settings.Width, f.Settings.Height));
        f.Screen.Change(Row.Resolution, -1);
        // The second step back starts from entry 0 and must stay there, not wrap round to the
        // largest size.
        f.Screen.Change(Row.Resolution, -1);
        Assert.Equal(SettingsScreen.Resolutions[0], (f.Settings.Width, f.Settings.Height));
        Assert.All(f.Applied, Assert.True);
    }

    [Fact]
    public void Frame_cap_runs_from_none_to_the_highest_and_toggles_flip()
    {
        var f = new Fixture();
        Assert.Equal(0, f.Settings.FrameCap);
        f.Screen.Change(Row.FrameCap, -1);
        Assert.Equal(0, f.Settings.FrameCap);
        // More presses than the list needs, to show that the cap stops at its last entry and does
        // not return to 0.
        for (int i = 0; i < 20; i++) f.Screen.Change(Row.FrameCap, +1);
        Assert.Equal(SettingsScreen.FrameCaps[^1], f.Settings.FrameCap);
        f.Screen.Change(Row.InvertY, +1);
        f.Screen.Change(Row.VSync, -1);
        Assert.True(f.Settings.InvertY);
        Assert.False(f.Settings.VSync);
    }

    static (GameEngine Engine, UICanvas Canvas) Level()
    {
        var engine = new GameEngine();
        // The scene builds nothing itself, so loading "s" again leaves no canvas until a test
        // creates one.
        engine.Scenes.Register("s", _ => { });
        var scene = engine.Scenes.Load("s");
        var canvas = scene.Create("Canvas").Add(new UICanvasHost()).Canvas;
        return (engine, canvas);
    }

    static UIScreen? TopScreen(GameEngine engine) => UISystem.For(engine).TopScreen();

    [Fact]
    public void It_opens_on_the_level_canvas_as_the_top_screen_and_Back_closes_and_saves_once()
    {
        var f = new Fixture();
        var (engine, canvas) = Level();
        f.Screen.AttachTo(UISystem.For(engine), () => canvas);
        f.Screen.Open();
        Assert.True(f.Screen.IsOpen);
        var top = TopScreen(engine);
        Assert.NotNull(top);
        Assert.Equal("DesktopSettings", top!.Name);
        Assert.Same(canvas, top.Canvas);
        Assert.Equal("1280 x 720", ((UIText)top.Find("Card/ResolutionValue")!).Text);

        // Esc on the top screen, as the canvas routes it.
        top.Back!();
        Assert.False(f.Screen.IsOpen);
        Assert.Null(TopScreen(engine));
        // Back has already closed and saved, so this second Close must not save again.
        f.Screen.Close();
        Assert.Equal(1, f.Saves);
        // Opening and closing alone must not apply anything, since no value changed.
        Assert.Empty(f.Applied);
        _ = engine;
    }

    [Fact]
    public void Its_buttons_change_the_value_shown_and_a_new_level_gets_a_new_screen()
    {
        var f = new Fixture();
        var (engine, canvas) = Level();
        // The lambda captures this variable, not its present value, so assigning it later changes
        // the canvas the screen gets at its next Open.
        UICanvas? current = canvas;
        f.Screen.AttachTo(UISystem.For(engine), () => current);
        f.Screen.Open();
        var card = TopScreen(engine)!.Find("Card")!;
        ((UIButton)card.Find("FieldOfViewMore")!).Click();
        Assert.Equal(65f, f.Settings.FieldOfView);
        // The card was looked up before the click, so this also shows that the text is updated in
        // place.
        Assert.Equal("65", ((UIText)card.Find("FieldOfViewValue")!).Text);

        // The level restarts: its canvas (and the screen on it) is gone.
        engine.Scenes.Load("s");
        // Nobody called Close: the screen has to notice by itself that its canvas went with the
        // old scene.
        Assert.False(f.Screen.IsOpen);
        var next = engine.Scenes.Active.Create("Canvas").Add(new UICanvasHost()).Canvas;
        current = next;
        f.Screen.Open();
        Assert.True(f.Screen.IsOpen);
        Assert.Equal("DesktopSettings", TopScreen(engine)!.Name);
        Assert.Same(next, TopScreen(engine)!.Canvas);
    }

    [Fact]
    public void Without_a_canvas_opening_does_nothing_and_Back_still_saves()
    {
        var f = new Fixture();
        f.Screen.Open();
        Assert.False(f.Screen.IsOpen);
        // AttachTo was never called here, so the Back row has to save without any screen to close.
        f.Screen.Change(Row.Back, +1);
        Assert.Equal(1, f.Saves);
    }

    [Fact]
    public void The_interstitials_switch_is_stored_at_once_and_the_house_cards_obey_it()
    {
        using var run = new MenuFixture();
        // The menu has to run before the ads manager is read, as Instance is taken to be set.
        run.Seconds(1);
        var ads = DeadCircle.Game.Services.AdsManager.Instance!;
        var house = (DeadCircle.Game.Services.HouseAds)ads.provider!;
        // With no gap between cards, only the switch decides whether one is shown.
        house.interstitialGap = 0;
        Assert.Equal("On", run.Screen.Value(Row.Interstitials));

        run.Screen.Open();
        var card = TopScreen(run.Boot.Engine)!.Find("Card")!;
        ((UIButton)card.Find("InterstitialsMore")!).Click();
        Assert.Equal("Off", ((UIText)card.Find("InterstitialsValue")!).Text);
        // The fallback is the opposite of the expected value, here and for the 1 below, so a key
        // that was never written fails the test.
        Assert.Equal(0, run.Store.GetInt(DeadCircle.Game.Services.ServiceKeys.Interstitials, 1));
        run.Screen.Close();
        ads.OnExitScreen();
        Assert.False(house.IsCardShown);

        // The More button turned the switch off and a step of -1 turns it on, so the row flips
        // whatever the direction.
        run.Screen.Change(Row.Interstitials, -1);
        Assert.Equal(1, run.Store.GetInt(DeadCircle.Game.Services.ServiceKeys.Interstitials, 0));
        ads.OnExitScreen();
        Assert.True(house.IsCardShown);
    }
}
