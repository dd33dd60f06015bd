// Lays out the gameplay HUD and its screens on a 1280×720 reference canvas and wires every button to the
// operation of the gameplay controller or the screen layer that a finger, a click or Enter would trigger.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Audio;
using DeadCircle.Engine.Audio.Synth;

namespace DeadCircle.Game.Gameplay.Hud;

/// <summary>What the layout made, for the scene builder and the renderer.</summary>
public sealed class HudParts
{
    public required SceneObject CanvasRoot { get; init; }
    public required HudCanvas Canvas { get; init; }
    public required UIController Ui { get; init; }
    /// <summary>
    /// Its object stays active after Build, unlike the screens; only its rows start hidden.
    /// </summary>
    public required LevelTaskUIHandler TaskPanel { get; init; }
    public required ShowLevelTasksInUI Briefing { get; init; }
    public required SceneObject Crosshair { get; init; }
    public required SceneObject FlashOverlay { get; init; }
    /// <summary>
    /// Its object is inactive when Build returns, so it cannot be focused until something shows it.
    /// </summary>
    public required HudButton StartButton { get; init; }
    public required HudButton PauseButton { get; init; }
    public required HudButton FireButton { get; init; }
    /// <summary>The HUD's own thumb controls (hidden when the player's touch controls are in the scene).</summary>
    public required SceneObject ThumbButtons { get; init; }
    /// <summary>
    /// The round "?" button of the HUD, not the HINT button inside the hint menu.
    /// </summary>
    public required HudButton HintButton { get; init; }
    public required HudScreen LevelStartScreen { get; init; }
    public required HudScreen MissionCompleteScreen { get; init; }
    public required HudScreen GameOverScreen { get; init; }
    public required HudScreen PauseScreen { get; init; }
    public required HudButton NextButton { get; init; }
    /// <summary>
    /// The one on the game-over screen; the pause menu and the result screens have restart buttons
    /// of their own that are not exposed here.
    /// </summary>
    public required HudButton RestartButton { get; init; }
    public required HudButton ResumeButton { get; init; }
}

/// <summary>
/// Builds the object tree once and stores references to its parts in the UIController, which shows
/// and fills them later. Creation order matters throughout: HudCanvas takes later siblings as lying
/// in front, both for its draw list and for pointer hits. Most panels are built in full and then
/// switched off, so showing one is a matter of activating its object. The small helpers at the end
/// fix the anchors, colours and blocking that each kind of element shares.
/// </summary>
public static class HudLayout
{
    static readonly Vector4 PanelColor = new(0.05f, 0.07f, 0.09f, 0.82f);
    static readonly Vector4 ButtonColor = new(0.85f, 0.55f, 0.12f, 0.95f);
    /// <summary>
    /// Mostly transparent, so the game stays visible under the thumb controls.
    /// </summary>
    static readonly Vector4 TouchColor = new(1f, 1f, 1f, 0.28f);
    static readonly Vector4 Gold = new(1f, 0.82f, 0.3f, 1f);

    /// <summary>
    /// Anchors as fractions of the parent with Y up, which is why offsets from a top or right
    /// anchor are negative.
    /// </summary>
    static readonly Vector2 TopLeft = new(0, 1), TopRight = new(1, 1), BottomLeft = new(0, 0), BottomRight = new(1, 0), Centre = new(0.5f, 0.5f);

