// Pure parts of the desktop layer: procedural textures, frame statistics, mesh splitting and the stick dead zone.
using System.Numerics;
using DeadCircle.Desktop;
using DeadCircle.Desktop.Art;
using DeadCircle.Desktop.Devices;
using DeadCircle.Desktop.Rendering;

namespace DeadCircle.Desktop.Tests;

public sealed class ProceduralTextureTests
{
    public static TheoryData<string> Surfaces => new(ProceduralTextures.Names.Where(n => n is not ("particle" or "bullethole" or "bullet_mark")));

    [Theory]
    [MemberData(nameof(Surfaces))]
    public void Surfaces_are_textured_repeatable_and_tile_without_a_seam(string name)
    {
        const int size = 64;
        var a = ProceduralTextures.Generate(name, size);
        Assert.Equal(a, ProceduralTextures.Generate(name, size));

        double spread = Spread(a);
        Assert.True(spread > 1.0, $"{name} is flat (spread {spread:0.00})");

        // Across the wrap the picture jumps no more than it does somewhere inside (plank and plate lines included).
        double innerX = 0, innerY = 0;
        for (int k = 0; k + 1 < size; k++)
        {
            innerX = Math.Max(innerX, Line(a, size, k, k + 1, vertical: true));
            innerY = Math.Max(innerY, Line(a, size, k, k + 1, vertical: false));
        }
        double wrapX = Line(a, size, size - 1, 0, vertical: true), wrapY = Line(a, size, size - 1, 0, vertical: false);
        Assert.True(wrapX <= innerX * 1.1 + 1, $"{name}: seam across x ({wrapX:0} vs at most {innerX:0} inside)");
        Assert.True(wrapY <= innerY * 1.1 + 1, $"{name}: seam across y ({wrapY:0} vs at most {innerY:0} inside)");
    }

    /// <summary>Summed colour difference between two whole columns (or rows).</summary>
    static double Line(byte[] px, int size, int i, int j, bool vertical)
    {
        double d = 0;
        for (int k = 0; k < size; k++) d += vertical ? Diff(px, size, i, k, j, k) : Diff(px, size, k, i, k, j);
        return d;
    }

    [Fact]
    public void Different_surfaces_differ_and_an_unknown_name_is_plain_white()
    {
        Assert.NotEqual(ProceduralTextures.Generate("brick", 32), ProceduralTextures.Generate("concrete", 32));
        Assert.All(ProceduralTextures.Generate("no such surface", 16), b => Assert.Equal(255, b));
        Assert.False(ProceduralTextures.IsKnown("no such surface"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(100)]
    public void Sizes_must_be_powers_of_two_of_at_least_eight(int size) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => ProceduralTextures.Generate("brick", size));

    static double Diff(byte[] px, int size, int x0, int y0, int x1, int y1)
    {
        int a = (y0 * size + x0) * 4, b = (y1 * size + x1) * 4;
        return Math.Abs(px[a] - px[b]) + Math.Abs(px[a + 1] - px[b + 1]) + Math.Abs(px[a + 2] - px[b + 2]);
    }

    static double Spread(byte[] px)
    {
        double sum = 0, sq = 0;
        int n = px.Length / 4;
        for (int i = 0; i < px.Length; i += 4) { double l = px[i] + px[i + 1] + px[i + 2]; sum += l; sq += l * l; }
        return Math.Sqrt(Math.Max(0, sq / n - (sum / n) * (sum / n)));
    }
}

public sealed class FrameStatsTests
{
    [Fact]
    public void Steady_frames_report_their_rate_and_the_warm_up_is_left_out()
    {
        var s = new FrameStats { WarmupFrames = 10 };
        for (int i = 0; i < 10; i++) s.Add(0.5, 100_000);  // loading: slow and allocating
        for (int i = 0; i < 1000; i++) s.Add(1 / 60.0, 0);
        Assert.Equal(60, s.MeanFps, 3);
        Assert.Equal(60, s.OnePercentLowFps, 3);
        Assert.Equal(0, s.BytesPerFrame);
        Assert.Equal("fps mean 60.0, 1% low 60.0, bytes/frame 0", s.Report());
    }

