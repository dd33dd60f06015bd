// Frame cost of sustained automatic fire into a crowd of 50 soldiers, one shot's hit resolution, and the
// player's movement and look step. Run: dotnet run -c Release --project bench/DeadCircle.Bench -- --filter '*Weapon*'
using System.Numerics;
using BenchmarkDotNet.Attributes;
using DeadCircle.Engine;
using DeadCircle.Engine.Diagnostics;
using DeadCircle.Engine.Hosting;
using DeadCircle.Engine.Physics;
using DeadCircle.Engine.Storage;
using DeadCircle.Game.Content;
using DeadCircle.Game.Enemies.Patrol;
using DeadCircle.Game.Player;
using DeadCircle.Game.Prefabs;
using DeadCircle.Game.Weapons;

namespace DeadCircle.Bench;

[MemoryDiagnoser]
public class WeaponBenchmarks
{
    HeadlessHost host = null!;
    PlayerParts rig = null!;
    WeaponBehavior gun = null!;
    readonly List<ShipEnemy> crowd = new();

    /// <summary>Soldiers in the crowd.</summary>
    [Params(50)]
    public int Soldiers { get; set; } = 50;

    [GlobalSetup]
    public void Setup()
    {
        GameLog.UseWriter(TextWriter.Null);
        host = new HeadlessHost(seed: 3, frameTime: 1f / 60f);
        var engine = host.Engine;
        engine.Services.Set<IStoredSettings>(new MemoryStoredSettings());
        DeadCircle.Game.Enemies.Patrol.DetectionSystem.Install(engine);
        var scene = engine.Scenes.Active;
        var ground = scene.Create("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.Add(new BoxCollider { Size = new Vector3(200, 1, 200) });
        rig = PlayerPrefab.Build(scene, Vector3.Zero);
        rig.Player.levelLoadTime = -10;
        int ak = rig.Slots.FindIndex(s => s.Owner.Name == "AK47");
        rig.Slots[ak].haveWeapon = true;
        rig.Weapons.firstWeapon = ak;
        for (int i = 0; i < Soldiers; i++)
        {
            var spec = new SoldierInfo
            {
                position = new Vector3((i % 10 - 5) * 0.9f, 0, -10 - (i / 10) * 2.5f),
                facing = 180,
                health = 1e9f,
                canDetectPlayer = false,
                alertsOthers = false,
                detectorRange = 0,
            };
            crowd.Add(SoldierPrefab.Build(scene, spec));
        }
        host.Step(120);
        // eye height looks over their heads at 10 m; aim 3 degrees down, at their chests
        rig.Look.SnapTo(0, -3);
        host.Step(2);
        gun = rig.Weapons.CurrentWeaponBehaviorComponent!;
        rig.Input.fireHold = true;
        // warm every path: pools, sequences, the audio voices
        for (int i = 0; i < 600; i++) Frame();
        gun.damageManager = null;
        gun.CastPellet();
        if (Soldiers > 0 && gun.damageManager == null)
            throw new InvalidOperationException("the benchmark's shots miss the crowd; it would measure empty rays");
    }

    void Refill()
    {
        // an endless string would climb the view over the crowd; a real one stops at the magazine
        rig.Look.recoilX = rig.Look.recoilY = 0;
        rig.Look.rotationX = 0;
        rig.Look.rotationY = -3;
        gun.bulletsJustFired = 0;
        gun.bulletsLeft = gun.bulletsPerClip;
        gun.ammo = gun.maxAmmo;
        foreach (var s in crowd) s.TotalHelath = 1e9f;
    }

    void Frame()
    {
        Refill();
        host.Step();
    }

    /// <summary>One 60 Hz frame with the trigger held on the crowd.</summary>
    [Benchmark]
    public void FrameFiringIntoCrowd() => Frame();

    /// <summary>One pellet: the aim ray, the shot ray and its hit on a soldier.</summary>
    [Benchmark]
    public void OneShotHitResolution()
    {
        gun.bulletsLeft = gun.bulletsPerClip;
        gun.CastPellet();
    }

    /// <summary>The player's fixed step: ground check, movement step, body velocity; then one look frame.</summary>
    [Benchmark]
    public void MovementAndLookStep()
    {
        rig.Input.moveY = 1f;
        rig.Input.lookX = 0.3f;
        rig.Walker.Step();
        rig.Look.Step();
    }

    MovementState state;
    readonly MovementSettings settings = new();

    /// <summary>The movement step function alone.</summary>
    [Benchmark]
    public MovementOutput MovementStepFunction()
    {
        var body = new BodyState { grounded = true, velocity = new Vector3(0, 0, -4) };
        var input = new MovementInput { moveY = 1, sprintHold = true, alive = true, roomToStand = true };
        return PlayerMovement.Step(ref state, body, input, settings, 0.02f, 10.0, 1f);
    }
}
