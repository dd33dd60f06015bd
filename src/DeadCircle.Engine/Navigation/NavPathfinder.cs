// Paths on the walkable grid: A* over 8-connected cells, then string pulling by line of sight.
using System.Numerics;

namespace DeadCircle.Engine.Navigation;

public enum PathStatus
{
    /// <summary>No path: the start is off the grid, or nothing reachable is nearer the goal.</summary>
    Invalid,
    /// <summary>Reaches the goal.</summary>
    Complete,
    /// <summary>The goal cannot be reached; the path ends at the reachable point nearest to it.</summary>
    Partial,
}

/// <summary>
/// One pathfinder per grid; its buffers are reused, so a query allocates nothing after the first. It reads the
/// grid's links when made: call <see cref="Rebuild"/> after changing floors.
/// </summary>
public sealed class NavPathfinder
{
    const float Diagonal = 1.41421356f;
    static readonly int[] Dx = [1, -1, 0, 0, 1, 1, -1, -1];
    static readonly int[] Dz = [0, 0, 1, -1, 1, -1, 1, -1];

    readonly NavGrid grid;
    readonly float[] cost;
    readonly int[] parent;
    readonly int[] stamp;       // node was reached in the query with this number
    readonly int[] closedStamp;
    int[] heapNodes;
    float[] heapKeys;
    readonly List<int> nodePath = new(1024);
    readonly int[] links;       // per node: bits 0-7 joined directions, then 2 bits per direction for the neighbour's floor
    readonly int[] region;      // per node: connected area number, -1 for no floor
    int[] regionNodes = [];     // nodes grouped by area, area a at regionStart[a] .. regionStart[a + 1]
    int[] regionStart = [];     // only the first area count + 1 entries are in use
    readonly List<int> regionStarts = [];
    readonly int[] columnX;
    readonly int[] columnZ;
    readonly int[] dirOffset = new int[8];
    int heapCount;
    int query;

    public NavPathfinder(NavGrid grid)
    {
        this.grid = grid;
        int n = grid.NodeCount;
        cost = new float[n];
        parent = new int[n];
        stamp = new int[n];
        closedStamp = new int[n];
        // A floor node goes on the heap once per cheaper way in, and only its at most 8 neighbours open one: room
        // for 8 per walkable node means a search never grows the heap in the middle of a fight.
        heapNodes = new int[Math.Max(64, Math.Max(n, 8 * grid.WalkableNodeCount + 1))];
        heapKeys = new float[heapNodes.Length];
        links = new int[n];
        region = new int[n];
        columnX = new int[grid.Width * grid.Depth];
        columnZ = new int[columnX.Length];
        for (int d = 0; d < 8; d++) dirOffset[d] = (Dz[d] * grid.Width + Dx[d]) * NavGrid.MaxLayers;
        Rebuild();
    }

    /// <summary>Re-reads which floors join which, after the grid's floors changed.</summary>
    public void Rebuild() => Rebuild(0, 0, grid.Width - 1, grid.Depth - 1);

    /// <summary>
    /// Re-reads which floors join which after only the columns <paramref name="x0"/>–<paramref name="x1"/> by
    /// <paramref name="z0"/>–<paramref name="z1"/> changed: their links and their neighbours' (a link reads the
    /// columns round it), then the connected areas of the whole grid. The same as <see cref="Rebuild()"/>.
    /// </summary>
    public void Rebuild(int x0, int z0, int x1, int z1)
    {
        ReadLinks(Math.Max(0, x0 - 1), Math.Max(0, z0 - 1), Math.Min(grid.Width - 1, x1 + 1), Math.Min(grid.Depth - 1, z1 + 1));
        LabelRegions();
    }

