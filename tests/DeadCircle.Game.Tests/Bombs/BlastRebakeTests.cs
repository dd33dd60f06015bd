// A blown gate or wall bakes again only the floors round it, in the grid already there: the result must be the grid
// a whole new bake of the level would make, and the blast must cost play nothing in memory.
using DeadCircle.Engine;
using DeadCircle.Engine.Navigation;
using DeadCircle.Game.Enemies;
using DeadCircle.Game.Enemies.Patrol;
using DeadCircle.Game.Gameplay.Bombs;
using DeadCircle.Game.Tests.Gameplay;

namespace DeadCircle.Game.Tests.Bombs;

[Collection(GameplayLogCollection.Name)]
public sealed class BlastRebakeTests
{
    // "guards in the gate": soldiers stand where the gate's floors are baked again, so their hit zones must be looked
    // through exactly as the full bake switches them off.
    public static TheoryData<string> Levels => new() { "gate in a wall", "guards in the gate", "3-2", "2-8" };

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_blast_leaves_the_grid_a_full_bake_would_make(string level)
    {
        using var run = Start(level);
        var nav = NavigationSystem.For(run.Boot.Engine);
        var levelNav = run.Gc.LevelObject!.Get<LevelNavigation>()!;
        var grid = nav.Grid!;
        var bombs = Bombs(run);
        Assert.NotEmpty(bombs);
        foreach (var bomb in bombs)
        {
            var before = Heights(grid);
            int version = grid.Version;
            bomb.Owner.SetActive(true);
            bomb.OpenPath();

            // Same grid object, a new version, and the way through is floor now.
            Assert.Same(grid, nav.Grid);
            Assert.Same(grid, levelNav.Grid);
            Assert.Equal(version + 1, grid.Version);
            var after = Heights(grid);
            Assert.True(Changed(before, after) > 0, $"{level}: the blast opened no floor");
            // The floors' links were read again only round the blast: the areas and paths are a fresh read's.
            var whole = new NavPathfinder(grid);
            for (int i = 0; i < grid.NodeCount; i++)
                if (nav.AreaOf(i) != whole.AreaOf(i)) Assert.Fail($"{level}: node {i} is in area {nav.AreaOf(i)} in place, {whole.AreaOf(i)} read in full");
            SamePaths(level, nav, whole, grid);

            levelNav.Bake();
            var fresh = nav.Grid!;
            Assert.NotSame(grid, fresh);
            Assert.Equal((grid.Width, grid.Depth, grid.Origin.X, grid.Origin.Z), (fresh.Width, fresh.Depth, fresh.Origin.X, fresh.Origin.Z));
            var full = Heights(fresh);
            for (int i = 0; i < full.Length; i++)
                if (!full[i].Equals(after[i]))
                {
                    grid.Cell(i, out int x, out int z);
                    Assert.Fail($"{level}: cell ({x}, {z}) layer {i % NavGrid.MaxLayers} is {after[i]} in place, {full[i]} baked in full");
                }
            grid = fresh;
        }
    }

