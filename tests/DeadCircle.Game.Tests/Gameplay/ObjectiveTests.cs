// Objectives built from a level's definition, counted by kills, and the win and loss they decide.

namespace DeadCircle.Game.Tests.Gameplay;

/// <summary>
/// Each test writes a level definition as YAML, starts a run from it, and feeds it kills through
/// run.Kill, whose arguments give the hit zone, the gun or a grenade. The level counts every kill
/// against its objective and conditions, then the controller's IsMissionCompleted and isGameover
/// show the outcome. Conditions such as head shots or grenade kills are judged when the kill
/// objective is reached, so the order of kills matters. Other tests follow the same numbers to the
/// briefing, the panel rows and the achievement sounds.
/// </summary>
public sealed class ObjectiveTests
{
    // Two bombs asked need two places to set them, or the level file is refused.
    const string TwoBombSpots = """
        bombs:
          obstacles:
            - { name: gateA, position: [10, 1.5, -15], size: [4, 3, 0.6], material: sand, bombAt: [10, 0.2, -14.5] }
            - { name: gateB, position: [-10, 1.5, -15], size: [4, 3, 0.6], material: sand, bombAt: [-10, 0.2, -14.5] }
          spots:
            - { name: spotA, center: [10, 1.5, -12], obstacle: gateA }
            - { name: spotB, center: [-10, 1.5, -12], obstacle: gateB }

        """;

    [Fact]
    public void Objective_list_comes_from_the_definition_and_shows_on_the_briefing_and_panel()
    {
        using var run = GameplayRun.Start(GameplayRun.LevelYaml("""
            isplantBomb: true
            totalBombCount: 2
            isKillEnemies: true
            totalEnemies: 5
            isKillWithHeadShot: true
            headShotCount: 2
            """) + TwoBombSpots);
        var l = run.Level;
        // Planting bombs and killing enemies are the two objectives; the head-shot condition on
        // the kills brings the task count to three.
        Assert.Equal((2, 3), (l.totalScenerio, l.totaltask));
        Assert.Equal((true, 2, true, 5, true, 2), (l.isBombPlant, l.totalLevelBombs, l.isShootEnemies, l.totalEnemiesCount, l.isHeadShotKill, l.headShotCount));

        // The briefing appears with the level-start screen 1.5 s in; the panel rows are set 1.0 s after start.
        run.Seconds(1.6);
        // At 1.6 s both the briefing and the panel rows have been filled, so one wait serves the
        // two sets of checks.
        var b = run.Boot.Gameplay!.Hud.Briefing;
        Assert.Equal("plant 2 bombs.", b.plantBombText!.Text);
        Assert.Equal("kill 5 enemies.", b.totalEnemiesText!.Text);
        Assert.Equal("kill 2 with headShot.", b.headShotText!.Text);
        Assert.False(b.gunPropertiesObj!.ActiveSelf);
        var p = run.Panel;
        Assert.Equal("0/2", p.bombPlantText!.Text);
        Assert.Equal("0/5", p.totalEnemiesText!.Text);
        Assert.Equal("0/2", p.headShotText!.Text);
        Assert.True(p.bombPlantUiObj!.ActiveSelf && p.totalEnemiesUiObj!.ActiveSelf && p.headShotsUiObj!.ActiveSelf);
        Assert.False(p.specialGunObj!.ActiveSelf || p.grenadeUiOBj!.ActiveSelf);
    }

    [Fact]
    public void Head_shot_condition_without_the_kill_objective_is_not_set()
    {
        using var run = GameplayRun.Start(GameplayRun.LevelYaml("""
            isKillWithHeadShot: true
            headShotCount: 2
            """));
        // The head-shot count depends on isKillEnemies. With that flag left out the condition is
        // dropped, and the level has no objective or task at all.
        Assert.False(run.Level.isHeadShotKill);
        Assert.Equal((0, 0), (run.Level.totaltask, run.Level.totalScenerio));
    }

    /// <summary>
    /// Shared by the win and the loss below: the fifth kill decides, and two of the five must be
    /// head shots.
    /// </summary>
    const string FiveWithTwoHeadShots = """
        isKillEnemies: true
        totalEnemies: 5
        isKillWithHeadShot: true
        headShotCount: 2
        """;

    [Fact]
    public void Fifth_kill_with_two_head_shots_done_wins()
    {
        using var run = GameplayRun.Start(GameplayRun.LevelYaml(FiveWithTwoHeadShots));
        run.Kill("Head");
        run.Kill("Head");
        run.Kill();
        run.Kill();
        // Four kills in, the head-shot condition is already met, but the kill objective stands at
        // 4 of 5, so nothing is decided yet.
        Assert.False(run.Gc.IsMissionCompleted);
        run.Kill("Body");
        Assert.True(run.Level.IsEnemyTaskComplete && run.Level.IsHeadShotTaskCompleted);
        Assert.True(run.Gc.IsMissionCompleted);
        Assert.False(run.Gc.isGameover);
    }

