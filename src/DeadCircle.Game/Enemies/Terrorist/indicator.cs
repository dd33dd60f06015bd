// Puts its soldier on the off-screen markers while he is in the scene, so the player can find him behind his back.
using DeadCircle.Engine;
using DeadCircle.Engine.UI;

namespace DeadCircle.Game.Enemies.Terrorist;

// The name is the one the level content uses for this marker.
#pragma warning disable CS8981
public sealed class indicator : Component
{
    // On each switch-on rather than only the first start: a level root turned off and on again keeps its markers.
    protected override void OnEnabled() => TargetIndicatorManager.For(Engine).Register(Transform, 0);

    protected override void OnDisabled() => TargetIndicatorManager.For(Engine).Unregister(Transform);
}
#pragma warning restore CS8981
