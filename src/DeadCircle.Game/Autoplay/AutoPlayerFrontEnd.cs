// The built-in player in the front end: skips the intro, takes the start cash, picks the furthest unlocked level of
// the furthest open mission (so a won last level takes it on into the next mission), buys the best weapon it can
// afford and the grenades the level's objectives need, takes its weapon, starts, and after a win goes on through
// "Next" (after a loss, home and round again). A level this build has no file for ends the run with a plain line.
// Every press goes through the operation the panel's button calls, a moment after the panel shows, as a player's.
using System.Globalization;
using DeadCircle.Engine;
using DeadCircle.Engine.Diagnostics;
using DeadCircle.Game.Content;
using DeadCircle.Game.Frontend;
using DeadCircle.Game.Frontend.Shop;
using DeadCircle.Game.Gameplay;

namespace DeadCircle.Game.Autoplay;

public sealed class AutoPlayerFrontEnd : Component
{
    public const string ObjectName = "-AutoPlayerFrontEnd";

    /// <summary>Levels to play before it stops; null plays on for ever (the attract mode).</summary>
    public int? levelLimit;
    /// <summary>Seconds between one press and the next.</summary>
    public float pressDelay = 0.4f;
    /// <summary>Seconds a result screen is read before "Next" (or home).</summary>
    public float resultDelay = 3f;
    /// <summary>Quit the game once the limit is reached (a window run; a headless run stops by itself).</summary>
    public bool quitAtLimit = true;
    /// <summary>Where the loadout line goes besides the log.</summary>
    public Action<string>? report;
    /// <summary>The mission it is playing through: the furthest one open.</summary>
    public int Mission { get; private set; } = 1;

    double nextPressAt;
    GameController? levelSeen;
    double settledAt = -1;
    bool shopped;
    int chosenLevel;

    /// <summary>Times in a row one level may be lost before a counted run gives up on it.</summary>
    public int triesPerLevel = 3;

    /// <summary>Levels played through so far: a level counts once it is won, as a player counts the levels he has
    /// played; a lost one is tried again from the menu.</summary>
    public int LevelsPlayed { get; private set; }

    /// <summary>Levels decided so far, lost ones included.</summary>
    public int LevelsDecided { get; private set; }

    int lossesInARow;

    /// <summary>Why it stopped before its limit (the next level is not in this build); null while it plays on.</summary>
    public string? Stopped { get; private set; }

    public static AutoPlayerFrontEnd Attach(GameEngine engine, int? levels, Action<string>? report = null)
    {
        var o = engine.Scenes.Active.Create(ObjectName);
        o.KeepAcrossSceneLoads();
        var fe = o.Add(new AutoPlayerFrontEnd { levelLimit = levels, report = report });
        // The same player plays the levels; the front end, not it, decides what follows a result.
        AutoPlayer.Attach(engine, restartAfterEnd: false);
        return fe;
    }

    bool Ready()
    {
        double now = Time.UnscaledNow;
        if (now < nextPressAt) return false;
        nextPressAt = now + pressDelay;
        return true;
    }

    void Wait() => nextPressAt = Time.UnscaledNow + pressDelay;

    protected override void OnFrame()
    {
        var scenes = Engine.Scenes;
        switch (scenes.Active.Name)
        {
            case FrontendSceneNames.Intro:
                if (Ready()) scenes.Active.FindComponent<IntroSkip>()?.Skip();
                break;
            case FrontendSceneNames.AgentIntro:
                if (Ready()) scenes.Active.FindComponent<IntroSceneController>()?.startGameOnClick();
                break;
            case FrontendSceneNames.MainMenu:
                Menu();
                break;
            default:
                if (GameController.instance is { } gc) Level(gc);
                break;
        }
    }

    bool LimitReached => levelLimit is { } n && LevelsPlayed >= n;

    void Menu()
    {
        var menu = MainMenuController.instance;
        if (menu == null || menu.IsStarting || LimitReached || Stopped != null) return;
        if (menu.PendingMoney > 0) { Wait(); return; }
        if (!Ready()) return;
        if (Shown(menu.welcomeMsgObj)) { menu.takeStartCashOnClick(); return; }
        if (Shown(menu.ExitUiPopup)) { menu.ShowExitUi_No(); return; }
        if (Shown(menu.settingsObj)) { menu.backFromSetting(); return; }
        if (Shown(WeaponPopupController.instance?.noCashPanel)) { WeaponPopupController.instance!.noCashPanel!.SetActive(false); return; }
        if (Shown(menu.gunSelectionParent)) { Carousel(); return; }
        if (Shown(menu.loadout?.Panel)) { Loadout(menu); return; }
        if (Shown(menu.levelSelectionParent)) { LevelPanel(menu); return; }
        if (Shown(menu.MissionselectionParent)) { Engine.Scenes.Active.FindComponent<MissionSelectionUI>()?.MissionClicked(Mission = FurthestMission()); return; }
        if (Shown(menu.mainMenuParent)) { menu.nextFromMainMenu(); return; }
    }

    static bool Shown(Engine.UI.UIElement? e) => e is { ActiveInHierarchy: true };

