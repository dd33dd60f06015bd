// Surface textures made in code (concrete, brick, plaster, metal, wood, sand, camouflage, skin, ...): tiling RGBA images.
namespace DeadCircle.Desktop.Art;

public static class ProceduralTextures
{
    /// <summary>Every texture name materials may ask for.</summary>
    public static readonly string[] Names =
    [
        "concrete", "brick", "plaster", "metal", "wood", "sand", "camouflage", "skin",
        "grass", "cloth", "tiles", "dirt", "rust", "glass", "particle", "bullethole", "bullet_mark",
        "camo_woodland", "camo_desert", "camo_urban", "camo_night",
    ];

    public static bool IsKnown(string name) => Array.IndexOf(Names, name) >= 0;

    /// <summary>A square RGBA8 image that tiles seamlessly; unknown names give plain white.</summary>
    public static byte[] Generate(string name, int size)
    {
        if (size < 8 || (size & (size - 1)) != 0) throw new ArgumentOutOfRangeException(nameof(size), size, "a power of two, 8 or more");
        var px = new byte[size * size * 4];
        var noise = new TileNoise(StableHash(name), size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = x / (float)size, v = y / (float)size;
                var (r, g, b, a) = Shade(name, u, v, x, y, size, noise);
                int i = (y * size + x) * 4;
                px[i] = ToByte(r); px[i + 1] = ToByte(g); px[i + 2] = ToByte(b); px[i + 3] = ToByte(a);
            }
        return px;
    }

    static (float, float, float, float) Shade(string name, float u, float v, int x, int y, int size, TileNoise n)
    {
        switch (name)
        {
            case "concrete":
            {
                // Mostly grain at the scale a player sees, with only faint large stains.
                float f = 0.56f + 0.1f * n.Fbm(u, v, 4, 3) + 0.12f * n.Fbm(u, v, 64, 2) + 0.06f * n.Fbm(u, v, 128, 1) - Pits(n, u, v) * 0.25f;
                return (f, f * 0.98f, f * 0.95f, 1);
            }
            case "brick":
            {
                // 4 courses of 2 bricks per tile, every other course shifted by half a brick.
                float rows = 8, cols = 4;
                float row = MathF.Floor(v * rows);
                float bu = u * cols + (row % 2) * 0.5f;
                float fu = bu - MathF.Floor(bu), fv = v * rows - row;
                bool mortar = fu < 0.04f || fu > 0.96f || fv < 0.08f || fv > 0.92f;
                if (mortar) { float m = 0.72f + 0.1f * n.Fbm(u, v, 32, 2); return (m, m * 0.97f, m * 0.9f, 1); }
                float brick = (MathF.Floor(bu) * 7.13f + row * 3.71f) % 1f;
                float k = 0.75f + 0.15f * brick + 0.15f * n.Fbm(u, v, 16, 3);
                return (0.62f * k, 0.3f * k, 0.22f * k, 1);
            }
            case "plaster":
            {
                float f = 0.82f + 0.1f * n.Fbm(u, v, 8, 4) + 0.04f * n.Fbm(u, v, 64, 2);
                return (f, f * 0.96f, f * 0.88f, 1);
            }
            case "metal":
            {
                float brushed = 0.06f * n.Fbm(0.37f, v, 64, 2); // streaks along u: the same at every u, so it tiles
                float f = 0.5f + 0.1f * n.Fbm(u, v, 4, 3) + brushed;
                bool seam = (y % (size / 2)) < 2;
                if (seam) f *= 0.6f;
                return (f * 0.95f, f, f * 1.05f, 1);
            }
            case "wood":
            {
                // Straight grain with a slight wander and fine flecks: a strong warp made swirls no board has.
                float grain = MathF.Sin((u * 12 + 0.3f * n.Fbm(u, v, 2, 3)) * MathF.Tau * 2) * 0.5f + 0.5f;
                float fleck = n.Fbm(u, v, 64, 2);
                float plank = (y % (size / 4)) < 2 ? 0.55f : 1f;
                float k = (0.74f + 0.16f * grain + 0.12f * fleck + 0.06f * n.Fbm(u, v, 4, 2)) * plank;
                return (0.55f * k, 0.38f * k, 0.22f * k, 1);
            }
            case "sand":
            {
                float ripple = 0.05f * MathF.Sin((v + 0.1f * n.Fbm(u, v, 4, 2)) * MathF.Tau * 6);
                float f = 0.8f + 0.12f * n.Fbm(u, v, 8, 4) + 0.06f * n.Fbm(u, v, 128, 1) + ripple;
                return (f, f * 0.86f, f * 0.62f, 1);
            }
            case "camouflage":
                // Tinted by the uniform's colour, so it carries only the pattern's light and dark (a coloured pattern
                // times a colour goes muddy and near black).
                return Camo(n, u, v, (0.42f, 0.42f, 0.4f), (0.72f, 0.72f, 0.7f), (1f, 1f, 0.97f), (0.88f, 0.88f, 0.86f));
            case "camo_woodland":
                return Camo(n, u, v, (0.25f, 0.22f, 0.15f), (0.45f, 0.42f, 0.3f), (0.6f, 0.55f, 0.4f), (0.35f, 0.38f, 0.24f));
            case "camo_desert":
                return Camo(n, u, v, (0.55f, 0.45f, 0.32f), (0.72f, 0.62f, 0.45f), (0.45f, 0.36f, 0.26f), (0.8f, 0.72f, 0.56f));
            case "camo_urban":
                return Camo(n, u, v, (0.25f, 0.26f, 0.28f), (0.5f, 0.51f, 0.53f), (0.75f, 0.75f, 0.76f), (0.38f, 0.39f, 0.41f));
            case "camo_night":
                return Camo(n, u, v, (0.07f, 0.08f, 0.1f), (0.17f, 0.19f, 0.24f), (0.26f, 0.28f, 0.33f), (0.12f, 0.13f, 0.16f));
            case "skin":
            {
                float f = 0.9f + 0.06f * n.Fbm(u, v, 8, 3);
                return (0.86f * f, 0.66f * f, 0.52f * f, 1);
            }
            case "grass":
            {
                float f = 0.7f + 0.2f * n.Fbm(u, v, 8, 4) + 0.1f * n.Fbm(u, v, 128, 1);
                return (0.3f * f, 0.48f * f, 0.18f * f, 1);
            }
            case "cloth":
            {
                float weave = ((x + y) % 4 < 2 ? 0.05f : -0.05f) + 0.08f * n.Fbm(u, v, 16, 2);
                float f = 0.8f + weave;
                // Tinted by the material like "camouflage": near white, only the weave.
                return (f * 1.05f, f * 1.05f, f, 1);
            }
            case "tiles":
            {
                float fu = u * 4 % 1f, fv = v * 4 % 1f;
                bool grout = fu < 0.03f || fv < 0.03f;
                float f = grout ? 0.45f : 0.8f + 0.06f * n.Fbm(u, v, 16, 2);
                return (f, f, f * 0.97f, 1);
            }
            case "dirt":
            {
                float f = 0.6f + 0.2f * n.Fbm(u, v, 8, 5) - Pits(n, u, v) * 0.2f;
                return (0.5f * f, 0.4f * f, 0.3f * f, 1);
            }
            case "rust":
            {
                float r = n.Fbm(u, v, 8, 4);
                return r > 0 ? (0.5f + r * 0.3f, 0.26f + r * 0.1f, 0.12f, 1) : (0.45f, 0.46f, 0.48f, 1);
            }
            case "glass":
            {
                float f = 0.6f + 0.1f * n.Fbm(u, v, 2, 2);
                return (f * 0.8f, f * 0.9f, f, 0.45f);
            }
            case "particle":
            {
                // A soft round dot for billboards.
                float dx = u - 0.5f, dy = v - 0.5f;
                float d = MathF.Sqrt(dx * dx + dy * dy) * 2;
                float a = MathF.Max(0, 1 - d);
                return (1, 1, 1, a * a * (3 - 2 * a));
            }
            case "bullethole":
            case "bullet_mark":
            {
                float dx = u - 0.5f, dy = v - 0.5f;
                float d = MathF.Sqrt(dx * dx + dy * dy) * 2 + 0.15f * n.Fbm(u, v, 8, 2);
                if (d < 0.3f) return (0.05f, 0.05f, 0.05f, 1);
                float a = MathF.Max(0, 1 - (d - 0.3f) / 0.7f);
                return (0.2f, 0.19f, 0.18f, a * 0.8f);
            }
            default:
                return (1, 1, 1, 1);
        }
    }

