// The intro film played headless at 60 frames a second: its shots in order and on time, what each shot's script
// does to the set, and a skip at any moment landing in the main menu exactly once.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Animation;
using DeadCircle.Engine.Rendering;
using DeadCircle.Engine.UI;
using DeadCircle.Game.Enemies.Patrol;
using DeadCircle.Game.Frontend;
using DeadCircle.Game.Prefabs;
using DeadCircle.Game.Scenes;
using DeadCircle.Game.Tests.Gameplay;

namespace DeadCircle.Game.Tests.Frontend;

[Collection(GameplayLogCollection.Name)]
public sealed class IntroFilmTests
{
    const double Frame = 1.0 / 60.0;

    sealed class Film : IDisposable
    {
        public readonly MenuRun Run = new(openMenu: false);
        public readonly List<(string Scene, double At)> Loaded = new();
        public double Start;
        public GameEngine Engine => Run.Boot.Engine;
        public double Now => Engine.Time.Now - Start;

        public Film()
        {
            Engine.Scenes.SceneActivated += s => Loaded.Add((s.Name, Now));
            Engine.Scenes.Load(FrontendSceneNames.Intro);
            Start = Engine.Time.Now;
        }

        public SceneObject Shot(int n) => Engine.Scenes.Active.Find("Shot" + n, includeInactive: true)!;
        public int ActiveShot()
        {
            for (int n = 1; n <= FrontendScenes.ShotLengths.Length; n++)
                if (Shot(n) is { ActiveInHierarchy: true }) return n;
            return 0;
        }
        public void Dispose() => Run.Dispose();
    }

    [Fact]
    public void The_shots_play_in_order_each_for_its_length_and_the_last_loads_the_intro_screen()
    {
        using var film = new Film();
        var began = new List<(int Shot, double At)>();
        int last = -1;
        while (film.Now < FrontendScenes.FilmLength + 1 && film.Run.Active == FrontendSceneNames.Intro)
        {
            film.Run.Host.Step();
            if (film.Run.Active != FrontendSceneNames.Intro) break;
            int shot = film.ActiveShot();
            if (shot != last) { began.Add((shot, film.Now)); last = shot; }
        }
        Assert.Equal([1, 2, 3], began.Select(b => b.Shot));
        double expected = 0;
        for (int i = 0; i < began.Count; i++)
        {
            // Shown on the first frame, then handed over the frame after its length has run.
            Assert.InRange(began[i].At, expected, expected + 2 * Frame);
            expected += FrontendScenes.ShotLengths[i];
        }
        var agentIntro = Assert.Single(film.Loaded, l => l.Scene == FrontendSceneNames.AgentIntro);
        Assert.InRange(agentIntro.At, FrontendScenes.FilmLength, FrontendScenes.FilmLength + 3 * Frame);
        Assert.DoesNotContain(film.Loaded, l => l.Scene == FrontendSceneNames.MainMenu);

        // The intro screen's start button leads to the menu.
        film.Engine.Scenes.Active.FindComponent<IntroSceneController>()!.startGameOnClick();
        film.Run.Host.Step(3);
        Assert.Equal(FrontendSceneNames.MainMenu, film.Run.Active);
    }

