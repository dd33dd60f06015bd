// Short-lived visual effects the rules push (particles, bullet marks, tracers, light flashes, screen overlays); the desktop draws them.
using System.Numerics;

namespace DeadCircle.Engine.Rendering;

public enum ParticleKind { MuzzleFlash, Smoke, Spark, Dust, Blood, Blast }

public enum OverlayKind { Flash, Pain, Blur }

public struct Particle
{
    public ParticleKind Kind;
    public Vector3 Position;
    public Vector3 Velocity;      // metres per second
    public Vector4 Color;         // RGBA 0..1, alpha fades to 0 over the life
    public float Size;            // metres, at birth
    public float Growth;          // metres per second of size change
    public float Gravity;         // metres per second squared, downwards
    public float Age, Life;       // seconds
}

public struct Decal
{
    public Vector3 Position;
    public Vector3 Normal;        // the surface's, unit length
    public float Size;            // metres
    public Vector4 Color;
    public float Age, Life;       // seconds; fades over the last quarter
}

public struct Tracer
{
    public Vector3 From, To;
    public Vector4 Color;
    public float Width;           // metres
    public float Age, Life;
}

/// <summary>A point light that lives a moment: muzzle flashes, blasts.</summary>
public struct LightFlash
{
    public Vector3 Position;
    public Vector3 Color;         // times intensity
    public float Range;           // metres
    public float Age, Life;
}

/// <summary>
/// Fixed-size rings: when full, the oldest record gives way, so a busy fight never allocates. Ages advance on the
/// scaled clock (a paused game freezes its smoke). Spread comes from its own seeded source, so effects never move
/// the rules' random stream.
/// </summary>
public sealed class Effects
{
    readonly Particle[] particles;
    readonly Decal[] decals;
    readonly Tracer[] tracers;
    readonly LightFlash[] flashes;
    int particleCount, decalNext, decalCount, tracerCount, flashCount;
    readonly float[] overlay = new float[3];
    readonly float[] overlayFade = new float[3];
    readonly GameRandom random = new(0x5EED);

    public Effects(int maxParticles = 2048, int maxDecals = 256, int maxTracers = 64, int maxFlashes = 8)
    {
        particles = new Particle[maxParticles];
        decals = new Decal[maxDecals];
        tracers = new Tracer[maxTracers];
        flashes = new LightFlash[maxFlashes];
    }

