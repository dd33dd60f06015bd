// Every in-game screen as the window draws it, from the UI model and the colours the renderer fills with: each text
// readable (4.5:1 against what lies behind it, the world behind taken at its brightest and darkest), everything on
// the canvas, no two controls (or a thumb control and a HUD panel) over each other, the settings card hiding the
// pause screen under it, and a held touch button showing that it is held.
using System.Numerics;
using DeadCircle.Desktop;
using DeadCircle.Desktop.Rendering;
using DeadCircle.Engine.Hosting;
using DeadCircle.Engine.Input;
using DeadCircle.Engine.UI;
using DeadCircle.Game.Gameplay.Hud;
using DeadCircle.Game.Tests.Gameplay;

namespace DeadCircle.Game.Tests.Looks;

/// <summary>
/// Starts a real level through Run, drives it to one screen by name through Openers, then reads the
/// live canvas into a Drawing and judges that. Drawing keeps filled shapes, texts and controls in
/// paint order, so what lies behind or over a point is found by going down or up one list. The
/// large theory checks each opener at each window size. The others look closer at the settings
/// card, the thumb controls, the objective wording and the throwable buttons. Each test owns its
/// run and must dispose it.
/// </summary>
[Collection(GameplayLogCollection.Name)]
public sealed class ScreenLookTests
{
    /// <summary>
    /// Two 16:9 windows and a 4:3 one: the narrow shape is where panels at opposite edges come
    /// closest to each other.
    /// </summary>
    static readonly (int W, int H)[] Sizes = [(1280, 720), (1920, 1080), (800, 600)];

    // From night to a white noon sky; greys between, since a half-clear plate can match a text colour midway.
    static readonly Vector3[] Worlds =
        [Vector3.Zero, new(0.25f), new(0.5f), new(0.75f), Vector3.One, new(0.55f, 0.7f, 0.95f), new(0.2f, 0.35f, 0.15f)];

    /// <summary>
    /// Every opener at every size, 11 x 3 = 33 cases, so a screen added to Openers is tested
    /// without further work. It must stay a property: Openers is declared further down, and a
    /// static field initialised here would still see it as null.
    /// </summary>
    public static TheoryData<string, int, int> Cases()
    {
        var d = new TheoryData<string, int, int>();
        foreach (var name in Openers.Keys)
            foreach (var (w, h) in Sizes) d.Add(name, w, h);
        return d;
    }

    /// <summary>
    /// One started level with a settings screen attached. Field initialisers run before the
    /// constructor body, so Game is already running when the window size and the settings service
    /// are set.
    /// </summary>
    sealed class Run : IDisposable
    {
        // The guards stand at the far edge, facing away, so nobody dies while the screens are looked at.
        // Throwables of both kinds in hand, so every thumb control is on screen.
        public readonly GameplayRun Game = GameplayRun.Start(GameplayRun.LevelYaml("isKillEnemies: true\ntotalEnemies: 4\nisKillWithHeadShot: true\nheadShotCount: 2", soldiers: 4)
            .Replace(", 0, -5] }", ", 0, -19] }"), store: Carrying());

        /// <summary>
        /// Static because Game's initialiser calls it, when no instance member may be used yet. The
        /// counts are put in the store before Start receives it.
        /// </summary>
        static DeadCircle.Engine.Storage.MemoryStoredSettings Carrying()
        {
            var store = new DeadCircle.Engine.Storage.MemoryStoredSettings();
            store.SetInt(DeadCircle.Game.Frontend.StoredKeys.Grenades, 2);
            store.SetInt(DeadCircle.Game.Frontend.StoredKeys.Flashbang, 2);
            return store;
        }
        public readonly SettingsScreen Settings;
        public HudParts Hud => Game.Boot.Gameplay!.Hud;

        /// <summary>
        /// Registers its own settings screen, so a test can ask this same instance whether it is
        /// open. Its two callbacks do nothing. The canvas is passed as a function, so Hud is read
        /// when the screen asks for it and not here.
        /// </summary>
        public Run(int w, int h)
        {
            Game.Host.Input.ScreenSize = new Vector2(w, h);
            var engine = Game.Boot.Engine;
            Settings = new SettingsScreen(new DesktopSettings(), _ => { }, () => { });
            engine.Services.Set<ISettingsScreen>(Settings);
            Settings.AttachTo(UISystem.For(engine), () => Hud.Canvas);
        }

