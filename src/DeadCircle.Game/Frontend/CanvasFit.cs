// Keeps a menu canvas's whole authored area on screen whatever shape the window is dragged to: it scales by the
// side that is short of the authored shape, so the other side only gains room.
using DeadCircle.Engine;
using DeadCircle.Engine.UI;

namespace DeadCircle.Game.Frontend;

public sealed class CanvasFit : Component
{
    public UICanvas? canvas;

    protected override void OnStart() => Fit();
    protected override void OnFrame() => Fit();

    public void Fit()
    {
        if (canvas == null) return;
        var screen = Engine.Input.ScreenSize;
        if (screen.X <= 0 || screen.Y <= 0) return;
        canvas.ScreenSize = screen;
        var r = canvas.ReferenceResolution;
        float match = screen.X / screen.Y > r.X / r.Y ? 1f : 0f;
        // The setter lays the canvas out again: only on a real change.
        if (canvas.MatchWidthOrHeight != match) canvas.MatchWidthOrHeight = match;
    }
}
