// Lays out the gameplay HUD and its screens on a 1280×720 reference canvas and wires every button to the
// operation of the gameplay controller or the screen layer that a finger, a click or Enter would trigger.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Audio;
using DeadCircle.Engine.Audio.Synth;
using DeadCircle.Engine.UI;
using DeadCircle.Game.Audio;
using DeadCircle.Game.Gameplay;
using DeadCircle.Game.Gameplay.Objectives;

namespace DeadCircle.Game.Gameplay.Hud;

/// <summary>What the layout made, for the scene builder and the renderer.</summary>
public sealed class HudParts
{
    /// <summary>The "MainCanvas" object: it hosts the canvas and the HUD's components.</summary>
    public required SceneObject CanvasRoot { get; init; }
    public required UICanvas Canvas { get; init; }
    public required UIController Ui { get; init; }
    public required LevelTaskUIHandler TaskPanel { get; init; }
    public required ShowLevelTasksInUI Briefing { get; init; }
    public required UIImage Crosshair { get; init; }
    public required UIImage FlashOverlay { get; init; }
    public required UIButton StartButton { get; init; }
    public required UIButton PauseButton { get; init; }
    public required UIButton FireButton { get; init; }
    /// <summary>The HUD's own thumb controls (hidden when the player's touch controls are in the scene).</summary>
    public required UIElement ThumbButtons { get; init; }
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
}

public static class HudLayout
{
    static readonly Vector4 PanelColor = new(0.05f, 0.07f, 0.09f, 0.82f);
    static readonly Vector4 ButtonColor = new(0.85f, 0.55f, 0.12f, 0.95f);
    static readonly Vector4 TouchColor = new(1f, 1f, 1f, 0.28f);
    static readonly Vector4 Gold = new(1f, 0.82f, 0.3f, 1f);

    // The layout's figures read from the bottom-left with y up (as the HUD sheets are drawn); Place turns them into
    // the canvas's top-left, y-down units.
    static readonly Vector2 TopLeft = new(0, 1), TopRight = new(1, 1), BottomLeft = new(0, 0), BottomRight = new(1, 0), Centre = new(0.5f, 0.5f);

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

        // Under the crosshair and the HUD: a scoped weapon's sights (the player's sights switch it).
        var scope = Stretch(canvas, new UIImage(ScopeOverlayName) { Sprite = "scope", Color = new Vector4(0, 0, 0, 1), TakesPointers = false });
        scope.SetActive(false);

        var crosshair = Place(canvas, new UIImage("Croseair") { Sprite = "crosshair", TakesPointers = false }, Centre, Centre, Vector2.Zero, new Vector2(36, 36));
        crosshair.SetActive(false);

        var flash = Stretch(canvas, new UIImage("FlashOverlay") { Color = new Vector4(1, 1, 1, 0.9f), TakesPointers = false });
        root.Add(new FlashOverlayTimer { overlay = flash });
        flash.SetActive(false);

        // ---- HUD ----
        var hud = Stretch(canvas, new UIElement("HUD"));
        hud.SetActive(false);
        ui.hudParent = hud;

        var hp = Panel(hud, "Health", BottomLeft, new Vector2(40, 30), new Vector2(180, 56), 10);
        Label(hp, "HPLabel", "HP", 22, new Vector2(-50, 0), new Vector2(60, 40), Gold);
        ui.HPText = Label(hp, "HPText", "100", 34, new Vector2(30, 0), new Vector2(100, 50));
        ui.hpParent = hp;

        var ammo = Panel(hud, "Ammo", BottomRight, new Vector2(-40, 30), new Vector2(220, 70), 10);
        ui.ammoText = Label(ammo, "AmmoText", "0/0", 32, new Vector2(0, 8), new Vector2(200, 44));
        ui.ammoFillImage = Place(ammo, new UIImage("AmmoFill") { Color = Gold, FillMethod = FillMethod.Horizontal, FillAmount = 1f, TakesPointers = false },
            Centre, Centre, new Vector2(0, -24), new Vector2(190, 8));

        var headShot = Label(hud, "HeadShotEffect", "HEAD SHOT", 40, new Vector2(0, 50), new Vector2(400, 60), new Vector4(1f, 0.25f, 0.2f, 1f));
        var headShotObj = root.CreateChild("HeadShotEffect");
        headShotObj.Add(new AudioSource { Clip = SoundLibrary.Beep("headshot", 1980f, 0.12f), Volume = 0.6f });
        headShotObj.Add(new HUDTextEffectController { text = headShot });
        headShot.SetActive(false);
        ui.headShotEffect = headShot;