        /// <summary>
        /// Waits out the briefing, starts the mission and lets the HUD settle. With touch false the
        /// input mode is left alone. The last assertion stops a screen from being judged in a
        /// mission that is already won or lost.
        /// </summary>
        public void InPlay(bool touch = true)
        {
            Game.Seconds(3.6);
            Game.Gc.startMissionOnClick();
            if (touch)
            {
                Game.Host.Input.TouchMode = true;
                Game.Host.Input.LastDevice = InputDevice.Touch;
            }
            Game.Seconds(1.5); // the objective rows are set and the panel has slid in
            Assert.False(Game.Gc.IsDecided);
        }

        public void Dispose() => Game.Dispose();
    }

    /// <summary>
    /// How to reach each screen from a fresh Run. All but the briefing go through InPlay first.
    /// Those that press a button on the pause screen step one frame between pausing and pressing.
    /// </summary>
    static readonly Dictionary<string, Action<Run>> Openers = new()
    {
        ["briefing"] = r => r.Game.Seconds(3.6),
        ["play"] = r => r.InPlay(),
        ["play with notices"] = r =>
        {
            r.InPlay();
            var ui = r.Game.Ui;
            ui.headShotEffect!.SetActive(true);
            ui.bombPrompt!.Text = "HOLD E TO PLANT THE BOMB";
            ui.bombPrompt.SetActive(true);
            r.Hud.Canvas.Find("HUD/" + FeedbackHudBuilder.KillNoticeName)!.SetActive(true);
        },
        ["pause"] = r => { r.InPlay(false); r.Game.Gc.pauseGameOnClick(); },
        ["settings over pause"] = r => { r.InPlay(false); r.Game.Gc.pauseGameOnClick(); r.Game.Host.Step(); r.Hud.Exits.openSettings(); },
        ["quit confirm"] = r => { r.InPlay(false); r.Game.Gc.pauseGameOnClick(); r.Game.Host.Step(); r.Hud.Exits.quitGame(); },
        ["game over"] = r => { r.InPlay(false); r.Game.Ui.showGameOver(); },
        ["mission complete"] = r =>
        {
            r.InPlay(false);
            r.Game.Ui.StartSequence(r.Game.Ui.showMissionCompleteUI(7, 700, 2, 100, 64, 32), nameof(UIController.showMissionCompleteUI));
            // The screen is built up by a sequence over game time, so the run goes on for 9
            // seconds before it is read.
            r.Game.Seconds(9);
        },
        ["hostages rescued"] = r => { r.InPlay(false); r.Game.Ui.showHostageLevelComplete(); },
        ["hint"] = r => { r.InPlay(false); r.Game.Ui.showHintAndTimer(); r.Game.Ui.showHintDetails("Free the hostages in the warehouse before the time runs out."); },
        ["flash-bang help"] = r => { r.InPlay(false); r.Game.Ui.showFlashBangInstructions(); },
    };

    /// <summary>
    /// Problems are gathered in a list and asserted once at the end, so one failing case names
    /// every bad text, control and pair on that screen instead of the first alone.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_text_reads_and_every_control_is_on_screen_and_apart(string name, int width, int height)
    {
        using var r = new Run(width, height);
        Openers[name](r);
        r.Game.Host.Step(2);
        var canvas = r.Hud.Canvas;
        // Proves the canvas took up the size given to Run. The bounds below use CanvasSize
        // instead, since element rectangles are in canvas units, not window pixels.
        Assert.Equal(new Vector2(width, height), canvas.ScreenSize);
        var size = canvas.CanvasSize;
        var drawn = Drawing.Of(canvas);
        Assert.NotEmpty(drawn.Texts);

        var problems = new List<string>();
        foreach (var t in drawn.Texts)
        {
            if (drawn.Coverage(t) > 0.02f) continue; // under another screen: the next test's business
            var glyphs = Drawing.GlyphBox(t);
            if (!Drawing.Meets(glyphs, size)) continue; // waiting wholly off the edge for its slide-in
            // The estimated glyph box is tested, not the element's rectangle, so a wide text box
            // may hang over the edge while its words do not. Half a unit is allowed for rounding.
            if (glyphs.Min.X < -0.5f || glyphs.Min.Y < -0.5f || glyphs.Max.X > size.X + 0.5f || glyphs.Max.Y > size.Y + 0.5f)
                problems.Add($"\"{t.Element.Text}\" ({t.Element.Name}) at {glyphs} runs off the {size} canvas");
            float worst = drawn.WorstContrast(t, Worlds);
            if (worst < 4.5f) problems.Add($"\"{t.Element.Text}\" ({t.Element.Name}) reads at {worst:0.00}:1");
        }

        // The same 2% limit as for texts drops the controls that lie under another screen, so a
        // dialog's buttons are not reported as overlapping those of the screen beneath.
        var controls = drawn.Controls.Where(c => drawn.Coverage(c) <= 0.02f).ToList();
        foreach (var c in controls)
        {
            var b = c.Rect;
            if (b.Min.X < -0.5f || b.Min.Y < -0.5f || b.Max.X > size.X + 0.5f || b.Max.Y > size.Y + 0.5f)
                problems.Add($"{c.Element.Name} at {b} is off the {size} canvas");
        }
        // The thumb controls and the HUD's lasting panels (a kill line that shows for a moment may pass over them).
        var solid = controls.Concat(drawn.Layers.Where(l => HudPanels.Contains(l.Element.Name) && drawn.Coverage(l) <= 0.02f)).ToList();
        // Starting j after i takes each pair once. An element that is both a control and a listed
        // panel appears twice, but Overlap does not count an element against itself.
        for (int i = 0; i < solid.Count; i++)
            for (int j = i + 1; j < solid.Count; j++)
                if (Drawing.Overlap(solid[i], solid[j]))
                    problems.Add($"{solid[i].Element.Name} and {solid[j].Element.Name} overlap");
        Assert.True(problems.Count == 0, $"{name} at {width}x{height}:\n" + string.Join("\n", problems));
    }

