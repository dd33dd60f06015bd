// The rewarded video as the replay of the level's last kill: the ring keeps the last seconds in order and wraps,
// costs nothing per frame, plays back from the player's eye, and pays the doubled reward once when watched through.
using System.Numerics;
using DeadCircle.Engine.Hosting;
using DeadCircle.Engine.Rendering;
using DeadCircle.Engine.Storage;
using DeadCircle.Engine.UI;
using DeadCircle.Game.Autoplay;
using DeadCircle.Game.Frontend;
using DeadCircle.Game.Gameplay;
using DeadCircle.Game.Gameplay.Hud;
using DeadCircle.Game.Scenes;
using DeadCircle.Game.Services;
using DeadCircle.Game.Tests.Gameplay;

namespace DeadCircle.Game.Tests.Services;

[Collection(GameplayLogCollection.Name)]
public sealed class KillReplayTests
{
    /// <summary>Level 1-1 played by the built-in player until the reward is paid, with the eye's position noted at
    /// every sample the recording takes, independently of the recording.</summary>
    sealed class WonByKills
    {
        public readonly MemoryStoredSettings Store = new();
        public readonly GameBoot Boot;
        public readonly HeadlessHost Host;
        public readonly Dictionary<long, Vector3> Eye = new();
        public GameController Gc => Boot.Gameplay!.Controller;
        public KillReplay Replay => Boot.Engine.Scenes.Active.FindComponent<KillReplay>()!;
        public HouseAds House => (HouseAds)AdsManager.Instance!.provider!;

        public WonByKills()
        {
            Boot = GameBoot.Create(new GameBootOptions { Store = Store, LevelsFolder = GameplayRun.ContentFolder, LogToDataFolder = false });
            Host = new HeadlessHost(0, 1f / 60f, Boot.Engine);
            Boot.StartGameplay(1, 1);
            AutoPlayer.Attach(Boot.Engine);
            long seen = 0;
            for (int frame = 0; frame < 60 * 120; frame++)
            {
                Host.Step();
                var replay = Boot.Engine.Scenes.Active.FindComponent<KillReplay>();
                if (replay != null && replay.SamplesTaken != seen)
                {
                    seen = replay.SamplesTaken;
                    Eye[seen - 1] = Boot.MainCamera!.Transform.Position;
                }
                if (Gc.IsMissionCompleted && Gc.ui!.TotalRewardEarned > 0 && Gc.ui.doubleRewardBtn is { IsUsable: true }) break;
            }
            Assert.True(Gc.IsMissionCompleted);
            Assert.True(Gc.ui!.doubleRewardBtn!.IsUsable);
        }
    }

    [Fact]
    public void The_replay_shows_the_seconds_around_the_last_kill_in_order_and_pays_the_doubled_reward_once()
    {
        var run = new WonByKills();
        var replay = run.Replay;
        Assert.True(replay.RecordedMeshes > 0);
        Assert.True(replay.SamplesTaken > replay.Capacity, "a whole level wraps the ring");
        Assert.True(replay.HasKill);
        int reward = run.Gc.ui!.TotalRewardEarned;
        int dollars = Money.Dollars(run.Store);

        run.Gc.doubleRewardOnClick();
        Assert.True(run.House.IsReplayShown);
        Assert.True(replay.IsPlaying);
        // The screens under it step aside so the world shows.
        Assert.Equal(0f, run.Gc.ui.missionCompleteParent!.EffectiveAlpha);
        var view = RecordedView.For(run.Boot.Engine);
        long oldest = replay.SamplesTaken - replay.Capacity;
        double last = -1;
        int shown = 0;
        while (replay.IsPlaying && shown < 60 * 10)
        {
            run.Host.Step();
            if (!replay.IsPlaying) break;
            shown++;
            double c = replay.Cursor;
            Assert.True(c > last, "frames play forwards");
            Assert.True(c >= oldest && c < replay.SamplesTaken, "only frames still in the ring");
            last = c;
            // What is drawn is the eye as it was at that moment of play.
            long k = (long)Math.Floor(c);
            var expected = Vector3.Lerp(run.Eye[k], run.Eye[Math.Min(k + 1, replay.SamplesTaken - 1)], (float)(c - k));
            Assert.True(view.Showing);
            Assert.True(Vector3.Distance(expected, view.CameraPosition) < 1e-3f, $"sample {c}: {view.CameraPosition} for {expected}");
            Assert.True(view.Count > 0);
            Assert.InRange(run.House.ReelProgress, 0f, 1f);
        }
        // The kill itself is in what was shown, with its fall after it, and the shots and the cry were heard again.
        Assert.True(last >= replay.LastKillSample);
        Assert.True(replay.SoundsPlayedBack > 0);
        Assert.InRange(shown / 60.0, KillReplay.AfterKillSeconds, KillReplay.KeptSeconds + 0.1);
        run.Host.Step(2);
        Assert.False(run.House.IsReelShown);
        Assert.False(view.Showing);
        Assert.Equal(1f, run.Gc.ui.missionCompleteParent!.EffectiveAlpha);
        Assert.Equal(2 * reward, run.Gc.ui.TotalRewardEarned);
        Assert.Equal(dollars + reward, Money.Dollars(run.Store));
        Assert.Equal(UIController.DoubledLabel, run.Gc.ui.DoubleRewardLabel);

        run.Gc.doubleRewardOnClick();
        run.Host.StepSeconds(6);
        Assert.Equal(dollars + reward, Money.Dollars(run.Store));
    }

    [Fact]
    public void A_skipped_replay_pays_nothing_and_says_so()
    {
        var run = new WonByKills();
        int dollars = Money.Dollars(run.Store);
        run.Gc.doubleRewardOnClick();
        run.Host.StepSeconds(1);
        Assert.True(run.House.IsReplayShown);
        var skip = (UIButton)run.Boot.Canvas!.Find("HouseReel/Strip/SkipButton")!;
        skip.Click();
        run.Host.Step();
        Assert.False(run.Replay.IsPlaying);
        Assert.False(RecordedView.For(run.Boot.Engine).Showing);
        Assert.Equal(UIController.SkippedLabel, run.Gc.ui!.DoubleRewardLabel);
        Assert.Equal(dollars, Money.Dollars(run.Store));
        run.Host.StepSeconds(6);
        Assert.Equal(dollars, Money.Dollars(run.Store));
    }

    [Fact]
    public void Recording_and_showing_a_frame_allocate_nothing()
    {
        var run = new WonByKills();
        var replay = run.Replay;
        Assert.True(replay.Begin());
        replay.Show();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 500; i++) replay.Show();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        replay.Stop();

        replay.Record();
        before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 500; i++) replay.Record();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Recording 500 frames more than the ring keeps (4 s) pushes the kill out of it: no replay is left to offer.
        Assert.False(replay.HasKill);
        Assert.False(replay.Begin());
    }

    [Fact]
    public void A_level_won_without_a_kill_keeps_the_house_reel()
    {
        using var run = GameplayRun.Start();
        run.Seconds(1);
        run.Gc.setMissionCompleted();
        for (int i = 0; i < 40 && run.Ui.TotalRewardEarned == 0; i++) run.Seconds(0.5);
        var house = (HouseAds)AdsManager.Instance!.provider!;
        var replay = run.Boot.Engine.Scenes.Active.FindComponent<KillReplay>()!;
        Assert.False(replay.HasKill);
        run.Gc.doubleRewardOnClick();
        Assert.True(house.IsReelShown);
        Assert.False(house.IsReplayShown);
        Assert.False(RecordedView.For(run.Boot.Engine).Showing);
    }
}
