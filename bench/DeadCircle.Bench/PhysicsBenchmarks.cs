// Cost of the physics queries and step in a level-sized world (goals: ray < 3 µs and overlap < 10 µs, both 0 B).
using System.Numerics;
using BenchmarkDotNet.Attributes;
using DeadCircle.Engine.Physics;

namespace DeadCircle.Bench;

[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    PhysicsWorld world = null!;
    readonly RaycastHit[] hits = new RaycastHit[16];
    readonly PhysicsShape[] found = new PhysicsShape[64];
    Vector3[] origins = [];
    int next;

    /// <summary>1,000 static boxes of mixed sizes on layers 0-7 over a 100 m square, a quarter of them triggers.</summary>
    [GlobalSetup]
    public void Setup()
    {
        world = new PhysicsWorld();
        var random = new Random(7);
        var ground = world.CreateBody(BodyMotion.Static, new Vector3(0, -0.5f, 0), Quaternion.Identity);
        world.AddShape(ground, ShapeGeometry.Box(new Vector3(100, 1, 100)), Vector3.Zero, Quaternion.Identity, Vector3.One);
        for (int i = 0; i < 999; i++)
        {
            var p = new Vector3(random.NextSingle() * 96 - 48, random.NextSingle() * 3, random.NextSingle() * 96 - 48);
            var body = world.CreateBody(BodyMotion.Static, p, Quaternion.CreateFromAxisAngle(Vector3.UnitY, random.NextSingle() * 3));
            var size = new Vector3(0.5f + random.NextSingle() * 3, 0.5f + random.NextSingle() * 3, 0.5f + random.NextSingle() * 3);
            world.AddShape(body, ShapeGeometry.Box(size), Vector3.Zero, Quaternion.Identity, Vector3.One, layer: i % 8, isTrigger: i % 4 == 0);
        }
        origins = new Vector3[64];
        for (int i = 0; i < origins.Length; i++)
            origins[i] = new Vector3(random.NextSingle() * 90 - 45, 1.5f, random.NextSingle() * 90 - 45);
        world.Step(0.02f);
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    Vector3 Origin() => origins[next++ & 63];

    /// <summary>A shot: 100 m ray, six layers, triggers ignored.</summary>
    [Benchmark]
    public bool RayCast() => world.RayCast(Origin(), new Vector3(0.6f, -0.05f, -0.8f), out _, 100f, 0b0011_1111);

    [Benchmark]
    public int RayCastAll() => world.RayCastAll(Origin(), new Vector3(0.6f, -0.05f, -0.8f), hits, 100f, Layers.All, QueryTriggers.Collide);

    /// <summary>A blast: every collider within 5 m, triggers included.</summary>
    [Benchmark]
    public int OverlapSphere() => world.OverlapSphere(Origin(), 5f, found, Layers.All, QueryTriggers.Collide);

    [Benchmark]
    public bool SphereCast() => world.SphereCast(Origin(), 0.2f, new Vector3(0.6f, 0, -0.8f), out _, 50f);
}

/// <summary>One fixed step (0.02 s, two library steps) with 200 dynamic boxes on 500 static ones.</summary>
[MemoryDiagnoser]
public class PhysicsStepBenchmarks
{
    PhysicsWorld world = null!;

    [GlobalSetup]
    public void Setup()
    {
        world = new PhysicsWorld();
        var random = new Random(11);
        var ground = world.CreateBody(BodyMotion.Static, new Vector3(0, -0.5f, 0), Quaternion.Identity);
        world.AddShape(ground, ShapeGeometry.Box(new Vector3(100, 1, 100)), Vector3.Zero, Quaternion.Identity, Vector3.One);
        for (int i = 0; i < 499; i++)
        {
            var body = world.CreateBody(BodyMotion.Static, new Vector3(random.NextSingle() * 90 - 45, 0.5f, random.NextSingle() * 90 - 45), Quaternion.Identity);
            world.AddShape(body, ShapeGeometry.Box(new Vector3(1, 1, 1)), Vector3.Zero, Quaternion.Identity, Vector3.One);
        }
        for (int i = 0; i < 200; i++)
        {
            var body = world.CreateBody(BodyMotion.Dynamic, new Vector3(random.NextSingle() * 40 - 20, 2 + random.NextSingle() * 10, random.NextSingle() * 40 - 20), Quaternion.Identity);
            world.AddShape(body, ShapeGeometry.Box(new Vector3(0.6f)), Vector3.Zero, Quaternion.Identity, Vector3.One);
            body.Mass = 10;
        }
        world.AllowSleep = false;
        for (int i = 0; i < 50; i++) world.Step(0.02f);
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    [Benchmark]
    public void FixedStep() => world.Step(0.02f);
}

/// <summary>
/// Whole engine frames with the physics and navigation services busy through their components: 100 crates, 20
/// trigger zones, 30 agents on a baked yard. Shows what the component glue costs and that it allocates nothing.
/// </summary>
[MemoryDiagnoser]
public class PhysicsEngineFrameBenchmarks
{
    DeadCircle.Engine.Hosting.HeadlessHost host = null!;
    readonly List<DeadCircle.Engine.Navigation.NavAgent> agents = [];
    int next;

    [GlobalSetup]
    public void Setup()
    {
        host = new DeadCircle.Engine.Hosting.HeadlessHost(seed: 9, frameTime: 1f / 60f);
        var scene = host.Engine.Scenes.Active;
        var random = new Random(13);
        var ground = scene.Create("ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.Add(new BoxCollider { Size = new Vector3(60, 1, 60) });
        for (int i = 0; i < 100; i++)
        {
            var crate = scene.Create("crate" + i);
            crate.Transform.Position = new Vector3(random.NextSingle() * 40 - 20, 1 + random.NextSingle() * 6, random.NextSingle() * 40 - 20);
            crate.Add(new BoxCollider { Size = new Vector3(0.6f) });
            crate.Add(new RigidBody { Mass = 15 });
        }
        for (int i = 0; i < 20; i++)
        {
            var zone = scene.Create("zone" + i);
            zone.Transform.Position = new Vector3(random.NextSingle() * 40 - 20, 1, random.NextSingle() * 40 - 20);
            zone.Add(new BoxCollider { Size = new Vector3(4, 2, 4), IsTrigger = true });
        }
        var world = PhysicsWorld.For(host.Engine);
        world.Step(0.02f);
        var nav = DeadCircle.Engine.Navigation.NavigationSystem.For(host.Engine);
        nav.Bake(world, new Vector3(-30, -1, -30), new Vector3(30, 3, 30));
        for (int i = 0; i < 30; i++)
        {
            var o = scene.Create("soldier" + i);
            o.Transform.Position = new Vector3(random.NextSingle() * 50 - 25, 0, random.NextSingle() * 50 - 25);
            o.Add(new SphereCollider { Radius = 0.4f });
            var agent = o.Add(new DeadCircle.Engine.Navigation.NavAgent { Speed = 3 });
            agents.Add(agent);
        }
        for (int i = 0; i < 300; i++) Frame();
    }

    [Benchmark]
    public void Frame()
    {
        host.Step();
        for (int i = 0; i < agents.Count; i++)
        {
            var agent = agents[i];
            if (!agent.PathPending && !(agent.RemainingDistance > 0.5f))
            {
                next = (next * 1103515245 + 12345) & 0x7fffffff;
                agent.SetDestination(new Vector3(next % 50 - 25, 0, next / 50 % 50 - 25));
            }
        }
    }
}
