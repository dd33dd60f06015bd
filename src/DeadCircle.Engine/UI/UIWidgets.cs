// The drawable and usable widgets: image (with fills), text, and the pointer-driven button, toggle, slider and drag area.
using System.Numerics;

namespace DeadCircle.Engine.UI;

public enum FillMethod { None, Horizontal, Vertical, Radial360 }

/// <summary>Where a fill starts: for horizontal fills 0 is the left, for vertical 0 is the bottom, for radial 0 is the top.</summary>
public enum FillOrigin { Start = 0, End = 1 }

public enum TextAlignment { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

public class UIImage : UIElement
{
    float fill = 1f;

    public UIImage(string name = "image") : base(name) => TakesPointers = true;

    /// <summary>RGBA, 0..1.</summary>
    public Vector4 Color { get; set; } = Vector4.One;

    /// <summary>When set, a plain rectangle blends from <see cref="Color"/> at its top to this at its bottom.</summary>
    public Vector4? BottomColor { get; set; }

    /// <summary>Name of the sprite the renderer draws; null draws a plain rectangle in <see cref="Color"/>.</summary>
    public string? Sprite { get; set; }
    public FillMethod FillMethod { get; set; }

    /// <summary>Rounded corners of a plain rectangle, canvas units.</summary>
    public float CornerRadius { get; set; }
    public FillOrigin FillOrigin { get; set; }
    public bool FillClockwise { get; set; } = true;

    /// <summary>0..1 of the image shown by the fill method (health bars, reload and plant progress).</summary>
    public float FillAmount
    {
        get => fill;
        set => fill = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    public float Alpha
    {
        get => Color.W;
        set => Color = Color with { W = Math.Clamp(value, 0f, 1f) };
    }

    /// <summary>Sizes the image to its sprite's own pixel size; false (and unchanged) when the sprite is unknown.</summary>
    public bool SizeToSprite(UISpriteCatalog sprites)
    {
        ArgumentNullException.ThrowIfNull(sprites);
        if (Sprite is null || !sprites.TryGetSize(Sprite, out var size)) return false;
        SizeOffset = size - (AnchorMax - AnchorMin) * (Parent?.Rect.Size ?? Vector2.Zero);
        return true;
    }
}

/// <summary>Natural sizes of the sprites the content provides, so images can take their picture's size.</summary>
public sealed class UISpriteCatalog
{
    readonly Dictionary<string, Vector2> sizes = new(StringComparer.Ordinal);

    public void Register(string name, Vector2 pixelSize)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!(pixelSize.X >= 0 && pixelSize.Y >= 0)) throw new ArgumentOutOfRangeException(nameof(pixelSize));
        sizes[name] = pixelSize;
    }

    public bool TryGetSize(string name, out Vector2 size) => sizes.TryGetValue(name, out size);
}

public class UIText : UIElement
{
    public UIText(string name = "text", string text = "") : base(name) => Text = text;

    string? text;
    char[] chars = [];
    int charCount;

    /// <summary>The text. After <see cref="SetText"/> the string is made at its first read (the renderer reads
    /// <see cref="Shown"/> instead).</summary>
    public string Text
    {
        get => text ??= new string(chars, 0, charCount);
        set
        {
            text = value ?? "";
            charCount = 0;
        }
    }

    /// <summary>What the text shows, without making a string.</summary>
    public ReadOnlySpan<char> Shown => text != null ? text.AsSpan() : chars.AsSpan(0, charCount);

    /// <summary>Makes room now for texts of up to <paramref name="length"/> characters set through <see cref="SetText"/>.</summary>
    public void ReserveChars(int length)
    {
        if (chars.Length < length) Array.Resize(ref chars, length);
    }

    /// <summary>Shows <paramref name="value"/>, copied into the text's own buffer: a text that changes in play (a
    /// code typed key by key) makes no new string once its room is reserved.</summary>
    public void SetText(ReadOnlySpan<char> value)
    {
        if (text != null && value.SequenceEqual(text)) return;
        if (chars.Length < value.Length) Array.Resize(ref chars, Math.Max(value.Length, chars.Length * 2));
        value.CopyTo(chars);
        charCount = value.Length;
        text = null;
    }

