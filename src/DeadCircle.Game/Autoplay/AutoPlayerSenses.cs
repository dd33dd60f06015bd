// What the autoplayer can know, as a player would: the soldiers it can see from its eye, and where they are.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Physics;
using DeadCircle.Game.Enemies.Patrol;

namespace DeadCircle.Game.Autoplay;

/// <summary>A soldier as the autoplayer sees it this frame.</summary>
public struct SeenSoldier
{
    public ShipEnemy Soldier;
    public Vector3 Body;        // world point at the chest, metres
    public Vector3 Head;        // world point at the head, metres
    public float Distance;      // from the eye, metres
    public float Angle;         // from the view direction, radians
    public bool HeadVisible;
    public bool BodyVisible;

    /// <summary>The part a round can reach: over a low wall only the head shows.</summary>
    public readonly Vector3 Exposed(bool preferHead) => HeadVisible && (preferHead || !BodyVisible) ? Head : Body;
}

public sealed class AutoPlayerSenses
{
    sealed class Parts
    {
        public Collider? Head, Body;

        public static Vector3? Centre(Collider? c) => c == null ? null : c.Transform.TransformPoint(c.Center);
    }

    readonly List<ShipEnemy> soldiers = new(64);
    readonly Dictionary<ShipEnemy, Parts> parts = new(64);
    readonly List<Collider> colliderScratch = new(16);
    readonly List<SeenSoldier> seen = new(16);
    double nextRefresh = double.NegativeInfinity;

    /// <summary>Half the horizontal field of view, radians.</summary>
    public float ViewHalfAngle { get; set; } = 50f * MathF.PI / 180f;

    /// <summary>Farthest a soldier is made out, metres (fog and screen size set it for a person).</summary>
    public float ViewRange { get; set; } = 120f;

    /// <summary>Walk it by index: it is read every frame, and an interface enumerator would allocate.</summary>
    public IReadOnlyList<SeenSoldier> Seen => seen;

    /// <summary>Living soldiers in the scene, seen or not (used only to know whether any remain to look for).</summary>
    public int LivingCount { get; private set; }

    Scene? preparedFor;

    /// <summary>Learns every soldier of the level, later waves too, where his head and chest are: done while the
    /// briefing is up, so the first sight of a man in play costs nothing.</summary>
    public void Prepare(Scene scene)
    {
        if (ReferenceEquals(scene, preparedFor)) return;
        preparedFor = scene;
        parts.Clear();
        soldiers.Clear();
        // What was in view belongs to the level left behind; kept through the next briefing, it kept that whole scene.
        seen.Clear();
        LivingCount = 0;
        scene.FindComponents(soldiers, includeInactive: true);
        parts.EnsureCapacity(soldiers.Count);
        foreach (var s in soldiers) PartsOf(s);
        soldiers.Clear();
        nextRefresh = double.NegativeInfinity;
    }

    /// <summary>Refreshes what is in view from <paramref name="eye"/> looking along <paramref name="forward"/>.
    /// <paramref name="self"/> is the player's own body, never an obstacle.</summary>
    public void Look(Scene scene, PhysicsWorld? world, Vector3 eye, Vector3 forward, PhysicsBody? self, double now)
    {
        if (now >= nextRefresh)
        {
            // Soldiers come in waves; a twice-a-second scan finds new ones as soon as a player would.
            soldiers.Clear();
            scene.FindComponents(soldiers);
            nextRefresh = now + 0.5;
        }
        seen.Clear();
        int living = 0;
        foreach (var s in soldiers)
        {
            if (s.IsRemoved || s.Dead || !s.IsActiveAndEnabled) continue;
            living++;
            var p = PartsOf(s);
            var body = Parts.Centre(p.Body) ?? s.Transform.Position + new Vector3(0, 1.2f, 0);
            var head = Parts.Centre(p.Head) ?? s.Transform.Position + new Vector3(0, 1.65f, 0);
            var toBody = body - eye;
            float dist = toBody.Length();
            if (dist > ViewRange || dist < 1e-3f) continue;
            float angle = AimMath.Between(forward, toBody);
            if (angle > ViewHalfAngle) continue;
            bool headVisible = Visible(world, eye, head, s, self);
            bool bodyVisible = Visible(world, eye, body, s, self);
            if (!headVisible && !bodyVisible) continue;
            seen.Add(new SeenSoldier
            {
                Soldier = s, Body = body, Head = head, Distance = dist, Angle = angle, HeadVisible = headVisible, BodyVisible = bodyVisible,
            });
        }
        LivingCount = living;
    }

    /// <summary>
    /// Whether a round fired from <paramref name="eye"/> along <paramref name="forward"/> reaches
    /// <paramref name="soldier"/> at <paramref name="distance"/> metres, rather than the wall, pipe or sandbag in front
    /// of him: what a player reads off the crosshair before he presses.
    /// </summary>
    public static bool ClearShot(PhysicsWorld? world, Vector3 eye, Vector3 forward, float distance, ShipEnemy soldier, PhysicsBody? self)
    {
        if (world == null) return true;
        var end = eye + Vector3.Normalize(forward) * (distance + 1.5f);
        if (!world.LineCast(eye, end, out var hit, Layers.All, QueryTriggers.Ignore, self)) return true;
        if (IsPartOf(hit, soldier)) return true;
        // Something else first: fine only if it is right at him (his own cover he stands up from, his weapon).
        return hit.Distance >= distance - 0.5f;
    }

    static bool IsPartOf(in RaycastHit hit, ShipEnemy soldier)
    {
        var owner = hit.Collider()?.Owner;
        if (owner == null) return false;
        return owner.Get<HitPoint>()?._Parent == soldier || owner.GetInParent<ShipEnemy>() == soldier;
    }

    static bool Visible(PhysicsWorld? world, Vector3 eye, Vector3 point, ShipEnemy soldier, PhysicsBody? self)
    {
        if (world == null) return true;
        if (!world.LineCast(eye, point, out var hit, Layers.All, QueryTriggers.Ignore, self)) return true;
        return IsPartOf(hit, soldier);
    }

    Parts PartsOf(ShipEnemy s)
    {
        if (parts.TryGetValue(s, out var p)) return p;
        p = new Parts();
        colliderScratch.Clear();
        s.Owner.GetAllInChildren(colliderScratch, includeInactive: true);
        // The hit zones may sit in a holder beside the soldier rather than under him.
        s.Get<SoldierHitZones>()?.Holder?.GetAllInChildren(colliderScratch, includeInactive: true);
        foreach (var c in colliderScratch)
        {
            if (c.IsTrigger) continue;
            if (c.Tag == "Head" && p.Head == null) p.Head = c;
            else if (c.Tag == "Body" && p.Body == null) p.Body = c;
        }
        colliderScratch.Clear();
        parts[s] = p;
        return p;
    }
}
