// The walkable grid: floor heights per cell (up to a few floors per column), baked from a level's static geometry.
using System.Numerics;
using DeadCircle.Engine.Physics;

namespace DeadCircle.Engine.Navigation;

/// <summary>How a level is baked into a walkable grid; lengths in metres, angles in radians.</summary>
public sealed record NavBakeSettings
{
    public float CellSize { get; init; } = 0.5f;
    public float AgentRadius { get; init; } = 0.4f;
    public float AgentHeight { get; init; } = 1.8f;
    /// <summary>Highest ledge an agent walks up without a ramp.</summary>
    public float StepHeight { get; init; } = 0.4f;
    public float MaxSlope { get; init; } = 45f * MathF.PI / 180f;
    /// <summary>Layers that count as floor and obstacles.</summary>
    public int LayerMask { get; init; } = Layers.All;
}

public sealed class NavGrid
{
    /// <summary>Floors kept per column (ground, a room above, a roof...).</summary>
    public const int MaxLayers = 4;

    /// <summary>A 2 km square at the default half-metre cell; far beyond any level, and still a bake that ends.</summary>
    public const double MaxCells = 4000.0 * 4000.0;
    const float NoFloor = float.NaN;

    readonly float[] heights;   // per node: floor height, NaN when the node holds no floor

    public NavGrid(Vector3 origin, int width, int depth, NavBakeSettings settings)
    {
        if (width <= 0 || depth <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A grid needs at least one cell each way.");
        Origin = origin;
        Width = width;
        Depth = depth;
        Settings = settings;
        heights = new float[width * depth * MaxLayers];
        Array.Fill(heights, NoFloor);
        float rise = settings.CellSize * MathF.Tan(MathF.Min(settings.MaxSlope, 1.4f));
        MaxClimb = MathF.Max(settings.StepHeight, rise * 1.05f);
    }

    /// <summary>World position of the corner of cell (0, 0), at the lowest baked height.</summary>
    public Vector3 Origin { get; }
    public int Width { get; }
    public int Depth { get; }
    public NavBakeSettings Settings { get; }
    public float CellSize => Settings.CellSize;
    /// <summary>Largest height change between neighbouring cells that an agent walks.</summary>
    public float MaxClimb { get; }
    public int NodeCount => heights.Length;
    /// <summary>Top of the baked bounds: where the bake's downward rays start (plus the agent's height).</summary>
    public float BakeTop { get; internal set; }
    /// <summary>Raised each time floors are baked again in place; whatever planned on an older version plans again.</summary>
    public int Version { get; private set; }

    public int WalkableNodeCount
    {
        get
        {
            int n = 0;
            foreach (float h in heights)
                if (!float.IsNaN(h)) n++;
            return n;
        }
    }

    public bool InBounds(int x, int z) => (uint)x < (uint)Width && (uint)z < (uint)Depth;

    public int Node(int x, int z, int layer) => ((z * Width) + x) * MaxLayers + layer;

    public void Cell(int node, out int x, out int z)
    {
        int column = node / MaxLayers;
        x = column % Width;
        z = column / Width;
    }

    public bool IsWalkable(int node) => !float.IsNaN(heights[node]);

    public float Height(int node) => heights[node];

    public Vector3 NodePosition(int node)
    {
        Cell(node, out int x, out int z);
        return new Vector3(Origin.X + (x + 0.5f) * CellSize, heights[node], Origin.Z + (z + 0.5f) * CellSize);
    }

    public void SetFloor(int x, int z, int layer, float height) => heights[Node(x, z, layer)] = height;

    public void ClearFloor(int x, int z, int layer) => heights[Node(x, z, layer)] = NoFloor;

    public bool CellOf(Vector3 p, out int x, out int z)
    {
        x = (int)MathF.Floor((p.X - Origin.X) / CellSize);
        z = (int)MathF.Floor((p.Z - Origin.Z) / CellSize);
        return InBounds(x, z);
    }

    /// <summary>The floor node of a cell nearest in height to <paramref name="y"/> within the climb reach, or -1.</summary>
    public int FloorNear(int x, int z, float y, float reach)
    {
        if (!InBounds(x, z)) return -1;
        int best = -1;
        float bestDelta = reach;
        int first = Node(x, z, 0);
        for (int l = 0; l < MaxLayers; l++)
        {
            float h = heights[first + l];
            if (float.IsNaN(h)) continue;
            float d = MathF.Abs(h - y);
            if (d <= bestDelta)
            {
                bestDelta = d;
                best = first + l;
            }
        }
        return best;
    }

    /// <summary>The node under a world point: the floor of its cell nearest below-or-around its height.</summary>
    public int NodeAt(Vector3 p) => CellOf(p, out int x, out int z) ? FloorNear(x, z, p.Y, Settings.AgentHeight) : -1;

    /// <summary>Nearest walkable point within <paramref name="maxDistance"/> metres.</summary>
    public bool SampleNearest(Vector3 p, float maxDistance, out Vector3 result, out int node)
    {
        result = p;
        node = -1;
        if (CellOf(p, out int cx, out int cz))
        {
            // On a floor already: keep the point, only take the floor's height.
            node = FloorNear(cx, cz, p.Y, MathF.Min(maxDistance, Settings.AgentHeight));
            if (node >= 0)
            {
                result.Y = heights[node];
                return true;
            }
        }
        int rings = (int)MathF.Ceiling(maxDistance / CellSize) + 1;
        float best = maxDistance * maxDistance;
        for (int r = 0; r <= rings; r++)
        {
            // A ring's nearest point is about (r-1) cells away; once that is past the best, stop.
            float ringMin = MathF.Max(0, (r - 1) * CellSize);
            if (node >= 0 && ringMin * ringMin > best) break;
            for (int dz = -r; dz <= r; dz++)
            for (int dx = -r; dx <= r; dx++)
            {
                if (Math.Max(Math.Abs(dx), Math.Abs(dz)) != r) continue;
                int x = cx + dx, z = cz + dz;
                if (!InBounds(x, z)) continue;
                int first = Node(x, z, 0);
                for (int l = 0; l < MaxLayers; l++)
                {
                    if (float.IsNaN(heights[first + l])) continue;
                    var q = ClosestInCell(x, z, heights[first + l], p);
                    float d = Vector3.DistanceSquared(q, p);
                    if (d <= best)
                    {
                        best = d;
                        node = first + l;
                        result = q;
                    }
                }
            }
        }
        return node >= 0;
    }

    // Only the middle of a cell is sure to keep the agent's radius clear of walls beside it.
    Vector3 ClosestInCell(int x, int z, float h, Vector3 p)
    {
        float cx = Origin.X + (x + 0.5f) * CellSize, cz = Origin.Z + (z + 0.5f) * CellSize, q = CellSize * 0.25f;
        return new Vector3(Math.Clamp(p.X, cx - q, cx + q), h, Math.Clamp(p.Z, cz - q, cz + q));
    }

    /// <summary>Whether two nodes of neighbouring cells are joined (both floors, height change within reach).</summary>
    public bool Connected(int a, int b) =>
        !float.IsNaN(heights[a]) && !float.IsNaN(heights[b]) && MathF.Abs(heights[a] - heights[b]) <= MaxClimb;

    /// <summary>
    /// Bakes the floors inside <paramref name="min"/>–<paramref name="max"/> from the world's static and kinematic
    /// colliders (dynamic bodies and triggers are not floor). A floor is a surface no steeper than the slope limit with
    /// room for the agent's capsule, kept the agent's radius away from walls.
    /// </summary>
    public static NavGrid Bake(PhysicsWorld world, Vector3 min, Vector3 max, NavBakeSettings? settings = null)
    {
        settings ??= new NavBakeSettings();
        var grid = Bake(min, max, settings, out int width, out int depth);
        // Every column reads the world and writes only its own cells, so rows go to all cores while the caller
        // waits: nothing else touches the world meanwhile, and each worker queries through a filter of its own.
        // The grid is the same whatever the split.
        Parallel.For(0, depth, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount },
            () => new RowBaker(world, grid),
            (z, _, baker) => { baker.Row(z); return baker; },
            static _ => { });
        return grid;
    }

