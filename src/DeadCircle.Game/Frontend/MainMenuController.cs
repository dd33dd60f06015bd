// The main menu: its panels, the money and score on the top bar, paying money in with a small flight to the icon,
// the sound and sensitivity settings, store pages, the exit confirmation, and the start of the gameplay scene.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Audio;
using DeadCircle.Engine.Diagnostics;
using DeadCircle.Engine.Scheduling;
using DeadCircle.Engine.Storage;
using DeadCircle.Engine.Tweening;
using DeadCircle.Engine.UI;
using DeadCircle.Game.Gameplay;
using DeadCircle.Game.Gameplay.Hud;
using DeadCircle.Game.Services;

namespace DeadCircle.Game.Frontend;

public sealed class MainMenuController : Component
{
    // Panels
    public UIScreen? mainMenuParent, MissionselectionParent, levelSelectionParent, gunSelectionParent, settingsObj, ExitUiPopup, loadingScreen, welcomeMsgObj;
    public UIElement? topBar;
    public UIText? totalDollarsText, totalScoreText;
    public CurrencyBurst? spendCurrenyParticles;
    public UIElement? currencyParent;
    public UIElement? currencyToAdObj;
    public UIImage? soundsImg;
    public string soundsOn = "soundsOn", soundsOff = "soundsOff";
    public UISlider? sensitivitySlider;
    public bool isUnlockAll;
    public int unlockLevels = 5;
    public bool isClearStoredSettings;
    /// <summary>The start cash the welcome pop-up pays (the shop content's figure).</summary>
    public int startCash = 300;

    public AudioSource? btnClick, startGameSound, music;
    public int dollars, score;

    /// <summary>The loading screen that runs the background load of "Gameplay".</summary>
    public Loading? loading;
    /// <summary>Where a failed start is told (a missing level file).</summary>
    public UIText? problemText;
    public LevelSelectionUI? levelSelection;
    public Shop.WeaponPopupController? loadout;
    /// <summary>Opens a store page in the system browser; null where the build has none.</summary>
    public IWebPages? webPages;
    /// <summary>Checks that the chosen level can be played before the load starts (null: every level can).</summary>
    public Func<int, int, string?>? levelProblem;

    sealed class Flag { public bool next; }

    /// <summary>Set by the HUD's next-level action just before it loads "MainMenu": open at the level panel.</summary>
    public static bool NextToLevelselection
    {
        get => GameEngine.Current?.State.Find<Flag>()?.next ?? false;
        set { if (GameEngine.Current is { } e) e.State.Get<Flag>().next = value; }
    }

    public static MainMenuController? instance => SceneInstance<MainMenuController>.Value;

    IStoredSettings Store => GameStore.Of(Engine);
    readonly List<AudioSource> sources = new(3);
    bool starting;

    /// <summary>True once the game start was asked for (the loading screen is up).</summary>
    public bool IsStarting => starting;

    protected override void OnCreated()
    {
        SceneInstance<MainMenuController>.Claim(this);
        var store = Store;
        if (isUnlockAll) store.SetInt(StoredKeys.LevelsCleared, unlockLevels);
        if (isClearStoredSettings) store.DeleteAll();
        Globals.levelsFailedOnTrot = 0;
        Owner.GetAll(sources);
        if (sources.Count > 0) btnClick = sources[0];
        if (sources.Count > 1) startGameSound = sources[1];
        if (sources.Count > 2) music = sources[2];
        Time.TimeScale = 1f;
        hideTopBar();
        updateDollarsText();
        UpdateScore();
        setUpSound();
        if (music != null)
        {
            music.Volume = 0f;
            music.Play();
            StartSequence(MusicFade(1f), nameof(MusicFade));
        }
    }

    protected override void OnRemoved() => SceneInstance<MainMenuController>.Release(this);

    protected override void OnEnabled() => StartSequence(MainPanel(2f), nameof(MainPanel));

    protected override void OnStart()
    {
        if (!NextToLevelselection) return;
        NextToLevelselection = false;
        // Straight to the level panel of the mission just played; the main panel step still runs under it.
        StopSequence(nameof(MainPanel));
        mainMenuParent?.SetActive(false);
        MissionselectionParent?.SetActive(false);
        levelSelectionParent?.SetActive(true);
    }

    IEnumerator<Wait> MainPanel(float wait)
    {
        yield return Wait.Seconds(wait);
        // Only when nothing else was opened meanwhile: a quick player is already on another panel.
        if (AnyPanelOpen()) yield break;
        showTopBar();
        mainMenuParent?.SetActive(true);
        if (Store.GetInt(StoredKeys.StartCashAwarded, StoredKeys.StartCashAwardedDefault) == 0) GiveStartRewardPopup();
    }

