// Makes the weapons' and the gameplay scene's generated sounds on worker threads while start-up builds the scene.
using DeadCircle.Game.Player;

namespace DeadCircle.Game.Scenes;

public static class AssetWarmUp
{
    static Task? running;
    static readonly object gate = new();

    /// <summary>Starts the work once per process. Every sound is made from fixed seeds alone, so which thread makes
    /// it changes nothing; whoever asks first for one not yet made waits for it or makes it.</summary>
    public static Task Start()
    {
        lock (gate) return running ??= Task.Run(Run);
    }

    static void Run()
    {
        try
        {
            var jobs = new List<Action> { () => GameplaySounds.MusicLoop(), () => _ = WeaponEffectAssets.ImpactSounds };
            foreach (var w in WeaponCatalog.Default.Weapons) jobs.Add(() => WeaponEffectAssets.SoundsFor(w));
            Parallel.Invoke(jobs.ToArray());
        }
        catch (Exception)
        {
            // Nothing is lost: the scene build makes the same things on its own thread and reports what fails there.
        }
    }
}
