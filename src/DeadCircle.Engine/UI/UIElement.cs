// UI rectangles: anchors, pivot, position, size, scale and rotation in a parent/child tree, plus the canvas-group switches.
using System.Numerics;

namespace DeadCircle.Engine.UI;

/// <summary>Axis-aligned rectangle in canvas units (origin top-left, y down).</summary>
public readonly record struct UIRect(float X, float Y, float Width, float Height)
{
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X <= X + Width && p.Y <= Y + Height;
}

/// <summary>
/// A rectangle of the UI. Coordinates are canvas units with the origin at the top-left and y pointing down, as on
/// screen: anchor (0, 0) is the parent's top-left corner, (1, 1) its bottom-right, and a positive anchored Y moves
/// down. Rotation is in radians, clockwise on screen, about the pivot.
/// </summary>
public class UIElement
{
    readonly List<UIElement> children = new();
    Vector2 anchorMin = new(0.5f), anchorMax = new(0.5f), pivot = new(0.5f), anchoredPosition, sizeOffset = new(100f), scale = Vector2.One;
    float rotation;
    bool activeSelf = true;
    internal UIRect rect;
    internal Matrix3x2 toCanvas = Matrix3x2.Identity, fromCanvas = Matrix3x2.Identity;

    public UIElement(string name = "element") => Name = name;

    public string Name { get; set; }
    public UIElement? Parent { get; private set; }
    public IReadOnlyList<UIElement> Children => children;

    /// <summary>The canvas at the root of this tree, or null while detached.</summary>
    public UICanvas? Canvas
    {
        get
        {
            UIElement e = this;
            while (e.Parent is not null) e = e.Parent;
            return e as UICanvas;
        }
    }

    public Vector2 AnchorMin { get => anchorMin; set => Set(ref anchorMin, value); }
    public Vector2 AnchorMax { get => anchorMax; set => Set(ref anchorMax, value); }
    public Vector2 Pivot { get => pivot; set => Set(ref pivot, value); }

    /// <summary>Offset of the pivot from the anchor reference point, canvas units.</summary>
    public Vector2 AnchoredPosition { get => anchoredPosition; set => Set(ref anchoredPosition, value); }

    /// <summary>Size beyond the anchors' span, canvas units (the plain size when both anchors coincide).</summary>
    public Vector2 SizeOffset { get => sizeOffset; set => Set(ref sizeOffset, value); }
    public Vector2 Scale { get => scale; set => Set(ref scale, value); }

    /// <summary>Radians, clockwise on screen.</summary>
    public float Rotation
    {
        get => rotation;
        set { if (rotation != value) { rotation = value; Invalidate(); } }
    }

    /// <summary>Canvas-group opacity, multiplied down the tree.</summary>
    public float GroupAlpha { get; set; } = 1f;

    /// <summary>Canvas-group switch: false makes every control below it unusable.</summary>
    public bool GroupInteractable { get; set; } = true;

    /// <summary>Canvas-group switch: false lets pointers pass through this subtree.</summary>
    public bool GroupBlocksPointers { get; set; } = true;

