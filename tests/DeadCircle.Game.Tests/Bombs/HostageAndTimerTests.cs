// The hostage room (fire bomb, fires spreading, the hint with its countdown, the pipe, the fires put out) with
// both endings, the HUD countdown's restart and beeps, and the level-file checks for bombs and hostages.
using DeadCircle.Game.Content;
using DeadCircle.Game.Gameplay.Hostages;
using DeadCircle.Game.Gameplay.Timer;
using DeadCircle.Game.Tests.Gameplay;

namespace DeadCircle.Game.Tests.Bombs;

/// <summary>
/// Plays built levels headless to check the hostage room, the HUD countdown and the level loader's
/// errors. The room tests start from EnterRoom, which walks the player in until the fire bomb is
/// thrown, and then either hit the pipe, which puts the fires out and wins, or let the countdown
/// lose the level. The countdown tests step the game and read the text, the beep clip and the bytes
/// allocated. The loader tests edit the level text and read the ContentException.
/// </summary>
[Collection(GameplayLogCollection.Name)]
public sealed class HostageAndTimerTests
{
    /// <summary>
    /// The raw string drops the indentation of its closing quotes, so hostage: lands in the first
    /// column as a top-level key. Tests alter single lines with Replace, which changes nothing when
    /// the text doesn't match, so an edit here must be carried to those calls.
    /// </summary>
    const string Room = """
        hostage:
          triggerCenter: [0, 1.5, 0]
          triggerSize: [4, 3, 4]
          timer: 12
          molotovFrom: [0, 2, 2]
          hostages: [[-2, 0, -4], [2, 0, -4]]
          fires: [[-1, 0, -5], [0, 0, -5], [1, 0, -5]]
          pipe: [[-1, 2.6, -6], [0, 2.6, -6]]
        """;

    /// <summary>
    /// Builds a level with no bombs and this room, then walks until the fire bomb is thrown. The
    /// caller owns the returned run and must dispose it.
    /// </summary>
    static (GameplayRun Run, HostageLevelController Room) EnterRoom()
    {
        var run = BombLevel.Play(BombLevel.Yaml(0, "", Room));
        var room = run.Gc.LevelObject!.Get<HostageLevelController>()!;
        BombLevel.WalkUntil(run, () => room.molotovFired);
        return (run, room);
    }

    [Fact]
    public void Fires_spread_then_the_hint_and_a_shot_pipe_puts_them_out_and_wins()
    {
        var (run, room) = EnterRoom();
        using var _ = run;
        // WalkUntil stopped and waited 0.5 s: the first fire comes at 1.5 s, then one every 0.2 s.
        Assert.False(run.Ui.hudParent!.ActiveSelf);
        Assert.True(room.molotovObj!.ActiveSelf);
        Assert.All(room.hostages, h => Assert.Equal("TiedUp", h.State));
        // Time since the throw: 1.45 s here, so no fire yet; 1.55 s has the first, 1.75 s the
        // second, and 2.15 s is past the third (1.9 s) and has the hint up.
        run.Seconds(0.95);
        Assert.False(room.fireObjs[0].ActiveSelf);
        run.Seconds(0.1);
        Assert.True(room.fireObjs[0].ActiveSelf);
        Assert.Equal(1.5f, room.hostages[0].speed);
        Assert.False(room.fireObjs[1].ActiveSelf);
        run.Seconds(0.2);
        Assert.True(room.fireObjs[1].ActiveSelf);
        Assert.False(run.Ui.hintMenuParent!.ActiveSelf);
        run.Seconds(0.4);
        Assert.True(run.Ui.hintMenuParent.ActiveSelf);
        Assert.True(run.Ui.timerObj!.ActiveSelf);
        Assert.Equal(12, run.Ui.timer!.totalTime);
        Assert.InRange(run.Ui.timer.TimeLeft, 11f, 12f);
        run.Gc.hintGotItOnClick();

        // Leaving and entering the room again throws nothing more.
        run.Gc.inputControl!.moveY = -1;
        run.Seconds(1.5);
        run.Gc.inputControl.moveY = 1;
        run.Seconds(1.5);
        run.Gc.inputControl.moveY = 0;

        // Two hits with no frame between them: the second must not upset the sequence the first
        // one started.
        run.Gc.hitPipe();
        run.Gc.hitPipe();
        Assert.False(run.Ui.timerObj.ActiveSelf);
        // Pipe pieces 0.1 s apart, 2.5 s of water, then the fires out last to first every 0.6 s, 1.5 s, the win.
        run.Seconds(0.05);
        Assert.False(room.breakablePipObjs[0].ActiveSelf);
        Assert.True(room.waterStreams[0].ActiveSelf);
        Assert.False(room.waterStreams[3].ActiveSelf);
        run.Seconds(0.2);
        Assert.True(room.waterStreams[3].ActiveSelf);
        run.Seconds(2.5);
        Assert.False(room.fireObjs[2].ActiveSelf);
        Assert.True(room.fireObjs[1].ActiveSelf);
        run.Seconds(0.6);
        Assert.False(room.fireObjs[1].ActiveSelf);
        // This makes 4.55 s since the hit. The last fire went out less than 1.5 s ago, so the win
        // is still due; at 6.05 s it has come.
        run.Seconds(1.2);
        Assert.False(run.Gc.IsMissionCompleted);
        Assert.False(room.molotovObj.ActiveSelf);
        run.Seconds(1.5);
        Assert.True(run.Gc.IsMissionCompleted);
        Assert.True(run.Ui.hostageLevelCompleteParent!.ActiveSelf);
        Assert.Equal(0f, run.Boot.Engine.Time.TimeScale);
        Assert.False(run.Gc.isGameover);
    }

