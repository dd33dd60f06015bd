// A storage problem told to the player once, at the top of the screen, in a box cut to the sentence.
using System.Numerics;
using DeadCircle.Engine.UI;

namespace DeadCircle.Game.Gameplay.Hud;

public static class HudNotice
{
    public const float FontSize = 20f, LineHeight = 26f, Padding = 24f;
    /// <summary>The widest box, canvas units: the reference canvas less a margin each side.</summary>
    public const float MaxWidth = 1200f;
    // A generous average glyph width of the HUD font, in ems, so the estimate errs toward a roomier box.
    const float GlyphEm = 0.56f;

    /// <summary>Width and height of the box for <paramref name="text"/>: one line when it fits, otherwise as many as it needs.</summary>
    public static Vector2 BoxFor(string text)
    {
        float textWidth = text.Length * FontSize * GlyphEm;
        float inner = MaxWidth - Padding * 2;
        int lines = Math.Max(1, (int)MathF.Ceiling(textWidth / inner));
        float width = lines == 1 ? textWidth + Padding * 2 : MaxWidth;
        return new Vector2(width, lines * LineHeight + Padding);
    }

    public static void Show(UIElement box, UIText label, string text)
    {
        var size = BoxFor(text);
        box.SizeOffset = size;
        label.SizeOffset = size - new Vector2(Padding, Padding * 0.5f);
        label.Text = text;
        box.SetActive(true);
    }
}
