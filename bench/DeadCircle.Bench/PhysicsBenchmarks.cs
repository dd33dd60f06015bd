// Cost of the physics queries and step in a level-sized world (goals: ray < 3 µs and overlap < 10 µs, both 0 B).
using System.Numerics;
using BenchmarkDotNet.Attributes;
using DeadCircle.Engine;
using DeadCircle.Engine.Physics;

namespace DeadCircle.Bench;

/// <summary>
/// Measures physics cost at four levels, one benchmark class each: single queries against a static
/// world, a bare world step, whole engine frames driven through components, and a fight with
/// ragdolls and moving hit zones. The first two talk to a PhysicsWorld directly; the other two go
/// through a HeadlessHost and fetch the world from its engine. Each setup places its objects with a
/// fixed random seed, so runs compare like with like, and steps the world before anything is timed.
/// Changing a seed, a count or the order of random calls changes the scene and makes older figures
/// incomparable.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    PhysicsWorld world = null!;
    /// <summary>
    /// Result buffers are made once and reused, so any allocation reported comes from the queries
    /// themselves.
    /// </summary>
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
        // With the ground this makes 1,000 boxes. Layer is i % 8 and trigger is i % 4 == 0, so the
        // two are tied: boxes on layers 0 and 4 are all triggers (i = 12 gives layer 4, trigger),
        // and the solid ones lie on the other six layers.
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

    /// <summary>
    /// Cycles through the 64 origins. The mask stands in for a modulo and needs the array length to
    /// stay 64; it also keeps the index in 0-63 once the counter overflows to negative values.
    /// </summary>
    Vector3 Origin() => origins[next++ & 63];

    /// <summary>A shot: 100 m ray, six layers, triggers ignored.</summary>
    [Benchmark]
    public bool RayCast() => world.RayCast(Origin(), new Vector3(0.6f, -0.05f, -0.8f), out _, 100f, 0b0011_1111);

    /// <summary>
    /// Same ray as RayCast, but over all layers and with triggers. It drops 0.05 for each step
    /// along the direction from a height of 1.5, so it gets down to floor level after about 30 m.
    /// </summary>
    [Benchmark]
    public int RayCastAll() => world.RayCastAll(Origin(), new Vector3(0.6f, -0.05f, -0.8f), hits, 100f, Layers.All, QueryTriggers.Collide);

    /// <summary>A blast: every collider within 5 m, triggers included.</summary>
    [Benchmark]
    public int OverlapSphere() => world.OverlapSphere(Origin(), 5f, found, Layers.All, QueryTriggers.Collide);

    /// <summary>
    /// The direction is level, so the 0.2 m sphere stays between 1.3 and 1.7 m up and can only meet
    /// boxes, never the ground.
    /// </summary>
    [Benchmark]
    public bool SphereCast() => world.SphereCast(Origin(), 0.2f, new Vector3(0.6f, 0, -0.8f), out _, 50f);
}

/// <summary>One fixed step (0.02 s, solved in two substeps) with 200 dynamic boxes on 500 static ones.</summary>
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
        // 499 boxes plus the ground give the 500 static ones.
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
        // Without this, boxes that come to rest could drop out of the solver and the step would
        // get cheaper the longer the benchmark runs.
        world.AllowSleep = false;
        // One simulated second, so the boxes are already on their way down before timing starts.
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
    /// <summary>
    /// State of the small number generator in Frame that picks new goals.
    /// </summary>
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
        // Step and bake run before the agents exist, so their sphere colliders cannot end up in
        // the grid. The baked area matches the 60 m ground.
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
        // Five simulated seconds through the benchmark body itself, which also hands the agents
        // their first goals.
        for (int i = 0; i < 300; i++) Frame();
    }

    [Benchmark]
    public void Frame()
    {
        host.Step();
        for (int i = 0; i < agents.Count; i++)
        {
            var agent = agents[i];
            // Written as "not greater" so that a NaN distance also counts as needing a goal; an
            // infinite distance does not.
            if (!agent.PathPending && !(agent.RemainingDistance > 0.5f))
            {
                // The product may overflow and wrap; the mask then clears the sign bit, so both
                // remainders are 0-49 and the goal lies in -25 to 24 on each axis. From 0 the next
                // value is 12345, giving x = 45 - 25 = 20 and z = 46 - 25 = 21. No allocation, and
                // the same sequence every run.
                next = (next * 1103515245 + 12345) & 0x7fffffff;
                agent.SetDestination(new Vector3(next % 50 - 25, 0, next / 50 % 50 - 25));
            }
        }
    }
}

