// Cost of path queries on a 100 m level and of 200 agents steering (goals: path < 0.2 ms, agents < 0.5 ms/frame, 0 B).
using System.Numerics;
using BenchmarkDotNet.Attributes;
using DeadCircle.Engine;
using DeadCircle.Engine.Navigation;
using DeadCircle.Engine.Physics;

namespace DeadCircle.Bench;

[MemoryDiagnoser]
public class NavigationBenchmarks
{
    GameEngine engine = null!;
    NavigationSystem nav = null!;
    NavPathfinder pathfinder = null!;
    readonly List<Vector3> corners = new(64);
    readonly List<NavAgent> agents = [];
    Vector3[] points = [];
    int next;

    /// <summary>A 100 m square with 40 walls 6-16 m long and 60 crates, baked at 0.5 m cells.</summary>
    [GlobalSetup]
    public void Setup()
    {
        engine = new GameEngine(3);
        var scene = engine.Scenes.Active;
        var random = new Random(5);
        SceneObject Box(Vector3 p, Vector3 size)
        {
            var o = scene.Create("box");
            o.Transform.Position = p;
            o.Add(new BoxCollider { Size = size });
            return o;
        }
        Box(new Vector3(0, -0.5f, 0), new Vector3(100, 1, 100));
        for (int i = 0; i < 40; i++)
        {
            float length = 6 + random.NextSingle() * 10;
            var size = i % 2 == 0 ? new Vector3(length, 3, 0.5f) : new Vector3(0.5f, 3, length);
            Box(new Vector3(random.NextSingle() * 90 - 45, 1.5f, random.NextSingle() * 90 - 45), size);
        }
        for (int i = 0; i < 60; i++) Box(new Vector3(random.NextSingle() * 90 - 45, 0.5f, random.NextSingle() * 90 - 45), Vector3.One);
        var world = PhysicsWorld.For(engine);
        world.Step(0.02f);
        nav = NavigationSystem.For(engine);
        var grid = nav.Bake(world, new Vector3(-50, -1, -50), new Vector3(50, 4, 50));
        pathfinder = nav.Pathfinder!;

        points = new Vector3[64];
        for (int i = 0; i < points.Length; i++)
        {
            nav.SampleNearest(new Vector3(random.NextSingle() * 90 - 45, 0, random.NextSingle() * 90 - 45), 10, out points[i]);
        }
        for (int i = 0; i < 200; i++)
        {
            var o = scene.Create("agent" + i);
            o.Transform.Position = points[i % 64] + new Vector3(i % 3 * 0.1f, 0, 0);
            var agent = o.Add(new NavAgent { Speed = 3, Acceleration = 10 });
            agents.Add(agent);
            agent.SetDestination(points[(i * 7 + 3) % 64]);
        }
        for (int i = 0; i < 20; i++) AgentsFrame();
        _ = grid;
    }

    /// <summary>A path between two random floor points across the level, string pulling included.</summary>
    [Benchmark]
    public int PathAcrossLevel()
    {
        var a = points[next++ & 63];
        var b = points[(next * 17) & 63];
        pathfinder.FindPath(a, b, corners);
        return corners.Count;
    }

    /// <summary>One frame of 200 agents following their paths with avoidance; arrived ones get a new goal.</summary>
    [Benchmark]
    public void AgentsFrame()
    {
        nav.Frame(0.02f, 0.02f);
        for (int i = 0; i < agents.Count; i++)
        {
            var agent = agents[i];
            if (!agent.PathPending && agent.RemainingDistance < 0.5f) agent.SetDestination(points[(next++ * 13) & 63]);
        }
    }
}
