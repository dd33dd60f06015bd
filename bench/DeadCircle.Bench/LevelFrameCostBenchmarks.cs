// Whole-level frame cost: one simulated frame of the busiest mission-1 levels while the built-in player fights.
using BenchmarkDotNet.Attributes;
using DeadCircle.Engine.Hosting;
using DeadCircle.Engine.Storage;
using DeadCircle.Game.Autoplay;
using DeadCircle.Game.Content;
using DeadCircle.Game.Gameplay;
using DeadCircle.Game.Scenes;

namespace DeadCircle.Bench;

/// <summary>
/// Level 1-4 (eight soldiers at once, the most any mission-1 level has awake together) and 1-8 (three waves), each
/// stepped at 1/60 s with the autoplayer at the controls. A game that ends is started again in the iteration set-up,
/// so every measured frame is play, not a result screen.
/// </summary>
[MemoryDiagnoser]
public class LevelFrameCostBenchmarks
{
    const int FramesPerOp = 60;
    GameBoot? boot;
    HeadlessHost? host;

    [Params(4, 8)]
    public int Level { get; set; }

    void Start()
    {
        boot = GameBoot.Create(new GameBootOptions { Seed = 2, Store = new MemoryStoredSettings(), LevelsFolder = LevelLibrary.FindDefault().Folder, LogToDataFolder = false });
        host = new HeadlessHost(2, 1f / 60f, boot.Engine);
        boot.StartGameplay(1, Level);
        AutoPlayer.Attach(boot.Engine);
        host.StepSeconds(6); // past the briefing and into the first fight
    }

    [GlobalSetup]
    public void Setup() => Start();

    [IterationSetup]
    public void EnsurePlaying()
    {
        var gc = GameController.instance;
        if (gc == null || gc.isGameover || gc.IsMissionCompleted) Start();
    }

    /// <summary>One frame (reported per frame: 60 are stepped per operation).</summary>
    [Benchmark(OperationsPerInvoke = FramesPerOp)]
    public void Frame() => host!.Step(FramesPerOp);
}
