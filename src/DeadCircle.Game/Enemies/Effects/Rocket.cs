// The rocket launcher's rocket: a pooled round that flies straight and slow enough to be seen coming, and goes off
// on the first thing it touches (or at the end of its flight) through the grenade's own blast.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Physics;
using DeadCircle.Engine.Rendering;
using DeadCircle.Engine.UI;
using DeadCircle.Game.Audio;
using DeadCircle.Game.Enemies.Terrorist;
using DeadCircle.Game.Weapons;
using DeadCircle.Game.Weapons.Throwables;

namespace DeadCircle.Game.Enemies.Effects;

public sealed class Rocket : Component
{
    /// <summary>Pool slot of the rockets.</summary>
    public const int PoolSlot = 201;

    /// <summary>Rockets made when the pool is first needed: a few launchers firing at once.</summary>
    public const int Prewarm = 4;

    public float LifeTime = 4f;
    public float speed = 28f;
    /// <summary>Hit points at the centre of the blast, falling off to <see cref="radius"/>.</summary>
    public float damage = 45f;
    public float radius = 5f;

    /// <summary>Who fired it: his own zones and gear do not set it off.</summary>
    public TerroristController? Shooter;

    public ExplosiveObject? Blast;

    double goesOffAt;
    bool flying;
    Vector3 launchedFrom;
    readonly RaycastHit[] hits = new RaycastHit[6];

    public bool Flying => flying;

    /// <summary>Metres flown since launch (nought once it has gone off).</summary>
    public float Flown => flying ? Vector3.Distance(launchedFrom, Transform.Position) : 0f;

    /// <summary>How far a rocket has to be out of the launcher before it counts as seen in flight.</summary>
    public const float SeenAfter = 5f;

    /// <summary>Share of the screen's width and height kept clear at each edge when asking whether a rocket is in view.</summary>
    public const float ViewMargin = 0.08f;

    /// <summary>
    /// Whether the rocket, out of the launcher, is in flight inside the picture of <paramref name="camera"/> on a
    /// screen of <paramref name="screen"/> pixels with nothing solid between: projected as the renderer draws it.
    /// </summary>
    public bool InViewOf(Camera camera, Vector2 screen)
    {
        if (!flying || Flown < SeenAfter) return false;
        var at = Transform.Position;
        var p = UIProjection.WorldToScreen(UIProjection.ViewProjection(camera, screen), at, screen);
        if (p.Z < camera.Near || p.Z > camera.Far) return false;
        float mx = screen.X * ViewMargin, my = screen.Y * ViewMargin;
        if (p.X < mx || p.X > screen.X - mx || p.Y < my || p.Y > screen.Y - my) return false;
        // Toward the eye, stopping short of the player's own body round it.
        var eye = camera.Transform.Position;
        float distance = Vector3.Distance(at, eye) - 1f;
        if (distance <= 0f) return true;
        int n = PhysicsWorld.For(Engine).RayCastAll(at, Vector3.Normalize(eye - at), hits, distance, Layers.All, QueryTriggers.Ignore);
        bool blocked = false;
        for (int i = 0; i < n && !blocked; i++)
        {
            var col = hits[i].Collider();
            if (col == null || col.Owner == Owner) continue;
            if (Shooter != null && !Shooter.IsRemoved && Shooter.IsOwn(col)) continue;
            blocked = true;
        }
        Array.Clear(hits, 0, n);
        return !blocked;
    }

    /// <summary>Takes a rocket from the pool at <paramref name="from"/> facing <paramref name="rotation"/>.</summary>
    public static Rocket? Fire(GameEngine engine, Vector3 from, Quaternion rotation, TerroristController? shooter)
    {
        Warm(engine.Scenes.Active);
        var o = GamePools.For(engine).Take(PoolSlot, from, rotation);
        var r = o?.Get<Rocket>();
        if (r == null) return null;
        r.Shooter = shooter;
        r.Launch();
        var tally = CombatTally.For(engine);
        tally.Latest = r;
        tally.Launches++;
        return r;
    }

    /// <summary>Pool slots of the rocket's blast (its push and rubble) and of the rubble pieces.</summary>
    public const int BlastSlot = 202, RubbleSlot = 203;

