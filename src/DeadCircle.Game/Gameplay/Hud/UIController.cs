// The gameplay scene's screens: level start, HUD, mission complete (pays the reward), game over, hints, pause, bombs.
using DeadCircle.Engine;
using DeadCircle.Engine.Audio;
using DeadCircle.Engine.Diagnostics;
using DeadCircle.Engine.Scheduling;
using DeadCircle.Engine.Tweening;
using DeadCircle.Engine.UI;
using DeadCircle.Game.Frontend;
using DeadCircle.Game.Gameplay;
using DeadCircle.Game.Gameplay.Objectives;
using DeadCircle.Game.Input;
using DeadCircle.Game.Scenes;
using DeadCircle.Game.Services;

namespace DeadCircle.Game.Gameplay.Hud;

public sealed class UIController : Component
{
    public const string MainMenuScene = "MainMenu", GameplayScene = "Gameplay";

    // HUD
    public UIElement? hudParent, joystickParent;
    public UIText? ammoText;
    public UIImage? ammoFillImage;
    public UIText? HPText;
    public UIElement? hpParent;
    public UIElement? grenadeBtn, flashbangBtn;
    public UIText? grenadeCountText, flashbangCountText;
    public UIElement? headShotEffect;
    public UIButton? autoAimBtn;
    bool isAutoAim;
    public InputControl? inputControl;
    public ISensitivityListener? smoothMouseLook;
    /// <summary>The touch bridge, which scales finger drags by the same stored sensitivity.</summary>
    public ISensitivityListener? touchSensitivity;
    // Level start
    public UIElement? levelStartParent, startMissionBtn;
    public UIText? missionDetailText;
    // Mission complete
    public UIElement? missionCompleteParent, levelClearHeading, totalRewardParent, centerLine, enemiesKilledRow, headShotsRow, healtBonusRow, buttonParent;
    public UIText? enemiesKilledVal, enemiesKilledBonus, headShotsVal, headShotsBonus, healthRemainingVal, healthRemainingBonus, totalRewardText;
    int totalRewardEarned;
    public UIButton? doubleRewardBtn;
    // Other screens
    public UIElement? gameOverParent, hostageLevelCompleteParent, plantBombCompletedParent, pauseMenuParent, loadingScreen, flashBangInstructionPopup;
    // Hints
    public UIElement? hintMenuParent, hintBtnObj, hintDeatilObj;
    public UIText? hintDetailText;
    // Timer
    public UIElement? timerObj;
    /// <summary>The countdown on <see cref="timerObj"/>.</summary>
    public Timer.TimerController? timer;
    // Settings
    public UISlider? sensitivityslider;
    public UIImage? soundsImg;
    public string soundsOn = "soundsOn", soundsOff = "soundsOff";
    // Sounds
    public AudioSource? btnClick, counterSound;
    // Bomb
    public UIButton? bombBtn;
    public UIElement? newBombButton, bombHUD;
    public UIImage? bombTimer;
    public UIText? bombTimeText;
    public Bombs.PlantBomb? plantBomb;
    /// <summary>"Hold E to plant": on the HUD in a bomb zone, and on the bomb HUD before the hold.</summary>
    public UIText? bombPrompt, bombHudPrompt;
    /// <summary>The keypad display of the bomb in the hands, and the code on the charge just set down.</summary>
    public UIText? keypadText, justBombText;
    SceneObject? bombTrigger;

    /// <summary>The bomb spot the player stands in, if any.</summary>
    public SceneObject? BombTrigger => bombTrigger;
    // Fades
    public UIElement? fadeIn, fadeOut;
    // Links
    public GameController? gc;
    /// <summary>The score board whose hooks this screen reports to.</summary>
    public LeaderBoardHandler? leaderBoardHandler;
    /// <summary>The pause screen's settings, controls and quit buttons.</summary>
    public PauseMenuExits? exits;

    public int TotalRewardEarned => totalRewardEarned;

