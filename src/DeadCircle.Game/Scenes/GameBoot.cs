// Start-up: makes the engine with its services (store, log) and its systems in their one order, registers the
// "Gameplay" scene and starts a level. The desktop executable, the headless runs and the tests all start here.
using DeadCircle.Engine;
using DeadCircle.Engine.Audio;
using DeadCircle.Engine.Diagnostics;
using DeadCircle.Engine.Navigation;
using DeadCircle.Engine.Physics;
using DeadCircle.Engine.Rendering;
using DeadCircle.Engine.Storage;
using DeadCircle.Engine.UI;
using DeadCircle.Game.Content;
using DeadCircle.Game.Enemies.Patrol;
using DeadCircle.Game.Frontend;
using DeadCircle.Game.Gameplay;
using DeadCircle.Game.Prefabs;

namespace DeadCircle.Game.Scenes;

public sealed class GameBootOptions
{
    public int Seed { get; init; }
    /// <summary>--data-dir; null uses DEADCIRCLE_DATA_DIR or the user's data folder.</summary>
    public string? DataDir { get; init; }
    /// <summary>A store to use instead of the one in the data folder (tests).</summary>
    public IStoredSettings? Store { get; init; }
    /// <summary>The sound device; null runs silently on the engine's clock.</summary>
    public IAudioOutput? AudioOutput { get; init; }
    /// <summary>Folder of the level files; null finds content/levels.</summary>
    public string? LevelsFolder { get; init; }
    /// <summary>Where generated data (baked walkable grids) is kept between starts; null uses the data folder's
    /// "cache" when the store is the data folder's own, else keeps nothing.</summary>
    public string? CacheFolder { get; init; }
    /// <summary>Writes the log to the data folder (off in tests).</summary>
    public bool LogToDataFolder { get; init; } = true;
    /// <summary>Registers the front end's scenes (start-up, intro, main menu); without them the HUD's next and
    /// home actions stay in the gameplay scene.</summary>
    public bool FrontEnd { get; init; }
    /// <summary>Where the shop's lines go besides the log (the headless front-end run prints them).</summary>
    public Action<string>? ShopReport { get; init; }
    /// <summary>Opens the menu's store pages (the desktop's browser); null leaves those buttons without effect.</summary>
    public Func<IStoredSettings, IWebPages>? WebPages { get; init; }
    /// <summary>Where the analytics file goes when the store is given (the desktop's data folder); null keeps none.</summary>
    public string? ServicesFolder { get; init; }
    /// <summary>Opens a web address in the system browser (the privacy pages); null opens nothing.</summary>
    public Action<Uri>? OpenBrowser { get; init; }
}

public sealed class GameBoot
{
    /// <summary>The burst of bodies the physics world grows its contact tables on at start.</summary>
    public const int ContactPiles = 48, ContactBodiesPerPile = 10;

    /// <summary>Folder of generated data under the data folder.</summary>
    public const string CacheFolderName = "cache";

    public GameEngine Engine { get; }
    public IStoredSettings Store { get; }
    public PhysicsWorld Physics { get; }
    public AudioSystem Audio { get; }
    public LevelLibrary Levels { get; }

    /// <summary>What the latest load of the gameplay scene built (null before the first).</summary>
    public GameplayScene.Built? Gameplay { get; private set; }

    /// <summary>What the latest load of the main menu built (null before the first).</summary>
    public MainMenuScene.Built? Menu { get; private set; }

    /// <summary>The canvas of the running scene: the HUD in a level, the menu's in the front end.</summary>
    public UICanvas? Canvas => Gameplay is { } g && !g.Controller.IsRemoved ? g.Hud.Canvas
        : Engine.Scenes.Active.FindComponent<UICanvasHost>()?.Canvas;
    public SceneObject? CanvasRoot => Gameplay?.Hud.CanvasRoot;

    /// <summary>The camera the world is drawn from.</summary>
    public Camera? MainCamera => Engine.Scenes.Active.FindComponent<Camera>() is { } c && c.IsMain ? c : Gameplay?.Player.Camera;

    public GameController? Controller => GameController.instance;

    GameBoot(GameEngine engine, IStoredSettings store, PhysicsWorld physics, AudioSystem audio, LevelLibrary levels)
    {
        Engine = engine;
        Store = store;
        Physics = physics;
        Audio = audio;
        Levels = levels;
    }

