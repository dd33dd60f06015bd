// The two endings of a level: the loss at 0 health, the win, the reward counted into "Dollars" and the unlock.
using DeadCircle.Engine.Storage;
using DeadCircle.Game.Frontend;
using DeadCircle.Game.Gameplay;

namespace DeadCircle.Game.Tests.Gameplay;

/// <summary>
/// Plays levels to their win or loss and follows what comes after on the simulated clock: the
/// delayed screens, the counted reward, the stored dollars and the unlocked level. KillLevel writes
/// a level won by a given number of kills; the tests then damage the player or kill soldiers
/// through the run and wait in steps placed just before and after each expected moment. Waits add
/// up within a test, so changing one shifts all the checks after it.
/// </summary>
public sealed class EndingTests
{
    /// <summary>
    /// Places at least one soldier even when no kills are asked for.
    /// </summary>
    static string KillLevel(int kills) => GameplayRun.LevelYaml($"isKillEnemies: true\ntotalEnemies: {kills}", soldiers: Math.Max(kills, 1));

    [Fact]
    public void Damage_beyond_health_leaves_zero_loses_once_and_a_later_win_is_ignored()
    {
        using var run = GameplayRun.Start(KillLevel(1));
        run.Gc.takePlayerDamage(30);
        Assert.Equal("70", run.Ui.HPText!.Text);
        // 70 less 250 would be -180; health stops at 0.
        run.Gc.takePlayerDamage(250);
        Assert.Equal(0, run.Gc.PlayerHP);
        Assert.Equal("0", run.Ui.HPText!.Text);
        Assert.True(run.Gc.isGameover);
        Assert.False(run.Boot.Gameplay!.Hud.Crosshair.ActiveSelf);

        // This kill would meet the objective, but the level is already lost.
        run.Kill();
        Assert.False(run.Gc.IsMissionCompleted);

        // Game-over screen 1.0 s in, the clock frozen 1.5 s after that.
        run.Seconds(0.95);
        Assert.False(run.Ui.gameOverParent!.ActiveSelf);
        run.Seconds(0.1);
        Assert.True(run.Ui.gameOverParent!.ActiveSelf);
        Assert.Equal(1, Globals.levelsFailedOnTrot);
        Assert.Equal(1f, run.Boot.Engine.Time.TimeScale);
        // Brings the total to 2.6 s after the loss, just past the freeze at 2.5 s.
        run.Seconds(1.55);
        Assert.Equal(0f, run.Boot.Engine.Time.TimeScale);
        Assert.False(run.Ui.missionCompleteParent!.ActiveSelf);
    }

    [Fact]
    public void Kills_counted_after_the_win_pay_the_reward_once()
    {
        var store = new MemoryStoredSettings();
        // Starting from 0 makes the stored sum at the end equal to the reward alone.
        store.SetInt(StoredKeys.Dollars, 0);
        using var run = GameplayRun.Start(KillLevel(1), store);
        run.Kill();
        Assert.True(run.Gc.IsMissionCompleted);
        run.Seconds(1);
        run.Kill();
        run.Kill("Head");
        run.Seconds(12);
        // The level goes on counting bodies after the win, while the card and the payment keep the
        // figures from the moment of winning: one kill for 100, plus 50 for full health.
        Assert.Equal(3, run.Level.killedEnemies);
        Assert.Equal("1", run.Ui.enemiesKilledVal!.Text);
        Assert.Equal(100 + 50, store.GetInt(StoredKeys.Dollars));
        Assert.False(run.Gc.isGameover);
    }

    [Fact]
    public void A_loss_by_the_conditions_runs_one_game_over_whatever_follows()
    {
        // Four soldiers for an objective of two leave some to kill after the loss.
        using var run = GameplayRun.Start(GameplayRun.LevelYaml("isKillEnemies: true\ntotalEnemies: 2\nisKillWithHeadShot: true\nheadShotCount: 1", soldiers: 4));
        run.Kill();
        run.Kill();                                       // kill objective done, no head shot: lost
        Assert.True(run.Gc.isGameover);
        run.Kill("Head");                                 // the head-shot condition now met: still lost, not won
        run.Gc.takePlayerDamage(100);                     // and dying afterwards is no second loss
        Assert.False(run.Gc.IsMissionCompleted);
        run.Seconds(3);
        Assert.Equal(1, Globals.levelsFailedOnTrot);
        Assert.Equal(0f, run.Boot.Engine.Time.TimeScale);
    }

    [Fact]
    public void Negative_damage_heals_but_never_above_100()
    {
        using var run = GameplayRun.Start(KillLevel(1));
        run.Gc.takePlayerDamage(10);
        // 90 plus 40 would be 130; the cap brings it to 100.
        run.Gc.takePlayerDamage(-40);
        Assert.Equal(100, run.Gc.PlayerHP);
    }

    [Fact]
    public void Shots_landing_after_the_win_do_not_lose_the_level()
    {
        using var run = GameplayRun.Start(KillLevel(1));
        run.Kill();
        Assert.True(run.Gc.IsMissionCompleted);
        run.Gc.takePlayerDamage(500);
        Assert.False(run.Gc.isGameover);
        Assert.Equal(100, run.Gc.PlayerHP);
    }

    [Fact]
    public void Five_levels_failed_in_a_row_wrap_the_counter_after_three()
    {
        using var run = GameplayRun.Start(KillLevel(1));
        var seen = new List<int>();
        for (int i = 0; i < 5; i++)
        {
            // Calls the screen directly, without losing a level each time, since the counter moves
            // with the screen. It runs 1, 2, 3 and then back to 0.
            run.Ui.showGameOver();
            seen.Add(Globals.levelsFailedOnTrot);
        }
        Assert.Equal(new[] { 1, 2, 3, 0, 1 }, seen);
    }

