// The thrown projectiles: a small heavy sphere with a fuse and an explosion, one pool slot per throwable,
// and the explosive scenery of the level files (barrels and gas bottles).
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Game.Audio;
using DeadCircle.Engine.Audio;
using DeadCircle.Engine.Audio.Synth;
using DeadCircle.Engine.Physics;
using DeadCircle.Engine.Rendering;

namespace DeadCircle.Game.Weapons.Throwables;

public static class GrenadePrefab
{
    /// <summary>Pool slots of the two throwables' projectiles (their weapons name them).</summary>
    public const int GrenadeSlot = 20, FlashBangSlot = 21;

    /// <summary>Projectiles made with the level: three of each can be in the air or going off at once.</summary>
    public const int Prewarm = 3;

    public const float Radius = 0.06f, Mass = 0.4f, Drag = 0.05f;
    /// <summary>The projectile's own friction (a physics body's default).</summary>
    public const float Friction = 0.6f;

    static readonly Lazy<AudioClip> blast = new(() => SoundLibrary.Explosion("grenade_blast", 2.2f, 43), LazyThreadSafetyMode.ExecutionAndPublication);
    static readonly Lazy<AudioClip> bang = new(() => SoundLibrary.Explosion("flashbang_bang", 0.9f, 79), LazyThreadSafetyMode.ExecutionAndPublication);
    static readonly Lazy<Mesh> olive = new(() => Body(new Vector4(0.33f, 0.37f, 0.2f, 1f), "grenade"), LazyThreadSafetyMode.ExecutionAndPublication);
    static readonly Lazy<Mesh> grey = new(() => Body(new Vector4(0.32f, 0.34f, 0.37f, 1f), "flashbang"), LazyThreadSafetyMode.ExecutionAndPublication);
    static readonly Material material = new("grenade", Vector4.One);

    public static AudioClip BlastSound => blast.Value;
    public static AudioClip BangSound => bang.Value;

    static Mesh Body(Vector4 colour, string name)
    {
        var b = new MeshBuilder();
        b.Sphere(Vector3.Zero, Radius, 8, 10, Matrix4x4.CreateScale(1f, 1.2f, 1f), colour);
        b.Cylinder(new Vector3(0, Radius * 1.2f, 0), 0.014f, 0.02f, 8, Matrix4x4.Identity, new Vector4(0.6f, 0.6f, 0.62f, 1f));
        return b.Build(name);
    }

    /// <summary>Declares pool <paramref name="slot"/> once (the grenade slot or the flash-bang slot).</summary>
    public static void DefinePool(Scene scene, ObjectPool pool, int slot)
    {
        if (pool.IsDefined(slot)) return;
        bool flash = slot == FlashBangSlot;
        pool.Define(slot, () => Make(scene, slot, flash), Prewarm);
    }

    public static void DefinePools(Scene scene, ObjectPool pool)
    {
        DefinePool(scene, pool, GrenadeSlot);
        DefinePool(scene, pool, FlashBangSlot);
    }

    static SceneObject Make(Scene scene, int slot, bool flash)
    {
        var o = scene.Create(flash ? "FlashBangProjectile" : "GrenadeProjectile");
        o.Tag = "Metal";
        o.Layer = 0;
        var rb = o.Add(new RigidBody { Mass = Mass, Drag = Drag, AngularDrag = 0.4f, ContinuousCollision = true });
        o.Add(new SphereCollider { Radius = Radius });
        var mesh = o.Add(new MeshRenderer { Mesh = flash ? grey.Value : olive.Value, Material = material });
        var explosive = o.Add(new ExplosiveObject { objectPoolIndex = slot, mesh = mesh, blastSound = flash ? bang.Value : blast.Value });
        o.Add(new GrenadeObject { ExplosiveObjectComponent = explosive, body = rb });
        return o;
    }

    /// <summary>Explosive scenery: a barrel or gas bottle that goes off when shots or blasts use up its hit points.</summary>
    public static SceneObject Scenery(Scene scene, ExplosiveInfo info, SceneObject? parent = null)
    {
        bool bottle = info.kind == ExplosiveKind.GasBottle;
        var o = scene.Create(bottle ? "GasBottle" : "Barrel", parent);
        o.Tag = "Metal";
        o.Layer = 0;
        o.Transform.Position = info.Position;
        float height = bottle ? 1.2f : 1.0f, r = bottle ? 0.16f : 0.3f;
        o.Add(new BoxCollider { Size = new Vector3(2 * r, height, 2 * r), Center = new Vector3(0, height / 2, 0) });
        var b = new MeshBuilder();
        var colour = bottle ? new Vector4(0.15f, 0.35f, 0.7f, 1f) : new Vector4(0.62f, 0.12f, 0.08f, 1f);
        b.Cylinder(new Vector3(0, height / 2, 0), r, height, 12, Matrix4x4.Identity, colour);
        var mesh = o.Add(new MeshRenderer { Mesh = b.Build(o.Name), Material = material, IsStatic = true });
        o.Add(new ExplosiveObject
        {
            objectPoolIndex = 0,
            mesh = mesh,
            hitPoints = info.hitPoints,
            initialHitPoints = info.hitPoints,
            explosionDamage = info.damage,
            radius = info.radius,
            damageDelay = info.delay,
            blastSound = blast.Value,
            centreOffset = new Vector3(0, height / 2, 0),
        });
        return o;
    }
}