    /// <summary>Builds the canvas in <paramref name="scene"/>; <paramref name="gc"/> receives the HUD's calls.</summary>
    public static HudParts Build(Scene scene, GameController gc)
    {
        // The root carries no HudRect; HudCanvas resolves it as the full canvas, and the direct
        // children are laid out against that.
        var root = scene.Create("MainCanvas");
        root.Tag = "MainCanvas";
        var canvas = root.Add<HudCanvas>();

        // The screen layer's own two sounds: first the click, then the reward counter.
        var uiObj = root.CreateChild("UIController");
        uiObj.Add(new AudioSource { Clip = SoundLibrary.UiClick(), Volume = 0.8f });
        uiObj.Add(new AudioSource { Clip = SoundLibrary.Beep("counter", 1320f, 0.05f), Loop = true, Volume = 0.5f });
        var ui = uiObj.Add(new UIController { gc = gc });

        var crosshair = Rect(root, "Croseair", Centre, Centre, Vector2.Zero, new Vector2(36, 36));
        crosshair.Add(new HudImage { Sprite = "crosshair" });
        crosshair.SetActive(false);

        // Created after the crosshair and before the HUD, so the white sheet covers the crosshair
        // while the HUD's panels stay in front.
        var flash = Stretch(root, "FlashOverlay");
        flash.Add(new HudImage { Color = new Vector4(1, 1, 1, 0.9f) });
        flash.Add(new FlashOverlayTimer());
        flash.SetActive(false);

        // ---- HUD ----
        var hud = Stretch(root, "HUD");
        // Switching this one object hides the whole HUD; the children keep their own active flags,
        // so parts hidden below stay hidden when it is shown.
        hud.SetActive(false);
        ui.hudParent = hud;

        // Pivot and anchor are the same corner, so the position is simply the gap to the screen
        // edges: 40 from the left and 30 from the bottom.
        var hp = Rect(hud, "Health", BottomLeft, BottomLeft, new Vector2(40, 30), new Vector2(180, 56), pivot: BottomLeft);
        hp.Add(new HudImage { Color = PanelColor, CornerRadius = 10 });
        Label(hp, "HPLabel", "HP", 22, new Vector2(-50, 0), new Vector2(60, 40), Gold);
        ui.HPText = Label(hp, "HPText", "100", 34, new Vector2(30, 0), new Vector2(100, 50));
        ui.hpParent = hp;

        var ammo = Rect(hud, "Ammo", BottomRight, BottomRight, new Vector2(-40, 30), new Vector2(220, 70), pivot: BottomRight);
        ammo.Add(new HudImage { Color = PanelColor, CornerRadius = 10 });
        ui.ammoText = Label(ammo, "AmmoText", "0/0", 32, new Vector2(0, 8), new Vector2(200, 44));
        var bar = Rect(ammo, "AmmoFill", Centre, Centre, new Vector2(0, -24), new Vector2(190, 8));
        // FillAmount is a fraction, so the bar starts full and is drawn shorter by lowering the
        // value, with no change to its size.
        ui.ammoFillImage = bar.Add(new HudImage { Color = Gold, FillMethod = HudFill.Horizontal, FillAmount = 1f });

        var headShot = Rect(hud, "HeadShotEffect", Centre, Centre, new Vector2(0, 50), new Vector2(400, 60));
        headShot.Add(new HudText { Text = "HEAD SHOT", FontSize = 40, Color = new Vector4(1f, 0.25f, 0.2f, 1f) });
        headShot.Add(new AudioSource { Clip = SoundLibrary.Beep("headshot", 1980f, 0.12f), Volume = 0.6f });
        // Plays the sound, resets the colour and position on enabling and hides the object at the
        // end, so activating the object is all it takes to show the notice.
        headShot.Add<HUDTextEffectController>();
        headShot.SetActive(false);
        ui.headShotEffect = headShot;

        // Thumb controls for touch screens. The player's own touch controls replace them when the scene has those;
        // either way they show only while a finger is in use, so mouse, keyboard and pad players see a clean screen.
        var thumbs = Stretch(hud, "ThumbButtons");
        // Two nested objects give two separate switches: the outer one can be hidden for the whole
        // scene, while the inner one follows the input device.
        var thumbControls = Stretch(thumbs, "Controls");
        thumbs.Add(new TouchOnlyGroup { group = thumbControls });
        var fire = TouchButton(thumbControls, "FireButton", "FIRE", BottomRight, new Vector2(-150, 190), 120);
        // Fire listens to press and release rather than a click, so holding the button keeps the
        // trigger down.
        fire.Pressed += gc.onFireBtnDown;
        fire.Released += gc.onFireBtnUp;
        TouchButton(thumbControls, "ReloadButton", "R", BottomRight, new Vector2(-290, 150), 80).Clicked += gc.reloadWeapon;
        TouchButton(thumbControls, "ZoomButton", "ZOOM", BottomRight, new Vector2(-60, 330), 80).Clicked += gc.Zoom;
        var switchBtn = TouchButton(thumbControls, "SwitchButton", "SWAP", BottomRight, new Vector2(-250, 280), 80);
        // The controller is told of both edges: true when the finger goes down and false when it
        // lifts.
        switchBtn.Pressed += () => gc.SwitchWeapon(true);
        switchBtn.Released += () => gc.SwitchWeapon(false);
        TouchButton(thumbControls, "GunButton", "GUN", BottomRight, new Vector2(-360, 260), 70).Clicked += gc.selectMainGun;
        TouchButton(thumbControls, "GrenadeMenuButton", "G", BottomRight, new Vector2(-380, 150), 70).Clicked += ui.showGrenadeBtns;
        var grenade = TouchButton(thumbControls, "GrenadeButton", "", BottomRight, new Vector2(-470, 210), 64).Owner;
        // The argument tells the throwables apart: 1 from this button, 2 from the flash-bang
        // button below.
        grenade.Get<HudButton>()!.Clicked += () => gc.selectBomb(1);
        // Hidden by itself as well as through its group, so it does not appear merely because
        // touch is in use.
        grenade.SetActive(false);
        ui.grenadeBtn = grenade;
        var flashBtn = TouchButton(thumbControls, "FlashbangButton", "", BottomRight, new Vector2(-470, 120), 64).Owner;
        flashBtn.Get<HudButton>()!.Clicked += () => gc.selectBomb(2);
        flashBtn.SetActive(false);
        ui.flashbangBtn = flashBtn;

        // Throwables in hand, always shown beside the ammunition.
        var throwables = Rect(hud, "Throwables", BottomRight, BottomRight, new Vector2(-270, 30), new Vector2(150, 56), pivot: BottomRight);
        throwables.Add(new HudImage { Color = PanelColor, CornerRadius = 10 });
        Label(throwables, "GrenadeIcon", "G", 20, new Vector2(-55, 0), new Vector2(30, 30), Gold);
        ui.grenadeCountText = Label(throwables, "GrenadeCount", "0", 24, new Vector2(-25, 0), new Vector2(40, 30));
        Label(throwables, "FlashIcon", "F", 20, new Vector2(20, 0), new Vector2(30, 30), Gold);
        ui.flashbangCountText = Label(throwables, "FlashCount", "0", 24, new Vector2(50, 0), new Vector2(40, 30));

        var autoAim = TouchButton(hud, "AutoAimButton", "AUTO", TopRight, new Vector2(-200, -60), 64);
        ui.autoAimBtn = autoAim;

        // The three top buttons sit 70 apart at -60, -130 and -200; with a diameter of 64 that
        // leaves 6 between them, so a larger size needs new offsets too.
        var pause = TouchButton(hud, "PauseButton", "II", TopRight, new Vector2(-60, -60), 64);
        pause.Clicked += gc.pauseGameOnClick;
        var hint = TouchButton(hud, "HintButton", "?", TopRight, new Vector2(-130, -60), 64);
        hint.Clicked += gc.showHintOnClick;

        var bombBtn = TouchButton(hud, "BombButton", "PLANT", BottomRight, new Vector2(-150, 360), 90).Owner;
        bombBtn.Get<HudButton>()!.Clicked += gc.plantBombOnClick;
        bombBtn.SetActive(false);
        ui.bombBtn = bombBtn;
        var newBomb = TouchButton(hud, "NewBombButton", "BOMB", BottomRight, new Vector2(-300, 380), 90);
        // Acts as soon as the button goes down, unlike the PLANT button, which waits for a click.
        newBomb.Pressed += () => ui.EnableBombHands(true);
        newBomb.Owner.SetActive(false);
        ui.newBombButton = newBomb.Owner;

        // The whole screen: the touch controls place their stick and buttons by its corners.
        var joystick = Stretch(root, "JoystickParent");
        // Hidden until needed; with no image or blocking set on it, the object itself takes no
        // presses when shown.
        joystick.SetActive(false);
        ui.joystickParent = joystick;

        // The panel runs from the start (it links to the level and takes its rows 1 s in) but waits off-screen
        // until the HUD slides it in.
        var taskPanel = BuildTaskPanel(root);

        // The pivot is the centre here, so with a height of 56 the panel's top edge is 22 below
        // the screen edge, not 50.
        var timer = Rect(root, "Timer", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -50), new Vector2(420, 56));
        timer.Add(new HudImage { Color = PanelColor, CornerRadius = 10 });
        Label(timer, "TimerText", "", 28, Vector2.Zero, new Vector2(400, 50));
        timer.SetActive(false);
        ui.timerObj = timer;

