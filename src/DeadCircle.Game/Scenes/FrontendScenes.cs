// The front end's small scenes: the start-up scene that redirects at once, the intro cinematic and the intro
// screen with its start button; and the one call that registers them with the main menu.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Audio;
using DeadCircle.Engine.UI;
using DeadCircle.Game.Audio;
using DeadCircle.Game.Content;
using DeadCircle.Game.Frontend;
using static DeadCircle.Game.Gameplay.Hud.HudBlocks;

namespace DeadCircle.Game.Scenes;

public static class FrontendScenes
{
    /// <summary>The intro's shots: caption and seconds each holds.</summary>
    static readonly (string Text, float Hold)[] Shots =
    [
        ("A border village, before dawn.", 3f),
        ("The cell moved in overnight. Seven streets, forty gunmen.", 3.5f),
        ("One agent goes in.", 2.5f),
    ];

    public static void Register(GameEngine engine, LevelLibrary library, MainMenuScene.Options options, Action<MainMenuScene.Built>? onMenu = null)
    {
        engine.Scenes.Register(FrontendSceneNames.Startup, scene => scene.Create("Initializer").Add(new Initializer()));
        engine.Scenes.Register(FrontendSceneNames.Intro, BuildIntro);
        engine.Scenes.Register(FrontendSceneNames.AgentIntro, BuildAgentIntro);
        MainMenuScene.Register(engine, library, options, onMenu);
    }

    static UICanvas Canvas(Scene scene, string name, out SceneObject root)
    {
        root = scene.Create(name);
        root.Tag = "MainCanvas";
        var canvas = root.Add(new UICanvasHost()).Canvas;
        canvas.Name = name;
        canvas.ReferenceResolution = new Vector2(1280, 720);
        canvas.MatchWidthOrHeight = 0.5f;
        root.Add(new CanvasFit { canvas = canvas });
        Stretch(canvas, new UIImage("Backdrop") { Color = new Vector4(0.02f, 0.03f, 0.03f, 1f) });
        return canvas;
    }

    static UIScreen LoadingScreen(UICanvas canvas)
    {
        var s = Screen(canvas, "LoadingScreen", 60);
        Label(s, "LoadingText", Loading.Text(0), 30, Vector2.Zero, new Vector2(600, 50));
        return s;
    }

    static void BuildIntro(Scene scene)
    {
        var canvas = Canvas(scene, "IntroCanvas", out var root);
        // A screen of its own so the state markers name it; nothing on it takes the focus.
        var screen = Screen(canvas, "Intro", 5, dim: false);
        screen.SetActive(true);
        Label(screen, "SkipHint", "press any key to skip", 18, new Vector2(0, -320), new Vector2(500, 30), new Vector4(1, 1, 1, 0.5f));
        var loading = LoadingScreen(canvas);
        var faderImage = Stretch(screen, new UIImage("Fader") { Color = new Vector4(0, 0, 0, 1) });
        var fader = root.CreateChild("Fader");
        fader.Add(new FadeOutController { image = faderImage }).Enabled = false;
        fader.Add(new Fade_InController { image = faderImage }).Enabled = false;

        var shots = new List<SceneObject>();
        for (int i = 0; i < Shots.Length; i++)
        {
            var shot = root.CreateChild("Shot" + (i + 1));
            shot.SetActive(false);
            var caption = Label(screen, "Caption" + (i + 1), Shots[i].Text, 40, new Vector2(0, 0), new Vector2(1100, 60), i == Shots.Length - 1 ? Gold : Vector4.One);
            caption.SetActive(false);
            caption.BringToFront();
            shot.Add(new AudioSource { Volume = 0.6f });
            shot.Add(new Anim_Changer
            {
                Fader = fader, Parent = shot, loadingScreen = loading, caption = caption, holdSeconds = Shots[i].Hold,
                Sounds = [SoundLibrary.Beep("shot" + i, 220f + 110f * i, 0.4f)],
            });
            shots.Add(shot);
        }
        faderImage.BringToFront();
        for (int i = 0; i + 1 < shots.Count; i++) shots[i].Get<Anim_Changer>()!.Next = shots[i + 1];
        root.CreateChild("Animation_Controller").Add(new Animation_Controller { Anim1 = shots[0] });
        root.CreateChild("IntroSkip").Add(new IntroSkip { loadingScreen = loading });
    }

    static void BuildAgentIntro(Scene scene)
    {
        var canvas = Canvas(scene, "AgentIntroCanvas", out var root);
        var screen = Screen(canvas, "AgentIntro", 10, dim: false);
        screen.SetActive(true);
        Label(screen, "Title", "DEAD CIRCLE", 72, new Vector2(0, 120), new Vector2(900, 100), Gold);
        Label(screen, "Text", "Clear the streets. Bring the hostages home.", 26, new Vector2(0, 30), new Vector2(900, 40));
        var loading = LoadingScreen(canvas);
        var controller = root.CreateChild("IntroSceneController").Add(new IntroSceneController { loadingScreen = loading });
        var start = Button(screen, "StartButton", "START", new Vector2(0, -120), new Vector2(260, 70));
        start.Clicked += controller.startGameOnClick;
        screen.DefaultButton = start;
        screen.Back = controller.startGameOnClick;
    }
}
