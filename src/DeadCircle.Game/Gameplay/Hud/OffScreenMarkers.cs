// Arrows on the screen's edge for every marked target outside the view, turned towards it, so the player knows which
// way to turn for a soldier behind his back. The arrows are pooled; a frame in play allocates nothing.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.UI;

namespace DeadCircle.Game.Gameplay.Hud;

public sealed class OffScreenMarkers : Component
{
    /// <summary>The stretched group the arrows are drawn in (hidden with the play HUD).</summary>
    public UIElement? layer;

    /// <summary>Canvas units of an arrow for a near target; far ones shrink to 60% of it.</summary>
    public float size = 34f;

    readonly List<UIImage> arrows = new();
    readonly List<Transform?> shownFor = new();

    // Soldiers in red; other kinds of marker get their own colour should a level register them.
    static readonly Vector4[] Colours =
    [
        new(0.95f, 0.2f, 0.15f, 0.9f),
        new(1f, 0.78f, 0.2f, 0.9f),
        new(0.3f, 0.85f, 0.35f, 0.9f),
        new(0.35f, 0.65f, 1f, 0.9f),
    ];

    public static Vector4 ColourOf(int type) => Colours[(int)((uint)type % (uint)Colours.Length)];

    /// <summary>The arrow shown for <paramref name="target"/> this frame, or null when it has none.</summary>
    public UIImage? MarkerFor(Transform target)
    {
        for (int i = 0; i < shownFor.Count; i++)
            if (shownFor[i] == target) return arrows[i];
        return null;
    }

    public int Shown { get; private set; }

    // A level's worth up front, so the first frames with many soldiers behind allocate nothing either.
    protected override void OnStart()
    {
        if (layer == null) return;
        for (int i = arrows.Count; i < 24; i++) Take(layer, i).SetActive(false);
    }

    // After the frame systems, so the arrows sit where the indicator manager put its targets this frame.
    protected override void OnLateFrame()
    {
        int used = 0;
        if (layer is { } group && group.Canvas is { } canvas && group.ActiveInHierarchy)
        {
            float scale = canvas.ScaleFactor;
            var list = TargetIndicatorManager.For(Engine).Indicators;
            for (int i = 0; i < list.Count; i++)
            {
                var ind = list[i];
                if (!ind.Visible || ind.OnScreen) continue;
                var arrow = Take(group, used);
                shownFor[used++] = ind.Target;
                arrow.AnchoredPosition = ind.ScreenPosition / scale;
                arrow.Rotation = ind.ArrowAngle;
                float s = 1f - 0.4f * Math.Clamp((ind.Distance - 10f) / 60f, 0f, 1f);
                arrow.Scale = new Vector2(s, s);
                arrow.Color = ColourOf(ind.Type);
                if (!arrow.ActiveSelf) arrow.SetActive(true);
            }
        }
        for (int i = used; i < arrows.Count; i++)
        {
            shownFor[i] = null;
            if (arrows[i].ActiveSelf) arrows[i].SetActive(false);
        }
        Shown = used;
    }

    UIImage Take(UIElement group, int index)
    {
        if (index < arrows.Count) return arrows[index];
        // Grows only when more targets are off screen at once than ever before.
        var arrow = group.Add(new UIImage("OffScreenMarker") { Sprite = "marker", TakesPointers = false });
        arrow.Place(Vector2.Zero, new Vector2(size, size), default, new Vector2(0.5f, 0.5f));
        arrows.Add(arrow);
        shownFor.Add(null);
        return arrow;
    }
}
