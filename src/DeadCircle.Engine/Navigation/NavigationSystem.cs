// The engine's navigation service: holds the level's walkable grid and moves every agent once per frame.
using System.Numerics;
using DeadCircle.Engine.Physics;

namespace DeadCircle.Engine.Navigation;

public sealed class NavigationSystem : IFrameSystem
{
    // Room for a level's walkers: a wave switched on in play registers its men without growing the list.
    readonly List<NavAgent> agents = new(64);
    readonly AgentBuckets buckets = new();
    NavPathfinder? pathfinder;
    NavGrid.Rebaker? rebaker;

    /// <summary>The engine's navigation service (registered with the others when the engine is built).</summary>
    public static NavigationSystem For(GameEngine engine) => EngineSystems.Require<NavigationSystem>(engine);

    /// <summary>Where baked grids are kept between starts; null bakes every time.</summary>
    public NavGridCache? Cache { get; set; }

    /// <summary>The walkable grid of the loaded level; without one, agents walk straight lines.</summary>
    public NavGrid? Grid { get; private set; }
    internal NavPathfinder? Pathfinder => pathfinder;

    /// <summary>Path searches and nodes expanded on the current grid (bench traces).</summary>
    public long PathSearches => pathfinder?.Searches ?? 0;
    public long PathNodesExpanded => pathfinder?.Expanded ?? 0;
    public IReadOnlyList<NavAgent> Agents => agents;

    /// <summary>Bakes the level inside the bounds from the physics world's static colliders and uses it.</summary>
    public NavGrid Bake(PhysicsWorld world, Vector3 min, Vector3 max, NavBakeSettings? settings = null)
    {
        var grid = Cache != null ? Cache.Bake(world, min, max, settings ?? new NavBakeSettings()) : NavGrid.Bake(world, min, max, settings);
        SetGrid(grid);
        rebaker = grid.NewRebaker(world);
        return grid;
    }

    public void SetGrid(NavGrid? grid)
    {
        replans.Clear();
        Grid = grid;
        rebaker = null;
        pathfinder = grid == null ? null : new NavPathfinder(grid);
        foreach (var agent in agents) agent.OnGridChanged();
    }

    /// <summary>
    /// Whether the current grid has the cells a bake of these bounds and settings makes, so a change inside them can
    /// be baked in place with <see cref="Rebake"/> instead of baking the whole level again. The height range may have
    /// shrunk (the lowest piece of a level blown away): the rays of the old range reach past the new one, where no
    /// collider of the bounds is left to meet.
    /// </summary>
    public bool CanRebake(PhysicsWorld world, Vector3 min, Vector3 max, NavBakeSettings settings) =>
        rebaker != null && Grid != null && rebaker.World == world && Grid.Origin.X == min.X && Grid.Origin.Z == min.Z
        && Grid.Origin.Y <= min.Y && Grid.BakeTop >= max.Y && Grid.Settings == settings && SameSize(Grid, min, max, settings);

    static bool SameSize(NavGrid grid, Vector3 min, Vector3 max, NavBakeSettings settings)
    {
        double cellsX = Math.Max(1, Math.Ceiling(((double)max.X - min.X) / settings.CellSize));
        double cellsZ = Math.Max(1, Math.Ceiling(((double)max.Z - min.Z) / settings.CellSize));
        return cellsX == grid.Width && cellsZ == grid.Depth;
    }

    /// <summary>
    /// Bakes again, in the current grid, the floors a piece with these bounds could touch (after it was taken out of
    /// the world or put in), then has every path planned on the old floors planned again, a few a frame from the next
    /// (<see cref="ReplansPerFrame"/>). Allocates nothing.
    /// <paramref name="skip"/>: colliders to bake as if they were not there.
    /// </summary>
    public void Rebake(Vector3 lo, Vector3 hi, Func<PhysicsShape, bool>? skip = null)
    {
        if (Grid == null || rebaker == null || pathfinder == null) throw new InvalidOperationException("No baked grid to bake again.");
        var (x0, z0, x1, z1) = Grid.Rebake(rebaker, lo, hi, skip);
        pathfinder.Rebuild(x0, z0, x1, z1);
        // A blast opens floor: the paths planned before it still run on floor that is there, so the
        // agents keep walking them and plan again a few a frame, rather than all in the frame after the blast.
        foreach (var agent in agents)
            if (agent.OnFloorsChanged() && !replans.Contains(agent)) replans.Add(agent);
    }

