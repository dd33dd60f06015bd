// The pieces a blast throws: pooled chunks that fly out, tumble and fall, and go back to their pool after their
// time. They are thrown, not simulated: a shower of rubble must never shove a corpse or stop a bullet.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Audio;
using DeadCircle.Engine.Physics;
using DeadCircle.Engine.Rendering;
using DeadCircle.Game.Weapons;

namespace DeadCircle.Game.Enemies.Effects;

public sealed class ExplosionObject : Component
{
    /// <summary>Pool slot the pieces come from; 0 throws none.</summary>
    public int debris;
    public int Num;
    public int Scale = 20;
    public bool RandomScale;
    /// <summary>Per-axis limit of a piece's push, metres per second.</summary>
    public Vector3 Force;
    public float LifeTimeObject = 2f;
    public AudioClip[] Sounds = [];

    /// <summary>Pieces thrown by the last run (tests read it).</summary>
    public int thrown;

    // Rubble is looks only: its own stream keeps the fight's random draws the same with or without it.
    uint rng = 0x2545F491;

    protected override void OnEnabled() => Go();

    void Go()
    {
        var pos = Transform.Position;
        if (Sounds.Length > 0) AudioSystem.For(Engine).PlayAtPoint(Sounds[(int)(Next01() * Sounds.Length) % Sounds.Length], pos, 1f, 4f, 300f);
        thrown = 0;
        if (debris == 0) return;
        var pool = GamePools.For(Engine);
        if (!pool.IsDefined(debris)) return;
        // Where the pieces come to rest: the first thing under the blast that is not a body or a character. One cast
        // for the lot; a piece thrown out past a ledge lands at the blast's own floor.
        var phys = PhysicsWorld.For(Engine);
        float floor = phys.RayCast(pos + Vector3.UnitY * 0.5f, -Vector3.UnitY, out var hit, 30f, Layers.All & ~(1 << 2) & ~(1 << WeaponBehavior.CharacterLayer), QueryTriggers.Ignore)
            ? hit.Point.Y : pos.Y - 30f;
        for (int i = 0; i < Num; i++)
        {
            var at = pos + new Vector3(Int(-10, 10), Int(-10, 20), Int(-10, 10)) / 10f;
            at.Y = MathF.Max(at.Y, floor);
            var o = pool.Take(debris, at, Transform.Rotation);
            if (o == null) break;
            int s = RandomScale ? Int(1, Scale) : Scale;
            // Pieces are made a tenth of a metre across, so the scale counts in tenths: 20 is a fist-sized lump.
            if (s >= 1) o.Transform.LocalScale = new Vector3(s, s, s) * 0.01f;
            var push = new Vector3(Real(-Force.X, Force.X), Real(-Force.Y, Force.Y), Real(-Force.Z, Force.Z));
            o.Get<Debris>()?.Throw(debris, push, LifeTimeObject, floor, new Vector3(Real(-9f, 9f), Real(-9f, 9f), Real(-9f, 9f)));
            thrown++;
        }
    }

    int Int(int min, int max) => max <= min ? min : min + (int)(Next01() * (max - min)) % (max - min);
    float Real(float min, float max) => min + (max - min) * Next01();

    float Next01()
    {
        rng ^= rng << 13; rng ^= rng >> 17; rng ^= rng << 5;
        return (rng & 0xFFFFFF) / (float)0x1000000;
    }

    /// <summary>Defines (or defines again, for a new scene) the pool of rubble pieces under <paramref name="slot"/>, made in advance.</summary>
    public static void DefinePool(Scene scene, int slot, Vector4 colour, int prewarm)
    {
        var pool = GamePools.For(scene.Engine);
        var material = new Material("rubble", colour);
        pool.Define(slot, () =>
        {
            var o = scene.Create("Rubble");
            o.SetActive(false);
            o.Add(new MeshRenderer { Mesh = Chunk.Value, Material = material });
            o.Add(new Debris());
            return o;
        }, prewarm);
    }

    static readonly Lazy<Mesh> Chunk = new(() =>
    {
        var b = new MeshBuilder();
        // A lump, not a cube: two boxes at an angle to each other.
        b.Box(Vector3.Zero, new Vector3(1f, 0.7f, 0.8f));
        b.Box(new Vector3(0.15f, 0.2f, -0.1f), new Vector3(0.6f, 0.6f, 0.6f), Matrix4x4.CreateRotationY(0.7f) * Matrix4x4.CreateRotationX(0.5f));
        return b.Build("rubble");
    });
}

/// <summary>One piece of rubble in flight: falls, tumbles, stops at the height it is given, and goes back to its pool.</summary>
public sealed class Debris : Component
{
    Vector3 velocity, spin;
    double endTime;
    float floor;
    int slot;
    bool flying;

    public bool Flying => flying;

    public void Throw(int poolSlot, Vector3 push, float life, float floorHeight, Vector3 spinDegrees)
    {
        floor = floorHeight;
        slot = poolSlot;
        velocity = push;
        spin = spinDegrees * 40f;
        endTime = Time.Now + life;
        flying = true;
    }

    protected override void OnFrame()
    {
        if (!flying) return;
        float dt = Time.DeltaTime;
        if (Time.Now >= endTime)
        {
            flying = false;
            GamePools.For(Engine).GiveBack(slot, Owner);
            return;
        }
        if (velocity == Vector3.Zero) return;
        velocity.Y -= 9.81f * dt;
        var p = Transform.Position + velocity * dt;
        if (p.Y <= floor)
        {
            p.Y = floor;
            // One dull bounce, then it lies where it fell.
            velocity = velocity.Y < -3f ? new Vector3(velocity.X * 0.3f, -velocity.Y * 0.25f, velocity.Z * 0.3f) : Vector3.Zero;
        }
        Transform.Position = p;
        if (velocity != Vector3.Zero) Transform.RotateLocal(spin.X * dt, spin.Y * dt, spin.Z * dt);
    }
}
