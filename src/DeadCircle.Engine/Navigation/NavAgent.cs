// An agent that walks its object along paths on the walkable grid, with speed, acceleration, turning and avoidance.
using System.Numerics;
using DeadCircle.Engine.Physics;

namespace DeadCircle.Engine.Navigation;

public sealed class NavAgent : Component
{
    // Room for a long path from the start: a soldier's first chase in play must not grow it.
    readonly List<Vector3> corners = new(32);
    NavigationSystem? system;
    Vector3 position;
    Vector3 destination;
    Vector3 pathGoal;       // the destination the current path was searched for
    Vector3 velocity;
    Vector3 desired;
    int cornerIndex;
    bool hasPath;
    bool pending;
    bool stale;             // the path was planned on floors that have changed since
    int writtenVersion = -1;

    /// <summary>Top speed, metres per second.</summary>
    public float Speed { get; set; } = 3.5f;
    /// <summary>Metres per second squared, speeding up and braking.</summary>
    public float Acceleration { get; set; } = 8f;
    /// <summary>Turn rate, radians per second.</summary>
    public float AngularSpeed { get; set; } = 120f * MathF.PI / 180f;
    /// <summary>The agent stops this many metres short of its destination.</summary>
    public float StoppingDistance { get; set; }
    /// <summary>Slows down on the last leg so the agent does not overshoot.</summary>
    public bool AutoBraking { get; set; } = true;
    /// <summary>Metres; used by avoidance between agents.</summary>
    public float Radius { get; set; } = 0.4f;
    public bool Avoidance { get; set; } = true;
    /// <summary>Whether the agent writes its position (and facing) to the transform.</summary>
    public bool UpdatePosition { get; set; } = true;
    public bool UpdateRotation { get; set; } = true;

    /// <summary>Path following is paused; the agent brakes to a stop and keeps its path.</summary>
    public bool IsStopped { get; set; }
    public bool HasPath => hasPath;
    /// <summary>A destination was set and its path is computed on the next navigation frame.</summary>
    public bool PathPending => pending;
    public PathStatus PathStatus { get; private set; } = PathStatus.Invalid;
    public Vector3 Destination
    {
        get => destination;
        set => SetDestination(value);
    }

    /// <summary>The agent's simulated position (its transform's when it writes position).</summary>
    public Vector3 NextPosition => position;
    public Vector3 Velocity
    {
        get => velocity;
        set => velocity = value;
    }

    public Vector3 DesiredVelocity => desired;
    public IReadOnlyList<Vector3> Corners => corners;
    public Vector3 SteeringTarget => hasPath && cornerIndex < corners.Count ? corners[cornerIndex] : position;

    /// <summary>Metres left along the path; infinite when there is none yet.</summary>
    public float RemainingDistance
    {
        get
        {
            if (!hasPath) return float.PositiveInfinity;
            float total = Horizontal(corners[cornerIndex] - position).Length();
            for (int i = cornerIndex + 1; i < corners.Count; i++) total += Vector3.Distance(corners[i - 1], corners[i]);
            return total;
        }
    }

    public void Stop() => IsStopped = true;
    public void Resume() => IsStopped = false;

    /// <summary>Asks for a path to <paramref name="target"/>; false when the agent is not active on the grid.</summary>
    public bool SetDestination(Vector3 target)
    {
        destination = target;
        if (!IsActiveAndEnabled) return false;
        // A destination nudged within its cell keeps the path (and moves its end when it reaches the goal), so
        // chasing a target every frame costs no search.
        if (hasPath && !pending && SameCell(pathGoal, target))
        {
            if (PathStatus == PathStatus.Complete) corners[^1] = Snap(target);
            return true;
        }
        pending = true;
        return true;
    }

    public void ResetPath()
    {
        hasPath = false;
        pending = false;
        stale = false;
        corners.Clear();
        cornerIndex = 0;
        PathStatus = PathStatus.Invalid;
    }

    /// <summary>Moves the agent to the nearest walkable point at once, dropping its path.</summary>
    public bool Warp(Vector3 target)
    {
        system ??= NavigationSystem.For(Engine);
        bool ok = system.SampleNearest(target, 5f, out var snapped);
        position = ok ? snapped : target;
        velocity = Vector3.Zero;
        ResetPath();
        WriteTransform();
        return ok;
    }