    bool AnyPanelOpen() =>
        Shown(MissionselectionParent) || Shown(levelSelectionParent) || Shown(gunSelectionParent) || Shown(settingsObj)
        || Shown(loadingScreen) || Shown(loadout?.Panel) || Shown(mainMenuParent);

    static bool Shown(UIElement? e) => e is { ActiveSelf: true };

    /// <summary>Shows the main panel now (the keyboard's Enter on the title: nobody waits 2 s for a menu).</summary>
    public void SkipToMainPanel()
    {
        StopSequence(nameof(MainPanel));
        StartSequence(MainPanel(0f), nameof(MainPanel));
    }

    IEnumerator<Wait> MusicFade(float target)
    {
        while (music != null && music.Volume != target)
        {
            music.Volume = GameController.MoveTowards(music.Volume, target, 0.5f * Time.FrameDeltaTime);
            yield return Wait.NextFrame;
        }
    }

    void Click() => btnClick?.Play();

    public void nextFromMainMenu()
    {
        Click();
        hideTopBar();
        mainMenuParent?.SetActive(false);
        MissionselectionParent?.SetActive(true);
        AdsManager.Instance?.ShowIntersitialAd();
    }

    public void backFomMissionSelection()
    {
        Click();
        MissionselectionParent?.SetActive(false);
        StartSequence(MainPanel(0.1f), nameof(MainPanel));
    }

    public void backFomLevelSelection()
    {
        Click();
        levelSelectionParent?.SetActive(false);
        MissionselectionParent?.SetActive(true);
        // The mission panel is open, so the main-panel step leaves it be: back from there goes on to the main panel.
    }

    public void nextFromlevelSelection()
    {
        nextFromGunSelection();
        AdsManager.Instance?.ShowIntersitialAd();
    }

    /// <summary>The level panel's way to the loadout and the shop.</summary>
    public void openLoadout()
    {
        Click();
        levelSelectionParent?.SetActive(false);
        showTopBar();
        loadout?.Show();
    }

    public void nextFromGunSelection()
    {
        if (starting) return; // a second click while the load runs would start a second load
        var progress = GameController_1.Instance;
        if (levelProblem?.Invoke(progress.SelectedMission, progress.SelectedLevel) is { } problem)
        {
            ShowProblem(problem);
            return;
        }
        starting = true;
        startGameSound?.Play();
        Shop.WeaponSelectionController.EnsureOwnedSelection(Store);
        hideTopBar();
        loadingScreen?.SetActive(true);
        StopSequence(nameof(MusicFade));
        StartSequence(MusicFade(0f), nameof(MusicFade));
        if (AdsManager.Instance is { } ads)
        {
            ads.OnLoading();
            ads.SetEvent("LoadingGameplay");
            ads.HideBanner();
        }
        if (loading == null) { Engine.Scenes.LoadInBackground(UIController.GameplayScene); return; }
        loading.LoadNextLevel(UIController.GameplayScene, LoadFailed);
    }

    void LoadFailed(string why)
    {
        starting = false;
        loadingScreen?.SetActive(false);
        ShowProblem(why);
    }

    /// <summary>Tells why the level cannot start and goes back to the level panel.</summary>
    void ShowProblem(string why)
    {
        GameLog.Problem(why);
        if (problemText != null) { problemText.Text = why; problemText.SetActive(true); CallLater("HideProblem", 6f, () => problemText.SetActive(false)); }
        gunSelectionParent?.SetActive(false);
        loadout?.Panel?.SetActive(false);
        levelSelectionParent?.SetActive(true);
    }

    public void backeFromGunSelection()
    {
        Click();
        gunSelectionParent?.SetActive(false);
        loadout?.Panel?.SetActive(false);
        hideTopBar();
        levelSelectionParent?.SetActive(true);
    }

    public void settingsOnClick()
    {
        Click();
        sensitivitySlider?.SetWithoutNotify(Store.GetFloat(StoredKeys.Sensitivity, StoredKeys.SensitivityDefault));
        mainMenuParent?.SetActive(false);
        hideTopBar();
        settingsObj?.SetActive(true);
    }

    public void backFromSetting()
    {
        Click();
        settingsObj?.SetActive(false);
        showTopBar();
        mainMenuParent?.SetActive(true);
    }

    public void OnSensitivityValueChanged()
    {
        if (sensitivitySlider == null) return;
        var store = Store;
        store.SetFloat(StoredKeys.Sensitivity, sensitivitySlider.Value);
        store.Save();
    }

    public void soundsBtnOnClick()
    {
        Audio.SoundSwitch.Toggle(Engine);
        setUpSound();
    }

