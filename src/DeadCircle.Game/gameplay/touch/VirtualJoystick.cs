// The on-screen stick: a finger (or a mouse press) that starts inside it drags the knob; two axes in -1..1.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Input;
using DeadCircle.Game.Gameplay.Hud;

namespace DeadCircle.Game.Gameplay.Touch;

/// <summary>
/// Turns one finger, or the left mouse button, into two axes that form a vector no longer than 1.
/// OnFrame claims a pointer that starts inside the circle, keeps its id in touchId, and follows
/// only that pointer until it lifts. Inside measures the circle afresh into centre and radius,
/// which OnFrame then uses to scale the offset. Release, also run on disabling, zeroes the axes so
/// that no movement stays stuck.
/// </summary>
public sealed class VirtualJoystick : Component
{
    /// <summary>Right positive.</summary>
    public float Horizontal { get; private set; }
    /// <summary>Up positive.</summary>
    public float Vertical { get; private set; }
    public bool IsHeld => touchId != NoFinger;

    /// <summary>The knob image, moved with the finger (presentation).</summary>
    public HudRect? knob;
    public HudCanvas? canvas;

    /// <summary>
    /// Both values mark states that are not touches: NoFinger means nothing is held, MouseFinger
    /// that the left button drags the knob.
    /// </summary>
    const int NoFinger = int.MinValue, MouseFinger = -1;
    int touchId = NoFinger;
    Vector2 centre;
    float radius;

    long enabledFrame = -10;

    protected override void OnDisabled() => Release();

    // The touch that brings the hidden controls back began while the stick was off; it still counts.
    protected override void OnEnabled() => enabledFrame = Time.FrameCount;

    void Release()
    {
        touchId = NoFinger;
        Horizontal = Vertical = 0;
        if (knob != null) knob.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>
    /// Also stores centre and radius in canvas units, even when the point is outside. The radius is
    /// at least 1, so OnFrame can divide by it.
    /// </summary>
    bool Inside(Vector2 screenPoint, Vector2 screen, out Vector2 canvasPoint)
    {
        canvasPoint = default;
        var rect = Get<HudRect>();
        canvas ??= GetInParent<HudCanvas>();
        if (rect == null || canvas == null) return false;
        var (min, size) = canvas.RectOf(rect, screen);
        canvasPoint = canvas.ScreenToCanvas(screenPoint, screen);
        centre = min + size * 0.5f;
        radius = MathF.Max(1f, MathF.Min(size.X, size.Y) * 0.5f);
        return Vector2.DistanceSquared(canvasPoint, centre) <= radius * radius;
    }

    protected override void OnFrame()
    {
        var s = Input;
        var screen = s.ScreenSize;
        if (screen.X <= 0 || screen.Y <= 0) return;
        var touches = s.Touches;
        if (touchId == NoFinger)
        {
            for (int i = 0; i < touches.Count; i++)
            {
                bool fresh = touches[i].Phase == TouchPhase.Began
                    || (Time.FrameCount - enabledFrame <= 1 && touches[i].Phase is TouchPhase.Stationary or TouchPhase.Moved);
                if (!fresh || !Inside(touches[i].Position, screen, out _)) continue;
                touchId = touches[i].Id;
                break;
            }
            if (touchId == NoFinger && !s.PointerCaptured && s.WasPressed(PointerButton.Left) && Inside(s.PointerPosition, screen, out _))
                touchId = MouseFinger;
        }
        if (touchId == NoFinger) return;

        Vector2 pos;
        if (touchId == MouseFinger)
        {
            if (!s.IsDown(PointerButton.Left)) { Release(); return; }
            pos = s.PointerPosition;
        }
        else
        {
            int found = -1;
            for (int i = 0; i < touches.Count; i++) if (touches[i].Id == touchId) { found = i; break; }
            if (found < 0 || touches[found].Phase is TouchPhase.Ended or TouchPhase.Canceled) { Release(); return; }
            pos = touches[found].Position;
        }
        // The result is ignored on purpose: a held finger may leave the circle. With radius 120, a
        // finger 180 to the right gives 1.5, which is normalised to 1.
        Inside(pos, screen, out var p);
        var d = (p - centre) / radius;
        if (d.LengthSquared() > 1f) d = Vector2.Normalize(d);
        Horizontal = d.X;
        Vertical = d.Y;
        // The knob travels 60% of the radius: 72 units at full tilt for a radius of 120.
        if (knob != null) knob.AnchoredPosition = d * radius * 0.6f;
    }
}
