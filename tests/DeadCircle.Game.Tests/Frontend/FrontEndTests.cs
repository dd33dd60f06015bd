// The front end driven headless through the operations its buttons call: the panel flow, the locks, the shop's
// rules, the money sequence, the loading screen, the HUD's ways back, and the built-in player's run through it all.
using DeadCircle.Engine.Hosting;
using DeadCircle.Engine.Storage;
using DeadCircle.Game.Frontend;
using DeadCircle.Game.Frontend.Shop;
using DeadCircle.Game.Gameplay;
using DeadCircle.Game.Headless;
using DeadCircle.Game.Scenes;
using DeadCircle.Game.Tests.Gameplay;

namespace DeadCircle.Game.Tests.Frontend;

/// <summary>
/// Boots the game headless over an in-memory store and, unless told otherwise, opens the main menu.
/// A test calls the operations behind the buttons directly, moves time on through the host, then
/// reads the panels, the active scene or the store. Disposing it shuts the boot down.
/// </summary>
sealed class MenuRun : IDisposable
{
    public GameBoot Boot { get; }
    public HeadlessHost Host { get; }
    public MemoryStoredSettings Store { get; }
    /// <summary>
    /// Filled by the shop's report callback, so a test can compare what was announced with what was
    /// stored.
    /// </summary>
    public List<string> Lines { get; } = new();
    /// <summary>
    /// Looked up on each read, so after a trip through gameplay it gives the menu the boot holds
    /// now. It is null until a menu exists, which matters to tests that pass openMenu: false.
    /// </summary>
    public MainMenuScene.Built Menu => Boot.Menu!;
    public MainMenuController M => Menu.Menu;

    /// <summary>
    /// Runs prepare before the boot is created, so seeded keys are in place before any game code
    /// can read them. A null levelsFolder means the shared content folder.
    /// </summary>
    public MenuRun(Action<MemoryStoredSettings>? prepare = null, string? levelsFolder = null, bool openMenu = true)
    {
        Store = new MemoryStoredSettings();
        prepare?.Invoke(Store);
        Boot = GameBoot.Create(new GameBootOptions
        {
            Store = Store, LevelsFolder = levelsFolder ?? GameplayRun.ContentFolder, LogToDataFolder = false, FrontEnd = true,
            ShopReport = Lines.Add,
        });
        Host = new HeadlessHost(frameTime: 1f / 60f, engine: Boot.Engine);
        if (openMenu)
        {
            Boot.Engine.Scenes.Load(MainMenuScene.Name);
            Host.Step();
        }
    }

    /// <summary>
    /// Game time, not wall time: at the fixed 1/60 s frame, 0.5 s is about 30 frames, so waits come
    /// out the same on any machine.
    /// </summary>
    public void Seconds(double s) => Host.StepSeconds(s);
    public string Active => Boot.Engine.Scenes.Active.Name;
    public void Dispose() => Boot.Shutdown();
}

/// <summary>
/// Tests in one xUnit collection do not run side by side. These need that, since
/// GameController.instance, GameController_1.Instance and Globals are static and shared by all runs
/// in the process.
/// </summary>
[Collection(GameplayLogCollection.Name)]
public sealed class FrontEndTests
{
    /// <summary>
    /// A null element counts as hidden, and so does one that is active itself under an inactive
    /// parent. Where only the element's own switch matters, the tests read ActiveSelf instead.
    /// </summary>
    static bool Shown(Engine.UI.UIElement? e) => e is { ActiveInHierarchy: true };

    [Fact]
    public void The_panels_go_forward_to_a_mission_and_back_to_the_main_panel()
    {
        using var run = new MenuRun(s => s.SetString("unlockedMissions", "2_1"));
        // The main panel is still down after the menu's first frame and comes up by itself later,
        // so the test has to wait before using it.
        Assert.False(Shown(run.M.mainMenuParent));
        run.Seconds(2.1);
        Assert.True(Shown(run.M.mainMenuParent));
        Assert.True(Shown(run.M.welcomeMsgObj)); // a fresh store offers the start cash

        run.M.nextFromMainMenu();
        Assert.True(Shown(run.M.MissionselectionParent));
        Assert.False(Shown(run.M.mainMenuParent));
        run.Menu.Missions.MissionClicked(2);
        Assert.Equal(2, GameController_1.Instance.SelectedMission);
        Assert.True(Shown(run.M.levelSelectionParent));
        Assert.Equal("MISSION 2", run.Menu.Levels.missionTitle!.Text);

        run.M.backFomLevelSelection();
        Assert.True(Shown(run.M.MissionselectionParent));
        run.M.backFomMissionSelection();
        // Going back from the missions brings the main panel up only after a short delay, within
        // 0.15 s or about 9 frames. Leaving the settings below shows it at once.
        Assert.False(Shown(run.M.mainMenuParent));
        run.Seconds(0.15);
        Assert.True(Shown(run.M.mainMenuParent));

        run.M.settingsOnClick();
        Assert.True(Shown(run.M.settingsObj));
        run.M.backFromSetting();
        Assert.True(Shown(run.M.mainMenuParent));
        // "No" is tried before "yes": once the quit request is set, it could no longer show that
        // "no" leaves it alone.
        run.M.ShowExitUi();
        run.M.ShowExitUi_No();
        Assert.False(run.Boot.Engine.QuitRequested);
        run.M.ShowExitUi();
        run.M.ShowExitUi_Yes();
        Assert.True(run.Boot.Engine.QuitRequested);
    }

