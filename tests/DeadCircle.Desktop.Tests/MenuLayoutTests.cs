// Every front-end screen at the window sizes a player has: each button on screen, none over another, every one
// reachable with the arrows alone from the one focused first, and the focused one never covered.
using System.Numerics;
using DeadCircle.Engine.Input;
using DeadCircle.Engine.UI;
using DeadCircle.Game.Frontend;
using DeadCircle.Game.Input;

namespace DeadCircle.Desktop.Tests;

/// <summary>
/// Runs each front-end screen at each window size through a MenuFixture. A test opens the screen,
/// collects the usable buttons of the topmost one with Collect, and compares their Bounds with the
/// canvas and with each other. It then walks the focus with the arrow directions and finally
/// hit-tests each button while it has the focus. Failure messages carry the screen, the size and
/// the button's name.
/// </summary>
[Collection(GameLogCollection.Name)]
public sealed class MenuLayoutTests
{
    /// <summary>
    /// Must stay a property: Build reads Openers, a static field initialised further down, which
    /// would still be null if this were a field with an initialiser. Twelve screens at six sizes
    /// give 72 cases.
    /// </summary>
    public static TheoryData<string, int, int> Cases => Build();

    static TheoryData<string, int, int> Build()
    {
        var d = new TheoryData<string, int, int>();
        // The three named sizes, then windows dragged to other shapes (the smallest allowed, tall, very wide).
        (int, int)[] sizes = [(1280, 720), (1920, 1080), (800, 600), (640, 360), (1000, 900), (2560, 1080)];
        foreach (var screen in Openers.Keys)
            foreach (var (w, h) in sizes) d.Add(screen, w, h);
        return d;
    }

