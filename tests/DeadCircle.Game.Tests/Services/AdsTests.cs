// The ad manager and its house provider, driven headless through the operations the buttons call: the reward
// doubled exactly once, the placements at their moments, and the analytics file.
using DeadCircle.Engine.Storage;
using DeadCircle.Game.Frontend;
using DeadCircle.Game.Gameplay.Hud;
using DeadCircle.Game.Headless;
using DeadCircle.Game.Services;
using DeadCircle.Game.Tests.Frontend;
using DeadCircle.Game.Tests.Gameplay;

namespace DeadCircle.Game.Tests.Services;

/// <summary>A provider that counts what it is asked and reports what the test tells it to.</summary>
sealed class FakeAds : IAdProvider
{
    /// <summary>
    /// What the two availability properties answer; a test clears one to play a provider with
    /// nothing to show.
    /// </summary>
    public bool ready = true, video = true;
    /// <summary>
    /// Each counts calls, not results: a show is counted even while ready or video is false, so a
    /// count that stays put proves that the manager did not ask.
    /// </summary>
    public int inits, interstitialLoads, interstitialShows, videoShows;
    public void Init(string appKey) => inits++;
    public void ValidateIntegration() { }
    public void LoadBanner(int position) { }
    public void DisplayBanner() { }
    public void HideBanner() { }
    public void DestroyBanner() { }
    public void LoadInterstitial() => interstitialLoads++;
    public bool IsInterstitialReady => ready;
    public void ShowInterstitial() => interstitialShows++;
    public bool IsRewardedVideoAvailable => video;
    public void ShowRewardedVideo() => videoShows++;
    public event Action? InterstitialLoadFailed;
    public event Action? InterstitialShowFailed;
    public event Action? InterstitialClosed;
    public event Action<string>? VideoRewarded;
    public event Action? VideoClosed;
    public void FailLoad() => InterstitialLoadFailed?.Invoke();
    public void FailShow() => InterstitialShowFailed?.Invoke();
    public void Close() => InterstitialClosed?.Invoke();
    /// <summary>
    /// The reward is raised before the close, as for a video watched to its end. With no subscriber
    /// left, both calls do nothing.
    /// </summary>
    public void Reward() { VideoRewarded?.Invoke("DoubleReward"); VideoClosed?.Invoke(); }
}

sealed class RecordingSink : IAnalyticsSink
{
    public readonly List<string> events = new();
    /// <summary>
    /// An event with a parameter is kept as "Shop(bought=3)", one without as its bare name; the
    /// value is then left out.
    /// </summary>
    public void Log(string name, string? paramName = null, int value = 0) => events.Add(paramName == null ? name : $"{name}({paramName}={value})");
    public void SetUserProperty(string name, string value) { }
}

[Collection(GameplayLogCollection.Name)]
public sealed class AdsTests
{
    /// <summary>
    /// Needs a running game whose provider is still the house one: the cast throws once a test has
    /// put a FakeAds in its place.
    /// </summary>
    static (AdsManager ads, HouseAds house) Services() =>
        (AdsManager.Instance!, (HouseAds)AdsManager.Instance!.provider!);

    /// <summary>A real level won at once (nothing killed): the reward (the health bonus) counted and paid.</summary>
    static GameplayRun WonLevel(MemoryStoredSettings store)
    {
        var run = GameplayRun.Start(store: store);
        run.Seconds(1);
        run.Gc.setMissionCompleted();
        // The reward appears some time after the win, so this polls in half seconds for at most 40
        // × 0.5 = 20 seconds.
        for (int i = 0; i < 40 && run.Ui.TotalRewardEarned == 0; i++) run.Seconds(0.5);
        Assert.True(run.Ui.TotalRewardEarned > 0);
        return run;
    }

    [Fact]
    public void The_reel_watched_to_the_end_doubles_the_reward_on_screen_and_in_the_store_once()
    {
        var store = new MemoryStoredSettings();
        using var run = WonLevel(store);
        int paid = run.Ui.TotalRewardEarned;
        // The plain reward is in the store before any reel is shown, so doubling has to add the
        // same amount once more.
        Assert.Equal(paid, Money.Dollars(store));
        Assert.True(run.Ui.doubleRewardBtn!.IsUsable);
        Assert.Equal(UIController.DoubleLabel, run.Ui.DoubleRewardLabel);

        var (_, house) = Services();
        run.Gc.doubleRewardOnClick();
        Assert.True(house.IsReelShown);
        run.Gc.doubleRewardOnClick(); // pressed again under the reel: still one reel, one reward
        // Half a second past the reel's length, so that its end has been handled before the
        // checks.
        run.Seconds(house.reelSeconds + 0.5);
        Assert.False(house.IsReelShown);
        Assert.Equal(paid * 2, run.Ui.TotalRewardEarned);
        Assert.Equal(paid * 2, Money.Dollars(store));
        Assert.Equal(((int)(paid * 2)).ToString(System.Globalization.CultureInfo.InvariantCulture), run.Ui.totalRewardText!.Text);
        Assert.False(run.Ui.doubleRewardBtn.IsUsable);
        Assert.Equal(UIController.DoubledLabel, run.Ui.DoubleRewardLabel);

        // Calls the handler directly, past the greyed button, and waits a full reel again: the
        // total has to stay at twice the reward.
        run.Gc.doubleRewardOnClick();
        run.Seconds(house.reelSeconds + 0.5);
        Assert.Equal(paid * 2, Money.Dollars(store));
    }