    /// <summary>
    /// Bakes again, in place, every cell whose samples can reach into <paramref name="lo"/>–<paramref name="hi"/>
    /// (the bounds of a piece just added to or taken from the world), with the same rules as a full bake: the grid
    /// ends up as a full bake of the world as it is now would make it. Raises <see cref="Version"/>.
    /// </summary>
    /// <paramref name="skip"/>: colliders the bake treats as absent (as a full bake would with them switched off).
    /// Returns the columns baked again, first and last (inclusive).
    public (int X0, int Z0, int X1, int Z1) Rebake(Rebaker rebaker, Vector3 lo, Vector3 hi, Func<PhysicsShape, bool>? skip = null)
    {
        if (!ReferenceEquals(rebaker.Grid, this)) throw new ArgumentException("The rebaker belongs to another grid.", nameof(rebaker));
        // A column's samples reach the agent's radius round it (the body check) and the radius again from the floor
        // (the support rays); a cell more covers the rounding at the edges.
        float reach = 2f * Settings.AgentRadius + 2f * CellSize;
        int x0 = Math.Max(0, (int)MathF.Floor((lo.X - reach - Origin.X) / CellSize));
        int z0 = Math.Max(0, (int)MathF.Floor((lo.Z - reach - Origin.Z) / CellSize));
        int x1 = Math.Min(Width - 1, (int)MathF.Floor((hi.X + reach - Origin.X) / CellSize));
        int z1 = Math.Min(Depth - 1, (int)MathF.Floor((hi.Z + reach - Origin.Z) / CellSize));
        rebaker.Baker.Filter.Skip = skip;
        try
        {
            for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
                rebaker.Baker.Column(x, z);
        }
        finally
        {
            rebaker.Baker.Filter.Skip = null;
        }
        Version++;
        return (x0, z0, x1, z1);
    }