        var bombHud = Stretch(root, "BombHUD");
        var plantHeld = TouchButton(bombHud, "PlantHoldButton", "HOLD", BottomRight, new Vector2(-160, 200), 120);
        // Planting follows the hold: the press starts it with true, and letting go reports false.
        plantHeld.Pressed += () => ui.StartBombPlant(true);
        plantHeld.Released += () => ui.StartBombPlant(false);
        var ring = Rect(bombHud, "BombTimer", Centre, Centre, Vector2.Zero, new Vector2(160, 160));
        ui.bombTimer = ring.Add(new HudImage { Sprite = "ring", FillMethod = HudFill.Radial, FillAmount = 0f, Color = Gold });
        ui.bombTimeText = Label(ring, "BombTimeText", "00:00", 28, Vector2.Zero, new Vector2(140, 40));
        // The ring has its own switch inside the bomb HUD, so it appears only when both objects
        // are active.
        ring.SetActive(false);
        bombHud.SetActive(false);
        ui.bombHUD = bombHud;

        // ---- screens ----
        var (levelStart, startScreen) = Screen(root, "LevelStart", 10);
        ui.levelStartParent = levelStart;
        var card = Card(levelStart, new Vector2(760, 520));
        Label(card, "Title", "MISSION BRIEFING", 36, new Vector2(0, 215), new Vector2(700, 50), Gold);
        ui.missionDetailText = Label(card, "MissionDetailText", "", 22, new Vector2(0, 120), new Vector2(680, 130));
        var briefing = BuildBriefing(card);
        var start = Button(card, "StartMissionButton", "START MISSION", new Vector2(0, -210), new Vector2(300, 64));
        start.Clicked += gc.startMissionOnClick;
        // Also keeps it from the keyboard: an inactive button is not usable, so the briefing has
        // no focus and Enter does nothing until this is shown.
        start.Owner.SetActive(false);
        ui.startMissionBtn = start.Owner;
        startScreen.DefaultButton = start;
        // Esc or B on the briefing leaves for the main menu instead of pausing.
        startScreen.Back = ui.loadMainMenu;

