// Where the autoplayer walks: a path on the level's walkable grid to the next place it has not looked at yet.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Navigation;

namespace DeadCircle.Game.Autoplay;

public sealed class AutoPlayerRoute
{
    readonly List<Vector3> places = new(256);
    readonly List<bool> visited = new(256);
    readonly List<Vector3> corners = new(64);
    NavGrid? builtFor;
    int builtVersion;
    int corner;
    int goal = -1;
    Vector3 goalPoint;
    bool hasGoalPoint;

    /// <summary>Metres between the places the level is combed by.</summary>
    public float Spacing { get; set; } = 7f;

    /// <summary>A place counts as looked at once the player has been this close, metres.</summary>
    public float ReachRadius { get; set; } = 3f;

    public IReadOnlyList<Vector3> Places => places;
    public int Unvisited { get { int n = 0; foreach (var v in visited) if (!v) n++; return n; } }
    public IReadOnlyList<Vector3> Corners => corners;
    public int CornerIndex => corner;
    public bool HasPath => corner < corners.Count;

    /// <summary>Where the level's buildings and cover stand (the middle of what a player sees of the layout);
    /// nearer places are combed first, so the walk heads into the action rather than round the empty outskirts.</summary>
    public Vector3? Focus { get; set; }

    /// <summary>
    /// Samples the navigation's grid into places to visit: per <see cref="Spacing"/> square, every floor of it that
    /// the player can walk to from <paramref name="start"/> (roofs reached by a ramp count; a roof with no way up does
    /// not).
    /// </summary>
    public void Build(NavigationSystem nav, Vector3 start)
    {
        var grid = nav.Grid;
        builtFor = grid;
        builtVersion = grid?.Version ?? 0;
        places.Clear();
        visited.Clear();
        corners.Clear();
        corner = 0;
        goal = -1;
        hasGoalPoint = false;
        if (grid == null) return;
        int from = grid.NodeAt(start);
        if (from < 0 && !grid.SampleNearest(start, 3f, out _, out from)) return;
        // What the player can walk to is the start's connected area, which the navigation keeps up to date with the
        // grid: no flood of the level's grid of our own, which cost a frame its time again after every blast.
        int area = nav.AreaOf(from);
        if (area < 0) return;
        int step = Math.Max(1, (int)MathF.Round(Spacing / grid.CellSize));
        Span<bool> taken = stackalloc bool[NavGrid.MaxLayers];
        for (int z0 = 0; z0 < grid.Depth; z0 += step)
        for (int x0 = 0; x0 < grid.Width; x0 += step)
        {
            // One place per floor height in the square, as near its middle as there is floor.
            taken.Clear();
            int cx = x0 + step / 2, cz = z0 + step / 2;
            for (int ring = 0; ring <= step / 2 + 1; ring++)
            for (int dz = -ring; dz <= ring; dz++)
            for (int dx = -ring; dx <= ring; dx++)
            {
                if (Math.Max(Math.Abs(dx), Math.Abs(dz)) != ring) continue;
                int x = cx + dx, z = cz + dz;
                if (x < x0 || z < z0 || x >= x0 + step || z >= z0 + step || !grid.InBounds(x, z)) continue;
                for (int l = 0; l < NavGrid.MaxLayers; l++)
                {
                    int n = grid.Node(x, z, l);
                    if (taken[l] || nav.AreaOf(n) != area) continue;
                    taken[l] = true;
                    places.Add(grid.NodePosition(n));
                    visited.Add(false);
                }
            }
        }
        MarkNear(start);
    }

    public bool IsBuiltFor(NavGrid? grid) =>
        ReferenceEquals(builtFor, grid) && (grid == null || (places.Count > 0 && grid.Version == builtVersion));

    public void MarkNear(Vector3 position)
    {
        float r2 = ReachRadius * ReachRadius;
        for (int i = 0; i < places.Count; i++)
            if (!visited[i] && FlatDistanceSquared(places[i], position) <= r2) visited[i] = true;
    }

    /// <summary>Heads for a given point (a soldier last seen there, say) instead of the next unvisited place.</summary>
    public void GoTo(NavigationSystem nav, Vector3 from, Vector3 point)
    {
        goal = -1;
        goalPoint = point;
        hasGoalPoint = true;
        Plan(nav, from, point);
    }

    /// <summary>Gives up the current goal (it cannot be reached, or something came up).</summary>
    public void Drop()
    {
        if (goal >= 0) visited[goal] = true;
        goal = -1;
        hasGoalPoint = false;
        corners.Clear();
        corner = 0;
    }

    /// <summary>The point to walk toward this frame; false when there is nowhere left to go.</summary>
    public bool Steer(NavigationSystem nav, Vector3 position, out Vector3 target)
    {
        MarkNear(position);
        if (hasGoalPoint && FlatDistanceSquared(goalPoint, position) < 1.5f * 1.5f) Drop();
        if (goal >= 0 && visited[goal]) { goal = -1; corners.Clear(); corner = 0; }
        if (!hasGoalPoint && goal < 0 && !PickNext(nav, position))
        {
            target = position;
            return false;
        }
        while (corner < corners.Count && FlatDistanceSquared(corners[corner], position) < 0.6f * 0.6f) corner++;
        if (corner >= corners.Count)
        {
            Drop();
            target = position;
            return false;
        }
        target = corners[corner];
        return true;
    }

    bool PickNext(NavigationSystem nav, Vector3 position)
    {
        for (int attempt = 0; attempt < 4; attempt++)
        {
            int best = -1;
            float bestD = float.MaxValue;
            for (int i = 0; i < places.Count; i++)
            {
                if (visited[i]) continue;
                float d = MathF.Sqrt(FlatDistanceSquared(places[i], position)) + MathF.Abs(places[i].Y - position.Y) * 2f;
                if (Focus is { } f) d += 0.6f * MathF.Sqrt(FlatDistanceSquared(places[i], f));
                if (d < bestD) { bestD = d; best = i; }
            }
            if (best < 0)
            {
                // Everything looked at: comb the level again, soldiers move.
                if (places.Count == 0) return false;
                for (int i = 0; i < visited.Count; i++) visited[i] = false;
                MarkNear(position);
                continue;
            }
            if (Plan(nav, position, places[best]))
            {
                goal = best;
                return true;
            }
            visited[best] = true;
        }
        return false;
    }

    bool Plan(NavigationSystem nav, Vector3 from, Vector3 to)
    {
        var status = nav.CalculatePath(from, to, corners);
        corner = corners.Count > 1 ? 1 : corners.Count;
        if (status == PathStatus.Invalid || corners.Count < 2) { corners.Clear(); corner = 0; return false; }
        // A partial path that ends far from the place means it is walled off; it does not count as a way there.
        if (status == PathStatus.Partial && FlatDistanceSquared(corners[^1], to) > ReachRadius * ReachRadius)
        {
            corners.Clear();
            corner = 0;
            return false;
        }
        return true;
    }

    static float FlatDistanceSquared(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return dx * dx + dz * dz;
    }
}