    /// <summary>
    /// Matched against element names exactly: a renamed panel drops out of the overlap check
    /// without any failure. A panel takes part only if it is drawn as a filled shape or a text
    /// plate.
    /// </summary>
    static readonly HashSet<string> HudPanels =
        ["Health", "Ammo", FeedbackHudBuilder.StatusName, FeedbackHudBuilder.WarningName, "Throwables", "Timer", "EnemiesRow", "HeadShotRow", "BombRow", "GrenadeRow", "SpecialGunRow"];

    /// <summary>
    /// The pause texts are counted before and after the card opens. Equal counts show they are
    /// still being drawn, so it is the card's coverage that hides them and not their absence.
    /// </summary>
    [Fact]
    public void The_settings_card_hides_every_line_of_the_pause_screen_under_it()
    {
        using var r = new Run(1280, 720);
        r.InPlay(false);
        r.Game.Gc.pauseGameOnClick();
        r.Game.Host.Step(30);
        var before = Drawing.Of(r.Hud.Canvas).Texts.Where(t => IsIn(t.Element, r.Hud.PauseScreen)).ToList();
        Assert.NotEmpty(before);
        r.Hud.Exits.openSettings();
        r.Game.Host.Step(30);
        Assert.True(r.Settings.IsOpen);
        var drawn = Drawing.Of(r.Hud.Canvas);
        var pause = drawn.Texts.Where(t => IsIn(t.Element, r.Hud.PauseScreen)).ToList();
        Assert.Equal(before.Count, pause.Count);
        Assert.All(pause, t => Assert.True(drawn.Coverage(t) >= 0.99f, $"\"{t.Element.Text}\" shows through the settings at {1 - drawn.Coverage(t):0.000}"));
    }

    /// <summary>
    /// Presses the controls one at a time with a single finger, lifting it and stepping before the
    /// next, so each one starts unheld. Both throwables must be in hand, as Run provides, or some
    /// buttons would be inactive.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    public void Each_thumb_control_takes_a_finger_and_shows_it_held(int width, int height)
    {
        using var r = new Run(width, height);
        r.InPlay();
        var canvas = r.Hud.Canvas;
        var touch = (r.Game.Boot.Engine.Services.Get<DeadCircle.Game.Scenes.IPlayerSpawner>() as DeadCircle.Game.Prefabs.PlayerSpawner)!.Touch!;
        Assert.True(touch.Buttons.Count >= 9);
        Assert.All(touch.Buttons.Values, b => Assert.True(b.ActiveInHierarchy, b.Name));
        foreach (var (name, button) in touch.Buttons)
        {
            Assert.False(DrawnLook.Held(button));
            var at = canvas.CanvasToScreen(button.CanvasCenter);
            r.Game.Host.Input.SetTouch(7, at);
            r.Game.Host.Step();
            Assert.True(button.IsPressed, $"{name}: a finger on its middle does not press it");
            Assert.True(DrawnLook.Held(button), name);
            // The rim against the held fill over the brightest and darkest world: a control's edge wants 3:1.
            var fill = DrawnLook.Fill(button);
            foreach (var w in Worlds)
            {
                var back = Drawing.Over(w, fill);
                float c = Drawing.Contrast(Drawing.Over(back, DrawnLook.PressedRim), back);
                Assert.True(c >= 3f, $"{name}: held rim at {c:0.00}:1 over {w}");
            }
            r.Game.Host.Input.EndTouch(7);
            r.Game.Host.Step(2);
            Assert.False(button.IsPressed, name);
            r.Game.Gc.onFireBtnUp();
        }
    }

