// The front end's small scenes: the start-up scene that redirects at once, the intro cinematic and the intro
// screen with its start button; and the one call that registers them with the main menu.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Audio;
using DeadCircle.Engine.Rendering;
using DeadCircle.Engine.UI;
using DeadCircle.Game.Audio;
using DeadCircle.Game.Content;
using DeadCircle.Game.Frontend;
using static DeadCircle.Game.Gameplay.Hud.HudBlocks;

namespace DeadCircle.Game.Scenes;

public static class FrontendScenes
{
    /// <summary>The intro's shot lengths, seconds: each hands over to the next at its end.</summary>
    public static readonly float[] ShotLengths = [6.0f, 5.4f, 5.2f];

    /// <summary>The whole film, seconds, up to the load of the intro screen.</summary>
    public static float FilmLength => ShotLengths.Sum();

    public static void Register(GameEngine engine, LevelLibrary library, MainMenuScene.Options options, Action<MainMenuScene.Built>? onMenu = null)
    {
        engine.Scenes.Register(FrontendSceneNames.Startup, scene => scene.Create("Initializer").Add(new Initializer()));
        engine.Scenes.Register(FrontendSceneNames.Intro, BuildIntro);
        engine.Scenes.Register(FrontendSceneNames.AgentIntro, BuildAgentIntro);
        MainMenuScene.Register(engine, library, options, onMenu);
    }

    static UICanvas Canvas(Scene scene, string name, out SceneObject root, bool backdrop = true)
    {
        root = scene.Create(name);
        root.Tag = "MainCanvas";
        var canvas = root.Add(new UICanvasHost()).Canvas;
        canvas.Name = name;
        canvas.ReferenceResolution = new Vector2(1280, 720);
        canvas.MatchWidthOrHeight = 0.5f;
        root.Add(new CanvasFit { canvas = canvas });
        if (backdrop) Stretch(canvas, new UIImage("Backdrop") { Color = new Vector4(0.02f, 0.03f, 0.03f, 1f) });
        return canvas;
    }