    [Fact]
    public void One_percent_low_is_the_rate_of_the_slowest_hundredth()
    {
        var s = new FrameStats { WarmupFrames = 0 };
        for (int i = 0; i < 999; i++) s.Add(1 / 100.0, 8);
        s.Add(0.1, 8);
        // The slowest 10 frames: nine of 10 ms and one of 100 ms, 19 ms on average.
        Assert.Equal(1 / 0.019, s.OnePercentLowFps, 3);
        Assert.Equal(8, s.BytesPerFrame);
        Assert.True(s.MeanFps < 100);
    }

    [Fact]
    public void Allocation_counts_frames_in_play_only()
    {
        var s = new FrameStats { WarmupFrames = 0 };
        for (int i = 0; i < 100; i++) s.Add(1 / 60.0, 40);
        for (int i = 0; i < 10; i++) s.Add(0.2, 2_000_000, playing: false); // the next level being built
        for (int i = 0; i < 100; i++) s.Add(1 / 60.0, 0);
        Assert.Equal(20, s.BytesPerFrame, 6);
        Assert.Equal(210, s.Count);
        Assert.True(s.MeanFps < 50, "every frame still counts for the frame rate");
    }

    [Fact]
    public void A_run_shorter_than_the_warm_up_still_reports_its_later_frames()
    {
        var s = new FrameStats { WarmupFrames = 120 };
        for (int i = 0; i < 50; i++) s.Add(i < 5 ? 1.0 : 0.02, 0);
        Assert.Equal(45, s.Count);
        Assert.Equal(50, s.MeanFps, 3);
        Assert.Equal("fps mean 0.0, 1% low 0.0, bytes/frame 0", new FrameStats().Report());
    }
}

public sealed class MeshSplitTests
{
    [Theory]
    [InlineData(10, 3)]
    [InlineData(300, 64)]
    [InlineData(70_000, 65_535)]
    [InlineData(5000, 3)]
    public void Every_triangle_lands_whole_in_one_part_and_no_part_is_too_big(int vertexCount, int max)
    {
        var rng = new Random(vertexCount);
        var indices = new int[(vertexCount / 2) * 3 + 3 * 7];
        for (int i = 0; i < indices.Length; i++) indices[i] = rng.Next(vertexCount);

        var parts = GpuMesh.Split(indices, vertexCount, max);

        var rebuilt = new List<int>();
        foreach (var (vertices, local) in parts)
        {
            Assert.InRange(vertices.Count, 1, max);
            Assert.Equal(vertices.Count, vertices.Distinct().Count());
            Assert.All(local, i => Assert.InRange(i, 0, vertices.Count - 1));
            rebuilt.AddRange(local.Select(i => vertices[i]));
        }
        Assert.Equal(indices, rebuilt);
    }

    [Fact]
    public void Parts_are_packed_rather_than_cut_per_triangle()
    {
        // A grid strip whose triangles share vertices: sharing must count, or parts would be a third as full.
        var idx = new List<int>();
        for (int i = 0; i < 1000; i++) { idx.AddRange([i, i + 1, i + 2]); }
        var parts = GpuMesh.Split(idx.ToArray(), 1002, 100);
        Assert.Equal(11, parts.Count);
        Assert.All(parts.SkipLast(1), p => Assert.Equal(100, p.Vertices.Count));
    }
}

public sealed class StickTests
{
    [Theory]
    [InlineData(0.1f, 0f, 0.1f, 0f)]       // small tilts pass through: the game's controls own the dead zone
    [InlineData(1f, 0f, 1f, 0f)]
    [InlineData(0f, -1f, 0f, -1f)]
    [InlineData(1f, 1f, 0.7071f, 0.7071f)] // a square gate's corner comes back onto the disc
    [InlineData(3f, 4f, 0.6f, 0.8f)]
    [InlineData(float.NaN, 0f, 0f, 0f)]
    public void Sticks_stay_raw_inside_the_unit_disc(float x, float y, float ex, float ey)
    {
        var v = DeviceInput.UnitDisc(new Vector2(x, y));
        Assert.Equal(ex, v.X, 3);
        Assert.Equal(ey, v.Y, 3);
    }
}

public sealed class KeyFeedTests
{
    [Theory]
    [InlineData(Raylib_cs.KeyboardKey.Enter)]
    [InlineData(Raylib_cs.KeyboardKey.KpEnter)]
    public void A_held_key_fed_by_two_device_keys_is_one_press_until_released(Raylib_cs.KeyboardKey held)
    {
        var input = new DeadCircle.Engine.Input.InputState();
        var scratch = new bool[(int)DeadCircle.Engine.Input.Key.Count];
        int presses = 0;
        for (int frame = 0; frame < 10; frame++)
        {
            DeviceInput.FeedKeys(input, k => frame < 6 && k == held, [], scratch);
            if (input.WasPressed(DeadCircle.Engine.Input.Key.Enter)) presses++;
            Assert.Equal(frame < 6, input.IsDown(DeadCircle.Engine.Input.Key.Enter));
            Assert.Equal(frame == 6, input.WasReleased(DeadCircle.Engine.Input.Key.Enter));
            input.EndFrame();
        }
        Assert.Equal(1, presses);
    }

