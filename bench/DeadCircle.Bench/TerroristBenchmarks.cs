// Frame cost of alerted terrorists of mixed kinds fighting a moving player: 60 and 200 show the growth.
using System.Numerics;
using BenchmarkDotNet.Attributes;
using DeadCircle.Engine;
using DeadCircle.Engine.Audio;
using DeadCircle.Engine.Diagnostics;
using DeadCircle.Engine.Hosting;
using DeadCircle.Engine.Navigation;
using DeadCircle.Engine.Physics;
using DeadCircle.Game.Content;
using DeadCircle.Game.Enemies.Terrorist;
using DeadCircle.Game.Gameplay;
using DeadCircle.Game.Prefabs;

namespace DeadCircle.Bench;

/// <summary>
/// Setup builds the yard and warms it up, then each measured Frame goes on from the state the last
/// one left. The fight therefore has to stay steady: the player only counts hits, and the
/// terrorists have too much health to be worn down.
/// </summary>
[MemoryDiagnoser]
public class TerroristBenchmarks
{
    sealed class Target : Component, IGameplayPlayerBody
    {
        public int Hits;
        public void ApplyDamage(float damage, Transform? attacker, bool isMeleeAttack) => Hits++;
    }

    /// <summary>
    /// Setup runs afresh for each of these counts.
    /// </summary>
    [Params(60, 200)]
    public int Terrorists;

    HeadlessHost host = null!;
    SceneObject player = null!;
    double angle;

    /// <summary>
    /// Dealt out in turn by index: 200 terrorists make 25 of each kind, 60 make 8 of the first four
    /// and 7 of the rest.
    /// </summary>
    static readonly TerroristController.Enemies[] Kinds =
    [
        TerroristController.Enemies.Soldier, TerroristController.Enemies.Ranger, TerroristController.Enemies.Chief,
        TerroristController.Enemies.Commandor, TerroristController.Enemies.Tactical, TerroristController.Enemies.TacticalExpert,
        TerroristController.Enemies.Roof, TerroristController.Enemies.rocketLauncher,
    ];

    [GlobalSetup]
    public void Setup()
    {
        // Log text is dropped so that writing it does not count in the frame time.
        GameLog.UseWriter(TextWriter.Null);
        host = new HeadlessHost(11, 1f / 60f);
        var engine = host.Engine;
        var scene = engine.Scenes.Active;
        var world = PhysicsWorld.For(engine);
        _ = new AudioSystem(new SilentAudioOutput { RecordStarts = false }, engine);
        var ground = scene.Create("Ground");
        // The box is 1 high, so its top lies at y = 0, where the terrorists and the player are
        // placed.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.Add(new BoxCollider { Size = new Vector3(120, 1, 120) });
        // Eight crates on a ring of radius 12, between the player's circle at 6 and the nearest
        // terrorists at 16.
        for (int i = 0; i < 8; i++)
        {
            var crate = scene.Create("Crate");
            float a = i * MathF.Tau / 8;
            crate.Transform.Position = new Vector3(MathF.Cos(a) * 12, 0.75f, MathF.Sin(a) * 12);
            crate.Add(new BoxCollider { Size = new Vector3(1.5f, 1.5f, 1.5f) });
        }
        // Comes after the ground and crates, which shape the grid, and before the player and
        // terrorists, which move.
        NavigationSystem.For(engine).Bake(world, new Vector3(-60, -1, -60), new Vector3(60, 4, 60));

        player = scene.Create("Player");
        player.Tag = "Player";
        player.Layer = 11;
        // Kinematic and without gravity, because Frame sets the position by hand.
        player.Add(new RigidBody { IsKinematic = true, UseGravity = false });
        player.Add(new CapsuleCollider { Radius = 0.4f, Height = 1.8f, Center = new Vector3(0, 0.9f, 0) });
        player.Add(new Target());

        var all = new List<TerroristController>();
        for (int i = 0; i < Terrorists; i++)
        {
            float a = i * MathF.Tau / Terrorists;
            // Five rings in turn, at radius 16, 20, 24, 28 and 32.
            float r = 16f + (i % 5) * 4f;
            // A point relative to this terrorist's own place: da turns it around the yard's centre
            // in radians, dr moves it outward, or inward if negative. For i = 0, At(0.05f, -3) has
            // radius 13 and lands near (12.98, 0, 0.65).
            Vector3 At(float da, float dr) => new(MathF.Cos(a + da) * (r + dr), 0, MathF.Sin(a + da) * (r + dr));
            var t = TerroristPrefab.Build(scene, new TerroristInfo
            {
                name = "Terrorist " + i,
                position = At(0, 0),
                TypeOfEnemies = Kinds[i % Kinds.Length],
                AlertPoints = [At(0.05f, -3), At(-0.05f, -5)],
                CoverPoints = [At(0.1f, 2), At(-0.1f, 3)],
                MoveWhileFire = [At(0.08f, -2), At(-0.08f, -2)],
                PingPong = true,
                Health = 1e9f,
                AlertTime = 0.5f,
            });
            t.player = player.Transform;
            all.Add(t);
        }
        host.StepSeconds(1.2);
        foreach (var t in all) t.getAlert();
        // The level's first seconds: paths found, bullets pooled, every list at its working size.
        for (int i = 0; i < 1200; i++) Frame();
    }

    [Benchmark(Description = "one 60 Hz frame")]
    public void Frame()
    {
        // At 60 frames a second this is 0.6 radians, or 3.6 units along the circle, per second; a
        // lap takes about 628 frames. The player moves before the step, so the terrorists react to
        // the new position.
        angle += 0.01;
        player.Transform.Position = new Vector3((float)Math.Cos(angle) * 6f, 0, (float)Math.Sin(angle) * 6f);
        host.Step(1);
    }
}
