// A level started from the cached walkable grid plays exactly as one that baked it: the same seed, the same run.
using System.Numerics;
using DeadCircle.Engine.Hosting;
using DeadCircle.Engine.Navigation;
using DeadCircle.Engine.Storage;
using DeadCircle.Game.Enemies.Patrol;
using DeadCircle.Game.Gameplay;
using DeadCircle.Game.Scenes;
using DeadCircle.Game.Tests.Gameplay;

namespace DeadCircle.Game.Tests.Frames;

/// <summary>
/// Plays one seeded level three times, once without a cache folder and twice on a shared one, then
/// compares where the soldiers ended and the player's health. Run boots a new game for each pass,
/// and its hit count shows whether the grid came from the folder.
/// </summary>
[Collection(GameplayLogCollection.Name)]
public sealed class StartCacheTests : IDisposable
{
    /// <summary>
    /// A new name per test instance keeps grids from earlier sessions out, which would spoil the
    /// expected zero hits.
    /// </summary>
    readonly string cache = Path.Combine(Path.GetTempPath(), "deadcircle-startcache-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A folder that was never created passes too, since DirectoryNotFoundException is an
        // IOException.
        try { Directory.Delete(cache, true); } catch (IOException) { }
    }

    // Where every soldier stands and how the player fares after eight seconds of level 1-1 with the player in the yard.
    static (List<Vector3> Soldiers, int PlayerHP, int Hits) Run(string? cacheFolder)
    {
        var boot = GameBoot.Create(new GameBootOptions
        {
            Seed = 7,
            Store = new MemoryStoredSettings(),
            LevelsFolder = GameplayRun.ContentFolder,
            LogToDataFolder = false,
            CacheFolder = cacheFolder,
        });
        boot.StartGameplay(1, 1);
        var host = new HeadlessHost(frameTime: 1f / 60f, engine: boot.Engine);
        host.Step();
        boot.Gameplay!.Player.Root.Position = new Vector3(0, 0.1f, 8);
        host.Step(480);
        var soldiers = new List<ShipEnemy>();
        boot.Engine.Scenes.Active.FindComponents(soldiers);
        // -1 means no cache service is registered, as distinct from 0, a cache without a hit.
        return (soldiers.Select(s => s.Transform.Position).ToList(), boot.Gameplay.Controller.PlayerHP,
            boot.Engine.Services.Get<NavGridCache>()?.Hits ?? -1);
    }

    [Fact]
    public void Baked_first_cached_after_and_uncached_runs_are_the_same_run()
    {
        var uncached = Run(null);
        // Must come before the next run, which reads the grid this one leaves in the folder.
        var baked = Run(cache);
        var cached = Run(cache);

        Assert.Equal(0, baked.Hits);
        Assert.Equal(1, cached.Hits);
        Assert.NotEmpty(uncached.Soldiers);
        Assert.True(uncached.PlayerHP < 100, "the soldiers found and shot the player");
        // Compared exactly and in list order, so the slightest drift in one position fails.
        Assert.Equal(uncached.Soldiers, baked.Soldiers);
        Assert.Equal(uncached.Soldiers, cached.Soldiers);
        Assert.Equal(uncached.PlayerHP, cached.PlayerHP);
    }
}