    /// <summary>Canvas units.</summary>
    public float FontSize { get; set; } = 24f;
    public Vector4 Color { get; set; } = Vector4.One;
    public TextAlignment Alignment { get; set; } = TextAlignment.Center;

    /// <summary>A plate drawn behind the glyphs over the whole box (transparent: none), faded with the text: it keeps
    /// a notice over the world readable whatever the world shows behind it.</summary>
    public Vector4 Plate { get; set; }

    public float Alpha
    {
        get => Color.W;
        set => Color = Color with { W = Math.Clamp(value, 0f, 1f) };
    }
}

/// <summary>A pointer event: which pointer (touch id, or -1 for the mouse), where (pixels and canvas units) and how far it moved.</summary>
public readonly record struct PointerData(int PointerId, Vector2 ScreenPosition, Vector2 CanvasPosition, Vector2 ScreenDelta, Vector2 PressScreenPosition);

public enum SelectableState { Normal, Focused, Pressed, Disabled }

/// <summary>Base of every control that takes pointers and keyboard focus.</summary>
public abstract class UISelectable : UIImage
{
    protected UISelectable(string name) : base(name) { }

    public bool Interactable { get; set; } = true;

    /// <summary>Reachable by arrow keys and the D-pad.</summary>
    public bool Navigable { get; set; } = true;

    public bool IsPressed { get; protected set; }
    public bool IsFocused { get; internal set; }

    /// <summary>Usable now: interactable, active, and no canvas group above it forbids it.</summary>
    public bool IsUsable => Interactable && ActiveInHierarchy && GroupsAllowInteraction;

    /// <summary>What the renderer tints by.</summary>
    public SelectableState State => !IsUsable ? SelectableState.Disabled : IsPressed ? SelectableState.Pressed : IsFocused ? SelectableState.Focused : SelectableState.Normal;

    protected internal virtual void PointerDown(in PointerData e) { }
    protected internal virtual void PointerMove(in PointerData e) { }

    /// <summary><paramref name="releasedOver"/> is false when the pointer left the control or the press was cancelled.</summary>
    protected internal virtual void PointerUp(in PointerData e, bool releasedOver) { }

    /// <summary>Enter or the pad's A button while focused.</summary>
    protected internal virtual void Submit() { }

    /// <summary>Left/right (or up/down) while focused; true when the control used it instead of moving focus.</summary>
    protected internal virtual bool Adjust(Vector2 direction) => false;
}

public class UIButton : UISelectable
{
    public UIButton(string name = "button") : base(name) { }

    /// <summary>Press and release over the button.</summary>
    public event Action? Clicked;

    /// <summary>The pointer went down on it: held buttons (fire, walk, plant) act here.</summary>
    public event Action? Pressed;

    /// <summary>Every press ends with exactly one release, wherever the pointer went and even if the button vanished.</summary>
    public event Action? Released;

    protected internal override void PointerDown(in PointerData e) => Press();

    protected internal override void PointerUp(in PointerData e, bool releasedOver) => Release(releasedOver);

    /// <summary>Presses and releases at once, as a tap or Enter does; nothing while the button is not usable.</summary>
    public void Click()
    {
        if (IsUsable && !IsPressed) Submit();
    }

    protected internal override void Submit()
    {
        Press();
        Release(true);
    }

    /// <summary>Holds the button down from code, as a finger would (a bot, a binding); pair it with <see cref="Release"/>.</summary>
    public void Press()
    {
        if (IsPressed || !Interactable) return;
        IsPressed = true;
        Pressed?.Invoke();
    }

    /// <summary>Lets a held button go; <paramref name="click"/> is whether it was released over the button.</summary>
    public void Release(bool click)
    {
        if (!IsPressed) return;
        IsPressed = false;
        Released?.Invoke();
        if (click && IsUsable) Clicked?.Invoke();
    }

    /// <summary>Ends a press without a click (the button was hidden or disabled while held).</summary>
    internal void CancelPress() => Release(false);
}

public class UIToggle : UISelectable
{
    bool isOn;

