// The one seedable random source; every rule draws from it so a seeded run repeats.
namespace DeadCircle.Engine;

public sealed class GameRandom
{
    Random rng;

    public int Seed { get; private set; }

    public GameRandom(int seed = 0)
    {
        Seed = seed;
        rng = new Random(seed);
    }

    public void Reseed(int seed)
    {
        Seed = seed;
        rng = new Random(seed);
    }

    /// <summary>Integer from <paramref name="min"/> inclusive to <paramref name="max"/> exclusive; min itself when they are equal.</summary>
    public int Range(int min, int max)
    {
        if (max <= min) return min;
        return rng.Next(min, max);
    }

    /// <summary>Real from <paramref name="min"/> to <paramref name="max"/>, both inclusive.</summary>
    public float Range(float min, float max)
    {
        if (max <= min) return min;
        // 2^24 + 1 steps so both ends can come out exactly.
        int k = rng.Next(0, (1 << 24) + 1);
        if (k == 1 << 24) return max; // min + (max - min) can round just short of max
        float t = k / (float)(1 << 24);
        float v = min + (max - min) * t;
        return v > max ? max : v;
    }

    /// <summary>Real in [0, 1].</summary>
    public float Value => Range(0f, 1f);

    public System.Numerics.Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var v = new System.Numerics.Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
            if (v.LengthSquared() <= 1f) return v;
        }
    }

    public System.Numerics.Vector2 InsideUnitCircle()
    {
        while (true)
        {
            var v = new System.Numerics.Vector2(Range(-1f, 1f), Range(-1f, 1f));
            if (v.LengthSquared() <= 1f) return v;
        }
    }
}