    /// <summary>
    /// The numbers come from the level text in Run: totalEnemies 4 and headShotCount 2. That text
    /// asks for no bomb, so the bomb row must stay hidden.
    /// </summary>
    [Fact]
    public void The_objective_rows_read_as_sentences_with_the_levels_own_targets()
    {
        using var r = new Run(1280, 720);
        r.InPlay(false);
        var panel = r.Game.Panel;
        Assert.Equal(("Kill 4 enemies", "0/4"), (panel.totalEnemiesTitle!.Text, panel.totalEnemiesText!.Text));
        Assert.Equal(("Kill 2 with a head shot", "0/2"), (panel.headShotTitle!.Text, panel.headShotText!.Text));
        Assert.False(panel.bombPlantUiObj!.ActiveSelf);
    }

    /// <summary>
    /// Only 1 takes the singular; 0 reads as a plural.
    /// </summary>
    [Theory]
    [InlineData(1, "Plant 1 bomb", "Kill 1 enemy")]
    [InlineData(3, "Plant 3 bombs", "Kill 3 enemies")]
    [InlineData(0, "Plant 0 bombs", "Kill 0 enemies")]
    public void Objective_lines_count_in_the_singular_and_the_plural(int n, string bombs, string enemies) =>
        Assert.Equal((bombs, enemies), (ObjectiveLines.Bombs(n), ObjectiveLines.Enemies(n)));

    /// <summary>
    /// The button that switches kinds needs both in hand: with 2 grenades and 0 flash-bangs the
    /// grenade button shows alone, with 3 and 2 all three show.
    /// </summary>
    [Theory]
    [InlineData(0, 0, false, false)]
    [InlineData(2, 0, true, false)]
    [InlineData(0, 1, false, true)]
    [InlineData(3, 2, true, true)]
    public void A_throwable_button_shows_only_while_one_is_left(int grenades, int flashes, bool grenadeShown, bool flashShown)
    {
        var store = new DeadCircle.Engine.Storage.MemoryStoredSettings();
        store.SetInt(DeadCircle.Game.Frontend.StoredKeys.Grenades, grenades);
        store.SetInt(DeadCircle.Game.Frontend.StoredKeys.Flashbang, flashes);
        using var run = GameplayRun.Start(store: store);
        run.Seconds(3.6);
        run.Gc.startMissionOnClick();
        run.Host.Input.TouchMode = true;
        run.Host.Step(3);
        var touch = (run.Boot.Engine.Services.Get<DeadCircle.Game.Scenes.IPlayerSpawner>() as DeadCircle.Game.Prefabs.PlayerSpawner)!.Touch!;
        Assert.Equal((grenadeShown, flashShown, grenadeShown && flashShown),
            (touch.Buttons["GrenadeButton"].ActiveInHierarchy, touch.Buttons["FlashButton"].ActiveInHierarchy, touch.Buttons["NextGrenadeButton"].ActiveInHierarchy));
    }

    /// <summary>
    /// True when e is the second argument or lies anywhere below it, found by climbing the parents.
    /// </summary>
    static bool IsIn(UIElement e, UIElement of)
    {
        for (var p = e; p != null; p = p.Parent) if (p == of) return true;
        return false;
    }
}

/// <summary>What the canvas draws, in the renderer's order: filled shapes and texts, each with the alpha it is drawn at.</summary>
sealed class Drawing
{
    /// <summary>
    /// Color already has the group alphas multiplied in. For a shape that is drawn, Index is its
    /// own place in Layers.
    /// </summary>
    public sealed record Layer(UIElement Element, UIRect Rect, Vector4 Color, bool Round, int Index);
    /// <summary>
    /// Index is the number of layers drawn before the text: those below it lie behind the text,
    /// those from it onward are painted over it.
    /// </summary>
    public sealed record Text(UIText Element, UIRect Rect, Vector4 Color, int Index);