        // Thumb controls for touch screens. The player's own touch controls replace them when the scene has those;
        // either way they show only while a finger is in use, so mouse, keyboard and pad players see a clean screen.
        var thumbs = Stretch(hud, new UIElement("ThumbButtons"));
        var thumbControls = Stretch(thumbs, new UIElement("Controls"));
        root.Add(new TouchOnlyGroup { group = thumbControls });
        var fire = TouchButton(thumbControls, "FireButton", "FIRE", BottomRight, new Vector2(-150, 190), 120);
        fire.Pressed += gc.onFireBtnDown;
        fire.Released += gc.onFireBtnUp;
        TouchButton(thumbControls, "ReloadButton", "R", BottomRight, new Vector2(-290, 150), 80).Clicked += gc.reloadWeapon;
        TouchButton(thumbControls, "ZoomButton", "ZOOM", BottomRight, new Vector2(-60, 330), 80).Clicked += gc.Zoom;
        var switchBtn = TouchButton(thumbControls, "SwitchButton", "SWAP", BottomRight, new Vector2(-250, 280), 80);
        switchBtn.Pressed += () => gc.SwitchWeapon(true);
        switchBtn.Released += () => gc.SwitchWeapon(false);
        TouchButton(thumbControls, "GunButton", "GUN", BottomRight, new Vector2(-360, 260), 70).Clicked += gc.selectMainGun;
        TouchButton(thumbControls, "GrenadeMenuButton", "G", BottomRight, new Vector2(-380, 150), 70).Clicked += ui.showGrenadeBtns;
        var grenade = TouchButton(thumbControls, "GrenadeButton", "", BottomRight, new Vector2(-470, 210), 64);
        grenade.Clicked += () => gc.selectBomb(1);
        grenade.SetActive(false);
        ui.grenadeBtn = grenade;
        var flashBtn = TouchButton(thumbControls, "FlashbangButton", "", BottomRight, new Vector2(-470, 120), 64);
        flashBtn.Clicked += () => gc.selectBomb(2);
        flashBtn.SetActive(false);
        ui.flashbangBtn = flashBtn;

        // Throwables in hand, always shown beside the ammunition.
        var throwables = Panel(hud, "Throwables", BottomRight, new Vector2(-270, 30), new Vector2(150, 56), 10);
        Label(throwables, "GrenadeIcon", "G", 20, new Vector2(-55, 0), new Vector2(30, 30), Gold);
        ui.grenadeCountText = Label(throwables, "GrenadeCount", "0", 24, new Vector2(-25, 0), new Vector2(40, 30));
        Label(throwables, "FlashIcon", "F", 20, new Vector2(20, 0), new Vector2(30, 30), Gold);
        ui.flashbangCountText = Label(throwables, "FlashCount", "0", 24, new Vector2(50, 0), new Vector2(40, 30));

        ui.autoAimBtn = TouchButton(hud, "AutoAimButton", "AUTO", TopRight, new Vector2(-200, -60), 64);

        var pause = TouchButton(hud, "PauseButton", "II", TopRight, new Vector2(-60, -60), 64);
        pause.Clicked += gc.pauseGameOnClick;
        var hint = TouchButton(hud, "HintButton", "?", TopRight, new Vector2(-130, -60), 64);
        hint.Clicked += gc.showHintOnClick;

        var bombBtn = TouchButton(hud, "BombButton", "PLANT", BottomRight, new Vector2(-150, 360), 90);
        bombBtn.Clicked += gc.plantBombOnClick;
        bombBtn.SetActive(false);
        ui.bombBtn = bombBtn;
        var newBomb = TouchButton(hud, "NewBombButton", "BOMB", BottomRight, new Vector2(-300, 380), 90);
        newBomb.Pressed += () => ui.EnableBombHands(true);
        newBomb.SetActive(false);
        ui.newBombButton = newBomb;

        // The whole screen: the touch controls place their stick and buttons by its corners.
        var joystick = Stretch(canvas, new UIElement("JoystickParent"));
        joystick.SetActive(false);
        ui.joystickParent = joystick;

