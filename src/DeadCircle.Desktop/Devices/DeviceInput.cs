// Turns the window's keyboard, mouse, gamepad and touch into the engine's input model, once per frame.
using System.Numerics;
using DeadCircle.Engine.Input;
using Raylib_cs;
using GamepadButton = DeadCircle.Engine.Input.GamepadButton;
using RPad = Raylib_cs.GamepadButton;

namespace DeadCircle.Desktop.Devices;

sealed class DeviceInput
{
    static readonly (KeyboardKey From, Key To)[] KeyMap = BuildKeyMap();

    static readonly (RPad From, GamepadButton To)[] PadMap =
    [
        (RPad.RightFaceDown, GamepadButton.South), (RPad.RightFaceRight, GamepadButton.East),
        (RPad.RightFaceLeft, GamepadButton.West), (RPad.RightFaceUp, GamepadButton.North),
        (RPad.LeftTrigger1, GamepadButton.LeftShoulder), (RPad.RightTrigger1, GamepadButton.RightShoulder),
        (RPad.LeftThumb, GamepadButton.LeftStickPress), (RPad.RightThumb, GamepadButton.RightStickPress),
        (RPad.MiddleRight, GamepadButton.Start), (RPad.MiddleLeft, GamepadButton.Back),
        (RPad.LeftFaceUp, GamepadButton.DPadUp), (RPad.LeftFaceDown, GamepadButton.DPadDown),
        (RPad.LeftFaceLeft, GamepadButton.DPadLeft), (RPad.LeftFaceRight, GamepadButton.DPadRight),
    ];

    /// <summary>Stick travel that counts as the player using the pad (a resting stick drifts below it).</summary>
    const float ActivityThreshold = 0.25f;
    readonly HashSet<int> touchIds = new();
    readonly HashSet<int> seenTouches = new();
    readonly List<int> ended = new();
    readonly bool[] keyScratch = new bool[(int)Key.Count];
    // The library queues at most 16 presses a frame.
    readonly KeyboardKey[] keyQueue = new KeyboardKey[16];
    bool captured;
    bool dropNextDelta;
    bool fingerDown;

    /// <summary>Touch id the mouse uses in touch mode (clear of the platform's own ids).</summary>
    internal const int MouseFingerId = 1000;

    /// <summary>Whether up and down are swapped (from the settings). How fast the view turns is the game's own
    /// look sensitivity, one control for mouse and touch.</summary>
    public bool InvertY { get; set; }

    public bool Captured => captured;

    /// <summary>Captures the mouse for looking (hidden, relative) or gives it back for menus.</summary>
    public void SetCapture(bool capture)
    {
        if (capture == captured) return;
        captured = capture;
        if (capture)
        {
            Raylib.DisableCursor();
            // The first motion after capture is the jump to the window's centre, not the player's hand.
            dropNextDelta = true;
        }
        else Raylib.EnableCursor();
    }

    public void Read(InputState input, float dt)
    {
        input.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        // A tap shorter than a frame (pressed and let go between two polls) leaves the key state up; the window
        // library's queue of presses still holds it, so the game sees it down for this one frame.
        int queued = 0;
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            if (queued < keyQueue.Length) keyQueue[queued++] = (KeyboardKey)k;
        FeedKeys(input, DeviceKeyDown, keyQueue.AsSpan(0, queued), keyScratch);
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c is >= 32 and < 0xD800) input.AddText(char.ConvertFromUtf32(c));

