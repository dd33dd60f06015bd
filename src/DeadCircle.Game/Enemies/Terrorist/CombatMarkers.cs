// Log lines a window test can wait for when the terrorists' fire is on screen: "enemy shot" (at most one a second
// while they shoot), "rocket" for every rocket launched, "rocket in view" once a rocket in flight is in the player's
// picture (a launch seen at the muzzle is a rocket still in the tube) and "flash-bang" when a flash-bang dazes them.
// Counts are kept as the shots happen and looked at once a frame after everything else, so the fight plays the same
// with or without.
using DeadCircle.Engine;
using DeadCircle.Engine.Diagnostics;
using DeadCircle.Engine.Rendering;
using DeadCircle.Game.Enemies.Effects;

namespace DeadCircle.Game.Enemies.Terrorist;

/// <summary>What the terrorists of one engine have done so far.</summary>
public sealed class CombatTally
{
    public int EnemyShots, Rockets, FlashBangs;

    /// <summary>The rocket fired last, and how many have been fired from the pool (whoever fired them).</summary>
    public Rocket? Latest;
    public int Launches;

    public static CombatTally For(GameEngine engine)
    {
        var t = engine.Services.Get<CombatTally>();
        if (t == null) engine.Services.Set(t = new CombatTally());
        return t;
    }
}

public sealed class CombatMarkers : IFrameSystem
{
    public const string EnemyShot = "enemy shot", Rocket = "rocket", RocketInView = "rocket in view", FlashBang = "flash-bang";

    readonly GameEngine engine;
    readonly CombatTally tally;
    int shots, rockets, flashes, rocketSeen;
    Camera? camera;
    readonly List<Camera> cameras = new(4);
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
        if (tally.Launches < rocketSeen) rocketSeen = 0;
        if (tally.Launches != rocketSeen && tally.Latest is { IsRemoved: false, Flying: true } flying && View() is { } view
            && flying.InViewOf(view, engine.Input.ScreenSize))
        {
            GameLog.Line(RocketInView);
            rocketSeen = tally.Launches;
        }
        if (tally.FlashBangs != flashes)
        {
            if (tally.FlashBangs > flashes) GameLog.Line(FlashBang);
            flashes = tally.FlashBangs;
        }
    }

    // The camera the renderer draws from: the main one, else any enabled.
    Camera? View()
    {
        if (camera is { IsRemoved: false, Enabled: true, IsMain: true } kept && ReferenceEquals(kept.Owner.Scene, engine.Scenes.Active)) return kept;
        cameras.Clear();
        engine.Scenes.Active.FindComponents(cameras);
        engine.Scenes.Persistent.FindComponents(cameras);
        camera = null;
        foreach (var c in cameras)
        {
            if (!c.Enabled) continue;
            if (c.IsMain) { camera = c; break; }
            camera ??= c;
        }
        cameras.Clear();
        return camera;
    }
}