    [Fact]
    public void A_blast_with_soldiers_alive_allocates_nothing_and_soldiers_and_the_player_plan_again()
    {
        using var run = Start("3-2");
        var nav = NavigationSystem.For(run.Boot.Engine);
        var grid = nav.Grid!;
        var bombs = Bombs(run);
        Assert.Equal(2, bombs.Count);
        var agent = nav.Agents.FirstOrDefault(a => a.IsActiveAndEnabled);
        Assert.NotNull(agent);
        var route = new DeadCircle.Game.Autoplay.AutoPlayerRoute();
        route.Build(nav, run.Gc.fpsPlayer!.Position);
        Assert.True(route.IsBuiltFor(grid));
        int placesShut = route.Places.Count;

        // The first blast warms the code paths; the second is what every later one costs.
        bombs[0].Owner.SetActive(true);
        bombs[0].OpenPath();
        run.Host.Step();
        Assert.False(route.IsBuiltFor(grid));
        route.Build(nav, run.Gc.fpsPlayer!.Position);
        Assert.True(route.IsBuiltFor(grid));
        // The floors behind the blown piece are the player's to comb now.
        Assert.True(route.Places.Count > placesShut, $"{route.Places.Count} places after the blast, {placesShut} before");

        Assert.True(LiveHitZones(run) > 0, "no soldier alive to look through");
        bombs[1].Owner.SetActive(true);
        agent.SetDestination(agent.NextPosition + new System.Numerics.Vector3(1, 0, 0));
        run.Host.Step();
        Assert.True(agent.HasPath);
        long start = GC.GetAllocatedBytesForCurrentThread();
        bombs[1].OpenPath();
        long blast = GC.GetAllocatedBytesForCurrentThread() - start;
        // A path planned on the old floors is kept and planned again, the first soldier's on the next frame.
        Assert.True(agent.HasPath);
        long searches = nav.PathSearches;
        start = GC.GetAllocatedBytesForCurrentThread();
        run.Host.Step();
        long frame = GC.GetAllocatedBytesForCurrentThread() - start;
        Assert.True(nav.PathSearches > searches, "nothing was planned again");
        Assert.Same(grid, nav.Grid);
        Assert.False(route.IsBuiltFor(grid));
        Assert.True(agent.HasPath);
        Assert.True(blast == 0, $"the blast allocated {blast} B");
        Assert.True(frame == 0, $"the frame after the blast allocated {frame} B");

        // The built-in player reads the opened level again, at no cost.
        start = GC.GetAllocatedBytesForCurrentThread();
        route.Build(nav, run.Gc.fpsPlayer!.Position);
        long read = GC.GetAllocatedBytesForCurrentThread() - start;
        Assert.True(route.IsBuiltFor(grid));
        Assert.True(read == 0, $"reading the opened level allocated {read} B");

        // The update itself, with its re-plans, allocates nothing either.
        var (lo, hi) = (new System.Numerics.Vector3(-3, 0, -7), new System.Numerics.Vector3(3, 3.5f, -5));
        agent.SetDestination(agent.NextPosition + new System.Numerics.Vector3(-1, 0, 0));
        run.Host.Step();
        start = GC.GetAllocatedBytesForCurrentThread();
        nav.Rebake(lo, hi);
        run.Host.Step();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - start);
        Assert.True(agent.HasPath);
    }

    static int LiveHitZones(GameplayRun run)
    {
        var zones = new List<SoldierHitZones>();
        run.Gc.LevelObject!.GetAllInChildren(zones);
        return zones.Count(z => z.IsActiveAndEnabled && z.Holder is { ActiveInHierarchy: true });
    }

    // Paths between floors spread over the level, through the opened way and round it.
    static void SamePaths(string level, NavigationSystem nav, NavPathfinder whole, NavGrid grid)
    {
        var floors = new List<int>();
        for (int i = 0; i < grid.NodeCount; i++)
            if (grid.IsWalkable(i)) floors.Add(i);
        var random = new Random(5);
        List<System.Numerics.Vector3> inPlace = [], full = [];
        for (int k = 0; k < 24; k++)
        {
            var a = grid.NodePosition(floors[random.Next(floors.Count)]);
            var b = grid.NodePosition(floors[random.Next(floors.Count)]);
            var status = nav.CalculatePath(a, b, inPlace);
            Assert.Equal(whole.FindPath(a, b, full), status);
            Assert.True(inPlace.SequenceEqual(full), $"{level}: the path from {a} to {b} differs from a fresh read's");
        }
    }

    static GameplayRun Start(string level)
    {
        GameplayRun run;
        if (level == "gate in a wall") run = BombLevel.Play(BombLevel.Yaml(1, BombLevel.KeypadGate()));
        else if (level == "guards in the gate") run = BombLevel.Play(BombLevel.Yaml(1, BombLevel.KeypadGate(), GuardsInTheGate));
        else
        {
            run = GameplayRun.Start(mission: level[0] - '0', level: level[2] - '0');
            run.Seconds(3.6);
            run.Gc.startMissionOnClick();
            run.Seconds(0.5);
        }
        return run;
    }

    // One in the gateway's mouth on each side and one where the gate stands, once it is gone.
    const string GuardsInTheGate = """
        enemies:
          - name: guards
            soldiers:
              - { name: north, position: [1, 0, -11.2] }
              - { name: south, position: [-1, 0, -8.8] }
              - { name: east, position: [3.5, 0, -9] }
        """;

    static List<PlantedBombBehaviour> Bombs(GameplayRun run)
    {
        var all = new List<PlantedBombBehaviour>();
        run.Gc.LevelObject!.GetAllInChildren(all, includeInactive: true);
        return all;
    }

    static float[] Heights(NavGrid grid)
    {
        var h = new float[grid.NodeCount];
        for (int i = 0; i < h.Length; i++) h[i] = grid.Height(i);
        return h;
    }

    static int Changed(float[] a, float[] b)
    {
        int n = 0;
        for (int i = 0; i < a.Length; i++)
            if (!a[i].Equals(b[i])) n++;
        return n;
    }
}
