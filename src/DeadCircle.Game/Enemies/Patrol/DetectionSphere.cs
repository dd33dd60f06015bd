// A soldier's detection sphere: what it covers and whom it has seen inside.
using System.Numerics;
using DeadCircle.Engine;

namespace DeadCircle.Game.Enemies.Patrol;

/// <summary>
/// Works like a sphere trigger on the detector, seen by <see cref="DetectionSystem"/> after each physics step.
/// It is not a physics shape: a crowd of large moving trigger spheres made the physics library pair every
/// sphere with every hit zone near it on every step, which cost more than all the rest of the soldiers together.
/// </summary>
public sealed class DetectionSphere : Component
{
    float radius = 1f;

    /// <summary>Metres.</summary>
    public float Radius
    {
        get => radius;
        set => radius = MathF.Max(0f, value);
    }

    internal HitPoint? point;
    internal int slot = -1;
    internal bool playerInside;
    // Sized for a crowd up front: growing it while soldiers gather would allocate in the middle of a fight.
    internal readonly HashSet<DetectionSphere> inside = new(64);

    public Vector3 Center => Transform.Position;

    /// <summary>Forgets what is inside, so whatever stands in the sphere is seen entering on the next step.</summary>
    public void Restart()
    {
        playerInside = false;
        inside.Clear();
    }

    protected override void OnEnabled()
    {
        point = Get<HitPoint>();
        Restart();
        DetectionSystem.For(Engine).Add(this);
    }

    protected override void OnDisabled()
    {
        DetectionSystem.For(Engine).Remove(this);
        Restart();
    }
}
