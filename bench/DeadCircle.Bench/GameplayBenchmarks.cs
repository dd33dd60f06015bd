// Gameplay costs: loading and building one level, and one frame of an idle level (which should allocate nothing).
using BenchmarkDotNet.Attributes;
using DeadCircle.Engine;
using DeadCircle.Engine.Storage;
using DeadCircle.Game.Content;
using DeadCircle.Game.Prefabs;
using DeadCircle.Game.Scenes;

namespace DeadCircle.Bench;

[MemoryDiagnoser]
public class GameplayBenchmarks
{
    string levelFile = "";
    GameBoot? boot;

    [GlobalSetup]
    public void Setup()
    {
        var library = LevelLibrary.FindDefault();
        levelFile = Path.Combine(library.Folder, "1-1.yaml");
        boot = GameBoot.Create(new GameBootOptions { Store = new MemoryStoredSettings(), LevelsFolder = library.Folder, LogToDataFolder = false });
        boot.StartGameplay(1, 1);
        // Past the level-start screen and into play, so the frame measured is a running level.
        for (int i = 0; i < 240; i++) boot.Engine.Step(1f / 60f);
        boot.Controller!.startMissionOnClick();
        for (int i = 0; i < 120; i++) boot.Engine.Step(1f / 60f);
    }

    /// <summary>Parse level 1-1 and build its root (geometry, colliders, groups) into a fresh scene, then switch it on.</summary>
    [Benchmark]
    public SceneObject LoadAndBuildLevel()
    {
        var engine = new GameEngine(1);
        DeadCircle.Game.Enemies.Patrol.DetectionSystem.Install(engine);
        var def = LevelLoader.Load(levelFile, "content/levels/1-1.yaml");
        var scene = engine.Scenes.Active;
        var root = LevelBuilder.Build(scene, def);
        root.SetActive(true);
        return root;
    }

    [Benchmark]
    public void IdleGameplayFrame() => boot!.Engine.Step(1f / 60f);
}
