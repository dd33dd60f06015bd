// The physics world as an engine service: the world an engine is built with, and the one-off warm-up of the library.
using System.Numerics;

namespace DeadCircle.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>The engine's physics world (registered with the other systems when the engine is built).</summary>
    public static PhysicsWorld For(GameEngine engine) => EngineSystems.Require<PhysicsWorld>(engine);

    static int warmed;

    /// <summary>Whether this process has run the warm-up.</summary>
    internal static bool WarmedUp => Volatile.Read(ref warmed) != 0;

    /// <summary>Once per process, steps a small ragdoll in a world of its own, so the first soldier to fall in play
    /// does not pay for compiling the joint and contact code (a stall of tens of milliseconds in that frame).</summary>
    public static void WarmUp()
    {
        if (Interlocked.Exchange(ref warmed, 1) != 0) return;
        RunWarmUpScene();
    }

    /// <summary>What the warm-up's ragdoll went through: contacts begun, and where its parts ended up.</summary>
    internal readonly record struct WarmUpReport(int ContactsBegun, Vector3 Chest, Vector3 Head, Vector3 Leg);

    /// <summary>The warm-up's scene: a chest, head and leg joined by a ball and a hinge joint, knocked over onto a
    /// floor; the world is thrown away afterwards.</summary>
    internal static WarmUpReport RunWarmUpScene()
    {
        using var scratch = new PhysicsWorld();
        int contacts = 0;
        scratch.ContactBegan += _ => contacts++;
        var floor = scratch.CreateBody(BodyMotion.Static, Vector3.Zero, Quaternion.Identity);
        scratch.AddShape(floor, ShapeGeometry.Box(new Vector3(10f, 1f, 10f)), new Vector3(0, -0.5f, 0), Quaternion.Identity, Vector3.One);
        var chest = scratch.CreateBody(BodyMotion.Dynamic, new Vector3(0, 1.2f, 0), Quaternion.Identity);
        scratch.AddShape(chest, ShapeGeometry.Box(new Vector3(0.4f, 0.5f, 0.25f)), Vector3.Zero, Quaternion.Identity, Vector3.One);
        chest.Mass = 20f;
        var head = scratch.CreateBody(BodyMotion.Dynamic, new Vector3(0, 1.65f, 0), Quaternion.Identity);
        scratch.AddShape(head, ShapeGeometry.Sphere(0.12f), Vector3.Zero, Quaternion.Identity, Vector3.One);
        head.Mass = 4f;
        var leg = scratch.CreateBody(BodyMotion.Dynamic, new Vector3(0, 0.5f, 0), Quaternion.Identity);
        scratch.AddShape(leg, ShapeGeometry.Capsule(0.1f, 0.8f), Vector3.Zero, Quaternion.Identity, Vector3.One);
        leg.Mass = 8f;
        scratch.CreateBallJoint(chest, head, new Vector3(0, 1.5f, 0), Vector3.UnitY, 0.7f, 0.5f);
        scratch.CreateHingeJoint(chest, leg, new Vector3(0, 0.95f, 0), Vector3.UnitX, -1.5f, 0f);
        chest.AddImpulse(new Vector3(30f, 0, 0));
        for (int i = 0; i < 20; i++) scratch.Step(0.02f);
        return new WarmUpReport(contacts, chest.Position, head.Position, leg.Position);
    }

    public void Install(GameEngine target)
    {
        if (Components.Engine != null) throw new InvalidOperationException("This physics world already belongs to an engine.");
        Components.Engine = target;
        target.Services.Set(this);
        target.AddFixedStepSystem(this);
        TriggerEntered += (a, b) => Components.DispatchTrigger(a, b, entered: true);
        TriggerExited += (a, b) => Components.DispatchTrigger(a, b, entered: false);
        ContactBegan += Components.DispatchContact;
    }
}

public static class RaycastHitExtensions
{
    /// <summary>The collider component that was hit, when the shape belongs to one.</summary>
    public static Collider? Collider(this in RaycastHit hit) => hit.Shape?.Owner as Collider;

    /// <summary>The rigid-body component the hit collider moves with, if any.</summary>
    public static RigidBody? RigidBody(this in RaycastHit hit) => hit.Shape?.Body.Owner as RigidBody;

    /// <summary>The hit object: the rigid body's when the collider belongs to one, else the collider's own.</summary>
    public static SceneObject? HitObject(this in RaycastHit hit) =>
        hit.RigidBody()?.Owner ?? hit.Collider()?.Owner;
}