    void ReadLinks(int x0, int z0, int x1, int z1)
    {
        for (int z = z0; z <= z1; z++)
        for (int x = x0; x <= x1; x++)
        {
            int column = z * grid.Width + x;
            columnX[column] = x;
            columnZ[column] = z;
            for (int l = 0; l < NavGrid.MaxLayers; l++)
            {
                int node = grid.Node(x, z, l);
                int link = 0;
                if (grid.IsWalkable(node))
                {
                    float y = grid.Height(node);
                    for (int d = 0; d < 8; d++)
                    {
                        int next = grid.FloorNear(x + Dx[d], z + Dz[d], y, grid.MaxClimb);
                        if (next < 0) continue;
                        // No corner cutting: both side cells must be walkable at this height too.
                        if (d >= 4 && (grid.FloorNear(x + Dx[d], z, y, grid.MaxClimb) < 0 || grid.FloorNear(x, z + Dz[d], y, grid.MaxClimb) < 0)) continue;
                        link |= 1 << d;
                        link |= (next % NavGrid.MaxLayers) << (8 + 2 * d);
                    }
                }
                links[node] = link;
            }
        }
    }

    // Areas no path joins get different numbers, so a query for an unreachable goal need not search the whole area.
    void LabelRegions()
    {
        Array.Fill(region, -1);
        // Kept between rebuilds: floors baked again during play must not allocate.
        if (regionNodes.Length != region.Length) regionNodes = new int[region.Length];
        var queue = regionNodes;
        var starts = regionStarts;
        starts.Clear();
        int label = 0;
        int tail = 0;
        for (int seed = 0; seed < region.Length; seed++)
        {
            if (region[seed] >= 0 || !grid.IsWalkable(seed)) continue;
            starts.Add(tail);
            int head = tail;
            queue[tail++] = seed;
            region[seed] = label;
            while (head < tail)
            {
                int node = queue[head++];
                int link = links[node];
                int columnBase = node & ~(NavGrid.MaxLayers - 1);
                for (int d = 0; d < 8; d++)
                {
                    if ((link & (1 << d)) == 0) continue;
                    int next = columnBase + dirOffset[d] + ((link >> (8 + 2 * d)) & 3);
                    if (region[next] >= 0) continue;
                    region[next] = label;
                    queue[tail++] = next;
                }
            }
            label++;
        }
        starts.Add(tail);
        // Room to spare: a wall taken out of the level can leave a few more areas than before.
        if (regionStart.Length < starts.Count)
        {
            regionStart = new int[starts.Count * 2 + 16];
            starts.EnsureCapacity(regionStart.Length);
        }
        starts.CopyTo(regionStart);
    }

    /// <summary>The floor node in <paramref name="area"/> nearest to <paramref name="point"/>, searched in rings, or -1.</summary>
    int NearestInRegion(Vector3 point, int area)
    {
        int begin = regionStart[area], count = regionStart[area + 1] - begin;
        if (count <= 4096)
        {
            // A small area (a crate top, a closed room) is quicker to scan than to find by rings.
            int nearest = -1;
            float nearestD = float.MaxValue;
            for (int i = begin; i < begin + count; i++)
            {
                float d = Vector3.DistanceSquared(grid.NodePosition(regionNodes[i]), point);
                if (d < nearestD)
                {
                    nearestD = d;
                    nearest = regionNodes[i];
                }
            }
            return nearest;
        }
        grid.CellOf(point, out int cx, out int cz);
        cx = Math.Clamp(cx, 0, grid.Width - 1);
        cz = Math.Clamp(cz, 0, grid.Depth - 1);
        int best = -1;
        float bestD = float.MaxValue;
        int maxRing = Math.Max(grid.Width, grid.Depth);
        for (int r = 0; r <= maxRing; r++)
        {
            float ringMin = MathF.Max(0, (r - 1) * grid.CellSize);
            if (best >= 0 && ringMin * ringMin > bestD) break;
            for (int dz = -r; dz <= r; dz++)
            {
                int step = Math.Abs(dz) == r ? 1 : 2 * r;
                for (int dx = -r; dx <= r; dx += Math.Max(step, 1))
                {
                    int x = cx + dx, z = cz + dz;
                    if (!grid.InBounds(x, z)) continue;
                    int first = grid.Node(x, z, 0);
                    for (int l = 0; l < NavGrid.MaxLayers; l++)
                    {
                        if (region[first + l] != area) continue;
                        float d = Vector3.DistanceSquared(grid.NodePosition(first + l), point);
                        if (d < bestD)
                        {
                            bestD = d;
                            best = first + l;
                        }
                    }
                }
            }
        }
        return best;
    }