    /// <summary>A storage problem the player should hear about once (a damaged settings file kept aside).</summary>
    public UIText? noticeText;
    public UIElement? noticeParent;

    readonly List<AudioSource> sourceScratch = new(2);
    bool clickHooked;

    protected override void OnEnabled()
    {
        sourceScratch.Clear();
        Owner.GetAll(sourceScratch);
        if (sourceScratch.Count > 0) btnClick = sourceScratch[0];
        if (sourceScratch.Count > 1) counterSound = sourceScratch[1];
        sourceScratch.Clear();
        SetSliderValue();
        if (autoAimBtn != null && !clickHooked)
        {
            autoAimBtn.Clicked += AutoAimPress;
            clickHooked = true;
        }
    }

    Engine.Storage.IStoredSettings Store => GameStore.Of(Engine);

    protected override void OnStart()
    {
        var store = Store;
        if (store.PendingNotice is not { } notice || noticeText == null || noticeParent == null) return;
        // Told here once; the store already wrote it to the log.
        HudNotice.Show(noticeParent, noticeText, notice);
        store.AcknowledgeNotice();
        CallLater("HideNotice", 10f, () => noticeParent.SetActive(false));
    }

    public void SetSliderValue() =>
        sensitivityslider?.SetWithoutNotify(Store.GetFloat(StoredKeys.MySliderValue, StoredKeys.MySliderValueDefault));

    public void AutoAimPress()
    {
        isAutoAim = !isAutoAim;
        // Through the record's own switch, which also hides the shoot button while the trigger is automatic.
        inputControl?.WeaponOperateState(isAutoAim);
    }

    public bool IsAutoAim => isAutoAim;

    public IEnumerator<Wait> showLevelStartDetails(string message)
    {
        if (missionDetailText != null) missionDetailText.Text = message;
        if (startMissionBtn != null) startMissionBtn.Scale = System.Numerics.Vector2.Zero;
        yield return Wait.Seconds(1.5);
        levelStartParent?.SetActive(true);
        yield return Wait.Seconds(1.7);
        if (startMissionBtn != null)
        {
            startMissionBtn.SetActive(true);
            ScaleIn(startMissionBtn, 0f, 0.3f, Ease.OutBack);
        }
    }

    public IEnumerator<Wait> showHud()
    {
        hudRun ??= new HudRun(this);
        hudRun.Restart();
        return hudRun;
    }

    HudRun? hudRun;

    // The briefing's end, made with the screen like the result screen's sequence.
    sealed class HudRun(UIController ui) : ReusableSequence
    {
        public override bool MoveNext()
        {
            if (Step != 0) return false;
            Step = 1;
            ui.levelStartParent?.SetActive(false);
            ui.hudParent?.SetActive(true);
            ui.joystickParent?.SetActive(true);
            LevelTaskUIHandler.instance?.ShowTaskPanelAnim();
            Current = Wait.NextFrame;
            return true;
        }
    }

    public void showGrenadeBtns()
    {
        grenadeBtn?.SetActive(true);
        flashbangBtn?.SetActive(true);
    }

    public void hideGrenadeBtns()
    {
        grenadeBtn?.SetActive(false);
        flashbangBtn?.SetActive(false);
    }

    void PopIn(UIElement? x)
    {
        if (x == null) return;
        x.SetActive(true);
        ScaleIn(x, 0f, 0.2f, Ease.OutBack);
    }

    /// <summary>Grows (or shrinks) an element from <paramref name="from"/> to full size on scaled time.</summary>
    void ScaleIn(UIElement x, float from, float seconds, Ease ease)
    {
        x.Scale = new System.Numerics.Vector2(from);
        Tweener.For(Engine).Scale(x, System.Numerics.Vector2.One, seconds).From(new System.Numerics.Vector2(from)).SetEase(ease);
    }

