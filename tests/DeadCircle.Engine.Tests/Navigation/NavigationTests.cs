// The walkable grid, paths round obstacles, and agents that arrive, stop, avoid each other and repeat exactly.
using System.Numerics;
using DeadCircle.Engine.Navigation;
using DeadCircle.Engine.Physics;
using DeadCircle.Engine.Tests.Physics;

namespace DeadCircle.Engine.Tests.Navigation;

/// <summary>
/// Builds small yards out of physics boxes, bakes them into a walkable grid and checks the paths
/// and agents that use it. Yard returns the scene together with the NavigationSystem of its engine;
/// agents are only added to that engine's active scene and are never handed the system. Path tests
/// call the system directly, while agent tests set a destination and then step the host, which
/// plans and moves. Random layouts use fixed seeds, so a failure can be repeated.
/// </summary>
public sealed class NavigationTests
{
    // A 20 m square floor with its top at y = 0 and a 10 m wall across the middle, from x = -5 to 5 at z = 0.
    static (PhysicsScene Scene, NavigationSystem Nav) Yard(bool wall = true)
    {
        var s = new PhysicsScene();
        s.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        if (wall) s.Box("wall", new Vector3(0, 1, 0), new Vector3(10, 2, 0.5f));
        var nav = NavigationSystem.For(s.Host.Engine);
        // Baked after the boxes are in place. A test that adds boxes later has to bake again
        // before it asks for paths.
        nav.Bake(s.World, new Vector3(-10, -1, -10), new Vector3(10, 3, 10));
        return (s, nav);
    }

    [Fact]
    public void A_path_goes_round_the_wall_with_few_corners_and_never_through_it()
    {
        var (s, nav) = Yard();
        var corners = new List<Vector3>();
        var status = nav.CalculatePath(new Vector3(0, 0, -5), new Vector3(0, 0, 5), corners);

        Assert.Equal(PathStatus.Complete, status);
        Assert.Equal(new Vector3(0, 0, -5), corners[0]);
        Assert.Equal(new Vector3(0, 0, 5), corners[^1]);
        // Start and goal are always two of the corners, so three is the least that can bend round
        // the wall.
        Assert.InRange(corners.Count, 3, 5);
        float length = NavPathfinder.Length(corners);
        // The lower bound is two straight legs past a point 0.4 m beyond the wall's end at x = 5:
        // 2 × √(5.4² + 5²) ≈ 14.7 m. The upper bound leaves room for a path tied to grid cells.
        Assert.InRange(length, 2 * MathF.Sqrt(5.4f * 5.4f + 5 * 5), 16.5f);
        for (int i = 1; i < corners.Count; i++)
        {
            // Raised half a metre, the line clears the floor but still meets the 2 m wall.
            var lift = new Vector3(0, 0.5f, 0);
            Assert.False(s.World.LineCast(corners[i - 1] + lift, corners[i] + lift, out var hit), $"segment {i} crosses {hit.Collider()?.Name}");
        }
    }

    [Fact]
    public void An_open_floor_gives_a_straight_path_and_a_walled_in_goal_a_partial_one()
    {
        var (s, nav) = Yard(wall: false);
        var corners = new List<Vector3>();
        Assert.Equal(PathStatus.Complete, nav.CalculatePath(new Vector3(-8, 0, -8), new Vector3(7, 0, 6), corners));
        Assert.Equal(2, corners.Count);

        // Rebake with a closed pen round (6, 6).
        s.Box("n", new Vector3(6, 1, 8), new Vector3(4.5f, 2, 0.5f));
        // The pen's sides are 4.5 m long on centres 4 m apart, so they overlap at the corners and
        // leave no gap.
        s.Box("s", new Vector3(6, 1, 4), new Vector3(4.5f, 2, 0.5f));
        s.Box("e", new Vector3(8, 1, 6), new Vector3(0.5f, 2, 4.5f));
        s.Box("w", new Vector3(4, 1, 6), new Vector3(0.5f, 2, 4.5f));
        nav.Bake(s.World, new Vector3(-10, -1, -10), new Vector3(10, 3, 10));
        Assert.Equal(PathStatus.Partial, nav.CalculatePath(new Vector3(-8, 0, -8), new Vector3(6, 0, 6), corners));
        // The pen's outer face is 2.25 m from its centre. The rest of the 3.5 m allows for
        // clearance and cell size.
        Assert.True(Vector3.Distance(corners[^1], new Vector3(6, 0, 6)) < 3.5f, $"ended at {corners[^1]}");
        // It heads for the reachable floor nearest the goal instead of searching the whole yard.
        Assert.True(nav.Pathfinder!.LastExpanded < nav.Grid!.WalkableNodeCount / 4, $"searched {nav.Pathfinder.LastExpanded} cells");
    }

