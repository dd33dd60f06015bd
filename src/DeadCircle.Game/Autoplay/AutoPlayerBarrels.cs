// The built-in player's barrels: where the level owes grenade kills, a red barrel or gas bottle with soldiers
// standing by it is a grenade that needs no throw. It puts rounds into the barrel from outside the blast, as a
// player would, instead of shooting the men beside it one by one and losing the kills the blast would have paid.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Physics;
using DeadCircle.Game.Weapons.Throwables;

namespace DeadCircle.Game.Autoplay;

public sealed partial class AutoPlayer
{
    /// <summary>Metres of margin kept outside a barrel's blast radius before it is shot.</summary>
    public float barrelSafety = 2f;
    /// <summary>Farthest barrel it shoots at, metres.</summary>
    public float barrelRange = 45f;

    // Learnt with the floor plan (a player sees the barrels standing about before the fight); blown ones drop out.
    readonly List<ExplosiveObject> barrels = new(16);
    readonly List<ExplosiveObject> barrelScratch = new(32);
    Scene? barrelsOf;
    ExplosiveObject? barrel;
    double barrelSince;

    /// <summary>The barrel it is shooting at, if any.</summary>
    public ExplosiveObject? Barrel => barrel;

    void ResetBarrels()
    {
        barrels.Clear();
        barrelsOf = null;
        barrel = null;
    }

    Plan BarrelWork(Plan plan, Vector3 eye, Vector3 forward, Vector3 position, double now)
    {
        if (gc == null || throwing || !GrenadeKillsOwed() || gc.IsBombCountingDown)
        {
            LetGoOfBarrel(now);
            return plan;
        }
        LearnBarrels();
        var world = Engine.Services.Get<PhysicsWorld>();
        var pick = PickBarrel(world, eye, position);
        if (pick == null)
        {
            LetGoOfBarrel(now);
            return plan;
        }
        if (pick != barrel)
        {
            barrel = pick;
            barrelSince = now;
            hands.ReleaseFire(now);
        }
        var aim = pick.BlastPosition;
        float distance = Vector3.Distance(eye, aim);
        var input = gc.inputControl ?? gc.input?.input;
        if (input != null) input.zoomHold = distance > sightsRange;
        float error = AimMath.Between(forward, aim - eye);
        float allowed = MathF.Atan2(0.18f, MathF.Max(distance, 0.5f));
        // A moment to bring the view round, and the round must meet the barrel, not the crate in front of it.
        bool onTarget = now - barrelSince > 0.15 && error <= allowed && Reaches(world, eye, forward, distance + 1f, pick);
        hands.Trigger(onTarget, 0.1f, 0.2f, now);
        return new Plan(aim, position, false);
    }

    void LetGoOfBarrel(double now)
    {
        if (barrel == null) return;
        barrel = null;
        hands.ReleaseFire(now);
    }

    void LearnBarrels()
    {
        var scene = Engine.Scenes.Active;
        if (ReferenceEquals(scene, barrelsOf)) return;
        barrelsOf = scene;
        barrels.Clear();
        barrelScratch.Clear();
        scene.FindComponents(barrelScratch);
        // Scenery only: a thrown grenade or a rocket carries its blast along with it.
        foreach (var e in barrelScratch)
            if (!e.flashBang && e.hurtsSoldiers && e.Get<GrenadeObject>() == null && e.Get<RigidBody>() == null) barrels.Add(e);
        barrelScratch.Clear();
    }

    /// <summary>The barrel in sight whose blast would kill the most soldiers it can see, with the player outside
    /// its reach; none when no barrel would kill anyone.</summary>
    ExplosiveObject? PickBarrel(PhysicsWorld? world, Vector3 eye, Vector3 position)
    {
        ExplosiveObject? best = null;
        int bestKills = 0;
        float bestDistance = float.MaxValue;
        var seen = senses.Seen;
        for (int i = 0; i < barrels.Count; i++)
        {
            var b = barrels[i];
            if (b.detonated || b.IsRemoved || !b.Owner.ActiveInHierarchy) continue;
            var at = b.BlastPosition;
            float mine = Flat(at - position);
            if (mine < b.radius + barrelSafety || mine > barrelRange) continue;
            int kills = 0;
            for (int j = 0; j < seen.Count; j++)
            {
                var s = seen[j].Soldier;
                if (s.Dead) continue;
                // The blast falls off to nothing at its radius: only a man close enough for it to finish him counts.
                float d = Vector3.Distance(s.Transform.Position + Vector3.UnitY * 0.9f, at);
                if (b.explosionDamage * (1f - d / b.radius) > s.TotalHelath * 1.15f) kills++;
            }
            if (kills == 0) continue;
            float seenFrom = Vector3.Distance(eye, at);
            if (!Reaches(world, eye, at - eye, seenFrom + 1f, b)) continue;
            if (kills < bestKills || (kills == bestKills && seenFrom >= bestDistance)) continue;
            best = b;
            bestKills = kills;
            bestDistance = seenFrom;
        }
        return best;
    }

    /// <summary>Whether a round along <paramref name="dir"/> meets the barrel first.</summary>
    bool Reaches(PhysicsWorld? world, Vector3 eye, Vector3 dir, float distance, ExplosiveObject b)
    {
        if (world == null) return true;
        if (!world.LineCast(eye, eye + Vector3.Normalize(dir) * distance, out var hit, Layers.All, QueryTriggers.Ignore, selfBody))
            return false;
        return hit.HitObject() == b.Owner;
    }
}