        var delta = Raylib.GetMouseDelta();
        // While looking, the hidden pointer's position runs off anywhere; a click there must not hit a HUD button,
        // so the pointer stays on the crosshair.
        input.MovePointer(captured ? input.ScreenSize * 0.5f : Raylib.GetMousePosition());
        if (captured)
        {
            if (dropNextDelta) dropNextDelta = false;
            else if (delta != Vector2.Zero)
            {
                var look = delta;
                if (InvertY) look.Y = -look.Y;
                input.AddLook(look);
                input.LastDevice = InputDevice.MouseKeyboard;
            }
        }
        if (FeedMouseAsFinger(input, Raylib.IsMouseButtonDown(MouseButton.Left), Raylib.GetMousePosition(), dt, ref fingerDown))
        {
            // touch mode: the left button is a finger on the on-screen controls, the other buttons are not used
        }
        else
        {
            input.SetPointerButton(PointerButton.Left, Raylib.IsMouseButtonDown(MouseButton.Left));
            input.SetPointerButton(PointerButton.Right, Raylib.IsMouseButtonDown(MouseButton.Right));
            input.SetPointerButton(PointerButton.Middle, Raylib.IsMouseButtonDown(MouseButton.Middle));
        }
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) input.AddWheel(wheel);

        ReadGamepad(input);
        ReadTouches(input, dt);
    }

    /// <summary>In touch mode the held left button is one finger (press, drag, lift) on the on-screen controls, so a
    /// mouse alone plays the phone's way; returns false (and lifts a finger left down) outside touch mode.</summary>
    internal static bool FeedMouseAsFinger(InputState input, bool leftDown, Vector2 position, float dt, ref bool fingerDown)
    {
        if (!input.TouchMode)
        {
            if (fingerDown) { input.EndTouch(MouseFingerId); fingerDown = false; }
            return false;
        }
        if (leftDown)
        {
            input.SetTouch(MouseFingerId, position, dt);
            fingerDown = true;
        }
        else if (fingerDown)
        {
            input.EndTouch(MouseFingerId);
            fingerDown = false;
        }
        input.SetPointerButton(PointerButton.Left, false);
        return true;
    }

    void ReadGamepad(InputState input)
    {
        bool connected = Raylib.IsGamepadAvailable(0);
        input.GamepadConnected = connected;
        if (!connected) return;
        foreach (var (from, to) in PadMap) input.SetGamepadButton(to, Raylib.IsGamepadButtonDown(0, from));
        // Raw but for the disc: the game's controls shape the sticks (dead zone, response curve) themselves.
        var left = UnitDisc(new Vector2(Axis(GamepadAxis.LeftX), -Axis(GamepadAxis.LeftY)));
        var right = UnitDisc(new Vector2(Axis(GamepadAxis.RightX), -Axis(GamepadAxis.RightY)));
        if (InvertY) right.Y = -right.Y;
        // Triggers rest at -1 and reach +1 when pulled.
        float lt = Math.Clamp((Axis(GamepadAxis.LeftTrigger) + 1) * 0.5f, 0, 1);
        float rt = Math.Clamp((Axis(GamepadAxis.RightTrigger) + 1) * 0.5f, 0, 1);
        if (left.Length() > ActivityThreshold || right.Length() > ActivityThreshold || lt > 0.1f || rt > 0.1f)
            input.LastDevice = InputDevice.Gamepad;
        input.LeftStick = left;
        input.RightStick = right;
        input.LeftTrigger = lt;
        input.RightTrigger = rt;

        static float Axis(GamepadAxis a) => Raylib.GetGamepadAxisMovement(0, a);
    }

    /// <summary>Many pads report the corners past 1 (a square gate); the input model's sticks stay on the unit disc.</summary>
    public static Vector2 UnitDisc(Vector2 v)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y)) return Vector2.Zero;
        float len = v.Length();
        return len > 1f ? v / len : v;
    }

    void ReadTouches(InputState input, float dt)
    {
        // On desktop the window library mirrors a held left button as touch 0; the pointer already carries that.
        int count = Raylib.GetTouchPointCount();
        seenTouches.Clear();
        var mouse = Raylib.GetMousePosition();
        for (int i = 0; i < count; i++)
        {
            int id = Raylib.GetTouchPointId(i);
            var pos = Raylib.GetTouchPosition(i);
            if (count == 1 && id == 0 && pos == mouse) continue;
            seenTouches.Add(id);
            touchIds.Add(id);
            input.SetTouch(id, pos, dt);
        }
        if (touchIds.Count == seenTouches.Count) return;
        ended.Clear();
        foreach (var id in touchIds) if (!seenTouches.Contains(id)) ended.Add(id);
        foreach (var id in ended) { touchIds.Remove(id); input.EndTouch(id); }
    }

    static readonly Func<KeyboardKey, bool> DeviceKeyDown = k => Raylib.IsKeyDown(k);

    /// <summary>Sets every game key from the device keys; several may feed one (Enter and keypad Enter), and the
    /// game key is down while any of them is, or when one of them is among the presses <paramref name="queued"/>
    /// since the last frame (a tap already let go).</summary>
    internal static void FeedKeys(InputState input, Func<KeyboardKey, bool> isDown, ReadOnlySpan<KeyboardKey> queued, bool[] scratch)
    {
        Array.Clear(scratch);
        foreach (var (from, to) in KeyMap) scratch[(int)to] |= isDown(from) || queued.Contains(from);
        for (int k = 1; k < (int)Key.Count; k++)
        {
            // Down last frame and queued again: it was let go and pressed anew between two polls (a quick second
            // tap on a slow frame), so it is a press of its own, not one long hold.
            if (scratch[k] && input.IsDown((Key)k) && QueuedAs((Key)k, queued)) input.SetKey((Key)k, false);
            input.SetKey((Key)k, scratch[k]);
        }
    }

    static bool QueuedAs(Key key, ReadOnlySpan<KeyboardKey> queued)
    {
        foreach (var q in queued)
            foreach (var (from, to) in KeyMap)
                if (from == q && to == key) return true;
        return false;
    }

    /// <summary>Focus lost: everything held is released so nothing keeps firing or walking.</summary>
    public void ReleaseAll(InputState input)
    {
        input.ReleaseAll();
        foreach (var id in touchIds) input.EndTouch(id, canceled: true);
        touchIds.Clear();
    }

    static (KeyboardKey, Key)[] BuildKeyMap()
    {
        var map = new List<(KeyboardKey, Key)>();
        for (int i = 0; i < 26; i++) map.Add((KeyboardKey.A + i, Key.A + i));
        for (int i = 0; i < 10; i++) map.Add((KeyboardKey.Zero + i, Key.Digit0 + i));
        for (int i = 0; i < 12; i++) map.Add((KeyboardKey.F1 + i, Key.F1 + i));
        map.AddRange([
            (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
            (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Backspace, Key.Backspace),
            (KeyboardKey.Delete, Key.Delete), (KeyboardKey.Insert, Key.Insert), (KeyboardKey.Home, Key.Home),
            (KeyboardKey.End, Key.End), (KeyboardKey.PageUp, Key.PageUp), (KeyboardKey.PageDown, Key.PageDown),
            (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
            (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl),
            (KeyboardKey.LeftAlt, Key.LeftAlt), (KeyboardKey.RightAlt, Key.RightAlt),
            (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
            (KeyboardKey.Minus, Key.Minus), (KeyboardKey.Equal, Key.Equals), (KeyboardKey.Comma, Key.Comma),
            (KeyboardKey.Period, Key.Period), (KeyboardKey.Slash, Key.Slash), (KeyboardKey.Semicolon, Key.Semicolon),
            (KeyboardKey.Apostrophe, Key.Apostrophe), (KeyboardKey.LeftBracket, Key.LeftBracket),
            (KeyboardKey.RightBracket, Key.RightBracket), (KeyboardKey.Backslash, Key.Backslash), (KeyboardKey.Grave, Key.Grave),
        ]);
        return map.ToArray();
    }
}
