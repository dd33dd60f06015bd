// A soldier's health bar: hidden until he is first hurt, shown full after each hit and faded out again. The bar is an
// element of the play HUD placed over the soldier's head each frame.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Diagnostics;
using DeadCircle.Engine.Rendering;
using DeadCircle.Engine.UI;
using DeadCircle.Game.Gameplay.Hud;

namespace DeadCircle.Game.Enemies.Terrorist;

public sealed class EnemyLocator : Component
{
    /// <summary>Metres above the soldier's head where the bar sits.</summary>
    public float healthPanelOffset = 0.35f;
    /// <summary>True: the first value update (setup's "full") keeps the bar hidden.</summary>
    public bool isStar = true;
    public bool isUpdate;
    /// <summary>Seconds the bar stays after an update before it is hidden.</summary>
    public float timeToStay = 2f;
    public float timer;

    /// <summary>The bar on the HUD ("EnemyHealthBar"), null without a "MainCanvas" or once the soldier is gone.</summary>
    public UIElement? HP;
    /// <summary>The bar's fill.</summary>
    public UIImage? Bar;
    /// <summary>The camera the bar is placed through; the indicator manager's when not assigned.</summary>
    public Camera? View;

    /// <summary>Canvas units of the whole bar.</summary>
    public static readonly Vector2 BarSize = new(64f, 9f);

    Transform? head;

    /// <summary>Fraction of health the bar shows, 0..1.</summary>
    public float Fill { get; private set; } = 1f;
    /// <summary>0 hidden .. 1 shown.</summary>
    public float Alpha { get; private set; }
    /// <summary>The bar is gone for good (the soldier died).</summary>
    public bool Destroyed { get; private set; }

    protected override void OnStart()
    {
        if (Destroyed || HP != null) return;
        if (Engine.Scenes.FindWithTag("MainCanvas")?.Get<UICanvasHost>() is not { } host) return;
        var canvas = host.Canvas;
        var parent = canvas.Find("HUD/" + PlayHudBuilder.WorldLayerName) ?? canvas;
        HP = parent.Add(new UIImage("EnemyHealthBar") { Color = new Vector4(0f, 0f, 0f, 0.6f), TakesPointers = false });
        HP.Place(Vector2.Zero, BarSize, default, new Vector2(0.5f, 1f));
        Bar = HP.Add(new UIImage("Bar") { Color = new Vector4(0.9f, 0.15f, 0.1f, 1f), FillMethod = FillMethod.Horizontal, TakesPointers = false });
        Bar.Stretch(1.5f);
        Bar.FillAmount = Fill;
        HP.GroupAlpha = Alpha;
        HP.SetActive(false);
        // Over the head, which crouches and turns with him; his feet when there is no such bone.
        head = Transform.Find(Prefabs.SoldierPrefab.Head) ?? Transform;
    }

    public void updateBarValue(float value)
    {
        if (Destroyed) return;
        Fill = Math.Clamp(value, 0f, 1f);
        if (Bar != null) Bar.FillAmount = Fill;
        isUpdate = true;
        if (isStar)
        {
            Alpha = 0f;
            isStar = false;
        }
        else Alpha = 1f;
    }

    public void DestroyHealthBar()
    {
        Destroyed = true;
        Alpha = 0f;
        isUpdate = false;
        RemoveBar();
    }

    public void changeMainCamera(Camera cam)
    {
        GameLog.Line("camera is assigned");
        View = cam;
    }

    protected override void OnFrame()
    {
        if (Destroyed || !isUpdate) return;
        timer += Time.DeltaTime;
        if (timer >= timeToStay)
        {
            timer = 0f;
            Alpha = 0f;
            isUpdate = false;
        }
        if (Alpha != 0f) Alpha = MathUtil.MoveTowards(Alpha, 0f, Time.DeltaTime);
    }

    // After the camera has moved this frame.
    protected override void OnLateFrame()
    {
        if (HP?.Canvas is not { } canvas) return;
        bool show = Alpha > 0.003f && Owner.ActiveInHierarchy;
        if (show)
        {
            var view = View is { IsRemoved: false } v ? v : TargetIndicatorManager.For(Engine).Camera;
            show = view is { IsRemoved: false };
            if (show)
            {
                var screen = canvas.ScreenSize;
                var p = UIProjection.WorldToScreen(UIProjection.ViewProjection(view!, screen), (head ?? Transform).Position + new Vector3(0f, healthPanelOffset, 0f), screen);
                show = p.Z > 0f;
                HP.AnchoredPosition = new Vector2(p.X, p.Y) / canvas.ScaleFactor;
            }
        }
        HP.GroupAlpha = Alpha;
        if (HP.ActiveSelf != show) HP.SetActive(show);
    }

    protected override void OnRemoved() => RemoveBar();

    void RemoveBar()
    {
        HP?.Parent?.Remove(HP);
        HP = null;
        Bar = null;
    }
}
