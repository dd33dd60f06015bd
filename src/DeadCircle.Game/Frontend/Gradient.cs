// A vertical colour blend for a UI element: its vertices take a colour between the bottom and top colours by height.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.UI;

namespace DeadCircle.Game.Frontend;

/// <summary>An 8-bit RGBA colour.</summary>
public readonly record struct Color32(byte r, byte g, byte b, byte a)
{
    public static readonly Color32 White = new(255, 255, 255, 255), Black = new(0, 0, 0, 255);

    public Vector4 ToVector() => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Per channel, rounded: t = 0 gives <paramref name="from"/>, t = 1 gives <paramref name="to"/>.</summary>
    public static Color32 Lerp(Color32 from, Color32 to, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        static byte L(byte x, byte y, float t) => (byte)MathF.Round(x + (y - x) * t);
        return new Color32(L(from.r, to.r, t), L(from.g, to.g, t), L(from.b, to.b, t), L(from.a, to.a, t));
    }
}

/// <summary>One corner of an element's drawn shape: where it is (canvas units, y up) and its colour.</summary>
public struct UIVertex
{
    public Vector2 position;
    public Color32 color;
}

public sealed class Gradient : Component
{
    public Color32 topColor = Color32.White;
    public Color32 bottomColor = Color32.Black;
    /// <summary>The element the effect colours.</summary>
    public UIImage? target;
    readonly UIVertex[] quad = new UIVertex[4];

    protected override void OnEnabled() => Rebuild();

    /// <summary>Colours the element again, as its shape is rebuilt.</summary>
    public void Rebuild()
    {
        if (target == null) return;
        var r = target.Rect;
        var m = target.ToCanvas;
        // Canvas y runs down the screen; the blend's y runs up.
        static Vector2 Up(Vector2 p, Matrix3x2 m) { var c = Vector2.Transform(p, m); return new Vector2(c.X, -c.Y); }
        quad[0].position = Up(new Vector2(r.Min.X, r.Min.Y), m);
        quad[1].position = Up(new Vector2(r.Max.X, r.Min.Y), m);
        quad[2].position = Up(new Vector2(r.Max.X, r.Max.Y), m);
        quad[3].position = Up(new Vector2(r.Min.X, r.Max.Y), m);
        ModifyMesh(quad);
        int top = 0, bottom = 0;
        for (int i = 1; i < 4; i++)
        {
            if (quad[i].position.Y > quad[top].position.Y) top = i;
            if (quad[i].position.Y < quad[bottom].position.Y) bottom = i;
        }
        target.Color = quad[top].color.ToVector();
        target.BottomColor = quad[bottom].color.ToVector();
    }

    /// <summary>Blends every vertex from <see cref="bottomColor"/> at the lowest y to <see cref="topColor"/> at the
    /// highest. An element with no height takes the bottom colour throughout.</summary>
    public void ModifyMesh(Span<UIVertex> vertices)
    {
        if (!Enabled || vertices.Length == 0) return;
        float low = vertices[0].position.Y, high = low;
        foreach (var v in vertices) { low = MathF.Min(low, v.position.Y); high = MathF.Max(high, v.position.Y); }
        float span = high - low;
        for (int i = 0; i < vertices.Length; i++)
        {
            float t = span > 0f ? (vertices[i].position.Y - low) / span : 0f;
            vertices[i].color = Color32.Lerp(bottomColor, topColor, t);
        }
    }
}