    public static GameBoot Create(GameBootOptions? options = null)
    {
        options ??= new GameBootOptions();
        AssetWarmUp.Start();
        TypeCheckTable.Fill();
        var engine = new GameEngine(options.Seed);
        IStoredSettings store;
        string? cache = options.CacheFolder;
        string? servicesFolder = options.ServicesFolder;
        // A storage problem is in the log already: the file store writes it there as it opens.
        if (options.Store != null) store = options.Store;
        else
        {
            var folder = DataFolder.Resolve(options.DataDir);
            if (options.LogToDataFolder) GameLog.UseFolder(folder);
            store = FileStoredSettings.Open(folder);
            servicesFolder ??= folder;
            cache ??= Path.Combine(folder, CacheFolderName);
        }
        if (cache != null) engine.Services.Set(new NavGridCache(cache));
        engine.Services.Set(store);
        AssetWarmUp.WaitForPhysics();
        // Every system now, in one order: the engine's, then the soldiers' detection after physics has moved the
        // player's body for the step.
        EngineSystems.Install(engine, options.AudioOutput);
        DetectionSystem.Install(engine);
        var physics = PhysicsWorld.For(engine);
        var audio = AudioSystem.For(engine);
        // Many guns at once must not clip the speakers flat.
        audio.Mixer.Limit = true;
        // Under the start-up work rather than at the first soldier to fall (~40 KB then).
        physics.PrepareContacts(ContactPiles, ContactBodiesPerPile);
        StartTrace.Mark("physics contact tables grown");
        engine.Services.Set<DeadCircle.Game.Prefabs.ISoldierSpawner>(new DeadCircle.Game.Enemies.Patrol.SoldierSpawner());
        engine.Services.Set<IPlayerSpawner>(new DeadCircle.Game.Prefabs.PlayerSpawner());
        StartTrace.Mark("engine, store, physics and audio made");
        var levels = options.LevelsFolder != null ? new LevelLibrary(options.LevelsFolder) : LevelLibrary.FindDefault();
        engine.Services.Set(levels);
        DeadCircle.Game.Diagnostics.StateMarkers.Attach(engine);
        DeadCircle.Game.Enemies.Terrorist.CombatMarkers.Attach(engine);
        DeadCircle.Game.Services.GameServices.Install(engine, servicesFolder, options.OpenBrowser);
        var boot = new GameBoot(engine, store, physics, audio, levels);
        GameplayScene.Register(engine, levels, built => boot.Gameplay = built);
        if (options.FrontEnd)
        {
            var report = options.ShopReport;
            var menuOptions = new MainMenuScene.Options
            {
                Report = line => { GameLog.Line(line); report?.Invoke(line); },
                WebPages = options.WebPages?.Invoke(store),
            };
            FrontendScenes.Register(engine, levels, menuOptions, built => boot.Menu = built);
        }
        StartTrace.Mark("gameplay scene registered");
        return boot;
    }

    /// <summary>
    /// Starts the gameplay scene at mission <paramref name="mission"/>, level <paramref name="level"/>, through the
    /// progress object as the front end does. With none given: the highest unlocked level of mission 1.
    /// </summary>
    public void StartGameplay(int? mission = null, int? level = null)
    {
        var progress = GameController_1.Instance;
        int m = mission ?? 1;
        int l = level ?? Math.Clamp(progress.getUnlockedLevelsByMission(m), 1, GameController_1.LevelsPerMission);
        progress.SelectedMission = m;
        progress.SelectedLevel = l;
        Engine.Scenes.Load(GameplayScene.Name);
    }

    /// <summary>Starts the front end: the start-up scene, which goes on to the intro (first start) or the menu.</summary>
    public void StartFrontEnd() => Engine.Scenes.Load(FrontendSceneNames.Startup);

    /// <summary>The pause operation the HUD's pause button uses (window focus lost, Esc).</summary>
    public void Pause() => Controller?.pauseGameOnClick();

    /// <summary>Writes what changed to disk (at quit).</summary>
    public void Shutdown()
    {
        Store.Save();
        DeadCircle.Game.Services.GameServices.Shutdown(Engine);
    }
}
