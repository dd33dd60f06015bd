// A flat headless test ground for patrol soldiers: floor, walkable grid, a stand-in player and helpers to step time.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Diagnostics;
using DeadCircle.Engine.Hosting;
using DeadCircle.Engine.Navigation;
using DeadCircle.Engine.Physics;
using DeadCircle.Game.Content;
using DeadCircle.Game.Enemies.Patrol;
using DeadCircle.Game.Prefabs;

namespace DeadCircle.Game.Tests.Enemies;

/// <summary>
/// Runs one headless engine for the soldier tests and hides its setup behind a few calls. The
/// constructor builds the floor and walls and bakes the walkable grid last, so a test can add
/// soldiers as soon as it has a field. Tests then advance time through Seconds, Frames or Until,
/// which step the same host that Now reads its clock from. The static helpers reach a soldier's
/// per-bone hit objects, so tests can address single body parts.
/// </summary>
internal sealed class SoldierField
{
    public readonly HeadlessHost Host;
    public GameEngine Engine => Host.Engine;
    public Scene Scene => Engine.Scenes.Active;
    public readonly PhysicsWorld World;
    public SceneObject? Player;

    public const int PlayerLayer = 11;

    public SoldierField(int seed = 7, params (Vector3 Center, Vector3 Size)[] walls)
    {
        GameLog.CaptureFlow(TextWriter.Null); // quiet for this test only
        Host = new HeadlessHost(seed, 1f / 60f);
        DeadCircle.Game.Enemies.Patrol.DetectionSystem.Install(Engine);
        World = PhysicsWorld.For(Engine);
        var ground = Scene.Create("Ground");
        // The slab is 1 m thick and centred at -0.5, so its top lies at y = 0 and a position with
        // y = 0 stands on the floor.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.Add(new BoxCollider { Size = new Vector3(80, 1, 80) });
        foreach (var (center, size) in walls) Wall(center, size);
        // Baked after the walls exist so the grid takes them into account. Nothing here bakes
        // again, so a wall added later through Wall only adds its collider. The box covers the
        // slab's 80 m by 80 m, from -40 to 40 on both axes.
        NavigationSystem.For(Engine).Bake(World, new Vector3(-40, -1, -40), new Vector3(40, 4, 40));
    }

    public SceneObject Wall(Vector3 center, Vector3 size)
    {
        var wall = Scene.Create("Wall");
        wall.Transform.Position = center;
        wall.Add(new BoxCollider { Size = size });
        return wall;
    }

    /// <summary>An upright capsule tagged "Player" on the player's layer; what soldiers detect and shoot at.</summary>
    public SceneObject AddPlayer(Vector3 feet)
    {
        var p = Scene.Create("Player");
        p.Tag = "Player";
        p.Layer = PlayerLayer;
        p.Transform.Position = feet;
        p.Add(new RigidBody { IsKinematic = true, UseGravity = false });
        // Centred 0.9 m up with a height of 1.8 m, the capsule spans 0 to 1.8 above the object's
        // position, which is why the caller passes the feet.
        p.Add(new CapsuleCollider { Radius = 0.4f, Height = 1.8f, Center = new Vector3(0, 0.9f, 0) });
        Player = p;
        return p;
    }

    /// <summary>A guard with the numbers of the soldier rules (not the level defaults), so tests read against them.</summary>
    public static SoldierInfo Stander(Vector3 at, float range = 6f) => new()
    {
        name = "Soldier",
        position = at,
        movement = ShipEnemy.Movement.IDLE,
        detectorRange = range,
        walkSpeed = 2f,
        runSpeed = 2f,
        fireDistance = 5f,
        fireRate = 0.2f,
        damageToPlayer = 0.5f,
        speedOfChangeState = 0.5f,
        destroyTime = 5f,
        headDamage = 25f,
    };

    public ShipEnemy Add(SoldierInfo spec) => SoldierPrefab.Build(Scene, spec);

    public void Seconds(double s) => Host.StepSeconds(s);

    public void Frames(int n) => Host.Step(n);

    public bool Until(Func<bool> condition, double maxSeconds) => Host.StepUntil(condition, maxSeconds);

    public double Now => Engine.Time.FrameNow;

    /// <summary>
    /// Throws with the bone's name when the soldier has no hit zones or none on that bone, so a
    /// misspelt bone fails here and not later as a null.
    /// </summary>
    public static SceneObject ZoneObject(ShipEnemy enemy, string bone) =>
        enemy.Get<SoldierHitZones>()?.Zone(bone) ?? throw new InvalidOperationException($"no hit zone on {bone}");

    public static HitPoint Zone(ShipEnemy enemy, string bone) => ZoneObject(enemy, bone).Get<HitPoint>()!;

    public static Tessel_DamageManager Entry(ShipEnemy enemy, string bone) => ZoneObject(enemy, bone).Get<Tessel_DamageManager>()!;
}
