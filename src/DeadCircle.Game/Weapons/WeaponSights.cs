// The sights state shared by the active weapon, the inventory and the camera: reloading flag, zoom easing and the
// switch offset that dips the weapon while another is raised.
using DeadCircle.Engine;
using DeadCircle.Engine.Rendering;
using DeadCircle.Engine.UI;
using DeadCircle.Game.Player;

namespace DeadCircle.Game.Weapons;

public enum ZoomMode
{
    hold = 0,
    toggle = 1,
    both = 2,
}

public sealed class WeaponSights : Component
{
    /// <summary>True while a reload runs (the weapon sets and clears it).</summary>
    public bool reloading;

    /// <summary>How the zoom control works: hold, toggle, or both (a tap toggles, a long hold is held).</summary>
    public ZoomMode zoomMode = ZoomMode.both;

    /// <summary>Vertical offset of the weapon while another one is raised, view-model units.</summary>
    public float switchMove;

    /// <summary>Field of view without zoom, degrees.</summary>
    public float defaultFov = 65f;

    /// <summary>Degrees per second the field of view eases at.</summary>
    public float fovEaseRate = 240f;

    /// <summary>The weapon the sights follow.</summary>
    public WeaponBehavior? gun;

    public FPSPlayer? player;
    public Camera? camera;
    public SmoothMouseLook? look;

    /// <summary>Seconds the zoom delay lasts for the zoom mode.</summary>
    public float ZoomDelay => zoomMode switch { ZoomMode.hold => 0f, ZoomMode.toggle => 999f, _ => 0.4f };

    /// <summary>The scope picture covers the view: zoomed with a scoped weapon once the view has narrowed.</summary>
    public bool ScopeOverlayVisible =>
        player != null && player.zoomed && gun != null && gun.info.scopeOverlay && camera != null
        && camera.FieldOfView <= gun.zoomFOV + (defaultFov - gun.zoomFOV) * 0.25f;

    /// <summary>Eased offset actually applied to the view model (presentation).</summary>
    public float switchMoveSmoothed;

    /// <summary>The HUD's scope picture, shown while <see cref="ScopeOverlayVisible"/>.</summary>
    public UIElement? scopeOverlay;

    /// <summary>The HUD crosshair, faded out under the scope's own reticle.</summary>
    public UIImage? crosshair;

    bool scopeShown;

    protected override void OnFrame()
    {
        float dt = Time.DeltaTime;
        bool zoomed = player != null && player.zoomed && gun != null && gun.canZoom;
        if (camera != null)
        {
            float target = zoomed ? gun!.zoomFOV : defaultFov;
            camera.FieldOfView = MathUtil.MoveTowards(camera.FieldOfView, target, fovEaseRate * MathF.Max(dt, 0f));
        }
        if (look != null)
            look.sensitivityAmt = zoomed ? look.sensitivity * gun!.zoomSensitivity : look.sensitivity;
        switchMoveSmoothed = MathUtil.MoveTowards(switchMoveSmoothed, switchMove, 6f * MathF.Max(dt, 0f));
        ShowScope(ScopeOverlayVisible);
    }

    // Only on a change: the crosshair's own activity belongs to the gameplay controller (game over, results).
    void ShowScope(bool show)
    {
        if (show == scopeShown) return;
        scopeShown = show;
        scopeOverlay?.SetActive(show);
        if (crosshair != null) crosshair.Alpha = show ? 0f : 1f;
    }

    protected override void OnDisabled() => ShowScope(false);
}
