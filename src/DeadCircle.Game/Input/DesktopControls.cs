// Mouse, keyboard and gamepad controls: they set the same input-record fields and call the same gameplay
// controller operations as the touch HUD, so a shot from the mouse and from the fire button are the same shot.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Input;
using DeadCircle.Engine.Storage;
using DeadCircle.Engine.UI;
using DeadCircle.Game.Gameplay;
using DeadCircle.Game.Player;
using DeadCircle.Game.Weapons;

namespace DeadCircle.Game.Input;

public sealed class DesktopControls : Component
{
    public const string InvertYKey = "InvertY";

    public InputControl? input;
    public SmoothMouseLook? look;
    public PlayerWeapons? weapons;
    public FPSPlayer? player;
    public GameController? gc;
    public ControlBindings bindings = new();

    /// <summary>Degrees per mouse pixel before the look sensitivity; raw, no acceleration.</summary>
    public float mouseDegreesPerPixel = 0.06f;
    /// <summary>Gamepad stick dead zone (radial) and response exponent.</summary>
    public float stickDeadZone = 0.15f, lookDeadZone = 0.12f, lookExponent = 1.8f;
    /// <summary>Gamepad turn rates at full deflection, degrees per second before the look sensitivity.</summary>
    public float padYawRate = 115f, padPitchRate = 80f;
    /// <summary>Trigger travel that counts as pulled, and where it counts as let go again.</summary>
    public float triggerOn = 0.5f, triggerOff = 0.35f;

    /// <summary>The keyboard's own trigger beside the mouse button, unless an action has been bound to it.</summary>
    public Key fireKey = Key.F;

    /// <summary>Direct weapon keys 1–7 pick the guns in slot order, skipping the throwables.</summary>
    public int[] digitSlots = [1, 2, 3, 4, 5, 7, 8];

    bool fireDown, keyFire, zoomDown, padFire, padZoom, nextDown;
    bool lastSprint, lastCrouch, lastJump, lastFireMode, lookWritten;
    Vector2 lastMove;

    static void Latch(ref bool last, bool now, ref bool field)
    {
        if (now == last) return;
        last = now;
        field = now;
    }
    int pendingSlot = -1;
    bool pulsePrev;

    Action? stopReload;

    // The delayed calls' delegates are made with the component, not at their first use in play.
    public DesktopControls()
    {
        stopReload = StopReload;
    }

    // A method, not a lambda over a local: a captured local would cost an allocation every frame.
    void StopReload()
    {
        if (input != null) input.reloadPress = false;
    }

    IStoredSettings? Store => Engine.Services.Get<IStoredSettings>();

    protected override void OnStart()
    {
        bindings = ControlBindings.Load(Store);
        if (look != null) look.invertVerticalLook = (Store?.GetInt(InvertYKey, 0) ?? 0) == 1;
    }

    /// <summary>Applies and stores a new binding (the controls screen calls it).</summary>
    public void Rebind(ControlAction action, ControlBinding binding)
    {
        bindings.Rebind(action, binding);
        if (Store is { } s) bindings.Save(s);
    }

    public void SetInvertY(bool invert)
    {
        if (look != null) look.invertVerticalLook = invert;
        if (Store is { } s)
        {
            s.SetInt(InvertYKey, invert ? 1 : 0);
            s.Save();
        }
    }

    /// <summary>True while a HUD screen (pause, results, a capture on the controls screen) owns the input.</summary>
    public bool Suspended;

    static float Axis(bool neg, bool pos) => (pos ? 1f : 0f) - (neg ? 1f : 0f);

    /// <summary>Radial dead zone, rescaled so the stick still reaches 1, then the response curve.</summary>
    public static Vector2 Shape(Vector2 stick, float deadZone, float exponent)
    {
        float m = stick.Length();
        if (m <= deadZone || m < 1e-6f) return Vector2.Zero;
        float t = Math.Clamp((m - deadZone) / (1f - deadZone), 0f, 1f);
        return stick / m * MathF.Pow(t, exponent);
    }

