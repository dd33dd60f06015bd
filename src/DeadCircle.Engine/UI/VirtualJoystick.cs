// The on-screen stick: two axes in -1..1 from a touch or pointer drag that began inside its area.
using System.Numerics;

namespace DeadCircle.Engine.UI;

public sealed class VirtualJoystick : UISelectable
{
    Vector2 center;
    Vector2 axes;

    public VirtualJoystick(string name = "joystick") : base(name) => Navigable = false;

    /// <summary>How far from the centre the handle travels for a full deflection, canvas units; 0 uses half the smaller side.</summary>
    public float HandleRange { get; set; }

    /// <summary>Share of the range (0..1) near the centre that reads as no input; the rest is rescaled to 0..1.</summary>
    public float DeadZone { get; set; } = 0.1f;

    /// <summary>The stick centres where the finger lands instead of at the area's centre.</summary>
    public bool Floating { get; set; }

    /// <summary>X right-positive, Y up-positive, each -1..1, length at most 1.</summary>
    public Vector2 Axes => axes;
    public float Horizontal => axes.X;
    public float Vertical => axes.Y;

    /// <summary>Where the renderer draws the handle relative to the stick's centre, canvas units (y down).</summary>
    public Vector2 HandleOffset { get; private set; }

    /// <summary>The stick's centre in its own layout space (the press point when floating).</summary>
    public Vector2 Center => IsPressed && Floating ? center : Rect.Center;

    float Range
    {
        get
        {
            if (HandleRange > 0f) return HandleRange;
            var r = Rect;
            return MathF.Max(1f, MathF.Min(r.Width, r.Height) * 0.5f);
        }
    }

    protected internal override void PointerDown(in PointerData e)
    {
        IsPressed = true;
        var local = Vector2.Transform(e.CanvasPosition, fromCanvas);
        center = Floating ? local : Rect.Center;
        Track(local);
    }

    protected internal override void PointerMove(in PointerData e) => Track(Vector2.Transform(e.CanvasPosition, fromCanvas));

    protected internal override void PointerUp(in PointerData e, bool releasedOver)
    {
        IsPressed = false;
        axes = Vector2.Zero;
        HandleOffset = Vector2.Zero;
    }

    void Track(Vector2 local)
    {
        float range = Range;
        var offset = (local - center) / range;
        float length = offset.Length();
        if (length > 1f) { offset /= length; length = 1f; }
        HandleOffset = offset * range;
        float dz = Math.Clamp(DeadZone, 0f, 0.99f);
        if (length <= dz || length == 0f)
        {
            axes = Vector2.Zero;
            return;
        }
        var v = offset / length * ((length - dz) / (1f - dz));
        axes = new Vector2(v.X, -v.Y);
    }
}