    [Fact]
    public void Locks_come_from_the_stored_progress_and_only_an_open_level_starts_half_a_second_after_its_click()
    {
        using var run = new MenuRun(s => s.SetString("unlockedMissions2", "2_3"));
        var levels = run.Menu.Levels;
        run.Menu.Missions.MissionClicked(2);
        Assert.Equal("# 3", levels.lvlNumb!.Text);
        // Stored progress "2_3" reads as mission 2, level 3. Buttons count from 0, so indexes 0 to
        // 2 (levels 1 to 3) are open, and from index 3 on the button is dead and its stagesArray
        // entry is shown.
        for (int i = 0; i < levels.AllButtons.Count; i++)
        {
            Assert.Equal(i < 3, levels.AllButtons[i].Interactable);
            Assert.Equal(i >= 3, levels.stagesArray[i].ActiveSelf);
        }
        Assert.True(levels.selectedArray[2].ActiveSelf); // the next level to play is marked

        // Level 5 is locked. A full second is twice the start delay, so a click wrongly accepted
        // would have shown itself by now.
        levels.LevelClicked(5);
        run.Seconds(1);
        Assert.Equal(MainMenuScene.Name, run.Active);
        Assert.Equal("2_3", run.Store.GetString("unlockedMissions2", ""));
        Assert.False(levels.StartPending);

        // Mission 1 stored as "1_2": level 2 is open.
        run.M.backFomLevelSelection();
        run.Menu.Missions.MissionClicked(1);
        run.Store.SetString("unlockedMissions1", "1_2");
        // The progress was written after the click that opened this panel, so the panel is opened
        // again to take it in.
        levels.Opened();
        levels.LevelClicked(2);
        Assert.Equal(2, GameController_1.Instance.SelectedLevel);
        // Brackets the half-second delay: 0.45 s is about 3 frames short of it, and the further
        // 0.1 s ends about 3 frames past it.
        run.Seconds(0.45);
        Assert.False(run.M.IsStarting);
        run.Seconds(0.1);
        Assert.True(run.M.IsStarting);
        Assert.True(Shown(run.M.loadingScreen));
        run.Seconds(3);
        Assert.Equal(GameplayScene.Name, run.Active);
        Assert.Equal(2, GameController.instance!.levelNumber);
    }

    [Theory]
    // dollars, shop gun, bought, dollars after
    [InlineData(1200, 1, false, 1200)]  // the price itself is not enough: strictly more is needed
    [InlineData(1201, 1, true, 1)]
    [InlineData(0, 0, false, 0)]        // the free pistol still needs more than nothing
    [InlineData(5000, 3, true, 1000)]
    public void A_weapon_is_bought_only_with_more_money_than_its_price(int dollars, int gun, bool bought, int after)
    {
        // UserFirstTime is what the carousel's first opening writes. Having it in the store
        // already makes this a later opening, so only the purchase can change the money.
        using var run = new MenuRun(s => { s.SetInt("Dollars", dollars); s.SetInt("UserFirstTime", 0); });
        var shop = run.Menu.Carousel;
        run.M.gunSelectionParent!.SetActive(true);
        Assert.Equal(bought, shop.purchaseWeapon(gun));
        // The fallback of -1 can never equal an expected amount, so a missing key fails here
        // instead of passing as zero.
        Assert.Equal(after, run.Store.GetInt("Dollars", -1));
        Assert.Equal(bought ? 1 : 0, run.Store.GetInt($"Gun{gun}Bought", 0));
        if (bought)
        {
            Assert.Equal(gun, run.Store.GetInt("SelectedGunIndex", -1));
            // The report must end in the price really charged: 5000 before and 1000 after means
            // "for 4000 Dollars".
            Assert.Contains(run.Lines, l => l.StartsWith("shop: bought ", StringComparison.Ordinal) && l.EndsWith($" for {dollars - after} Dollars", StringComparison.Ordinal));
            // A second click on the same weapon charges nothing.
            Assert.False(shop.purchaseWeapon(gun));
            Assert.Equal(after, run.Store.GetInt("Dollars", -1));
            Assert.True(shop.weapons[gun].selectedText!.ActiveSelf);
            Assert.False(shop.weapons[gun].buyObj!.ActiveSelf);
        }
    }

