// Holds the carousel's weapon models in front of the menu camera, over the picture window of the entry in view,
// sized to fill it at any window shape. They are drawn in the weapon pass, after the set, so nothing hides them.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Rendering;
using DeadCircle.Engine.UI;

namespace DeadCircle.Game.Frontend.Shop;

public sealed class CarouselModelView : Component
{
    public Camera? camera;
    public UICanvas? canvas;
    public UIScreen? panel;
    /// <summary>The picture window of each entry, in carousel order.</summary>
    public List<UIElement> windows = new();
    public WeaponSelectionController? carousel;
    /// <summary>The object the models hang from; shown only while the carousel is.</summary>
    public SceneObject? models;
    /// <summary>How far in front of the eye the models float, metres.</summary>
    public float distance = 1.2f;
    /// <summary>The length of every model as built (each is scaled to it), so its turn stays inside the window.</summary>
    public float modelLength = 1f;

    /// <summary>Width over height of the picture window; a model no taller than its length over this fits both ways.</summary>
    public const float WindowAspect = 2.9f;

    /// <summary>How far the models are tipped toward the eye, radians.</summary>
    const float Tip = 0.12f;

    protected override void OnLateFrame() => Place();

    public void Place()
    {
        if (models == null) return;
        bool show = panel is { ActiveInHierarchy: true } && camera is { IsActiveAndEnabled: true } && canvas != null && carousel != null
            && (uint)carousel.currentGunIndex < (uint)windows.Count;
        if (models.ActiveSelf != show) models.SetActive(show);
        if (!show) return;
        var screen = canvas!.ScreenSize;
        if (screen.X <= 0 || screen.Y <= 0) return;
        var window = windows[carousel!.currentGunIndex];
        var r = window.Rect;
        var m = window.ToCanvas;
        float scale = canvas.ScaleFactor;
        var centre = Vector2.Transform(r.Center, m) * scale;
        var size = (Vector2.Transform(r.Max, m) - Vector2.Transform(r.Min, m)) * scale;
        // The weapon pass's projection: its own field of view, the window's shape.
        float halfH = distance * MathF.Tan(camera!.ViewModelFieldOfView * MathUtil.Deg2Rad / 2);
        float halfW = halfH * screen.X / screen.Y;
        var local = new Vector3((centre.X / screen.X * 2 - 1) * halfW, (1 - centre.Y / screen.Y * 2) * halfH, -distance);
        float width = MathF.Abs(size.X) / screen.X * 2 * halfW, height = MathF.Abs(size.Y) / screen.Y * 2 * halfH;
        // Tipped toward the eye, the model's length stands up into the window by the sine of the tip.
        float fit = MathF.Min(width, height / (1f / WindowAspect + MathF.Sin(Tip))) * 0.92f / modelLength;
        var eye = camera.Transform;
        Transform.Position = eye.TransformPoint(local);
        // Facing the eye, tipped a little toward it so the top of the weapon shows.
        Transform.Rotation = eye.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitX, Tip);
        Transform.LocalScale = new Vector3(fit);
    }
}
