// Barrels and gas bottles as grenades: where the level owes blast kills, a round into a barrel with men beside it
// does what a thrown grenade would, and a player with none in his pocket (or one saving them) takes that shot.
// It sees the barrel as a player does, and only fires on one far enough off that its own blast cannot reach it.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Physics;
using DeadCircle.Game.Weapons.Throwables;

namespace DeadCircle.Game.Autoplay;

public sealed partial class AutoPlayer
{
    /// <summary>Part of a barrel's blast radius a man must stand inside before it is worth a round.</summary>
    public float barrelReach = 0.75f;

    readonly List<ExplosiveObject> barrels = new(8);
    readonly List<ExplosiveObject> barrelScratch = new(16);
    Scene? barrelsOf;
    ExplosiveObject? barrel;
    double barrelSince;

    void ScanBarrels(Scene scene)
    {
        if (ReferenceEquals(scene, barrelsOf)) return;
        barrelsOf = scene;
        barrels.Clear();
        barrelScratch.Clear();
        scene.FindComponents(barrelScratch, includeInactive: true);
        // the level's own scenery, not the thrown grenades waiting in the pool
        foreach (var e in barrelScratch)
            if (e.Owner.Get<GrenadeObject>() == null && !e.flashBang) barrels.Add(e);
        barrelScratch.Clear();
    }

    void ResetBarrels()
    {
        barrelsOf = null;
        barrels.Clear();
        barrel = null;
    }

    /// <summary>A barrel is in the sights and has the trigger.</summary>
    internal bool BarrelHeld => barrel != null;

    /// <summary>The man fought stands by a barrel while blast kills are owed: a round would waste a blast kill, so
    /// the rounds wait until the barrel is in sight (or he leaves it, or it stands too near to set off). Under fire
    /// a player shoots back.</summary>
    bool KeptForBarrel()
    {
        if (target == null || gc == null || !GrenadeKillsOwed() || Time.Now - lastHurtAt < 2.0) return false;
        var at = target.Transform.Position;
        var self = (gc.fpsPlayer ?? gc.mainPlayer)?.Position ?? at;
        for (int i = 0; i < barrels.Count; i++)
        {
            var e = barrels[i];
            if (!Standing(e)) continue;
            var b = e.BlastPosition;
            if (Flat(at - b) <= e.radius * barrelReach && Flat(self - b) >= e.radius + 2f) return true;
        }
        return false;
    }

    static bool Standing(ExplosiveObject e) => !e.detonated && e.Owner.ActiveInHierarchy;

    /// <summary>A barrel still standing: the blast kills owed can still be had without a grenade.</summary>
    bool BarrelsStanding()
    {
        for (int i = 0; i < barrels.Count; i++) if (Standing(barrels[i])) return true;
        return false;
    }

    Plan BarrelWork(Plan plan, Vector3 eye, Vector3 forward, Vector3 position, double now)
    {
        ScanBarrels(Engine.Scenes.Active);
        if (gc == null || throwing || barrels.Count == 0 || !GrenadeKillsOwed())
        {
            barrel = null;
            return plan;
        }
        // the throws keep the memory of men in view while grenades are in hand; without any, it is kept here
        if (gc.GrenadeCount <= 0) Remember(now);
        var world = Engine.Services.Get<PhysicsWorld>();
        var pick = PickBarrel(world, eye, position);
        if (pick != barrel) { barrel = pick; barrelSince = now; }
        if (barrel == null) return plan;
        var aim = barrel.BlastPosition;
        float distance = Vector3.Distance(eye, aim);
        var (bullets, _) = Ammo();
        if (bullets == 0)
        {
            hands.ReleaseFire(now);
            if (Gun() is { ammo: <= 0 }) hands.SwitchFromEmptyGun(now);
            else hands.Reload(now);
        }
        else if (now - barrelSince < reactionMax) hands.ReleaseFire(now);
        else
        {
            float allowed = MathF.Atan2(0.2f, MathF.Max(distance, 0.5f));
            bool onTarget = AimMath.Between(forward, aim - eye) <= allowed && BarrelInSight(world, eye, aim, barrel);
            hands.Trigger(onTarget, 0.1f, 0.2f, now, task: true);
        }
        if ((gc.inputControl ?? gc.input?.input) is { } controls) controls.zoomHold = distance > sightsRange;
        return new Plan(aim, position, false);
    }

    /// <summary>The standing barrel in view with the most remembered men inside its blast, out of reach of its own.</summary>
    ExplosiveObject? PickBarrel(PhysicsWorld? world, Vector3 eye, Vector3 position)
    {
        ExplosiveObject? best = null;
        int bestCount = 0;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < barrels.Count; i++)
        {
            var e = barrels[i];
            if (!Standing(e)) continue;
            var at = e.BlastPosition;
            if (Flat(at - position) < e.radius + 2f) continue;
            int men = 0;
            for (int j = 0; j < known.Count; j++)
                if (Flat(known[j].At - at) <= e.radius * barrelReach) men++;
            if (men == 0) continue;
            float d = Vector3.Distance(eye, at);
            if (d > senses.ViewRange || !BarrelInSight(world, eye, at, e)) continue;
            if (men < bestCount || (men == bestCount && d >= bestDistance)) continue;
            best = e;
            bestCount = men;
            bestDistance = d;
        }
        return best;
    }

    bool BarrelInSight(PhysicsWorld? world, Vector3 eye, Vector3 point, ExplosiveObject e)
    {
        if (world == null) return false;
        var dir = point - eye;
        if (dir.LengthSquared() < 1e-6f) return false;
        var end = point + Vector3.Normalize(dir) * 0.3f;
        if (!world.LineCast(eye, end, out var hit, Layers.All, QueryTriggers.Ignore, selfBody)) return false;
        return hit.Collider()?.Owner == e.Owner;
    }
}
