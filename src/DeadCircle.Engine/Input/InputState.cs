// What the devices (or a test script) say this frame: keys, pointer, touches and gamepad, with press/release edges.
using System.Numerics;

namespace DeadCircle.Engine.Input;

public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space, Enter, Escape, Tab, Backspace, Delete, Insert, Home, End, PageUp, PageDown,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Up, Down, Left, Right,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equals, Comma, Period, Slash, Semicolon, Apostrophe, LeftBracket, RightBracket, Backslash, Grave,
    Count,
}

public enum PointerButton { Left, Right, Middle, Count }

public enum GamepadButton
{
    South, East, West, North,          // A, B, X, Y on a common layout
    LeftShoulder, RightShoulder,
    LeftStickPress, RightStickPress,
    Start, Back,
    DPadUp, DPadDown, DPadLeft, DPadRight,
    Count,
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public struct Touch
{
    public int Id;
    public TouchPhase Phase;
    public Vector2 Position;      // screen pixels, origin top-left
    public Vector2 Delta;         // pixels since the last frame
    public float DeltaTime;       // seconds since this touch last changed
    internal bool EndRequested;   // lifted in the frame it began: reported as Ended in the next frame
}

/// <summary>Which device the player used last, so on-screen controls can hide while a mouse or pad is in use.</summary>
public enum InputDevice { Touch, MouseKeyboard, Gamepad }

public sealed class InputState
{
    readonly bool[] keys = new bool[(int)Key.Count];
    readonly bool[] keysPressed = new bool[(int)Key.Count];
    readonly bool[] keysReleased = new bool[(int)Key.Count];
    readonly bool[] buttons = new bool[(int)PointerButton.Count];
    readonly bool[] buttonsPressed = new bool[(int)PointerButton.Count];
    readonly bool[] buttonsReleased = new bool[(int)PointerButton.Count];
    readonly bool[] pad = new bool[(int)GamepadButton.Count];
    readonly bool[] padPressed = new bool[(int)GamepadButton.Count];
    readonly bool[] padReleased = new bool[(int)GamepadButton.Count];
    readonly List<Touch> touches = new(10);

    /// <summary>Screen size in pixels (the window's, or the headless host's).</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    public Vector2 PointerPosition { get; private set; }
    public Vector2 PointerDelta { get; private set; }

    /// <summary>Relative mouse motion while the pointer is captured for looking, pixels this frame.</summary>
    public Vector2 LookDelta { get; private set; }
    public float WheelDelta { get; private set; }
    public bool PointerCaptured { get; set; }

    public bool GamepadConnected { get; set; }
    public Vector2 LeftStick { get; set; }
    public Vector2 RightStick { get; set; }
    public float LeftTrigger { get; set; }
    public float RightTrigger { get; set; }

    public InputDevice LastDevice { get; set; } = InputDevice.MouseKeyboard;

    /// <summary>The player chose to play with the on-screen controls: they stay shown and the mouse acts as a finger.</summary>
    public bool TouchMode { get; set; }

    /// <summary>Text typed this frame (for name fields).</summary>
    public string TypedText { get; private set; } = "";

    public IReadOnlyList<Touch> Touches => touches;
    public int TouchCount => touches.Count;

    public bool IsDown(Key k) => keys[(int)k];
    public bool WasPressed(Key k) => keysPressed[(int)k];
    public bool WasReleased(Key k) => keysReleased[(int)k];
    public bool IsDown(PointerButton b) => buttons[(int)b];
    public bool WasPressed(PointerButton b) => buttonsPressed[(int)b];
    public bool WasReleased(PointerButton b) => buttonsReleased[(int)b];
    public bool IsDown(GamepadButton b) => pad[(int)b];
    public bool WasPressed(GamepadButton b) => padPressed[(int)b];
    public bool WasReleased(GamepadButton b) => padReleased[(int)b];

    public bool AnyKeyPressed
    {
        get
        {
            foreach (var p in keysPressed) if (p) return true;
            return false;
        }
    }

    // ---- writers: the desktop devices or a test script, before the frame runs ----

