// Level start in a warm process: boot, build the gameplay scene and step level 1-1's first frame, with the walkable
// grid baked and with it read back from the cache. (Process start adds the JIT and the first sounds on top.)
using BenchmarkDotNet.Attributes;
using DeadCircle.Engine.Storage;
using DeadCircle.Game.Content;
using DeadCircle.Game.Scenes;

namespace DeadCircle.Bench;

[MemoryDiagnoser]
public class StartupBenchmarks
{
    string levels = "";
    readonly string cache = Path.Combine(Path.GetTempPath(), "deadcircle-bench-cache-" + Environment.ProcessId);

    [GlobalSetup]
    public void Setup()
    {
        levels = LevelLibrary.FindDefault().Folder;
        StartLevel(cache); // fills the cache
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(cache, true); } catch (IOException) { }
    }

    GameBoot StartLevel(string? cacheFolder)
    {
        var boot = GameBoot.Create(new GameBootOptions
        {
            Store = new MemoryStoredSettings(),
            LevelsFolder = levels,
            LogToDataFolder = false,
            CacheFolder = cacheFolder,
        });
        boot.StartGameplay(1, 1);
        boot.Engine.Step(0f);
        return boot;
    }

    [Benchmark(Baseline = true)]
    public GameBoot StartBakingTheGrid() => StartLevel(null);

    [Benchmark]
    public GameBoot StartWithTheGridFromCache() => StartLevel(cache);
}