    /// <summary>
    /// Each action starts from the main menu and takes the steps that lead to its screen, so their
    /// order matters. "welcome" first deletes the award key that the test stored, and "no cash"
    /// empties the purse before trying to buy a grenade.
    /// </summary>
    static readonly Dictionary<string, Action<MenuFixture>> Openers = new()
    {
        ["main"] = f => { },
        ["welcome"] = f => { f.Store.DeleteKey(StoredKeys.StartCashAwarded); f.Menu.GiveStartRewardPopup(); },
        ["missions"] = f => f.Menu.nextFromMainMenu(),
        ["levels"] = f => { f.Menu.nextFromMainMenu(); f.Built.Missions.MissionClicked(1); },
        ["loadout"] = f => { f.Menu.nextFromMainMenu(); f.Built.Missions.MissionClicked(1); f.Menu.openLoadout(); },
        ["weapons"] = f => { f.Menu.nextFromMainMenu(); f.Built.Missions.MissionClicked(1); f.Menu.openLoadout(); f.Built.Loadout.openGunSelector(); },
        ["no cash"] = f => { f.Menu.nextFromMainMenu(); f.Built.Missions.MissionClicked(1); f.Menu.openLoadout(); f.Store.SetInt(StoredKeys.Dollars, 0); f.Built.Loadout.buyGrenadeOnClick(); },
        ["settings"] = f => f.Menu.settingsOnClick(),
        ["controls"] = f => { f.Menu.settingsOnClick(); f.Boot.Engine.Scenes.Active.FindComponent<ControlsScreen>()!.Open(); },
        ["desktop settings"] = f => { f.Menu.settingsOnClick(); f.Screen.Open(); },
        ["exit"] = f => f.Menu.ShowExitUi(),
        ["agent intro"] = f => f.Boot.Engine.Scenes.Load(FrontendSceneNames.AgentIntro),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_button_is_on_screen_apart_reachable_by_arrows_and_its_focus_visible(string name, int width, int height)
    {
        // Marks the start cash as already awarded, so the welcome popup is left to its own case.
        using var f = new MenuFixture(prepare: s => s.SetInt(StoredKeys.StartCashAwarded, 1));
        f.Host.Input.ScreenSize = new Vector2(width, height);
        f.Seconds(2.2);
        Openers[name](f);
        f.Seconds(1.0); // tweens and entrances settle

        var ui = UISystem.For(f.Boot.Engine);
        var top = ui.TopScreen();
        Assert.NotNull(top);
        var canvas = top!.Canvas!;
        // The fixture has already stepped a frame before the window size was set, so this confirms
        // that the canvas took up the new size.
        Assert.Equal(new Vector2(width, height), canvas.ScreenSize);
        var buttons = new List<UISelectable>();
        Collect(top, buttons);
        Assert.NotEmpty(buttons);
        // Bounds are in canvas units, which can differ from window pixels, so the limit is the
        // canvas size and not the width and height of the case.
        var size = canvas.CanvasSize;

        foreach (var b in buttons)
        {
            var r = Bounds(b);
            Assert.True(r.Min.X >= 0 && r.Min.Y >= 0 && r.Max.X <= size.X && r.Max.Y <= size.Y,
                $"{name} at {width}x{height}: {b.Name} at {r} is off the {size} canvas");
        }
        for (int i = 0; i < buttons.Count; i++)
            for (int j = i + 1; j < buttons.Count; j++)
            {
                var a = Bounds(buttons[i]); var c = Bounds(buttons[j]);
                // Overlap is the smaller far edge minus the larger near edge. Spans 10 to 110 and
                // 100 to 200 give 10; a gap gives a negative number. Buttons collide only if both
                // axes exceed half a unit, so touching edges pass.
                float ox = MathF.Min(a.Max.X, c.Max.X) - MathF.Max(a.Min.X, c.Min.X), oy = MathF.Min(a.Max.Y, c.Max.Y) - MathF.Max(a.Min.Y, c.Min.Y);
                Assert.False(ox > 0.5f && oy > 0.5f, $"{name} at {width}x{height}: {buttons[i].Name} and {buttons[j].Name} overlap");
            }

        // What the first arrow or Enter lands on, then everything the arrows lead to from there.
        ui.Navigate(new Vector2(0, 1));
        // The first press may leave the focus empty or on something outside the collected buttons,
        // so one more is allowed.
        if (ui.Focused == null || !buttons.Contains(ui.Focused)) ui.Navigate(new Vector2(0, 1));
        Assert.NotNull(ui.Focused);
        // Breadth-first search over focus moves. An element is queued only when it is first seen,
        // so loops in the navigation still end.
        var seen = new HashSet<UISelectable> { ui.Focused! };
        var queue = new Queue<UISelectable>(seen);
        Vector2[] directions = [new(0, 1), new(0, -1), new(1, 0), new(-1, 0)];
        while (queue.Count > 0)
        {
            var from = queue.Dequeue();
            foreach (var dir in directions)
            {
                // Navigate moves on from the current focus, so it has to be put back before each
                // direction is tried.
                ui.SetFocus(from);
                ui.Navigate(dir);
                if (ui.Focused is { } to && seen.Add(to)) queue.Enqueue(to);
            }
        }
        Assert.All(buttons, b => Assert.True(seen.Contains(b), $"{name} at {width}x{height}: {b.Name} cannot be reached with the arrows"));

        // The focus ring is drawn on the button's edge: the button must be the topmost thing where it is.
        foreach (var b in buttons)
        {
            ui.SetFocus(b);
            // HitTest takes screen coordinates, so the centre of the canvas box is converted
            // first.
            var hit = canvas.HitTest(canvas.CanvasToScreen(Bounds(b).Center));
            // A hit on a child, such as a label inside the button, counts as the button itself.
            // Hitting nothing fails.
            Assert.True(hit == b || IsInside(hit, b), $"{name} at {width}x{height}: the focused {b.Name} is covered by {hit?.Name ?? "nothing"}");
        }
    }

    /// <summary>
    /// Walks up the parents from e, with e itself included; null gives false.
    /// </summary>
    static bool IsInside(UIElement? e, UIElement of)
    {
        for (var p = e; p != null; p = p.Parent) if (p == of) return true;
        return false;
    }

    /// <summary>
    /// A hidden, non-interactable or fully transparent element ends the descent, so its whole
    /// subtree is left out. An unusable selectable is only skipped itself, and its children are
    /// still visited.
    /// </summary>
    static void Collect(UIElement e, List<UISelectable> into)
    {
        if (!e.ActiveSelf || !e.GroupInteractable || e.EffectiveAlpha <= 0f) return;
        if (e is UISelectable { IsUsable: true, Navigable: true } s) into.Add(s);
        foreach (var k in e.Children) Collect(k, into);
    }

    /// <summary>
    /// Takes the smallest and largest coordinates of the four corners, so the box is right whatever
    /// their order and encloses a rotated element too.
    /// </summary>
    static UIRect Bounds(UIElement e)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        e.GetCanvasCorners(c);
        float x0 = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X)), x1 = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
        float y0 = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y)), y1 = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
        return new UIRect(x0, y0, x1 - x0, y1 - y0);
    }
}