    protected internal override void OnEnabled()
    {
        system = NavigationSystem.For(Engine);
        system.Register(this);
        Warp(Transform.Position);
    }

    protected internal override void OnDisabled()
    {
        system?.Unregister(this);
        ResetPath();
        velocity = Vector3.Zero;
        desired = Vector3.Zero;
    }

    /// <summary>The floors changed in the grid it walks: the path stays, marked for planning again. True if it
    /// had one to plan again.</summary>
    internal bool OnFloorsChanged()
    {
        stale = hasPath || pending;
        return stale;
    }

    /// <summary>Its turn to plan again on the changed floors: on the next navigation frame, if nothing planned it
    /// since. True if that costs a search.</summary>
    internal bool ReplanOnNewFloors()
    {
        if (!stale || !IsActiveAndEnabled) return false;
        stale = false;
        if (pending) return true;
        pending = true;
        return true;
    }

    internal void OnGridChanged()
    {
        var target = destination;
        bool had = hasPath || pending;
        Warp(position);
        if (had) SetDestination(target);
    }

    internal void Plan(float dt, List<NavAgent> all, int self, AgentBuckets buckets)
    {
        if ((writtenVersion != Transform.Version && UpdatePosition) || Driven) position = Transform.Position;
        if (pending) ComputePath();
        desired = Vector3.Zero;
        if (!hasPath || IsStopped) return;

        float reach = MathF.Max(0.25f, 2f * Speed * dt);
        while (cornerIndex < corners.Count - 1 && (Horizontal(corners[cornerIndex] - position).Length() <= reach || Overshot()))
            cornerIndex++;
        float remaining = RemainingDistance;
        if (remaining <= MathF.Max(StoppingDistance, 1e-3f)) return;

        var toCorner = Horizontal(corners[cornerIndex] - position);
        float distance = toCorner.Length();
        if (distance < 1e-5f) return;
        float speed = Speed;
        if (AutoBraking && cornerIndex == corners.Count - 1)
            speed = MathF.Min(speed, MathF.Sqrt(2f * MathF.Max(Acceleration, 0.01f) * MathF.Max(0, remaining - StoppingDistance)));
        desired = toCorner / distance * speed;
        if (Avoidance) desired = Avoid(desired, all, self, buckets);
    }

    /// <summary>
    /// Steers round agents ahead by passing them on the right (both sides of a meeting do the same, so they
    /// part instead of dithering) and pushes apart agents that already overlap.
    /// </summary>
    // Past the corner along the leg that led to it: turning back for it would only make the agent circle.
    bool Overshot()
    {
        if (cornerIndex == 0) return false;
        var corner = corners[cornerIndex];
        var leg = Horizontal(corner - corners[cornerIndex - 1]);
        return Vector3.Dot(Horizontal(position - corner), leg) > 0;
    }

    Vector3 Avoid(Vector3 want, List<NavAgent> all, int self, AgentBuckets buckets)
    {
        float speed = want.Length();
        if (speed < 1e-4f) return want;
        var forward = want / speed;
        var right = new Vector3(-forward.Z, 0, forward.X);
        float lookahead = MathF.Max(1f, Speed * 0.8f);
        var steer = Vector3.Zero;
        // Only the cells within reach; an agent from a far cell that shares a bucket is skipped by its cell.
        int cx = AgentBuckets.Cell(position.X), cz = AgentBuckets.Cell(position.Z);
        int span = (int)MathF.Ceiling((Radius + 0.6f + lookahead) / AgentBuckets.CellSize);
        for (int bz = cz - span; bz <= cz + span; bz++)
        for (int bx = cx - span; bx <= cx + span; bx++)
        for (int i = buckets.First(AgentBuckets.Bucket(bx, bz)); i >= 0; i = buckets.Next(i))
        {
            if (i == self) continue;
            var other = all[i];
            var cell = other.position;
            if (AgentBuckets.Cell(cell.X) != bx || AgentBuckets.Cell(cell.Z) != bz) continue;
            if (!other.Avoidance || !other.IsActiveAndEnabled) continue;
            float clear = Radius + other.Radius;
            var rel = Horizontal(other.position - position);
            float d = rel.Length();
            if (d > clear + lookahead) continue;
            if (d < clear + 0.1f)
            {
                var away = d > 1e-4f ? -rel / d : (self < i ? right : -right);
                steer += away * ((clear + 0.1f - d) / (clear + 0.1f)) * 2f * Speed;
            }
            float ahead = Vector3.Dot(rel, forward);
            if (ahead <= 0) continue;
            float lateral = Vector3.Dot(rel, right);
            if (MathF.Abs(lateral) >= clear + 0.2f) continue;
            float weight = 1f - MathF.Max(0, d - clear) / lookahead;
            // One ahead and to the right is passed on its left, one dead ahead or to the left on its right; two
            // agents meeting head on both keep right and part.
            float side = lateral > 0.05f ? -1f : 1f;
            steer += right * (side * weight * Speed);
        }
        if (steer == Vector3.Zero) return want;
        var result = want + steer;
        float len = result.Length();
        return len > Speed ? result / len * Speed : result;
    }

