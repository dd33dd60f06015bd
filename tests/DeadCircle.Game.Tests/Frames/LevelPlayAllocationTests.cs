// Pins a whole level of play at zero bytes on the main thread: every frame from the briefing's end, through the
// fights, kills, waves and the win, to the result screen's last counted Dollar.
using System.Globalization;
using System.Text;
using DeadCircle.Game.Gameplay;
using DeadCircle.Game.Headless;
using DeadCircle.Game.Tests.Gameplay;

namespace DeadCircle.Game.Tests.Frames;

[Collection(GameplayLogCollection.Name)]
public sealed class LevelPlayAllocationTests
{
    // 1-8 is the heaviest level of mission 1 (sixteen soldiers in waves, a second weapon); seed 4 is its shortest won
    // run. 2-6 plants two charges between its waves of guards.
    [Theory]
    [InlineData(1, 8, 4, 16)]
    [InlineData(2, 6, 0, 9)]
    public void A_heavy_level_allocates_nothing_from_the_briefings_end_to_the_counted_reward(int mission, int level, int seed, int kills)
    {
        var folder = Directory.CreateTempSubdirectory("dc-level-bytes-");
        try
        {
            var frames = new List<string>();
            long start = 0, total = 0, measured = 0;
            bool inPlay = false;
            var outcome = HeadlessLevelRun.Play(new LevelRunSettings
            {
                Mission = mission, Level = level, Seed = seed, DataDir = folder.FullName, LevelsFolder = GameplayRun.ContentFolder,
                BeforeFrame = _ =>
                {
                    inPlay = GameController.instance is { ui.hudParent.ActiveSelf: true } or { IsDecided: true };
                    start = GC.GetAllocatedBytesForCurrentThread();
                },
                Watch = host =>
                {
                    long bytes = GC.GetAllocatedBytesForCurrentThread() - start;
                    if (!inPlay) return;
                    measured++;
                    if (bytes == 0) return;
                    total += bytes;
                    var gc = GameController.instance;
                    if (frames.Count < 20)
                        frames.Add(string.Format(CultureInfo.InvariantCulture, "frame {0} (t {1:0.00} s, kills {2}{3}): {4} B",
                            host.Frames, host.Engine.Time.FrameNow, gc?.level?.killedEnemies ?? 0,
                            gc is { IsDecided: true } ? ", decided" : "", bytes));
                },
            });

            Assert.True(outcome.Won, outcome.ResultLine());
            Assert.Equal(kills, outcome.Kills);
            Assert.True(outcome.Reward > 0, "the result screen counted the reward");
            Assert.True(measured > 3000, $"{measured} frames measured");
            var why = new StringBuilder().AppendJoin('\n', frames).ToString();
            Assert.True(total == 0, $"{total} B in play:\n{why}");
        }
        finally { folder.Delete(recursive: true); }
    }

    // 3-2 seed 0 plants its first charge about 29 s in; the run stops before that charge's countdown ends. The hands
    // view, the typed code, the planting ring's clock, the throw and the fades back all run in the frames counted.
    [Fact]
    public void A_bomb_plant_allocates_nothing_from_the_hands_view_to_the_charge_on_its_obstacle()
    {
        var folder = Directory.CreateTempSubdirectory("dc-plant-bytes-");
        try
        {
            var frames = new List<string>();
            long start = 0, total = 0, measured = 0, typed = 0;
            bool planting = false, charged = false;
            HeadlessLevelRun.Play(new LevelRunSettings
            {
                Mission = 3, Level = 2, Seed = 0, DataDir = folder.FullName, LevelsFolder = GameplayRun.ContentFolder,
                FrameLimit = 2500,
                BeforeFrame = _ =>
                {
                    var gc = GameController.instance;
                    planting = gc is { ui.bombHUD.ActiveSelf: true } || gc?.plantBomb is { IsHolding: true } or { IsPlanting: true };
                    start = GC.GetAllocatedBytesForCurrentThread();
                },
                Watch = host =>
                {
                    long bytes = GC.GetAllocatedBytesForCurrentThread() - start;
                    var gc = GameController.instance;
                    if (gc?.plantedBombBehaviour is { IsArmed: true }) charged = true;
                    if (!planting) return;
                    measured++;
                    typed = Math.Max(typed, gc?.ui?.keypadText?.Text.Length ?? 0);
                    if (bytes == 0) return;
                    total += bytes;
                    if (frames.Count < 20)
                        frames.Add(string.Format(CultureInfo.InvariantCulture, "frame {0} (t {1:0.00} s): {2} B", host.Frames, host.Engine.Time.FrameNow, bytes));
                },
            });

            Assert.True(charged, "a charge was set");
            Assert.True(measured > 300, $"{measured} frames of planting measured");
            Assert.True(typed >= 10, $"{typed} digits typed");
            var why = new StringBuilder().AppendJoin('\n', frames).ToString();
            Assert.True(total == 0, $"{total} B while planting:\n{why}");
        }
        finally { folder.Delete(recursive: true); }
    }
}
