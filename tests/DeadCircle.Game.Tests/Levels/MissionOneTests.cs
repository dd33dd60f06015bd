// Every mission-1 level is won by the built-in player headless, pays its reward and unlocks the next level.
using System.Collections.Concurrent;
using DeadCircle.Engine.Storage;
using DeadCircle.Game.Frontend;
using DeadCircle.Game.Gameplay;
using DeadCircle.Game.Headless;
using DeadCircle.Game.Tests.Gameplay;

namespace DeadCircle.Game.Tests.Levels;

[Collection(GameplayLogCollection.Name)]
public sealed class MissionOneTests
{
    /// <summary>Level, seed, and the most seconds of play the level may take. Seed 0 is what the command line uses
    /// when none is given; a run is fixed by its seed.</summary>
    public static readonly (int Level, int Seed, double Par)[] Levels =
    [
        (1, 0, 120), (2, 0, 180), (3, 0, 240), (4, 0, 240),
        (5, 0, 300), (6, 0, 360), (7, 0, 420), (8, 0, 600),
    ];

    internal static string ContentLevels => GameplayRun.ContentFolder;

    /// <summary>A store whose mission-1 frontier is <paramref name="level"/>, as a player reaching it has.</summary>
    internal static MemoryStoredSettings StoreAt(int level)
    {
        var store = new MemoryStoredSettings();
        store.SetString(StoredKeys.UnlockedMissionKey(1), ProgressText.Format(1, level));
        return store;
    }

    [Fact]
    public void Every_level_is_won_within_its_par_time_pays_its_reward_and_unlocks_the_next()
    {
        var failures = new ConcurrentBag<string>();
        // Each level is its own game on its own thread; they share nothing but the level files.
        Parallel.ForEach(Levels, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(2, Environment.ProcessorCount / 2) }, row =>
        {
            var store = StoreAt(row.Level);
            var outcome = HeadlessLevelRun.Play(new LevelRunSettings
            {
                Mission = 1, Level = row.Level, Seed = row.Seed, Store = store, LevelsFolder = ContentLevels, TimeLimit = row.Par,
            });
            string line = outcome.ResultLine();
            if (!outcome.Won) { failures.Add(line + " (expected a win)"); return; }
            if (outcome.Seconds > row.Par) failures.Add($"{line} (par {row.Par} s)");
            if (outcome.Reward <= 0) failures.Add(line + " (no reward)");
            int dollars = store.GetInt(StoredKeys.Dollars, -1);
            if (dollars != outcome.Reward) failures.Add($"{line} (stored Dollars {dollars})");
            string next = store.GetString(StoredKeys.UnlockedMissionKey(1), "");
            string expected = ProgressText.Format(1, Math.Min(row.Level + 1, GameController_1.LevelsPerMission));
            if (next != expected) failures.Add($"{line} (progress '{next}', expected '{expected}')");
        });
        Assert.True(failures.IsEmpty, string.Join(Environment.NewLine, failures.OrderBy(f => f)));
    }

    [Fact]
    public void A_player_who_starts_the_mission_and_then_stands_still_loses_and_earns_nothing()
    {
        // The docks: a patrol walks past the gate, so a player who only waits there is found and shot.
        var store = StoreAt(4);
        bool pressed = false;
        var outcome = HeadlessLevelRun.Play(new LevelRunSettings
        {
            Mission = 1, Level = 4, Seed = 3, Autoplay = false, Store = store, LevelsFolder = ContentLevels, TimeLimit = 300,
            // The briefing's start button, pressed once as a player would; then hands off.
            Watch = _ =>
            {
                var gc = GameController.instance;
                if (pressed || gc?.ui?.startMissionBtn is not { ActiveInHierarchy: true }) return;
                pressed = true;
                gc.startMissionOnClick();
            },
        });
        Assert.True(pressed, "the start button never showed");
        Assert.True(outcome.Decided, outcome.ResultLine());
        Assert.False(outcome.Won, outcome.ResultLine());
        Assert.Equal(0, outcome.Kills);
        Assert.Equal(0, store.GetInt(StoredKeys.Dollars, 0));
        Assert.True(GameController.instance is { isGameover: true }, "the game-over screen never came");
        Assert.Equal("1_4", store.GetString(StoredKeys.UnlockedMissionKey(1), ""));
        Assert.StartsWith("level 1-4 lost in ", outcome.ResultLine());
    }
}
