// What the autoplayer can know of the terrorists, as a player would: the ones in view from its eye, and which of
// their hit zones shows.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Physics;
using DeadCircle.Game.Enemies.Terrorist;

namespace DeadCircle.Game.Autoplay;

/// <summary>A terrorist as the autoplayer sees him this frame.</summary>
public struct SeenTerrorist
{
    public TerroristController Soldier;
    public Vector3 Body, Head;
    public float Distance, Angle;
    public bool HeadVisible, BodyVisible;
}

public sealed class AutoPlayerTerroristSenses
{
    sealed class Zones
    {
        public Collider? Head, Body;
    }

    readonly Dictionary<TerroristController, Zones> zones = new(64);
    readonly List<TerroristHitZone> zoneScratch = new(256);
    readonly List<SeenTerrorist> seen = new(16);
    Scene? preparedFor;

    public IReadOnlyList<SeenTerrorist> Seen => seen;

    /// <summary>Living terrorists in the scene, seen or not.</summary>
    public int LivingCount { get; private set; }

    /// <summary>Forgets the last level: its soldiers and scene must not outlive it through the built-in player.</summary>
    public void Forget()
    {
        preparedFor = null;
        zones.Clear();
        seen.Clear();
        LivingCount = 0;
    }

    /// <summary>Learns where every terrorist's head and chest zones are, while the briefing is up.</summary>
    public void Prepare(Scene scene)
    {
        if (ReferenceEquals(scene, preparedFor)) return;
        preparedFor = scene;
        zones.Clear();
        zoneScratch.Clear();
        scene.FindComponents(zoneScratch, includeInactive: true);
        foreach (var z in zoneScratch)
        {
            if (z.Soldier == null || z.Get<Collider>() is not { } c) continue;
            if (!zones.TryGetValue(z.Soldier, out var parts)) zones[z.Soldier] = parts = new Zones();
            if (z.Tag == "Head") parts.Head ??= c;
            else if (z.Tag == "Body") parts.Body ??= c;
        }
        zoneScratch.Clear();
    }

    public void Look(GameEngine engine, PhysicsWorld? world, Vector3 eye, Vector3 forward, float halfAngle, float range, PhysicsBody? self)
    {
        seen.Clear();
        var live = TerroristRoster.For(engine).Live;
        int living = 0;
        for (int i = 0; i < live.Count; i++)
        {
            var t = live[i];
            if (t.dead || t.IsRemoved || !t.IsActiveAndEnabled) continue;
            living++;
            zones.TryGetValue(t, out var z);
            var body = Centre(z?.Body) ?? t.Transform.Position + new Vector3(0, 1.2f, 0);
            var head = Centre(z?.Head) ?? t.Transform.Position + new Vector3(0, 1.65f, 0);
            var to = body - eye;
            float dist = to.Length();
            if (dist > range || dist < 1e-3f) continue;
            float angle = AimMath.Between(forward, to);
            if (angle > halfAngle) continue;
            bool headVisible = Visible(world, eye, head, t, self);
            bool bodyVisible = Visible(world, eye, body, t, self);
            if (!headVisible && !bodyVisible) continue;
            seen.Add(new SeenTerrorist { Soldier = t, Body = body, Head = head, Distance = dist, Angle = angle, HeadVisible = headVisible, BodyVisible = bodyVisible });
        }
        LivingCount = living;
    }

    static Vector3? Centre(Collider? c) => c == null ? null : c.Transform.TransformPoint(c.Center);

    static bool IsPartOf(in RaycastHit hit, TerroristController t)
    {
        var col = hit.Collider();
        return col != null && (col.Get<TerroristHitZone>()?.Soldier == t || t.IsOwn(col));
    }

    static bool Visible(PhysicsWorld? world, Vector3 eye, Vector3 point, TerroristController t, PhysicsBody? self)
    {
        if (world == null) return true;
        if (!world.LineCast(eye, point, out var hit, Layers.All, QueryTriggers.Ignore, self)) return true;
        return IsPartOf(hit, t);
    }

    /// <summary>Whether a round fired from <paramref name="eye"/> along <paramref name="dir"/> reaches the soldier at
    /// <paramref name="distance"/> rather than the cover in front of him.</summary>
    public static bool ClearShot(PhysicsWorld? world, Vector3 eye, Vector3 dir, float distance, TerroristController t, PhysicsBody? self)
    {
        if (world == null) return true;
        var end = eye + Vector3.Normalize(dir) * (distance + 1.5f);
        if (!world.LineCast(eye, end, out var hit, Layers.All, QueryTriggers.Ignore, self)) return true;
        if (IsPartOf(hit, t)) return true;
        return hit.Distance >= distance - 0.5f;
    }
}