    /// <summary>The result screen: the rows pop in, the reward counts up with the counter sound, then it is paid
    /// into "Dollars", the next level unlocked and the doubling offered. Made once with the screen and restarted,
    /// so the level's end costs the frame nothing.</summary>
    public IEnumerator<Wait> showMissionCompleteUI(int enemiesKilled, int enemiesReward, int headShots, int headshotsReward, int healthRemaining, int healthBonusReward)
    {
        missionComplete ??= new MissionCompleteRun(this);
        missionComplete.Restart(enemiesKilled, enemiesReward, headShots, headshotsReward, healthRemaining, healthBonusReward);
        return missionComplete;
    }

    MissionCompleteRun? missionComplete;

    /// <summary>Makes the result screen's sequence and hooks the doubling offer now, under the level's start, so
    /// the win allocates nothing.</summary>
    public void PrepareMissionComplete()
    {
        missionComplete ??= new MissionCompleteRun(this);
        hudRun ??= new HudRun(this);
        fadeToHands ??= new HandsFadeRun(this, true);
        fadeFromHands ??= new HandsFadeRun(this, false);
        ReserveSequences(4);
        HookOffer();
        // The bomb's countdown texts, so a plant in play builds none.
        if (gc != null) timer?.PrepareTexts(gc.bombExplodeTime, BombTimerText);
        // And the planting ring's clock.
        for (int i = 0; i < bombClocks.Length; i++) BombClock(i);
    }

    // The total shown while the reward counts up; the sequence pays it once, at the end.
    int countedTotal;

    void PayReward()
    {
        PopIn(buttonParent);
        int total = countedTotal;
        totalRewardEarned = total;
        var store = Store;
        Money.Add(store, total);
        store.SaveInBackground();
        rewardPaid = true;
        GameController_1.Instance.UnlockNextStageByMission();
        ShowDoubleRewardOffer();
        if (AdsManager.Instance is { } ads)
        {
            ads.OnGameComplete();
            ads.SetEvent("OnGameComplete");
        }
    }

    sealed class MissionCompleteRun(UIController ui) : ReusableSequence
    {
        int enemiesKilled, enemiesReward, headShots, headshotsReward, healthRemaining, healthBonusReward;
        // The count-up under way: where it goes, how fast, and the exact running value.
        int target;
        float perSecond, acc;

        public void Restart(int killed, int killReward, int heads, int headReward, int health, int healthReward)
        {
            Restart();
            (enemiesKilled, enemiesReward, headShots, headshotsReward, healthRemaining, healthBonusReward) =
                (killed, killReward, heads, headReward, health, healthReward);
        }

        bool Pause(double seconds, int next)
        {
            Current = Wait.Seconds(seconds);
            Step = next;
            return true;
        }

        /// <summary>Counts the shown total up to <see cref="target"/> at most <see cref="perSecond"/> a second, then
        /// rests 0.3 s before <paramref name="next"/>. A total already there ends at once.</summary>
        bool CountUp(int next)
        {
            if (ui.countedTotal != target)
            {
                acc = GameController.MoveTowards(acc, target, perSecond * ui.Time.FrameDeltaTime);
                ui.countedTotal = (int)acc;
                SetText(ui.totalRewardText, Num(ui.countedTotal));
                Current = Wait.NextFrame;
                return true;
            }
            ui.counterSound?.Stop();
            return Pause(0.3, next);
        }

        void BeginCount(int to, float rate)
        {
            target = to;
            perSecond = rate;
            acc = ui.countedTotal;
            ui.counterSound?.Play();
        }