    void LevelPanel(MainMenuController menu)
    {
        var levels = menu.levelSelection;
        var progress = GameController_1.Instance;
        if (levels == null) return;
        // Back from a mission's last level, "Next" opens that mission's levels: the next mission is one panel back.
        if (progress.SelectedMission != FurthestMission()) { menu.backFomLevelSelection(); return; }
        Mission = progress.SelectedMission;
        // The furthest level open: the one not yet finished (a finished last level is played again).
        chosenLevel = Math.Clamp(levels.unlockedLevels, 1, GameController_1.LevelsPerMission);
        if (Engine.Services.Get<LevelLibrary>() is { } library && library.Get(Mission, chosenLevel).Definition == null)
        {
            Stop(string.Create(CultureInfo.InvariantCulture,
                $"front end: level {Mission}-{chosenLevel} is not in this build; the run stops after {LevelsPlayed} levels"));
            return;
        }
        levels.currentLevelId = chosenLevel;
        levels.setDetails();
        levels.NextButton();
        Globals.currentLevelNumber = GameController.LevelNumberOf(Mission, chosenLevel);
        shopped = false;
        menu.openLoadout();
    }

    void Carousel()
    {
        var carousel = WeaponSelectionController.instance;
        if (carousel == null) return;
        int target = BestAffordable(carousel);
        // Scrolled to like a player would, one press at a time.
        if (carousel.currentGunIndex < target) { carousel.nextGunOnClick(); return; }
        if (carousel.currentGunIndex > target) { carousel.previosGunOnClick(); return; }
        var store = GameStore.Of(Engine);
        if (store.GetInt(StoredKeys.GunBought(target), 0) == 0) carousel.purchaseWeapon(target);
        else if (store.GetInt(StoredKeys.SelectedGunIndex, -1) != target) carousel.selectWeapon(target);
        else carousel.doneSelection();
    }

    /// <summary>The best weapon owned or affordable now (the list runs from weakest to strongest).</summary>
    int BestAffordable(WeaponSelectionController carousel)
    {
        var store = GameStore.Of(Engine);
        int dollars = Money.Dollars(store);
        int best = 0;
        for (int i = 0; i < carousel.weapons.Count; i++)
        {
            bool owned = store.GetInt(StoredKeys.GunBought(i), 0) != 0;
            if (owned || dollars > carousel.weapons[i].gunPrice) best = i;
        }
        return best;
    }

    void Loadout(MainMenuController menu)
    {
        var loadout = menu.loadout!;
        var store = GameStore.Of(Engine);
        if (!shopped)
        {
            // First the weapon: the carousel, once per level.
            shopped = true;
            loadout.openGunSelector();
            return;
        }
        int needed = GrenadesNeeded();
        int have = store.GetInt(StoredKeys.Grenades, 0);
        if (have < needed && Money.Dollars(store) >= loadout.throwablePrice) { loadout.buyGrenadeOnClick(); return; }
        int gun = Math.Max(0, store.GetInt(StoredKeys.SelectedGunIndex, 0));
        string name = gun < (WeaponSelectionController.instance?.weapons.Count ?? 0) ? WeaponSelectionController.instance!.weapons[gun].weaponName : "M1911";
        Say(string.Create(CultureInfo.InvariantCulture,
            $"loadout: {name}, grenades {store.GetInt(StoredKeys.Grenades, 0)}, flash-bangs {store.GetInt(StoredKeys.Flashbang, 0)}"));
        menu.nextFromGunSelection();
    }

    /// <summary>The furthest mission the stored progress has opened.</summary>
    static int FurthestMission() => Math.Clamp(GameController_1.Instance.getUnlockedMissions(), 1, GameController_1.Missions);

    void Stop(string why)
    {
        Stopped = why;
        Say(why);
        // A counted run ends; the endless attract mode waits at the menu instead of closing the window.
        if (quitAtLimit && levelLimit != null) Engine.Quit();
    }

    int GrenadesNeeded()
    {
        var library = Engine.Services.Get<LevelLibrary>();
        var c = library?.Get(Mission, chosenLevel).Definition?.levelConditions;
        return c is { isKillWithGrenade: true } ? c.grenadeKillEnemyCount : 0;
    }

    void Say(string line)
    {
        GameLog.Line(line);
        report?.Invoke(line);
    }

    void Level(GameController gc)
    {
        if (!ReferenceEquals(gc, levelSeen))
        {
            levelSeen = gc;
            settledAt = -1;
        }
        if (settledAt == double.MaxValue) return;
        bool won = gc.IsMissionCompleted && !gc.isGameover;
        bool settled = (won || gc.isGameover) && Headless.HeadlessLevelRun.Settled(gc);
        if (!settled) return;
        if (settledAt < 0)
        {
            settledAt = Time.UnscaledNow;
            Decided(won);
        }
        if (Time.UnscaledNow - settledAt < resultDelay) return;
        settledAt = double.MaxValue;
        if (LimitReached || Stopped != null)
        {
            if (quitAtLimit) Engine.Quit();
            return;
        }
        if (won) gc.ui?.NextLevel_LevelSelection();
        else gc.ui?.loadMainMenu();
    }

    /// <summary>A level nobody decided in its time: counted, and home to try again.</summary>
    public void GiveUp()
    {
        if (GameController.instance is not { } gc || ReferenceEquals(gc, abandoned)) return;
        abandoned = gc;
        Decided(won: false);
        settledAt = double.MaxValue;
        levelSeen = gc;
        if (!LimitReached && Stopped == null) gc.ui?.loadMainMenu();
    }

    void Decided(bool won)
    {
        LevelsDecided++;
        if (won)
        {
            LevelsPlayed++;
            lossesInARow = 0;
            return;
        }
        // The attract mode plays on whatever happens; a counted run does not loop on a level it cannot win.
        if (++lossesInARow >= triesPerLevel && levelLimit != null)
            Stop(string.Create(CultureInfo.InvariantCulture,
                $"front end: level {Mission}-{chosenLevel} was lost {lossesInARow} times in a row; the run stops after {LevelsPlayed} levels"));
    }

    GameController? abandoned;
}
