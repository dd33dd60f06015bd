// The HUD's screen model: rectangles, texts, images, buttons and sliders on a canvas, read by the desktop renderer.
// Rules set values here; nothing in the game draws. Canvas units are reference pixels, origin bottom-left, y up.
using System.Numerics;
using DeadCircle.Engine;

namespace DeadCircle.Game.Gameplay.Hud;

/// <summary>A rectangle placed by anchors in its parent's rectangle. Scale and the turn about the screen normal
/// come from the object's transform (local scale X/Y, rotation about Z).</summary>
public sealed class HudRect : Component
{
    /// <summary>Anchors, 0..1 of the parent rectangle.</summary>
    public Vector2 AnchorMin = new(0.5f), AnchorMax = new(0.5f);
    /// <summary>Point of this rectangle, 0..1, that sits on the anchored position.</summary>
    public Vector2 Pivot = new(0.5f);
    /// <summary>Reference pixels from the anchor point (or the anchors' centre when stretched).</summary>
    public Vector2 AnchoredPosition;
    /// <summary>Reference pixels; added to the anchors' span when the anchors are apart.</summary>
    public Vector2 Size = new(100, 100);

    /// <summary>Blocks pointer hits on what lies under it (a panel background).</summary>
    public bool BlocksPointer;

    /// <summary>Rectangle in canvas units given the parent's rectangle (min corner, size), before scale.</summary>
    public (Vector2 Min, Vector2 Size) Resolve(Vector2 parentMin, Vector2 parentSize)
    {
        var aMin = parentMin + parentSize * AnchorMin;
        var aMax = parentMin + parentSize * AnchorMax;
        var size = (aMax - aMin) + Size;
        var anchorPoint = aMin + (aMax - aMin) * Pivot;
        var min = anchorPoint + AnchoredPosition - size * Pivot;
        return (min, size);
    }
}

public enum HudAlign { Left, Center, Right }

public sealed class HudText : Component
{
    public string Text = "";
    /// <summary>Reference pixels.</summary>
    public float FontSize = 24;
    /// <summary>RGBA 0..1.</summary>
    public Vector4 Color = Vector4.One;
    public HudAlign Align = HudAlign.Center;
}

public enum HudFill { None, Horizontal, Vertical, Radial }

public sealed class HudImage : Component
{
    /// <summary>RGBA 0..1.</summary>
    public Vector4 Color = Vector4.One;
    /// <summary>Name of a picture the renderer makes in code ("crosshair", "m1911", ...); null is a plain rectangle.</summary>
    public string? Sprite;
    public HudFill FillMethod = HudFill.None;
    /// <summary>0..1 of the picture shown along <see cref="FillMethod"/>.</summary>
    public float FillAmount = 1f;
    /// <summary>Rounded corners, reference pixels.</summary>
    public float CornerRadius;
}

/// <summary>A pressable control. Click fires when released over it; press and release serve held buttons.</summary>
public sealed class HudButton : Component
{
    public bool Interactable = true;
    /// <summary>Keyboard and gamepad focus may land here.</summary>
    public bool Focusable = true;
    public event Action? Clicked;
    public event Action? Pressed;
    public event Action? Released;

    public bool IsHeld { get; private set; }
    public bool HasFocus { get; internal set; }

    /// <summary>Presses and releases at once, as a tap or the Enter key does.</summary>
    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        Pressed?.Invoke();
        Released?.Invoke();
        Clicked?.Invoke();
    }

    internal void Press()
    {
        if (!Interactable || IsHeld) return;
        IsHeld = true;
        Pressed?.Invoke();
    }

    internal void Release(bool inside)
    {
        if (!IsHeld) return;
        IsHeld = false;
        Released?.Invoke();
        if (inside && Interactable) Clicked?.Invoke();
    }

    protected override void OnDisabled()
    {
        HasFocus = false;
        if (IsHeld) Release(false);
    }
}

public sealed class HudSlider : Component
{
    float value;
    public float Min, Max = 1f;
    public bool Interactable = true;
    /// <summary>Raised when the player moves it (not when code sets <see cref="SetValueWithoutNotify"/>).</summary>
    public event Action<float>? ValueChanged;

    public float Value
    {
        get => value;
        set
        {
            float v = Math.Clamp(value, Min, Max);
            if (v == this.value) return;
            this.value = v;
            ValueChanged?.Invoke(v);
        }
    }

    public void SetValueWithoutNotify(float v) => value = Math.Clamp(v, Min, Max);
}

/// <summary>A whole-screen panel for keyboard and gamepad: the top active one gets the focus keys.</summary>
public sealed class HudScreen : Component
{
    /// <summary>Higher is on top when several screens are shown.</summary>
    public int Order;
    /// <summary>Focused when the screen appears: its main action.</summary>
    public HudButton? DefaultButton;
    /// <summary>Esc or B on this screen.</summary>
    public Action? Back;
    /// <summary>Opacity of the whole group, 0..1.</summary>
    public float Alpha = 1f;
    internal HudButton? focused;
}