    [Fact]
    public void A_cluttered_yard_bakes_to_the_same_grid_every_time_though_its_rows_are_baked_in_parallel()
    {
        var (s, nav) = Yard();
        var random = new Random(7);
        for (int i = 0; i < 60; i++)
        {
            float h = 0.1f + (float)random.NextDouble() * 2f;
            // Half the height as the centre puts each crate's base on the floor. The random draws
            // are made in a fixed order, so adding or moving one changes the whole layout.
            s.Box("crate" + i, new Vector3(random.Next(-9, 10), h / 2, random.Next(-9, 10)), new Vector3(0.6f + (float)random.NextDouble(), h, 0.6f + (float)random.NextDouble()));
        }
        // Copied to an array, so the later bakes cannot alter the result they are compared with.
        var first = nav.Bake(s.World, new Vector3(-10, -1, -10), new Vector3(10, 3, 10)).HeightsSpan.ToArray();
        // At least an eighth of the nodes must have floor; otherwise equal but empty grids would
        // pass.
        Assert.InRange(first.Count(h => !float.IsNaN(h)), first.Length / 8, first.Length);
        for (int run = 0; run < 4; run++)
            Assert.Equal(first, nav.Bake(s.World, new Vector3(-10, -1, -10), new Vector3(10, 3, 10)).HeightsSpan.ToArray());
    }

    [Fact]
    public void Asking_whether_a_place_is_reached_answers_as_planning_the_path_would_without_searching()
    {
        // Closed pens, crates to stand on and points off the floor: complete, partial and no paths all come up.
        var (s, nav) = Yard();
        var random = new Random(11);
        for (int i = 0; i < 40; i++)
        {
            float h = 0.2f + (float)random.NextDouble() * 1.8f;
            s.Box("crate" + i, new Vector3(random.Next(-9, 10), h / 2, random.Next(-9, 10)), new Vector3(0.6f + (float)random.NextDouble() * 2, h, 0.6f + (float)random.NextDouble() * 2));
        }
        s.Box("penN", new Vector3(6, 1, 8), new Vector3(4.5f, 2, 0.5f));
        s.Box("penS", new Vector3(6, 1, 4), new Vector3(4.5f, 2, 0.5f));
        s.Box("penE", new Vector3(8, 1, 6), new Vector3(0.5f, 2, 4.5f));
        s.Box("penW", new Vector3(4, 1, 6), new Vector3(0.5f, 2, 4.5f));
        nav.Bake(s.World, new Vector3(-10, -1, -10), new Vector3(10, 3, 10));
        var corners = new List<Vector3>();
        var seen = new HashSet<PathStatus>();
        for (int i = 0; i < 400; i++)
        {
            // Whole numbers from -11 to 11 plus an offset put some points beyond the floor's edge
            // at 10 m, and heights up to 2.2 m reach the crate tops.
            var a = new Vector3(random.Next(-11, 12) + 0.3f, (float)random.NextDouble() * 2.2f, random.Next(-11, 12) - 0.3f);
            var b = new Vector3(random.Next(-11, 12) - 0.2f, (float)random.NextDouble() * 2.2f, random.Next(-11, 12) + 0.4f);
            long searches = nav.PathSearches;
            var reach = nav.Reach(a, b, out var end);
            // Compared before CalculatePath runs, since that call may search and raise the count.
            Assert.Equal(searches, nav.PathSearches);
            var planned = nav.CalculatePath(a, b, corners);
            Assert.True(planned == reach, $"{a} to {b}: planned {planned}, reach says {reach}");
            // The squared limit of 1e-6 means the two ends agree to within 1 mm. An invalid path
            // has no end to compare.
            if (planned != PathStatus.Invalid) Assert.True(Vector3.DistanceSquared(corners[^1], end) < 1e-6f, $"{a} to {b}: the path ends at {corners[^1]}, reach says {end}");
            seen.Add(planned);
        }
        // All three statuses must have come up, or the agreement would cover only some of the
        // cases.
        Assert.Equal(3, seen.Count);
    }

    [Theory]
    [InlineData(0.3f, true)]
    [InlineData(0.8f, false)]
    public void A_ledge_within_the_step_height_is_walked_up_and_a_higher_one_is_not(float ledge, bool climbs)
    {
        var s = new PhysicsScene();
        s.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        // The ledge covers x from 0 to 10 with its top at the given height, so the path has to
        // step up at x = 0.
        s.Box("ledge", new Vector3(5, ledge / 2, 0), new Vector3(10, ledge, 20));
        var nav = NavigationSystem.For(s.Host.Engine);
        nav.Bake(s.World, new Vector3(-10, -1, -10), new Vector3(10, 3, 10));
        var corners = new List<Vector3>();

        var status = nav.CalculatePath(new Vector3(-5, 0, 0), new Vector3(5, ledge, 0), corners);
        Assert.Equal(climbs ? PathStatus.Complete : PathStatus.Partial, status);
        // A partial path stays on the lower floor, so for the 0.8 m ledge its last corner is well
        // off the ledge's height.
        Assert.Equal(climbs, MathF.Abs(corners[^1].Y - ledge) < 0.01f);
    }

