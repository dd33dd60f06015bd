// Log lines a window test can wait for when the terrorists' fire is on screen: "enemy shot" (at most one a second
// while they shoot), "rocket" for every rocket launched and "flash-bang" when a flash-bang dazes them. Counts are kept
// as the shots happen and looked at once a frame after everything else, so the fight plays the same with or without.
using DeadCircle.Engine;
using DeadCircle.Engine.Diagnostics;

namespace DeadCircle.Game.Enemies.Terrorist;

/// <summary>What the terrorists of one engine have done so far.</summary>
public sealed class CombatTally
{
    public int EnemyShots, Rockets, FlashBangs;

    public static CombatTally For(GameEngine engine)
    {
        var t = engine.Services.Get<CombatTally>();
        if (t == null) engine.Services.Set(t = new CombatTally());
        return t;
    }
}

public sealed class CombatMarkers : IFrameSystem
{
    public const string EnemyShot = "enemy shot", Rocket = "rocket", FlashBang = "flash-bang";

    readonly GameEngine engine;
    readonly CombatTally tally;
    int shots, rockets, flashes;
    double lastShotLine = double.NegativeInfinity;

    CombatMarkers(GameEngine engine)
    {
        this.engine = engine;
        tally = CombatTally.For(engine);
    }

    /// <summary>Registers the observer with <paramref name="engine"/>, after every system registered before it.</summary>
    public static CombatMarkers Attach(GameEngine engine)
    {
        var markers = new CombatMarkers(engine);
        engine.AddFrameSystem(markers);
        return markers;
    }

    public void Frame(float dt, float unscaledDt)
    {
        double now = engine.Time.UnscaledNow;
        if (tally.EnemyShots != shots)
        {
            // A new level's tally starts again from nought.
            if (tally.EnemyShots > shots && now - lastShotLine >= 1.0)
            {
                GameLog.Line(EnemyShot);
                lastShotLine = now;
            }
            shots = tally.EnemyShots;
        }
        if (tally.Rockets != rockets)
        {
            if (tally.Rockets > rockets) GameLog.Line(Rocket);
            rockets = tally.Rockets;
        }
        if (tally.FlashBangs != flashes)
        {
            if (tally.FlashBangs > flashes) GameLog.Line(FlashBang);
            flashes = tally.FlashBangs;
        }
    }
}