    [Fact]
    public void Each_shot_script_moves_the_set_on_its_cues()
    {
        using var film = new Film();
        var scene = film.Engine.Scenes.Active;
        var gunmen = Enumerable.Range(0, 3).Select(i => scene.Find("Gunman" + i, includeInactive: true)!).ToList();
        var guard = scene.Find("Guard0")!.Get<Animator>()!;
        var agent = scene.Find("Agent", includeInactive: true)!;
        Assert.False(agent.ActiveInHierarchy); // not in the film before his shot
        float agentStart = agent.Transform.Position.Y;
        var fader = scene.Find("Fader", includeInactive: true)!;

        film.Run.Seconds(1.0);
        Assert.All(gunmen, g => Assert.False(g.ActiveSelf));
        Assert.True(fader.Get<FadeOutController>()!.Enabled); // the screen is clearing from black
        film.Run.Seconds(0.6);   // 1.6 s
        Assert.Equal([true, false, false], gunmen.Select(g => g.ActiveSelf));
        film.Run.Seconds(1.8);   // 3.4 s
        Assert.All(gunmen, g => Assert.True(g.ActiveSelf));
        film.Run.Seconds(1.3);   // 4.7 s: the fade to black of the first shot
        Assert.True(fader.Get<Fade_InController>()!.Enabled);
        Assert.False(fader.Get<FadeOutController>()!.Enabled);

        // Shot 2 starts at 6.0: its guards raise their rifles 1.2 s in.
        film.Run.Seconds(6.0 + 1.0 - 4.7);
        Assert.Equal(0f, guard.GetFloat(ShipEnemy.StateIdParam));
        film.Run.Seconds(0.3);
        Assert.Equal(3f, guard.GetFloat(ShipEnemy.StateIdParam));
        var camera = scene.Find("Shot2")!.Transform.Find("Pivot")!;
        var turnBefore = camera.Rotation;
        film.Run.Seconds(1.0);
        // The second shot's camera circles the truck at 14 degrees a second, so one second turns it about 14.
        float turned = 2 * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(turnBefore, camera.Rotation)), 0, 1)) * 180f / MathF.PI;
        Assert.InRange(turned, 13.5f, 14.5f);

        // Shot 3 starts at 11.4: the slide runs from 0.6 s in at 1.5 m/s, then the jump.
        film.Run.Seconds(11.4 + 0.5 - film.Now);
        Assert.Equal(agentStart, agent.Transform.Position.Y, 3);
        film.Run.Seconds(0.6);   // 0.5 s of sliding
        Assert.InRange(agentStart - agent.Transform.Position.Y, 0.7f, 0.8f);
        film.Run.Seconds(1.5);
        Assert.Equal(FrontendSet.RopeDrop, agentStart - agent.Transform.Position.Y, 1);
        Assert.Same(scene.Find("RoofTop")!.Transform, agent.Transform.Parent);
        film.Run.Seconds(0.3);
        Assert.True(agent.Get<Animator>()!.IsInState(0, FigurePrefab.LandState));
    }

    public static TheoryData<double> SkipMoments => new() { 0.0, 0.5, 2.0, 5.99, 6.0, 8.3, 11.4, 14.0, 16.55 };

    [Theory]
    [MemberData(nameof(SkipMoments))]
    public void A_skip_at_any_moment_lands_in_the_menu_once(double at)
    {
        using var film = new Film();
        film.Run.Seconds(at);
        film.Engine.Input.SetKey(Engine.Input.Key.Space, true);
        film.Run.Host.Step();
        film.Engine.Input.SetKey(Engine.Input.Key.Space, false);
        // Long past the film's own end: nothing may load after the menu.
        film.Run.Seconds(FrontendScenes.FilmLength + 2);
        Assert.Equal(FrontendSceneNames.MainMenu, film.Run.Active);
        Assert.Single(film.Loaded, l => l.Scene == FrontendSceneNames.MainMenu);
        Assert.Equal(FrontendSceneNames.MainMenu, film.Loaded[^1].Scene);
    }

    [Fact]
    public void A_click_a_touch_or_a_pad_button_skips_as_a_key_does()
    {
        foreach (var press in new Action<Engine.Input.InputState>[]
        {
            i => i.SetPointerButton(Engine.Input.PointerButton.Left, true),
            i => i.SetGamepadButton(Engine.Input.GamepadButton.South, true),
        })
        {
            using var film = new Film();
            film.Run.Seconds(3);
            press(film.Engine.Input);
            film.Run.Host.Step(3);
            Assert.Equal(FrontendSceneNames.MainMenu, film.Run.Active);
        }
    }

    [Theory]
    [InlineData(0f, 10f, 255, 0)]     // bottom of the element: the bottom colour
    [InlineData(10f, 10f, 0, 255)]    // top: the top colour
    [InlineData(5f, 10f, 128, 128)]   // half way: the blend, rounded
    [InlineData(0f, 0f, 255, 0)]      // no height: the bottom colour throughout
    public void The_gradient_blends_by_height_from_the_bottom_colour_to_the_top(float y, float height, int red, int blue)
    {
        var g = new Gradient { topColor = new Color32(0, 0, 255, 255), bottomColor = new Color32(255, 0, 0, 255) };
        Span<UIVertex> v = [new() { position = new Vector2(0, 0) }, new() { position = new Vector2(4, height) }, new() { position = new Vector2(2, y) }];
        g.ModifyMesh(v);
        Assert.Equal(new Color32((byte)red, 0, (byte)blue, 255), v[2].color);

        g.Enabled = false;
        v[2].color = default;
        g.ModifyMesh(v);
        Assert.Equal(default, v[2].color);
    }

    [Theory]
    [InlineData(FrontendSceneNames.Intro)]
    [InlineData(FrontendSceneNames.AgentIntro)]
    [InlineData(FrontendSceneNames.MainMenu)]
    public void The_film_the_intro_screen_and_the_menu_stand_over_a_lit_set_seen_by_one_camera(string name)
    {
        using var run = new MenuRun(openMenu: false);
        run.Boot.Engine.Scenes.Load(name);
        run.Host.Step();
        var scene = run.Boot.Engine.Scenes.Active;
        Assert.NotNull(scene.FindComponent<Engine.Rendering.Environment>());
        // Nothing opaque between the set and the eye.
        Assert.Null(scene.FindComponent<UICanvasHost>()!.Canvas.Find("Backdrop"));
        var cams = new List<Camera>();
        scene.FindComponents(cams);
        var cam = Assert.Single(cams); // in the film, only the shown shot's camera is live
        if (name == FrontendSceneNames.Intro)
        {
            var up = cam.Transform;
            while (up.Parent != null && up.Owner.Name != "Shot1") up = up.Parent;
            Assert.Equal("Shot1", up.Owner.Name);
        }
        else
        {
            // The backdrop's camera drifts round the yard.
            var at = cam.Transform.Position;
            run.Seconds(2);
            Assert.True(Vector3.Distance(at, cam.Transform.Position) > 0.5f);
        }
        // The yard's guards stand in it from the first frame, drawn and animated; the film's gunmen wait for their cue.
        var figures = new List<Animator>();
        scene.FindComponents(figures);
        Assert.Equal(4, figures.Count);
        Assert.All(figures, f => Assert.NotNull(f.Owner.GetInChildren<MeshRenderer>()));
        foreach (var piece in new[] { "House", "Truck", "WallNorth", "Crate0" }) Assert.NotNull(scene.Find(piece));
    }
}
