// Pause and a time scale of 0 hold the screens' sequences; resuming lets them go on where they stopped.
namespace DeadCircle.Game.Tests.Gameplay;

/// <summary>
/// Each test starts the same one-enemy level, stops the clock through the controller at a chosen
/// moment, steps on with Seconds, and checks that no screen has moved. Time stepped while the scale
/// is 0 does not count towards a sequence, so the expected moments are sums of running time only.
/// The last test gives the undisturbed timing that the pause test relies on.
/// </summary>
public sealed class PauseAndTimeTests
{
    static GameplayRun Start() => GameplayRun.Start(GameplayRun.LevelYaml("isKillEnemies: true\ntotalEnemies: 1", soldiers: 1));

    [Fact]
    public void Pause_freezes_the_level_start_screen_and_resume_continues_it()
    {
        using var run = Start();
        run.Seconds(1.0);
        run.Gc.pauseGameOnClick();
        Assert.True(run.Ui.IsPauseMenuShown);
        Assert.Equal(0f, run.Boot.Engine.Time.TimeScale);
        run.Seconds(5);
        Assert.False(run.Ui.levelStartParent!.ActiveSelf);
        run.Gc.resumeGameOnclick();
        Assert.False(run.Ui.IsPauseMenuShown);
        // The screen is due at 1.5 s of running time. One second before the pause and 0.45 s after
        // it make 1.45, still too early; 0.1 s more makes 1.55. The five paused seconds add
        // nothing.
        run.Seconds(0.45);
        Assert.False(run.Ui.levelStartParent!.ActiveSelf);
        run.Seconds(0.1);
        Assert.True(run.Ui.levelStartParent!.ActiveSelf);
    }

    [Fact]
    public void Hint_stops_the_clock_and_got_it_restarts_it()
    {
        using var run = Start();
        run.Seconds(3.5);
        run.Gc.startMissionOnClick();
        run.Host.Step();
        run.Gc.showHintOnClick();
        Assert.Equal(0f, run.Boot.Engine.Time.TimeScale);
        Assert.Equal("Aim for the head.", run.Ui.hintDetailText!.Text);
        Assert.True(run.Ui.hintDeatilObj!.ActiveInHierarchy);
        run.Gc.hintGotItOnClick();
        Assert.Equal(1f, run.Boot.Engine.Time.TimeScale);
        Assert.False(run.Ui.hintMenuParent!.ActiveSelf);
        Assert.True(run.Ui.hudParent!.ActiveSelf);
    }

    [Fact]
    public void Frozen_clock_holds_the_mission_complete_count()
    {
        using var run = Start();
        run.Kill();
        // By now the completion screen is up but its buttons are not, so a clock that kept running
        // would change the reward text or bring the buttons in.
        run.Seconds(5.5);
        var before = run.Ui.totalRewardText!.Text;
        run.Gc.freezeGame();
        run.Seconds(3);
        Assert.Equal(before, run.Ui.totalRewardText!.Text);
        Assert.False(run.Ui.buttonParent!.ActiveSelf);
    }

    [Fact]
    public void Level_start_screen_and_its_button_come_in_on_time()
    {
        using var run = Start();
        Assert.Equal("Clear the test yard.", run.Ui.missionDetailText!.Text);
        run.Seconds(1.45);
        Assert.False(run.Ui.levelStartParent!.ActiveSelf);
        run.Seconds(0.1);
        Assert.True(run.Ui.levelStartParent!.ActiveSelf);
        Assert.False(run.Ui.startMissionBtn!.ActiveSelf);
        run.Seconds(1.7);
        Assert.True(run.Ui.startMissionBtn!.ActiveSelf);
        // The button is active by 3.25 s and has reached full scale by 3.6 s, which is why other
        // tests wait about that long before pressing start.
        run.Seconds(0.35);
        Assert.Equal(1f, run.Ui.startMissionBtn!.Scale.X, 3);
    }
}