    /// <summary>The engine's effects, made on first use.</summary>
    public static Effects For(GameEngine engine)
    {
        var e = engine.Services.Get<Effects>();
        if (e == null) { e = new Effects(); engine.Services.Set(e); }
        return e;
    }

    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, particleCount);
    public ReadOnlySpan<Decal> Decals => decals.AsSpan(0, decalCount);
    public ReadOnlySpan<Tracer> Tracers => tracers.AsSpan(0, tracerCount);
    public ReadOnlySpan<LightFlash> Flashes => flashes.AsSpan(0, flashCount);

    /// <summary>0..1 strength of a full-screen overlay.</summary>
    public float Overlay(OverlayKind kind) => overlay[(int)kind];

    public void AddParticle(in Particle p)
    {
        if (particleCount < particles.Length) { particles[particleCount++] = p; return; }
        // Full: replace the particle closest to its end.
        int worst = 0;
        float best = float.MaxValue;
        for (int i = 0; i < particleCount; i++)
        {
            float left = particles[i].Life - particles[i].Age;
            if (left < best) { best = left; worst = i; }
        }
        particles[worst] = p;
    }

    public void AddDecal(Vector3 position, Vector3 normal, float size, Vector4 color, float life = 30f)
    {
        decals[decalNext] = new Decal { Position = position, Normal = SafeNormal(normal), Size = size, Color = color, Life = life };
        decalNext = (decalNext + 1) % decals.Length;
        if (decalCount < decals.Length) decalCount++;
    }

    public void AddTracer(Vector3 from, Vector3 to, Vector4 color, float width = 0.02f, float life = 0.06f)
    {
        if (tracerCount == tracers.Length) RemoveAt(tracers, ref tracerCount, 0);
        tracers[tracerCount++] = new Tracer { From = from, To = to, Color = color, Width = width, Life = life };
    }

    public void AddFlash(Vector3 position, Vector3 color, float range, float life = 0.06f)
    {
        if (flashCount == flashes.Length) RemoveAt(flashes, ref flashCount, 0);
        flashes[flashCount++] = new LightFlash { Position = position, Color = color, Range = range, Life = life };
    }

    /// <summary>Raises an overlay to at least <paramref name="strength"/>; it fades to nothing over <paramref name="fadeSeconds"/>.</summary>
    public void ShowOverlay(OverlayKind kind, float strength, float fadeSeconds)
    {
        int k = (int)kind;
        overlay[k] = MathF.Max(overlay[k], Math.Clamp(strength, 0f, 1f));
        overlayFade[k] = fadeSeconds > 0 ? overlay[k] / fadeSeconds : float.PositiveInfinity;
    }

    // ---- common bundles ----

    public void MuzzleFlash(Vector3 position, Vector3 direction)
    {
        var d = SafeNormal(direction);
        AddParticle(new Particle { Kind = ParticleKind.MuzzleFlash, Position = position, Velocity = d * 2f, Color = new(1f, 0.85f, 0.5f, 1f), Size = 0.25f, Growth = 1.5f, Life = 0.05f });
        for (int i = 0; i < 2; i++)
            AddParticle(new Particle { Kind = ParticleKind.Smoke, Position = position, Velocity = d * 0.8f + random.InsideUnitSphere() * 0.3f + Vector3.UnitY * 0.3f, Color = new(0.7f, 0.7f, 0.7f, 0.35f), Size = 0.08f, Growth = 0.5f, Life = 0.6f });
        AddFlash(position, new Vector3(3f, 2.4f, 1.4f), 6f);
    }

    /// <summary>A bullet striking a surface: sparks or dust, a puff, and a mark.</summary>
    public void Impact(Vector3 point, Vector3 normal, bool metal)
    {
        var n = SafeNormal(normal);
        int count = metal ? 6 : 4;
        for (int i = 0; i < count; i++)
        {
            var v = (n + random.InsideUnitSphere() * 0.8f) * (metal ? 5f : 2f);
            AddParticle(metal
                ? new Particle { Kind = ParticleKind.Spark, Position = point, Velocity = v, Color = new(1f, 0.8f, 0.4f, 1f), Size = 0.03f, Gravity = 9.8f, Life = 0.3f }
                : new Particle { Kind = ParticleKind.Dust, Position = point, Velocity = v * 0.5f, Color = new(0.6f, 0.55f, 0.45f, 0.6f), Size = 0.1f, Growth = 0.6f, Gravity = 0.5f, Life = 0.8f });
        }
        AddDecal(point + n * 0.01f, n, 0.08f, Vector4.One);
    }

    public void Blood(Vector3 point, Vector3 direction)
    {
        var d = SafeNormal(direction);
        for (int i = 0; i < 6; i++)
            AddParticle(new Particle { Kind = ParticleKind.Blood, Position = point, Velocity = (d + random.InsideUnitSphere() * 0.6f) * 1.5f, Color = new(0.5f, 0.02f, 0.02f, 0.9f), Size = 0.06f, Growth = 0.2f, Gravity = 6f, Life = 0.5f });
    }

    public void Blast(Vector3 point, float radius)
    {
        for (int i = 0; i < 12; i++)
            AddParticle(new Particle { Kind = ParticleKind.Blast, Position = point, Velocity = random.InsideUnitSphere() * radius * 2f, Color = new(1f, 0.6f, 0.2f, 1f), Size = radius * 0.4f, Growth = radius, Life = 0.4f });
        for (int i = 0; i < 10; i++)
            AddParticle(new Particle { Kind = ParticleKind.Smoke, Position = point, Velocity = random.InsideUnitSphere() * radius + Vector3.UnitY * 1.5f, Color = new(0.25f, 0.23f, 0.2f, 0.7f), Size = radius * 0.5f, Growth = radius * 0.5f, Life = 2.5f });
        AddFlash(point, new Vector3(6f, 4f, 2f), radius * 4f, 0.25f);
    }

    /// <summary>Ages everything by <paramref name="dt"/> scaled seconds and drops what has ended.</summary>
    public void Advance(float dt)
    {
        if (dt <= 0) return;
        for (int i = particleCount - 1; i >= 0; i--)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Life) { particles[i] = particles[--particleCount]; continue; }
            p.Velocity.Y -= p.Gravity * dt;
            p.Velocity *= MathF.Max(0, 1 - dt * 1.5f);
            p.Position += p.Velocity * dt;
            p.Size = MathF.Max(0, p.Size + p.Growth * dt);
        }
        for (int i = 0; i < decalCount; i++) decals[i].Age += dt;
        for (int i = tracerCount - 1; i >= 0; i--)
            if ((tracers[i].Age += dt) >= tracers[i].Life) RemoveAt(tracers, ref tracerCount, i);
        for (int i = flashCount - 1; i >= 0; i--)
            if ((flashes[i].Age += dt) >= flashes[i].Life) RemoveAt(flashes, ref flashCount, i);
        for (int k = 0; k < overlay.Length; k++)
            overlay[k] = MathF.Max(0, overlay[k] - overlayFade[k] * dt);
    }

    public void Clear()
    {
        particleCount = decalCount = decalNext = tracerCount = flashCount = 0;
        Array.Clear(overlay);
    }

    static void RemoveAt<T>(T[] items, ref int count, int index)
    {
        Array.Copy(items, index + 1, items, index, count - index - 1);
        count--;
    }

    static Vector3 SafeNormal(Vector3 v)
    {
        float l = v.Length();
        return l > 1e-6f && float.IsFinite(l) ? v / l : Vector3.UnitY;
    }
}
