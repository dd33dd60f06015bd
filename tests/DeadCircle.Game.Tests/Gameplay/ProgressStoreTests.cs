// The persistent progress object: fresh-store keys, unlocking one level at a time, and damaged progress texts.
using DeadCircle.Engine;
using DeadCircle.Engine.Diagnostics;
using DeadCircle.Engine.Storage;
using DeadCircle.Game.Frontend;

namespace DeadCircle.Game.Tests.Gameplay;

/// <summary>
/// Fresh builds an engine and an in-memory store, and the tests then drive the progress object and
/// read back both its fields and the stored texts. Progress is kept as text of the form
/// mission_level: one global key, unlockedMissions, and one key for each mission with its number
/// added. UnlockNextStageByMission works on the mission keys and opens the next mission in the
/// global one, while UnlockNextStage works on the global key. Both go by SelectedMission and
/// SelectedLevel, so a test sets these before the call.
/// </summary>
[Collection(GameplayLogCollection.Name)]
public sealed class ProgressStoreTests
{
    /// <summary>
    /// The order matters: the store is seeded and registered before Instance is first asked for,
    /// because start-up reads the existing keys and fills in missing ones. The single step lets
    /// start-up work finish before the test looks.
    /// </summary>
    static (GameEngine engine, MemoryStoredSettings store, GameController_1 progress) Fresh(Action<MemoryStoredSettings>? seed = null)
    {
        var engine = new GameEngine(1);
        var store = new MemoryStoredSettings();
        seed?.Invoke(store);
        engine.Services.Set<IStoredSettings>(store);
        var progress = GameController_1.Instance;
        engine.Step(1f / 60f);
        return (engine, store, progress);
    }

    [Fact]
    public void Fresh_store_gets_the_progress_keys_and_the_frame_rate()
    {
        var (engine, store, p) = Fresh();
        Assert.Equal("1_1", store.GetString("unlockedMissions"));
        for (int m = 1; m <= 4; m++) Assert.Equal($"{m}_1", store.GetString("unlockedMissions" + m));
        Assert.Equal((1, 1), (p.unlockedMissions, p.unlockedLevels));
        Assert.Equal(30, engine.TargetFrameRate);
        Assert.Same(p, GameController_1.Instance);
        Assert.Equal(SingletonManager.HolderName, p.Owner.Name);
        Assert.True(p.Owner.SurvivesSceneLoad);
    }

    [Fact]
    public void Existing_mission_keys_are_kept_and_missing_ones_added()
    {
        var (_, store, _) = Fresh(s => s.SetString("unlockedMissions2", "2_6"));
        Assert.Equal("2_6", store.GetString("unlockedMissions2"));
        Assert.Equal("3_1", store.GetString("unlockedMissions3"));
    }

    /// <summary>
    /// A level opens only when the selected one is the furthest open. With 2_4 stored, winning
    /// level 4 gives 2_5; winning level 3 after that returns false and changes nothing, and the
    /// other missions keep their own keys.
    /// </summary>
    [Fact]
    public void Levels_unlock_one_at_a_time_within_their_mission()
    {
        var (_, store, p) = Fresh(s => s.SetString("unlockedMissions2", "2_4"));
        p.SelectedMission = 2;
        p.SelectedLevel = 4;
        Assert.True(p.UnlockNextStageByMission());
        Assert.Equal("2_5", store.GetString("unlockedMissions2"));
        p.SelectedLevel = 3;
        Assert.False(p.UnlockNextStageByMission());
        Assert.Equal("2_5", store.GetString("unlockedMissions2"));
        Assert.Equal("1_1", store.GetString("unlockedMissions1"));
        Assert.Equal(1, p.getUnlockedLevelsByMission(4));
    }

    [Fact]
    public void Finishing_the_last_level_of_a_mission_opens_the_next_mission_and_no_level_beyond_it()
    {
        var (_, store, p) = Fresh(s => s.SetString("unlockedMissions1", "1_8"));
        p.SelectedMission = 1;
        p.SelectedLevel = 8;
        Assert.True(p.UnlockNextStageByMission());
        // Level 8 is the last, so the mission's own key stays at 1_8 rather than going to 1_9, and
        // the gain shows in the global key and in mission 2's key.
        Assert.Equal("1_8", store.GetString("unlockedMissions1"));
        Assert.Equal("2_1", store.GetString("unlockedMissions"));
        Assert.Equal("2_1", store.GetString("unlockedMissions2"));
        // Once open, winning it again opens nothing more.
        Assert.False(p.UnlockNextStageByMission());
        Assert.Equal("2_1", store.GetString("unlockedMissions"));
    }