    /// <summary>A camera turning slowly round the middle of the yard, high up: the front end's backdrop.</summary>
    internal static SceneObject Drift(FrontendSet set)
    {
        var pivot = set.Root.CreateChild("Drift");
        pivot.Transform.LocalPosition = new Vector3(0, 1.5f, 0);
        pivot.Add(new RotateBehaviour { RotationAmount = new Vector3(0, 4f, 0) });
        var cam = pivot.CreateChild("Camera");
        cam.Transform.LocalPosition = new Vector3(0, 6f, 19f);
        cam.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.3f);
        cam.Add(new Camera { FieldOfView = 55f, Far = 200f });
        return cam;
    }

    /// <summary>A band over the set that darkens toward the bottom of the screen, so text there reads.</summary>
    internal static UIImage Shade(SceneObject root, UIElement parent, string name, float height, byte alpha)
    {
        var band = Place(parent, new UIImage(name) { TakesPointers = false }, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, height / 2), new Vector2(0, height));
        root.CreateChild(name).Add(new Gradient { target = band, topColor = new Color32(0, 0, 0, 0), bottomColor = new Color32(0, 0, 0, alpha) });
        return band;
    }

    static UIScreen LoadingScreen(UICanvas canvas)
    {
        var s = Screen(canvas, "LoadingScreen", 60);
        Label(s, "LoadingText", Loading.Text(0), 30, Vector2.Zero, new Vector2(600, 50));
        return s;
    }

    static void BuildIntro(Scene scene)
    {
        var set = FrontendSet.Build(scene, film: true);
        var canvas = Canvas(scene, "IntroCanvas", out var root, backdrop: false);
        // A screen of its own so the state markers name it; nothing on it takes the focus.
        var screen = Screen(canvas, "Intro", 5, dim: false);
        screen.SetActive(true);
        Shade(root, screen, "Shade", 260, 200);
        Label(screen, "SkipHint", "press any key to skip", 18, new Vector2(0, -320), new Vector2(500, 30), new Vector4(1, 1, 1, 0.5f));
        var loading = LoadingScreen(canvas);
        var faderImage = Stretch(screen, new UIImage("Fader") { Color = new Vector4(0, 0, 0, 1) });
        var fader = root.CreateChild("Fader");
        fader.Add(new FadeOutController { image = faderImage }).Enabled = false;
        fader.Add(new Fade_InController { image = faderImage }).Enabled = false;

        string[] captions = ["Dusk at the old depot.", "The cell's guns came in on that truck.", "One agent goes in."];
        var shots = new List<SceneObject>();
        var changers = new List<Anim_Changer>();
        for (int i = 0; i < ShotLengths.Length; i++)
        {
            var shot = set.Root.CreateChild("Shot" + (i + 1));
            shot.SetActive(false);
            var caption = Label(screen, "Caption" + (i + 1), captions[i], 34, new Vector2(0, -250), new Vector2(1100, 50), i == ShotLengths.Length - 1 ? Gold : Vector4.One);
            caption.SetActive(false);
            shot.Add(new AudioSource { Volume = 0.6f });
            changers.Add(shot.Add(new Anim_Changer { Fader = fader, Parent = shot, loadingScreen = loading, caption = caption, Soldiers = set.Guards }));
            shots.Add(shot);
        }
        faderImage.BringToFront();
        for (int i = 0; i + 1 < shots.Count; i++) changers[i].Next = shots[i + 1];

        // Shot 1: in through the gate and across the yard toward the wall walk, where the gunmen show one after another.
        var cam1 = shots[0].CreateChild("Camera");
        cam1.Add(new Camera { FieldOfView = 50f, Far = 200f });
        cam1.Add(new ShotCameraPath { From = new Vector3(0.5f, 2.0f, 25), To = new Vector3(2, 2.4f, 9), LookFrom = new Vector3(0, 1.5f, 0), LookTo = new Vector3(-4, 1.6f, -10), Duration = ShotLengths[0] });
        var reveal = shots[0].Add(new CAm1AnimScript { Enemy = set.Hidden });
        changers[0].Sounds = [SoundLibrary.Beep("intro wind", 110f, 0.8f)];
        Cues(shots[0], changers[0], ShotLengths[0],
            (0f, "Change_State", () => changers[0].Change_State(0)),
            (1.5f, "ActiveEnemy1", () => reveal.ActiveEnemy1(0)),
            (2.4f, "ActiveEnemy1", () => reveal.ActiveEnemy1(1)),
            (3.3f, "ActiveEnemy1", () => reveal.ActiveEnemy1(2)));

        // Shot 2: round the truck as the guards bring their rifles up.
        var pivot = shots[1].CreateChild("Pivot");
        pivot.Transform.LocalPosition = FrontendSet.TruckAt + new Vector3(0, 1.2f, 0);
        pivot.Add(new RotateBehaviour { RotationAmount = new Vector3(0, 14f, 0) });
        var cam2 = pivot.CreateChild("Camera");
        cam2.Transform.LocalPosition = new Vector3(0, 1.4f, 9f);
        cam2.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.15f);
        cam2.Add(new Camera { FieldOfView = 50f, Far = 200f });
        changers[1].Sounds = [SoundLibrary.Gunshot(ShotKind.Rifle, seed: 301)];
        Cues(shots[1], changers[1], ShotLengths[1],
            (1.2f, "Change_State", () => changers[1].Change_State(3)),
            (1.4f, "Play_Sound", () => changers[1].Play_Sound(0)));

        // Shot 3: the agent down the rope onto the guard house roof.
        var cam3 = shots[2].CreateChild("Camera");
        var roofAt = set.Roof.Transform.Position;
        cam3.Add(new Camera { FieldOfView = 45f, Far = 200f });
        cam3.Add(new ShotCameraPath { From = roofAt + new Vector3(6, 1.2f, 7), To = roofAt + new Vector3(4, 1.6f, 5.5f), LookFrom = roofAt + new Vector3(0, 2.6f, 0), LookTo = roofAt + new Vector3(0, 0.9f, 0), Duration = ShotLengths[2] });
        // He and his rope come into the film with this shot.
        set.Agent.Transform.SetParent(shots[2].Transform, keepWorld: true);
        set.Rope.Transform.SetParent(shots[2].Transform, keepWorld: true);
        var rope = set.Roof.CreateChild("RopeScript").Add(new Cam4_Controller { Player = set.Agent });
        changers[2].Sounds = [SoundLibrary.Footstep(StepSurface.Stone, 302)];
        float slide = FrontendSet.RopeDrop / 1.5f;
        Cues(shots[2], changers[2], ShotLengths[2],
            (0.6f, "SlideDown", rope.SlideDown),
            (0.6f + slide, "StopSlideDown", rope.StopSlideDown),
            (0.7f + slide, "Jump", rope.Jump),
            (0.8f + slide, "Play_Sound", () => changers[2].Play_Sound(0)));

        root.CreateChild("Animation_Controller").Add(new Animation_Controller { Anim1 = shots[0] });
        root.CreateChild("IntroSkip").Add(new IntroSkip { loadingScreen = loading });
    }

    /// <summary>A shot's timeline: the fade in and its first sound at once, its own cues, the fade out 1.4 s
    /// before its end and the change to the next shot at the end.</summary>
    static void Cues(SceneObject shot, Anim_Changer changer, float length, params (float Time, string Name, Action Run)[] own)
    {
        var cues = new List<ShotTimeline.Cue> { new(0f, "Fade_In", changer.Fade_In) };
        if (changer.Sounds.Count > 0 && !own.Any(c => c.Name == "Play_Sound")) cues.Add(new(0f, "Play_Sound", () => changer.Play_Sound(0)));
        cues.AddRange(own.Select(c => new ShotTimeline.Cue(c.Time, c.Name, c.Run)));
        cues.Add(new(length - 1.4f, "Fade_Out", changer.Fade_Out));
        cues.Add(new(length, "Change_Anim", changer.Change_Anim));
        shot.Add(new ShotTimeline { Cues = cues.OrderBy(c => c.Time).ToList() });
    }

    static void BuildAgentIntro(Scene scene)
    {
        var set = FrontendSet.Build(scene, film: false);
        Drift(set);
        var canvas = Canvas(scene, "AgentIntroCanvas", out var root, backdrop: false);
        Shade(root, canvas, "Shade", 720, 230);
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
