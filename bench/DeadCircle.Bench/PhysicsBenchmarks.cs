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
