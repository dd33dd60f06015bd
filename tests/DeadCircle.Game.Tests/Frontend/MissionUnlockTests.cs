// Missions open one after another: winning a mission's last level opens the next mission and its first level,
// shown through the real mission and level panels; the stored texts say which missions are open.
using DeadCircle.Game.Frontend;
using DeadCircle.Game.Gameplay;
using DeadCircle.Game.Scenes;
using DeadCircle.Game.Tests.Gameplay;

namespace DeadCircle.Game.Tests.Frontend;

[Collection(GameplayLogCollection.Name)]
public sealed class MissionUnlockTests
{
    static bool Shown(Engine.UI.UIElement? e) => e is { ActiveInHierarchy: true };

    static void AssertMissionLocks(MenuRun run, int openUpTo)
    {
        var missions = run.Menu.Missions;
        for (int i = 0; i < run.Menu.MissionButtons.Count; i++)
        {
            bool open = i < openUpTo;
            Assert.True(open == run.Menu.MissionButtons[i].Interactable, $"mission {i + 1} interactable should be {open}");
            Assert.True(open != missions.lockImages[i].ActiveSelf, $"mission {i + 1} lock shown should be {!open}");
        }
    }

    [Fact]
    public void Winning_a_missions_last_level_opens_the_next_mission_and_its_first_level_in_the_panels()
    {
        using var run = new MenuRun(s => s.SetString("unlockedMissions1", "1_8"));
        run.M.nextFromMainMenu();
        AssertMissionLocks(run, 1);
        // A locked mission's button does nothing.
        run.Menu.Missions.MissionClicked(2);
        Assert.True(Shown(run.M.MissionselectionParent));
        Assert.False(Shown(run.M.levelSelectionParent));
        Assert.Equal(1, GameController_1.Instance.SelectedMission);

        run.Menu.Missions.MissionClicked(1);
        Assert.All(run.Menu.Levels.AllButtons, b => Assert.True(b.Interactable));
        run.Menu.Levels.LevelClicked(8);
        run.Seconds(3);
        Assert.Equal(GameplayScene.Name, run.Active);
        Assert.Equal(8, GameController.instance!.levelNumber);

        var gc = GameController.instance!;
        gc.setMissionCompleted();
        for (int i = 0; i < 40 && gc.ui!.TotalRewardEarned == 0; i++) run.Seconds(0.5);
        Assert.True(gc.ui!.TotalRewardEarned > 0);
        Assert.Equal("2_1", run.Store.GetString("unlockedMissions", ""));
        Assert.Equal("1_8", run.Store.GetString("unlockedMissions1", ""));
        Assert.Equal("2_1", run.Store.GetString("unlockedMissions2", ""));

        // "Next" comes back to mission 1's levels; back once more and mission 2 is open, mission 3 still locked.
        gc.ui.NextLevel_LevelSelection();
        run.Seconds(0.5);
        Assert.True(Shown(run.M.levelSelectionParent));
        run.M.backFomLevelSelection();
        AssertMissionLocks(run, 2);
        run.Menu.Missions.MissionClicked(3);
        Assert.False(Shown(run.M.levelSelectionParent));
        run.Menu.Missions.MissionClicked(2);
        Assert.True(Shown(run.M.levelSelectionParent));
        Assert.Equal("MISSION 2", run.Menu.Levels.missionTitle!.Text);
        Assert.Equal("# 1", run.Menu.Levels.lvlNumb!.Text);
        for (int i = 0; i < run.Menu.Levels.AllButtons.Count; i++) Assert.Equal(i == 0, run.Menu.Levels.AllButtons[i].Interactable);
    }

    [Theory]
    // hostage level, its mission's stored text before; the mission's text and the global text after the rescue
    [InlineData(3, "2_3", "2_4", "1_1")]   // a rescue opens the next level like any won level
    [InlineData(8, "2_8", "2_8", "3_1")]   // and the last level's rescue opens the next mission
    public void A_rescued_hostage_room_opens_what_a_won_level_opens(int level, string before, string after, string global)
    {
        using var run = new MenuRun(s => s.SetString("unlockedMissions2", before), openMenu: false);
        run.Boot.StartGameplay(2, level);
        run.Seconds(1);
        var gc = GameController.instance!;
        gc.setHostageLevelCompleted();
        run.Host.Step();
        Assert.True(Shown(gc.ui!.hostageLevelCompleteParent));
        Assert.Equal(0, gc.ui.TotalRewardEarned);
        Assert.Equal(after, run.Store.GetString("unlockedMissions2", ""));
        Assert.Equal(global, run.Store.GetString("unlockedMissions", ""));
    }

    /// <summary>Stored global text, stored mission-3 text, missions open (1..n, or the listed ones).</summary>
    public static TheoryData<string?, string?, int[]> Stores => new()
    {
        { null, null, [1] },                 // a fresh store: only the first mission
        { "3_1", null, [1, 2, 3] },          // 2-8 won: missions 1 to 3
        { "4_1", null, [1, 2, 3, 4] },       // 3-8 won: the last mission is written too
        { "1_1", "3_4", [1, 3] },            // progress made inside mission 3 before missions were locked stays open
        { "banana", null, [1] },             // a damaged global text opens nothing beyond the first
    };

    [Theory]
    [MemberData(nameof(Stores))]
    public void The_open_missions_come_from_the_stored_progress(string? global, string? mission3, int[] open)
    {
        using var run = new MenuRun(s =>
        {
            if (global != null) s.SetString("unlockedMissions", global);
            if (mission3 != null) s.SetString("unlockedMissions3", mission3);
        });
        run.M.nextFromMainMenu();
        for (int m = 1; m <= 4; m++)
        {
            Assert.Equal(open.Contains(m), run.Menu.MissionButtons[m - 1].Interactable);
            Assert.Equal(open.Contains(m), GameController_1.Instance.IsMissionUnlocked(m));
        }
    }

    [Theory]
    // mission won at level 8, stored global text before, after
    [InlineData(1, "3_1", "3_1")]   // replaying 1-8 never takes a mission back
    [InlineData(3, "3_1", "4_1")]
    [InlineData(4, "4_1", "4_1")]   // the campaign's end: nothing further to open
    public void Winning_level_8_raises_the_mission_progress_only_upward(int mission, string before, string after)
    {
        using var run = new MenuRun(s =>
        {
            s.SetString("unlockedMissions", before);
            s.SetString($"unlockedMissions{mission}", $"{mission}_8");
        });
        var progress = GameController_1.Instance;
        progress.SelectedMission = mission;
        progress.SelectedLevel = 8;
        Assert.Equal(before != after, progress.UnlockNextStageByMission());
        Assert.Equal(after, run.Store.GetString("unlockedMissions", ""));
        Assert.Equal($"{mission}_8", run.Store.GetString($"unlockedMissions{mission}", ""));
    }
}
