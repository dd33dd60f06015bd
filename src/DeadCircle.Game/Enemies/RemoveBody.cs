// Removes a corpse (or a dropped weapon) a while after it starts, leaving its weapon pickup behind.
using DeadCircle.Engine;
using DeadCircle.Engine.Physics;

namespace DeadCircle.Game.Enemies;

public sealed class RemoveBody : Component
{
    /// <summary>Game clock when the component started, seconds.</summary>
    public double startTime;

    /// <summary>Seconds the object stays.</summary>
    public float bodyStayTime = 15f;

    /// <summary>A weapon pickup to leave in the scene when the body goes.</summary>
    public SceneObject? GunPickup;

    bool done;

    protected override void OnStart() => startTime = Time.Now;

    protected override void OnFixedStep()
    {
        if (done || Time.Now <= startTime + bodyStayTime) return;
        done = true;
        if (GunPickup is { IsRemoved: false } gun)
        {
            if (gun.Get<Collider>() == null) gun.Add(new BoxCollider { Size = new System.Numerics.Vector3(0.1f, 0.2f, 0.8f) });
            if (gun.Get<RigidBody>() == null) gun.Add(new RigidBody { Mass = 3.5f });
            gun.Transform.SetParent(null);
        }
        Owner.Remove();
    }
}
