// Puts groups of bodies that have come to rest to sleep, so a pile of corpses costs nothing until something touches it.
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace DeadCircle.Engine.Physics;

/// <summary>
/// The library sleeps an island once every body in it stays under its speed thresholds for a while; a jointed ragdoll
/// lying on the ground keeps a limb or two swinging or creeping just above them for many seconds, and the solver pays
/// for every joint meanwhile. So a group lying on something is also put to sleep as it lies (velocities cleared, pose
/// kept) when all its bodies have stayed within a small distance and angle of where they were for RestTime, or have
/// all moved no faster than a slow drift for SettleTime. It wakes as usual when something hits or pushes it.
/// </summary>
internal sealed class RestWatcher
{
    readonly World world;

    public RestWatcher(World world) => this.world = world;

    /// <summary>Seconds every body of a group must stay put before the group sleeps; 0 leaves sleep to the library.</summary>
    public float RestTime { get; set; } = 0.4f;

    /// <summary>Seconds every body of a group may go on drifting slowly before the group sleeps where it is.</summary>
    public float SettleTime { get; set; } = 1f;

    /// <summary>Metres per second and radians per second under which a body only drifts.</summary>
    public float DriftSpeed { get; set; } = 0.4f;
    public float DriftSpin { get; set; } = 2f;

    /// <summary>Metres a body may drift and still count as resting.</summary>
    public float RestDistance { get; set; } = 0.02f;

    /// <summary>Radians a body may turn and still count as resting.</summary>
    public float RestAngle { get; set; } = 0.05f;

    /// <summary>After each library step: counts how long each body has stayed put, and sleeps the groups at rest.</summary>
    public void Watch(List<PhysicsBody> bodies, float dt)
    {
        if (!(RestTime > 0) || !world.AllowDeactivation) return;
        float d2 = RestDistance * RestDistance;
        float cosHalf = MathF.Cos(RestAngle * 0.5f);
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (!Watched(b) || b.IsSleeping)
            {
                b.RestSeconds = -1f;
                b.DriftSeconds = 0f;
                continue;
            }
            if (b.J.Velocity.LengthSquared() < DriftSpeed * DriftSpeed && b.J.AngularVelocity.LengthSquared() < DriftSpin * DriftSpin)
                b.DriftSeconds += dt;
            else
                b.DriftSeconds = 0f;
            var p = b.Position;
            var q = b.Rotation;
            if (b.RestSeconds < 0 || Vector3.DistanceSquared(p, b.RestPosition) > d2
                || MathF.Abs(Quaternion.Dot(q, b.RestRotation)) < cosHalf)
            {
                b.RestPosition = p;
                b.RestRotation = q;
                b.RestSeconds = 0f;
            }
            else
            {
                b.RestSeconds += dt;
            }
        }
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if ((b.RestSeconds < RestTime && b.DriftSeconds < SettleTime) || b.IsSleeping) continue;
            var island = b.J.Island;
            if (IslandAtRest(island)) world.ForceSleepIsland(island);
        }
    }

    // Characters are steered every step and kinematic bodies follow their objects; neither is ours to put to sleep.
    static bool Watched(PhysicsBody b) => b.IsDynamic && !b.FreezeRotation && !b.IsRemoved;

    // Only a group lying on something: a body floating free keeps its slow drift.
    bool IslandAtRest(Island island)
    {
        bool still = true, drifting = true, supported = false;
        foreach (JRigidBody j in island.Bodies)
        {
            if (j.Tag is not PhysicsBody b || !Watched(b) || b.HasPendingForce) return false;
            still &= b.RestSeconds >= RestTime;
            drifting &= b.DriftSeconds >= SettleTime;
            if (!still && !drifting) return false;
            supported |= j.Contacts.Count > 0;
        }
        return supported;
    }
}