        public override bool MoveNext()
        {
            switch (Step)
            {
                case 0:
                    ui.countedTotal = 0;
                    ui.hudParent?.SetActive(false);
                    ui.joystickParent?.SetActive(false);
                    return Pause(2.5, 1);
                case 1:
                    ui.missionCompleteParent?.SetActive(true);
                    SetText(ui.enemiesKilledVal, Num(enemiesKilled));
                    SetText(ui.enemiesKilledBonus, Num(enemiesReward));
                    SetText(ui.headShotsVal, Num(headShots));
                    SetText(ui.headShotsBonus, Num(headshotsReward));
                    SetText(ui.healthRemainingVal, HudText.Percent(healthRemaining));
                    SetText(ui.healthRemainingBonus, Num(healthBonusReward));
                    return Pause(1.0, 2);
                case 2:
                    if (ui.levelClearHeading != null)
                    {
                        ui.levelClearHeading.SetActive(true);
                        ui.ScaleIn(ui.levelClearHeading, 2.5f, 0.05f, Ease.Linear);
                    }
                    return Pause(0.5, 3);
                case 3:
                    ui.PopIn(ui.totalRewardParent);
                    return Pause(0.5, 4);
                case 4:
                    ui.PopIn(ui.centerLine);
                    return Pause(0.4, 5);
                case 5:
                    ui.PopIn(ui.enemiesKilledRow);
                    return Pause(0.2, 6);
                case 6:
                    BeginCount(enemiesReward, 500f);
                    Step = 7;
                    goto case 7;
                case 7:
                    return CountUp(8);
                case 8:
                    ui.PopIn(ui.headShotsRow);
                    return Pause(0.2, 9);
                case 9:
                    ui.countedTotal += headshotsReward;
                    SetText(ui.totalRewardText, Num(ui.countedTotal));
                    return Pause(0.3, 10);
                case 10:
                    ui.PopIn(ui.healtBonusRow);
                    return Pause(0.2, 11);
                case 11:
                    BeginCount(ui.countedTotal + healthBonusReward, 100f);
                    Step = 12;
                    goto case 12;
                case 12:
                    return CountUp(13);
                case 13:
                    ui.PayReward();
                    Current = Wait.NextFrame;
                    Step = 14;
                    return true;
                default:
                    return false;
            }
        }
    }

    public void showGameOver()
    {
        hudParent?.SetActive(false);
        joystickParent?.SetActive(false);
        gameOverParent?.SetActive(true);
        Globals.levelsFailedOnTrot++;
        if (Globals.levelsFailedOnTrot == 4) Globals.levelsFailedOnTrot = 0;
        if (AdsManager.Instance is { } ads)
        {
            ads.OnGameFail();
            ads.SetEvent("OnGameFail");
        }
        CallLater(nameof(playVideoAd), 1.1f, playVideoAd);
    }

    public void showHintAndTimer()
    {
        hintMenuParent?.SetActive(true);
        timerObj?.SetActive(true);
        hudParent?.SetActive(false);
        joystickParent?.SetActive(false);
    }

    public void showHintDetails(string hintText)
    {
        SetText(hintDetailText, hintText);
        hintMenuParent?.SetActive(true);
        hintBtnObj?.SetActive(false);
        hintDeatilObj?.SetActive(true);
    }

    const string BombTimerText = " to move away from the dead circle";

    public void showBombTimer()
    {
        if (timer != null)
        {
            timer.detonateBomb = true;
            timer.totalTime = gc?.bombExplodeTime ?? timer.totalTime;
            timer.addtionalText = BombTimerText;
            timer.timerType = Timer.TimerController.TimerType.bombPlantingTimer;
        }
        timerObj?.SetActive(true);
    }

    public void showHostageLevelComplete()
    {
        hudParent?.SetActive(false);
        joystickParent?.SetActive(false);
        var store = Store;
        int selected = GameController_1.Instance.SelectedLevel;
        if (store.GetInt(StoredKeys.LevelsCleared, StoredKeys.LevelsClearedDefault) < selected)
        {
            store.SetInt(StoredKeys.LevelsCleared, selected);
            store.SaveInBackground();
        }
        // A rescue is a won level: it opens the next one (and after a mission's last level, the next mission).
        GameController_1.Instance.UnlockNextStageByMission();
        hostageLevelCompleteParent?.SetActive(true);
        leaderBoardHandler?.HostagesSaved();
    }

    public void loadMainMenu()
    {
        ClickSound();
        loadingScreen?.SetActive(true);
        if (AdsManager.Instance is { } ads)
        {
            ads.OnHomeButton();
            ads.SetEvent("OnMenu");
        }
        LoadScene(MainMenuScene);
    }

