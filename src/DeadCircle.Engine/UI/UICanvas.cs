// The root of a UI tree: a reference resolution scaled to the screen by matching its width or height.
using System.Numerics;

namespace DeadCircle.Engine.UI;

public sealed class UICanvas : UIElement
{
    Vector2 screenSize = new(1280, 720);
    Vector2 referenceResolution = new(1280, 720);
    float match = 0.5f;
    bool dirty = true;

    public UICanvas(string name = "canvas") : base(name)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.Zero;
        Pivot = Vector2.Zero;
    }

    /// <summary>Esc, the pad's B or its Start while no screen of this canvas is shown (in play: pause).</summary>
    public Action? Back { get; set; }

    /// <summary>Higher orders draw on top and are hit first.</summary>
    public int SortOrder { get; set; }

    /// <summary>The layout is authored at this size, canvas units.</summary>
    public Vector2 ReferenceResolution
    {
        get => referenceResolution;
        set { if (value.X <= 0 || value.Y <= 0) throw new ArgumentOutOfRangeException(nameof(value)); referenceResolution = value; dirty = true; }
    }

    /// <summary>0 scales with the screen width, 1 with its height, between blends them (logarithmically).</summary>
    public float MatchWidthOrHeight
    {
        get => match;
        set { match = Math.Clamp(value, 0f, 1f); dirty = true; }
    }

    /// <summary>Pixels.</summary>
    public Vector2 ScreenSize
    {
        get => screenSize;
        set { if (value != screenSize && value.X > 0 && value.Y > 0) { screenSize = value; dirty = true; } }
    }

    /// <summary>Pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get
        {
            float w = MathF.Log2(screenSize.X / referenceResolution.X), h = MathF.Log2(screenSize.Y / referenceResolution.Y);
            return MathF.Pow(2f, w + (h - w) * match);
        }
    }

    /// <summary>Size of the canvas in its own units (the screen divided by the scale factor).</summary>
    public Vector2 CanvasSize => screenSize / ScaleFactor;

    public Vector2 ScreenToCanvas(Vector2 screen) => screen / ScaleFactor;
    public Vector2 CanvasToScreen(Vector2 canvas) => canvas * ScaleFactor;

    internal void MarkDirty() => dirty = true;

    internal void EnsureLayout()
    {
        if (!dirty) return;
        dirty = false;
        var size = CanvasSize;
        rect = new UIRect(0, 0, size.X, size.Y);
        toCanvas = fromCanvas = Matrix3x2.Identity;
        var kids = Children;
        for (int i = 0; i < kids.Count; i++) kids[i].Layout(rect, Matrix3x2.Identity);
    }

    /// <summary>The topmost element under a screen point that takes pointers, or null.</summary>
    public UIElement? HitTest(Vector2 screenPoint)
    {
        if (!ActiveSelf || !GroupBlocksPointers) return null;
        EnsureLayout();
        var p = ScreenToCanvas(screenPoint);
        for (int i = Children.Count - 1; i >= 0; i--)
        {
            var hit = HitTest(Children[i], p);
            if (hit is not null) return hit;
        }
        return null;
    }

    static UIElement? HitTest(UIElement e, Vector2 p)
    {
        if (!e.ActiveSelf || !e.GroupBlocksPointers) return null;
        var kids = e.Children;
        for (int i = kids.Count - 1; i >= 0; i--)
        {
            var hit = HitTest(kids[i], p);
            if (hit is not null) return hit;
        }
        return e.TakesPointers && e.ContainsCanvasPoint(p) ? e : null;
    }
}
