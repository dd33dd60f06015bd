// The pictures of markers tied to the world: the off-screen arrow, pointing up in its box (its element turns it).
using System.Numerics;
using Raylib_cs;

namespace DeadCircle.Desktop.Rendering;

static class MarkerSprites
{
    /// <summary>A notched arrowhead with a dark rim, readable over sky and sand alike.</summary>
    public static void Arrow(Rectangle r, Color c)
    {
        var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        Arrowhead(centre, r.Width * 0.62f, r.Height * 0.62f, new Color((byte)0, (byte)0, (byte)0, (byte)(c.A * 0.6f)));
        Arrowhead(centre, r.Width * 0.5f, r.Height * 0.5f, c);
    }

    static void Arrowhead(Vector2 centre, float halfWidth, float halfHeight, Color c)
    {
        var tip = new Vector2(centre.X, centre.Y - halfHeight);
        var left = new Vector2(centre.X - halfWidth, centre.Y + halfHeight);
        var right = new Vector2(centre.X + halfWidth, centre.Y + halfHeight);
        var notch = new Vector2(centre.X, centre.Y + halfHeight * 0.4f);
        Raylib.DrawTriangle(tip, left, notch, c);
        Raylib.DrawTriangle(tip, notch, right, c);
    }
}