    [Fact]
    public void Mission_complete_counts_up_pays_once_unlocks_and_doubling_pays_the_total_again_once()
    {
        var store = new MemoryStoredSettings();
        store.SetInt(StoredKeys.Dollars, 50);
        using var run = GameplayRun.Start(KillLevel(7), store);
        // Half of the remaining health is paid as the bonus.
        run.Gc.takePlayerDamage(36);                      // 64 health left: bonus 32
        run.Kill("Head");
        run.Gc.AddHeadShot();
        run.Gc.AddHeadShot();
        // Seven kills in all, the head kill included, at 100 each make 700. The card's two head
        // shots match the two AddHeadShot calls and pay 50 each; the head kill does not show up as
        // a third.
        for (int i = 0; i < 6; i++) run.Kill();
        Assert.True(run.Gc.IsMissionCompleted);
        var ui = run.Ui;

        // The two waits bracket the card's opening, between 2.45 and 2.55 s after the win.
        run.Seconds(2.45);
        Assert.False(ui.missionCompleteParent!.ActiveSelf);
        run.Seconds(0.1);
        Assert.True(ui.missionCompleteParent!.ActiveSelf);
        Assert.Equal(("7", "700", "2", "100", "64%", "32"), (ui.enemiesKilledVal!.Text, ui.enemiesKilledBonus!.Text, ui.headShotsVal!.Text,
            ui.headShotsBonus!.Text, ui.healthRemainingVal!.Text, ui.healthRemainingBonus!.Text));

        // Counting to 700 starts 5.1 s after the win, at up to 500 a second.
        run.Seconds(2.55 + 0.7);                          // 5.8 s after the win
        // After 0.7 s at 500 a second the count would be near 350; the range leaves room for frame
        // steps and the exact start.
        int midway = int.Parse(ui.totalRewardText!.Text);
        Assert.InRange(midway, 250, 450);
        run.Seconds(1.0);                                 // 6.8 s: counted to 700, head shots added at 7.1 s
        Assert.Equal("700", ui.totalRewardText!.Text);
        run.Seconds(0.5);                                 // 7.3 s
        Assert.Equal("800", ui.totalRewardText!.Text);
        // Nothing is paid while the total is still counting, so the store holds its starting 50.
        Assert.Equal(50, store.GetInt(StoredKeys.Dollars));
        Assert.False(ui.buttonParent!.ActiveSelf);
        // The remaining 32 take about a third of a second, giving 800 + 32 = 832 on the card and
        // 50 + 832 = 882 in the store.
        run.Seconds(1.2);                                 // the health bonus counts at 100 a second, then buttons
        Assert.Equal("832", ui.totalRewardText!.Text);
        Assert.True(ui.buttonParent!.ActiveSelf);
        Assert.Equal(882, store.GetInt(StoredKeys.Dollars));
        Assert.Equal("1_2", store.GetString(StoredKeys.UnlockedMissionKey(1)));

        ui.doubleReward();
        Assert.Equal("1664", ui.totalRewardText!.Text);
        Assert.False(ui.doubleRewardBtn!.Interactable);
        run.Seconds(1);
        // The doubled total shown is the total paid: 50 + 832 + 832.
        Assert.Equal(1714, store.GetInt(StoredKeys.Dollars));
        // A second call changes neither the text nor the store, although the method is called
        // directly and not through the disabled button.
        ui.doubleReward();
        Assert.Equal("1664", ui.totalRewardText!.Text);
        Assert.Equal(1714, store.GetInt(StoredKeys.Dollars));
    }

    [Fact]
    public void Zero_kill_reward_ends_the_first_count_at_once()
    {
        using var run = GameplayRun.Start(KillLevel(1));
        // Runs the reward sequence without a win, with no kills or head shots; the health bonus of
        // 50 is all there is to count.
        run.Ui.StartSequence(run.Ui.showMissionCompleteUI(0, 0, 0, 0, 100, 50), "t");
        // The kill count would start 5.1 s in; with nothing to count its sound is already off again.
        run.Seconds(5.15);
        Assert.False(run.Ui.counterSound!.IsPlaying);
        Assert.Equal("0", run.Ui.totalRewardText!.Text);
        run.Seconds(1.6);
        Assert.Equal("50", run.Ui.totalRewardText!.Text);
    }

    [Fact]
    public void Unlocked_level_is_still_there_after_the_store_restarts()
    {
        var folder = Path.Combine(Path.GetTempPath(), "deadcircle-store-" + Guid.NewGuid().ToString("N"));
        try
        {
            var store = FileStoredSettings.Open(folder);
            // The inner block ends the run before the folder is opened again, so the second store
            // has to read what the first one wrote.
            using (var run = GameplayRun.Start(KillLevel(1), store))
            {
                run.Kill();
                // Long enough for the card and the count to finish; the buttons showing confirms
                // it before the store is read.
                run.Seconds(9);
                Assert.True(run.Ui.buttonParent!.ActiveSelf);
            }
            var reopened = FileStoredSettings.Open(folder);
            Assert.Equal("1_2", reopened.GetString(StoredKeys.UnlockedMissionKey(1)));
            Assert.Equal(100 + 50, reopened.GetInt(StoredKeys.Dollars));
            using var next = GameplayRun.Start(KillLevel(1), reopened, level: 2);
            // The stored text "1_2" is read back as two open levels in mission 1.
            Assert.Equal(2, GameController_1.Instance.getUnlockedLevelsByMission(1));
        }
        finally
        {
            // A temporary folder that cannot be deleted does not fail the test; other exceptions
            // still come through.
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}
