// Routes touches and the mouse into the UI (press, drag, release, click only over the control), answers "is this
// pointer over the UI", and moves keyboard/gamepad focus between the controls of the top screen.
using System.Numerics;
using DeadCircle.Engine.Input;

namespace DeadCircle.Engine.UI;

public sealed class UISystem : IFrameSystem
{
    public const int MousePointerId = -1;

    struct Capture
    {
        public int PointerId;
        public UISelectable? Target;
        public Vector2 PressPosition;
        public Vector2 LastPosition;
    }

    readonly List<UICanvas> canvases = new();
    readonly Capture[] captures = new Capture[16];
    readonly List<UISelectable> navigationScratch = new(64);
    readonly InputState? input;
    Vector2 heldDirection;
    float repeatTimer;

    public UISystem(InputState? input = null) => this.input = input;

    /// <summary>The engine's UI system (registered with the others when the engine is built).</summary>
    public static UISystem For(GameEngine engine) => EngineSystems.Require<UISystem>(engine);

    public IReadOnlyList<UICanvas> Canvases => canvases;

    /// <summary>Arrow keys, D-pad and Enter drive the focus; the desktop switches it off while the game has the keys.</summary>
    public bool NavigationEnabled { get; set; } = true;

    public UISelectable? Focused { get; private set; }

    /// <summary>Seconds a held direction waits before repeating, then between repeats.</summary>
    public float RepeatDelay { get; set; } = 0.4f;
    public float RepeatInterval { get; set; } = 0.12f;

    public UICanvas AddCanvas(UICanvas canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        if (!canvases.Contains(canvas)) canvases.Add(canvas);
        canvases.Sort((a, b) => a.SortOrder.CompareTo(b.SortOrder));
        return canvas;
    }

    /// <summary>Takes a canvas out of routing; controls it held are released without clicks.</summary>
    public void RemoveCanvas(UICanvas canvas)
    {
        canvases.Remove(canvas);
        for (int i = 0; i < captures.Length; i++)
            if (captures[i].Target is { } t && t.Canvas == canvas)
            {
                var c = captures[i];
                captures[i] = default;
                t.PointerUp(Data(c.PointerId, c.LastPosition, Vector2.Zero, c.PressPosition, t), false);
            }
        if (Focused?.Canvas == canvas) SetFocus(null);
    }