    /// <summary>
    /// Unlike weapons, these sell at exactly their price: 600 leaves 0, while 599 is refused and
    /// stays untouched.
    /// </summary>
    [Theory]
    [InlineData(600, true, 0)]
    [InlineData(599, false, 599)]
    [InlineData(1300, true, 700)]
    public void Grenades_and_flash_bangs_cost_600_and_too_little_money_opens_the_no_cash_panel(int dollars, bool bought, int after)
    {
        foreach (var flash in new[] { false, true })
        {
            // Each item gets its own run and store, so buying the grenade cannot use up the money
            // meant for the flash bang.
            using var run = new MenuRun(s => s.SetInt("Dollars", dollars));
            var loadout = run.Menu.Loadout;
            run.M.openLoadout();
            Assert.Equal(bought, flash ? loadout.buyFlashbangOnClick() : loadout.buyGrenadeOnClick());
            Assert.Equal(after, run.Store.GetInt("Dollars", -1));
            Assert.Equal(bought ? 1 : 0, run.Store.GetInt(flash ? "Flashbang" : "Grenades", 0));
            Assert.Equal(0, run.Store.GetInt(flash ? "Grenades" : "Flashbang", 0));
            Assert.Equal(!bought, Shown(run.Menu.NoCash));
            Assert.Equal(bought ? "1" : "0", (flash ? loadout.flashbangQuantityText : loadout.grenadeQuanityText)!.Text);
        }
    }

    [Fact]
    public void First_openings_store_their_defaults_and_buy_nothing_without_money()
    {
        using var run = new MenuRun();
        run.M.openLoadout();
        Assert.Equal(0, run.Store.GetInt("FirstTime", -1));
        Assert.Equal(0, run.Store.GetInt("SelectedGunIndex", -1));
        Assert.True(run.Menu.Loadout.startButton!.Interactable);
        // Icon 1, not icon 0, belongs to gun 0, the pistol.
        Assert.True(run.Menu.Loadout.gunsIcons[1].ActiveSelf);
        run.Menu.Loadout.openGunSelector();
        Assert.True(run.Store.HasKey("UserFirstTime"));
        // The pistol is selected and the start button works, yet it is not recorded as bought:
        // with no money, even a price of 0 is not exceeded.
        Assert.False(run.Store.HasKey("Gun0Bought"));
        // The carousel's ends: back off at the first weapon, forward off at the last.
        var shop = run.Menu.Carousel;
        Assert.False(shop.previosGunBtn!.Interactable);
        // One click more than the walk from first to last needs, so the index must also hold at
        // the end instead of running past it.
        for (int i = 0; i < shop.weapons.Count; i++) shop.nextGunOnClick();
        Assert.Equal(shop.weapons.Count - 1, shop.currentGunIndex);
        Assert.False(shop.nextGunBtn!.Interactable);
        Assert.True(shop.previosGunBtn.Interactable);
    }

    [Theory]
    // selected gun, level number, warning
    [InlineData(0, 3, true)]
    [InlineData(0, 2, false)]
    [InlineData(1, 9, true)]
    [InlineData(2, 9, false)]
    public void The_loadout_warns_when_the_weapon_is_weak_for_the_level(int gun, int level, bool warning)
    {
        // FirstTime keeps the opening from storing its default choice over this one, and the
        // bought flag keeps the weapon from falling back to the pistol. Without either, the pistol
        // would be judged in every row.
        using var run = new MenuRun(s =>
        {
            s.SetInt("FirstTime", 0);
            s.SetInt("SelectedGunIndex", gun);
            s.SetInt($"Gun{gun}Bought", 1);
        });
        // Stands in for a level click. It is a static that outlives the run, so it must be set
        // before the loadout opens and reads it.
        Globals.currentLevelNumber = level;
        run.M.openLoadout();
        Assert.Equal(warning, run.Menu.Loadout.IsWarningShown);
        // The warning is only advice: the level can be started either way.
        Assert.True(run.Menu.Loadout.startButton!.Interactable);
    }