    protected override void OnFrame()
    {
        var inp = input;
        if (inp == null) return;
        gc ??= GameController.instance;
        var s = Input;

        // direct-slot and previous pulses last one frame
        for (int i = 0; i <= 9; i++) inp.SetSelectWeaponPress(i, false);
        if (pulsePrev) { inp.selectPrevPress = false; pulsePrev = false; }
        inp.mouseWheel = 0;
        if (pendingSlot >= 0) { inp.SetSelectWeaponPress(pendingSlot, true); pendingSlot = -1; }

        // A screen over the HUD (briefing, pause, results, controls) has the keys: the touch game hides its stick
        // and buttons there too, so nobody walks or fires while reading the briefing.
        if (!InPlay)
        {
            ReleaseHeld(inp);
            return;
        }
        // The keys and sticks write a field only when their own say changes, so the touch stick, the scripted walk
        // and the autoplayer keep the record when the desktop devices are idle.
        var stick = s.GamepadConnected ? Shape(s.LeftStick, stickDeadZone, 1f) : Vector2.Zero;
        float x = Math.Clamp(Axis(bindings[ControlAction.MoveLeft].IsDown(s), bindings[ControlAction.MoveRight].IsDown(s)) + stick.X, -1f, 1f);
        float y = Math.Clamp(Axis(bindings[ControlAction.MoveBack].IsDown(s), bindings[ControlAction.MoveForward].IsDown(s)) + stick.Y, -1f, 1f);
        if (x != lastMove.X || y != lastMove.Y)
        {
            inp.moveX = x;
            inp.moveY = y;
            lastMove = new Vector2(x, y);
        }
        Latch(ref lastSprint, bindings[ControlAction.Sprint].IsDown(s) || s.IsDown(GamepadButton.LeftStickPress), ref inp.sprintHold);
        Latch(ref lastCrouch, bindings[ControlAction.Crouch].IsDown(s) || bindings[ControlAction.CrouchAlt].IsDown(s) || s.IsDown(GamepadButton.RightStickPress), ref inp.crouchHold);
        Latch(ref lastJump, bindings[ControlAction.Jump].IsDown(s) || s.IsDown(GamepadButton.South), ref inp.jumpPress);
        Latch(ref lastFireMode, bindings[ControlAction.FireMode].IsDown(s) || s.IsDown(GamepadButton.DPadUp), ref inp.fireModePress);

        // look: raw mouse counts, the pad's right stick through its curve
        var look2 = s.LookDelta * mouseDegreesPerPixel;
        if (s.GamepadConnected)
        {
            var r = Shape(s.RightStick, lookDeadZone, lookExponent);
            look2 += new Vector2(r.X * padYawRate, r.Y * padPitchRate) * s.GamepadDt(Time.UnscaledDeltaTime);
        }
        if (look2 != Vector2.Zero || lookWritten)
        {
            inp.lookX = look2.X;
            // screen y grows downward; pushing the mouse away looks up
            inp.lookY = -look2.Y;
            lookWritten = look2 != Vector2.Zero;
        }

        // fire: mouse button or right trigger, the fire button's own operations
        bool overHud = s.WasPressed(PointerButton.Left) && PointerOverHud(s);
        if (bindings[ControlAction.Fire].WasPressed(s) && !overHud) FireDown(ref fireDown);
        if (fireDown && !bindings[ControlAction.Fire].IsDown(s)) FireUp(ref fireDown);
        if (FireKeyFree)
        {
            if (!keyFire && s.WasPressed(fireKey)) FireDown(ref keyFire);
            else if (keyFire && !s.IsDown(fireKey)) FireUp(ref keyFire);
        }
        if (s.GamepadConnected)
        {
            if (!padFire && s.RightTrigger >= triggerOn) FireDown(ref padFire);
            else if (padFire && s.RightTrigger <= triggerOff) FireUp(ref padFire);
        }

        // zoom: each press and each release is one press of the zoom button, so a tap toggles and a hold holds
        if (bindings[ControlAction.Zoom].WasPressed(s) && !overHud) ZoomEdge(ref zoomDown, true);
        if (zoomDown && !bindings[ControlAction.Zoom].IsDown(s)) ZoomEdge(ref zoomDown, false);
        if (s.GamepadConnected)
        {
            if (!padZoom && s.LeftTrigger >= triggerOn) ZoomEdge(ref padZoom, true);
            else if (padZoom && s.LeftTrigger <= triggerOff) ZoomEdge(ref padZoom, false);
        }

        var plant = BombPlantKeys.Current;
        if ((bindings[ControlAction.Reload].WasPressed(s) && plant?.Claims(bindings[ControlAction.Reload]) != true)
            || (s.WasPressed(GamepadButton.West) && plant?.ClaimsPadX != true))
        {
            if (gc != null) gc.reloadWeapon();
            else
            {
                inp.reloadPress = true;
                CallLater("stopReload", 0.2f, stopReload ??= StopReload);
            }
        }

        // weapons
        bool next = (bindings[ControlAction.NextWeapon].IsDown(s) && plant?.Claims(bindings[ControlAction.NextWeapon]) != true)
            || s.IsDown(GamepadButton.RightShoulder);
        if (next != nextDown)
        {
            nextDown = next;
            if (gc != null) gc.SwitchWeapon(next);
            else inp.selectNextPress = next;
        }
        if (bindings[ControlAction.PreviousWeapon].WasPressed(s) || s.WasPressed(GamepadButton.LeftShoulder))
        {
            inp.selectPrevPress = true;
            pulsePrev = true;
        }
        if (s.WheelDelta != 0) inp.mouseWheel = s.WheelDelta;
        for (int d = 0; d < digitSlots.Length; d++)
        {
            if (!s.WasPressed(Key.Digit1 + d)) continue;
            int slot = digitSlots[d];
            inp.SetSelectWeaponPress(slot, true);
            pendingSlot = slot;
            break;
        }
        // held to pull, let go to throw
        if (bindings[ControlAction.Grenade].WasPressed(s) || s.WasPressed(GamepadButton.North)) ThrowDown(ref grenadeDown, 1);
        if (bindings[ControlAction.FlashBang].WasPressed(s) || s.WasPressed(GamepadButton.DPadDown)) ThrowDown(ref flashDown, 2);
        if (grenadeDown && !bindings[ControlAction.Grenade].IsDown(s) && !s.IsDown(GamepadButton.North)) ThrowUp(ref grenadeDown);
        if (flashDown && !bindings[ControlAction.FlashBang].IsDown(s) && !s.IsDown(GamepadButton.DPadDown)) ThrowUp(ref flashDown);
        if (s.WasPressed(GamepadButton.Start)) gc?.pauseGameOnClick();
    }