    /// <summary>Set by the next button so the front end opens on level selection.</summary>
    public static bool NextToLevelselection
    {
        get => MainMenuController.NextToLevelselection;
        set => MainMenuController.NextToLevelselection = value;
    }

    public void NextLevel_LevelSelection()
    {
        ClickSound();
        loadingScreen?.SetActive(true);
        if (!Engine.Scenes.IsRegistered(MainMenuScene))
        {
            // No front end in this build to choose from: go straight on to the mission's next level.
            var progress = GameController_1.Instance;
            if (progress.SelectedLevel < GameController_1.LevelsPerMission) progress.SelectedLevel++;
            LoadScene(GameplayScene);
            return;
        }
        NextToLevelselection = true;
        LoadScene(MainMenuScene);
        AdsManager.Instance?.OnHomeButton();
    }

    public void restartLevel()
    {
        ClickSound();
        loadingScreen?.SetActive(true);
        if (AdsManager.Instance is { } ads)
        {
            ads.OnReplayButton();
            ads.SetEvent("Restart");
        }
        LoadScene(GameplayScene);
    }

    void LoadScene(string name)
    {
        if (!Engine.Scenes.IsRegistered(name))
        {
            GameLog.Line($"scene \"{name}\" is not part of this build");
            loadingScreen?.SetActive(false);
            return;
        }
        // In the background: the swap happens between frames, never under the button handler that asked for it.
        Engine.Scenes.LoadInBackground(name);
    }

    public void showFlashBangInstructions()
    {
        hudParent?.SetActive(false);
        joystickParent?.SetActive(false);
        flashBangInstructionPopup?.SetActive(true);
    }

    public void gotFlashBangInstructions()
    {
        hudParent?.SetActive(true);
        joystickParent?.SetActive(true);
        flashbangBtn?.SetActive(true);
        flashBangInstructionPopup?.SetActive(false);
    }

    // The fire button refreshes the ammo line every frame it is held; the text is rebuilt only when a count changes.
    string? ammoLine;
    int ammoLineLeft = -1, ammoLineTotal = -1;

    public void updateAmmoInfo(int bulletsLeft, int totalBullets)
    {
        if (ammoText != null)
        {
            if (ammoLine == null || bulletsLeft != ammoLineLeft || totalBullets != ammoLineTotal || !ReferenceEquals(ammoText.Text, ammoLine))
            {
                ammoLine = HudText.Ratio(bulletsLeft, totalBullets);
                ammoLineLeft = bulletsLeft;
                ammoLineTotal = totalBullets;
            }
            ammoText.Text = ammoLine;
        }
        // An empty reserve would divide by zero; the bar shows empty rather than a broken value.
        if (ammoFillImage != null) ammoFillImage.FillAmount = totalBullets > 0 ? Math.Clamp((float)bulletsLeft / totalBullets, 0f, 1f) : 0f;
    }

    public void updateHealth(int health) => SetText(HPText, Num(health));
    public void updateFlashCounter(int val) => SetText(flashbangCountText, Num(val));
    public void updateGrenadeCounter(int val) => SetText(grenadeCountText, Num(val));

    public void showBombBtn()
    {
        bombBtn?.SetActive(true);
        if (bombBtn != null) bombBtn.Interactable = false;
    }

    public void enableBombBtn()
    {
        if (bombBtn != null) bombBtn.Interactable = true;
    }

    public void hideBombBtn() => bombBtn?.SetActive(false);

    public void showPauseMenu()
    {
        hudParent?.SetActive(false);
        joystickParent?.SetActive(false);
        sensitivityslider?.SetWithoutNotify(Store.GetFloat(StoredKeys.Sensitivity, StoredKeys.SensitivityDefault));
        setUpSound();
        exits?.Refresh();
        pauseMenuParent?.SetActive(true);
    }

    public void hidePauseMenu()
    {
        hudParent?.SetActive(true);
        joystickParent?.SetActive(true);
        exits?.quitConfirmParent?.SetActive(false);
        pauseMenuParent?.SetActive(false);
    }

