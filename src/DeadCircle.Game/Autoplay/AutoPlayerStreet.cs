// The built-in player against the street gunmen (the role soldiers and the older scripted ones): it sees their two
// hit boxes ("EnemyHead", "EnemyBody") from its eye like any other man, fights the one nearest the crosshair through
// the fire button, and waits for a hider to come up again rather than walking on past him.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Navigation;
using DeadCircle.Engine.Physics;
using DeadCircle.Game.Enemies.Roles;
using DeadCircle.Game.Enemies.Scripted;

namespace DeadCircle.Game.Autoplay;

public sealed partial class AutoPlayer
{
    /// <summary>Seconds it keeps its sights on where a gunman last showed (a hider ducks for two or three).</summary>
    public float gunmanMemory = 4.5f;

    sealed class Gunman
    {
        public Component Soldier = null!;
        public Collider? Head, Body;
        public bool Dead => Soldier is EnemyBase b ? b.isDead : ((EnemyController)Soldier).isDead;
        public bool Awake => Soldier is EnemyBase b ? b.target != null : ((EnemyController)Soldier).target != null;
    }

    readonly List<Gunman> gunmen = new(16);
    readonly List<EnemyBase> roleScratch = new(16);
    readonly List<EnemyController> scriptedScratch = new(8);
    readonly List<Collider> gunmanColliders = new(8);
    Scene? gunmenScannedFor;
    Gunman? gunman;
    double gunmanSince, gunmanSeenAt = double.NegativeInfinity;
    Vector3 gunmanAim;
    float gunmanReaction;
    bool fightingGunman;

    void ResetStreet()
    {
        gunmenScannedFor = null;
        gunman = null;
        gunmen.Clear();
        fightingGunman = false;
        gunmanSeenAt = double.NegativeInfinity;
    }

    void ScanGunmen(Scene scene)
    {
        if (ReferenceEquals(scene, gunmenScannedFor)) return;
        gunmenScannedFor = scene;
        gunmen.Clear();
        roleScratch.Clear();
        scriptedScratch.Clear();
        scene.FindComponents(roleScratch, includeInactive: true);
        scene.FindComponents(scriptedScratch, includeInactive: true);
        foreach (var s in roleScratch) gunmen.Add(PartsOfGunman(s));
        foreach (var s in scriptedScratch) gunmen.Add(PartsOfGunman(s));
        roleScratch.Clear();
        scriptedScratch.Clear();
    }

    Gunman PartsOfGunman(Component s)
    {
        var g = new Gunman { Soldier = s };
        gunmanColliders.Clear();
        s.Owner.GetAllInChildren(gunmanColliders, includeInactive: true);
        foreach (var c in gunmanColliders)
        {
            if (c.IsTrigger) continue;
            if (c.Owner.Tag == "EnemyHead") g.Head ??= c;
            else if (c.Owner.Tag == "EnemyBody") g.Body ??= c;
        }
        gunmanColliders.Clear();
        return g;
    }

    /// <summary>The gunman fight of this frame, when no patrol soldier is being fought.</summary>
    Plan StreetWork(Plan plan, Vector3 eye, Vector3 forward, Vector3 position, double now)
    {
        fightingGunman = false;
        var scene = Engine.Scenes.Active;
        ScanGunmen(scene);
        if (gunmen.Count == 0 || target != null || shootingPipe) return plan;
        var world = Engine.Services.Get<PhysicsWorld>();
        // Who shows now: his chest first, else his head (the head first while head shots are owed).
        Gunman? pick = null;
        Vector3 pickAim = default;
        float best = float.MaxValue;
        foreach (var g in gunmen)
        {
            if (g.Dead || !g.Soldier.Owner.ActiveInHierarchy) continue;
            Vector3? aim = OwedGunmanHead(world, eye, g);
            if (aim == null && g.Body != null && GunmanInSight(world, eye, Centre(g.Body), g)) aim = Centre(g.Body);
            else if (aim == null && g.Head != null && GunmanInSight(world, eye, Centre(g.Head), g)) aim = Centre(g.Head);
            if (aim is not { } at) continue;
            float dist = Vector3.Distance(eye, at);
            if (dist > senses.ViewRange) continue;
            float angle = AimMath.Between(forward, at - eye);
            // Out of view only counts once he is awake and shooting: a player turns to the shots.
            if (angle > senses.ViewHalfAngle && !g.Awake) continue;
            float score = angle * 20f + dist + (g == gunman ? -8f : 0f);
            if (score < best) { best = score; pick = g; pickAim = at; }
        }
        if (pick != null)
        {
            if (pick != gunman) { gunman = pick; gunmanSince = now; gunmanReaction = Random.Range(reactionMin, reactionMax); }
            gunmanSeenAt = now;
            gunmanAim = pickAim;
        }
        else if (gunman != null && !gunman.Dead && now - gunmanSeenAt < gunmanMemory)
        {
            // Down behind his car: sights kept where he comes up, feet still.
            hands.ReleaseFire(now);
            return new Plan(gunmanAim, position, false);
        }
        else
        {
            gunman = null;
            return plan;
        }

        fightingGunman = true;
        float distance = Vector3.Distance(eye, gunmanAim);
        bool head = gunman!.Head != null && Vector3.DistanceSquared(gunmanAim, Centre(gunman.Head)) < 1e-4f;
        float radius = head ? headRadius : bodyRadius;
        float allowed = MathF.Atan2(radius * 1.5f, MathF.Max(distance, 0.5f));
        var (bullets, _) = Ammo();
        if (bullets == 0)
        {
            hands.ReleaseFire(now);
            if (Gun() is { ammo: <= 0 }) hands.SwitchFromEmptyGun(now);
            else hands.Reload(now);
        }
        else if (now - gunmanSince < gunmanReaction) hands.ReleaseFire(now);
        else
        {
            bool onTarget = AimMath.Between(forward, gunmanAim - eye) <= allowed
                && GunmanInSight(world, eye, eye + Vector3.Normalize(forward) * (distance + 0.5f), gunman);
            hands.Trigger(onTarget, head ? 0.08f : 0.25f, head ? 0.22f : 0.15f, now);
        }
        // Past where the gun still lands its rounds, and not under fire: closer, aiming all the way.
        bool closeIn = distance > EngageRange(head) && now - lastHurtAt > 2.0 && NavigationSystem.For(Engine).Grid != null;
        var moveTo = closeIn ? WalkTo(NavigationSystem.For(Engine), position, gunman.Soldier.Transform.Position, now) : position;
        if ((gc?.inputControl ?? gc?.input?.input) is { } controls) controls.zoomHold = distance > sightsRange && !closeIn;
        return new Plan(gunmanAim, moveTo, closeIn);
    }

    static Vector3 Centre(Collider c) => c.Transform.TransformPoint(c.Center);

    bool GunmanInSight(PhysicsWorld? world, Vector3 eye, Vector3 point, Gunman g)
    {
        if (world == null) return true;
        var dir = point - eye;
        if (dir.LengthSquared() < 1e-6f) return false;
        var end = point + Vector3.Normalize(dir) * 0.3f;
        if (!world.LineCast(eye, end, out var hit, Layers.All, QueryTriggers.Ignore, selfBody)) return false;
        var owner = hit.Collider()?.Owner;
        if (owner == null) return false;
        for (var t = owner.Transform; t != null; t = t.Parent)
            if (t == g.Soldier.Transform) return true;
        return false;
    }
}