    public UIToggle(string name = "toggle") : base(name) { }

    public event Action<bool>? ValueChanged;

    public bool IsOn
    {
        get => isOn;
        set { if (isOn != value) { isOn = value; ValueChanged?.Invoke(value); } }
    }

    /// <summary>Sets the value without raising <see cref="ValueChanged"/> (loading a stored setting).</summary>
    public void SetWithoutNotify(bool value) => isOn = value;

    protected internal override void PointerDown(in PointerData e) => IsPressed = true;

    protected internal override void PointerUp(in PointerData e, bool releasedOver)
    {
        IsPressed = false;
        if (releasedOver && IsUsable) IsOn = !IsOn;
    }

    protected internal override void Submit() => IsOn = !IsOn;
}

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

public class UISlider : UISelectable
{
    float value;

    public UISlider(string name = "slider") : base(name) { }

    public event Action<float>? ValueChanged;

    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1f;
    public bool WholeNumbers { get; set; }
    public SliderDirection Direction { get; set; }

    /// <summary>Part of the range one arrow press moves.</summary>
    public float KeyStep { get; set; } = 0.1f;

    public float Value
    {
        get => value;
        set
        {
            float v = Clamp(value);
            if (v == this.value) return;
            this.value = v;
            ValueChanged?.Invoke(v);
        }
    }

    public void SetWithoutNotify(float v) => value = Clamp(v);

    /// <summary>0..1 along the track (the fill the renderer draws).</summary>
    public float NormalizedValue => MaxValue > MinValue ? (value - MinValue) / (MaxValue - MinValue) : 0f;

    bool Horizontal => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;

    float Clamp(float v)
    {
        if (!float.IsFinite(v)) v = MinValue;
        v = Math.Clamp(v, MathF.Min(MinValue, MaxValue), MathF.Max(MinValue, MaxValue));
        return WholeNumbers ? MathF.Round(v) : v;
    }

    protected internal override void PointerDown(in PointerData e)
    {
        IsPressed = true;
        SetFromPointer(e.CanvasPosition);
    }

    protected internal override void PointerMove(in PointerData e) => SetFromPointer(e.CanvasPosition);

    protected internal override void PointerUp(in PointerData e, bool releasedOver) => IsPressed = false;

    void SetFromPointer(Vector2 canvasPoint)
    {
        var r = Rect;
        var local = Vector2.Transform(canvasPoint, fromCanvas);
        float t = Horizontal
            ? (r.Width > 0 ? (local.X - r.X) / r.Width : 0f)
            : (r.Height > 0 ? 1f - (local.Y - r.Y) / r.Height : 0f);
        t = Math.Clamp(t, 0f, 1f);
        if (Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom) t = 1f - t;
        Value = MinValue + (MaxValue - MinValue) * t;
    }

    protected internal override bool Adjust(Vector2 direction)
    {
        float along = Horizontal ? direction.X : -direction.Y;
        if (along == 0f) return false;
        if (Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom) along = -along;
        float step = WholeNumbers ? MathF.Max(1f, MathF.Round((MaxValue - MinValue) * KeyStep)) : (MaxValue - MinValue) * KeyStep;
        Value = value + MathF.Sign(along) * step;
        return true;
    }
}

/// <summary>An area that reports drags (the aiming surface): begin, each move with its delta, end.</summary>
public class UIDragArea : UISelectable
{
    public UIDragArea(string name = "dragArea") : base(name)
    {
        Navigable = false;
        Color = Vector4.Zero;
    }

    public event Action<PointerData>? DragBegan;
    public event Action<PointerData>? Dragged;
    public event Action<PointerData>? DragEnded;

    protected internal override void PointerDown(in PointerData e)
    {
        IsPressed = true;
        DragBegan?.Invoke(e);
    }

    protected internal override void PointerMove(in PointerData e)
    {
        if (e.ScreenDelta != Vector2.Zero) Dragged?.Invoke(e);
    }

    protected internal override void PointerUp(in PointerData e, bool releasedOver)
    {
        IsPressed = false;
        DragEnded?.Invoke(e);
    }
}