/// <summary>
/// A fighting level's physics, one 0.02 s frame: <see cref="Corpses"/> ragdolls (11 jointed bones each) lying where
/// they fell and <see cref="Soldiers"/> living soldiers whose 11 kinematic hit zones follow a swaying pose every
/// step, on a floor with 200 static boxes.
/// </summary>
[MemoryDiagnoser]
public class PhysicsFightBenchmarks
{
    DeadCircle.Engine.Hosting.HeadlessHost host = null!;
    /// <summary>
    /// Offset holds the zone's rest position in the world, not one relative to its soldier.
    /// </summary>
    readonly List<(SceneObject Zone, Vector3 Offset)> zones = [];
    int frame;

    /// <summary>
    /// 0 gives the cost of the soldiers and floor alone, to subtract from the other two.
    /// </summary>
    [Params(0, 8, 16)]
    public int Corpses { get; set; }

    [Params(8)]
    public int Soldiers { get; set; }

    // Bone, parent, centre above the feet (m), shape size (box extents or capsule radius/height), mass (kg).
    static readonly (string Bone, int Parent, Vector3 At, Vector3 Size, bool Capsule, float Mass)[] Bones =
    [
        ("hips", -1, new(0, 1.0f, 0), new(0.32f, 0.2f, 0.2f), false, 15),
        ("spine", 0, new(0, 1.3f, 0), new(0.36f, 0.4f, 0.22f), false, 20),
        ("head", 1, new(0, 1.65f, 0), new(0.11f, 0.3f, 0), true, 5),
        ("arm.l", 1, new(-0.3f, 1.38f, 0), new(0.06f, 0.3f, 0), true, 3),
        ("fore.l", 3, new(-0.3f, 1.1f, 0), new(0.05f, 0.3f, 0), true, 2),
        ("arm.r", 1, new(0.3f, 1.38f, 0), new(0.06f, 0.3f, 0), true, 3),
        ("fore.r", 5, new(0.3f, 1.1f, 0), new(0.05f, 0.3f, 0), true, 2),
        ("thigh.l", 0, new(-0.12f, 0.7f, 0), new(0.08f, 0.45f, 0), true, 8),
        ("shin.l", 7, new(-0.12f, 0.28f, 0), new(0.06f, 0.45f, 0), true, 5),
        ("thigh.r", 0, new(0.12f, 0.7f, 0), new(0.08f, 0.45f, 0), true, 8),
        ("shin.r", 9, new(0.12f, 0.28f, 0), new(0.06f, 0.45f, 0), true, 5),
    ];