    [Fact]
    public void SampleNearest_moves_a_point_inside_the_wall_to_the_floor_beside_it()
    {
        var (_, nav) = Yard();
        Assert.True(nav.SampleNearest(new Vector3(0, 1, 0), 2f, out var p));
        Assert.Equal(0f, p.Y, 3);
        // The wall's face is at 0.25 m, so the nearest walkable point keeps some clearance from
        // it.
        Assert.InRange(MathF.Abs(p.Z), 0.6f, 1.2f);
        // A reach of 0.3 m goes only 0.05 m past the face, where nothing is walkable yet.
        Assert.False(nav.SampleNearest(new Vector3(0, 1, 0), 0.3f, out _));
    }

    /// <summary>
    /// Makes an agent with no collider or body, which moves its transform by itself. The test with
    /// a character body builds its own object.
    /// </summary>
    static NavAgent Agent(PhysicsScene s, string name, Vector3 at)
    {
        var o = s.Host.Engine.Scenes.Active.Create(name);
        o.Transform.Position = at;
        return o.Add(new NavAgent { Speed = 3.5f, Acceleration = 8f });
    }

    [Fact]
    public void An_agent_walks_round_the_wall_reports_its_remaining_distance_and_arrives()
    {
        var (s, _) = Yard();
        var agent = Agent(s, "soldier", new Vector3(0, 0, -5));
        agent.SetDestination(new Vector3(0, 0, 5));
        // SetDestination only files the request; the path is planned in the next step. Until then
        // the distance is infinite, so it cannot be taken for an arrival.
        Assert.True(agent.PathPending);
        Assert.Equal(float.PositiveInfinity, agent.RemainingDistance);

        s.Host.Step();
        Assert.False(agent.PathPending);
        Assert.True(agent.HasPath);
        float first = agent.RemainingDistance;
        Assert.InRange(first, 14f, 16.5f);

        float last = first;
        for (int i = 0; i < 300; i++)
        {
            s.Host.Step();
            // Momentum carries the agent a little wide of a corner; it must never lose ground beyond that.
            Assert.True(agent.RemainingDistance <= last + 0.05f, $"remaining distance grew from {last} to {agent.RemainingDistance}");
            // The forbidden box is a little larger than the wall, whose half sizes are 5 m and
            // 0.25 m, so the agent's centre must also keep some distance.
            Assert.False(MathF.Abs(agent.Transform.Position.Z) < 0.5f && MathF.Abs(agent.Transform.Position.X) < 5.2f, "walked through the wall");
            last = agent.RemainingDistance;
        }
        Assert.True(agent.RemainingDistance < 0.05f, $"still {agent.RemainingDistance} m to go at {agent.Transform.Position} v {agent.Velocity} d {agent.DesiredVelocity} corners {string.Join(" ", agent.Corners)} target {agent.SteeringTarget}");
        Assert.True(Vector3.Distance(agent.Transform.Position, new Vector3(0, 0, 5)) < 0.05f);
        Assert.True(agent.Velocity.Length() < 0.3f);
        var lastLeg = Vector3.Normalize(agent.Corners[^1] - agent.Corners[^2]);
        // A dot product above 0.9 means facing within about 26 degrees of the last leg.
        Assert.True(Vector3.Dot(agent.Transform.Forward, lastLeg) > 0.9f, $"should face the way it walked, faces {agent.Transform.Forward}");
    }

