// The baked-grid cache: a hit is the same grid a bake makes, a damaged entry is baked again, a changed level misses.
using System.Numerics;
using DeadCircle.Engine.Navigation;
using DeadCircle.Engine.Tests.Physics;

namespace DeadCircle.Engine.Tests.Navigation;

/// <summary>
/// Bakes a small physics yard directly through NavGrid and again through NavGridCache, then
/// compares the heights bit by bit and reads the cache's hit count. Each cached bake uses a new
/// cache object over the same temporary folder, so only the files carry over, as between two starts
/// of the game. Tests damage those files, move a wall or block the folder in between.
/// </summary>
public sealed class NavGridCacheTests : IDisposable
{
    static readonly Vector3 Min = new(-10, -1, -10), Max = new(10, 3, 10);
    readonly string folder = Path.Combine(Path.GetTempPath(), "deadcircle-navcache-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The folder may never have been made; the DirectoryNotFoundException thrown then is an
        // IOException too.
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    // The yard of the navigation tests; the wall's x position is the "level edit".
    static PhysicsScene Yard(float wallX = 0f)
    {
        var s = new PhysicsScene();
        s.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        s.Box("wall", new Vector3(wallX, 1, 0), new Vector3(10, 2, 0.5f));
        s.Box("crate", new Vector3(-6, 0.5f, 6), new Vector3(1, 1, 1));
        return s;
    }

    static uint[] Bits(NavGrid g)
    {
        var bits = new uint[g.NodeCount];
        // Raw bits make the comparison exact, including NaN, which marks a node without floor.
        for (int n = 0; n < bits.Length; n++) bits[n] = BitConverter.SingleToUInt32Bits(g.Height(n));
        return bits;
    }

    static uint[] FreshBake(PhysicsScene s) => Bits(NavGrid.Bake(s.World, Min, Max, new NavBakeSettings()));

    NavGrid CachedBake(PhysicsScene s, out NavGridCache cache)
    {
        cache = new NavGridCache(folder);
        return cache.Bake(s.World, Min, Max, new NavBakeSettings());
    }

    [Fact]
    public void A_second_start_reads_back_exactly_the_grid_a_bake_makes()
    {
        var expected = FreshBake(Yard());
        var first = CachedBake(Yard(), out var c1);
        var second = CachedBake(Yard(), out var c2);

        Assert.Equal(0, c1.Hits);
        Assert.Equal(1, c2.Hits);
        Assert.Equal(expected, Bits(first));
        Assert.Equal(expected, Bits(second));
        // The heights alone would not show a swapped width and depth, since the node count stays
        // the same.
        Assert.Equal((first.Width, first.Depth, first.Origin), (second.Width, second.Depth, second.Origin));
        Assert.Contains(expected, b => !float.IsNaN(BitConverter.UInt32BitsToSingle(b))); // the yard has floor
    }

    public enum Damage { FlippedHeight, Truncated, Empty, FlippedKey }

    [Theory]
    [InlineData(Damage.FlippedHeight)]
    [InlineData(Damage.Truncated)]
    [InlineData(Damage.Empty)]
    [InlineData(Damage.FlippedKey)]
    public void A_damaged_entry_is_baked_again_and_replaced(Damage damage)
    {
        var expected = FreshBake(Yard());
        // Fills the cache with the one sound entry that is damaged below.
        CachedBake(Yard(), out _);
        var file = Assert.Single(Directory.GetFiles(folder, "*.grid"));
        var bytes = File.ReadAllBytes(file);
        // The middle byte, the last seven bytes, the whole content or byte 10 is hit, so damage is
        // tried at both the front and the body of the file.
        bytes = damage switch
        {
            Damage.FlippedHeight => Flip(bytes, bytes.Length / 2),
            Damage.Truncated => bytes[..(bytes.Length - 7)],
            Damage.Empty => [],
            _ => Flip(bytes, 10),
        };
        File.WriteAllBytes(file, bytes);

        var rebaked = CachedBake(Yard(), out var c);
        Assert.Equal(0, c.Hits);
        Assert.Equal(expected, Bits(rebaked));
        // The replacement is sound: the next start reads it.
        Assert.Equal(expected, Bits(CachedBake(Yard(), out var next)));
        Assert.Equal(1, next.Hits);
    }

    [Fact]
    public void A_moved_wall_misses_the_cache_and_gets_its_own_grid()
    {
        CachedBake(Yard(), out _);
        var moved = CachedBake(Yard(wallX: 3f), out var c);

        Assert.Equal(0, c.Hits);
        Assert.Equal(FreshBake(Yard(wallX: 3f)), Bits(moved));
        // Shows that the wall's position really changes the grid; otherwise the check above would
        // prove little.
        Assert.NotEqual(FreshBake(Yard()), Bits(moved));
        // The new level gets its own entry, and the old one stays beside it.
        Assert.Equal(2, Directory.GetFiles(folder, "*.grid").Length);
    }

    [Fact]
    public void An_unwritable_cache_folder_still_bakes()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(folder)!);
        File.WriteAllText(folder, "a file where the folder should be");
        // The blocking file is deleted here because Dispose removes only a directory.
        try
        {
            var grid = CachedBake(Yard(), out var c);
            Assert.Equal(FreshBake(Yard()), Bits(grid));
            Assert.Equal(0, c.Hits);
        }
        finally { File.Delete(folder); }
    }

    static byte[] Flip(byte[] bytes, int at)
    {
        var copy = (byte[])bytes.Clone();
        // XOR with a non-zero value changes the byte whatever it held.
        copy[at] ^= 0x5A;
        return copy;
    }
}
