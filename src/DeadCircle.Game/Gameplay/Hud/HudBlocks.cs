// The HUD's building blocks: placing an element by the layout's figures, and the panel, card, label and button
// looks every screen shares.
using System.Numerics;
using DeadCircle.Engine.UI;

namespace DeadCircle.Game.Gameplay.Hud;

public static class HudBlocks
{
    public static readonly Vector4 PanelColor = new(0.05f, 0.07f, 0.09f, 0.9f);
    public static readonly Vector4 ButtonColor = new(0.62f, 0.33f, 0.04f, 1f);
    public static readonly Vector4 TouchColor = new(0.06f, 0.08f, 0.1f, 0.62f);
    public static readonly Vector4 Gold = new(1f, 0.82f, 0.3f, 1f);

    /// <summary>Behind a notice that floats over the world.</summary>
    public static readonly Vector4 NoticePlate = new(0.04f, 0.05f, 0.06f, 0.9f);

    // The layout's figures read from the bottom-left with y up (as the HUD sheets are drawn); Place turns them into
    // the canvas's top-left, y-down units.
    public static readonly Vector2 TopLeft = new(0, 1), TopRight = new(1, 1), BottomLeft = new(0, 0), BottomRight = new(1, 0), Centre = new(0.5f, 0.5f);

    /// <summary>
    /// Adds <paramref name="e"/> to <paramref name="parent"/> at anchors, pivot and offset measured from the
    /// bottom-left with y up (reference pixels), as the layout's figures are written.
    /// </summary>
    public static T Place<T>(UIElement parent, T e, Vector2 anchorMin, Vector2 anchorMax, Vector2 pos, Vector2 size, Vector2? pivot = null) where T : UIElement
    {
        var p = pivot ?? new Vector2(0.5f);
        e.AnchorMin = new Vector2(anchorMin.X, 1f - anchorMax.Y);
        e.AnchorMax = new Vector2(anchorMax.X, 1f - anchorMin.Y);
        e.Pivot = new Vector2(p.X, 1f - p.Y);
        e.AnchoredPosition = new Vector2(pos.X, -pos.Y);
        e.SizeOffset = size;
        return parent.Add(e);
    }

    public static T Stretch<T>(UIElement parent, T e) where T : UIElement
    {
        if (e is UIImage img && img is not UISelectable) img.TakesPointers = false;
        parent.Add(e).Stretch();
        return e;
    }

    public static UIImage Panel(UIElement parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, float corner, Vector4? color = null, Vector2? pivot = null) =>
        Place(parent, new UIImage(name) { Color = color ?? PanelColor, CornerRadius = corner, TakesPointers = false }, anchor, anchor, pos, size, pivot ?? anchor);

    /// <summary>A whole-screen panel; a dimmed one blocks pointers to what lies under it.</summary>
    public static UIScreen Screen(UIElement parent, string name, int order, bool dim = true)
    {
        var screen = parent.Add(new UIScreen(name) { Order = order });
        if (dim) Stretch(screen, new UIImage("Dim") { Color = new Vector4(0, 0, 0, 0.55f) }).TakesPointers = true;
        screen.SetActive(false);
        return screen;
    }

    public static UIImage Card(UIElement parent, Vector2 size) =>
        Place(parent, new UIImage("Card") { Color = PanelColor, CornerRadius = 16 }, Centre, Centre, Vector2.Zero, size);

    public static UIText Label(UIElement parent, string name, string text, float fontSize, Vector2 pos, Vector2 size, Vector4? color = null) =>
        Place(parent, new UIText(name, text) { FontSize = fontSize, Color = color ?? Vector4.One }, Centre, Centre, pos, size);

    public static UIButton Button(UIElement parent, string name, string label, Vector2 pos, Vector2 size)
    {
        var b = Place(parent, new UIButton(name) { Color = ButtonColor, CornerRadius = 10 }, Centre, Centre, pos, size);
        if (label.Length > 0) Label(b, "Label", label, 24, Vector2.Zero, size);
        return b;
    }

    /// <summary>A round on-screen control for thumbs; not a focus stop, since keys and pads have their own bindings.</summary>
    public static UIButton TouchButton(UIElement parent, string name, string label, Vector2 anchor, Vector2 pos, float diameter)
    {
        var b = Place(parent, new UIButton(name) { Color = TouchColor, Sprite = "circle", Navigable = false }, anchor, anchor, pos, new Vector2(diameter));
        if (label.Length > 0) Label(b, "Label", label, diameter * 0.22f, Vector2.Zero, new Vector2(diameter));
        return b;
    }
}