    /// <summary>What an in-place bake of a grid needs, made with the grid so a bake during play allocates nothing.</summary>
    public sealed class Rebaker
    {
        internal Rebaker(PhysicsWorld world, NavGrid grid)
        {
            Grid = grid;
            World = world;
            Baker = new RowBaker(world, grid);
        }

        public NavGrid Grid { get; }
        public PhysicsWorld World { get; }
        internal RowBaker Baker { get; }
    }

    public Rebaker NewRebaker(PhysicsWorld world) => new(world, this);

    internal sealed class RowBaker(PhysicsWorld world, NavGrid grid)
    {
        readonly PhysicsWorld.QueryFilter filter = PhysicsWorld.NewQueryFilter();
        readonly RaycastHit[] hits = new RaycastHit[16];
        readonly NavBakeSettings settings = grid.Settings;

        public PhysicsWorld.QueryFilter Filter => filter;

        public void Row(int z)
        {
            for (int x = 0; x < grid.Width; x++) Column(x, z);
        }

        public void Column(int x, int z)
        {
            var min = grid.Origin;
            float top = grid.BakeTop + settings.AgentHeight;
            float cosSlope = MathF.Cos(settings.MaxSlope);
            float r = settings.AgentRadius;
            // Baked again in place, the column starts empty as in a new grid.
            for (int l = 0; l < MaxLayers; l++) grid.ClearFloor(x, z, l);
            var column = new Vector3(min.X + (x + 0.5f) * settings.CellSize, top, min.Z + (z + 0.5f) * settings.CellSize);
            int n = world.RayCastAll(filter, column, -Vector3.UnitY, hits, top - min.Y + 0.01f, settings.LayerMask,
                QueryTriggers.Ignore, null);
            int layer = 0;
            for (int i = 0; i < n && layer < MaxLayers; i++)
            {
                var hit = hits[i];
                if (hit.Body.IsDynamic || hit.Normal.Y < cosSlope) continue;
                var floor = hit.Point;
                // Room for the body above the step height: walls within the radius and ceilings both block.
                var p0 = floor + Vector3.UnitY * (r + settings.StepHeight);
                var p1 = floor + Vector3.UnitY * MathF.Max(settings.AgentHeight - r, r + settings.StepHeight);
                if (world.CheckCapsule(filter, p0, p1, r, settings.LayerMask, QueryTriggers.Ignore, null, staticOnly: true)) continue;
                // A floor buried in another solid (the ground under a crate) is not a floor.
                var above = floor + Vector3.UnitY * 0.05f;
                if (world.CheckCapsule(filter, above, above, 0.02f, settings.LayerMask, QueryTriggers.Ignore, null, staticOnly: true)) continue;
                if (!Supported(floor, r)) continue;
                grid.SetFloor(x, z, layer++, floor.Y);
            }
        }

        /// <summary>
        /// The ground must reach out to the agent's radius on every side, or meet a wall there; a drop closer than
        /// that (the top of a thin wall, a ledge) is not stood on.
        /// </summary>
        bool Supported(Vector3 floor, float radius)
        {
            Span<Vector3> offsets = [new(radius, 0, 0), new(-radius, 0, 0), new(0, 0, radius), new(0, 0, -radius)];
            foreach (var offset in offsets)
            {
                var from = floor + offset + Vector3.UnitY * settings.AgentHeight;
                if (!world.RayCast(filter, from, -Vector3.UnitY, out var hit, settings.AgentHeight + settings.StepHeight,
                        settings.LayerMask, QueryTriggers.Ignore, null))
                    return false;
                if (hit.Point.Y < floor.Y - settings.StepHeight) return false;
            }
            return true;
        }
    }

    /// <summary>The empty grid a bake of these bounds fills in.</summary>
    internal static NavGrid Bake(Vector3 min, Vector3 max, NavBakeSettings settings, out int width, out int depth)
    {
        if (!(settings.CellSize > 0)) throw new ArgumentOutOfRangeException(nameof(settings), "The cell size must be positive.");
        // Cell counts in double: a float cast to int past its range wraps to a negative size.
        double cellsX = Math.Ceiling(((double)max.X - min.X) / settings.CellSize);
        double cellsZ = Math.Ceiling(((double)max.Z - min.Z) / settings.CellSize);
        if (!double.IsFinite(cellsX) || !double.IsFinite(cellsZ) || !float.IsFinite(min.Y) || !float.IsFinite(max.Y)
            || Math.Max(1, cellsX) * Math.Max(1, cellsZ) > MaxCells)
            throw new ArgumentOutOfRangeException(nameof(max),
                $"The bounds {min} to {max} need more than {MaxCells} cells of {settings.CellSize} m.");
        width = (int)Math.Max(1, cellsX);
        depth = (int)Math.Max(1, cellsZ);
        return new NavGrid(min, width, depth, settings) { BakeTop = max.Y };
    }

    internal ReadOnlySpan<float> HeightsSpan => heights;

    internal void LoadHeights(ReadOnlySpan<float> from) => from.CopyTo(heights);
}