    internal void Advance(float dt)
    {
        var change = desired - velocity;
        float maxChange = Acceleration * dt;
        float len = change.Length();
        velocity = len <= maxChange || len < 1e-6f ? desired : velocity + change / len * maxChange;
        bool driven = Driven;
        if (!driven && velocity.LengthSquared() > 1e-10f) position = Constrain(position, position + velocity * dt);

        if (UpdateRotation && Horizontal(velocity).LengthSquared() > 0.01f && UpdatePosition)
        {
            var look = MathUtil.LookRotation(Vector3.Normalize(Horizontal(velocity)), Vector3.UnitY);
            Transform.Rotation = RotateTowards(Transform.Rotation, look, AngularSpeed * dt);
        }
        // A character body on the object walks the velocity in the next physics steps and moves the transform.
        if (!driven) WriteTransform();
    }

    bool Driven
    {
        get
        {
            var motor = Owner.Get<CharacterMotor>();
            return motor != null && motor.IsActiveAndEnabled;
        }
    }

    void ComputePath()
    {
        pending = false;
        stale = false;
        pathGoal = destination;
        PathStatus = system!.CalculatePath(position, destination, corners);
        hasPath = PathStatus != PathStatus.Invalid && corners.Count > 0;
        cornerIndex = corners.Count > 1 ? 1 : 0;
    }

    Vector3 Constrain(Vector3 from, Vector3 to)
    {
        var grid = system?.Grid;
        if (grid == null) return to;
        if (TryFloor(grid, from, to, out var p)) return p;
        // Blocked: slide along whichever axis stays on the floor.
        if (TryFloor(grid, from, new Vector3(to.X, from.Y, from.Z), out p))
        {
            velocity.Z = 0;
            return p;
        }
        if (TryFloor(grid, from, new Vector3(from.X, from.Y, to.Z), out p))
        {
            velocity.X = 0;
            return p;
        }
        velocity = Vector3.Zero;
        return from;
    }

    static bool TryFloor(NavGrid grid, Vector3 from, Vector3 to, out Vector3 result)
    {
        result = to;
        if (!grid.CellOf(to, out int x, out int z)) return false;
        int node = grid.FloorNear(x, z, from.Y, grid.MaxClimb);
        if (node < 0) return false;
        result.Y = grid.Height(node);
        return true;
    }

    bool SameCell(Vector3 a, Vector3 b)
    {
        var grid = system?.Grid;
        if (grid == null) return Vector3.DistanceSquared(a, b) < 0.01f;
        grid.CellOf(a, out int ax, out int az);
        grid.CellOf(b, out int bx, out int bz);
        return ax == bx && az == bz && MathF.Abs(a.Y - b.Y) < grid.MaxClimb;
    }

    Vector3 Snap(Vector3 p)
    {
        var grid = system?.Grid;
        if (grid == null) return p;
        int node = grid.NodeAt(p);
        if (node >= 0) p.Y = grid.Height(node);
        return p;
    }

    void WriteTransform()
    {
        if (!UpdatePosition) return;
        Transform.Position = position;
        writtenVersion = Transform.Version;
    }

    static Vector3 Horizontal(Vector3 v) => new(v.X, 0, v.Z);

    static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxRadians)
    {
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(from, to)), 1f);
        float angle = 2f * MathF.Acos(dot);
        if (angle <= maxRadians || angle < 1e-5f) return to;
        return Quaternion.Slerp(from, to, maxRadians / angle);
    }
}