    /// <summary>Rubble pieces one blast throws.</summary>
    public const int RubblePieces = 10;

    /// <summary>Makes the rockets, their blasts and rubble in advance: a level with a launcher calls it as it loads.</summary>
    public static void Warm(Scene scene)
    {
        var pools = EnemyPools.For(scene.Engine);
        var pool = GamePools.For(scene.Engine);
        if (ReferenceEquals(pools.Rockets, scene) && pool.IsDefined(PoolSlot)) return;
        pools.Rockets = scene;
        Define(pool, scene);
    }

    // Its own method: a lambda over a parameter of Warm would cost a closure on every rocket fired.
    static void Define(ObjectPool pool, Scene scene)
    {
        ExplosionObject.DefinePool(scene, RubbleSlot, new Vector4(0.3f, 0.27f, 0.24f, 1f), RubblePieces * Prewarm);
        pool.Define(BlastSlot, () => MakeBlast(scene), Prewarm);
        pool.Define(PoolSlot, () => Make(scene), Prewarm);
    }

    // What is left of the rocket once it has gone off: the push on loose bodies and the thrown rubble. The fire and
    // smoke are the blast's own effect; the damage is its explosive's.
    static SceneObject MakeBlast(Scene scene)
    {
        var o = scene.Create("RocketBlast");
        o.SetActive(false);
        o.Add(new Explosion { Force = BlastPush, Radius = 5 });
        o.Add(new ExplosionObject { debris = RubbleSlot, Num = RubblePieces, Scale = 25, RandomScale = true, Force = new Vector3(5f, 9f, 5f), LifeTimeObject = 2.5f });
        o.Add(new PoolReturn { Slot = BlastSlot, After = 0.1f });
        return o;
    }

    /// <summary>The blast's push: what the grenade's 15 per kilogram gives a limb of a corpse.</summary>
    public const int BlastPush = 90;

    static SceneObject Make(Scene scene)
    {
        var o = scene.Create("Rocket");
        o.SetActive(false);
        var mesh = o.Add(new MeshRenderer { Mesh = Body.Value, Material = Paint.Value });
        var rocket = o.Add(new Rocket());
        rocket.flame = Part(scene, o, "RocketFlame", FlameMesh.Value, FlamePaint.Value, Vector3.Zero);
        // From the tail of the flame back.
        rocket.smoke = Part(scene, o, "RocketSmoke", SmokeMesh.Value, Smoke.Value, new Vector3(0, 0, 1.2f));
        rocket.Blast = o.Add(new ExplosiveObject
        {
            hitPoints = 1f,
            damageDelay = 0f,
            objectPoolIndex = PoolSlot,
            mesh = mesh,
            blastSound = GrenadePrefab.BlastSound,
            hurtsSoldiers = false,
            // the push is the blast object's (Explosion), not a second one here
            blastForce = 0f,
        });
        return o;
    }

    static readonly Lazy<Mesh> Body = new(() =>
    {
        var b = new MeshBuilder();
        // Along the flight (-Z): an olive tube with a dark warhead.
        b.Box(new Vector3(0, 0, 0f), new Vector3(0.14f, 0.14f, 0.7f), new Vector4(0.35f, 0.37f, 0.3f, 1f));
        b.Box(new Vector3(0, 0, -0.45f), new Vector3(0.2f, 0.2f, 0.22f), new Vector4(0.2f, 0.2f, 0.18f, 1f));
        return b.Build("rocket");
    });

    // Drawn unlit: the motor's fire reads at forty metres at dusk, and from in front it rings the tube.
    static readonly Lazy<Mesh> FlameMesh = new(() =>
    {
        var b = new MeshBuilder();
        b.Box(new Vector3(0, 0, 0.5f), new Vector3(0.7f, 0.7f, 0.35f), new Vector4(1f, 0.55f, 0.12f, 1f));
        b.Box(new Vector3(0, 0, 0.8f), new Vector3(0.4f, 0.4f, 0.9f), new Vector4(1f, 0.92f, 0.6f, 1f));
        return b.Build("rocketFlame");
    });