        // The panel runs from the start (it links to the level and takes its rows 1 s in) but waits off-screen
        // until the HUD slides it in.
        var taskPanel = BuildTaskPanel(root, canvas);

        var timer = Panel(canvas, "Timer", new Vector2(0.5f, 1f), new Vector2(0, -50), new Vector2(420, 56), 10, pivot: Centre);
        Label(timer, "TimerText", "", 28, Vector2.Zero, new Vector2(400, 50));
        timer.SetActive(false);
        ui.timerObj = timer;

        var bombHud = Stretch(canvas, new UIElement("BombHUD"));
        var plantHeld = TouchButton(bombHud, "PlantHoldButton", "HOLD", BottomRight, new Vector2(-160, 200), 120);
        plantHeld.Pressed += () => ui.StartBombPlant(true);
        plantHeld.Released += () => ui.StartBombPlant(false);
        var ring = Place(bombHud, new UIImage("BombTimer") { Sprite = "ring", FillMethod = FillMethod.Radial360, FillAmount = 0f, Color = Gold, TakesPointers = false },
            Centre, Centre, Vector2.Zero, new Vector2(160, 160));
        ui.bombTimer = ring;
        ui.bombTimeText = Label(ring, "BombTimeText", "00:00", 28, Vector2.Zero, new Vector2(140, 40));
        ring.SetActive(false);
        bombHud.SetActive(false);
        ui.bombHUD = bombHud;

        // ---- screens ----
        var startScreen = Screen(canvas, "LevelStart", 10);
        ui.levelStartParent = startScreen;
        var card = Card(startScreen, new Vector2(760, 520));
        Label(card, "Title", "MISSION BRIEFING", 36, new Vector2(0, 215), new Vector2(700, 50), Gold);
        ui.missionDetailText = Label(card, "MissionDetailText", "", 22, new Vector2(0, 120), new Vector2(680, 130));
        var briefing = BuildBriefing(root, card);
        var start = Button(card, "StartMissionButton", "START MISSION", new Vector2(0, -210), new Vector2(300, 64));
        start.Clicked += gc.startMissionOnClick;
        start.SetActive(false);
        ui.startMissionBtn = start;
        startScreen.DefaultButton = start;
        startScreen.Back = ui.loadMainMenu;

        var completeScreen = BuildMissionComplete(canvas, ui, gc, out var next);

        var gameOverScreen = Screen(canvas, "GameOver", 20);
        var goCard = Card(gameOverScreen, new Vector2(560, 320));
        Label(goCard, "Title", "MISSION FAILED", 44, new Vector2(0, 90), new Vector2(520, 60), new Vector4(1f, 0.3f, 0.25f, 1f));
        var restart = Button(goCard, "RestartButton", "RESTART", new Vector2(-120, -80), new Vector2(200, 60));
        restart.Clicked += ui.restartLevel;
        MenuButton(goCard, scene, ui, new Vector2(120, -80));
        gameOverScreen.DefaultButton = restart;
        gameOverScreen.Back = ui.loadMainMenu;
        ui.gameOverParent = gameOverScreen;

        var pauseScreen = Screen(canvas, "PauseMenu", 30);
        var pCard = Card(pauseScreen, new Vector2(560, 460));
        Label(pCard, "Title", "PAUSED", 44, new Vector2(0, 180), new Vector2(520, 60), Gold);
        var resume = Button(pCard, "ResumeButton", "RESUME", new Vector2(0, 95), new Vector2(300, 60));
        resume.Clicked += gc.resumeGameOnclick;
        var sound = Button(pCard, "SoundButton", "", new Vector2(-180, 10), new Vector2(64, 64));
        ui.soundsImg = sound;
        sound.Clicked += ui.soundsBtnOnClick;
        Label(pCard, "SensitivityLabel", "LOOK", 20, new Vector2(-70, 10), new Vector2(90, 30));
        var slider = Place(pCard, new UISlider("SensitivitySlider") { Color = new Vector4(1, 1, 1, 0.25f), CornerRadius = 6 },
            Centre, Centre, new Vector2(110, 10), new Vector2(240, 28));
        slider.SetWithoutNotify(0.5f);
        ui.sensitivityslider = slider;
        slider.ValueChanged += _ => ui.sensitivitySliderOnClick();
        var pRestart = Button(pCard, "RestartButton", "RESTART", new Vector2(-120, -110), new Vector2(200, 60));
        pRestart.Clicked += ui.restartLevel;
        MenuButton(pCard, scene, ui, new Vector2(120, -110));
        pauseScreen.DefaultButton = resume;
        pauseScreen.Back = gc.resumeGameOnclick;
        ui.pauseMenuParent = pauseScreen;