    /// <summary>Audible: the switch on and the desktop's master volume above zero.</summary>
    public bool SoundOn => Audio.SoundSwitch.IsOn(Engine);

    /// <summary>The settings panel's sound button, which says which way the switch is.</summary>
    public UIText? soundsText;
    bool soundShown;

    public void setUpSound()
    {
        bool on = SoundOn;
        soundShown = on;
        if (soundsImg != null) soundsImg.Sprite = on ? soundsOn : soundsOff;
        if (soundsText != null) soundsText.Text = on ? "SOUND: ON" : "SOUND: OFF";
        Audio.SoundSwitch.Apply(Engine);
    }

    // The desktop's volume can change under the menu (its settings screen sits on top): follow it.
    protected override void OnFrame()
    {
        if (SoundOn != soundShown) setUpSound();
    }

    public void takeStartCashOnClick()
    {
        Click();
        var store = Store;
        // Stored first: a second press, or a crash before the money lands, cannot pay it twice.
        if (store.GetInt(StoredKeys.StartCashAwarded, StoredKeys.StartCashAwardedDefault) == 1) { welcomeMsgObj?.SetActive(false); return; }
        store.SetInt(StoredKeys.StartCashAwarded, 1);
        store.Save();
        welcomeMsgObj?.SetActive(false);
        StartSequence(AddMoney(startCash, 0f));
    }

    public void GiveStartRewardPopup() => welcomeMsgObj?.SetActive(true);

    public void addRewardAfterWatchingAd() => StartSequence(AddMoney(100, 0f));

    public void addCurrency(int val) => StartSequence(AddMoney(val, 1.5f));

    /// <summary>Money in flight to the icon, not yet in "Dollars".</summary>
    public int PendingMoney { get; private set; }

    IEnumerator<Wait> AddMoney(int amount, float wait)
    {
        PendingMoney += amount;
        if (wait > 0) yield return Wait.Seconds(wait);
        if (currencyToAdObj != null)
        {
            if (currencyToAdObj.Children.Count > 0 && currencyToAdObj.Children[0] is UIText label) label.Text = HudText.Number(amount);
            currencyToAdObj.AnchoredPosition = Vector2.Zero;
            currencyToAdObj.Scale = new Vector2(1.5f);
            currencyToAdObj.SetActive(true);
            var tw = Tweener.For(Engine);
            tw.Scale(currencyToAdObj, Vector2.One, 0.5f).SetEase(Ease.Linear);
            tw.Move(currencyToAdObj, new Vector2(500, -323), 0.5f).SetEase(Ease.InBack);
        }
        yield return Wait.Seconds(0.5);
        showSpendCurrencyParticles();
        currencyToAdObj?.SetActive(false);
        var store = Store;
        Money.Add(store, amount);
        store.Save();
        PendingMoney -= amount;
        updateDollarsText();
    }

    public void updateDollarsText()
    {
        dollars = Money.Dollars(Store);
        if (totalDollarsText != null) totalDollarsText.Text = HudText.Number(dollars);
    }

    public void UpdateScore()
    {
        score = Store.GetInt(StoredKeys.CurrentScore, StoredKeys.CurrentScoreDefault);
        if (totalScoreText != null) totalScoreText.Text = HudText.Number(score);
    }

    public void showSpendCurrencyParticles()
    {
        spendCurrenyParticles?.Emit(15);
        if (currencyParent != null)
        {
            currencyParent.Scale = new Vector2(0.5f);
            Tweener.For(Engine).Scale(currencyParent, Vector2.One, 0.2f).SetEase(Ease.OutBack);
        }
    }

    public void showTopBar() => MoveTopBar(-30f);
    public void hideTopBar() => MoveTopBar(130f);

    void MoveTopBar(float y)
    {
        // The figures are y up from the top edge; the canvas runs y down.
        if (topBar != null) Tweener.For(Engine).Move(topBar, new Vector2(0, -y), 0.15f).SetEase(Ease.Linear);
    }

    public void rateUsOnClick() => webPages?.Open(WebPage.RateUs);
    public void moreGamesOnClick() => webPages?.Open(WebPage.MoreGames);

    public void ShowExitUi()
    {
        ExitUiPopup?.SetActive(true);
        if (AdsManager.Instance is { } ads)
        {
            ads.OnExitScreen();
            ads.SetEvent("OnExit");
        }
    }

    public void ShowExitUi_Yes()
    {
        ExitUiPopup?.SetActive(false);
        Store.Save();
        GameLog.Line("quit from the main menu");
        Engine.Quit();
    }

    public void ShowExitUi_No() => ExitUiPopup?.SetActive(false);

    public void levelSelected(int num) => Click();
    public void watchVideoOnClick() => Click();
}
