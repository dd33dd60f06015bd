// A square RGBA8 image followed by its mip levels down to 1 x 1, laid end to end as the GL upload reads them.
namespace DeadCircle.Desktop.Rendering;

static class MipChain
{
    /// <summary>Levels of a full chain for a square power-of-two <paramref name="size"/>: 256 gives 9.</summary>
    public static int Levels(int size)
    {
        if (size < 1 || (size & (size - 1)) != 0) throw new ArgumentOutOfRangeException(nameof(size), size, "a power of two");
        return System.Numerics.BitOperations.Log2((uint)size) + 1;
    }

    /// <summary>Bytes of the whole chain for <paramref name="size"/>.</summary>
    public static int Bytes(int size)
    {
        int total = 0;
        for (int s = size; s >= 1; s /= 2) total += s * s * 4;
        return total;
    }

    /// <summary>
    /// <paramref name="rgba"/> (size x size, RGBA8) and every smaller level, each pixel the rounded mean of the 2 x 2
    /// below it. The image tiles, so no edge needs special care.
    /// </summary>
    public static byte[] Build(byte[] rgba, int size)
    {
        Levels(size);
        if (rgba.Length != size * size * 4) throw new ArgumentException($"expected {size * size * 4} bytes, got {rgba.Length}", nameof(rgba));
        var chain = new byte[Bytes(size)];
        rgba.CopyTo(chain, 0);
        int src = 0, dst = size * size * 4;
        for (int s = size; s > 1; s /= 2)
        {
            int half = s / 2, row = s * 4;
            for (int y = 0; y < half; y++)
                for (int x = 0; x < half; x++)
                {
                    int a = src + (2 * y) * row + 2 * x * 4, b = a + row;
                    int o = dst + (y * half + x) * 4;
                    for (int c = 0; c < 4; c++)
                        chain[o + c] = (byte)((chain[a + c] + chain[a + 4 + c] + chain[b + c] + chain[b + 4 + c] + 2) >> 2);
                }
            src = dst;
            dst += half * half * 4;
        }
        return chain;
    }
}
