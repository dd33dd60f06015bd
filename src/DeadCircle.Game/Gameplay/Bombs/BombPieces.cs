// The small pieces of a bomb level: the obstacle a blast removes, the spot that names it, and the pickup.
using DeadCircle.Engine;
using DeadCircle.Engine.Physics;
using DeadCircle.Game.Gameplay;

namespace DeadCircle.Game.Gameplay.Bombs;

/// <summary>On an obstacle tagged "Hurdle": the charge that will sit on it waits hidden until planted.</summary>
public sealed class HurdleBehaviour : Component
{
    public SceneObject? bomb;

    protected override void OnEnabled() => bomb?.SetActive(false);
}

/// <summary>On a bomb spot (tagged "BombPlant"): the obstacle a charge set here opens.</summary>
public sealed class TriggerObjectBehaviour : Component
{
    public HurdleBehaviour? hurdleBehaviour;
}

/// <summary>On a bomb pickup under a level root: touching it hands the player the plant button.</summary>
public sealed class BombCollisionController : Component
{
    protected override void OnCollisionEntered(in Collision collision) => Touched(collision.Other);

    // The pickup is a trigger so the player walks over it rather than into it.
    protected override void OnTriggerEntered(Collider other) => Touched(other);

    void Touched(Collider? other)
    {
        if (!IsPlayer(other) || !Owner.ActiveSelf) return;
        GetInParent<LevelController>()?.pickupBomb();
        Owner.SetActive(false);
    }

    /// <summary>The player's own collider (tagged "Player", or any part of the player's body).</summary>
    public static bool IsPlayer(Collider? c) => c != null && (c.Owner.Tag == "Player" || c.GetInParent<IGameplayPlayerBody>() != null);
}