        var (complete, completeScreen) = BuildMissionComplete(root, ui, gc, out var next, out var restartFromWin);
        _ = restartFromWin;

        var (gameOver, gameOverScreen) = Screen(root, "GameOver", 20);
        var goCard = Card(gameOver, new Vector2(560, 320));
        Label(goCard, "Title", "MISSION FAILED", 44, new Vector2(0, 90), new Vector2(520, 60), new Vector4(1f, 0.3f, 0.25f, 1f));
        var restart = Button(goCard, "RestartButton", "RESTART", new Vector2(-120, -80), new Vector2(200, 60));
        restart.Clicked += ui.restartLevel;
        MenuButton(goCard, scene, ui, new Vector2(120, -80));
        // Focus starts on restarting, so Enter or A straight after a failure replays the level.
        gameOverScreen.DefaultButton = restart;
        gameOverScreen.Back = ui.loadMainMenu;
        ui.gameOverParent = gameOver;

        var (pauseMenu, pauseScreen) = Screen(root, "PauseMenu", 30);
        var pCard = Card(pauseMenu, new Vector2(560, 460));
        Label(pCard, "Title", "PAUSED", 44, new Vector2(0, 180), new Vector2(520, 60), Gold);
        var resume = Button(pCard, "ResumeButton", "RESUME", new Vector2(0, 95), new Vector2(300, 60));
        resume.Clicked += gc.resumeGameOnclick;
        var sound = Button(pCard, "SoundButton", "", new Vector2(-180, 10), new Vector2(64, 64));
        // Button puts its background image on the same object, so this is the button's own face,
        // free to be changed to show the sound state. The empty label above keeps text off it.
        ui.soundsImg = sound.Owner.Get<HudImage>();
        sound.Clicked += ui.soundsBtnOnClick;
        Label(pCard, "SensitivityLabel", "LOOK", 20, new Vector2(-70, 10), new Vector2(90, 30));
        var slider = Rect(pCard, "SensitivitySlider", Centre, Centre, new Vector2(110, 10), new Vector2(240, 28));
        slider.Add(new HudImage { Color = new Vector4(1, 1, 1, 0.25f), CornerRadius = 6 });
        ui.sensitivityslider = slider.Add(new HudSlider { Value = 0.5f });
        // Subscribed after the initial value is set, so building the slider does not call the
        // controller. The new value is not passed on; the handler is only told that something
        // changed.
        ui.sensitivityslider.ValueChanged += _ => ui.sensitivitySliderOnClick();
        var pRestart = Button(pCard, "RestartButton", "RESTART", new Vector2(-120, -110), new Vector2(200, 60));
        pRestart.Clicked += ui.restartLevel;
        MenuButton(pCard, scene, ui, new Vector2(120, -110));
        pauseScreen.DefaultButton = resume;
        // Together with the canvas's Back this makes Esc a toggle: with no screen open it pauses,
        // and with this one on top it resumes.
        pauseScreen.Back = gc.resumeGameOnclick;
        ui.pauseMenuParent = pauseMenu;

        // Without dimming there is no full-screen blocker either, so presses beside the menu's own
        // elements still reach whatever lies behind it.
        var (hintMenu, hintScreen) = Screen(root, "HintMenu", 25, dim: false);
        var hintBtn = Button(hintMenu, "HintButton", "HINT", new Vector2(0, -250), new Vector2(200, 56));
        hintBtn.Clicked += gc.showHintOnClick;
        ui.hintBtnObj = hintBtn.Owner;
        var hintDetail = Card(hintMenu, new Vector2(640, 300));
        Label(hintDetail, "Title", "HINT", 36, new Vector2(0, 110), new Vector2(600, 50), Gold);
        ui.hintDetailText = Label(hintDetail, "HintDetailText", "", 22, new Vector2(0, 20), new Vector2(580, 120));
        var gotIt = Button(hintDetail, "GotItButton", "GOT IT", new Vector2(0, -100), new Vector2(220, 56));
        gotIt.Clicked += gc.hintGotItOnClick;
        // The menu has two stages, the HINT button and this card, each with its own switch.
        hintDetail.SetActive(false);
        ui.hintDeatilObj = hintDetail;
        // While the card is hidden this button is not usable, so EnsureFocus falls back to the
        // HINT button if that is shown.
        hintScreen.DefaultButton = gotIt;
        hintScreen.Back = gc.hintGotItOnClick;
        ui.hintMenuParent = hintMenu;

