// Builds the "Gameplay" scene: the HUD canvas, the player, the gameplay controller and the 32 level roots.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Audio;
using DeadCircle.Engine.Diagnostics;
using DeadCircle.Engine.Physics;
using DeadCircle.Engine.Rendering;
using DeadCircle.Game.Content;
using DeadCircle.Game.Gameplay;
using DeadCircle.Game.Gameplay.Hud;
using DeadCircle.Game.Input;
using DeadCircle.Game.Input.Touch;
using DeadCircle.Game.Prefabs;

namespace DeadCircle.Game.Scenes;

/// <summary>The player as the scene builder gets it from the player prefab.</summary>
public sealed class PlayerRig
{
    /// <summary>Root of the player rig: placed at the level's start point.</summary>
    public required Transform Root { get; init; }
    /// <summary>The body that carries the player component; distances and damage use it.</summary>
    public required Transform Body { get; init; }
    public Camera? Camera { get; init; }
    public InputControl? Input { get; init; }
    public IGameplayWeapons? Weapons { get; init; }
    /// <summary>The weapons by slot − 1, for the ammunition display.</summary>
    public List<IGameplayWeapon> WeaponList { get; init; } = new();
    public IGameplayTouchControls? TouchControls { get; init; }
    public IGameplayPlayerBody? PlayerBody { get; init; }
    public ISensitivityListener? Look { get; init; }
}

/// <summary>Makes the player (the player prefab); an engine service.</summary>
public interface IPlayerSpawner
{
    PlayerRig Spawn(Scene scene, GameController gc);
}

public static class GameplayScene
{
    public const string Name = "Gameplay";

    /// <summary>What the last build of the scene made, for the desktop and tests.</summary>
    public sealed class Built
    {
        public required GameController Controller { get; init; }
        public required HudParts Hud { get; init; }
        public required PlayerRig Player { get; init; }
        public required IReadOnlyList<SceneObject> LevelRoots { get; init; }
    }

    // Built in steps, one per level root, so a background load shows real progress under its loading screen.
    public static void Register(GameEngine engine, LevelLibrary library, Action<Built>? onBuilt = null) =>
        engine.Scenes.Register(Name, scene => BuildInSteps(scene, library, built => onBuilt?.Invoke(built)));

    public static Built Build(Scene scene, LevelLibrary library)
    {
        Built? result = null;
        foreach (var _ in BuildInSteps(scene, library, b => result = b)) { }
        return result!;
    }

    /// <summary>Builds the scene, yielding the share done (0..1) after the player and after each level root.</summary>
    public static IEnumerable<float> BuildInSteps(Scene scene, LevelLibrary library, Action<Built> done)
    {
        var engine = scene.Engine;
        PhysicsWorld.For(engine);

        // Objects go live in the order they were made; the controller's object comes last, so its start-up
        // finds the HUD and the player already running.
        var gc = new GameController();
        var hud = HudLayout.Build(scene, gc);
        StartTrace.Mark("HUD built");
        gc.ui = hud.Ui;
        gc.Croseair = hud.Crosshair;
        gc.falseEffectObj = hud.FlashOverlay;
        for (int i = 0; i < GameplaySounds.DeathCryVariants; i++) gc.deathClips.Add(GameplaySounds.DeathCry(i));
        gc.flashSound.Add(GameplaySounds.FlashBang());
        StartTrace.Mark("gameplay sounds made");

        var spawner = engine.Services.Get<IPlayerSpawner>();
        if (spawner == null) engine.Services.Set(spawner = new PlayerSpawner());
        var player = spawner.Spawn(scene, gc);
        gc.mainPlayer = player.Root;
        gc.fpsPlayer = player.Body;
        gc.playerWeapons = player.Weapons;
        gc.weapons = player.WeaponList;
        gc.input = player.TouchControls;
        gc.inputControl = player.Input;
        gc.playerBody = player.PlayerBody;
        hud.Ui.inputControl = player.Input;
        hud.Ui.touchSensitivity = player.TouchControls as ISensitivityListener;
        hud.Ui.smoothMouseLook = player.Look;
        StartTrace.Mark("player built");
        BombHandsPrefab.Build(scene, gc, hud, player);
        const int total = LevelLibrary.Missions * LevelLibrary.LevelsPerMission;

        var roots = new List<SceneObject>(LevelLibrary.Missions * LevelLibrary.LevelsPerMission);
        for (int m = 1; m <= LevelLibrary.Missions; m++)
            for (int l = 1; l <= LevelLibrary.LevelsPerMission; l++)
            {
                var slot = library.Get(m, l);
                SceneObject? root = null;
                if (slot.Definition != null)
                {
                    // Every slot is built at each scene load: one broken level must not take the others with it.
                    try { root = LevelBuilder.Build(scene, slot.Definition); }
                    catch (LevelBuildException e) { slot = library.MarkBroken(slot, e.Message); }
                }
                root ??= LevelBuilder.BuildUnavailable(scene, slot);
                if (root.Get<LevelController>() is { } lc) lc.inputController = player.Input;
                roots.Add(root);
                if (slot.Definition != null) StartTrace.Mark($"level {m}-{l} built");
                // One pause, after the first mission's levels (the ones with files, most of the work): a background
                // load shows where it is and still swaps on its second frame.
                if (roots.Count == LevelLibrary.LevelsPerMission) yield return (float)roots.Count / total;
            }
        if (library.MissingSummary() is { } missingLevels) GameLog.Line(missingLevels);
        // The countdown's texts for each count the levels can run (the bomb's, each hostage room's), made now
        // rather than a second at a time in play.
        if (hud.Ui.timer is { } timer)
        {
            timer.PrepareTexts(gc.bombExplodeTime, Gameplay.Timer.TimerController.BombAddition);
            foreach (var root in roots)
                if (root.Get<Gameplay.Hostages.HostageLevelController>() is { } room) timer.PrepareTexts(room.timerSeconds, "");
        }
        gc.levels = roots;
        var gcObject = scene.Create("GameController");
        gc.music = gcObject.Add(new AudioSource { Loop = true, Clip = GameplaySounds.MusicLoop() });
        gcObject.Add(gc);
        StartTrace.Mark("music made, controller added");
        done(new Built { Controller = gc, Hud = hud, Player = player, LevelRoots = roots });
    }
}
