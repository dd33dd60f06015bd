// The HUD canvas: scales the reference layout to the window, routes pointer and touch presses into buttons and
// sliders, and moves keyboard and gamepad focus between the buttons of the top screen.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Input;

namespace DeadCircle.Game.Gameplay.Hud;

/// <summary>
/// Turns raw input into presses, slider drags and focus moves on the HUD elements below its object.
/// Each frame handles the mouse, then the touches, then keys and pad through Navigate. Pointer work
/// goes through HitTest, which walks the shown rectangles from the front and resolves them in
/// canvas units with Y up. Keys and pad act on the screen that TopScreen picks; the focused button
/// is stored on that screen, so each screen remembers its own.
/// </summary>
public sealed class HudCanvas : Component
{
    /// <summary>The layout is made for 1280×720 (16:9) and scaled to the window.</summary>
    public Vector2 ReferenceResolution = new(1280, 720);
    /// <summary>0 follows the width, 1 the height, between blends the two (in log space).</summary>
    public float MatchWidthOrHeight = 0.5f;

    /// <summary>Raised for Esc or B when no screen takes it (the HUD: pause).</summary>
    public Action? Back;

    /// <summary>
    /// Reused by each HitTest so that a press allocates no list; it is emptied before returning, so
    /// it holds no elements between calls.
    /// </summary>
    readonly List<HudRect> drawScratch = new(128);
    readonly List<HudButton> buttonScratch = new(32);
    /// <summary>
    /// Keyed by finger id, so a release reaches the button that took the press even after the
    /// finger has slid off it.
    /// </summary>
    readonly Dictionary<int, HudButton> touchHeld = new();
    readonly Dictionary<int, HudSlider> touchSlider = new();
    readonly List<int> idScratch = new(10);
    HudButton? mouseHeld;
    HudSlider? mouseSlider;
    const int MouseId = -1;

    /// <summary>Reference pixels per screen pixel inverse: screen = canvas × ScaleFactor.</summary>
    public float ScaleFactor(Vector2 screen)
    {
        // Logarithms make doubling and halving weigh the same: a 2560×720 window gives lw 1 and lh
        // 0, so a match of 0.5 yields 2^0.5, about 1.41.
        float lw = MathF.Log2(screen.X / ReferenceResolution.X), lh = MathF.Log2(screen.Y / ReferenceResolution.Y);
        return MathF.Pow(2, lw + (lh - lw) * MatchWidthOrHeight);
    }

    /// <summary>The canvas rectangle in canvas units for a screen of this size.</summary>
    public Vector2 CanvasSize(Vector2 screen) => screen / ScaleFactor(screen);

    /// <summary>Screen pixels (origin top-left) to canvas units (origin bottom-left).</summary>
    public Vector2 ScreenToCanvas(Vector2 screenPoint, Vector2 screen)
    {
        float s = ScaleFactor(screen);
        // Y flips here: in a 1280×720 window a point 20 pixels below the top edge lands at canvas
        // Y 700.
        return new Vector2(screenPoint.X / s, (screen.Y - screenPoint.Y) / s);
    }

    /// <summary>Final rectangle of <paramref name="rect"/> in canvas units (scale of the chain applied about pivots).</summary>
    public (Vector2 Min, Vector2 Size) RectOf(HudRect rect, Vector2 screen)
    {
        var canvasSize = CanvasSize(screen);
        return Resolve(rect.Transform, canvasSize);
    }

    (Vector2 Min, Vector2 Size) Resolve(Transform t, Vector2 canvasSize)
    {
        // The recursion ends at the canvas's own object, which stands for the full canvas
        // rectangle.
        if (t == Transform || t.Parent == null) return (Vector2.Zero, canvasSize);
        var (pMin, pSize) = Resolve(t.Parent, canvasSize);
        var r = t.Owner.Get<HudRect>();
        // An object without a HudRect passes its parent's rectangle on unchanged, and its own
        // scale is not applied.
        if (r == null) return (pMin, pSize);
        var (min, size) = r.Resolve(pMin, pSize);
        var sc = new Vector2(t.LocalScale.X, t.LocalScale.Y);
        var pivotPoint = min + size * r.Pivot;
        // The pivot stays put while the size shrinks round it: min 100, size 200, pivot 0.5 and
        // scale 0.5 give a pivot point of 200, a new min of 150 and a size of 100.
        return (pivotPoint - size * r.Pivot * sc, size * sc);
    }

    /// <summary>Every shown rectangle in drawing order (parents before children, siblings in order).</summary>
    public void CollectDrawOrder(List<HudRect> into)
    {
        for (int i = 0; i < Transform.ChildCount; i++) Collect(Transform.GetChild(i), into);
    }

