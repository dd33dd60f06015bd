// Makes what every level start shares (generated sounds, the soldiers' parts) and warms the physics code, on worker
// threads while start-up builds the scene.
using DeadCircle.Engine.Physics;
using DeadCircle.Game.Player;
using DeadCircle.Game.Prefabs;
using DeadCircle.Game.Weapons;

namespace DeadCircle.Game.Scenes;

public static class AssetWarmUp
{
    static Task? running;
    static Task? physics;
    static readonly object gate = new();

    /// <summary>Starts the work once per process. Every sound is made from fixed seeds alone, so which thread makes
    /// it changes nothing; whoever asks first for one not yet made waits for it or makes it.</summary>
    public static Task Start()
    {
        lock (gate)
        {
            physics ??= Task.Run(WarmPhysics);
            return running ??= Task.Run(Run);
        }
    }

    /// <summary>
    /// Waits for the physics warm-up started by <see cref="Start"/>. The physics library numbers every body it makes
    /// from one process-wide counter, so the warm-up's scratch world must be done before the game's world makes its
    /// first body: the game's bodies then get the same numbers on every run.
    /// </summary>
    public static void WaitForPhysics()
    {
        Task? t;
        lock (gate) t = physics;
        t?.GetAwaiter().GetResult();
    }

    static void WarmPhysics()
    {
        try { PhysicsWorld.WarmUp(); }
        catch (Exception)
        {
            // Only speed is lost: the code it would have compiled is compiled when first used.
        }
    }

    static void Run()
    {
        try
        {
            // The soldiers' shared parts (skeleton, clips, meshes, sounds) first: the longest job, wanted soonest.
            var jobs = new List<Action>
            {
                () => _ = DeadCircle.Game.Prefabs.SoldierPrefab.Skeleton,
                () => GameplaySounds.MusicLoop(),
                () => _ = WeaponEffectAssets.ImpactSounds,
                () => { for (int i = 0; i < GameplaySounds.DeathCryVariants; i++) GameplaySounds.DeathCry(i); },
                () => GameplaySounds.FlashBang(),
                DeadCircle.Game.Prefabs.PlayerPrefab.MakeSounds,
                PlayerSounds.Prepare,
                () => _ = DeadCircle.Engine.MathUtil.WarmUpRotations(),
            };
            foreach (var w in WeaponCatalog.Default.Weapons) jobs.Add(() => WeaponEffectAssets.SoundsFor(w));
            Parallel.Invoke(jobs.ToArray());
        }
        catch (Exception)
        {
            // Nothing is lost: the scene build makes the same things on its own thread and reports what fails there.
        }
    }
}