    [Fact]
    public void Fifth_kill_with_one_head_shot_loses_at_once()
    {
        using var run = GameplayRun.Start(GameplayRun.LevelYaml(FiveWithTwoHeadShots));
        run.Kill("Head");
        // One head shot and three body kills make 4 of 5. The level is still open because a head
        // shot on the fifth could complete both counts; a body kill there leaves 1 of 2 and loses.
        for (int i = 0; i < 3; i++) run.Kill();
        Assert.False(run.Gc.isGameover);
        run.Kill();
        Assert.True(run.Gc.isGameover);
        Assert.False(run.Gc.IsMissionCompleted);
        // A later kill that would meet the condition does not turn the loss into a win.
        run.Kill("Head");
        Assert.False(run.Gc.IsMissionCompleted);
    }

    /// <summary>
    /// The id follows the gun type in the level text: AK47 is 3, none is 1, Sniper is 5 and knife
    /// is 7. A kill counts only when the gun in hand has that same id, so AK47 with gun 1 stays at
    /// 0.
    /// </summary>
    [Theory]
    [InlineData("AK47", 3, 1, 0)]
    [InlineData("AK47", 3, 3, 1)]
    [InlineData("none", 1, 1, 1)]
    [InlineData("Sniper", 5, 5, 1)]
    [InlineData("knife", 7, 1, 0)]
    public void Special_gun_kills_count_only_with_the_gun_of_its_id(string gun, int id, int gunInHand, int counted)
    {
        using var run = GameplayRun.Start(GameplayRun.LevelYaml("""
            isKillEnemies: true
            totalEnemies: 3
            isKillWithSpecificGun: true
            specificGunKillCount: 3
            specificGunName: TheGun
            """, gunType: gun));
        // specificGunName is the same in every row while the id changes, so the id cannot come
        // from the name.
        Assert.Equal(id, run.Level.SpecialGunId);
        run.Kill(gun: gunInHand);
        Assert.Equal(counted, run.Level.specialGunKilled);
    }

    [Fact]
    public void Final_grenade_kill_completes_the_grenade_condition_before_the_decision()
    {
        using var run = GameplayRun.Start(GameplayRun.LevelYaml("""
            isKillEnemies: true
            totalEnemies: 2
            isKillWithGrenade: true
            grenadeKillEnemyCount: 1
            """));
        run.Kill();
        // This kill is both the second of two and the only one by grenade. Were the outcome
        // decided before the grenade was counted, the condition would stand at 0 of 1 and the
        // level would be lost.
        run.Kill(grenade: true);
        Assert.True(run.Level.IsGrenadeTaskCompleted);
        Assert.True(run.Gc.IsMissionCompleted);
        Assert.False(run.Gc.isGameover);
    }

    [Fact]
    public void Death_cry_overload_counts_nothing()
    {
        using var run = GameplayRun.Start(GameplayRun.LevelYaml("isKillEnemies: true\ntotalEnemies: 1"));
        // One enemy is the whole target here, so a call that counted would also win the level.
        run.Level.EnemyKilled(run.Gc.Transform);
        Assert.Equal(0, run.Level.killedEnemies);
        Assert.False(run.Gc.IsMissionCompleted);
    }

    [Fact]
    public void Panel_counts_past_the_target_then_hides_the_row_two_seconds_after_completion()
    {
        // Six head shots are asked and the kills below are not head shots, so that row stays open
        // and visible while the kill row completes and goes away.
        using var run = GameplayRun.Start(GameplayRun.LevelYaml("""
            isKillEnemies: true
            totalEnemies: 5
            isKillWithHeadShot: true
            headShotCount: 6
            """));
        // The panel rows are set 1.0 s after the start, so the kills wait until the rows are there
        // to update.
        run.Seconds(1.1);
        for (int i = 0; i < 6; i++) run.Kill();
        // The kill objective is complete at 5; the head-shot condition is open, so the level was lost at kill 5.
        Assert.Equal("6/5", run.Panel.totalEnemiesText!.Text);
        Assert.Equal("0/6", run.Panel.headShotText!.Text);
        // The row is still shown 1.9 s after the kills and gone at 2.1 s, which brackets the
        // two-second delay.
        run.Seconds(1.9);
        Assert.True(run.Panel.totalEnemiesUiObj!.ActiveSelf);
        run.Seconds(0.2);
        Assert.False(run.Panel.totalEnemiesUiObj!.ActiveSelf);
        Assert.True(run.Panel.headShotsUiObj!.ActiveSelf);
    }

    [Fact]
    public void Two_objectives_completed_by_one_kill_play_four_achievement_sounds()
    {
        using var run = GameplayRun.Start(GameplayRun.LevelYaml("""
            isKillEnemies: true
            totalEnemies: 1
            isKillWithHeadShot: true
            headShotCount: 1
            """));
        run.Seconds(1.1);
        var output = (DeadCircle.Engine.Audio.SilentAudioOutput)run.Boot.Audio.Output;
        // Starts recorded before the kill are cleared, so the four counted belong to the 0.7 s
        // that follow it: two for each of the two completed tasks.
        output.ClearStarts();
        run.Kill("Head");
        run.Seconds(0.7);
        Assert.Equal(4, output.Starts.Count(s => s.ClipName.StartsWith("achievement", StringComparison.Ordinal)));
    }
}
