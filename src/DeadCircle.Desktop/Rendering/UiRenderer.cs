// Draws the screen layer: text in a TrueType font found on the system (or the built-in one), the crosshair and panels.
using System.Numerics;
using System.Text;
using DeadCircle.Engine;
using DeadCircle.Engine.Diagnostics;
using Raylib_cs;

namespace DeadCircle.Desktop.Rendering;

sealed unsafe class UiRenderer : IDisposable
{
    static readonly string[] FontCandidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSans.ttf",
        "C:/Windows/Fonts/segoeui.ttf",
        "C:/Windows/Fonts/arial.ttf",
        "/System/Library/Fonts/Helvetica.ttc",
        "/Library/Fonts/Arial.ttf",
    ];

    const int FontPixels = 48;
    readonly byte[] utf8 = new byte[1024];
    readonly bool ownFont;

    public Font Font { get; }

    public UiRenderer()
    {
        foreach (var path in FontCandidates)
        {
            if (!File.Exists(path)) continue;
            // Latin-1 covers the game's texts and player names.
            var codepoints = new int[224];
            for (int i = 0; i < codepoints.Length; i++) codepoints[i] = i < 95 ? 32 + i : 160 + (i - 95);
            var f = Raylib.LoadFontEx(path, FontPixels, codepoints, codepoints.Length);
            if (f.Texture.Id != 0 && f.GlyphCount > 0)
            {
                Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
                Font = f;
                ownFont = true;
                return;
            }
        }
        GameLog.Line("no TrueType font found (looked for DejaVu Sans and others); using the built-in font");
        Font = Raylib.GetFontDefault();
    }

    public void Draw(GameEngine engine, int width, int height, bool captured, bool pausedWithoutScreen)
    {
        if (captured)
        {
            int cx = width / 2, cy = height / 2;
            var c = new Color(255, 255, 255, 200);
            Raylib.DrawRectangle(cx - 10, cy - 1, 7, 2, c);
            Raylib.DrawRectangle(cx + 4, cy - 1, 7, 2, c);
            Raylib.DrawRectangle(cx - 1, cy - 10, 2, 7, c);
            Raylib.DrawRectangle(cx - 1, cy + 4, 2, 7, c);
        }
        if (pausedWithoutScreen)
        {
            Raylib.DrawRectangle(0, 0, width, height, new Color(0, 0, 0, 140));
            TextCentered("Paused", new Vector2(width / 2f, height / 2f - 40), 48, Color.White);
            TextCentered("Esc to resume, O for settings", new Vector2(width / 2f, height / 2f + 20), 24, Color.LightGray);
        }
        _ = engine;
    }

    public Vector2 Measure(string text, float size)
    {
        int n = Encode(text);
        fixed (byte* p = utf8) return Raylib.MeasureTextEx(Font, (sbyte*)p, size, size / 16f);
    }

    public void Text(string text, Vector2 position, float size, Color color)
    {
        Encode(text);
        fixed (byte* p = utf8) Raylib.DrawTextEx(Font, (sbyte*)p, position, size, size / 16f, color);
    }

    public void TextCentered(string text, Vector2 center, float size, Color color)
    {
        var m = Measure(text, size);
        Text(text, center - m * 0.5f, size, color);
    }

    /// <summary>Into the reused buffer, zero-terminated, cut at the buffer's end; no allocation.</summary>
    int Encode(string text)
    {
        int max = utf8.Length - 1;
        int n = Encoding.UTF8.GetMaxByteCount(text.Length) <= max ? Encoding.UTF8.GetBytes(text, utf8) : Truncated(text, max);
        utf8[n] = 0;
        return n;
    }

    int Truncated(string text, int max)
    {
        int chars = Math.Min(text.Length, max / 3);
        return Encoding.UTF8.GetBytes(text.AsSpan(0, chars), utf8);
    }

    public void Dispose()
    {
        if (ownFont) Raylib.UnloadFont(Font);
    }
}