    public NavGrid Grid => grid;

    /// <summary>The connected area of a node (nodes of one area all reach each other), -1 for no floor.</summary>
    public int AreaOf(int node) => region[node];

    /// <summary>Nodes expanded by the last query (for tuning).</summary>
    public int LastExpanded { get; private set; }

    /// <summary>
    /// Weight on the distance estimate: 1 finds shortest grid paths; a little more searches far fewer cells for paths
    /// that string pulling makes all but as short.
    /// </summary>
    public float HeuristicWeight { get; set; } = 1.2f;


    /// <summary>
    /// Finds a path from <paramref name="start"/> to <paramref name="goal"/> and writes its corners, start and end
    /// included, into <paramref name="corners"/> (cleared first). Ends off the grid snap to the nearest floor within
    /// <paramref name="snapDistance"/> metres.
    /// </summary>
    public PathStatus FindPath(Vector3 start, Vector3 goal, List<Vector3> corners, float snapDistance = 2f)
    {
        corners.Clear();
        int from = grid.NodeAt(start);
        if (from < 0)
        {
            if (!grid.SampleNearest(start, snapDistance, out start, out from)) return PathStatus.Invalid;
        }
        else start.Y = grid.Height(from);
        int to = grid.NodeAt(goal);
        if (to < 0) grid.SampleNearest(goal, snapDistance, out goal, out to);
        else goal.Y = grid.Height(to);

        bool reachable = to >= 0 && region[to] == region[from];
        if (!reachable)
        {
            // Straight to the reachable floor nearest the goal instead of searching everything reachable.
            to = NearestInRegion(goal, region[from]);
            if (to < 0) to = from;
        }
        int reached = Search(from, to, goal);
        var status = reached == to && reachable ? PathStatus.Complete : PathStatus.Partial;
        nodePath.Clear();
        for (int n = reached; n != -1; n = parent[n]) nodePath.Add(n);
        nodePath.Reverse();

        corners.Add(start);
        var end = status == PathStatus.Complete ? goal : grid.NodePosition(reached);
        // Straight runs of the grid path need no test: only where it turns, and its end, can a corner be needed.
        int anchor = 0;
        var anchorPoint = start;
        int lastGood = 0;
        for (int i = 1; i < nodePath.Count; i++)
        {
            bool last = i == nodePath.Count - 1;
            if (!last && !Turns(i)) continue;
            var point = last ? end : grid.NodePosition(nodePath[i]);
            if (LineOfSight(anchorPoint, nodePath[anchor], point, nodePath[i]))
            {
                lastGood = i;
                continue;
            }
            if (lastGood == anchor) lastGood = PreviousVisible(anchor, anchorPoint, i);
            anchor = lastGood;
            anchorPoint = grid.NodePosition(nodePath[anchor]);
            corners.Add(anchorPoint);
            i = anchor;
        }
        if (Vector3.DistanceSquared(corners[^1], end) > 1e-8f || corners.Count == 1) corners.Add(end);
        return status;
    }

    /// <summary>
    /// What <see cref="FindPath"/> would answer, without the search: whether it would be complete, and where the
    /// path would end. Within one connected area a search always reaches its goal, so the areas decide it; this is
    /// the question "can I get there" without a path over half the level for it.
    /// </summary>
    public PathStatus Reach(Vector3 start, Vector3 goal, out Vector3 end, float snapDistance = 2f)
    {
        end = default;
        int from = grid.NodeAt(start);
        if (from < 0 && !grid.SampleNearest(start, snapDistance, out _, out from)) return PathStatus.Invalid;
        int to = grid.NodeAt(goal);
        if (to < 0) grid.SampleNearest(goal, snapDistance, out goal, out to);
        else goal.Y = grid.Height(to);
        if (to >= 0 && region[to] == region[from])
        {
            end = goal;
            return PathStatus.Complete;
        }
        to = NearestInRegion(goal, region[from]);
        end = grid.NodePosition(to < 0 ? from : to);
        return PathStatus.Partial;
    }