    /// <summary>Four-colour blotches: dark and mid patches over a base, with a few light flecks.</summary>
    static (float, float, float, float) Camo(TileNoise n, float u, float v,
        (float R, float G, float B) dark, (float R, float G, float B) mid, (float R, float G, float B) light, (float R, float G, float B) baseColor)
    {
        float a = n.Fbm(u, v, 4, 3), b = n.Fbm(v, u, 6, 3);
        var c = a > 0.25f ? dark : b > 0.15f ? mid : a < -0.3f ? light : baseColor;
        return (c.R, c.G, c.B, 1);
    }

    static float Pits(TileNoise n, float u, float v) => MathF.Max(0, n.Fbm(u, v, 32, 1) - 0.55f) * 3;

    static byte ToByte(float f) => (byte)Math.Clamp((int)(f * 255f + 0.5f), 0, 255);

    /// <summary>FNV-1a: the same name gives the same texture on every run and machine.</summary>
    static uint StableHash(string s)
    {
        uint h = 2166136261;
        foreach (char c in s) { h ^= c; h *= 16777619; }
        return h;
    }

    /// <summary>Value noise on a lattice that wraps at every frequency, so textures tile.</summary>
    sealed class TileNoise(uint seed, int size)
    {
        readonly int size = size;

        float Lattice(int x, int y, int period)
        {
            x = ((x % period) + period) % period;
            y = ((y % period) + period) % period;
            uint h = seed ^ (uint)(x * 374761393) ^ (uint)(y * 668265263) ^ (uint)(period * 2246822519u);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0xFFFFFF * 2 - 1;
        }

        float Value(float u, float v, int period)
        {
            float x = u * period, y = v * period;
            int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
            float fx = x - x0, fy = y - y0;
            fx = fx * fx * (3 - 2 * fx);
            fy = fy * fy * (3 - 2 * fy);
            float a = Lattice(x0, y0, period), b = Lattice(x0 + 1, y0, period);
            float c = Lattice(x0, y0 + 1, period), d = Lattice(x0 + 1, y0 + 1, period);
            return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
        }

        /// <summary>Octaves of noise starting at <paramref name="baseFreq"/> cells per tile, roughly in -1..1.</summary>
        public float Fbm(float u, float v, int baseFreq, int octaves)
        {
            float sum = 0, amp = 0.5f, norm = 0;
            int f = Math.Max(1, baseFreq);
            for (int o = 0; o < octaves && f <= size; o++, f *= 2, amp *= 0.5f)
            {
                sum += Value(u, v, f) * amp;
                norm += amp;
            }
            return norm > 0 ? sum / norm : 0;
        }
    }
}