    public bool IsPauseMenuShown => pauseMenuParent is { ActiveSelf: true };

    public void setUpSound()
    {
        bool on = Audio.SoundSwitch.IsOn(Engine);
        if (soundsImg != null) soundsImg.Sprite = on ? soundsOn : soundsOff;
        Audio.SoundSwitch.Apply(Engine);
    }

    public void soundsBtnOnClick()
    {
        Audio.SoundSwitch.Toggle(Engine);
        setUpSound();
    }

    public void sensitivitySliderOnClick()
    {
        if (sensitivityslider == null) return;
        var store = Store;
        store.SetFloat(StoredKeys.Sensitivity, sensitivityslider.Value);
        store.SetFloat(StoredKeys.MySliderValue, sensitivityslider.Value);
        store.Save();
        smoothMouseLook?.updateSensitivity();
        touchSensitivity?.updateSensitivity();
    }

    public void doubleReward()
    {
        // Once, and only for a reward already paid: the doubling pays the same amount again.
        if (!rewardPaid || rewardDoubled) return;
        rewardDoubled = true;
        int extra = totalRewardEarned;
        totalRewardEarned *= 2;
        SetText(totalRewardText, Num(totalRewardEarned));
        var store = Store;
        Money.Add(store, extra);
        store.SaveInBackground();
        SetDoubleRewardButton(false, DoubledLabel);
    }

    public const string DoubleLabel = "DOUBLE REWARD", DoubledLabel = "REWARD DOUBLED", SkippedLabel = "replay skipped",
        NoVideoLabel = "NO REPLAY HERE";

    bool rewardPaid, rewardDoubled, offerHooked;

    public bool RewardDoubled => rewardDoubled;

    /// <summary>The button always answers: pressable with a video to offer, greyed with the reason without one.</summary>
    void ShowDoubleRewardOffer()
    {
        if (doubleRewardBtn == null) return;
        doubleRewardBtn.SetActive(true);
        bool available = AdsManager.Instance?.HasRewardedVideo() == true;
        SetDoubleRewardButton(available, available ? DoubleLabel : NoVideoLabel);
        offerShown = true;
        HookOffer();
    }

    // Hooked with the level (a handler added in play is a delegate made in play); it answers once the offer is up.
    void HookOffer()
    {
        videoClosed ??= RewardedVideoClosed;
        if (AdsManager.Instance is not { } ads || offerHooked) return;
        offerHooked = true;
        ads.RewardedVideoClosed += videoClosed;
    }

    Action? videoClosed;

    bool offerShown;

    void RewardedVideoClosed()
    {
        if (!offerShown || rewardDoubled || doubleRewardBtn == null) return;
        SetDoubleRewardButton(true, SkippedLabel);
    }

    void SetDoubleRewardButton(bool pressable, string label)
    {
        if (doubleRewardBtn == null) return;
        doubleRewardBtn.Interactable = pressable;
        doubleRewardBtn.Color = pressable ? HudBlocks.ButtonColor : new System.Numerics.Vector4(0.4f, 0.4f, 0.4f, 0.9f);
        if (doubleRewardBtn.Find("Label") is UIText t) t.Text = label;
    }

    public string DoubleRewardLabel => doubleRewardBtn?.Find("Label") is UIText t ? t.Text : "";

    protected override void OnRemoved()
    {
        if (offerHooked && AdsManager.Instance is { } ads) ads.RewardedVideoClosed -= videoClosed;
    }

    public void ShowNewBombButton(bool isShow, SceneObject? bombTriggerObject)
    {
        newBombButton?.SetActive(isShow);
        bombTrigger = bombTriggerObject;
    }

