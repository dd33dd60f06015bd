// The holder object "-SingletonManager" that carries the process-wide singletons across scene loads.
using DeadCircle.Engine;

namespace DeadCircle.Game.Frontend;

public static class SingletonManager
{
    public const string HolderName = "-SingletonManager";

    // Per thread like the scene instances, so engines running side by side in tests keep their own holder.
    [ThreadStatic] static SceneObject? _holder;

    /// <summary>The holder in the current engine, created (and kept across scene loads) on first use.</summary>
    public static SceneObject holder
    {
        get
        {
            var engine = GameEngine.Current ?? throw new InvalidOperationException("no engine is running on this thread");
            if (_holder == null || _holder.IsRemoved || _holder.Scene.Engine != engine)
            {
                _holder = engine.Scenes.Active.Create(HolderName);
                _holder.KeepAcrossSceneLoads();
            }
            return _holder;
        }
    }
}