    /// <summary>Whether a pointer over this element counts as over the UI.</summary>
    public bool TakesPointers { get; set; }

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var e = this; e is not null; e = e.Parent)
                if (!e.activeSelf) return false;
            return true;
        }
    }

    /// <summary>Raised when <see cref="SetActive"/> changes the element's own switch (components that run an effect on show).</summary>
    public event Action<bool>? ActiveChanged;

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        OnActiveChanged(value);
        ActiveChanged?.Invoke(value);
    }

    protected virtual void OnActiveChanged(bool active) { }

    public float EffectiveAlpha
    {
        get
        {
            float a = 1f;
            for (var e = this; e is not null; e = e.Parent) a *= Math.Clamp(e.GroupAlpha, 0f, 1f);
            return a;
        }
    }

    internal bool GroupsAllowInteraction
    {
        get
        {
            for (var e = this; e is not null; e = e.Parent)
                if (!e.GroupInteractable) return false;
            return true;
        }
    }

    internal bool GroupsBlockPointers
    {
        get
        {
            for (var e = this; e is not null; e = e.Parent)
                if (!e.GroupBlocksPointers) return false;
            return true;
        }
    }

    public T Add<T>(T child) where T : UIElement
    {
        ArgumentNullException.ThrowIfNull(child);
        if (child is UICanvas) throw new ArgumentException("A canvas is a root and cannot be a child.", nameof(child));
        for (var e = this; e is not null; e = e.Parent)
            if (e == child) throw new ArgumentException("An element cannot become its own descendant.", nameof(child));
        child.Parent?.children.Remove(child);
        child.Parent = this;
        children.Add(child);
        Invalidate();
        return child;
    }

    public void Remove(UIElement child)
    {
        if (child.Parent != this) return;
        children.Remove(child);
        child.Parent = null;
        Invalidate();
    }

    /// <summary>Moves this element to draw above its siblings.</summary>
    public void BringToFront()
    {
        if (Parent is null) return;
        Parent.children.Remove(this);
        Parent.children.Add(this);
    }

    /// <summary>Finds a descendant by a slash-separated path of names ("hud/fireBtn").</summary>
    public UIElement? Find(string path)
    {
        // Read in place: screens look their labels up in play.
        UIElement? e = this;
        var rest = path.AsSpan();
        while (true)
        {
            int cut = rest.IndexOf('/');
            e = e.Child(cut < 0 ? rest : rest[..cut]);
            if (e is null || cut < 0) return e;
            rest = rest[(cut + 1)..];
        }
    }

    UIElement? Child(ReadOnlySpan<char> name)
    {
        foreach (var c in children)
            if (c.Name is { } n && name.SequenceEqual(n)) return c;
        return null;
    }

    /// <summary>Stretches to fill the parent with an optional inset on every side.</summary>
    public UIElement Stretch(float inset = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeOffset = new Vector2(-2f * inset);
        AnchoredPosition = Vector2.Zero;
        return this;
    }

    /// <summary>Anchors and pivots at one point of the parent (0..1 each way) with a fixed size and offset.</summary>
    public UIElement Place(Vector2 anchor, Vector2 size, Vector2 offset = default, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        SizeOffset = size;
        AnchoredPosition = offset;
        return this;
    }

    /// <summary>The rectangle in its own layout space (before its scale and rotation), canvas units.</summary>
    public UIRect Rect
    {
        get { Canvas?.EnsureLayout(); return rect; }
    }

    /// <summary>Maps this element's layout space to canvas units, with every scale and rotation up the tree applied.</summary>
    public Matrix3x2 ToCanvas
    {
        get { Canvas?.EnsureLayout(); return toCanvas; }
    }

    /// <summary>Corners in canvas units, clockwise from top-left.</summary>
    public void GetCanvasCorners(Span<Vector2> corners)
    {
        var r = Rect;
        var m = toCanvas;
        corners[0] = Vector2.Transform(r.Min, m);
        corners[1] = Vector2.Transform(new Vector2(r.X + r.Width, r.Y), m);
        corners[2] = Vector2.Transform(r.Max, m);
        corners[3] = Vector2.Transform(new Vector2(r.X, r.Y + r.Height), m);
    }

    public Vector2 CanvasCenter => Vector2.Transform(Rect.Center, toCanvas);

    /// <summary>Whether a point in canvas units lies inside the (scaled, rotated) rectangle.</summary>
    public bool ContainsCanvasPoint(Vector2 p)
    {
        Canvas?.EnsureLayout();
        return rect.Contains(Vector2.Transform(p, fromCanvas));
    }

    protected void Invalidate() => Canvas?.MarkDirty();

    void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value) return;
        field = value;
        Invalidate();
    }

    internal void Layout(in UIRect parentRect, in Matrix3x2 parentToCanvas)
    {
        var a0 = new Vector2(parentRect.X, parentRect.Y) + anchorMin * parentRect.Size;
        var a1 = new Vector2(parentRect.X, parentRect.Y) + anchorMax * parentRect.Size;
        var size = a1 - a0 + sizeOffset;
        var pivotPoint = a0 + (a1 - a0) * pivot + anchoredPosition;
        var origin = pivotPoint - size * pivot;
        rect = new UIRect(origin.X, origin.Y, size.X, size.Y);
        var local = Matrix3x2.CreateTranslation(-pivotPoint) * Matrix3x2.CreateScale(scale) * Matrix3x2.CreateRotation(rotation) * Matrix3x2.CreateTranslation(pivotPoint);
        toCanvas = local * parentToCanvas;
        if (!Matrix3x2.Invert(toCanvas, out fromCanvas)) fromCanvas = new Matrix3x2(float.NaN, 0, 0, float.NaN, 0, 0);   // scale 0: nothing is inside
        foreach (var c in children) c.Layout(rect, toCanvas);
    }

    public override string ToString() => Name;
}
