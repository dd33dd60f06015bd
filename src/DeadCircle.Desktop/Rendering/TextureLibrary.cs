// The procedural textures on the graphics card, by name; made once at start (the pixels in parallel, the upload on the GL thread).
using DeadCircle.Desktop.Art;
using DeadCircle.Engine.Diagnostics;
using Raylib_cs;

namespace DeadCircle.Desktop.Rendering;

sealed unsafe class TextureLibrary : IDisposable
{
    public const int Size = 256;

    readonly Dictionary<string, Texture2D> textures = new();
    readonly HashSet<string> reportedUnknown = new();

    public Texture2D White { get; }

    /// <summary>The pixels of every texture with its whole mip chain, made on worker threads while the window and
    /// the level are being set up.</summary>
    public static Task<byte[][]> GenerateAsync() => Task.Run(() =>
    {
        var pixels = new byte[ProceduralTextures.Names.Length][];
        Parallel.For(0, pixels.Length, i => pixels[i] = MipChain.Build(ProceduralTextures.Generate(ProceduralTextures.Names[i], Size), Size));
        return pixels;
    });

    /// <summary>Uploads <paramref name="pixels"/> (from <see cref="GenerateAsync"/>); on the GL thread.</summary>
    public TextureLibrary(byte[][] pixels)
    {
        for (int i = 0; i < pixels.Length; i++)
            textures[ProceduralTextures.Names[i]] = Upload(pixels[i], Size, MipChain.Levels(Size));
        White = Upload([255, 255, 255, 255, 255, 255, 255, 255, 255, 255, 255, 255, 255, 255, 255, 255], 2, levels: 1);
    }

    // The mip levels come made: the driver's own mipmap generation costs 150 ms the first time on software GL.
    static Texture2D Upload(byte[] rgba, int size, int levels)
    {
        Texture2D tex;
        fixed (byte* p = rgba)
        {
            var img = new Image { Data = p, Width = size, Height = size, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        if (levels > 1)
        {
            // Bilinear alone never reads the mipmaps, so walls seen edge-on shimmer into stripes. One mip level per
            // sample (not two, as trilinear takes): on software GL the texture fetch is a good part of each pixel's cost.
            Rlgl.TextureParameters(tex.Id, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_LINEAR_MIP_NEAREST);
        }
        Raylib.SetTextureWrap(tex, TextureWrap.Repeat);
        return tex;
    }

    /// <summary>The named texture; plain white (and one log line) for a name nobody makes.</summary>
    public Texture2D Get(string? name)
    {
        if (name == null) return White;
        if (textures.TryGetValue(name, out var t)) return t;
        if (reportedUnknown.Add(name)) GameLog.Line($"texture \"{name}\" is not one the game makes; drawing plain colour");
        return White;
    }

    public void Dispose()
    {
        foreach (var t in textures.Values) Raylib.UnloadTexture(t);
        textures.Clear();
        Raylib.UnloadTexture(White);
    }
}
