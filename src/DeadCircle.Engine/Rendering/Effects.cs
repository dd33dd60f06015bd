// Short-lived visual effects the rules raise and the renderer draws: impacts, tracers, muzzle flashes, blasts.
using System.Numerics;

namespace DeadCircle.Engine.Rendering;

public enum EffectKind : byte
{
    /// <summary>Debris or spray where a shot hit; <see cref="EffectRecord.Surface"/> picks the look.</summary>
    Impact,
    /// <summary>A bright streak from <see cref="EffectRecord.Position"/> to <see cref="EffectRecord.End"/>.</summary>
    Tracer,
    /// <summary>The flash at a muzzle (world position; the view model draws its own).</summary>
    MuzzleFlash,
    /// <summary>Fire and smoke of an explosion.</summary>
    Blast,
}

/// <summary>Surface looks the impact effects and bullet marks come in.</summary>
public enum SurfaceKind : byte { Dirt, Metal, Wood, Glass, Stone, Water, Flesh }

public struct EffectRecord
{
    public EffectKind Kind;
    public SurfaceKind Surface;
    public Vector3 Position;
    /// <summary>Surface normal of an impact, or the direction of a tracer or flash.</summary>
    public Vector3 Normal;
    public Vector3 End;
    /// <summary>Unscaled engine time the effect began, seconds.</summary>
    public double StartTime;
    /// <summary>Seconds the effect lasts.</summary>
    public float Lifetime;
    public float Size;
    /// <summary>Varies particle layout between otherwise equal effects.</summary>
    public int Seed;
}

/// <summary>
/// A fixed ring of effect records: adding never allocates, the oldest is overwritten when the ring is full. The
/// renderer reads <see cref="Live"/> each frame; nothing in the rules reads it back.
/// </summary>
public sealed class EffectsModel
{
    readonly EffectRecord[] ring;
    int next;
    int count;

    public EffectsModel(int capacity = 512) => ring = new EffectRecord[capacity];

    public int Capacity => ring.Length;

    /// <summary>The clock to draw effects at instead of now (a replay of earlier seconds); null for now.</summary>
    public double? ViewTime { get; set; }
    public int Count => count;

    /// <summary>Total records ever added (the renderer uses it to spot new ones).</summary>
    public long Added { get; private set; }

    public void Add(in EffectRecord record)
    {
        ring[next] = record;
        next = (next + 1) % ring.Length;
        if (count < ring.Length) count++;
        Added++;
    }

    /// <summary>The i-th oldest record held (0..Count-1).</summary>
    public ref readonly EffectRecord this[int i] => ref ring[(next - count + i + ring.Length) % ring.Length];

    /// <summary>Copies the records still alive at <paramref name="now"/> into <paramref name="into"/>; returns how many.</summary>
    public int Live(double now, Span<EffectRecord> into)
    {
        int n = 0;
        for (int i = 0; i < count && n < into.Length; i++)
        {
            ref readonly var r = ref this[i];
            // Drawn at an earlier time, what came after that time is not there yet.
            if (now - r.StartTime <= r.Lifetime && (ViewTime == null || r.StartTime <= now)) into[n++] = r;
        }
        return n;
    }

    public void Clear()
    {
        count = 0;
        next = 0;
    }

    /// <summary>The engine's effects model, made on first use.</summary>
    public static EffectsModel For(GameEngine engine)
    {
        var m = engine.Services.Get<EffectsModel>();
        if (m == null)
        {
            m = new EffectsModel();
            engine.Services.Set(m);
        }
        return m;
    }
}