    [Theory]
    // device key tapped (pressed and let go inside one poll), game key, and whether it was held until that poll
    [InlineData(Raylib_cs.KeyboardKey.Escape, DeadCircle.Engine.Input.Key.Escape, false)]
    [InlineData(Raylib_cs.KeyboardKey.KpEnter, DeadCircle.Engine.Input.Key.Enter, false)]
    [InlineData(Raylib_cs.KeyboardKey.Four, DeadCircle.Engine.Input.Key.Digit4, false)]
    [InlineData(Raylib_cs.KeyboardKey.R, DeadCircle.Engine.Input.Key.R, true)]
    public void A_tap_shorter_than_a_frame_is_one_press_from_the_queue(Raylib_cs.KeyboardKey device, DeadCircle.Engine.Input.Key key, bool heldBefore)
    {
        var input = new DeadCircle.Engine.Input.InputState();
        var scratch = new bool[(int)DeadCircle.Engine.Input.Key.Count];
        var tap = new[] { device };
        int presses = 0, releases = 0;
        for (int frame = 0; frame < 6; frame++)
        {
            // The key state never shows the tap itself; only the queue of frame 2 does.
            DeviceInput.FeedKeys(input, k => heldBefore && frame < 2 && k == device, frame == 2 ? tap : [], scratch);
            if (input.WasPressed(key)) presses++;
            if (input.WasReleased(key)) releases++;
            Assert.Equal(frame == 2 || (heldBefore && frame < 2), input.IsDown(key));
            input.EndFrame();
        }
        // Held, let go and tapped again inside one poll, the tap is a press of its own: a second Esc right after
        // the first (a pause and its resume on a slow frame) must not be swallowed as one long hold.
        Assert.Equal(heldBefore ? 2 : 1, presses);
        Assert.Equal(heldBefore ? 2 : 1, releases);
    }
}

public sealed class LitShaderVariantTests
{
    [Fact]
    public void Only_the_lights_variant_compiles_the_point_light_loop_and_both_start_with_the_version_line()
    {
        var lines = Shaders.LitFragmentWithLights.Split('\n');
        Assert.Equal("#version 330", lines[0].TrimEnd());
        Assert.Equal("#define POINT_LIGHTS", lines[1].TrimEnd());
        Assert.StartsWith("#version 330", Shaders.LitFragment);
        Assert.DoesNotContain("#define POINT_LIGHTS", Shaders.LitFragment);
        // The loop sits inside the switch, so the plain program does without it.
        int ifdef = Shaders.LitFragment.IndexOf("#ifdef POINT_LIGHTS", StringComparison.Ordinal);
        int loop = Shaders.LitFragment.IndexOf("lightCount; i++", StringComparison.Ordinal);
        int endif = Shaders.LitFragment.IndexOf("#endif", StringComparison.Ordinal);
        Assert.True(ifdef >= 0 && ifdef < loop && loop < endif);
    }
}