        var hintScreen = Screen(canvas, "HintMenu", 25, dim: false);
        var hintBtn = Button(hintScreen, "HintButton", "HINT", new Vector2(0, -250), new Vector2(200, 56));
        hintBtn.Clicked += gc.showHintOnClick;
        ui.hintBtnObj = hintBtn;
        var hintDetail = Card(hintScreen, new Vector2(640, 300));
        Label(hintDetail, "Title", "HINT", 36, new Vector2(0, 110), new Vector2(600, 50), Gold);
        ui.hintDetailText = Label(hintDetail, "HintDetailText", "", 22, new Vector2(0, 20), new Vector2(580, 120));
        var gotIt = Button(hintDetail, "GotItButton", "GOT IT", new Vector2(0, -100), new Vector2(220, 56));
        gotIt.Clicked += gc.hintGotItOnClick;
        hintDetail.SetActive(false);
        ui.hintDeatilObj = hintDetail;
        hintScreen.DefaultButton = gotIt;
        hintScreen.Back = gc.hintGotItOnClick;
        ui.hintMenuParent = hintScreen;

        ui.hostageLevelCompleteParent = SimpleResult(canvas, ui, "HostageLevelComplete", "HOSTAGES RESCUED");
        ui.plantBombCompletedParent = SimpleResult(canvas, ui, "BombLevelComplete", "TARGET DESTROYED");

        var flashScreen = Screen(canvas, "FlashBangInstructions", 22);
        var fCard = Card(flashScreen, new Vector2(600, 280));
        Label(fCard, "Text", "Throw a flash-bang to blind the soldiers around you for a few seconds.", 22, new Vector2(0, 40), new Vector2(560, 100));
        var fGot = Button(fCard, "GotItButton", "GOT IT", new Vector2(0, -80), new Vector2(220, 56));
        fGot.Clicked += ui.gotFlashBangInstructions;
        flashScreen.DefaultButton = fGot;
        ui.flashBangInstructionPopup = flashScreen;

        var fades = Stretch(canvas, new UIElement("Fades"));
        var fadeIn = Stretch(fades, new UIImage("FadeIn") { Color = new Vector4(0, 0, 0, 1) });
        var fadeOut = Stretch(fades, new UIImage("FadeOut") { Color = new Vector4(0, 0, 0, 0.6f) });
        fadeIn.SetActive(false);
        fadeOut.SetActive(false);
        fades.SetActive(false);
        ui.fadeIn = fadeIn;
        ui.fadeOut = fadeOut;

        var loading = Screen(canvas, "LoadingScreen", 100);
        Label(loading, "Text", "LOADING…", 40, Vector2.Zero, new Vector2(400, 60), Gold);
        ui.loadingScreen = loading;

        var notice = Panel(canvas, "Notice", new Vector2(0.5f, 1f), new Vector2(0, -24), new Vector2(900, 48), 8, new Vector4(0.45f, 0.1f, 0.08f, 0.9f));
        ui.noticeText = Label(notice, "NoticeText", "", 20, Vector2.Zero, new Vector2(880, 44));
        notice.SetActive(false);
        ui.noticeParent = notice;

        canvas.Back = gc.pauseGameOnClick;