    [Fact]
    public void A_chosen_weapon_that_is_not_owned_falls_back_to_the_pistol()
    {
        // Gun 3 is chosen but has no Gun3Bought entry. Opening the loadout writes the fallback to
        // the store, not just to the screen.
        using var run = new MenuRun(s => { s.SetInt("FirstTime", 0); s.SetInt("SelectedGunIndex", 3); });
        run.M.openLoadout();
        Assert.Equal(0, run.Store.GetInt("SelectedGunIndex", -1));
        Assert.True(run.Menu.Loadout.gunsIcons[1].ActiveSelf);
    }

    [Fact]
    public void Added_money_lands_after_its_wait_and_the_flight_and_the_start_cash_is_stored_first()
    {
        using var run = new MenuRun(s => s.SetInt("Dollars", 1000));
        run.M.addCurrency(250);
        // The wait lies between 1.4 and 1.6 s. Then the amount appears and flies, and by 2.1 s it
        // has landed. The store changes only on landing, so 1000 becomes 1250 at the end.
        run.Seconds(1.4);
        Assert.Equal(1000, run.Store.GetInt("Dollars", 0));
        Assert.False(run.M.currencyToAdObj!.ActiveSelf);
        run.Seconds(0.2);
        Assert.True(run.M.currencyToAdObj.ActiveSelf);
        Assert.Equal("250", ((Engine.UI.UIText)run.M.currencyToAdObj.Children[0]).Text);
        run.Seconds(0.5);
        Assert.Equal(1250, run.Store.GetInt("Dollars", 0));
        Assert.Equal("1250", run.M.totalDollarsText!.Text);
        Assert.False(run.M.currencyToAdObj.ActiveSelf);

        run.M.takeStartCashOnClick();
        // The award is marked at the press, while the money is still on its way. The second press
        // therefore finds it taken, and 1250 grows by 300 once, to 1550, not twice, to 1850.
        Assert.Equal(1, run.Store.GetInt("StartCashAwarded", 0));
        Assert.Equal(1250, run.Store.GetInt("Dollars", 0));
        run.M.takeStartCashOnClick(); // a second press pays nothing more
        run.Seconds(0.6);
        Assert.Equal(1550, run.Store.GetInt("Dollars", 0));
    }