    public readonly List<Layer> Layers = new();
    public readonly List<Text> Texts = new();
    /// <summary>
    /// Usable selectables, including those with no plain fill of their own, which are entered with
    /// a clear colour and never reach Layers.
    /// </summary>
    public readonly List<Layer> Controls = new();

    public static Drawing Of(UICanvas canvas)
    {
        var d = new Drawing();
        float a = Math.Clamp(canvas.GroupAlpha, 0, 1);
        foreach (var k in canvas.Children) d.Walk(k, a);
        return d;
    }

    /// <summary>
    /// Goes depth first, parent before children, which gives the paint order the indices rely on.
    /// Alpha multiplies on the way down: a group at 0.5 inside another at 0.5 draws at 0.25. An
    /// inactive or almost clear element ends the walk for its whole subtree.
    /// </summary>
    void Walk(UIElement e, float parentAlpha)
    {
        if (!e.ActiveSelf) return;
        float alpha = parentAlpha * Math.Clamp(e.GroupAlpha, 0f, 1f);
        if (alpha <= 0.003f) return;
        var rect = Bounds(e);
        // Only plain and circular fills become layers, as their shape and colour are known here.
        // Sliders and images with other sprites add none, so they count neither as background nor
        // as cover.
        if (e is UIImage img and not UISlider && (img.Sprite is null or "circle"))
        {
            var c = DrawnLook.Fill(img);
            var layer = new Layer(e, rect, c with { W = c.W * alpha }, img.Sprite == "circle", Layers.Count);
            if (layer.Color.W > 0.003f) Layers.Add(layer);
            if (img is UISelectable { IsUsable: true }) Controls.Add(layer);
        }
        else if (e is UISelectable { IsUsable: true } s)
            Controls.Add(new Layer(e, rect, Vector4.Zero, s.Sprite == "circle", Layers.Count));
        if (e is UIText t && t.Text.Length > 0)
        {
            float ta = Math.Clamp(t.Color.W, 0, 1) * alpha;
            // The plate goes in before the text is recorded, so the text's Index counts it and
            // contrast is measured against the plate. It fades along with the text.
            if (t.Plate.W > 0) Layers.Add(new Layer(e, rect, t.Plate with { W = t.Plate.W * ta }, false, Layers.Count));
            // A line caught mid-fade is an animation, not the look.
            if (ta >= 0.3f) Texts.Add(new Text(t, rect, t.Color with { W = ta }, Layers.Count));
        }
        foreach (var k in e.Children) Walk(k, alpha);
    }

    /// <summary>How much of the element's middle the shapes drawn after it hide (1 = none of it shows).</summary>
    public float Coverage(Text t) => Coverage(t.Element, GlyphBox(t).Center, t.Index);
    /// <summary>
    /// Starts one past the layer's own index so that a shape does not hide itself. A text is not in
    /// Layers, so its own index is already the first layer over it.
    /// </summary>
    public float Coverage(Layer l) => Coverage(l.Element, l.Rect.Center, l.Index + 1);

    // What is drawn later over p, less the element's own children (a button's knob or label).
    float Coverage(UIElement of, Vector2 p, int from)
    {
        // Multiplies what each later layer lets through: two at alpha 0.5 leave 0.25, a coverage
        // of 0.75.
        float through = 1f;
        for (int i = from; i < Layers.Count; i++)
            if (Covers(Layers[i], p) && !IsAncestorOrSelf(of, Layers[i].Element)) through *= 1f - Layers[i].Color.W;
        return 1f - through;
    }

    /// <summary>
    /// The arguments run the other way from IsIn: here the first is the possible ancestor and the
    /// second is where the climb starts.
    /// </summary>
    static bool IsAncestorOrSelf(UIElement e, UIElement of)
    {
        for (var p = of; p != null; p = p.Parent) if (p == e) return true;
        return false;
    }

    /// <summary>Where the glyphs are: the box's middle line, as wide as the text can be.</summary>
    public static UIRect GlyphBox(Text t)
    {
        var r = t.Rect;
        var el = t.Element;
        // Scales the font by drawn height over the element's own height, or by 1 if either is
        // zero. Width is estimated at 0.52 of the size per character: 10 characters at size 20
        // make 104, which centred in a box 200 wide starts 48 in.
        float size = el.FontSize * (r.Height > 0 && el.Rect.Height > 0 ? r.Height / el.Rect.Height : 1f);
        float w = MathF.Min(r.Width, 0.52f * size * el.Text.Length);
        float h = MathF.Min(r.Height, size);
        float x = el.Alignment switch
        {
            TextAlignment.Left or TextAlignment.TopLeft or TextAlignment.BottomLeft => r.X,
            TextAlignment.Right or TextAlignment.TopRight or TextAlignment.BottomRight => r.Max.X - w,
            _ => r.X + (r.Width - w) / 2,
        };
        return new UIRect(x, r.Y + (r.Height - h) / 2, w, h);
    }

