// Frame cost of alerted patrol soldiers chasing a moving player and firing at him: 10 against 100 shows the growth.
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
using DeadCircle.Game.Gameplay;
using DeadCircle.Game.Prefabs;

namespace DeadCircle.Bench;

[MemoryDiagnoser]
public class SoldierBenchmarks
{
    /// <summary>Takes the soldiers' shots without ever dying, so the fight goes on for the whole run.</summary>
    sealed class Target : Component, IGameplayPlayerBody
    {
        public int Hits;
        public void ApplyDamage(float damage, Transform? attacker, bool isMeleeAttack) => Hits++;
    }

    [Params(10, 50, 100)]
    public int Soldiers;

    HeadlessHost host = null!;
    SceneObject player = null!;
    double angle;

    [GlobalSetup]
    public void Setup()
    {
        GameLog.UseWriter(TextWriter.Null);
        host = new HeadlessHost(11, 1f / 60f);
        var engine = host.Engine;
        var scene = engine.Scenes.Active;
        DeadCircle.Game.Enemies.Patrol.DetectionSystem.Install(engine);
        var world = PhysicsWorld.For(engine);
        // Silent, and keeping no record of what played, as a machine without a sound device runs.
        _ = new AudioSystem(new SilentAudioOutput { RecordStarts = false }, engine);
        var ground = scene.Create("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.Add(new BoxCollider { Size = new Vector3(120, 1, 120) });
        // A few crates so paths bend and shots are sometimes blocked.
        for (int i = 0; i < 8; i++)
        {
            var crate = scene.Create("Crate");
            float a = i * MathF.Tau / 8;
            crate.Transform.Position = new Vector3(MathF.Cos(a) * 12, 0.75f, MathF.Sin(a) * 12);
            crate.Add(new BoxCollider { Size = new Vector3(1.5f, 1.5f, 1.5f) });
        }
        NavigationSystem.For(engine).Bake(world, new Vector3(-60, -1, -60), new Vector3(60, 4, 60));

        player = scene.Create("Player");
        player.Tag = "Player";
        player.Layer = 11;
        player.Add(new RigidBody { IsKinematic = true, UseGravity = false });
        player.Add(new CapsuleCollider { Radius = 0.4f, Height = 1.8f, Center = new Vector3(0, 0.9f, 0) });
        player.Add(new Target());

        var soldiers = new List<ShipEnemy>();
        for (int i = 0; i < Soldiers; i++)
        {
            float a = i * MathF.Tau / Soldiers;
            float r = 16f + (i % 5) * 4f;
            soldiers.Add(SoldierPrefab.Build(scene, new SoldierInfo
            {
                name = "Soldier " + i,
                position = new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r),
                alert = (i % 3) switch { 0 => ShipEnemy.AlertBehaviour.FOLLOWER, 1 => ShipEnemy.AlertBehaviour.FOLLOWER, _ => ShipEnemy.AlertBehaviour.CROUCHER },
                movement = i % 3 == 2 ? ShipEnemy.Movement.WALKER : ShipEnemy.Movement.IDLE,
                waypoints = [new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r)],
                detectorRange = 4f,
                fireDistance = 14f,
                fireRate = 0.3f,
                health = 1e9f,
            }));
        }
        host.Step(2);
        foreach (var s in soldiers) s.AlertNow();
        // Warm up: paths found, every pool and list at its working size.
        for (int i = 0; i < 600; i++) Frame();
    }

    [Benchmark(Description = "one 60 Hz frame")]
    public void Frame()
    {
        // The player circles the yard, so followers keep re-planning and turning.
        angle += 0.01;
        player.Transform.Position = new Vector3((float)Math.Cos(angle) * 6f, 0, (float)Math.Sin(angle) * 6f);
        host.Step(1);
    }
}
