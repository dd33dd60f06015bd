// Ties a canvas to a scene object: it takes pointers while the object is on and leaves with the object or its scene.
namespace DeadCircle.Engine.UI;

public sealed class UICanvasHost : Component
{
    public UICanvas Canvas { get; } = new();

    protected internal override void OnEnabled() => UISystem.For(Engine).AddCanvas(Canvas);

    protected internal override void OnDisabled() => UISystem.For(Engine).RemoveCanvas(Canvas);
}