    bool Turns(int i)
    {
        int a = nodePath[i - 1], b = nodePath[i], c = nodePath[i + 1];
        return (b - a) != (c - b);
    }

    // The furthest node before <paramref name="limit"/> that the anchor sees (at least the one after it).
    int PreviousVisible(int anchor, Vector3 anchorPoint, int limit)
    {
        for (int j = limit - 1; j > anchor + 1; j--)
            if (LineOfSight(anchorPoint, nodePath[anchor], grid.NodePosition(nodePath[j]), nodePath[j])) return j;
        return anchor + 1;
    }

    /// <summary>Length of a corner list, metres.</summary>
    public static float Length(List<Vector3> corners)
    {
        float total = 0;
        for (int i = 1; i < corners.Count; i++) total += Vector3.Distance(corners[i - 1], corners[i]);
        return total;
    }

    /// <summary>Searches run since the pathfinder was made (bench traces).</summary>
    public long Searches { get; private set; }

    /// <summary>Nodes expanded over all searches (bench traces).</summary>
    public long Expanded => expandedBefore + LastExpanded;

    long expandedBefore;

    int Search(int from, int to, Vector3 goal)
    {
        if (++query == int.MaxValue)
        {
            Array.Clear(stamp);
            Array.Clear(closedStamp);
            query = 1;
        }
        heapCount = 0;
        expandedBefore += LastExpanded;
        LastExpanded = 0;
        Searches++;
        cost[from] = 0;
        parent[from] = -1;
        stamp[from] = query;
        grid.Cell(to >= 0 ? to : from, out int gx, out int gz);
        if (to < 0) grid.CellOf(goal, out gx, out gz);
        Push(from, Heuristic(from, gx, gz));
        int best = from;
        float bestH = Heuristic(from, gx, gz);
        while (heapCount > 0)
        {
            int node = Pop();
            if (closedStamp[node] == query) continue;
            closedStamp[node] = query;
            LastExpanded++;
            if (node == to) return node;
            float h = Heuristic(node, gx, gz);
            if (h < bestH)
            {
                bestH = h;
                best = node;
            }
            int link = links[node];
            if ((link & 0xFF) == 0) continue;
            float y = grid.Height(node);
            int columnBase = node & ~(NavGrid.MaxLayers - 1);
            for (int d = 0; d < 8; d++)
            {
                if ((link & (1 << d)) == 0) continue;
                int next = columnBase + dirOffset[d] + ((link >> (8 + 2 * d)) & 3);
                if (closedStamp[next] == query) continue;
                float step = (d >= 4 ? Diagonal : 1f) + MathF.Abs(grid.Height(next) - y) / grid.CellSize;
                float g = cost[node] + step;
                if (stamp[next] == query && g >= cost[next]) continue;
                stamp[next] = query;
                cost[next] = g;
                parent[next] = node;
                Push(next, g + Heuristic(next, gx, gz));
            }
        }
        return best;
    }

    // Octile distance, weighted (see HeuristicWeight).
    float Heuristic(int node, int gx, int gz)
    {
        int column = node / NavGrid.MaxLayers;
        int dx = Math.Abs(columnX[column] - gx), dz = Math.Abs(columnZ[column] - gz);
        return (Math.Max(dx, dz) + (Diagonal - 1f) * Math.Min(dx, dz)) * HeuristicWeight;
    }