    [GlobalSetup]
    public void Setup()
    {
        host = new DeadCircle.Engine.Hosting.HeadlessHost(seed: 3, frameTime: 0.02f);
        var scene = host.Engine.Scenes.Active;
        var random = new Random(17);
        var ground = scene.Create("ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.Add(new BoxCollider { Size = new Vector3(80, 1, 80) });
        for (int i = 0; i < 200; i++)
        {
            var crate = scene.Create("cover" + i);
            crate.Transform.Position = new Vector3(random.NextSingle() * 70 - 35, 0.75f, random.NextSingle() * 70 - 35);
            crate.Add(new BoxCollider { Size = new Vector3(1.5f) });
        }
        var world = PhysicsWorld.For(host.Engine);
        // Layer 2 is the one Ragdoll gives its bones, so different corpses can collide with each
        // other; the two numbers must stay the same.
        world.SetLayerCollision(2, 2, true);
        // Rows of four, 3 m apart: c = 5 lands at x = -1.5, z = -1.5. Sixteen corpses fill a
        // square from -4.5 to 4.5, clear of the soldiers' line at z = 12.
        for (int c = 0; c < Corpses; c++)
            Ragdoll(scene, world, new Vector3((c % 4) * 3 - 4.5f, 0, (c / 4) * 3 - 4.5f), random);
        for (int s = 0; s < Soldiers; s++)
        {
            var at = new Vector3(s * 4 - 14, 0, 12);
            foreach (var b in Bones)
            {
                var zone = scene.Create(b.Bone);
                zone.Transform.Position = at + b.At;
                AddShape(zone, b);
                // Kinematic and without gravity, because Frame alone sets where the zone is.
                zone.Add(new RigidBody { IsKinematic = true, UseGravity = false, Mass = b.Mass });
                zones.Add((zone, at + b.At));
            }
        }
        // Long enough for every corpse to fall and come to rest.
        for (int i = 0; i < 400; i++) Frame();
    }

    /// <summary>
    /// For a capsule only X (radius) and Y (height) are read, which is why the table leaves Z at 0.
    /// Each call adds exactly one collider, and Ragdoll counts on that when it takes ShapeList[0].
    /// </summary>
    static void AddShape(SceneObject o, (string Bone, int Parent, Vector3 At, Vector3 Size, bool Capsule, float Mass) b)
    {
        if (b.Capsule) o.Add(new CapsuleCollider { Radius = b.Size.X, Height = b.Size.Y });
        else o.Add(new BoxCollider { Size = b.Size });
    }

    /// <summary>
    /// Builds one corpse in a fixed order: all bones in the standing pose, then the ignored pairs,
    /// then the joints, and the push last, so that it acts on a connected body.
    /// </summary>
    static void Ragdoll(Scene scene, PhysicsWorld world, Vector3 at, Random random)
    {
        var bodies = new List<RigidBody>();
        var facing = Quaternion.CreateFromAxisAngle(Vector3.UnitY, random.NextSingle() * 6.28f);
        foreach (var b in Bones)
        {
            var bone = scene.Create(b.Bone);
            bone.Layer = 2;
            bone.Transform.SetPositionAndRotation(at + Vector3.Transform(b.At, facing), facing);
            AddShape(bone, b);
            bodies.Add(bone.Add(new RigidBody { Mass = b.Mass, Drag = 0.1f, AngularDrag = 1.5f }));
        }
        // Turns off contacts within one ragdoll, 55 pairs for 11 bones. Neighbours overlap in the
        // standing pose (the hips box ends at 0.9 m, the thigh reaches above it), and contacts
        // there would fight the joints.
        for (int i = 0; i < bodies.Count; i++)
            for (int j = i + 1; j < bodies.Count; j++)
                world.IgnoreCollision(bodies[i].Body!.ShapeList[0], bodies[j].Body!.ShapeList[0]);
        // Starts at 1 because the hips, at index 0, have parent -1 and nothing to hang from.
        for (int i = 1; i < Bones.Length; i++)
        {
            var child = bodies[i].Body!;
            var parent = bodies[Bones[i].Parent].Body!;
            // The anchor is the top end of the bone, turned with the body: for shin.l 0.28 + 0.225
            // = 0.505 m above the feet, at the knee.
            var anchor = at + Vector3.Transform(Bones[i].At + new Vector3(0, Bones[i].Size.Y * 0.5f, 0), facing);
            // Elbows and knees are found by name prefix, so renaming those bones would silently
            // turn their hinges into ball joints. The hinge range ends at 0, so they fold one way
            // only.
            if (Bones[i].Bone.StartsWith("fore") || Bones[i].Bone.StartsWith("shin"))
                world.CreateHingeJoint(parent, child, anchor, Vector3.Transform(Vector3.UnitX, facing), -2.2f, 0f);
            else
                world.CreateBallJoint(parent, child, anchor, Vector3.Transform(Vector3.UnitY, facing), 0.7f, 0.4f);
        }
        // Shot from the front: it topples backwards.
        bodies[1].AddForce(Vector3.Transform(new Vector3(0, 0, 60), facing), ForceMode.Impulse);
    }

    [GlobalCleanup]
    public void Cleanup() => PhysicsWorld.For(host.Engine).Dispose();

    /// <summary>The soldiers sway and turn (their zones move every step), then one frame with its fixed step.</summary>
    [Benchmark]
    public void Frame()
    {
        frame++;
        // 0.02 matches the host's frame time, so the sway runs in simulated time.
        float t = frame * 0.02f;
        for (int i = 0; i < zones.Count; i++)
        {
            var (zone, rest) = zones[i];
            // The 0.7 offset per zone keeps neighbouring zones from moving in unison.
            float phase = t * 3f + i * 0.7f;
            // Computed from the rest position each time, never from the last pose, so the zones
            // sway within 5 cm and do not drift however long the run is.
            zone.Transform.SetPositionAndRotation(rest + new Vector3(MathF.Sin(phase) * 0.05f, MathF.Sin(phase * 2) * 0.02f, 0),
                Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Sin(phase) * 0.3f));
        }
        // Comes after the poses are set, so this frame's step has moved zones to deal with.
        host.Step();
    }
}
