// The holder object "-SingletonManager" that carries the process-wide singletons across scene loads.
using DeadCircle.Engine;

namespace DeadCircle.Game.Frontend;

public static class SingletonManager
{
    public const string HolderName = "-SingletonManager";

    // In the engine's state like the scene instances, so each engine keeps its own holder.
    sealed class Slot { public SceneObject? holder; }

    /// <summary>The holder in the current engine, created (and kept across scene loads) on first use.</summary>
    public static SceneObject holder
    {
        get
        {
            var engine = GameEngine.Current ?? throw new InvalidOperationException("no engine is running on this thread");
            var slot = engine.State.Get<Slot>();
            if (slot.holder == null || slot.holder.IsRemoved)
            {
                slot.holder = engine.Scenes.Active.Create(HolderName);
                slot.holder.KeepAcrossSceneLoads();
            }
            return slot.holder;
        }
    }
}