    [Fact]
    public void A_skipped_reel_pays_nothing_says_so_and_can_be_watched_again()
    {
        var store = new MemoryStoredSettings();
        using var run = WonLevel(store);
        int paid = run.Ui.TotalRewardEarned;
        var (_, house) = Services();
        run.Gc.doubleRewardOnClick();
        run.Seconds(1);
        house.SkipReel();
        // Waits longer than the whole reel although it was skipped, so a reward that still came at
        // its normal end would be caught.
        run.Seconds(house.reelSeconds + 0.5);
        Assert.Equal(paid, run.Ui.TotalRewardEarned);
        Assert.Equal(paid, Money.Dollars(store));
        Assert.Equal(UIController.SkippedLabel, run.Ui.DoubleRewardLabel);
        Assert.True(run.Ui.doubleRewardBtn!.IsUsable);

        // Skipping leaves the offer open, and watching to the end now pays the doubled amount as
        // if the first try had not happened.
        run.Gc.doubleRewardOnClick();
        run.Seconds(house.reelSeconds + 0.5);
        Assert.Equal(paid * 2, Money.Dollars(store));
    }

    [Fact]
    public void Without_a_video_the_button_is_greyed_with_its_reason()
    {
        var store = new MemoryStoredSettings();
        using var run = GameplayRun.Start(store: store);
        run.Seconds(1);
        // Swapped before the mission is completed, so the result screen finds no video when it
        // sets up the button.
        AdsManager.Instance!.provider = new FakeAds { video = false };
        run.Gc.setMissionCompleted();
        for (int i = 0; i < 40 && run.Ui.TotalRewardEarned == 0; i++) run.Seconds(0.5);
        Assert.True(run.Ui.doubleRewardBtn!.ActiveInHierarchy);
        Assert.False(run.Ui.doubleRewardBtn.IsUsable);
        Assert.Equal(UIController.NoVideoLabel, run.Ui.DoubleRewardLabel);
    }

    [Fact]
    public void The_callback_comes_once_for_an_earned_video_and_never_without_one()
    {
        using var run = new MenuRun();
        var ads = AdsManager.Instance!;
        var fake = new FakeAds();
        ads.provider = fake;
        var calls = new List<(RewardVideoResults, RewardType, int)>();
        // Collects each callback as a tuple, so result, type and amount are compared together and
        // a repeat shows up as a second entry.
        ads.OnRewardedVideoCallBack += (r, t, v) => calls.Add((r, t, v));

        ads.ShowRewardedVideo(RewardType.DoubleReward, 100);
        Assert.Equal(1, fake.videoShows);
        fake.Reward();
        fake.Reward(); // the handler left after the first: no second callback
        Assert.Equal(new[] { (RewardVideoResults.Completed, RewardType.DoubleReward, 100) }, calls);

        // With no video the request for 7 coins is turned away early: the provider is not asked,
        // the pending type stays DoubleReward, and the reward raised next finds no handler.
        fake.video = false;
        ads.ShowRewardedVideo(RewardType.Coins, 7);
        fake.Reward();
        Assert.Single(calls);
        Assert.Equal(RewardType.DoubleReward, ads.PendingRewardType);
        Assert.Equal(1, fake.videoShows);
    }

