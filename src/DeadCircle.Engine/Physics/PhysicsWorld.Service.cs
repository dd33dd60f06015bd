// The physics world as an engine service: the world an engine is built with, and the one-off warm-up of the library.
using System.Numerics;

namespace DeadCircle.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>The engine's physics world (registered with the other systems when the engine is built).</summary>
    public static PhysicsWorld For(GameEngine engine) => EngineSystems.Require<PhysicsWorld>(engine);

    static readonly object warmGate = new();
    static volatile bool warmed;

    /// <summary>Whether this process has run the warm-up.</summary>
    internal static bool WarmedUp => warmed;

    /// <summary>Once per process, steps a small ragdoll in a world of its own, so the first soldier to fall in play
    /// does not pay for compiling the joint and contact code (a stall of tens of milliseconds in that frame). A caller
    /// that comes while another thread runs it waits for the end, so no world of its own steps beside the warm-up's.</summary>
    public static void WarmUp()
    {
        if (warmed) return;
        lock (warmGate)
        {
            if (warmed) return;
            try { RunWarmUpScene(); }
            finally { warmed = true; } // a failed warm-up costs only its stall; it is not tried again
        }
    }

    /// <summary>What the warm-up's ragdoll went through: contacts begun, and where its parts ended up.</summary>
    internal readonly record struct WarmUpReport(int ContactsBegun, Vector3 Chest, Vector3 Head, Vector3 Leg)
    {
        /// <summary>The heap's stage: contacts begun, its lowest body's height over its floor, and the most trigger
        /// pairs touching at once.</summary>
        public int HeapContacts { get; init; }
        public float HeapLowest { get; init; }
        public int HeapTriggerPairs { get; init; }
    }

    /// <summary>The warm-up's scene: a chest, head and leg joined by a ball and a hinge joint, knocked over onto a
    /// floor; then a heap of them sliding on a triangle floor, which is what a level with corpses piling up runs
    /// (the solver's sorted constraint lists and the contact point replacement, compiled at first use otherwise).
    /// The world is thrown away afterwards.</summary>
    internal static WarmUpReport RunWarmUpScene()
    {
        using var scratch = new PhysicsWorld();
        int contacts = 0;
        scratch.ContactBegan += _ => contacts++;
        var floor = scratch.CreateBody(BodyMotion.Static, Vector3.Zero, Quaternion.Identity);
        scratch.AddShape(floor, ShapeGeometry.Box(new Vector3(10f, 1f, 10f)), new Vector3(0, -0.5f, 0), Quaternion.Identity, Vector3.One);
        var (chest, head, leg) = WarmUpRagdoll(scratch, Vector3.Zero);
        chest.AddImpulse(new Vector3(30f, 0, 0));
        for (int i = 0; i < 20; i++) scratch.Step(0.02f);
        var report = new WarmUpReport(contacts, chest.Position, head.Position, leg.Position);

        int before = contacts;
        var heap = new Vector3(100f, 0, 0);
        var heapBodies = new List<PhysicsBody>();
        var ground = scratch.CreateBody(BodyMotion.Static, heap, Quaternion.Identity);
        scratch.AddShape(ground, ShapeGeometry.Mesh(
            [new(-10, 0, -10), new(10, 0, -10), new(10, 0, 10), new(-10, 0, 10)], [0, 2, 1, 0, 3, 2]),
            Vector3.Zero, Quaternion.Identity, Vector3.One);
        for (int i = 0; i < 10; i++)
        {
            var at = heap + new Vector3((i % 5) * 1.5f - 3f, 0.1f + (i / 5) * 1.8f, (i % 3) * 0.5f);
            var (c, h, l) = WarmUpRagdoll(scratch, at);
            heapBodies.AddRange([c, h, l]);
            c.AddImpulse(new Vector3(25f, 0, (i % 2 == 0 ? 12f : -12f)));
            var box = scratch.CreateBody(BodyMotion.Dynamic, heap + new Vector3(i * 1.2f - 6f, 0.3f, -3f), Quaternion.CreateFromYawPitchRoll(i * 0.4f, 0, 0));
            scratch.AddShape(box, ShapeGeometry.Box(new Vector3(0.6f, 0.3f, 0.9f)), Vector3.Zero, Quaternion.Identity, Vector3.One);
            box.Mass = 3.5f;
            box.AddImpulse(new Vector3(-6f, 0, 4f));
            heapBodies.Add(box);
        }
        // A trigger the heap falls through, for the trigger bookkeeping's first pair.
        var sensor = scratch.CreateBody(BodyMotion.Static, heap + new Vector3(0, 1f, 0), Quaternion.Identity);
        scratch.AddShape(sensor, ShapeGeometry.Box(new Vector3(8f, 1f, 8f)), Vector3.Zero, Quaternion.Identity, Vector3.One, isTrigger: true);
        int pairs = 0;
        for (int i = 0; i < 60; i++)
        {
            scratch.Step(0.02f);
            pairs = Math.Max(pairs, scratch.TouchingTriggerPairs);
        }
        float lowest = float.MaxValue;
        foreach (var b in heapBodies) lowest = MathF.Min(lowest, b.Position.Y - heap.Y);
        return report with { HeapContacts = contacts - before, HeapLowest = lowest, HeapTriggerPairs = pairs };
    }

    static (PhysicsBody Chest, PhysicsBody Head, PhysicsBody Leg) WarmUpRagdoll(PhysicsWorld world, Vector3 at)
    {
        var chest = world.CreateBody(BodyMotion.Dynamic, at + new Vector3(0, 1.2f, 0), Quaternion.Identity);
        world.AddShape(chest, ShapeGeometry.Box(new Vector3(0.4f, 0.5f, 0.25f)), Vector3.Zero, Quaternion.Identity, Vector3.One);
        chest.Mass = 20f;
        var head = world.CreateBody(BodyMotion.Dynamic, at + new Vector3(0, 1.65f, 0), Quaternion.Identity);
        world.AddShape(head, ShapeGeometry.Sphere(0.12f), Vector3.Zero, Quaternion.Identity, Vector3.One);
        head.Mass = 4f;
        var leg = world.CreateBody(BodyMotion.Dynamic, at + new Vector3(0, 0.5f, 0), Quaternion.Identity);
        world.AddShape(leg, ShapeGeometry.Capsule(0.1f, 0.8f), Vector3.Zero, Quaternion.Identity, Vector3.One);
        leg.Mass = 8f;
        world.CreateBallJoint(chest, head, at + new Vector3(0, 1.5f, 0), Vector3.UnitY, 0.7f, 0.5f);
        world.CreateHingeJoint(chest, leg, at + new Vector3(0, 0.95f, 0), Vector3.UnitX, -1.5f, 0f);
        return (chest, head, leg);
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
