// The colours a control is filled with as it is drawn (at rest, held, switched off), in one place so the layout
// checks measure what the window shows.
using System.Numerics;
using DeadCircle.Engine.UI;

namespace DeadCircle.Desktop.Rendering;

static class DrawnLook
{
    /// <summary>The rim round a held button: thumbs cover the button, so the edge says it took the press.</summary>
    public static readonly Vector4 PressedRim = new(1f, 0.82f, 0.3f, 1f);

    static readonly Vector4 Disabled = new(0.16f, 0.16f, 0.16f, 1f);

    public static bool Held(UIImage img) => img is UIButton { IsPressed: true };

    /// <summary>The fill of <paramref name="img"/> as drawn: darker and firmer while held, greyed while switched off.</summary>
    public static Vector4 Fill(UIImage img)
    {
        var c = img.Color;
        if (img is not UISelectable s) return c;
        if (Held(img))
        {
            var rgb = new Vector3(c.X, c.Y, c.Z) * 0.55f;
            c = new Vector4(rgb, MathF.Max(c.W, 0.9f));
        }
        if (!s.Interactable)
        {
            var rgb = Vector3.Lerp(new Vector3(c.X, c.Y, c.Z), new Vector3(Disabled.X, Disabled.Y, Disabled.Z), 0.45f);
            c = new Vector4(rgb, c.W);
        }
        return c;
    }

    /// <summary>Rim width in canvas units for a held button.</summary>
    public const float RimWidth = 4f;
}