    [Fact]
    public void An_interstitial_is_loaded_again_after_a_failure_or_a_close_and_a_placement_shows_only_a_ready_one()
    {
        // Not ready at first, so that the first placement below has nothing to show.
        var fake = new FakeAds { ready = false };
        // The menu is not opened here, which leaves room to change the provider between loading
        // the scene and its first frame.
        using var run = new MenuRun(openMenu: false);
        run.Boot.Engine.Scenes.Load(Scenes.MainMenuScene.Name);
        var ads = AdsManager.Instance!;
        // Swapped before the first frame, so the manager hooks this provider and starts it.
        ads.Enabled = false;
        ads.provider = fake;
        ads.Enabled = true;
        run.Host.Step();
        Assert.Equal(1, fake.inits);
        Assert.Equal(1, fake.interstitialLoads);
        fake.FailLoad();
        Assert.Equal(2, fake.interstitialLoads);
        fake.FailShow();
        fake.Close();
        // One load for each event: 1 at the start, 2 after the failed load, 3 after the failed
        // show, 4 after the close.
        Assert.Equal(4, fake.interstitialLoads);

        // The same placement is called twice, and only the provider's readiness differs: no show
        // while it is false, one when it is true.
        ads.OnGameComplete();
        Assert.Equal(0, fake.interstitialShows);
        fake.ready = true;
        ads.OnGameComplete();
        Assert.Equal(1, fake.interstitialShows);
    }

    [Fact]
    public void The_menu_and_the_hud_call_their_placements_and_events_at_their_moments()
    {
        using var run = new MenuRun(s => s.SetInt(StoredKeys.StartCashAwarded, 1));
        var ads = AdsManager.Instance!;
        var fake = new FakeAds();
        var sink = new RecordingSink();
        // The fake is ready from the start and knows no gap between ads, so each placement adds to
        // the count at once and the totals below run on through the whole test.
        ads.provider = fake;
        ads.analytics = sink;
        run.Seconds(2.1);

        run.M.nextFromMainMenu();
        Assert.Equal(1, fake.interstitialShows);
        run.M.ShowExitUi();
        Assert.Equal(2, fake.interstitialShows);
        Assert.Equal(new[] { "OnExit" }, sink.events);
        run.M.ShowExitUi_No();
        // Two requests in one press take the count from 2 to 4, while only one event is logged.
        run.M.nextFromlevelSelection(); // the game start, then its own request
        Assert.Equal(4, fake.interstitialShows);
        Assert.Equal(new[] { "OnExit", "LoadingGameplay" }, sink.events);
        // The gameplay scene does not come up at once; this waits at most 20 × 0.5 = 10 seconds
        // for it.
        for (int i = 0; i < 20 && run.Active != Scenes.GameplayScene.Name; i++) run.Seconds(0.5);
        run.Seconds(1);
        Assert.Same(ads, AdsManager.Instance); // the manager came along

        var ui = run.Boot.Gameplay!.Hud.Ui;
        ui.restartLevel();
        Assert.Equal(5, fake.interstitialShows);
        Assert.Equal("Restart", sink.events[^1]);
        // A restart brings a new HUD, so a Ui other than the one that was pressed shows that the
        // new level is up. Later lines fetch the HUD and the controller afresh for the same
        // reason.
        for (int i = 0; i < 20 && run.Boot.Gameplay!.Hud.Ui == ui; i++) run.Seconds(0.5);
        run.Seconds(1);
        run.Boot.Controller!.setGameOver();
        // The failure placement does not come with the call itself, so the level is given three
        // seconds to reach it.
        run.Seconds(3);
        Assert.Equal(6, fake.interstitialShows);
        Assert.Equal("OnGameFail", sink.events[^1]);
        run.Boot.Gameplay!.Hud.Ui.loadMainMenu();
        Assert.Equal(7, fake.interstitialShows);
        Assert.Equal("OnMenu", sink.events[^1]);
    }

    [Fact]
    public void House_cards_wait_three_minutes_of_play_close_at_once_and_stay_off_when_switched_off()
    {
        using var run = new MenuRun(s => s.SetInt(StoredKeys.StartCashAwarded, 1));
        var (ads, house) = Services();
        run.Seconds(2.1);
        // Only 2.1 seconds have been played, less than the gap, so this request shows no card.
        ads.ShowIntersitialAd();
        Assert.False(house.IsCardShown);
        run.Seconds(house.interstitialGap);
        Assert.True(house.IsBannerShown); // the strip on the main menu
        ads.OnExitScreen();
        Assert.True(house.IsCardShown);
        house.CloseCard();
        Assert.False(house.IsCardShown);
        // Asked again right after the close: showing a card started the gap anew, so this one is
        // turned down.
        ads.OnExitScreen();
        Assert.False(house.IsCardShown); // the next one waits its three minutes

        run.Store.SetInt(ServiceKeys.Interstitials, 0);
        // The full gap is waited out first, so it is the switch and not the gap that keeps the
        // card away.
        run.Seconds(house.interstitialGap);
        ads.OnExitScreen();
        Assert.False(house.IsCardShown);
    }