    public void SetKey(Key k, bool down)
    {
        int i = (int)k;
        if (keys[i] == down) return;
        keys[i] = down;
        if (down) keysPressed[i] = true; else keysReleased[i] = true;
        LastDevice = InputDevice.MouseKeyboard;
    }

    public void SetPointerButton(PointerButton b, bool down)
    {
        int i = (int)b;
        if (buttons[i] == down) return;
        buttons[i] = down;
        if (down) buttonsPressed[i] = true; else buttonsReleased[i] = true;
        LastDevice = InputDevice.MouseKeyboard;
    }

    public void SetGamepadButton(GamepadButton b, bool down)
    {
        int i = (int)b;
        if (pad[i] == down) return;
        pad[i] = down;
        if (down) padPressed[i] = true; else padReleased[i] = true;
        LastDevice = InputDevice.Gamepad;
    }

    public void MovePointer(Vector2 position)
    {
        PointerDelta += position - PointerPosition;
        PointerPosition = position;
    }

    public void AddLook(Vector2 delta) => LookDelta += delta;
    public void AddWheel(float delta) => WheelDelta += delta;
    public void AddText(string text) => TypedText += text;

    /// <summary>Sets or updates touch <paramref name="id"/>; the phase follows from what it was.</summary>
    public void SetTouch(int id, Vector2 position, float dt = 0)
    {
        LastDevice = InputDevice.Touch;
        for (int i = 0; i < touches.Count; i++)
        {
            if (touches[i].Id != id || touches[i].Phase is TouchPhase.Ended or TouchPhase.Canceled) continue;
            var t = touches[i];
            var delta = position - t.Position;
            t.Delta += delta;
            // A touch keeps Began for its whole first frame, so a quick drag still presses what it landed on.
            t.Phase = t.Phase == TouchPhase.Began ? TouchPhase.Began : t.Delta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;
            t.Position = position;
            t.DeltaTime = dt;
            touches[i] = t;
            return;
        }
        touches.Add(new Touch { Id = id, Phase = TouchPhase.Began, Position = position });
    }

    public void EndTouch(int id, bool canceled = false)
    {
        for (int i = 0; i < touches.Count; i++)
        {
            if (touches[i].Id != id) continue;
            var t = touches[i];
            if (t.Phase == TouchPhase.Began && !canceled) t.EndRequested = true; // a tap: press now, release next frame
            else t.Phase = canceled ? TouchPhase.Canceled : TouchPhase.Ended;
            touches[i] = t;
        }
    }

    /// <summary>Clears this frame's edges and deltas; the engine calls it at the end of every frame.</summary>
    public void EndFrame()
    {
        Array.Clear(keysPressed);
        Array.Clear(keysReleased);
        Array.Clear(buttonsPressed);
        Array.Clear(buttonsReleased);
        Array.Clear(padPressed);
        Array.Clear(padReleased);
        PointerDelta = Vector2.Zero;
        LookDelta = Vector2.Zero;
        WheelDelta = 0;
        if (TypedText.Length > 0) TypedText = "";
        for (int i = touches.Count - 1; i >= 0; i--)
        {
            var t = touches[i];
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) { touches.RemoveAt(i); continue; }
            t.Phase = t.EndRequested ? TouchPhase.Ended : TouchPhase.Stationary;
            t.EndRequested = false;
            t.Delta = Vector2.Zero;
            touches[i] = t;
        }
    }

    /// <summary>Releases everything (focus lost): held keys and buttons report their release.</summary>
    public void ReleaseAll()
    {
        for (int i = 0; i < keys.Length; i++) if (keys[i]) { keys[i] = false; keysReleased[i] = true; }
        for (int i = 0; i < buttons.Length; i++) if (buttons[i]) { buttons[i] = false; buttonsReleased[i] = true; }
        for (int i = 0; i < pad.Length; i++) if (pad[i]) { pad[i] = false; padReleased[i] = true; }
        for (int i = 0; i < touches.Count; i++) { var t = touches[i]; t.Phase = TouchPhase.Canceled; touches[i] = t; }
        LeftStick = RightStick = Vector2.Zero;
        LeftTrigger = RightTrigger = 0;
    }
}
