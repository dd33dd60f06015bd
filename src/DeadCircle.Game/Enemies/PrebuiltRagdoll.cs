// A soldier's corpse built with him and parked until his death poses it and lets it fall.
using DeadCircle.Engine;
using DeadCircle.Engine.Physics;
using DeadCircle.Game.Enemies.Patrol;

namespace DeadCircle.Game.Enemies;

/// <summary>On a soldier's corpse built with him: parked (hidden, static, shapes off) from the level's first frame
/// until <see cref="ShipEnemy.Die"/> poses it and calls <see cref="Release"/>.</summary>
public sealed class PrebuiltRagdoll : Component
{
    public bool Parked { get; private set; }

    /// <summary>True once the corpse has been told never to push the player's body.</summary>
    public bool IgnoresPlayer { get; private set; }

    protected override void OnStart()
    {
        BodyParking.Park(Owner, hide: true);
        Parked = true;
        if (Engine.Services.Get<PhysicsWorld>() is { } world && SoldierLinks.PlayerMovementObject() is { } player)
        {
            BodyParking.IgnoreBetween(world, Owner, player);
            IgnoresPlayer = true;
        }
    }

    public void Release()
    {
        if (!Parked) return;
        Parked = false;
        // The joints keep the limits they were made with in the bind pose: the body's own reach, whatever pose he fell in.
        BodyParking.Release(Owner, show: true);
    }
}