    [Fact]
    public void Events_with_a_parameter_and_a_won_headless_level_land_in_the_analytics_file()
    {
        // A folder name of its own for each run, so that no earlier or parallel run adds lines to
        // the file being read.
        var folder = Path.Combine(Path.GetTempPath(), "deadcircle-analytics-" + Guid.NewGuid().ToString("N"));
        try
        {
            var outcome = HeadlessLevelRun.Play(new LevelRunSettings { DataDir = folder, LevelsFolder = GameplayRun.ContentFolder });
            Assert.True(outcome.Won);
            // A second log opened on the folder the level wrote to, used first to read the events
            // back and then to append one.
            var log = new LocalAnalyticsLog(folder);
            Assert.Contains("OnGameComplete", log.EventNames());
            Assert.Contains("login", log.EventNames());

            log.Log("Shop", "bought", 3);
            var last = File.ReadAllLines(log.FilePath)[^1];
            using var doc = System.Text.Json.JsonDocument.Parse(last);
            Assert.Equal("Shop", doc.RootElement.GetProperty("event").GetString());
            Assert.Equal(3, doc.RootElement.GetProperty("params").GetProperty("bought").GetInt32());
            // The parameters hold the one that was passed and nothing besides.
            Assert.Single(doc.RootElement.GetProperty("params").EnumerateObject());
        }
        finally
        {
            // A file that is still held makes the delete throw an IOException; swallowing it keeps
            // the clean-up from covering the test's own result.
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void The_games_analytics_file_is_written_behind_the_caller_in_order_and_costs_the_caller_nothing()
    {
        var folder = Path.Combine(Path.GetTempPath(), "deadcircle-analytics-" + Guid.NewGuid().ToString("N"));
        try
        {
            // A fixed clock lets the written time be compared exactly.
            var when = new DateTimeOffset(2026, 12, 26, 4, 30, 0, TimeSpan.Zero);
            // The block disposes the log before the file is read directly below.
            using (var log = new LocalAnalyticsLog(folder, () => when, inBackground: true))
            {
                log.Log("first");
                log.SetUserProperty("sign_up_method", "Google");
                // Counts this thread only, so what the background writer allocates is left out.
                // The two calls above come first, which keeps the cost of first use out of the
                // measurement.
                long before = GC.GetAllocatedBytesForCurrentThread();
                // Even numbers go without a parameter and odd ones with kills, so both forms are
                // measured and the last line carries kills = 49.
                for (int i = 0; i < 50; i++) log.Log("OnGameComplete", i % 2 == 0 ? null : "kills", i);
                Assert.Equal(0L, GC.GetAllocatedBytesForCurrentThread() - before);
                // Read back once everything handed over is on disk.
                var names = log.EventNames().ToList();
                // 1 + 50 events. The user property is no event and is not listed here, but it has
                // a line of its own, which makes 52 lines in the file.
                Assert.Equal(51, names.Count);
                Assert.Equal("first", names[0]);
                Assert.All(names.Skip(1), n => Assert.Equal("OnGameComplete", n));
            }
            var lines = File.ReadAllLines(Path.Combine(folder, LocalAnalyticsLog.FileName));
            Assert.Equal(52, lines.Length);
            using var doc = System.Text.Json.JsonDocument.Parse(lines[^1]);
            Assert.Equal(when.ToString("O", System.Globalization.CultureInfo.InvariantCulture), doc.RootElement.GetProperty("time").GetString());
            Assert.Equal(49, doc.RootElement.GetProperty("params").GetProperty("kills").GetInt32());
            // The property was handed over second, so finding it in the second line shows that the
            // order was kept across both kinds of entry.
            using var property = System.Text.Json.JsonDocument.Parse(lines[1]);
            Assert.Equal("Google", property.RootElement.GetProperty("value").GetString());
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_analytics_file_rotates_at_its_cap_and_keeps_three_files(bool inBackground)
    {
        var folder = Path.Combine(Path.GetTempPath(), "deadcircle-analytics-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Disposed on leaving the try block, before the finally block deletes the folder.
            using var log = new LocalAnalyticsLog(folder, inBackground: inBackground);
            var name = new string('x', 1000);
            // 4000 names of 1000 characters make about 4 million characters, which have to pass
            // the cap at least twice for the files .1 and .2 to exist.
            for (int i = 0; i < 4000; i++) log.Log(name);
            // Lines may still be waiting for the background writer, so they are flushed before the
            // folder is listed.
            log.Flush();
            var files = Directory.GetFiles(folder).Select(Path.GetFileName).Order().ToArray();
            Assert.Equal(new[] { "analytics.jsonl", "analytics.jsonl.1", "analytics.jsonl.2" }, files);
            // The cap holds for the rotated files as well as the current one: a file must not run
            // over it by even the line that fills it.
            foreach (var f in Directory.GetFiles(folder)) Assert.True(new FileInfo(f).Length <= LocalAnalyticsLog.RotateBytes);
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}
