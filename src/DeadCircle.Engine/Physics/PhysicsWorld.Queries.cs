// Ray, sphere, line and capsule casts and overlap tests; no allocation per call.
using System.Numerics;
using Jitter2.Collision;
using Jitter2.DataStructures;
using Jitter2.LinearMath;

namespace DeadCircle.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // The game's queries run one at a time on the main thread through this filter; a bake that queries from
    // worker threads gives each worker one of its own (the tree's own query stack is per thread).
    readonly QueryFilter main;
    ProxySink candidates => main.Candidates;

    /// <summary>The settings of one query in flight, and the delegates and candidate list that read them.</summary>
    internal sealed class QueryFilter
    {
        int mask;
        bool triggers;
        PhysicsBody? ignoreBody;
        public bool StaticOnly;
        /// <summary>Shapes a query of this filter passes through as if they were not there (kept until changed).</summary>
        public Func<PhysicsShape, bool>? Skip;
        public readonly DynamicTree.RayCastFilterPre RayPre;
        public readonly DynamicTree.RayCastFilterPost RayPost;
        public readonly DynamicTree.SweepCastFilterPre SweepPre;
        public readonly DynamicTree.SweepCastFilterPost SweepPost;
        public readonly ProxySink Candidates = new();

        public QueryFilter()
        {
            RayPre = proxy => Accepts(proxy);
            RayPost = static result => !(result.Lambda <= 0 && result.Normal.LengthSquared() < 1e-12f);
            SweepPre = proxy => Accepts(proxy);
            SweepPost = static result => result.Lambda > 0;
        }

        public bool Accepts(IDynamicTreeProxy proxy) => proxy is IOwnedShape o && Accepts(o.Owner);

        public bool Accepts(PhysicsShape s) =>
            s.Attached && (mask & (1 << s.Layer)) != 0 && (triggers || !s.IsTrigger) && s.Body != ignoreBody
            && (!StaticOnly || !s.Body.IsDynamic) && (Skip == null || !Skip(s));

        public QueryFilter Set(int layerMask, QueryTriggers queryTriggers, PhysicsBody? ignore)
        {
            mask = layerMask;
            triggers = queryTriggers == QueryTriggers.Collide;
            ignoreBody = ignore;
            StaticOnly = false;
            return this;
        }
    }

    /// <summary>A filter of its own for a thread that queries while the main thread waits (the grid bake).</summary>
    internal static QueryFilter NewQueryFilter() => new();

    static bool Direction(ref Vector3 direction)
    {
        float length = direction.Length();
        if (!(length > 1e-9f) || !float.IsFinite(length)) return false;
        direction /= length;
        return true;
    }

    static float Limit(float maxDistance) => float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;

    /// <summary>The nearest hit along a ray. A ray starting inside a collider does not hit that collider.</summary>
    public bool RayCast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.All, QueryTriggers triggers = QueryTriggers.Ignore, PhysicsBody? ignoreBody = null) =>
        RayCast(main, origin, direction, out hit, maxDistance, layerMask, triggers, ignoreBody);

    internal bool RayCast(QueryFilter filter, Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance,
        int layerMask, QueryTriggers triggers, PhysicsBody? ignoreBody)
    {
        hit = default;
        if (!Direction(ref direction) || !(maxDistance > 0)) return false;
        var q = filter.Set(layerMask, triggers, ignoreBody);
        if (!world.DynamicTree.RayCast(origin.ToJ(), direction.ToJ(), Limit(maxDistance), q.RayPre, q.RayPost,
                out var proxy, out var normal, out float lambda))
            return false;
        hit.Shape = ((IOwnedShape)proxy!).Owner;
        hit.Distance = lambda;
        hit.Point = origin + direction * lambda;
        hit.Normal = FaceCaster(normal.ToN(), direction);
        return true;
    }

    /// <summary>The nearest hit on the segment from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public bool LineCast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = Layers.All,
        QueryTriggers triggers = QueryTriggers.Ignore, PhysicsBody? ignoreBody = null)
    {
        var delta = end - start;
        float length = delta.Length();
        if (length <= 1e-9f)
        {
            hit = default;
            return false;
        }
        return RayCast(start, delta, out hit, length, layerMask, triggers, ignoreBody);
    }

    /// <summary>
    /// Every collider along a ray, nearest first, one hit per collider, written into <paramref name="results"/>.
    /// Returns how many were written; hits beyond the buffer are dropped from the far end.
    /// </summary>
    public int RayCastAll(Vector3 origin, Vector3 direction, Span<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.All, QueryTriggers triggers = QueryTriggers.Ignore, PhysicsBody? ignoreBody = null) =>
        RayCastAll(main, origin, direction, results, maxDistance, layerMask, triggers, ignoreBody);

    internal int RayCastAll(QueryFilter filter, Vector3 origin, Vector3 direction, Span<RaycastHit> results, float maxDistance,
        int layerMask, QueryTriggers triggers, PhysicsBody? ignoreBody)
    {
        if (results.Length == 0 || !Direction(ref direction) || !(maxDistance > 0)) return 0;
        var q = filter.Set(layerMask, triggers, ignoreBody);
        var o = origin.ToJ();
        var d = direction.ToJ();
        var sink = q.Candidates;
        sink.Clear();
        world.DynamicTree.Query(ref sink, o, d);
        int count = 0;
        for (int i = 0; i < sink.Count; i++)
        {
            if (sink[i] is not Jitter2.Collision.Shapes.RigidBodyShape part || part is not IOwnedShape owned) continue;
            var shape = owned.Owner;
            if (!q.Accepts(shape)) continue;
            if (!part.RayCast(o, d, out var normal, out float lambda)) continue;
            if (lambda > maxDistance || (lambda <= 0 && normal.LengthSquared() < 1e-12f)) continue;
            var hit = new RaycastHit
            {
                Shape = shape,
                Distance = lambda,
                Point = origin + direction * lambda,
                Normal = FaceCaster(normal.ToN(), direction),
            };
            count = InsertNearest(results, count, hit);
        }
        sink.Clear();
        return count;
    }

    static int InsertNearest(Span<RaycastHit> results, int count, in RaycastHit hit)
    {
        for (int i = 0; i < count; i++)
        {
            if (results[i].Shape != hit.Shape) continue;
            if (results[i].Distance <= hit.Distance) return count;
            for (int j = i; j < count - 1; j++) results[j] = results[j + 1];
            count--;
            break;
        }
        int at = count;
        while (at > 0 && results[at - 1].Distance > hit.Distance) at--;
        if (at >= results.Length) return count;
        int last = Math.Min(count, results.Length - 1);
        for (int j = last; j > at; j--) results[j] = results[j - 1];
        results[at] = hit;
        return Math.Min(count + 1, results.Length);
    }

    /// <summary>Sweeps a sphere; colliders it already overlaps at the start are not reported.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.All, QueryTriggers triggers = QueryTriggers.Ignore, PhysicsBody? ignoreBody = null)
    {
        hit = default;
        if (!(radius > 0)) return RayCast(origin, direction, out hit, maxDistance, layerMask, triggers, ignoreBody);
        if (!Direction(ref direction) || !(maxDistance > 0)) return false;
        var q = main.Set(layerMask, triggers, ignoreBody);
        if (!world.DynamicTree.SweepCastSphere(radius, origin.ToJ(), direction.ToJ(), Limit(maxDistance), q.SweepPre, q.SweepPost,
                out var proxy, out _, out var pointB, out var normal, out float lambda))
            return false;
        hit.Shape = ((IOwnedShape)proxy!).Owner;
        hit.Distance = lambda;
        hit.Point = pointB.ToN();
        hit.Normal = FaceCaster(normal.ToN(), direction);
        return true;
    }

    /// <summary>
    /// Sweeps an upright-or-tilted capsule from the segment <paramref name="point0"/>–<paramref name="point1"/>
    /// (the centres of its caps). Reports an overlap at the start as a hit at distance 0 with a zero normal.
    /// </summary>
    public bool CapsuleCast(Vector3 point0, Vector3 point1, float radius, Vector3 direction, out RaycastHit hit,
        float maxDistance, int layerMask = Layers.All, QueryTriggers triggers = QueryTriggers.Ignore, PhysicsBody? ignoreBody = null)
    {
        hit = default;
        if (!Direction(ref direction) || !(maxDistance > 0) || !(radius > 0)) return false;
        var q = main.Set(layerMask, triggers, ignoreBody);
        var axis = point1 - point0;
        float halfLength = axis.Length() * 0.5f;
        var orientation = halfLength > 1e-6f
            ? JQuaternion.CreateFromToRotation(JVector.UnitY, (axis / (2 * halfLength)).ToJ())
            : JQuaternion.Identity;
        var centre = ((point0 + point1) * 0.5f).ToJ();
        if (!world.DynamicTree.SweepCastCapsule(radius, halfLength, orientation, centre, direction.ToJ(), Limit(maxDistance),
                q.SweepPre, null, out var proxy, out _, out var pointB, out var normal, out float lambda))
            return false;
        hit.Shape = ((IOwnedShape)proxy!).Owner;
        hit.Distance = lambda;
        hit.Point = pointB.ToN();
        hit.Normal = lambda > 0 ? FaceCaster(normal.ToN(), direction) : Vector3.Zero;
        return true;
    }

    /// <summary>Every collider touching a sphere, each once, written into <paramref name="results"/>; returns the count.</summary>
    public int OverlapSphere(Vector3 centre, float radius, Span<PhysicsShape> results, int layerMask = Layers.All,
        QueryTriggers triggers = QueryTriggers.Ignore, PhysicsBody? ignoreBody = null)
    {
        if (results.Length == 0 || !(radius >= 0)) return 0;
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-4f));
        var c = centre.ToJ();
        var box = new JBoundingBox(c - new JVector(radius), c + new JVector(radius));
        return Overlap(main, ref sphere, JQuaternion.Identity, c, box, results, layerMask, triggers, ignoreBody, false);
    }

    /// <summary>Whether any collider touches the capsule between cap centres <paramref name="point0"/> and <paramref name="point1"/>.</summary>
    public bool CheckCapsule(Vector3 point0, Vector3 point1, float radius, int layerMask = Layers.All,
        QueryTriggers triggers = QueryTriggers.Ignore, PhysicsBody? ignoreBody = null) =>
        CheckCapsule(point0, point1, radius, layerMask, triggers, ignoreBody, staticOnly: false);

    /// <summary>As above; with <paramref name="staticOnly"/> dynamic bodies are not counted (baking the walkable grid).</summary>
    internal bool CheckCapsule(Vector3 point0, Vector3 point1, float radius, int layerMask, QueryTriggers triggers,
        PhysicsBody? ignoreBody, bool staticOnly) =>
        CheckCapsule(main, point0, point1, radius, layerMask, triggers, ignoreBody, staticOnly);

    internal bool CheckCapsule(QueryFilter filter, Vector3 point0, Vector3 point1, float radius, int layerMask,
        QueryTriggers triggers, PhysicsBody? ignoreBody, bool staticOnly)
    {
        var axis = point1 - point0;
        float halfLength = axis.Length() * 0.5f;
        var orientation = halfLength > 1e-6f
            ? JQuaternion.CreateFromToRotation(JVector.UnitY, (axis / (2 * halfLength)).ToJ())
            : JQuaternion.Identity;
        var capsule = SupportPrimitives.CreateCapsule(radius, halfLength);
        var c = ((point0 + point1) * 0.5f).ToJ();
        var min = Vector3.Min(point0, point1) - new Vector3(radius);
        var max = Vector3.Max(point0, point1) + new Vector3(radius);
        Span<PhysicsShape> one = [null!];
        return Overlap(filter, ref capsule, orientation, c, new JBoundingBox(min.ToJ(), max.ToJ()), one, layerMask, triggers, ignoreBody, staticOnly) > 0;
    }

    int Overlap<T>(QueryFilter filter, ref T support, in JQuaternion orientation, in JVector position, in JBoundingBox box,
        Span<PhysicsShape> results, int layerMask, QueryTriggers triggers, PhysicsBody? ignoreBody, bool staticOnly)
        where T : struct, ISupportMappable
    {
        var q = filter.Set(layerMask, triggers, ignoreBody);
        q.StaticOnly = staticOnly;
        var sink = q.Candidates;
        sink.Clear();
        world.DynamicTree.Query(ref sink, box);
        int count = 0;
        for (int i = 0; i < sink.Count && count < results.Length; i++)
        {
            if (sink[i] is not Jitter2.Collision.Shapes.RigidBodyShape part || part is not IOwnedShape owned) continue;
            var shape = owned.Owner;
            if (!q.Accepts(shape) || Contains(results[..count], shape)) continue;
            var body = shape.Body.J;
            if (!NarrowPhase.Overlap(support, part, orientation, body.Orientation, position, body.Position)) continue;
            results[count++] = shape;
        }
        sink.Clear();
        return count;
    }

    static bool Contains(ReadOnlySpan<PhysicsShape> shapes, PhysicsShape shape)
    {
        foreach (var s in shapes)
            if (s == shape) return true;
        return false;
    }

    static Vector3 FaceCaster(Vector3 normal, Vector3 direction)
    {
        if (normal.LengthSquared() < 1e-12f) return -direction;
        return Vector3.Dot(normal, direction) > 0 ? -normal : normal;
    }

    /// <summary>Room in the queries' candidate list for every part the world holds (see <see cref="ProxySink.Reserve"/>).</summary>
    internal void ReserveQueryRoom(int parts) => candidates.Reserve(parts);

    internal sealed class ProxySink : ISink<IDynamicTreeProxy>
    {
        IDynamicTreeProxy?[] items = new IDynamicTreeProxy?[64];

        public int Count { get; private set; }

        public IDynamicTreeProxy this[int index] => items[index]!;

        public void Add(in IDynamicTreeProxy item)
        {
            if (Count == items.Length) Array.Resize(ref items, items.Length * 2);
            items[Count++] = item;
        }

        public void Clear()
        {
            Array.Clear(items, 0, Count);
            Count = 0;
        }

        /// <summary>A query never collects more than the tree holds: room for that many means no growth in play.</summary>
        public void Reserve(int proxies)
        {
            if (items.Length < proxies) Array.Resize(ref items, (int)BitOperations.RoundUpToPowerOf2((uint)proxies));
        }
    }
}
