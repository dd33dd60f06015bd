// Finds the engine's stored-settings service; without one the game goes on with values kept in memory.
using DeadCircle.Engine;
using DeadCircle.Engine.Diagnostics;
using DeadCircle.Engine.Storage;

namespace DeadCircle.Game.Frontend;

public static class GameStore
{
    public static IStoredSettings Of(GameEngine engine)
    {
        var store = engine.Services.Get<IStoredSettings>();
        if (store != null) return store;
        GameLog.Problem("no stored settings service; progress is kept in memory only");
        store = new MemoryStoredSettings();
        engine.Services.Set(store);
        return store;
    }
}