    /// <summary>The topmost element that takes pointers at a screen point, across canvases, or null.</summary>
    public UIElement? HitTest(Vector2 screenPoint)
    {
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var hit = canvases[i].HitTest(screenPoint);
            if (hit is not null) return hit;
        }
        return null;
    }

    /// <summary>"Is this touch over a UI element".</summary>
    public bool IsOverUI(Vector2 screenPoint) => HitTest(screenPoint) is not null;

    /// <summary>Whether a pointer (touch id, or -1 for the mouse) is over the UI or held by a control it pressed.</summary>
    public bool IsPointerOverUI(int pointerId)
    {
        for (int i = 0; i < captures.Length; i++)
            if (captures[i].Target is not null && captures[i].PointerId == pointerId) return true;
        if (input is null) return false;
        if (pointerId == MousePointerId) return IsOverUI(input.PointerPosition);
        var touches = input.Touches;
        for (int i = 0; i < touches.Count; i++)
            if (touches[i].Id == pointerId) return IsOverUI(touches[i].Position);
        return false;
    }

    public void Frame(float dt, float unscaledDt)
    {
        if (input is null) return;
        foreach (var c in canvases) c.ScreenSize = input.ScreenSize;
        ProcessPointers(input);
        if (NavigationEnabled) ProcessNavigation(input, unscaledDt);
    }

    // ---- pointers

    /// <summary>Feeds one frame of pointer input (touches, then the mouse unless it is captured for looking).</summary>
    public void ProcessPointers(InputState state)
    {
        DropUnusableCaptures();
        var touches = state.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            switch (t.Phase)
            {
                case TouchPhase.Began: Down(t.Id, t.Position); break;
                case TouchPhase.Moved: case TouchPhase.Stationary: Move(t.Id, t.Position); break;
                case TouchPhase.Ended: Up(t.Id, t.Position, true); break;
                case TouchPhase.Canceled: Up(t.Id, t.Position, false); break;
            }
        }
        if (state.PointerCaptured) { Up(MousePointerId, state.PointerPosition, false); return; }
        if (state.WasPressed(PointerButton.Left)) Down(MousePointerId, state.PointerPosition);
        else if (state.IsDown(PointerButton.Left)) Move(MousePointerId, state.PointerPosition);
        if (state.WasReleased(PointerButton.Left)) Up(MousePointerId, state.PointerPosition, true);
    }

    /// <summary>A pointer went down at a screen point.</summary>
    public void Down(int pointerId, Vector2 screen)
    {
        Up(pointerId, screen, false);        // a lost release must not leave a control held
        var target = TargetAt(screen);
        if (target is null) return;
        int slot = FreeSlot();
        if (slot < 0) return;
        captures[slot] = new Capture { PointerId = pointerId, Target = target, PressPosition = screen, LastPosition = screen };
        if (Focused is not null && Focused != target && target.Navigable) SetFocus(target);
        target.PointerDown(Data(pointerId, screen, Vector2.Zero, screen, target));
    }

    public void Move(int pointerId, Vector2 screen)
    {
        int slot = Find(pointerId);
        if (slot < 0) return;
        ref var c = ref captures[slot];
        var delta = screen - c.LastPosition;
        c.LastPosition = screen;
        c.Target!.PointerMove(Data(pointerId, screen, delta, c.PressPosition, c.Target));
    }

    /// <summary>A pointer lifted (<paramref name="completed"/>) or was cancelled.</summary>
    public void Up(int pointerId, Vector2 screen, bool completed)
    {
        int slot = Find(pointerId);
        if (slot < 0) return;
        var c = captures[slot];
        captures[slot] = default;
        var target = c.Target!;
        if (completed && screen != c.LastPosition) target.PointerMove(Data(pointerId, screen, screen - c.LastPosition, c.PressPosition, target));
        bool over = completed && target.IsUsable && IsOverTarget(screen, target);
        target.PointerUp(Data(pointerId, screen, Vector2.Zero, c.PressPosition, target), over);
    }

    /// <summary>Releases every held control without clicks (focus lost, scene change).</summary>
    public void CancelAll()
    {
        for (int i = 0; i < captures.Length; i++)
            if (captures[i].Target is { } t)
            {
                var c = captures[i];
                captures[i] = default;
                t.PointerUp(Data(c.PointerId, c.LastPosition, Vector2.Zero, c.PressPosition, t), false);
            }
    }

    void DropUnusableCaptures()
    {
        // A control hidden or disabled while held still gets its release, so a held fire button cannot stick.
        for (int i = 0; i < captures.Length; i++)
            if (captures[i].Target is { IsUsable: false } t)
            {
                var c = captures[i];
                captures[i] = default;
                t.PointerUp(Data(c.PointerId, c.LastPosition, Vector2.Zero, c.PressPosition, t), false);
            }
    }

    UISelectable? TargetAt(Vector2 screen)
    {
        for (var e = HitTest(screen); e is not null; e = e.Parent)
            if (e is UISelectable s) return s.IsUsable ? s : null;
        return null;
    }

    bool IsOverTarget(Vector2 screen, UISelectable target)
    {
        for (var e = HitTest(screen); e is not null; e = e.Parent)
            if (e == target) return true;
        return false;
    }

    static PointerData Data(int id, Vector2 screen, Vector2 delta, Vector2 press, UIElement target)
    {
        var canvas = target.Canvas;
        var canvasPoint = canvas is null ? screen : canvas.ScreenToCanvas(screen);
        return new PointerData(id, screen, canvasPoint, delta, press);
    }

    int Find(int pointerId)
    {
        for (int i = 0; i < captures.Length; i++)
            if (captures[i].Target is not null && captures[i].PointerId == pointerId) return i;
        return -1;
    }

    int FreeSlot()
    {
        for (int i = 0; i < captures.Length; i++)
            if (captures[i].Target is null) return i;
        return -1;
    }

    // ---- focus navigation

    public void SetFocus(UISelectable? target)
    {
        if (Focused == target) return;
        if (Focused is not null) Focused.IsFocused = false;
        Focused = target;
        if (target is not null) target.IsFocused = true;
    }

    /// <summary>The shown screen on top (highest order, then the later one in the tree) of the topmost canvas that has one.</summary>
    public UIScreen? TopScreen()
    {
        for (int c = canvases.Count - 1; c >= 0; c--)
        {
            var canvas = canvases[c];
            if (!canvas.ActiveSelf) continue;
            UIScreen? top = null;
            FindTopScreen(canvas, ref top);
            if (top is not null) return top;
        }
        return null;
    }

    // Walked by index: this runs every frame and must not allocate.
    static void FindTopScreen(UIElement e, ref UIScreen? top)
    {
        var kids = e.Children;
        for (int i = 0; i < kids.Count; i++)
        {
            var k = kids[i];
            if (!k.ActiveSelf || k.GroupAlpha <= 0f) continue;
            if (k is UIScreen s && (top is null || s.Order >= top.Order)) top = s;
            FindTopScreen(k, ref top);
        }
    }

    void ProcessNavigation(InputState state, float unscaledDt)
    {
        var screen = TopScreen();
        bool back = state.WasPressed(Key.Escape) || state.WasPressed(GamepadButton.East);
        if (screen is null)
        {
            // In play the pad's Start pauses too, as players expect.
            if (back || state.WasPressed(GamepadButton.Start))
            {
                CanvasBack()?.Invoke();
                if (TopScreen() is { } opened) FocusScreen(opened);
                return;
            }
            if (Focused is { IsUsable: false }) SetFocus(null);
        }
        else if (back)
        {
            screen.Back?.Invoke();
            // The screen under it (if any) takes the focus at once, so the next key acts there.
            if (TopScreen() is { } under) FocusScreen(under);
            else if (Focused is { IsUsable: false }) SetFocus(null);
            return;
        }
        else FocusScreen(screen);

        var direction = Vector2.Zero;
        if (state.IsDown(Key.Up) || state.IsDown(GamepadButton.DPadUp) || state.LeftStick.Y > 0.5f) direction.Y -= 1;
        if (state.IsDown(Key.Down) || state.IsDown(GamepadButton.DPadDown) || state.LeftStick.Y < -0.5f) direction.Y += 1;
        if (state.IsDown(Key.Left) || state.IsDown(GamepadButton.DPadLeft) || state.LeftStick.X < -0.5f) direction.X -= 1;
        if (state.IsDown(Key.Right) || state.IsDown(GamepadButton.DPadRight) || state.LeftStick.X > 0.5f) direction.X += 1;

        if (direction == Vector2.Zero) heldDirection = Vector2.Zero;
        else if (direction != heldDirection)
        {
            heldDirection = direction;
            repeatTimer = RepeatDelay;
            Navigate(direction);
        }
        else
        {
            repeatTimer -= unscaledDt;
            if (repeatTimer <= 0f)
            {
                repeatTimer += RepeatInterval;
                Navigate(direction);
            }
        }

        if (state.WasPressed(Key.Enter) || state.WasPressed(GamepadButton.South)) Submit();
    }

    Action? CanvasBack()
    {
        for (int c = canvases.Count - 1; c >= 0; c--)
            if (canvases[c].ActiveSelf && canvases[c].Back is { } b) return b;
        return null;
    }

    /// <summary>Keeps the focus inside a shown screen, starting on its default button.</summary>
    void FocusScreen(UIScreen screen)
    {
        CollectTopScreen(navigationScratch);
        if (Focused is not null && navigationScratch.Contains(Focused)) return;
        if (screen.DefaultButton is { } d && navigationScratch.Contains(d)) SetFocus(d);
        else SetFocus(navigationScratch.Count > 0 ? FirstInReadingOrder(navigationScratch) : null);
    }

    /// <summary>Presses and releases the focused control (Enter, or the pad's A).</summary>
    public void Submit()
    {
        // A screen opened over the focused control takes the key: the first press only focuses its first control.
        CollectTopScreen(navigationScratch);
        if (Focused is null || !navigationScratch.Contains(Focused))
        {
            SetFocus(navigationScratch.Count > 0 ? FirstInReadingOrder(navigationScratch) : null);
            return;
        }
        if (Focused.IsUsable) Focused.Submit();
    }

    /// <summary>Moves focus one step in a screen direction (y down), or lets a focused slider take it.</summary>
    public void Navigate(Vector2 direction)
    {
        if (direction == Vector2.Zero) return;
        CollectTopScreen(navigationScratch);
        if (navigationScratch.Count == 0) { SetFocus(null); return; }
        if (Focused is null || !navigationScratch.Contains(Focused))
        {
            SetFocus(FirstInReadingOrder(navigationScratch));
            return;
        }
        if (Focused.Adjust(direction)) return;

        var dir = Vector2.Normalize(direction);
        var from = Focused.CanvasCenter;
        UISelectable? best = null;
        float bestScore = 0f;
        foreach (var s in navigationScratch)
        {
            if (s == Focused) continue;
            var d = s.CanvasCenter - from;
            float along = Vector2.Dot(d, dir);
            if (along <= 1e-3f) continue;
            // Favour what lies straight ahead and near: the forward distance over the squared distance.
            float score = along / d.LengthSquared();
            if (score > bestScore) { bestScore = score; best = s; }
        }
        if (best is not null) SetFocus(best);
    }

    static UISelectable FirstInReadingOrder(List<UISelectable> items)
    {
        var best = items[0];
        foreach (var s in items)
        {
            var a = s.CanvasCenter; var b = best.CanvasCenter;
            if (a.Y < b.Y - 1f || MathF.Abs(a.Y - b.Y) <= 1f && a.X < b.X) best = s;
        }
        return best;
    }

    /// <summary>
    /// The usable, navigable controls of the top screen: the top shown <see cref="UIScreen"/> when there is one. Else a screen is a direct child of a canvas (a menu panel); the
    /// controls placed straight on the canvas count together as one screen. The topmost canvas and child with any win.
    /// </summary>
    void CollectTopScreen(List<UISelectable> into)
    {
        into.Clear();
        if (TopScreen() is { } screen)
        {
            if (screen.GroupsAllowInteraction && screen.GroupsBlockPointers)
                for (int i = 0; i < screen.Children.Count; i++) Collect(screen.Children[i], into);
            return;
        }
        for (int c = canvases.Count - 1; c >= 0; c--)
        {
            var canvas = canvases[c];
            if (!canvas.ActiveSelf || !canvas.GroupBlocksPointers || !canvas.GroupInteractable) continue;
            for (int i = canvas.Children.Count - 1; i >= 0; i--)
            {
                var child = canvas.Children[i];
                if (child is UISelectable)
                {
                    Collect(child, into);
                    if (into.Count == 0) continue;
                    into.Clear();
                    for (int k = 0; k < canvas.Children.Count; k++)
                        if (canvas.Children[k] is UISelectable) Collect(canvas.Children[k], into);
                    return;
                }
                Collect(child, into);
                if (into.Count > 0) return;
            }
        }
    }

    static void Collect(UIElement e, List<UISelectable> into)
    {
        if (!e.ActiveSelf || !e.GroupBlocksPointers || !e.GroupInteractable) return;
        if (e is UISelectable { Interactable: true, Navigable: true } s) into.Add(s);
        var kids = e.Children;
        for (int i = 0; i < kids.Count; i++) Collect(kids[i], into);
    }
}