    static void Collect(Transform t, List<HudRect> into)
    {
        // An inactive object drops its whole subtree, so children of a hidden panel can be neither
        // drawn from this list nor hit.
        if (!t.Owner.ActiveInHierarchy) return;
        if (t.Owner.Get<HudRect>() is { } r) into.Add(r);
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), into);
    }

    /// <summary>True when the point (screen pixels) is over a shown element that takes the pointer.</summary>
    public bool IsPointerOverHud(Vector2 screenPoint, Vector2 screen) => HitTest(screenPoint, screen, out _, out _, true);

    /// <summary>
    /// Finds the frontmost element under the point that takes the pointer. True with both outputs
    /// null means a plain blocker such as a card was hit, which still stops the press from reaching
    /// what lies behind it.
    /// </summary>
    bool HitTest(Vector2 screenPoint, Vector2 screen, out HudButton? button, out HudSlider? slider, bool anyBlock)
    {
        button = null;
        slider = null;
        var p = ScreenToCanvas(screenPoint, screen);
        drawScratch.Clear();
        CollectDrawOrder(drawScratch);
        var canvasSize = CanvasSize(screen);
        // Backwards through the drawing order, so the element drawn last is tested first.
        for (int i = drawScratch.Count - 1; i >= 0; i--)
        {
            var r = drawScratch[i];
            var b = r.Get<HudButton>();
            var s = r.Get<HudSlider>();
            bool takes = (b != null && b.Interactable) || (s != null && s.Interactable) || r.BlocksPointer;
            if (!takes) continue;
            // A screen faded to nothing lets presses through although its objects are still
            // active.
            if (ScreenAlpha(r) <= 0f) continue;
            var (min, size) = Resolve(r.Transform, canvasSize);
            if (p.X < min.X || p.Y < min.Y || p.X > min.X + size.X || p.Y > min.Y + size.Y) continue;
            if (b is { Interactable: true }) button = b;
            else if (s is { Interactable: true }) slider = s;
            drawScratch.Clear();
            return true;
        }
        drawScratch.Clear();
        return false;
    }

    static float ScreenAlpha(HudRect r) => r.GetInParent<HudScreen>()?.Alpha ?? 1f;

    protected override void OnFrame()
    {
        var input = Input;
        var screen = input.ScreenSize;
        // A window without area would put a zero into the logarithms and divisions of ScaleFactor.
        if (screen.X <= 0 || screen.Y <= 0) return;

        // Mouse.
        if (input.WasPressed(PointerButton.Left) && HitTest(input.PointerPosition, screen, out var b, out var s, false))
        {
            mouseHeld = b;
            mouseSlider = s;
            b?.Press();
            // Dragging already on the press makes the slider jump to the pointer without waiting
            // for a move.
            if (s != null) Drag(s, input.PointerPosition, screen);
        }
        else if (mouseSlider != null && input.IsDown(PointerButton.Left)) Drag(mouseSlider, input.PointerPosition, screen);
        if (input.WasReleased(PointerButton.Left))
        {
            if (mouseHeld != null)
            {
                // The hit is tested again at the release point, so the button learns whether the
                // pointer is still on it or was dragged away.
                HitTest(input.PointerPosition, screen, out var over, out _, false);
                mouseHeld.Release(over == mouseHeld);
            }
            mouseHeld = null;
            mouseSlider = null;
        }

        // Touches: each finger holds at most one control.
        var touches = input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            if (t.Phase == TouchPhase.Began)
            {
                if (HitTest(t.Position, screen, out var tb, out var ts, false))
                {
                    if (tb != null) { touchHeld[t.Id] = tb; tb.Press(); }
                    if (ts != null) { touchSlider[t.Id] = ts; Drag(ts, t.Position, screen); }
                }
            }
            else if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                if (touchHeld.Remove(t.Id, out var held))
                {
                    // A cancelled touch counts as outside, wherever the finger was, so the button
                    // is let go without a valid release.
                    bool inside = t.Phase == TouchPhase.Ended && HitTest(t.Position, screen, out var over, out _, false) && over == held;
                    held.Release(inside);
                }
                touchSlider.Remove(t.Id);
            }
            else if (touchSlider.TryGetValue(t.Id, out var sl)) Drag(sl, t.Position, screen);
        }

        // Runs after the pointer work and looks up the top screen afresh, so a screen opened or
        // closed by a press above is already taken into account.
        Navigate(input);
    }

    void Drag(HudSlider s, Vector2 screenPoint, Vector2 screen)
    {
        var rect = s.Get<HudRect>();
        if (rect == null) return;
        var (min, size) = Resolve(rect.Transform, CanvasSize(screen));
        if (size.X <= 0) return;
        // With the slider's left edge at 100 and a width of 240, a pointer at 220 gives 0.5; the
        // clamp holds the value at an end when the pointer leaves the track.
        float f = Math.Clamp((ScreenToCanvas(screenPoint, screen).X - min.X) / size.X, 0f, 1f);
        s.Value = s.Min + (s.Max - s.Min) * f;
    }

    /// <summary>The shown screen on top, or null when only the HUD is up.</summary>
    public HudScreen? TopScreen() => TopScreenUnder(Transform, null);

    // Walked by index: this runs every frame and must not allocate.
    static HudScreen? TopScreenUnder(Transform t, HudScreen? top)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (!child.Owner.ActiveInHierarchy) continue;
            var sc = child.Owner.Get<HudScreen>();
            // The highest Order wins, and on a tie the screen met later in the walk, which is also
            // the one later in drawing order.
            if (sc != null && sc.IsActiveAndEnabled && sc.Alpha > 0f && (top == null || sc.Order >= top.Order)) top = sc;
            top = TopScreenUnder(child, top);
        }
        return top;
    }

    /// <summary>The button that Enter or A would press now.</summary>
    public HudButton? FocusedButton
    {
        get
        {
            var top = TopScreen();
            if (top == null) return null;
            EnsureFocus(top);
            return top.focused;
        }
    }

    /// <summary>
    /// Keeps the current focus while it is usable and still belongs to this screen; otherwise takes
    /// the default button, then the first usable one. Focus stays null when the screen has none.
    /// </summary>
    void EnsureFocus(HudScreen top)
    {
        if (top.focused is { } f && Usable(f) && f.GetInParent<HudScreen>() == top) return;
        top.focused = null;
        if (top.DefaultButton is { } d && Usable(d)) top.focused = d;
        else
        {
            buttonScratch.Clear();
            CollectButtons(top, buttonScratch);
            if (buttonScratch.Count > 0) top.focused = buttonScratch[0];
            buttonScratch.Clear();
        }
        if (top.focused != null) top.focused.HasFocus = true;
    }

    static bool Usable(HudButton b) => b.IsActiveAndEnabled && b.Interactable && b.Focusable;

    static void CollectButtons(HudScreen screen, List<HudButton> into)
    {
        screen.Owner.GetAllInChildren(into);
        // A button below a nested screen belongs to that screen, so it must not be reachable from
        // the outer one.
        into.RemoveAll(b => !Usable(b) || b.GetInParent<HudScreen>() != screen);
    }

    void Navigate(InputState input)
    {
        bool back = input.WasPressed(Key.Escape) || input.WasPressed(GamepadButton.East);
        var top = TopScreen();
        if (top == null)
        {
            // In play the pad's Start pauses too, as players expect.
            if (back || input.WasPressed(GamepadButton.Start)) Back?.Invoke();
            return;
        }
        // The top screen consumes the key even when it has no Back action, so the canvas's own
        // Back cannot fire behind an open screen.
        if (back)
        {
            top.Back?.Invoke();
            return;
        }
        EnsureFocus(top);
        Vector2 dir = Vector2.Zero;
        if (input.WasPressed(Key.Up) || input.WasPressed(GamepadButton.DPadUp)) dir = new(0, 1);
        else if (input.WasPressed(Key.Down) || input.WasPressed(GamepadButton.DPadDown)) dir = new(0, -1);
        else if (input.WasPressed(Key.Left) || input.WasPressed(GamepadButton.DPadLeft)) dir = new(-1, 0);
        else if (input.WasPressed(Key.Right) || input.WasPressed(GamepadButton.DPadRight)) dir = new(1, 0);
        if (dir != Vector2.Zero && top.focused != null) MoveFocus(top, dir, input.ScreenSize);
        // Checked after the move, so a direction and Enter in the same frame click the newly
        // focused button.
        if ((input.WasPressed(Key.Enter) || input.WasPressed(GamepadButton.South)) && top.focused != null)
            top.focused.Click();
    }

    void MoveFocus(HudScreen top, Vector2 dir, Vector2 screen)
    {
        var from = top.focused!;
        var canvasSize = CanvasSize(screen);
        Vector2 Centre(HudButton b)
        {
            var r = b.Get<HudRect>();
            if (r == null) return Vector2.Zero;
            var (min, size) = Resolve(r.Transform, canvasSize);
            return min + size * 0.5f;
        }
        var origin = Centre(from);
        buttonScratch.Clear();
        CollectButtons(top, buttonScratch);
        HudButton? best = null;
        float bestScore = float.MaxValue;
        foreach (var b in buttonScratch)
        {
            if (b == from) continue;
            var d = Centre(b) - origin;
            float along = Vector2.Dot(d, dir);
            // Drops buttons behind or level with the current one; the margin of one canvas unit
            // absorbs rounding within a row.
            if (along <= 1f) continue;
            // Sideways distance counts double, which favours buttons in line: going right, an
            // offset of (100, 10) scores 120 and beats (60, 40) at 140.
            float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            float score = along + across * 2f;
            if (score < bestScore) { bestScore = score; best = b; }
        }
        buttonScratch.Clear();
        // With nothing in that direction the focus stays where it is; it does not wrap round.
        if (best == null) return;
        from.HasFocus = false;
        best.HasFocus = true;
        top.focused = best;
    }
}