        ui.hostageLevelCompleteParent = SimpleResult(root, scene, ui, "HostageLevelComplete", "HOSTAGES RESCUED");
        ui.plantBombCompletedParent = SimpleResult(root, scene, ui, "BombLevelComplete", "TARGET DESTROYED");

        var (flashInfo, flashScreen) = Screen(root, "FlashBangInstructions", 22);
        var fCard = Card(flashInfo, new Vector2(600, 280));
        Label(fCard, "Text", "Throw a flash-bang to blind the soldiers around you for a few seconds.", 22, new Vector2(0, 40), new Vector2(560, 100));
        var fGot = Button(fCard, "GotItButton", "GOT IT", new Vector2(0, -80), new Vector2(220, 56));
        fGot.Clicked += ui.gotFlashBangInstructions;
        // No Back is set, so Esc and B are swallowed here and the player has to confirm with the
        // button.
        flashScreen.DefaultButton = fGot;
        ui.flashBangInstructionPopup = flashInfo;

        // Placed after the screens above, so a fade covers them, and before the loading screen and
        // the notice, which stay in front. A fade shows only when both this parent and the chosen
        // child are active.
        var fades = Stretch(root, "Fades");
        var fadeIn = Stretch(fades, "FadeIn");
        fadeIn.Add(new HudImage { Color = new Vector4(0, 0, 0, 1) });
        var fadeOut = Stretch(fades, "FadeOut");
        fadeOut.Add(new HudImage { Color = new Vector4(0, 0, 0, 0.6f) });
        fadeIn.SetActive(false);
        fadeOut.SetActive(false);
        fades.SetActive(false);
        ui.fadeIn = fadeIn;
        ui.fadeOut = fadeOut;

        // The highest order and a late place among the siblings: while it is up it takes the keys,
        // and its dim sheet stops the pointer.
        var (loading, _) = Screen(root, "LoadingScreen", 100);
        Label(loading, "Text", "LOADING…", 40, Vector2.Zero, new Vector2(400, 60), Gold);
        ui.loadingScreen = loading;

