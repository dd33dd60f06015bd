// The built-in player's barrels: where the level owes grenade kills, a fuel drum or gas bottle with a man standing
// next to it is a grenade it does not have to carry. It puts a round into the drum instead of the man, from farther
// off than the blast reaches, and keeps its last rounds off the men the drums can still take.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Physics;
using DeadCircle.Game.Weapons.Throwables;

namespace DeadCircle.Game.Autoplay;

public sealed partial class AutoPlayer
{
    /// <summary>Half the width of a drum, metres: the shot is taken once the aim is inside.</summary>
    public float barrelRadius = 0.22f;
    /// <summary>Farthest drum it shoots at, metres: past this a miss is likelier than a hit and only warns the man.</summary>
    public float barrelRange = 28f;

    readonly List<ExplosiveObject> barrels = new(8);
    readonly List<ExplosiveObject> explosivesScratch = new(32);
    SceneObject? barrelsScannedFor;
    bool shootingBarrel;

    void ResetBarrels()
    {
        barrels.Clear();
        barrelsScannedFor = null;
        shootingBarrel = false;
    }

    /// <summary>Drums of this level still standing (the grenades and rockets in flight are no scenery).</summary>
    void ScanBarrels()
    {
        var level = gc?.LevelObject;
        if (ReferenceEquals(level, barrelsScannedFor)) return;
        barrelsScannedFor = level;
        barrels.Clear();
        if (level == null) return;
        explosivesScratch.Clear();
        Engine.Scenes.Active.FindComponents(explosivesScratch);
        foreach (var e in explosivesScratch)
            if (!e.flashBang && e.Owner.ActiveInHierarchy && e.Owner.Name is "Barrel" or "GasBottle") barrels.Add(e);
    }

    /// <summary>A drum still standing has a man in its killing reach.</summary>
    bool BarrelCanStillKill()
    {
        for (int i = 0; i < barrels.Count; i++)
            if (!barrels[i].detonated && MenInReach(barrels[i]) > 0) return true;
        return false;
    }

    /// <summary>Men seen lately close enough to the drum for its blast to kill them.</summary>
    int MenInReach(ExplosiveObject drum)
    {
        int n = 0;
        var at = drum.BlastPosition;
        for (int i = 0; i < known.Count; i++)
        {
            var k = known[i];
            if (k.Soldier.Dead) continue;
            float reach = drum.radius * (1f - k.Soldier.TotalHelath / MathF.Max(drum.explosionDamage, 1f));
            if (reach > 0f && Flat(k.At - at) < reach * 0.85f) n++;
        }
        return n;
    }

    /// <summary>The fire button stays off the men while the drums can still take the grenade kills owed.</summary>
    bool KillsKeptForBarrels()
    {
        if (shootingBarrel || gc == null || gc.GrenadeCount > 0) return false;
        var lc = gc.level ?? Gameplay.LevelController.instance;
        if (lc is not { isKillWithGrenade: true }) return false;
        int owed = lc.grenadeKillCount - lc.killedWithGrenade;
        return owed > 0 && lc.totalEnemiesCount - lc.killedEnemies <= owed && BarrelCanStillKill();
    }

    Plan BarrelWork(Plan plan, Vector3 eye, Vector3 forward, Vector3 position, double now)
    {
        shootingBarrel = false;
        if (gc == null || throwing || !GrenadeKillsOwed()) return plan;
        ScanBarrels();
        if (barrels.Count == 0) return plan;
        if (gc.GrenadeCount <= 0) Remember(now);
        var world = Engine.Services.Get<PhysicsWorld>();
        ExplosiveObject? best = null;
        int bestMen = 0;
        float bestAngle = float.MaxValue;
        for (int i = 0; i < barrels.Count; i++)
        {
            var drum = barrels[i];
            if (drum.detonated) continue;
            var at = drum.BlastPosition;
            // Its own blast must not reach it.
            float away = Vector3.Distance(at, position);
            if (away < drum.radius + 1.5f || away > barrelRange) continue;
            int men = MenInReach(drum);
            if (men == 0 || !DrumInSight(world, eye, drum)) continue;
            float angle = AimMath.Between(forward, at - eye);
            if (men < bestMen || (men == bestMen && angle >= bestAngle)) continue;
            best = drum;
            bestMen = men;
            bestAngle = angle;
        }
        if (best == null) return plan;
        shootingBarrel = true;
        var aim = best.BlastPosition;
        float distance = Vector3.Distance(eye, aim);
        if ((gc.inputControl ?? gc.input?.input) is { } input) input.zoomHold = distance > SightsRangeOfGun;
        var (bullets, _) = Ammo();
        if (bullets == 0)
        {
            hands.ReleaseFire(now);
            hands.Reload(now);
            return new Plan(aim, position, false);
        }
        float allowed = MathF.Atan2(barrelRadius, MathF.Max(distance, 0.5f));
        bool onTarget = AimMath.Between(forward, aim - eye) <= allowed && DrumInSight(world, eye, best, eye + Vector3.Normalize(forward) * distance);
        hands.Trigger(onTarget, 0.1f, 0.2f, now);
        return new Plan(aim, position, false);
    }

    /// <summary>The first thing a round from the eye toward <paramref name="toward"/> (the drum's middle when not given)
    /// meets is the drum itself.</summary>
    bool DrumInSight(PhysicsWorld? world, Vector3 eye, ExplosiveObject drum, Vector3? toward = null)
    {
        if (world == null) return true;
        var point = toward ?? drum.BlastPosition;
        var dir = point - eye;
        if (dir.LengthSquared() < 1e-6f) return false;
        var end = point + Vector3.Normalize(dir) * 0.5f;
        if (!world.LineCast(eye, end, out var hit, Layers.All, QueryTriggers.Ignore, selfBody)) return false;
        return ReferenceEquals(hit.HitObject(), drum.Owner);
    }
}