    /// <summary>
    /// Whether an agent walks straight from <paramref name="a"/> to <paramref name="b"/>: every cell the segment
    /// (widened by a quarter cell each side) crosses has a floor joined to the last.
    /// </summary>
    public bool LineOfSight(Vector3 a, int nodeA, Vector3 b, int nodeB)
    {
        const float side = 0.25f;
        var d = new Vector2(b.X - a.X, b.Z - a.Z);
        float len = d.Length();
        if (len < 1e-6f) return true;
        var n = new Vector2(-d.Y, d.X) / len * (grid.CellSize * side);
        return Walk(a, nodeA, b, nodeB, Vector2.Zero) && Walk(a, nodeA, b, nodeB, n) && Walk(a, nodeA, b, nodeB, -n);
    }

    bool Walk(Vector3 a, int nodeA, Vector3 b, int nodeB, Vector2 offset)
    {
        float cs = grid.CellSize;
        float ax = (a.X + offset.X - grid.Origin.X) / cs, az = (a.Z + offset.Y - grid.Origin.Z) / cs;
        float bx = (b.X + offset.X - grid.Origin.X) / cs, bz = (b.Z + offset.Y - grid.Origin.Z) / cs;
        int x = (int)MathF.Floor(ax), z = (int)MathF.Floor(az);
        int ex = (int)MathF.Floor(bx), ez = (int)MathF.Floor(bz);
        float dx = bx - ax, dz = bz - az;
        int sx = Math.Sign(dx), sz = Math.Sign(dz);
        float tdx = sx != 0 ? MathF.Abs(1f / dx) : float.PositiveInfinity;
        float tdz = sz != 0 ? MathF.Abs(1f / dz) : float.PositiveInfinity;
        float tx = sx > 0 ? (x + 1 - ax) * tdx : sx < 0 ? (ax - x) * tdx : float.PositiveInfinity;
        float tz = sz > 0 ? (z + 1 - az) * tdz : sz < 0 ? (az - z) * tdz : float.PositiveInfinity;
        float y = grid.Height(nodeA);
        int node = grid.FloorNear(x, z, y, grid.MaxClimb);
        if (node < 0) return false;
        int guard = Math.Abs(ex - x) + Math.Abs(ez - z) + 2;
        while ((x != ex || z != ez) && guard-- > 0)
        {
            if (MathF.Abs(tx - tz) < 1e-6f)
            {
                // Through a corner: both cells beside it must be walkable.
                if (grid.FloorNear(x + sx, z, y, grid.MaxClimb) < 0 || grid.FloorNear(x, z + sz, y, grid.MaxClimb) < 0) return false;
                x += sx;
                z += sz;
                tx += tdx;
                tz += tdz;
            }
            else if (tx < tz)
            {
                x += sx;
                tx += tdx;
            }
            else
            {
                z += sz;
                tz += tdz;
            }
            node = grid.FloorNear(x, z, y, grid.MaxClimb);
            if (node < 0) return false;
            y = grid.Height(node);
        }
        return offset != Vector2.Zero || node == nodeB || grid.FloorNear(ex, ez, y, grid.MaxClimb) >= 0;
    }

    void Push(int node, float key)
    {
        if (heapCount == heapNodes.Length)
        {
            Array.Resize(ref heapNodes, heapNodes.Length * 2);
            Array.Resize(ref heapKeys, heapKeys.Length * 2);
        }
        int i = heapCount++;
        while (i > 0)
        {
            int up = (i - 1) >> 1;
            if (heapKeys[up] <= key) break;
            heapNodes[i] = heapNodes[up];
            heapKeys[i] = heapKeys[up];
            i = up;
        }
        heapNodes[i] = node;
        heapKeys[i] = key;
    }

    int Pop()
    {
        int top = heapNodes[0];
        int last = --heapCount;
        if (last == 0) return top;
        int node = heapNodes[last];
        float key = heapKeys[last];
        int i = 0;
        while (true)
        {
            int child = 2 * i + 1;
            if (child >= last) break;
            if (child + 1 < last && heapKeys[child + 1] < heapKeys[child]) child++;
            if (heapKeys[child] >= key) break;
            heapNodes[i] = heapNodes[child];
            heapKeys[i] = heapKeys[child];
            i = child;
        }
        heapNodes[i] = node;
        heapKeys[i] = key;
        return top;
    }
}
