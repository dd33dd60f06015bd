// The texture mip chain made on worker threads: layout the GL upload reads, 2 x 2 means, and refused input.
using DeadCircle.Desktop.Rendering;

namespace DeadCircle.Desktop.Tests;

/// <summary>
/// Checks MipChain, which packs a square image of four bytes per pixel and all its smaller levels
/// into one array, largest first. The tests fix the level count and byte length, then recompute the
/// means by hand for a small image, and last bound the rounding drift over a full chain. Inputs
/// come from formulas or from Noise with a fixed seed, so a failure repeats.
/// </summary>
public sealed class MipChainTests
{
    [Theory]
    [InlineData(1, 1, 4)]
    [InlineData(2, 2, 20)]
    [InlineData(8, 4, 340)]
    [InlineData(256, 9, 349524)]
    public void A_chain_holds_every_level_down_to_one_pixel_after_the_image_itself(int size, int levels, int bytes)
    {
        Assert.Equal(levels, MipChain.Levels(size));
        Assert.Equal(bytes, MipChain.Bytes(size));
        var image = Noise(size, seed: size);
        var chain = MipChain.Build(image, size);
        Assert.Equal(bytes, chain.Length);
        Assert.Equal(image, chain[..image.Length]);
    }

    [Fact]
    public void Each_pixel_is_the_rounded_mean_of_the_four_below_it_channel_by_channel()
    {
        // 4 x 4: channels kept apart (R, G, B, A differ), and each 2 x 2 block its own values.
        const int size = 4;
        var image = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int i = (y * size + x) * 4;
                image[i] = (byte)(x * 60 + y);        // red grows along x
                image[i + 1] = (byte)(y * 70 + x);    // green along y
                image[i + 2] = (byte)((x + y) % 2 == 0 ? 255 : 0); // blue a checkerboard: 127.5 rounds up
                image[i + 3] = (byte)(x == 3 && y == 3 ? 1 : 0);   // alpha: one stray unit rounds away
            }
        var chain = MipChain.Build(image, size);

        // Level 1 starts after the 64 bytes of the image and level 2 at 64 + 16 = 80.
        int l1 = size * size * 4;
        for (int y = 0; y < 2; y++)
            for (int x = 0; x < 2; x++)
                for (int c = 0; c < 4; c++)
                {
                    int sum = 0;
                    for (int dy = 0; dy < 2; dy++)
                        for (int dx = 0; dx < 2; dx++) sum += image[((2 * y + dy) * size + 2 * x + dx) * 4 + c];
                    // Adding 2 before dividing by 4 rounds halves up: blue sums to 510 and gives
                    // 128, the stray alpha sums to 1 and gives 0.
                    Assert.Equal((byte)((sum + 2) / 4), chain[l1 + (y * 2 + x) * 4 + c]);
                }
        Assert.Equal(128, chain[l1 + 2]);
        Assert.Equal(0, chain[l1 + 3 * 4 + 3]);

        int l2 = l1 + 2 * 2 * 4;
        for (int c = 0; c < 4; c++)
        {
            // Level 2 is the mean of the already rounded level 1 bytes, not of the sixteen image
            // pixels, which could round differently.
            int sum = chain[l1 + c] + chain[l1 + 4 + c] + chain[l1 + 8 + c] + chain[l1 + 12 + c];
            Assert.Equal((byte)((sum + 2) / 4), chain[l2 + c]);
        }
    }

    [Fact]
    public void The_last_level_of_a_full_size_texture_keeps_its_average_colour()
    {
        const int size = 256;
        var image = Noise(size, seed: 7);
        var chain = MipChain.Build(image, size);
        for (int c = 0; c < 4; c++)
        {
            double mean = 0;
            for (int i = c; i < image.Length; i += 4) mean += image[i];
            mean /= size * size;
            // The last four bytes are the single pixel, so ^(4 - c) is channel c. Eight halvings
            // lead from 256 to 1 and each rounds by at most 0.5, hence the margin of 4.
            Assert.InRange(chain[^(4 - c)], mean - 4, mean + 4);
        }
    }

    /// <summary>
    /// Length 0 fits size 0 and 36 fits size 3, so those two are refused for the size; 63 is one
    /// byte short for size 4.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 36)]
    [InlineData(4, 63)]
    public void Sizes_that_are_not_powers_of_two_and_wrong_lengths_are_refused(int size, int length)
    {
        Assert.ThrowsAny<ArgumentException>(() => MipChain.Build(new byte[length], size));
    }

    static byte[] Noise(int size, int seed)
    {
        var r = new Random(seed);
        var px = new byte[size * size * 4];
        r.NextBytes(px);
        return px;
    }
}
