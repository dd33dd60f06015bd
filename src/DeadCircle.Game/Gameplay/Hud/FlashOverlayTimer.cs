// The flash-bang's white-out lasts a moment, then the overlay hides itself.
using DeadCircle.Engine;
using DeadCircle.Engine.UI;

namespace DeadCircle.Game.Gameplay.Hud;

/// <summary>Hides the flash overlay again after a moment, so a flash-bang whites out the view only briefly.</summary>
public sealed class FlashOverlayTimer : Component
{
    /// <summary>Seconds the overlay stays.</summary>
    public float visibleFor = 0.6f;
    public UIElement? overlay;
    UIElement? hooked;

    protected override void OnStart() => Hook();
    protected override void OnEnabled() => Hook();

    void Hook()
    {
        if (overlay == hooked) return;
        if (hooked != null) hooked.ActiveChanged -= Shown;
        hooked = overlay;
        if (hooked != null) hooked.ActiveChanged += Shown;
    }

    protected override void OnRemoved()
    {
        if (hooked != null) hooked.ActiveChanged -= Shown;
        hooked = null;
    }

    void Shown(bool active)
    {
        if (!active) { CancelCall("Hide"); return; }
        CancelCall("Hide");
        CallLater("Hide", visibleFor, () => overlay?.SetActive(false));
    }
}