    [Fact]
    public void A_pipe_left_whole_when_the_countdown_ends_burns_the_hostages_and_loses()
    {
        var (run, room) = EnterRoom();
        using var _ = run;
        run.Seconds(2);
        run.Gc.hintGotItOnClick();
        Assert.True(run.Host.StepUntil(() => run.Gc.isGameover, 14), "the countdown never ended the level");
        Assert.True(room.IsBurnt);
        Assert.Equal("Burnt", room.hostages[0].State);
        // A hit after the loss must start nothing. The 8 s outlast the roughly 5.5 s from a hit to
        // the win, so a late win would show.
        run.Gc.hitPipe();
        run.Seconds(8);
        Assert.False(run.Gc.IsMissionCompleted);
        Assert.True(room.breakablePipObjs[0].ActiveSelf);
    }

    [Fact]
    public void A_pipe_shot_before_the_fire_bomb_does_nothing()
    {
        // The trigger is moved away from the player, who doesn't walk here, so no fire bomb is
        // thrown.
        using var run = BombLevel.Play(BombLevel.Yaml(0, "", Room.Replace("triggerCenter: [0, 1.5, 0]", "triggerCenter: [20, 1.5, 20]")));
        var room = run.Gc.LevelObject!.Get<HostageLevelController>()!;
        run.Gc.hitPipe();
        run.Seconds(8);
        Assert.False(room.IsPipeBroken);
        Assert.True(room.breakablePipObjs[0].ActiveSelf);
        Assert.False(run.Gc.IsMissionCompleted);
    }

