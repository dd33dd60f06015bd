// Lays out the gameplay HUD and its screens on a 1280×720 reference canvas, one builder per screen, and wires
// every button to the operation of the gameplay controller or the screen layer that a finger, a click or Enter
// would trigger.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Audio;
using DeadCircle.Engine.Audio.Synth;
using DeadCircle.Engine.UI;
using DeadCircle.Game.Audio;
using DeadCircle.Game.Gameplay;
using DeadCircle.Game.Gameplay.Objectives;
using static DeadCircle.Game.Gameplay.Hud.HudBlocks;

namespace DeadCircle.Game.Gameplay.Hud;

/// <summary>What the layout made, for the scene builder and the renderer.</summary>
public sealed class HudParts
{
    /// <summary>The "MainCanvas" object: it hosts the canvas and the HUD's components.</summary>
    public required SceneObject CanvasRoot { get; init; }
    public required UICanvas Canvas { get; init; }
    public required UIController Ui { get; init; }
    public required PauseMenuExits Exits { get; init; }
    public required LevelTaskUIHandler TaskPanel { get; init; }
    public required ShowLevelTasksInUI Briefing { get; init; }
    public required UIImage Crosshair { get; init; }
    public required UIImage FlashOverlay { get; init; }
    public required UIButton StartButton { get; init; }
    public required UIButton PauseButton { get; init; }
    public required UIButton HintButton { get; init; }
    public required UIScreen LevelStartScreen { get; init; }
    public required UIScreen MissionCompleteScreen { get; init; }
    public required UIScreen GameOverScreen { get; init; }
    public required UIScreen PauseScreen { get; init; }
    public required UIButton NextButton { get; init; }
    public required UIButton RestartButton { get; init; }
    public required UIButton ResumeButton { get; init; }
    /// <summary>The whole screen the touch controls are placed in.</summary>
    public required UIElement JoystickParent { get; init; }
    public required CombatFeedback Feedback { get; init; }
}

public static class HudLayout
{
    /// <summary>The scope picture on the canvas root, found by the player's sights.</summary>
    public const string ScopeOverlayName = "ScopeOverlay";

    /// <summary>Builds the canvas in <paramref name="scene"/>; <paramref name="gc"/> receives the HUD's calls.</summary>
    public static HudParts Build(Scene scene, GameController gc)
    {
        var root = scene.Create("MainCanvas");
        root.Tag = "MainCanvas";
        var canvas = root.Add(new UICanvasHost()).Canvas;
        canvas.Name = "MainCanvas";
        canvas.ReferenceResolution = new Vector2(1280, 720);
        canvas.MatchWidthOrHeight = 0.5f;

        // The screen layer's own two sounds: first the click, then the reward counter.
        var uiObj = root.CreateChild("UIController");
        uiObj.Add(new AudioSource { Clip = SoundLibrary.UiClick(), Volume = 0.8f });
        uiObj.Add(new AudioSource { Clip = SoundLibrary.Beep("counter", 1320f, 0.05f), Loop = true, Volume = 0.5f });
        var ui = uiObj.Add(new UIController { gc = gc });
        var exits = uiObj.Add(new PauseMenuExits { ui = ui });
        ui.exits = exits;
        ui.leaderBoardHandler = root.CreateChild("LeaderBoardHandler").Add(new DeadCircle.Game.Services.LeaderBoardHandler());
        var b = new HudBuild { Scene = scene, Root = root, Canvas = canvas, Ui = ui, Gc = gc };

        // Under the crosshair and the HUD: a scoped weapon's sights (the player's sights switch it).
        var scope = Stretch(canvas, new UIImage(ScopeOverlayName) { Sprite = "scope", Color = new Vector4(0, 0, 0, 1), TakesPointers = false });
        scope.SetActive(false);
        var crosshair = Place(canvas, new UIImage("Croseair") { Sprite = "crosshair", TakesPointers = false }, Centre, Centre, Vector2.Zero, new Vector2(36, 36));
        crosshair.SetActive(false);
        var flash = Stretch(canvas, new UIImage("FlashOverlay") { Color = new Vector4(1, 1, 1, 0.9f), TakesPointers = false });
        root.Add(new Enemies.Effects.FlashEffectController { image = flash });
        flash.SetActive(false);
        var pain = FeedbackHudBuilder.BuildPain(canvas);

        var play = PlayHudBuilder.BuildHud(b);
        var joystick = PlayHudBuilder.BuildJoystickParent(b);
        var taskPanel = TaskPanelBuilder.Build(b);
        PlayHudBuilder.BuildTimerAndBombHud(b);

        var startScreen = LevelStartScreenBuilder.Build(b, out var briefing, out var start);
        var completeScreen = MissionCompleteScreenBuilder.Build(b, out var next);
        var gameOverScreen = ResultScreenBuilder.BuildGameOver(b, out var restart, out var gameOverCard);
        var pauseScreen = PauseScreenBuilder.Build(b, exits, out var resume);
        HintScreenBuilder.BuildHints(b);
        ui.hostageLevelCompleteParent = ResultScreenBuilder.BuildLevelDone(b, "HostageLevelComplete", "HOSTAGES RESCUED");
        ui.plantBombCompletedParent = ResultScreenBuilder.BuildLevelDone(b, "BombLevelComplete", "TARGET DESTROYED");
        HintScreenBuilder.BuildFlashBangInstructions(b);
        OverlayBuilder.Build(b);
        var feedback = FeedbackHudBuilder.Build(b, crosshair, gameOverCard, pain);

        canvas.Back = gc.pauseGameOnClick;

        return new HudParts
        {
            CanvasRoot = root, Canvas = canvas, Ui = ui, Exits = exits, TaskPanel = taskPanel, Briefing = briefing,
            Crosshair = crosshair, FlashOverlay = flash, StartButton = start, PauseButton = play.PauseButton,
            HintButton = play.HintButton, LevelStartScreen = startScreen, MissionCompleteScreen = completeScreen,
            GameOverScreen = gameOverScreen, PauseScreen = pauseScreen, NextButton = next, RestartButton = restart,
            ResumeButton = resume, JoystickParent = joystick, Feedback = feedback,
        };
    }
}
