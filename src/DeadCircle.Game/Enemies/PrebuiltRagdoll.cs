// A corpse built with its figure and parked until his death poses it and lets it fall.
using DeadCircle.Engine;
using DeadCircle.Engine.Physics;
using DeadCircle.Game.Enemies.Patrol;

namespace DeadCircle.Game.Enemies;

/// <summary>On a corpse built with its soldier or terrorist: parked (hidden, static, shapes off) from the level's
/// first frame until his death poses it and calls <see cref="Release"/>.</summary>
public sealed class PrebuiltRagdoll : Component
{
    public bool Parked { get; private set; }

    /// <summary>True once the corpse has been told never to push the player's body.</summary>
    public bool IgnoresPlayer { get; private set; }

    /// <summary>The spine's body, which takes the death's push (found when built, not at the death).</summary>
    public RigidBody? Spine { get; private set; }

    BodyParking.Parts? parts;

    /// <summary>Its pieces' bodies, gathered when it was parked (null before).</summary>
    internal List<RigidBody>? Bodies => parts?.Bodies;

    protected override void OnStart()
    {
        parts = new BodyParking.Parts(Owner);
        Spine = Transform.Find(SpineBone)?.Owner.Get<RigidBody>();
        BodyParking.Park(parts, hide: true);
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
        BodyParking.Release(parts!, show: true); // gathered by the start that parked it
    }

    public const string SpineBone = "mixamorig:Spine";
}
