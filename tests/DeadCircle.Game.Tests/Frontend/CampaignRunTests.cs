// The built-in player's campaign through the front end: a won last level takes it through the mission panel into
// the next mission, and a level this build has no file for ends the run with a plain line instead of a hang.
using DeadCircle.Engine.Storage;
using DeadCircle.Game.Headless;
using DeadCircle.Game.Tests.Gameplay;

namespace DeadCircle.Game.Tests.Frontend;

[Collection(GameplayLogCollection.Name)]
public sealed class CampaignRunTests
{
    [Fact]
    public void After_a_missions_last_level_it_goes_on_into_the_next_mission_and_stops_where_the_levels_end()
    {
        string folder = Path.Combine(Path.GetTempPath(), "dc-campaign-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // A short yard stands in for both levels: the road between them is what is tried here.
            string yard = File.ReadAllText(Path.Combine(GameplayRun.ContentFolder, "1-1.yaml"));
            File.WriteAllText(Path.Combine(folder, "1-8.yaml"), yard);
            File.WriteAllText(Path.Combine(folder, "2-1.yaml"), yard);
            var store = new MemoryStoredSettings();
            store.SetString("unlockedMissions1", "1_8");
            var lines = new List<string>();
            var outcomes = FrontEndRun.Play(new FrontEndRunSettings { Levels = 4, Seed = 0, Store = store, LevelsFolder = folder }, lines.Add);

            Assert.Equal(["1-8", "2-1"], outcomes.Select(o => $"{o.Mission}-{o.Level}"));
            Assert.All(outcomes, o => Assert.True(o.Won, o.ResultLine()));
            Assert.Equal("front end: level 2-2 is not in this build; the run stops after 2 levels", lines[^1]);
            Assert.Equal("2_1", store.GetString("unlockedMissions", ""));
            Assert.Equal("2_2", store.GetString("unlockedMissions2", ""));
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Fact]
    public void A_lost_level_is_played_again_and_a_level_it_cannot_win_ends_the_run_after_three_tries()
    {
        string folder = Path.Combine(Path.GetTempPath(), "dc-campaign-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // Three guards 10 m ahead whose every round kills: no level to win, only to lose.
            string deadly = GameplayRun.LevelYaml("isKillEnemies: true\ntotalEnemies: 3", soldiers: 3)
                .Replace(", 0, -5] }", ", 0, -5], detectorRange: 40, fireRate: 0.05, damageToPlayer: 100 }");
            File.WriteAllText(Path.Combine(folder, "1-1.yaml"), deadly);
            var lines = new List<string>();
            var outcomes = FrontEndRun.Play(new FrontEndRunSettings { Levels = 2, Seed = 0, Store = new MemoryStoredSettings(), LevelsFolder = folder }, lines.Add);

            Assert.Equal(3, outcomes.Count);
            Assert.All(outcomes, o => Assert.False(o.Won, o.ResultLine()));
            Assert.All(outcomes, o => Assert.Equal("1-1", $"{o.Mission}-{o.Level}"));
            Assert.Equal("front end: level 1-1 was lost 3 times in a row; the run stops after 0 levels", lines[^1]);
        }
        finally { Directory.Delete(folder, recursive: true); }
    }
}
