// The built-in player's grenades: thrown where the level owes grenade kills, or into a knot of soldiers who keep
// their heads down behind cover its rounds cannot pass but a lob drops over. It pitches the view for the throw's
// arc, holds the grenade control for the pull and lets go, the way a player does; never at its own feet.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Physics;
using DeadCircle.Game.Enemies.Patrol;
using DeadCircle.Game.Gameplay;
using DeadCircle.Game.Weapons;
using DeadCircle.Game.Weapons.Throwables;

namespace DeadCircle.Game.Autoplay;

public sealed partial class AutoPlayer
{
    /// <summary>Nearest point it throws at, metres: its own blast must not reach it.</summary>
    public float throwMinDistance = 8f;
    /// <summary>Metres around a point within which soldiers count as one group for a blast.</summary>
    public float groupRadius = 3f;

    /// <summary>Grenades it has thrown (the HUD's count goes down by the same).</summary>
    public int GrenadesThrown { get; private set; }

    /// <summary>The fire button stays up: a pull is on (a press would put the grenade away), or the men left are
    /// the grenade kills still owed and a round would spend one of them.</summary>
    internal bool HoldsFire => throwing || KillsKeptForGrenades() || KillsKeptForBarrels();

    readonly record struct Known(ShipEnemy Soldier, Vector3 At, double SeenAt, bool Covered);
    readonly List<Known> known = new(16);
    bool throwing, released;
    double throwStartedAt, releasedAt, nextThrowAt;
    int countAtPull;
    Vector3 throwAim, throwPoint, throwEye;

    const float SecondsRemembered = 4f;

    void ResetThrows()
    {
        known.Clear();
        throwing = released = false;
        nextThrowAt = double.NegativeInfinity;
    }

    /// <summary>Grenade kills the level still asks for.</summary>
    bool GrenadeKillsOwed()
    {
        var lc = gc?.level ?? LevelController.instance;
        return lc is { isKillWithGrenade: true } && lc.killedWithGrenade < lc.grenadeKillCount;
    }

    bool KillsKeptForGrenades()
    {
        var lc = gc?.level ?? LevelController.instance;
        if (gc == null || gc.GrenadeCount <= 0 || lc is not { isKillWithGrenade: true }) return false;
        int owed = lc.grenadeKillCount - lc.killedWithGrenade;
        return owed > 0 && lc.totalEnemiesCount - lc.killedEnemies <= owed;
    }

    Plan ThrowWork(Plan plan, Vector3 eye, Vector3 forward, Vector3 position, double now)
    {
        if (gc == null) return plan;
        if (throwing) return Throwing(plan, eye, position, now);
        // Without grenades nothing here plays a part.
        if (gc.GrenadeCount <= 0) return plan;
        Remember(now);
        if ( now < nextThrowAt || gc.IsBombCountingDown || gc.plantBomb is { IsPlanting: true }) return plan;
        if (gc.playerWeapons?.GrenadeInOrder(0) is not WeaponBehavior grenade) return plan;
        if (!PickThrowPoint(position, out var point)) return plan;
        if (!SolveThrow(grenade, eye, point, out var dir)) return plan;
        throwing = true;
        throwPoint = point;
        throwEye = eye;
        released = false;
        throwStartedAt = now;
        countAtPull = gc.GrenadeCount;
        throwAim = dir;
        hands.ReleaseFire(now);
        gc.selectBomb(1);
        return Throwing(plan, eye, position, now);
    }

    /// <summary>Standing still with the view on the arc: pulled, let go once the aim has settled, then waits for it
    /// to leave the hand.</summary>
    Plan Throwing(Plan plan, Vector3 eye, Vector3 position, double now)
    {
        var input = gc!.inputControl ?? gc.input?.input;
        if (input != null) input.zoomHold = false;
        var hold = new Plan(eye + throwAim * 10f, position, false);
        if (gc.GrenadeCount < countAtPull)
        {
            // It has left the hand: count it, and give the blast time before weighing another.
            GrenadesThrown++;
            throwing = false;
            nextThrowAt = now + 2.5;
            return hold;
        }
        var w = gc.playerWeapons?.GrenadeInOrder(0) as WeaponBehavior;
        if (!released)
        {
            // Still coming to a stop (or pushed): the arc is worked out again from where the eye is now.
            if (w != null && Vector3.Distance(eye, throwEye) > 0.1f)
            {
                throwEye = eye;
                if (SolveThrow(w, eye, throwPoint, out var again)) throwAim = again;
                hold = new Plan(eye + throwAim * 10f, position, false);
            }
            float error = camera == null ? 0f : AimMath.Between(camera.Transform.Forward, throwAim);
            bool pulled = w is { pullState: true } && now - w.pullStartTime >= w.pullTime;
            if ((pulled && error < 0.005f) || now - throwStartedAt > 4.0)
            {
                released = true;
                releasedAt = now;
                gc.releaseBomb();
            }
            return hold;
        }
        // Let go and nothing left the hand (the throw was refused or put away): give up on this one.
        if (now - releasedAt > 2.0)
        {
            throwing = false;
            nextThrowAt = now + 2.5;
        }
        return hold;
    }

