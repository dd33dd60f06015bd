// The enemy bullet: a pooled tracer that flies straight ahead, hurts the player it touches and goes on any contact.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Physics;
using DeadCircle.Engine.Rendering;
using DeadCircle.Game.Enemies.Terrorist;
using DeadCircle.Game.Gameplay;
using DeadCircle.Game.Weapons;

namespace DeadCircle.Game.Enemies.Effects;

public sealed class bulletNormal : Component
{
    /// <summary>Pool slot of the enemy bullets.</summary>
    public const int PoolSlot = 200;

    /// <summary>Bullets made when the pool is first needed: enough for a compound of soldiers firing at once.</summary>
    public const int Prewarm = 48;

    public float LifeTime = 2f;
    public float Damage = 5f;
    public float speed = 100f;
    public Transform? target;
    public IGameplayPlayerBody? fpsPlayer;

    /// <summary>Who fired it: his own zones do not stop it.</summary>
    public TerroristController? Shooter;

    double removeAt;
    bool flying;
    readonly RaycastHit[] hits = new RaycastHit[6];

    public void SetTarget(Transform Target) => target = Target;

    /// <summary>Takes a bullet from the pool at <paramref name="from"/> facing <paramref name="rotation"/>.</summary>
    public static bulletNormal? Fire(GameEngine engine, Vector3 from, Quaternion rotation, float damage, TerroristController? shooter)
    {
        Warm(engine.Scenes.Active);
        var o = GamePools.For(engine).Take(PoolSlot, from, rotation);
        var b = o?.Get<bulletNormal>();
        if (b == null) return null;
        b.Damage = damage;
        b.Shooter = shooter;
        b.Launch();
        return b;
    }

    /// <summary>Makes the bullets of <paramref name="scene"/> in advance (a level with terrorists calls it as it loads).</summary>
    public static void Warm(Scene scene)
    {
        var pools = EnemyPools.For(scene.Engine);
        if (ReferenceEquals(pools.Bullets, scene) && GamePools.For(scene.Engine).IsDefined(PoolSlot)) return;
        pools.Bullets = scene;
        Define(GamePools.For(scene.Engine), scene);
    }

    // Its own method: a lambda over a parameter of Fire would cost a closure on every shot, defined or not.
    static void Define(ObjectPool pool, Scene scene) => pool.Define(PoolSlot, () => Make(scene), Prewarm);

    static SceneObject Make(Scene scene)
    {
        var o = scene.Create("bulletNormal");
        o.SetActive(false);
        o.Add(new MeshRenderer { Mesh = Tracer.Value, Material = TracerMaterial.Value });
        o.Add(new bulletNormal());
        return o;
    }

    static readonly Lazy<Mesh> Tracer = new(() =>
    {
        var b = new MeshBuilder();
        // Long along the flight (-Z), so a passing shot reads as a streak; thick enough to be more than a pixel at 30 m.
        b.Box(new Vector3(0, 0, 0.6f), new Vector3(0.06f, 0.06f, 1.2f), null);
        return b.Build("enemy tracer");
    });

    static readonly Lazy<Material> TracerMaterial = new(() => new Material("enemy tracer", new Vector4(1f, 0.85f, 0.4f, 1f))
    {
        Unlit = true,
        Emissive = new Vector3(1.3f, 1f, 0.45f),
    });

    void Launch()
    {
        removeAt = Time.Now + LifeTime;
        flying = true;
        Move(Time.DeltaTime);
    }

    protected override void OnFrame()
    {
        if (!flying) return;
        if (Time.Now >= removeAt)
        {
            Retire();
            return;
        }
        Move(Time.DeltaTime);
    }

    // The step is swept: at 100 m/s a bullet covers more than a wall's thickness each frame.
    void Move(float dt)
    {
        if (!flying || dt <= 0f) return;
        var forward = Transform.Forward;
        float step = speed * dt;
        var from = Transform.Position;
        var world = PhysicsWorld.For(Engine);
        int n = world.RayCastAll(from, forward, hits, step);
        for (int i = 0; i < n; i++)
        {
            var col = hits[i].Collider();
            if (col == null) continue;
            if (Shooter != null && !Shooter.IsRemoved && Shooter.IsOwn(col)) continue;
            var obj = hits[i].HitObject() ?? col.Owner;
            if (col.Tag == "Player" || obj.Tag == "Player")
            {
                fpsPlayer = col.GetInParent<IGameplayPlayerBody>() ?? obj.GetInParent<IGameplayPlayerBody>();
                fpsPlayer?.ApplyDamage(Damage, Shooter is { IsRemoved: false } ? Shooter.Transform : null, false);
            }
            Array.Clear(hits, 0, n);
            Retire();
            return;
        }
        Array.Clear(hits, 0, n);
        Transform.Position = from + forward * step;
    }

    void Retire()
    {
        flying = false;
        Shooter = null;
        GamePools.For(Engine).GiveBack(PoolSlot, Owner);
    }
}