    /// <summary>The player is in play: no screen over the HUD (briefing, pause, results, controls), the game clock
    /// running and the HUD itself up (it is hidden until the start button and during the bomb planting).</summary>
    public bool InPlay =>
        !Suspended && Time.TimeScale > 0f && UISystem.For(Engine).TopScreen() == null
        && gc?.ui?.hudParent is not { ActiveInHierarchy: false };

    bool FireKeyFree
    {
        get
        {
            for (int i = 0; i < ControlBindings.ActionCount; i++)
                if (bindings[(ControlAction)i] is { Button: null } b && b.Key == fireKey) return false;
            return true;
        }
    }

    bool grenadeDown, flashDown;

    void ThrowDown(ref bool latch, int which)
    {
        latch = true;
        if (gc != null) gc.selectBomb(which);
        else if (input != null) input.grenadeHold = true;
    }

    void ThrowUp(ref bool latch)
    {
        latch = false;
        if (gc != null) gc.releaseBomb();
        else if (input != null) input.grenadeHold = false;
    }

    bool PointerOverHud(InputState s)
    {
        if (s.PointerCaptured) return false;
        return DeadCircle.Engine.UI.UISystem.For(Engine).IsOverUI(s.PointerPosition);
    }

    void FireDown(ref bool latch)
    {
        latch = true;
        if (gc != null) gc.onFireBtnDown();
        else if (input != null) input.fireHold = true;
    }

    void FireUp(ref bool latch)
    {
        latch = false;
        if (fireDown || padFire || keyFire) return;
        if (gc != null) gc.onFireBtnUp();
        else if (input != null) input.fireHold = false;
    }

    void ZoomEdge(ref bool latch, bool pressed)
    {
        latch = pressed;
        // release only undoes a hold that is still set (a tap's second edge is the toggle back)
        if (!pressed && input != null && !input.zoomHold) return;
        // the controller's zoom goes through the touch bridge; a scene without one toggles the record itself
        if (gc is { input: not null }) gc.Zoom();
        else if (input != null) input.zoomHold = !input.zoomHold;
    }

    void ReleaseHeld(InputControl inp)
    {
        if (fireDown || padFire || keyFire)
        {
            fireDown = padFire = keyFire = false;
            if (gc != null) gc.onFireBtnUp(); else inp.fireHold = false;
        }
        zoomDown = padZoom = false;
        // held keys let go of what they were holding
        if (lastMove != Vector2.Zero) { inp.moveX = inp.moveY = 0; lastMove = Vector2.Zero; }
        if (lastSprint) { inp.sprintHold = false; lastSprint = false; }
        if (lastCrouch) { inp.crouchHold = false; lastCrouch = false; }
        if (lastJump) { inp.jumpPress = false; lastJump = false; }
        if (lookWritten) { inp.lookX = inp.lookY = 0; lookWritten = false; }
    }
}

internal static class InputStateExtensions
{
    /// <summary>The frame time the pad's turn rates integrate over (real time, so a slowed game still turns).</summary>
    public static float GamepadDt(this InputState _, float unscaledDt) => MathF.Min(unscaledDt, 0.1f);
}
