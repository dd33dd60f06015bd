// Cover: hurt and outnumbered in the open, a player does not just step back; he runs for the nearest spot none of
// the men he can see can see, holds it, and takes them one at a time as they come round the corner.
using System.Numerics;
using DeadCircle.Engine.Navigation;
using DeadCircle.Engine.Physics;
using DeadCircle.Game.Enemies.Patrol;

namespace DeadCircle.Game.Autoplay;

public sealed partial class AutoPlayer
{
    static readonly float[] CoverRings = [2.5f, 4.5f, 6.5f, 9f];
    const int CoverDirections = 16;
    /// <summary>Seconds it keeps a cover spot once there before going after the men again.</summary>
    public float coverHoldTime = 3.5f;
    /// <summary>Farthest walk to a cover spot, metres along the path: farther is no better than the open.</summary>
    public float coverMaxWalk = 12f;

    // Until when the spot is held: no walking toward far men or toward where one was last seen.
    double holdUntil = double.NegativeInfinity;

    bool HoldingCover(double now) => now < holdUntil;

    /// <summary>Sets the route to the nearest reachable spot hidden from every alerted soldier in view; false
    /// (and the route untouched) when there is none worth the walk.</summary>
    bool TakeCover(NavigationSystem nav, Vector3 position, double now)
    {
        var world = Engine.Services.Get<PhysicsWorld>();
        var grid = nav.Grid;
        if (world == null || grid == null) return false;
        var seen = senses.Seen;
        var threat = Vector3.Zero;
        int threats = 0;
        for (int i = 0; i < seen.Count; i++)
        {
            if (!seen[i].Soldier.Alerted) continue;
            threat += seen[i].Head;
            threats++;
        }
        if (threats == 0) return false;
        threat /= threats;
        var away = position - threat;
        away.Y = 0;
        float awayYaw = away.LengthSquared() > 1e-4f ? AimMath.Yaw(away) : 0f;
        foreach (float ring in CoverRings)
        {
            // Straight away from them first, then fanning out toward the flanks.
            for (int k = 0; k < CoverDirections; k++)
            {
                int step = (k + 1) / 2 * (k % 2 == 0 ? 1 : -1);
                float yaw = awayYaw + step * (2f * MathF.PI / CoverDirections);
                var candidate = position + new Vector3(-MathF.Sin(yaw), 0, -MathF.Cos(yaw)) * ring;
                int node = grid.NodeAt(candidate + new Vector3(0, 0.5f, 0));
                if (node < 0) continue;
                var spot = grid.NodePosition(node);
                if (!HiddenFromAll(world, spot)) continue;
                route.GoTo(nav, position, spot);
                if (!route.HasPath || PathLength(position) > coverMaxWalk) { route.Drop(); continue; }
                fallBackTo = spot;
                fallBackUntil = now + PathLength(position) / 4f + 0.5;
                holdUntil = fallBackUntil + coverHoldTime;
                return true;
            }
        }
        return false;
    }

    bool HiddenFromAll(PhysicsWorld world, Vector3 spot)
    {
        var seen = senses.Seen;
        var chest = spot + new Vector3(0, 1.2f, 0);
        var head = spot + new Vector3(0, 1.6f, 0);
        for (int i = 0; i < seen.Count; i++)
        {
            var s = seen[i];
            if (!s.Soldier.Alerted) continue;
            if (Sees(world, s.Head, chest, s.Soldier) || Sees(world, s.Head, head, s.Soldier)) return false;
        }
        return true;
    }

    // Whether a soldier's eye at from has a clear line to point: cast from just in front of his own head, and only
    // the level's pieces block it (another soldier in the way is no cover).
    bool Sees(PhysicsWorld world, Vector3 from, Vector3 point, ShipEnemy soldier)
    {
        var dir = point - from;
        float length = dir.Length();
        if (length < 0.5f) return true;
        dir /= length;
        var start = from + dir * 0.4f;
        if (!world.LineCast(start, point, out var hit, Layers.All, QueryTriggers.Ignore, selfBody)) return true;
        var owner = hit.Collider()?.Owner;
        return owner != null && (owner.Get<HitPoint>() != null || owner.GetInParent<ShipEnemy>() != null);
    }

    float PathLength(Vector3 from)
    {
        var corners = route.Corners;
        float length = 0;
        var previous = from;
        for (int i = route.CornerIndex; i < corners.Count; i++)
        {
            length += Vector3.Distance(previous, corners[i]);
            previous = corners[i];
        }
        return length;
    }
}