    // The smoke widens behind it, so even seen head-on it shows round the flame. Laid out for SmokeLength metres and
    // drawn shorter until the rocket has flown that far (a trail through the launcher is not one).
    static readonly Lazy<Mesh> SmokeMesh = new(() =>
    {
        var b = new MeshBuilder();
        float z = 0f;
        for (int i = 0; i < 5; i++)
        {
            float w = 0.3f + 0.2f * i, len = SmokeLength / 5f;
            float shade = 0.82f - 0.04f * i;
            b.Box(new Vector3(0, 0, z + len * 0.5f), new Vector3(w, w, len), new Vector4(shade, shade, shade * 0.97f, 1f));
            z += len;
        }
        return b.Build("rocketSmoke");
    });

    /// <summary>Metres of smoke behind a rocket that has flown at least as far.</summary>
    public const float SmokeLength = 6f;

    static readonly Lazy<Material> Paint = new(() => new Material("rocket", Vector4.One));
    static readonly Lazy<Material> FlamePaint = new(() => new Material("rocketFlame", Vector4.One) { Unlit = true });
    static readonly Lazy<Material> Smoke = new(() => new Material("rocketSmoke", Vector4.One) { Emissive = new Vector3(0.35f, 0.33f, 0.32f) });

    MeshRenderer? flame, smoke;

    static MeshRenderer Part(Scene scene, SceneObject rocket, string name, Mesh mesh, Material material, Vector3 at)
    {
        var o = scene.Create(name);
        o.Transform.SetParent(rocket.Transform, keepWorld: false);
        o.Transform.LocalPosition = at;
        return o.Add(new MeshRenderer { Mesh = mesh, Material = material });
    }

    void Launch()
    {
        if (Blast != null)
        {
            Blast.explosionDamage = damage;
            Blast.radius = radius;
        }
        goesOffAt = Time.Now + LifeTime;
        flying = true;
        launchedFrom = Transform.Position;
        if (flame != null) flame.Visible = true;
        Move(Time.DeltaTime);
        Trail();
    }

    protected override void OnFrame()
    {
        if (!flying) return;
        if (Time.Now >= goesOffAt) GoOff();
        else Move(Time.DeltaTime);
        Trail();
    }

    void Trail()
    {
        if (smoke == null) return;
        float length = flying ? MathF.Min(Flown, SmokeLength) : 0f;
        smoke.Visible = length > 0.05f;
        if (smoke.Visible) smoke.Transform.LocalScale = new Vector3(1f, 1f, length / SmokeLength);
    }

    // Swept like the bullet: a frame's flight may be longer than a wall is thick.
    void Move(float dt)
    {
        if (!flying || dt <= 0f) return;
        var forward = Transform.Forward;
        float step = speed * dt;
        var from = Transform.Position;
        int n = PhysicsWorld.For(Engine).RayCastAll(from, forward, hits, step, Layers.All, QueryTriggers.Ignore);
        float nearest = float.MaxValue;
        for (int i = 0; i < n; i++)
        {
            var col = hits[i].Collider();
            if (col == null || col.Owner == Owner) continue;
            if (Shooter != null && !Shooter.IsRemoved && Shooter.IsOwn(col)) continue;
            nearest = MathF.Min(nearest, hits[i].Distance);
        }
        Array.Clear(hits, 0, n);
        if (nearest < float.MaxValue)
        {
            // Goes off just short of the surface, so the wall it struck is not a shield between it and the room.
            Transform.Position = from + forward * MathF.Max(0f, nearest - 0.15f);
            GoOff();
            return;
        }
        Transform.Position = from + forward * step;
    }

    void GoOff()
    {
        flying = false;
        if (flame != null) flame.Visible = false;
        if (smoke != null) smoke.Visible = false;
        Shooter = null;
        GamePools.For(Engine).Take(BlastSlot, Transform.Position, Transform.Rotation);
        if (Blast == null) GamePools.For(Engine).GiveBack(PoolSlot, Owner);
        else Blast.ApplyDamage(Blast.hitPoints);
    }
}

/// <summary>Gives a pooled object back to its pool a while after it came into play.</summary>
public sealed class PoolReturn : Component
{
    public int Slot;
    public float After;
    double due;

    protected override void OnEnabled() => due = Time.Now + After;

    protected override void OnFrame()
    {
        if (Time.Now >= due) GamePools.For(Engine).GiveBack(Slot, Owner);
    }
}