    [Fact]
    public void The_loading_screen_shows_the_background_load_rising_to_full_and_a_missing_level_goes_back_to_the_level_panel()
    {
        // Load progress of 0.9 counts as full, so 0.45 / 0.9 = 0.5 reads as 50%.
        Assert.Equal("Loading...50%", Loading.Text((int)(Math.Clamp(0.45f / 0.9f, 0, 1) * 100)));
        using var run = new MenuRun();
        run.Menu.Missions.MissionClicked(1);
        run.M.nextFromGunSelection();
        // Held from before the loop, because its last value is read after the menu has given way
        // to the level.
        var fill = run.Menu.Loading.loadingSlider!;
        var seen = new List<float>();
        // The cap of 200 frames, a little over 3 s, turns a stalled load into a failed assertion
        // instead of an endless loop.
        for (int i = 0; i < 200 && run.Active == MainMenuScene.Name; i++)
        {
            seen.Add(fill.FillAmount);
            run.Host.Step();
        }
        seen.Add(fill.FillAmount); // what the menu's last frame showed
        Assert.Equal(GameplayScene.Name, run.Active);
        // Empty at the start, part-way while the level roots are built, then the swap.
        Assert.Equal(seen.OrderBy(x => x), seen);
        Assert.Equal(0f, seen[0]);
        // A bar that jumped straight from 0 to 1 would pass the order check, so a value strictly
        // between is asked for too.
        Assert.Contains(seen, p => p > 0f && p < 1f);

        // A build whose levels folder lacks 4-1: said so, and back on the level panel.
        string folder = Path.Combine(Path.GetTempPath(), "dc-missing-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            foreach (var f in Directory.GetFiles(GameplayRun.ContentFolder, "*.yaml"))
                if (Path.GetFileName(f) != "4-1.yaml") File.Copy(f, Path.Combine(folder, Path.GetFileName(f)));
            // Declared inside the try, so this run is shut down before the finally block deletes
            // the folder it reads levels from.
            using var missing = new MenuRun(s => s.SetString("unlockedMissions", "4_1"), levelsFolder: folder);
            missing.Menu.Missions.MissionClicked(4);
            missing.M.nextFromGunSelection();
            missing.Seconds(1);
            Assert.Equal(MainMenuScene.Name, missing.Active);
            Assert.False(missing.M.IsStarting);
            Assert.False(Shown(missing.M.loadingScreen));
            Assert.True(Shown(missing.M.levelSelectionParent));
            Assert.Contains("4-1", missing.M.problemText!.Text);
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Fact]
    public void The_HUD_s_next_home_and_restart_go_through_the_real_scenes()
    {
        using var run = new MenuRun(openMenu: false);
        run.Boot.StartGameplay(1, 1);
        run.Host.Step();
        var first = GameController.instance;
        run.Boot.Gameplay!.Hud.Ui.restartLevel();
        run.Seconds(1);
        Assert.Equal(GameplayScene.Name, run.Active);
        // The scene's name is the same before and after a restart; only a new controller proves
        // the level was rebuilt.
        Assert.NotSame(first, GameController.instance);

        run.Boot.Gameplay!.Hud.Ui.NextLevel_LevelSelection();
        run.Seconds(0.5);
        Assert.Equal(MainMenuScene.Name, run.Active);
        Assert.True(Shown(run.M.levelSelectionParent));
        // The request to open on the level panel is static and must be used up by this visit. Left
        // set, it would send the later return home to the level panel as well.
        Assert.False(MainMenuController.NextToLevelselection);

        run.Menu.Levels.LevelClicked(1);
        run.Seconds(3);
        Assert.Equal(GameplayScene.Name, run.Active);
        run.Boot.Gameplay!.Hud.Ui.loadMainMenu();
        run.Seconds(2.5);
        Assert.Equal(MainMenuScene.Name, run.Active);
        Assert.True(Shown(run.M.mainMenuParent));
        Assert.False(Shown(run.M.levelSelectionParent));
    }

    [Fact]
    public void The_intro_plays_on_the_first_start_only_and_is_recorded_before_it_ends()
    {
        using var run = new MenuRun(openMenu: false);
        run.Boot.StartFrontEnd();
        // Three frames bring the intro up; the one after them is its first shot, by which time the
        // store must hold the record.
        run.Host.Step(3);
        Assert.Equal(FrontendSceneNames.Intro, run.Active);
        run.Host.Step();
        // On disk at the first shot: a crash in the middle does not show it again.
        Assert.Equal("Played", run.Store.GetString("Animation", ""));
        run.Boot.Engine.Input.SetKey(Engine.Input.Key.Space, true);
        run.Host.Step();
        run.Boot.Engine.Input.SetKey(Engine.Input.Key.Space, false);
        run.Host.Step(3);
        Assert.Equal(MainMenuScene.Name, run.Active);

        // Same process and same store: the record alone now sends the start straight to the menu.
        run.Boot.StartFrontEnd();
        run.Host.Step(3);
        Assert.Equal(MainMenuScene.Name, run.Active);
    }

    [Fact]
    public void The_built_in_player_plays_three_levels_through_the_front_end_and_its_shop_lines_match_the_store()
    {
        var store = new MemoryStoredSettings();
        var lines = new List<string>();
        var outcomes = FrontEndRun.Play(new FrontEndRunSettings { Levels = 3, Seed = 4, Store = store, LevelsFolder = GameplayRun.ContentFolder }, lines.Add);
        Assert.Equal(3, outcomes.Count);
        Assert.Equal(3, lines.Count(l => l.StartsWith("level 1-", StringComparison.Ordinal)));
        // Lines with " a " in them are dropped, so what stays can be matched to weapons by name.
        var bought = lines.Where(l => l.StartsWith("shop: bought ", StringComparison.Ordinal) && !l.Contains(" a ")).ToList();
        Assert.Contains(bought, l => l.Contains(" for ") && !l.EndsWith(" for 0 Dollars", StringComparison.Ordinal));
        var shop = ShopCatalog.Default;
        // Checked both ways: a weapon with a line must be stored as bought, and one without a line
        // must not be.
        foreach (var g in shop.Guns)
            Assert.Equal(bought.Any(l => l.StartsWith($"shop: bought {g.weaponName} for ", StringComparison.Ordinal)) ? 1 : 0, store.GetInt($"Gun{g.gunIndex}Bought", 0));
        // The last loadout line names the stored choice, and it came before the last level's lines.
        int lastLoadout = lines.FindLastIndex(l => l.StartsWith("loadout: ", StringComparison.Ordinal));
        // FindLastIndex gives -1 when nothing matches, so the first half makes sure there is a
        // loadout line before its place is compared.
        Assert.True(lastLoadout >= 0 && lastLoadout < lines.FindLastIndex(l => l.StartsWith("level ", StringComparison.Ordinal)));
        int selected = store.GetInt("SelectedGunIndex", -1);
        Assert.StartsWith($"loadout: {shop.Guns[selected].weaponName}, ", lines[lastLoadout]);
        Assert.True(store.GetInt("Dollars", -1) >= 0);
    }
}