        // Last among the root's children, so a notice is visible even over the loading screen. The
        // pivot at the top edge makes the offset of 24 the gap to the screen edge.
        var notice = Rect(root, "Notice", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -24), new Vector2(900, 48), pivot: new Vector2(0.5f, 1f));
        notice.Add(new HudImage { Color = new Vector4(0.45f, 0.1f, 0.08f, 0.9f), CornerRadius = 8 });
        ui.noticeText = Label(notice, "NoticeText", "", 20, Vector2.Zero, new Vector2(880, 44));
        notice.SetActive(false);
        ui.noticeParent = notice;

        // Reached only when no screen is on top, since HudCanvas gives an open screen the key
        // first.
        canvas.Back = gc.pauseGameOnClick;

        return new HudParts
        {
            CanvasRoot = root, Canvas = canvas, Ui = ui, TaskPanel = taskPanel, Briefing = briefing,
            Crosshair = crosshair, FlashOverlay = flash, StartButton = start, PauseButton = pause, FireButton = fire, ThumbButtons = thumbs,
            HintButton = hint, LevelStartScreen = startScreen, MissionCompleteScreen = completeScreen,
            GameOverScreen = gameOverScreen, PauseScreen = pauseScreen, NextButton = next, RestartButton = restart,
            ResumeButton = resume,
        };
    }

    /// <summary>
    /// Builds the results screen with its heading, rows, line, total and buttons each switched off,
    /// so they can be revealed one after another. The next button is its default, but it cannot
    /// take focus before the button row is shown; Back works from the moment the screen is up.
    /// </summary>
    static (SceneObject, HudScreen) BuildMissionComplete(SceneObject root, UIController ui, GameController gc, out HudButton next, out HudButton restart)
    {
        var (panel, screen) = Screen(root, "MissionComplete", 20);
        ui.missionCompleteParent = panel;
        var card = Card(panel, new Vector2(720, 560));
        var heading = Label(card, "LevelClearHeading", "LEVEL CLEARED", 48, new Vector2(0, 220), new Vector2(660, 70), Gold).Owner;
        heading.SetActive(false);
        ui.levelClearHeading = heading;

        // Makes one result line and hands its two number labels back. Only the height differs
        // between lines; the columns are fixed at -200, 40 and 230 from the centre.
        SceneObject Row(string name, string title, float y, out HudText val, out HudText bonus)
        {
            var row = Rect(card, name, Centre, Centre, new Vector2(0, y), new Vector2(620, 44));
            Label(row, "Title", title, 24, new Vector2(-200, 0), new Vector2(240, 40)).Align = HudAlign.Left;
            val = Label(row, "Value", "0", 24, new Vector2(40, 0), new Vector2(120, 40));
            bonus = Label(row, "Bonus", "0", 24, new Vector2(230, 0), new Vector2(140, 40), Gold);
            row.SetActive(false);
            return row;
        }
        // The labels are written straight into the controller's fields; out arguments need fields
        // here, so turning these into properties would not compile. The heights step down by 50,
        // and the line at -10 and the total at -60 continue below them.
        ui.enemiesKilledRow = Row("EnemiesKilledRow", "ENEMIES KILLED", 130, out ui.enemiesKilledVal!, out ui.enemiesKilledBonus!);
        ui.headShotsRow = Row("HeadShotsRow", "HEAD SHOTS", 80, out ui.headShotsVal!, out ui.headShotsBonus!);
        ui.healtBonusRow = Row("HealthBonusRow", "HEALTH", 30, out ui.healthRemainingVal!, out ui.healthRemainingBonus!);

        var line = Rect(card, "CenterLine", Centre, Centre, new Vector2(0, -10), new Vector2(620, 3));
        line.Add(new HudImage { Color = Gold });
        line.SetActive(false);
        ui.centerLine = line;

        var total = Rect(card, "TotalReward", Centre, Centre, new Vector2(0, -60), new Vector2(620, 60));
        Label(total, "Title", "TOTAL REWARD", 28, new Vector2(-150, 0), new Vector2(300, 50));
        ui.totalRewardText = Label(total, "TotalRewardText", "0", 40, new Vector2(180, 0), new Vector2(240, 56), Gold);
        total.SetActive(false);
        ui.totalRewardParent = total;

        var buttons = Rect(card, "Buttons", Centre, Centre, new Vector2(0, -200), new Vector2(680, 70));
        next = Button(buttons, "NextButton", "NEXT LEVEL", new Vector2(-220, 0), new Vector2(210, 60));
        next.Clicked += ui.NextLevel_LevelSelection;
        var dbl = Button(buttons, "DoubleRewardButton", "DOUBLE REWARD", new Vector2(0, 0), new Vector2(210, 60));
        dbl.Clicked += gc.doubleRewardOnClick;
        ui.doubleRewardBtn = dbl;
        restart = Button(buttons, "RestartButton", "REPLAY", new Vector2(220, 0), new Vector2(210, 60));
        restart.Clicked += ui.restartLevel;
        // Hiding the row covers its three buttons at once, for the pointer as well as for focus.
        buttons.SetActive(false);
        ui.buttonParent = buttons;
        screen.DefaultButton = next;
        screen.Back = ui.loadMainMenu;
        return (panel, screen);
    }

    static LevelTaskUIHandler BuildTaskPanel(SceneObject parent)
    {
        // With the left edge at -340 and a width of 300 the panel ends at -40, just outside the
        // screen. Its position must match startPos below or the slide would begin with a jump.
        var panel = Rect(parent, "ObjectivePanel", TopLeft, TopLeft, new Vector2(-340, -30), new Vector2(300, 260), pivot: TopLeft);
        var handler = panel.Add(new LevelTaskUIHandler());
        var anim = panel.Add(new UIElementAnimationController { startPos = new Vector3(-340, -30, 0), moveToPos = new Vector3(30, -30, 0), speed = 0.4f });
        // Stays off until the handler, which gets it on the next line, has the panel slide in.
        anim.Enabled = false;
        handler.animController = anim;
        handler.audioSource = panel.Add(new AudioSource { Volume = 0.7f });
        handler.achievementSound.Add(SoundLibrary.Beep("achievement1", 1568f, 0.18f, Waveform.Sine));
        handler.achievementSound.Add(SoundLibrary.Beep("achievement2", 2093f, 0.18f, Waveform.Sine));

        // Offset of the next row, lowered by each Row call, so the order of the calls below is the
        // order on screen: 0, -50, -100, -150, -200.
        float y = 0;
        SceneObject Row(string name, string title, out HudText count, out UIElementAnimationController done)
        {
            var row = Rect(panel, name, TopLeft, TopLeft, new Vector2(0, y), new Vector2(300, 44), pivot: TopLeft);
            row.Add(new HudImage { Color = PanelColor, CornerRadius = 8 });
            Label(row, "Title", title, 20, new Vector2(-40, 0), new Vector2(200, 36)).Align = HudAlign.Left;
            count = Label(row, "Count", "0/0", 22, new Vector2(100, 0), new Vector2(90, 36), Gold);
            // Uses y before it is lowered, so both ends of the slide lie at this row's own height:
            // the third row moves from (0, -100) to (40, -100).
            done = row.Add(new UIElementAnimationController { startPos = new Vector3(0, y, 0), moveToPos = new Vector3(40, y, 0), speed = 0.3f });
            done.Enabled = false;
            // A hidden row still keeps its slot, because the offset moves on for each one.
            row.SetActive(false);
            y -= 50;
            return row;
        }
        handler.bombPlantUiObj = Row("BombRow", "PLANT BOMBS", out handler.bombPlantText!, out handler.bombTaskAnim!);
        handler.totalEnemiesUiObj = Row("EnemiesRow", "KILL ENEMIES", out handler.totalEnemiesText!, out handler.totalEnemiesTaskAnim!);
        handler.headShotsUiObj = Row("HeadShotRow", "HEAD SHOTS", out handler.headShotText!, out handler.headShotTaskAnim!);
        handler.specialGunObj = Row("SpecialGunRow", "", out handler.specialGunKillCountText!, out handler.specialGunTaskAnim!);
        // Relies on Row creating the title first: a child added before it would make index 0
        // something else and leave the name field wrong or null.
        handler.specialGunNameText = handler.specialGunObj.Transform.GetChild(0).Owner.Get<HudText>();
        var gun = Rect(handler.specialGunObj, "GunImage", Centre, Centre, new Vector2(40, 0), new Vector2(56, 28));
        // The picture starts as the handler's m1911Sprite, so there is a valid image before a
        // level names its gun.
        handler.gunImage = gun.Add(new HudImage { Sprite = handler.m1911Sprite });
        handler.grenadeUiOBj = Row("GrenadeRow", "GRENADE KILLS", out handler.grenadeText!, out handler.grenadeTaskAnim!);
        return handler;
    }

    static ShowLevelTasksInUI BuildBriefing(SceneObject card)
    {
        var list = Rect(card, "Objectives", Centre, Centre, new Vector2(0, -60), new Vector2(640, 200));
        var b = list.Add(new ShowLevelTasksInUI());
        // Rows go at 80, 40, 0, -40 and -80 from the list's centre. At 36 high they span from 98
        // to -98, which just fills the height of 200; a sixth would run out of the list.
        float y = 80;
        // Returns the row hidden and its label through the out argument, then moves the offset on
        // for the next call.
        SceneObject Row(string name, out HudText text)
        {
            var row = Rect(list, name, Centre, Centre, new Vector2(0, y), new Vector2(600, 36));
            text = Label(row, "Text", "", 22, Vector2.Zero, new Vector2(600, 34), Gold);
            row.SetActive(false);
            y -= 40;
            return row;
        }
        // The order of these calls sets the order of the lines in the briefing, as each takes the
        // next lower slot.
        b.plantbombObj = Row("PlantBomb", out b.plantBombText!);
        b.totalEnemiesObj = Row("TotalEnemies", out b.totalEnemiesText!);
        b.headShotObj = Row("HeadShot", out b.headShotText!);
        b.gunPropertiesObj = Row("GunProperties", out b.gunPropertiesText!);
        b.grenadePropertiesObj = Row("GrenadeProperties", out b.grenadePropertiesText!);
        return b;
    }

    /// <summary>
    /// A result screen without the counted rewards: a title, next level and replay. It shares order
    /// 20 with the other end screens; the caller keeps the returned panel so it can be shown later.
    /// </summary>
    static SceneObject SimpleResult(SceneObject root, Scene scene, UIController ui, string name, string title)
    {
        var (panel, screen) = Screen(root, name, 20);
        var card = Card(panel, new Vector2(560, 300));
        Label(card, "Title", title, 40, new Vector2(0, 80), new Vector2(520, 60), Gold);
        var next = Button(card, "NextButton", "NEXT LEVEL", new Vector2(-120, -70), new Vector2(210, 60));
        next.Clicked += ui.NextLevel_LevelSelection;
        var replay = Button(card, "RestartButton", "REPLAY", new Vector2(120, -70), new Vector2(210, 60));
        replay.Clicked += ui.restartLevel;
        screen.DefaultButton = next;
        screen.Back = ui.loadMainMenu;
        _ = scene;
        return panel;
    }

    /// <summary>
    /// Adds the way back to the main menu on the card it is given. The button is made in any case
    /// and only hidden when the scene is not registered, so the card keeps its layout.
    /// </summary>
    static void MenuButton(SceneObject parent, Scene scene, UIController ui, Vector2 pos)
    {
        var menu = Button(parent, "MenuButton", "MAIN MENU", pos, new Vector2(200, 60));
        menu.Clicked += ui.loadMainMenu;
        // Without a front end in the build there is no menu to go to.
        if (!scene.Engine.Scenes.IsRegistered(UIController.MainMenuScene)) menu.Owner.SetActive(false);
    }

    // ---- building blocks ----

    static SceneObject Rect(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pos, Vector2 size, Vector2? pivot = null)
    {
        var o = parent.CreateChild(name);
        // Without a pivot the centre is used, so a position then means the middle of the element
        // and not one of its corners.
        o.Add(new HudRect { AnchorMin = anchorMin, AnchorMax = anchorMax, AnchoredPosition = pos, Size = size, Pivot = pivot ?? new Vector2(0.5f) });
        return o;
    }

    /// <summary>
    /// Anchors in opposite corners with no offset or extra size make the element cover its parent
    /// at any window shape.
    /// </summary>
    static SceneObject Stretch(SceneObject parent, string name) => Rect(parent, name, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);

    /// <summary>
    /// Makes a hidden full-size panel that HudCanvas treats as a screen. The caller fills it
    /// afterwards and opens it by activating the object.
    /// </summary>
    static (SceneObject, HudScreen) Screen(SceneObject root, string name, int order, bool dim = true)
    {
        var o = Stretch(root, name);
        if (dim)
        {
            o.Add(new HudImage { Color = new Vector4(0, 0, 0, 0.55f) });
            // The dim sheet takes the presses that miss the screen's own controls, so the HUD
            // behind cannot be operated while it is up.
            o.Get<HudRect>()!.BlocksPointer = true;
        }
        // Order decides which screen gets keys and pad; pointer hits go by the place among the
        // siblings instead. A new screen needs both chosen to agree with what it may cover.
        var screen = o.Add(new HudScreen { Order = order });
        o.SetActive(false);
        return (o, screen);
    }

    static SceneObject Card(SceneObject parent, Vector2 size)
    {
        var c = Rect(parent, "Card", Centre, Centre, Vector2.Zero, size);
        c.Add(new HudImage { Color = PanelColor, CornerRadius = 16 });
        // Needed for screens made without dimming, where the card alone keeps presses on its text
        // from going through.
        c.Get<HudRect>()!.BlocksPointer = true;
        return c;
    }

    /// <summary>
    /// Places text relative to the parent's centre, whatever pivot the parent has, and in white
    /// unless a colour is given.
    /// </summary>
    static HudText Label(SceneObject parent, string name, string text, float fontSize, Vector2 pos, Vector2 size, Vector4? color = null)
    {
        var o = Rect(parent, name, Centre, Centre, pos, size);
        return o.Add(new HudText { Text = text, FontSize = fontSize, Color = color ?? Vector4.One });
    }

    /// <summary>
    /// Makes a menu button that can take focus, with image and button on one object. The caller
    /// attaches the action.
    /// </summary>
    static HudButton Button(SceneObject parent, string name, string label, Vector2 pos, Vector2 size)
    {
        var o = Rect(parent, name, Centre, Centre, pos, size);
        o.Add(new HudImage { Color = ButtonColor, CornerRadius = 10 });
        var b = o.Add(new HudButton());
        // The label is as large as the button, which centres the text; an empty string adds no
        // child, as for the sound button.
        if (label.Length > 0) Label(o, "Label", label, 24, Vector2.Zero, size);
        return b;
    }

    /// <summary>A round on-screen control for thumbs; not a focus stop, since keys and pads have their own bindings.</summary>
    static HudButton TouchButton(SceneObject parent, string name, string label, Vector2 anchor, Vector2 pos, float diameter)
    {
        // The one anchor serves as both minimum and maximum and the pivot is the centre, so the
        // position gives the middle of the circle as seen from that corner.
        var o = Rect(parent, name, anchor, anchor, pos, new Vector2(diameter));
        o.Add(new HudImage { Color = TouchColor, Sprite = "circle" });
        // HudCanvas skips it when choosing or moving focus, while pointer and touch still reach
        // it.
        var b = o.Add(new HudButton { Focusable = false });
        // Text grows with the control: a diameter of 120 gives a size of 26.4, and 64 gives about
        // 14.
        if (label.Length > 0) Label(o, "Label", label, diameter * 0.22f, Vector2.Zero, new Vector2(diameter));
        return b;
    }
}

/// <summary>Shows a group while the player uses a touch screen and hides them for mouse, keyboard and pad.</summary>
public sealed class TouchOnlyGroup : Component
{
    /// <summary>Switched on and off; a child of this component's object, which keeps running to bring it back.</summary>
    public SceneObject? group;

    protected override void OnFrame()
    {
        bool show = Input.LastDevice == DeadCircle.Engine.Input.InputDevice.Touch;
        // Compares first, so the group is switched only when the device changes and not on each
        // frame.
        if (group != null && group.ActiveSelf != show) group.SetActive(show);
    }
}

/// <summary>Hides the flash overlay again after a moment, so a flash-bang whites out the view only briefly.</summary>
public sealed class FlashOverlayTimer : Component
{
    /// <summary>Seconds the overlay stays.</summary>
    public float visibleFor = 0.6f;

    /// <summary>
    /// The wait begins whenever the object is enabled, so whoever shows the overlay needs no timer
    /// of its own. Hiding by deactivation leaves the object ready for the next flash.
    /// </summary>
    protected override void OnEnabled() => CallLater("Hide", visibleFor, () => Owner.SetActive(false));
}