    /// <summary>Where each soldier it saw last was, for a few seconds: a man who ducked is still behind his wall.</summary>
    void Remember(double now)
    {
        for (int i = known.Count - 1; i >= 0; i--)
            if (known[i].Soldier.Dead || known[i].Soldier.IsRemoved || now - known[i].SeenAt > SecondsRemembered) known.RemoveAt(i);
        var seen = senses.Seen;
        for (int i = 0; i < seen.Count; i++)
        {
            var s = seen[i];
            var k = new Known(s.Soldier, s.Soldier.Transform.Position, now, !s.BodyVisible);
            int at = -1;
            for (int j = 0; j < known.Count && at < 0; j++) if (known[j].Soldier == s.Soldier) at = j;
            if (at >= 0) known[at] = k;
            else known.Add(k);
        }
        // One no longer in view is behind something.
        for (int i = 0; i < known.Count; i++)
            if (known[i].SeenAt < now && !known[i].Covered) known[i] = known[i] with { Covered = true };
    }

    /// <summary>The middle of the best knot of soldiers to throw at: two or more with one of them in cover, or with
    /// grenade kills owed any one; never nearer than <see cref="throwMinDistance"/>.</summary>
    bool PickThrowPoint(Vector3 position, out Vector3 point)
    {
        point = default;
        bool owed = GrenadeKillsOwed();
        int bestCount = 0;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < known.Count; i++)
        {
            var centre = Vector3.Zero;
            int n = 0;
            bool covered = false;
            for (int j = 0; j < known.Count; j++)
            {
                if (Flat(known[j].At - known[i].At) > groupRadius * 2f) continue;
                centre += known[j].At;
                n++;
            }
            centre /= n;
            int inReach = 0;
            for (int j = 0; j < known.Count; j++)
            {
                if (Flat(known[j].At - centre) > groupRadius) continue;
                inReach++;
                covered |= known[j].Covered;
            }
            if (!(owed || (inReach >= 2 && covered))) continue;
            float d = Flat(centre - position);
            if (d < throwMinDistance || Flat(known[i].At - position) < throwMinDistance) continue;
            if (inReach < bestCount || (inReach == bestCount && d >= bestDistance)) continue;
            bestCount = inReach;
            bestDistance = d;
            point = centre;
        }
        return bestCount > 0;
    }

    /// <summary>
    /// The view direction whose throw goes off among the men at <paramref name="point"/>: worked out with the
    /// grenade's own flight (launch speed, gravity, air drag), the arc that comes down on them as the fuse runs out
    /// (one that lands early skids on past them, or into the wall in front of them) and meets nothing solid on the way.
    /// </summary>
    bool SolveThrow(WeaponBehavior grenade, Vector3 eye, Vector3 point, out Vector3 dir)
    {
        dir = default;
        var world = Engine.Services.Get<PhysicsWorld>();
        if (world == null) return false;
        var flat = point - eye;
        flat.Y = 0;
        float distance = flat.Length();
        if (distance < 1e-3f) return false;
        flat /= distance;
        float push = grenade.pullProjectileForce ? grenade.projectileForce + grenade.minimumProjForce : grenade.projectileForce;
        float speed = push / GrenadePrefab.Mass;
        float gravity = -world.Gravity.Y;
        float step = Time.FixedDeltaTime > 0 ? Time.FixedDeltaTime : 0.02f;
        float best = 1.5f;
        bool found = false;
        float friction = FrictionAt(world, point);
        for (int half = -20; half <= 120; half++)
        {
            float pitch = half * 0.5f * MathF.PI / 180f;
            var d = flat * MathF.Cos(pitch) + Vector3.UnitY * MathF.Sin(pitch);
            if (BlastPoint(eye, d, speed, gravity, step, point.Y, friction) is not { } blast) continue;
            float miss = Vector3.Distance(blast, point + Vector3.UnitY * 0.5f);
            if (miss >= best) continue;
            best = miss;
            dir = d;
            found = true;
        }
        return found && ArcIsClear(world, eye, dir, speed, gravity, step, point, point);
    }

    /// <summary>Seconds from the hand to the blast: the fuse, then the blast's own delay.</summary>
    static float BlastTime => GrenadeObject.FuseTime + ExplosiveObject.DefaultDamageDelay;

    /// <summary>Where a throw along <paramref name="dir"/> goes off over flat ground at <paramref name="floorY"/>
    /// with <paramref name="friction"/>: one that lands first runs on along the ground and slows.</summary>
    static Vector3? BlastPoint(Vector3 eye, Vector3 dir, float speed, float gravity, float step, float floorY, float friction)
    {
        var p = Launch(eye, dir);
        var v = dir * speed;
        float keep = MathF.Exp(-GrenadePrefab.Drag * step);
        bool down = false;
        for (float t = 0; t < BlastTime; t += step)
        {
            p += v * step;
            if (down)
            {
                float s = v.Length();
                if (s > 1e-4f) v *= MathF.Max(0f, s - friction * gravity * step) / s;
                continue;
            }
            v = v * keep - Vector3.UnitY * (gravity * step);
            if (v.Y < 0 && p.Y <= floorY + GrenadePrefab.Radius)
            {
                // the landing takes the fall and some of the run (a rolling start keeps at most five sevenths)
                down = true;
                var run = v with { Y = 0 };
                float s = run.Length();
                float left = MathF.Min(s * 5f / 7f, MathF.Max(0f, s - friction * -v.Y));
                v = s > 1e-4f ? run * (left / s) : Vector3.Zero;
                p.Y = floorY + GrenadePrefab.Radius;
            }
        }
        return p;
    }

    /// <summary>Friction a grenade meets on the ground at <paramref name="point"/>.</summary>
    static float FrictionAt(PhysicsWorld world, Vector3 point)
    {
        // the floor under the men, not the men: a cast that meets a body that moves looks again past it
        var from = point + Vector3.UnitY * 0.5f;
        PhysicsBody? skip = null;
        for (int i = 0; i < 4 && world.RayCast(from, -Vector3.UnitY, out var hit, 1.5f, Layers.All, QueryTriggers.Ignore, skip); i++)
        {
            if (!hit.Body.IsDynamic && !hit.Body.IsKinematic) return GrenadeObject.GroundFriction(GrenadePrefab.Friction, hit.Body.Friction);
            skip = hit.Body;
        }
        return GrenadeObject.GroundFriction(GrenadePrefab.Friction, GrenadePrefab.Friction);
    }

    /// <summary>Follows the arc with line casts: the first thing it meets must be where it was aimed (the floor there,
    /// a man of the group), not the wall before it; one still in the air when the fuse runs out must be over them.</summary>
    bool ArcIsClear(PhysicsWorld world, Vector3 eye, Vector3 dir, float speed, float gravity, float step, Vector3 aimAt, Vector3 group)
    {
        var p = Launch(eye, dir);
        var v = dir * speed;
        float keep = MathF.Exp(-GrenadePrefab.Drag * step);
        for (float t = 0; t < BlastTime; t += step * 3)
        {
            var next = p;
            for (int k = 0; k < 3; k++)
            {
                next += v * step;
                v = v * keep - Vector3.UnitY * (gravity * step);
            }
            if (world.LineCast(p, next, out var hit, Layers.All, QueryTriggers.Ignore, selfBody))
                return (Flat(hit.Point - aimAt) < 1.5f || Flat(hit.Point - group) < groupRadius) && MathF.Abs(hit.Point.Y - aimAt.Y) < 2f;
            p = next;
        }
        return Vector3.Distance(p, group) < 2f;
    }

    /// <summary>Where the grenade leaves the hand: a little ahead of the eye and under it.</summary>
    static Vector3 Launch(Vector3 eye, Vector3 dir) => eye + dir * 0.5f - Vector3.UnitY * 0.08f;
}
