// Draws the screen layer: text in a TrueType font found on the system (or the built-in one), the crosshair and panels.
using System.Numerics;
using System.Text;
using DeadCircle.Engine.Diagnostics;
using DeadCircle.Engine.Hosting;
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

    const string SettingsLabel = "Settings (O)";
    const float SettingsSize = 22;

    public Rectangle SettingsButton(int height)
    {
        var m = Measure(SettingsLabel, SettingsSize);
        return new Rectangle(16, height - m.Y - 32, m.X + 32, m.Y + 16);
    }

    /// <summary>Over a menu the game shows (pause, level end): the button to the desktop settings.</summary>
    public void DrawSettingsButton(int height)
    {
        var rect = SettingsButton(height);
        bool over = Raylib.CheckCollisionPointRec(Raylib.GetMousePosition(), rect);
        Raylib.DrawRectangleRounded(rect, 0.4f, 6, over ? new Color(210, 140, 30, 235) : new Color(30, 32, 30, 210));
        Text(SettingsLabel, new Vector2(rect.X + 16, rect.Y + 8), SettingsSize, Color.White);
    }

    public Vector2 Measure(ReadOnlySpan<char> text, float size)
    {
        Encode(text);
        fixed (byte* p = utf8) return Raylib.MeasureTextEx(Font, (sbyte*)p, size, size / 16f);
    }

    public void Text(ReadOnlySpan<char> text, Vector2 position, float size, Color color)
    {
        Encode(text);
        fixed (byte* p = utf8) Raylib.DrawTextEx(Font, (sbyte*)p, position, size, size / 16f, color);
    }

    /// <summary>Text broken at spaces (and at explicit line breaks) to fit <paramref name="width"/>, centred vertically
    /// on <paramref name="centerY"/>; <paramref name="align"/> is -1 left, 0 centre, +1 right of [x, x + width].</summary>
    public void TextWrapped(ReadOnlySpan<char> text, float x, float width, float centerY, float size, Color color, int align, Color shadow)
    {
        float lineHeight = size * 1.15f;
        int lines = 0;
        for (int start = 0; start < text.Length;) { NextLine(text, start, width, size, out int next); lines++; start = next; }
        float y = centerY - lines * lineHeight * 0.5f;
        for (int start = 0; start < text.Length;)
        {
            var line = NextLine(text, start, width, size, out int next);
            var m = Measure(line, size);
            float lx = align < 0 ? x : align > 0 ? x + width - m.X : x + (width - m.X) * 0.5f;
            if (shadow.A > 0) Text(line, new Vector2(lx + size * 0.06f, y + size * 0.06f), size, shadow);
            Text(line, new Vector2(lx, y), size, color);
            y += lineHeight;
            start = next;
        }
    }

    /// <summary>The longest run from <paramref name="start"/> that fits, ending at a space when it can.</summary>
    ReadOnlySpan<char> NextLine(ReadOnlySpan<char> text, int start, float width, float size, out int next)
    {
        int hardEnd = text[start..].IndexOf('\n');
        hardEnd = hardEnd < 0 ? text.Length : start + hardEnd;
        var whole = text.Slice(start, hardEnd - start);
        if (Measure(whole, size).X <= width)
        {
            next = hardEnd + 1;
            return whole;
        }
        int fit = -1;
        for (int i = start; i < hardEnd; i++)
        {
            if (text[i] != ' ') continue;
            if (Measure(text.Slice(start, i - start), size).X > width) break;
            fit = i;
        }
        if (fit > start)
        {
            next = fit + 1;
            return text.Slice(start, fit - start);
        }
        // One word wider than the box: cut it where it overflows.
        int end = start + 1;
        while (end < hardEnd && Measure(text.Slice(start, end + 1 - start), size).X <= width) end++;
        int stop = text.Slice(start, hardEnd - start).IndexOf(' ');
        if (stop >= 0) stop += start;
        if (stop > 0 && stop < end) end = stop;
        next = end < hardEnd && text[end] == ' ' ? end + 1 : end;
        return text.Slice(start, end - start);
    }

    /// <summary>Into the reused buffer, zero-terminated, cut at the buffer's end; no allocation.</summary>
    int Encode(ReadOnlySpan<char> text)
    {
        int max = utf8.Length - 1;
        if (Encoding.UTF8.GetMaxByteCount(text.Length) > max) text = text[..Math.Min(text.Length, max / 3)];
        int n = Encoding.UTF8.GetBytes(text, utf8);
        utf8[n] = 0;
        return n;
    }

    public void Dispose()
    {
        if (ownFont) Raylib.UnloadFont(Font);
    }
}
