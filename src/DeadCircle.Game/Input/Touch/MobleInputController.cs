// The touch bridge: fills the player's input record from the on-screen stick, finger drags on the free screen and
// the HUD's walk, run, zoom and grenade buttons.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Input;
using DeadCircle.Engine.Scheduling;
using DeadCircle.Engine.Storage;
using DeadCircle.Engine.UI;
using DeadCircle.Game.Gameplay;
using DeadCircle.Game.Input;
using DeadCircle.Game.Frontend;
using DeadCircle.Game.Player;

namespace DeadCircle.Game.Input.Touch;

public sealed class MobleInputController : Component, IGameplayTouchControls, ISensitivityListener
{
    public InputControl? input;
    public VirtualJoystick? walker;
    /// <summary>The stick's knob, moved with the finger (presentation).</summary>
    public UIElement? knob;
    /// <summary>Not read: the sprint threshold is the fixed 0.75.</summary>
    public float moveValue = 0.75f;
    float sensitivity = 1f;
    bool isRunPress;

    public float Sensitivity => sensitivity;
    public bool IsRunPress => isRunPress;

    InputControl? IGameplayTouchControls.input => input;

    protected override void OnStart()
    {
        updateSensitivity();
    }

    protected override void OnDisabled()
    {
        if (input == null) return;
        input.lookX = 0;
        input.lookY = 0;
    }

    public void walkBtnPreseed() { if (input != null) input.moveY = 1f; }
    public void walkBtnUnPressed() { if (input != null) input.moveY = 0f; }

    public void runBtnPressed(bool isRunning)
    {
        if (input != null)
        {
            input.sprintHold = isRunning;
            input.moveY = 1f;
        }
        isRunPress = isRunning;
    }

    public void runBtnUnPressed()
    {
        if (input != null) input.sprintHold = false;
        isRunPress = false;
        StopSequence("RunFadeOut");
        fadeOut.Restart();
        StartSequence(fadeOut, "RunFadeOut");
    }

    // The walk eases to a stop over a fifth of a second; made with the controls, as a run is let go in play.
    public MobleInputController()
    {
        fadeOut = new RunFadeOut(this);
        ReserveSequences(2);
    }

    readonly RunFadeOut fadeOut;

    sealed class RunFadeOut(MobleInputController c) : ReusableSequence
    {
        public override bool MoveNext()
        {
            if (Step != 0) return false;
            var input = c.input;
            if (input == null || input.moveY == 0f) return Ended();
            input.moveY = MathUtil.MoveTowards(input.moveY, 0f, 5f * c.Time.DeltaTime);
            if (input.moveY == 0f) return Ended();
            Current = Wait.NextFrame;
            return true;
        }

        bool Ended()
        {
            Step = 1;
            return false;
        }
    }

    public void zoomBtnOnClick() { if (input != null) input.zoomHold = !input.zoomHold; }
    public void selectGrenade() { if (input != null) input.grenadeHold = true; }
    public void deselectGrenade() { if (input != null) input.grenadeHold = false; }

    public void selectNextGrenade()
    {
        if (input != null) input.selectGrenPress = true;
        CallLater(nameof(disableSelectGrenade), 0.1f, disableSelectGrenade);
    }

    public void disableSelectGrenade() { if (input != null) input.selectGrenPress = false; }

    /// <summary>Stored "Sensitivity" clamped to 0.2..1.0; a stored NaN or infinity counts as the default.</summary>
    public void updateSensitivity()
    {
        var store = Engine.Services.Get<IStoredSettings>();
        float v = store?.GetFloat(StoredKeys.Sensitivity, StoredKeys.SensitivityDefault) ?? StoredKeys.SensitivityDefault;
        // Math.Clamp passes NaN straight through, and the look would turn by NaN degrees.
        if (!float.IsFinite(v)) v = StoredKeys.SensitivityDefault;
        sensitivity = Math.Clamp(v, 0.2f, 1.0f);
    }

    /// <summary>The touch's movement scaled to this frame: frame time over the touch's own time since it changed.</summary>
    public Vector2 fixedTouchDelta(in DeadCircle.Engine.Input.Touch touch)
    {
        float factor = Time.UnscaledDeltaTime / touch.DeltaTime;
        if (float.IsNaN(factor) || float.IsInfinity(factor)) factor = 1f;
        return touch.Delta * factor;
    }

    /// <summary>The stick sprints beyond ±0.75 (exactly 0.75 does not).</summary>
    internal static bool SprintFromStick(float y) => y > 0.75f || y < -0.75f;

    bool OverUi(Vector2 p) => UISystem.For(Engine).IsOverUI(p);

    // Late, so the stick has taken this frame's touches (the UI runs after the components' frame step).
    protected override void OnLateFrame()
    {
        var inp = input;
        var stick = walker;
        if (inp == null || stick == null) return;
        if (knob != null) knob.AnchoredPosition = stick.HandleOffset * 0.6f;
        var s = Input;
        // With a mouse or a pad in use the desktop controls drive the record; an idle stick must not zero them.
        if (s.LastDevice == InputDevice.Touch || stick.IsPressed)
        {
            inp.sprintHold = SprintFromStick(stick.Vertical);
            inp.moveX = stick.Horizontal;
            inp.moveY = stick.Vertical;
        }
        var touches = s.Touches;
        if (touches.Count == 0) return;
        int chosen = 0;
        for (int i = 0; i < touches.Count; i++)
            if (!OverUi(touches[i].Position)) chosen = i;
        var t = touches[chosen];
        if (t.Phase == TouchPhase.Moved)
        {
            if (OverUi(t.Position)) return;
            var d = fixedTouchDelta(t);
            // screen y grows downward; a drag up looks up
            d.Y = -d.Y;
            inp.lookX = d.X < -0.1f || d.X > 0.1f ? d.X * 0.08f * sensitivity : 0f;
            inp.lookY = d.Y < -0.1f || d.Y > 0.1f ? d.Y * 0.08f * sensitivity : 0f;
        }
        else if (t.Phase == TouchPhase.Ended)
        {
            inp.lookX = 0;
            inp.lookY = 0;
        }
    }
}

/// <summary>The drag-to-aim surface: a drag on it feeds the look component's pointer values directly.</summary>
public sealed class UI_Aim : Component
{
    public SmoothMouseLook? PlayerAim;
    public bool canMouseLook;
    public Vector2 deltaOfPointer;
    Vector2? lastEvent;
    Vector2 lastPosition;

    protected override void OnCreated() => PlayerAim ??= Engine.Scenes.Active.FindComponent<SmoothMouseLook>();

    public void OnDragBegin(Vector2 position)
    {
        canMouseLook = true;
        lastPosition = position;
        lastEvent = Vector2.Zero;
    }

    public void OnDrag(Vector2 position)
    {
        lastEvent = position - lastPosition;
        lastPosition = position;
    }

    public void OnDragEnd(Vector2 position)
    {
        lastEvent = position - lastPosition;
        lastPosition = position;
        canMouseLook = false;
    }

    protected override void OnFrame()
    {
        if (PlayerAim != null) PlayerAim.canMouseLook = canMouseLook;
        if (lastEvent is { } e)
        {
            deltaOfPointer = e;
            PlayerAim?.setMouseData(deltaOfPointer);
            lastEvent = Vector2.Zero;
        }
    }
}