    [Fact]
    public void The_bomb_countdown_asks_for_the_fast_beep_once_blows_at_zero_and_starts_over_when_shown_again()
    {
        using var run = BombLevel.Play(BombLevel.Yaml(1, BombLevel.ButtonGate));
        var bomb = BombLevel.GateBomb(run);
        bomb.Owner.SetActive(true);
        var timer = run.Ui.timer!;
        // Its texts were made with the level: showing it and counting down build none.
        long before = GC.GetAllocatedBytesForCurrentThread();
        run.Ui.showBombTimer();
        // The first step after showing sets the count and takes nothing off it, so the text reads
        // the full 20.
        run.Host.Step();
        Assert.Equal("20 sec", timer.timerText!.Text);
        run.Seconds(13.95);
        // Counts all that this thread allocated, so the zero covers the whole game step and the
        // text check above, not just the timer.
        Assert.Equal(0L, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Same(bomb.beepSound, bomb.audioSource!.Clip);
        // About 6.05 s are left and the text drops the fraction. A tenth later 5.95 s reads as 5,
        // and with that change comes the fast clip.
        Assert.Equal("6 sec  to move away from the dead circle", timer.timerText.Text);
        run.Seconds(0.1);
        Assert.Equal("5 sec  to move away from the dead circle", timer.timerText.Text);
        Assert.Same(bomb.fastBeepSound, bomb.audioSource.Clip);
        Assert.True(timer.isCheckForFastBeep);
        // Shown again half-way: the count starts over from the top.
        run.Ui.timerObj!.SetActive(false);
        run.Seconds(0.05);
        run.Ui.showBombTimer();
        run.Host.Step();
        Assert.Equal("20 sec", timer.timerText.Text);
        Assert.False(timer.isCheckForFastBeep);
        Assert.Equal(20f, timer.TimeLeft);
        Assert.True(bomb.IsArmed);
        Assert.True(run.Host.StepUntil(() => bomb.HasBlown, 20));
        Assert.InRange(timer.TimeLeft, -0.1f, 1f);
        Assert.False(run.Ui.timerObj.ActiveSelf);
    }

    [Fact]
    public void A_hostage_countdown_never_asks_for_the_fast_beep_and_ticks_on_one_source()
    {
        var (run, _) = EnterRoom();
        using var __ = run;
        var timer = run.Ui.timer!;
        Assert.Equal(TimerController.TimerType.oneBombPlantingTime, timer.timerType);
        run.Seconds(2);
        run.Gc.hintGotItOnClick();
        // About 3 s are left, below the 5 s text at which a bomb's count has turned to the fast
        // beep.
        run.Seconds(8.5);
        Assert.False(timer.isCheckForFastBeep);
        Assert.Equal(timer.warningColor, timer.timerText!.Color);
        Assert.Equal(timer.largeFontSize, timer.timerText.FontSize);
    }

    // The texts are made with the level; a count that built a string each second fed the collector all through it.
    static void CountsDownWithoutAllocating(GameplayRun run, int from, string addition)
    {
        var timer = run.Ui.timer!;
        var seen = new HashSet<string>();
        long allocated = 0;
        int measuredChanges = 0;
        // Past the opening "N sec", which has no addition.
        Assert.True(run.Host.StepUntil(() => timer.IsRunning && timer.WholeSecondsLeft <= from - 2, from));
        while (timer.IsRunning && timer.WholeSecondsLeft > 1)
        {
            string was = timer.timerText!.Text;
            int collections = GC.CollectionCount(0);
            long before = GC.GetAllocatedBytesForCurrentThread();
            run.Host.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // Added after the bytes are read, so the set's own growth isn't counted, and before
            // the collection check, so a second counts as shown even when its step isn't measured.
            seen.Add(timer.timerText.Text);
            // A collection brought on by tests beside this one counts the rest of the thread's allocation block.
            if (GC.CollectionCount(0) != collections) continue;
            allocated += bytes;
            if (timer.timerText.Text != was) measuredChanges++;
        }
        // Superset asks that each text seen is an expected one, not that all were seen. From 12
        // the expected seconds are 1 to 10, and with no addition the texts still end in a space.
        var expected = Enumerable.Range(1, from - 2).Select(n => $"{n} sec {addition}").ToHashSet();
        Assert.Superset(expected, seen);
        Assert.True(seen.Count >= 6, $"only {seen.Count} seconds were shown");
        // Keeps the zero below from passing on too little: 10 down to 1 is 9 changes, and steps
        // with a collection are left out.
        Assert.True(measuredChanges >= 5, $"only {measuredChanges} changes of the text were measured");
        Assert.Equal(0L, allocated);
    }

    [Fact]
    public void A_hostage_countdown_shows_each_second_without_allocating()
    {
        var (run, _) = EnterRoom();
        using var __ = run;
        run.Seconds(2);
        run.Gc.hintGotItOnClick();
        CountsDownWithoutAllocating(run, 12, "");
    }

    [Theory]
    [InlineData("obstacle: gate", "obstacle: door", "bombs.spots[0].obstacle", "no obstacle named 'door'")]
    [InlineData("totalBombCount: 1", "totalBombCount: 2", "meta.levelConditions.totalBombCount", "asks for 2 bombs but the level has 1")]
    [InlineData("material: sand, bombAt", "material: mud, bombAt", "bombs.obstacles[0].material", "no material named 'mud'")]
    public void A_bomb_level_that_cannot_be_won_is_a_content_error(string from, string to, string field, string message)
    {
        // Each case spoils one name or count, and the error must point at that field. Other errors
        // may stand beside it, unlike in the pipe test below.
        var yaml = BombLevel.Yaml(1, BombLevel.KeypadGate()).Replace(from, to);
        var e = Assert.Throws<ContentException>(() => LevelLoader.Parse(yaml, "content/levels/2-2.yaml", 2, 2));
        var error = Assert.Single(e.Errors, x => x.Field == field);
        Assert.Contains(message, error.Message);
        Assert.True(error.Line > 1, error.ToString());
    }

    [Fact]
    public void A_hostage_room_without_a_pipe_is_a_content_error()
    {
        var yaml = BombLevel.Yaml(0, "", Room.Replace("pipe: [[-1, 2.6, -6], [0, 2.6, -6]]", "pipeSize: [0.3, 0.3, 1]"));
        var e = Assert.Throws<ContentException>(() => LevelLoader.Parse(yaml, "content/levels/2-3.yaml", 2, 3));
        var error = Assert.Single(e.Errors);
        Assert.Equal("hostage.pipe", error.Field);
        // Counted in the whole built level, so lines added ahead of it in BombLevel.Yaml or Room
        // move this number.
        Assert.Equal(18, error.Line);
    }
}