    /// <summary>Agents whose path was planned on floors since changed, planned again at most this many a frame.</summary>
    public int ReplansPerFrame { get; set; } = 2;

    // In the order the grid changed under them; kept with room so a blast adds to it without allocating.
    readonly List<NavAgent> replans = new(64);

    /// <summary>Nearest walkable point within <paramref name="maxDistance"/> metres (the point itself without a grid).</summary>
    public bool SampleNearest(Vector3 point, float maxDistance, out Vector3 result)
    {
        if (Grid == null)
        {
            result = point;
            return true;
        }
        return Grid.SampleNearest(point, maxDistance, out result, out _);
    }

    /// <summary>The corners of a path, start and end included, into <paramref name="corners"/>.</summary>
    public PathStatus CalculatePath(Vector3 start, Vector3 goal, List<Vector3> corners)
    {
        if (pathfinder == null)
        {
            corners.Clear();
            corners.Add(start);
            corners.Add(goal);
            return PathStatus.Complete;
        }
        return pathfinder.FindPath(start, goal, corners);
    }

    /// <summary>What <see cref="CalculatePath"/> would answer and where its path would end, without planning the
    /// path: for asking whether a place can be walked to.</summary>
    public PathStatus Reach(Vector3 start, Vector3 goal, out Vector3 end)
    {
        if (pathfinder == null)
        {
            end = goal;
            return PathStatus.Complete;
        }
        return pathfinder.Reach(start, goal, out end);
    }

    /// <summary>The connected area of a node of <see cref="Grid"/>: two floors with the same number are joined by a
    /// path. -1 for no floor, or no grid.</summary>
    public int AreaOf(int node) => pathfinder?.AreaOf(node) ?? -1;

    internal void Register(NavAgent agent)
    {
        if (!agents.Contains(agent)) agents.Add(agent);
    }

    internal void Unregister(NavAgent agent)
    {
        agents.Remove(agent);
        replans.Remove(agent);
    }

    /// <summary>
    /// All agents steer from the same snapshot of positions, then all move, so the order they were added in does
    /// not change where they go.
    /// </summary>
    public void Frame(float dt, float unscaledDt)
    {
        if (dt <= 0) return;
        buckets.Fill(agents);
        for (int n = 0; n < ReplansPerFrame && replans.Count > 0;)
        {
            var agent = replans[0];
            replans.RemoveAt(0);
            if (agent.ReplanOnNewFloors()) n++;
        }
        for (int i = 0; i < agents.Count; i++) agents[i].Plan(dt, agents, i, buckets);
        for (int i = 0; i < agents.Count; i++) agents[i].Advance(dt);
    }
}

/// <summary>Agents hashed into 2 m cells each frame, so avoidance looks only at agents close by.</summary>
internal sealed class AgentBuckets
{
    public const float CellSize = 2f;
    const int Size = 1024;                // hash buckets; collisions only cost a distance test
    readonly int[] head = new int[Size];
    int[] next = new int[256];

    public void Fill(List<NavAgent> agents)
    {
        Array.Fill(head, -1);
        if (next.Length < agents.Count) next = new int[Math.Max(agents.Count, next.Length * 2)];
        // Filled in reverse so each bucket lists its agents in add order.
        for (int i = agents.Count - 1; i >= 0; i--)
        {
            var p = agents[i].NextPosition;
            int b = Bucket(Cell(p.X), Cell(p.Z));
            next[i] = head[b];
            head[b] = i;
        }
    }

    public static int Cell(float v) => (int)MathF.Floor(v / CellSize);

    public static int Bucket(int x, int z) => (int)((uint)(x * 73856093 ^ z * 19349663) % Size);

    public int First(int bucket) => head[bucket];

    public int Next(int index) => next[index];
}
