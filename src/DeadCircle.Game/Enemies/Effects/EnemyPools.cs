// Which scene the enemy bullets and rockets were pooled for. The pools belong to the engine and outlive a scene; a
// pool of the scene left behind would keep that whole scene alive, and hand out objects of a level that is gone.
using DeadCircle.Engine;

namespace DeadCircle.Game.Enemies.Effects;

sealed class EnemyPools
{
    public Scene? Bullets, Rockets;

    public static EnemyPools For(GameEngine engine)
    {
        var p = engine.Services.Get<EnemyPools>();
        if (p == null) engine.Services.Set(p = new EnemyPools());
        return p;
    }
}
