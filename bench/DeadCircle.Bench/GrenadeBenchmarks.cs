// One blast among 30 standing soldiers and 30 loose crates, against the same frame without it; and a grenade's
// whole life from the pool: taken, its fuse run out, the blast, the clean-up and the return.
using System.Numerics;
using BenchmarkDotNet.Attributes;
using DeadCircle.Engine;
using DeadCircle.Engine.Audio;
using DeadCircle.Engine.Diagnostics;
using DeadCircle.Engine.Hosting;
using DeadCircle.Engine.Navigation;
using DeadCircle.Engine.Physics;
using DeadCircle.Game.Content;
using DeadCircle.Game.Enemies.Patrol;
using DeadCircle.Game.Prefabs;
using DeadCircle.Game.Weapons;
using DeadCircle.Game.Weapons.Throwables;

namespace DeadCircle.Bench;

/// <summary>
/// Times a blast as the difference between two frames that share one scene. Setup builds a headless
/// engine with a ring of soldiers and crates around one reusable bomb, plus a grenade pool.
/// BlastFrame and NoBlastFrame both start with Heal and step one frame, so only the bomb separates
/// them. GrenadeLife uses the same scene but throws far from the ring, stepping until the pooled
/// object switches off.
/// </summary>
[MemoryDiagnoser]
public class GrenadeBenchmarks
{
    HeadlessHost host = null!;
    ExplosiveObject bomb = null!;
    readonly List<ShipEnemy> soldiers = new();
    readonly List<RigidBody> crates = new();
    ObjectPool pool = null!;

    [GlobalSetup]
    public void Setup()
    {
        GameLog.UseWriter(TextWriter.Null);
        host = new HeadlessHost(13, 1f / 60f);
        var engine = host.Engine;
        var scene = engine.Scenes.Active;
        var world = PhysicsWorld.For(engine);
        _ = new AudioSystem(new SilentAudioOutput { RecordStarts = false }, engine);
        var ground = scene.Create("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.Add(new BoxCollider { Size = new Vector3(80, 1, 80) });
        // Baked before the soldiers and crates are created, so the grid cannot contain them.
        NavigationSystem.For(engine).Bake(world, new Vector3(-40, -1, -40), new Vector3(40, 4, 40));
        for (int i = 0; i < 30; i++)
        {
            // Three radii in turn, 2, 3.5 and 5 m: i = 4 stands at 48 degrees and 3.5 m. Its crate
            // sits 0.1 rad further round and 0.7 m further out.
            float a = i * MathF.Tau / 30, r = 2f + (i % 3) * 1.5f;
            var s = SoldierPrefab.Build(scene, new SoldierInfo
            {
                name = "Soldier", position = new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r),
                movement = ShipEnemy.Movement.IDLE, detectorRange = 1f, destroyTime = 5f,
            });
            soldiers.Add(s);
            var crate = scene.Create("Crate");
            crate.Transform.Position = new Vector3(MathF.Cos(a + 0.1f) * (r + 0.7f), 0.25f, MathF.Sin(a + 0.1f) * (r + 0.7f));
            crates.Add(crate.Add(new RigidBody { Mass = 10f }));
            crate.Add(new BoxCollider { Size = new Vector3(0.5f, 0.5f, 0.5f) });
        }
        var b = scene.Create("Bomb");
        b.Transform.Position = new Vector3(0, 0.1f, 0);
        bomb = b.Add(new ExplosiveObject { damageDelay = 0f, blastSound = null });
        pool = GamePools.For(engine);
        GrenadePrefab.DefinePools(scene, pool);
        host.StepSeconds(1.0);
        // Runs each benchmark body here first, so first-use costs such as compilation and pool
        // filling stay out of the measurements.
        for (int i = 0; i < 3; i++) { BlastFrame(); NoBlastFrame(); GrenadeLife(); }
    }

    /// <summary>
    /// Puts back what a blast changes before the next call: health so high that the soldiers
    /// outlive repeated blasts, and crates with no leftover motion.
    /// </summary>
    void Heal()
    {
        foreach (var s in soldiers) s.TotalHelath = 1e9f;
        foreach (var c in crates) { c.Velocity = Vector3.Zero; c.AngularVelocity = Vector3.Zero; }
    }

    /// <summary>The frame the blast goes off in.</summary>
    [Benchmark]
    public int BlastFrame()
    {
        Heal();
        // The same bomb goes off in every call, so it has to be reset before the damage that
        // triggers it.
        bomb.ResetExplosiveObject();
        bomb.ApplyDamage(1000f);
        host.Step(1);
        return bomb.soldiersHurt;
    }

    /// <summary>The same frame with nothing going off.</summary>
    [Benchmark(Baseline = true)]
    public int NoBlastFrame()
    {
        Heal();
        host.Step(1);
        return soldiers.Count;
    }

    /// <summary>A pooled grenade from the pool back to it (the frames of its life included; soldiers far off).</summary>
    [Benchmark]
    public int GrenadeLife()
    {
        Heal();
        var o = pool.Take(GrenadePrefab.GrenadeSlot, new Vector3(30, 0.5f, 30), Quaternion.Identity)!;
        var g = o.Get<GrenadeObject>()!;
        g.fuseTimeAmt = 0.05f;
        int frames = 0;
        // A 0.05 s fuse is about three frames. The 600-frame cap (10 s) ends the loop even if the
        // grenade never switches off.
        while (o.ActiveSelf && frames < 600) { host.Step(1); frames++; }
        return frames;
    }
}
