// The engine's navigation service: holds the level's walkable grid and moves every agent once per frame.
using System.Numerics;
using DeadCircle.Engine.Physics;

namespace DeadCircle.Engine.Navigation;

public sealed class NavigationSystem : IFrameSystem
{
    readonly List<NavAgent> agents = [];
    NavPathfinder? pathfinder;

    /// <summary>The engine's navigation service, made and registered (service and frame system) on first use.</summary>
    public static NavigationSystem For(GameEngine engine)
    {
        var existing = engine.Services.Get<NavigationSystem>();
        if (existing != null) return existing;
        var system = new NavigationSystem();
        engine.Services.Set(system);
        engine.AddFrameSystem(system);
        return system;
    }

    /// <summary>The walkable grid of the loaded level; without one, agents walk straight lines.</summary>
    public NavGrid? Grid { get; private set; }
    internal NavPathfinder? Pathfinder => pathfinder;
    public IReadOnlyList<NavAgent> Agents => agents;

    /// <summary>Bakes the level inside the bounds from the physics world's static colliders and uses it.</summary>
    public NavGrid Bake(PhysicsWorld world, Vector3 min, Vector3 max, NavBakeSettings? settings = null)
    {
        var grid = NavGrid.Bake(world, min, max, settings);
        SetGrid(grid);
        return grid;
    }

    public void SetGrid(NavGrid? grid)
    {
        Grid = grid;
        pathfinder = grid == null ? null : new NavPathfinder(grid);
        foreach (var agent in agents) agent.OnGridChanged();
    }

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

    internal void Register(NavAgent agent)
    {
        if (!agents.Contains(agent)) agents.Add(agent);
    }

    internal void Unregister(NavAgent agent) => agents.Remove(agent);

    /// <summary>
    /// All agents steer from the same snapshot of positions, then all move, so the order they were added in does
    /// not change where they go.
    /// </summary>
    public void Frame(float dt, float unscaledDt)
    {
        if (dt <= 0) return;
        for (int i = 0; i < agents.Count; i++) agents[i].Plan(dt, agents, i);
        for (int i = 0; i < agents.Count; i++) agents[i].Advance(dt);
    }
}
