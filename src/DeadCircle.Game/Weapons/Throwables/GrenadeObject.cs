// A thrown projectile's fuse: it goes off a fixed time after it left the hand, wherever it lies (inside a wall or
// under the floor included), and goes off where it rests if what it rests on is taken away under it.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Game.Audio;
using DeadCircle.Engine.Audio;
using DeadCircle.Engine.Audio.Synth;
using DeadCircle.Engine.Physics;

namespace DeadCircle.Game.Weapons.Throwables;

public sealed class GrenadeObject : Component
{
    /// <summary>Seconds from the hand to the blast.</summary>
    public const float FuseTime = 2f;

    public float fuseTimeAmt = FuseTime;
    public double startTime;
    public ExplosiveObject? ExplosiveObjectComponent;
    public RigidBody? body;

    /// <summary>Below this height nothing is left of the level: a projectile that got there has fallen through.</summary>
    public const float WorldFloor = -50f;

    /// <summary>Bounces heard (tests read it).</summary>
    public int bounces;

    Collider? support;
    Vector3 restPosition;
    bool resting, pinned;
    double lastBounce;
    PhysicsWorld? physics;

    public Collider? Support => support;

    protected override void OnEnabled()
    {
        startTime = Time.Now;
        support = null;
        resting = pinned = false;
        restPosition = Transform.Position;
        if (body != null) body.IsKinematic = false;
    }

    /// <summary>Called by the throw as it leaves the hand.</summary>
    public void Launched(WeaponBehavior thrower, bool flashBang)
    {
        fuseTimeAmt = FuseTime;
        startTime = Time.Now;
        var e = ExplosiveObjectComponent;
        if (e == null) return;
        e.flashBang = flashBang;
        e.WeaponEffectsComponent = thrower.effects;
    }

    /// <summary>Back in its pool.</summary>
    internal void Returned()
    {
        support = null;
        resting = pinned = false;
        if (body != null)
        {
            body.IsKinematic = false;
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
    }

    protected override void OnFrame()
    {
        var e = ExplosiveObjectComponent;
        if (e == null || e.detonated) return;
        if (Time.Now > startTime + fuseTimeAmt) e.ApplyDamage(e.hitPoints + 1f);
    }

    protected override void OnFixedStep()
    {
        var e = ExplosiveObjectComponent;
        if (e == null || pinned || body == null) return;
        var pos = Transform.Position;
        // what it lies on went (removed, switched off, or its collider taken away): it stays where it was and goes off
        if (support != null && (support.IsRemoved || !support.IsActiveAndEnabled || support.Shape == null))
        {
            Pin(restPosition);
            if (!e.detonated) e.ApplyDamage(e.hitPoints + 1f);
            return;
        }
        if (pos.Y < WorldFloor)
        {
            Pin(restPosition);
            if (!e.detonated) e.ApplyDamage(e.hitPoints + 1f);
            return;
        }
        var phys = physics ??= PhysicsWorld.For(Engine);
        if (phys.RayCast(pos, -Vector3.UnitY, out var hit, GrenadePrefab.Radius * 1.2f + 0.05f, Layers.All, QueryTriggers.Ignore, body.Body)
            && hit.Collider() is { } under)
        {
            support = under;
            if (body.Body is { } own) SlowOnGround(GroundFriction(own.Friction, hit.Body.Friction), hit.Normal, phys.Gravity.Length());
            restPosition = pos;
            resting = body.Velocity.LengthSquared() < 0.25f;
        }
        else if (!resting) support = null;
        else if (body.Velocity.Y < -0.5f) { support = null; resting = false; }  // rolled off an edge: a plain fall
    }

    /// <summary>Friction between a grenade and the ground it lies on: the lesser of the two.</summary>
    public static float GroundFriction(float own, float ground) => MathF.Min(own, ground);

    // A grenade is no ball: its lever and oval body stop it rolling freely, so on the ground it slows as if it
    // slid, instead of rolling on across the yard at the speed it landed with.
    void SlowOnGround(float friction, Vector3 normal, float gravity)
    {
        if (normal.Y < 0.5f) return;
        var v = body!.Velocity;
        var along = v - normal * Vector3.Dot(v, normal);
        float speed = along.Length();
        if (speed < 1e-4f) return;
        float keep = MathF.Max(0f, speed - friction * gravity * normal.Y * Time.FixedDeltaTime) / speed;
        body.Velocity = v - along * (1f - keep);
        body.AngularVelocity *= keep;
    }

    void Pin(Vector3 at)
    {
        pinned = true;
        support = null;
        body!.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        body.IsKinematic = true;
        Transform.Position = at;
    }

    protected override void OnCollisionEntered(in Collision collision)
    {
        float speed = collision.RelativeVelocity.Length();
        if (speed < 1.2f || Time.Now < lastBounce + 0.08) return;
        lastBounce = Time.Now;
        bounces++;
        var clip = BounceSound(collision.Other.Owner.Tag);
        AudioSystem.For(Engine).PlayAtPoint(clip, collision.Point, Math.Clamp(speed / 8f, 0.15f, 1f), 1.5f, 60f, Random.Range(0.9f, 1.1f), 1f);
    }

    static readonly Lazy<AudioClip>[] bounceClips =
    [
        new(() => SoundLibrary.Impact(StepSurface.Dirt, 91)), new(() => SoundLibrary.Impact(StepSurface.Stone, 92)),
        new(() => SoundLibrary.Impact(StepSurface.Metal, 93)), new(() => SoundLibrary.Impact(StepSurface.Wood, 94)),
        new(() => SoundLibrary.Impact(StepSurface.Water, 95)),
    ];

    /// <summary>The knock of a bounce on a surface tag.</summary>
    public static AudioClip BounceSound(string tag) => bounceClips[tag switch
    {
        "Stone" or "Concrete" or "Glass" => 1,
        "Metal" => 2,
        "Wood" => 3,
        "Water" => 4,
        _ => 0,
    }].Value;
}