    /// <summary>
    /// Samples 15 points, at 10 to 90% across and 25, 50 and 75% down the glyph box. At each it
    /// paints the layers behind the text, back to front, over each world colour and keeps the
    /// lowest ratio, so one bad spot fails the text.
    /// </summary>
    public float WorstContrast(Text t, Vector3[] worlds)
    {
        var g = GlyphBox(t);
        float worst = float.MaxValue;
        foreach (var w in worlds)
            for (int ix = 0; ix < 5; ix++)
                for (int iy = 0; iy < 3; iy++)
                {
                    var p = new Vector2(g.X + g.Width * (0.1f + 0.2f * ix), g.Y + g.Height * (0.25f + 0.25f * iy));
                    var back = w;
                    for (int i = 0; i < t.Index; i++)
                        if (Covers(Layers[i], p)) back = Over(back, Layers[i].Color);
                    worst = MathF.Min(worst, Contrast(Over(back, t.Color), back));
                }
        return worst;
    }

    static bool Covers(Layer l, Vector2 p)
    {
        var r = l.Rect;
        if (!l.Round) return p.X >= r.X && p.X <= r.Max.X && p.Y >= r.Y && p.Y <= r.Max.Y;
        // Scaled by the half sizes, the ellipse becomes a unit circle, so one test serves
        // stretched circles too.
        var d = (p - r.Center) / (new Vector2(r.Width, r.Height) * 0.5f);
        return d.LengthSquared() <= 1f;
    }

    /// <summary>
    /// Strict comparisons: a box that only touches the canvas edge counts as off it.
    /// </summary>
    public static bool Meets(UIRect r, Vector2 canvas) => r.Max.X > 0 && r.Max.Y > 0 && r.X < canvas.X && r.Y < canvas.Y;

    /// <summary>
    /// Parent and child may share space. Two circles are compared by radius: with 40 and 30 they
    /// overlap when the centres are under 69.5 apart. A circle against a rectangle is judged by its
    /// bounding box, corners included.
    /// </summary>
    public static bool Overlap(Layer a, Layer b)
    {
        if (IsAncestorOrSelf(a.Element, b.Element) || IsAncestorOrSelf(b.Element, a.Element)) return false;
        if (a.Round && b.Round)
        {
            float ra = MathF.Min(a.Rect.Width, a.Rect.Height) / 2, rb = MathF.Min(b.Rect.Width, b.Rect.Height) / 2;
            return Vector2.Distance(a.Rect.Center, b.Rect.Center) < ra + rb - 0.5f;
        }
        float ox = MathF.Min(a.Rect.Max.X, b.Rect.Max.X) - MathF.Max(a.Rect.X, b.Rect.X);
        float oy = MathF.Min(a.Rect.Max.Y, b.Rect.Max.Y) - MathF.Max(a.Rect.Y, b.Rect.Y);
        return ox > 0.5f && oy > 0.5f;
    }

    /// <summary>Alpha blending as the window's 8-bit buffer does it.</summary>
    public static Vector3 Over(Vector3 back, Vector4 c) => Vector3.Lerp(back, new Vector3(c.X, c.Y, c.Z), Math.Clamp(c.W, 0, 1));

    /// <summary>
    /// The order of the colours does not matter: equal ones give 1, black and white give 1.05 /
    /// 0.05 = 21.
    /// </summary>
    public static float Contrast(Vector3 a, Vector3 b)
    {
        float la = Luminance(a), lb = Luminance(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    static float Luminance(Vector3 c) => 0.2126f * Lin(c.X) + 0.7152f * Lin(c.Y) + 0.0722f * Lin(c.Z);
    /// <summary>
    /// Undoes the sRGB curve, as luminance needs linear light: 0.5 becomes about 0.21. Over blends
    /// the encoded values, so this must come after blending.
    /// </summary>
    static float Lin(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);

    /// <summary>
    /// Takes the extremes of all four corners, so a turned or scaled element gets the upright box
    /// that encloses it, whatever order the corners come in.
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