    public void EnableBombHands(bool isEnable)
    {
        var fade = isEnable ? (fadeToHands ??= new HandsFadeRun(this, true)) : (fadeFromHands ??= new HandsFadeRun(this, false));
        // A second switch while the same fade still runs gets a fade of its own, as it always did.
        if (fade.InUse) StartSequence(WaitForPress(isEnable), nameof(WaitForPress));
        else
        {
            fade.Restart();
            StartSequence(fade, nameof(WaitForPress));
        }
        if (isEnable) joystickParent?.SetActive(false);
        newBombButton?.SetActive(false);
    }

    public IEnumerator<Wait> WaitForPress(bool isEnable)
    {
        var fadeParent = fadeIn?.Parent;
        yield return Wait.Seconds(0.1);
        fadeParent?.SetActive(true);
        fadeIn?.SetActive(true);
        yield return Wait.Seconds(1.25);
        gc?.EnableBombSituation(isEnable);
        hudParent?.SetActive(!isEnable);
        bombHUD?.SetActive(isEnable);
        joystickParent?.SetActive(!isEnable);
        yield return Wait.Seconds(1.0);
        fadeOut?.SetActive(true);
        fadeIn?.SetActive(false);
        yield return Wait.Seconds(1.5);
        fadeOut?.SetActive(false);
        fadeIn?.SetActive(false);
        fadeParent?.SetActive(false);
    }

    HandsFadeRun? fadeToHands, fadeFromHands;

    /// <summary>The fade into the bomb's hands view or out of it, made with the level.</summary>
    sealed class HandsFadeRun(UIController ui, bool isEnable) : ReusableSequence
    {
        UIElement? fadeParent;

        public override bool MoveNext()
        {
            switch (Step)
            {
                case 0:
                    InUse = true;
                    fadeParent = ui.fadeIn?.Parent;
                    Step = 1;
                    Current = Wait.Seconds(0.1);
                    return true;
                case 1:
                    fadeParent?.SetActive(true);
                    ui.fadeIn?.SetActive(true);
                    Step = 2;
                    Current = Wait.Seconds(1.25);
                    return true;
                case 2:
                    ui.gc?.EnableBombSituation(isEnable);
                    ui.hudParent?.SetActive(!isEnable);
                    ui.bombHUD?.SetActive(isEnable);
                    ui.joystickParent?.SetActive(!isEnable);
                    Step = 3;
                    Current = Wait.Seconds(1.0);
                    return true;
                case 3:
                    ui.fadeOut?.SetActive(true);
                    ui.fadeIn?.SetActive(false);
                    Step = 4;
                    Current = Wait.Seconds(1.5);
                    return true;
                case 4:
                    ui.fadeOut?.SetActive(false);
                    ui.fadeIn?.SetActive(false);
                    fadeParent?.SetActive(false);
                    fadeParent = null;
                    Step = 5;
                    return false;
                default:
                    return false;
            }
        }
    }

    public void StartBombPlant(bool isPress)
    {
        plantBomb?.StartBombPlanting(isPress, bombTrigger);
        // The ring shows only for a hold that really runs (a used spot or a charge still counting starts none).
        EnableBombFiller(isPress && plantBomb is not { IsHolding: false });
    }

    public void EnableBombFiller(bool isEnable) => bombTimer?.SetActive(isEnable);

    public void FillBombTimer(float totalTime, float currentTime, float timeToShow)
    {
        if (bombTimer != null) bombTimer.FillAmount = totalTime > 0 ? currentTime / totalTime : 0f;
        SetText(bombTimeText, BombClock((int)timeToShow));
    }

    public void setUpHUdButton() { }
    public void PushScore(int score) { }
    public void playVideoAd() { }

    void ClickSound() => btnClick?.Play();

    static void SetText(UIText? t, string s)
    {
        if (t != null) t.Text = s;
    }

    static string Num(int v) => HudText.Number(v);

    // The planting countdown redraws every frame; its ten texts are kept.
    static readonly string?[] bombClocks = new string?[10];

    static string BombClock(int seconds) =>
        (uint)seconds < (uint)bombClocks.Length ? bombClocks[seconds] ??= "00:0" + Num(seconds) : "00:0" + Num(seconds);
}