        return new HudParts
        {
            CanvasRoot = root, Canvas = canvas, Ui = ui, TaskPanel = taskPanel, Briefing = briefing,
            Crosshair = crosshair, FlashOverlay = flash, StartButton = start, PauseButton = pause, FireButton = fire, ThumbButtons = thumbs,
            HintButton = hint, LevelStartScreen = startScreen, MissionCompleteScreen = completeScreen,
            GameOverScreen = gameOverScreen, PauseScreen = pauseScreen, NextButton = next, RestartButton = restart,
            ResumeButton = resume, JoystickParent = joystick,
        };
    }

    static UIScreen BuildMissionComplete(UICanvas canvas, UIController ui, GameController gc, out UIButton next)
    {
        var screen = Screen(canvas, "MissionComplete", 20);
        ui.missionCompleteParent = screen;
        var card = Card(screen, new Vector2(720, 560));
        var heading = Label(card, "LevelClearHeading", "LEVEL CLEARED", 48, new Vector2(0, 220), new Vector2(660, 70), Gold);
        heading.SetActive(false);
        ui.levelClearHeading = heading;

        UIElement Row(string name, string title, float y, out UIText val, out UIText bonus)
        {
            var row = Place(card, new UIElement(name), Centre, Centre, new Vector2(0, y), new Vector2(620, 44));
            Label(row, "Title", title, 24, new Vector2(-200, 0), new Vector2(240, 40)).Alignment = TextAlignment.Left;
            val = Label(row, "Value", "0", 24, new Vector2(40, 0), new Vector2(120, 40));
            bonus = Label(row, "Bonus", "0", 24, new Vector2(230, 0), new Vector2(140, 40), Gold);
            row.SetActive(false);
            return row;
        }
        ui.enemiesKilledRow = Row("EnemiesKilledRow", "ENEMIES KILLED", 130, out ui.enemiesKilledVal!, out ui.enemiesKilledBonus!);
        ui.headShotsRow = Row("HeadShotsRow", "HEAD SHOTS", 80, out ui.headShotsVal!, out ui.headShotsBonus!);
        ui.healtBonusRow = Row("HealthBonusRow", "HEALTH", 30, out ui.healthRemainingVal!, out ui.healthRemainingBonus!);

        var line = Place(card, new UIImage("CenterLine") { Color = Gold, TakesPointers = false }, Centre, Centre, new Vector2(0, -10), new Vector2(620, 3));
        line.SetActive(false);
        ui.centerLine = line;

        var total = Place(card, new UIElement("TotalReward"), Centre, Centre, new Vector2(0, -60), new Vector2(620, 60));
        Label(total, "Title", "TOTAL REWARD", 28, new Vector2(-150, 0), new Vector2(300, 50));
        ui.totalRewardText = Label(total, "TotalRewardText", "0", 40, new Vector2(180, 0), new Vector2(240, 56), Gold);
        total.SetActive(false);
        ui.totalRewardParent = total;

        var buttons = Place(card, new UIElement("Buttons"), Centre, Centre, new Vector2(0, -200), new Vector2(680, 70));
        next = Button(buttons, "NextButton", "NEXT LEVEL", new Vector2(-220, 0), new Vector2(210, 60));
        next.Clicked += ui.NextLevel_LevelSelection;
        var dbl = Button(buttons, "DoubleRewardButton", "DOUBLE REWARD", new Vector2(0, 0), new Vector2(210, 60));
        dbl.Clicked += gc.doubleRewardOnClick;
        ui.doubleRewardBtn = dbl;
        var restart = Button(buttons, "RestartButton", "REPLAY", new Vector2(220, 0), new Vector2(210, 60));
        restart.Clicked += ui.restartLevel;
        buttons.SetActive(false);
        ui.buttonParent = buttons;
        screen.DefaultButton = next;
        screen.Back = ui.loadMainMenu;
        return screen;
    }

    static LevelTaskUIHandler BuildTaskPanel(SceneObject root, UICanvas canvas)
    {
        var panel = Place(canvas, new UIElement("ObjectivePanel"), TopLeft, TopLeft, new Vector2(-340, -30), new Vector2(300, 260), pivot: TopLeft);
        var obj = root.CreateChild("ObjectivePanel");
        var handler = obj.Add(new LevelTaskUIHandler { panel = panel });
        // Canvas units, y down: the panel waits off the left edge and slides in to 30 from the corner.
        var anim = obj.Add(new UIElementAnimationController { target = panel, startPos = new Vector3(-340, 30, 0), moveToPos = new Vector3(30, 30, 0), speed = 0.4f });
        anim.Enabled = false;
        handler.animController = anim;
        handler.audioSource = obj.Add(new AudioSource { Volume = 0.7f });
        handler.achievementSound.Add(SoundLibrary.Beep("achievement1", 1568f, 0.18f, Waveform.Sine));
        handler.achievementSound.Add(SoundLibrary.Beep("achievement2", 2093f, 0.18f, Waveform.Sine));

        float y = 0;
        UIElement Row(string name, string title, out UIText count, out UIElementAnimationController done)
        {
            var row = Place(panel, new UIImage(name) { Color = PanelColor, CornerRadius = 8, TakesPointers = false }, TopLeft, TopLeft, new Vector2(0, y), new Vector2(300, 44), pivot: TopLeft);
            Label(row, "Title", title, 20, new Vector2(-40, 0), new Vector2(200, 36)).Alignment = TextAlignment.Left;
            count = Label(row, "Count", "0/0", 22, new Vector2(100, 0), new Vector2(90, 36), Gold);
            done = obj.Add(new UIElementAnimationController { target = row, startPos = new Vector3(0, -y, 0), moveToPos = new Vector3(40, -y, 0), speed = 0.3f });
            done.Enabled = false;
            row.SetActive(false);
            y -= 50;
            return row;
        }
        handler.bombPlantUiObj = Row("BombRow", "PLANT BOMBS", out handler.bombPlantText!, out handler.bombTaskAnim!);
        handler.totalEnemiesUiObj = Row("EnemiesRow", "KILL ENEMIES", out handler.totalEnemiesText!, out handler.totalEnemiesTaskAnim!);
        handler.headShotsUiObj = Row("HeadShotRow", "HEAD SHOTS", out handler.headShotText!, out handler.headShotTaskAnim!);
        handler.specialGunObj = Row("SpecialGunRow", "", out handler.specialGunKillCountText!, out handler.specialGunTaskAnim!);
        handler.specialGunNameText = (UIText)handler.specialGunObj.Children[0];
        handler.gunImage = Place(handler.specialGunObj, new UIImage("GunImage") { Sprite = handler.m1911Sprite, TakesPointers = false }, Centre, Centre, new Vector2(40, 0), new Vector2(56, 28));
        handler.grenadeUiOBj = Row("GrenadeRow", "GRENADE KILLS", out handler.grenadeText!, out handler.grenadeTaskAnim!);
        return handler;
    }

    static ShowLevelTasksInUI BuildBriefing(SceneObject root, UIElement card)
    {
        var list = Place(card, new UIElement("Objectives"), Centre, Centre, new Vector2(0, -60), new Vector2(640, 200));
        var b = root.CreateChild("Objectives").Add(new ShowLevelTasksInUI());
        float y = 80;
        UIElement Row(string name, out UIText text)
        {
            var row = Place(list, new UIElement(name), Centre, Centre, new Vector2(0, y), new Vector2(600, 36));
            text = Label(row, "Text", "", 22, Vector2.Zero, new Vector2(600, 34), Gold);
            row.SetActive(false);
            y -= 40;
            return row;
        }
        b.plantbombObj = Row("PlantBomb", out b.plantBombText!);
        b.totalEnemiesObj = Row("TotalEnemies", out b.totalEnemiesText!);
        b.headShotObj = Row("HeadShot", out b.headShotText!);
        b.gunPropertiesObj = Row("GunProperties", out b.gunPropertiesText!);
        b.grenadePropertiesObj = Row("GrenadeProperties", out b.grenadePropertiesText!);
        return b;
    }

    static UIScreen SimpleResult(UICanvas canvas, UIController ui, string name, string title)
    {
        var screen = Screen(canvas, name, 20);
        var card = Card(screen, new Vector2(560, 300));
        Label(card, "Title", title, 40, new Vector2(0, 80), new Vector2(520, 60), Gold);
        var next = Button(card, "NextButton", "NEXT LEVEL", new Vector2(-120, -70), new Vector2(210, 60));
        next.Clicked += ui.NextLevel_LevelSelection;
        var replay = Button(card, "RestartButton", "REPLAY", new Vector2(120, -70), new Vector2(210, 60));
        replay.Clicked += ui.restartLevel;
        screen.DefaultButton = next;
        screen.Back = ui.loadMainMenu;
        return screen;
    }

    static void MenuButton(UIElement parent, Scene scene, UIController ui, Vector2 pos)
    {
        var menu = Button(parent, "MenuButton", "MAIN MENU", pos, new Vector2(200, 60));
        menu.Clicked += ui.loadMainMenu;
        // Without a front end in the build there is no menu to go to.
        if (!scene.Engine.Scenes.IsRegistered(UIController.MainMenuScene)) menu.SetActive(false);
    }

    // ---- building blocks ----

    /// <summary>
    /// Adds <paramref name="e"/> to <paramref name="parent"/> at anchors, pivot and offset measured from the
    /// bottom-left with y up (reference pixels), as the layout's figures are written.
    /// </summary>
    public static T Place<T>(UIElement parent, T e, Vector2 anchorMin, Vector2 anchorMax, Vector2 pos, Vector2 size, Vector2? pivot = null) where T : UIElement
    {
        var p = pivot ?? new Vector2(0.5f);
        e.AnchorMin = new Vector2(anchorMin.X, 1f - anchorMax.Y);
        e.AnchorMax = new Vector2(anchorMax.X, 1f - anchorMin.Y);
        e.Pivot = new Vector2(p.X, 1f - p.Y);
        e.AnchoredPosition = new Vector2(pos.X, -pos.Y);
        e.SizeOffset = size;
        return parent.Add(e);
    }

    public static T Stretch<T>(UIElement parent, T e) where T : UIElement
    {
        if (e is UIImage img && img is not UISelectable) img.TakesPointers = false;
        parent.Add(e).Stretch();
        return e;
    }

    static UIImage Panel(UIElement parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, float corner, Vector4? color = null, Vector2? pivot = null) =>
        Place(parent, new UIImage(name) { Color = color ?? PanelColor, CornerRadius = corner, TakesPointers = false }, anchor, anchor, pos, size, pivot ?? anchor);

    /// <summary>A whole-screen panel; a dimmed one blocks pointers to what lies under it.</summary>
    static UIScreen Screen(UIElement parent, string name, int order, bool dim = true)
    {
        var screen = parent.Add(new UIScreen(name) { Order = order });
        if (dim) Stretch(screen, new UIImage("Dim") { Color = new Vector4(0, 0, 0, 0.55f) }).TakesPointers = true;
        screen.SetActive(false);
        return screen;
    }

    static UIImage Card(UIElement parent, Vector2 size) =>
        Place(parent, new UIImage("Card") { Color = PanelColor, CornerRadius = 16 }, Centre, Centre, Vector2.Zero, size);

    static UIText Label(UIElement parent, string name, string text, float fontSize, Vector2 pos, Vector2 size, Vector4? color = null) =>
        Place(parent, new UIText(name, text) { FontSize = fontSize, Color = color ?? Vector4.One }, Centre, Centre, pos, size);

    static UIButton Button(UIElement parent, string name, string label, Vector2 pos, Vector2 size)
    {
        var b = Place(parent, new UIButton(name) { Color = ButtonColor, CornerRadius = 10 }, Centre, Centre, pos, size);
        if (label.Length > 0) Label(b, "Label", label, 24, Vector2.Zero, size);
        return b;
    }

    /// <summary>A round on-screen control for thumbs; not a focus stop, since keys and pads have their own bindings.</summary>
    static UIButton TouchButton(UIElement parent, string name, string label, Vector2 anchor, Vector2 pos, float diameter)
    {
        var b = Place(parent, new UIButton(name) { Color = TouchColor, Sprite = "circle", Navigable = false }, anchor, anchor, pos, new Vector2(diameter));
        if (label.Length > 0) Label(b, "Label", label, diameter * 0.22f, Vector2.Zero, new Vector2(diameter));
        return b;
    }
}