    [Theory]
    [InlineData("1_")]
    [InlineData("x_2")]
    [InlineData("99999_1")]
    [InlineData("")]
    [InlineData("12")]
    public void Damaged_progress_text_counts_as_absent_is_logged_once_and_the_rest_is_kept(string damaged)
    {
        var log = new StringWriter();
        // The capture opens before Fresh, so a complaint logged during start-up is counted along
        // with those from later reads.
        using (GameLog.CaptureFlow(log))
        {
            var (_, store, p) = Fresh(s =>
            {
                s.SetString("unlockedMissions3", damaged);
                s.SetString("unlockedMissions2", "2_5");
                s.SetInt("Dollars", 700);
            });
            Assert.Equal(1, p.getUnlockedLevelsByMission(3));
            // The second read is there for the log: a report made on every read would give two
            // lines instead of one.
            Assert.Equal(1, p.getUnlockedLevelsByMission(3));
            // The damaged text has been replaced by the mission's first level, while the
            // neighbouring mission key and the dollars are untouched.
            Assert.Equal("3_1", store.GetString("unlockedMissions3"));
            Assert.Equal(5, p.getUnlockedLevelsByMission(2));
            Assert.Equal(700, store.GetInt("Dollars"));
            var lines = log.ToString().Split('\n').Count(l => l.Contains("unlockedMissions3", StringComparison.Ordinal));
            Assert.Equal(1, lines);
        }
    }

    /// <summary>
    /// The text is cut at underscores and the first two pieces must each be a 16-bit number, signs
    /// allowed. In 2_3_7 the third piece is ignored; in 1__2 the second piece is empty and fails;
    /// 32768 is one past the largest short. Spaces are refused, and a failure leaves both numbers
    /// at 0.
    /// </summary>
    [Theory]
    [InlineData("2_3", true, 2, 3)]
    [InlineData("2_3_7", true, 2, 3)]
    [InlineData("-1_+4", true, -1, 4)]
    [InlineData("1__2", false, 0, 0)]
    [InlineData(" 1_2", false, 0, 0)]
    [InlineData("1_2 ", false, 0, 0)]
    [InlineData("_", false, 0, 0)]
    [InlineData("32767_-32768", true, 32767, -32768)]
    [InlineData("32768_1", false, 0, 0)]
    public void A_progress_text_is_two_signed_short_numbers_before_and_after_the_first_cut(string text, bool sound, int first, int second)
    {
        Assert.Equal(sound, ProgressText.TryParse(text, out var a, out var b));
        Assert.Equal((first, second), (a, b));
    }

    [Fact]
    public void Damaged_global_progress_is_rewritten_at_start_up()
    {
        var log = new StringWriter();
        using (GameLog.CaptureFlow(log))
        {
            // The first piece is not a number, so the whole text is dropped, including the
            // readable 2 after the cut.
            var (_, store, p) = Fresh(s => s.SetString("unlockedMissions", "x_2"));
            Assert.Equal("1_1", store.GetString("unlockedMissions"));
            Assert.Equal(1, p.getUnlockedMissions());
        }
    }

    /// <summary>
    /// The result is 0 when nothing opens, 1 for a new level and 2 for a new mission. From 2_8,
    /// winning level 8 gives 3_1; from 2_3, winning level 3 gives 2_4 and winning level 2 gives
    /// nothing. The fields and the stored text are separate columns because they can differ: in the
    /// first row the fields move to 4 and 1 while the store keeps 3_8.
    /// </summary>
    [Theory]
    [InlineData("3_8", 3, 8, 2, 4, 1, "3_8")]
    [InlineData("3_10", 3, 10, 0, 3, 10, "3_10")]
    [InlineData("2_8", 2, 8, 2, 3, 1, "3_1")]
    [InlineData("2_3", 2, 3, 1, 2, 4, "2_4")]
    [InlineData("2_3", 2, 2, 0, 2, 3, "2_3")]
    public void Global_unlock_advances_levels_then_missions(string stored, int mission, int level, int result, int missions, int levels, string after)
    {
        var (_, store, p) = Fresh(s => s.SetString("unlockedMissions", stored));
        p.SelectedMission = mission;
        p.SelectedLevel = level;
        Assert.Equal(result, p.UnlockNextStage());
        Assert.Equal((missions, levels), (p.unlockedMissions, p.unlockedLevels));
        Assert.Equal(after, store.GetString("unlockedMissions"));
    }
}