    [Fact]
    public void After_a_wall_is_taken_out_the_agents_keep_walking_and_plan_again_a_few_a_frame()
    {
        var (s, nav) = Yard();
        var wall = s.Host.Engine.Scenes.Active.Find("wall")!;
        var agents = new List<NavAgent>();
        for (int i = 0; i < 5; i++)
        {
            // The agents start at x = -4, -2, 0, 2 and 4, all behind the 10 m wall, so each first
            // path has to bend.
            var agent = Agent(s, "soldier" + i, new Vector3(-4 + 2 * i, 0, -6));
            agent.SetDestination(new Vector3(-4 + 2 * i, 0, 6));
            agents.Add(agent);
        }
        s.Host.Step();
        Assert.All(agents, a => Assert.True(a.HasPath && a.Corners.Count > 2, "a path round the wall"));

        // The wall must be inactive before the rebake, which covers just the box where it stood.
        wall.SetActive(false);
        nav.Rebake(new Vector3(-5, 0, -0.25f), new Vector3(5, 2, 0.25f));
        // Nobody stops: each keeps the path it had until its turn comes.
        Assert.All(agents, a => Assert.True(a.HasPath && !a.PathPending));
        var replanned = new HashSet<NavAgent>();
        for (int frame = 0; frame < 3; frame++)
        {
            long searches = nav.PathSearches;
            s.Host.Step();
            // At least one search in each of the three frames shows the work is spread out, and
            // the upper bound keeps it within the limit.
            Assert.InRange(nav.PathSearches - searches, 1, nav.ReplansPerFrame);
            foreach (var a in agents)
                if (a.Corners.Count == 2) replanned.Add(a);
            // A path of two corners is a straight one, the sign that an agent has planned again.
            // With a limit of two the count goes 2, 4, 5. A limit of one would leave agents
            // waiting after the loop, and three would leave the last frame without a search, so
            // changing the limit means changing the loop.
            Assert.Equal(Math.Min(agents.Count, (frame + 1) * nav.ReplansPerFrame), replanned.Count);
        }
        // All straight through where the wall stood now, and nothing left to plan.
        long after = nav.PathSearches;
        s.Host.Step();
        Assert.Equal(after, nav.PathSearches);
    }

    [Fact]
    public void A_stopped_agent_brakes_and_stays_and_resumes_on_its_path()
    {
        var (s, _) = Yard(wall: false);
        var agent = Agent(s, "a", new Vector3(0, 0, -8));
        agent.SetDestination(new Vector3(0, 0, 8));
        s.Seconds(1);
        agent.Stop();
        // One second to brake; the position is then held and compared exactly after another
        // second, so even slow drift fails.
        s.Seconds(1);
        var held = agent.Transform.Position;
        s.Seconds(1);
        Assert.Equal(held, agent.Transform.Position);
        agent.Resume();
        // Less than 16 m remains, under five seconds at 3.5 m/s, so six seconds leave time to
        // speed up and slow down.
        s.Seconds(6);
        Assert.True(agent.RemainingDistance < 0.05f);
    }

    [Fact]
    public void Agents_crossing_head_on_keep_apart_and_the_same_run_repeats_exactly()
    {
        // Each run builds its own scene, so nothing carries over from the first to the second.
        static (float MinGap, float[] End) Run()
        {
            var (s, _) = Yard(wall: false);
            var a = Agent(s, "a", new Vector3(-6, 0, 0));
            // The 5 cm offset keeps the two from meeting on exactly the same line.
            var b = Agent(s, "b", new Vector3(6, 0, 0.05f));
            a.SetDestination(new Vector3(6, 0, 0));
            b.SetDestination(new Vector3(-6, 0, 0));
            float gap = float.MaxValue;
            for (int i = 0; i < 300; i++)
            {
                s.Host.Step();
                gap = MathF.Min(gap, Vector3.Distance(a.Transform.Position, b.Transform.Position));
            }
            // The order is a's x and z, then b's x and z; the checks below read indices 0 and 2 as
            // the two x values.
            var end = new[] { a.Transform.Position.X, a.Transform.Position.Z, b.Transform.Position.X, b.Transform.Position.Z };
            return (gap, end);
        }

        var first = Run();
        Assert.True(first.MinGap > 0.55f, $"agents came within {first.MinGap} m");
        Assert.True(first.End[0] > 5.5f && first.End[2] < -5.5f, "both should get past each other");
        var second = Run();
        // Compared as raw bits, so a difference in the last place of a float already counts as a
        // different run.
        Assert.Equal(first.End.Select(BitConverter.SingleToInt32Bits), second.End.Select(BitConverter.SingleToInt32Bits));
    }

    [Fact]
    public void An_agent_with_a_character_body_walks_its_path_through_the_physics_world()
    {
        var (s, _) = Yard();
        var o = s.Host.Engine.Scenes.Active.Create("soldier");
        // Half the capsule's height of 1.8 m, so its foot starts at floor level. The height check
        // at the end expects the same value.
        o.Transform.Position = new Vector3(0, 0.9f, -5);
        o.Add(new CapsuleCollider { Radius = 0.4f, Height = 1.8f });
        o.Add(new RigidBody { Mass = 80 });
        o.Add(new CharacterMotor());
        var agent = o.Add(new NavAgent { Speed = 3f });
        agent.SetDestination(new Vector3(0, 0, 5));

        s.Seconds(8);
        var p = o.Transform.Position;
        // Measured on the ground plane only, with a wider tolerance than the 0.05 m asked of
        // agents without a body.
        Assert.True(new Vector2(p.X, p.Z - 5).Length() < 0.3f, $"ended at {p}");
        Assert.Equal(0.9f, p.Y, 1);
        Assert.True(agent.RemainingDistance < 0.3f);
    }
}