/// <summary>Shows a group while the player uses a touch screen and hides them for mouse, keyboard and pad.</summary>
public sealed class TouchOnlyGroup : Component
{
    public UIElement? group;

    protected override void OnFrame()
    {
        bool show = Input.LastDevice == DeadCircle.Engine.Input.InputDevice.Touch;
        if (group != null && group.ActiveSelf != show) group.SetActive(show);
    }
}

/// <summary>Hides the flash overlay again after a moment, so a flash-bang whites out the view only briefly.</summary>
public sealed class FlashOverlayTimer : Component
{
    /// <summary>Seconds the overlay stays.</summary>
    public float visibleFor = 0.6f;
    public UIElement? overlay;
    UIElement? hooked;

    protected override void OnStart() => Hook();
    protected override void OnEnabled() => Hook();

    void Hook()
    {
        if (overlay == hooked) return;
        if (hooked != null) hooked.ActiveChanged -= Shown;
        hooked = overlay;
        if (hooked != null) hooked.ActiveChanged += Shown;
    }

    protected override void OnRemoved()
    {
        if (hooked != null) hooked.ActiveChanged -= Shown;
        hooked = null;
    }

    void Shown(bool active)
    {
        if (!active) { CancelCall("Hide"); return; }
        CancelCall("Hide");
        CallLater("Hide", visibleFor, () => overlay?.SetActive(false));
    }
}
