// The physics world as an engine service: keeps collider and rigid-body components in step and calls their hooks.
using System.Numerics;

namespace DeadCircle.Engine.Physics;

public sealed partial class PhysicsWorld
{
    GameEngine? engine;
    readonly List<Collider> followers = [];
    readonly List<RigidBody> rigidBodies = [];
    readonly List<CharacterMotor> motors = [];

    /// <summary>The engine's physics world (registered with the other systems when the engine is built).</summary>
    public static PhysicsWorld For(GameEngine engine) => EngineSystems.Require<PhysicsWorld>(engine);

    static int warmed;

    /// <summary>Once per process, steps a small ragdoll in a world of its own, so the first soldier to fall in play
    /// does not pay for compiling the joint and contact code (a stall of tens of milliseconds in that frame).</summary>
    public static void WarmUp()
    {
        if (Interlocked.Exchange(ref warmed, 1) != 0) return;
        using var scratch = new PhysicsWorld();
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
    }

    public void Install(GameEngine target)
    {
        if (engine != null) throw new InvalidOperationException("This physics world already belongs to an engine.");
        engine = target;
        target.Services.Set(this);
        target.AddFixedStepSystem(this);
        TriggerEntered += (a, b) => DispatchTrigger(a, b, entered: true);
        TriggerExited += (a, b) => DispatchTrigger(a, b, entered: false);
        ContactBegan += DispatchContact;
    }

    internal void AddFollower(Collider c) => followers.Add(c);
    internal void RemoveFollower(Collider c) => followers.Remove(c);
    // Kept parents-first: writing a parent bone's pose moves its children, so they must be written after it.
    internal void AddRigidBody(RigidBody rb)
    {
        int depth = Depth(rb.Owner);
        int i = rigidBodies.Count;
        while (i > 0 && Depth(rigidBodies[i - 1].Owner) > depth) i--;
        rigidBodies.Insert(i, rb);
    }

    static int Depth(SceneObject o)
    {
        int d = 0;
        for (var p = o.Parent; p != null; p = p.Parent) d++;
        return d;
    }
    internal void AddMotor(CharacterMotor m) => motors.Add(m);
    internal void RemoveMotor(CharacterMotor m) => motors.Remove(m);
    internal void RemoveRigidBody(RigidBody rb) => rigidBodies.Remove(rb);

    void SyncComponents()
    {
        for (int i = 0; i < followers.Count; i++) followers[i].Follow();
        for (int i = 0; i < rigidBodies.Count; i++) rigidBodies[i].SyncFromTransform();
        for (int i = 0; i < motors.Count; i++) motors[i].Apply(LastStep);
    }

    void WritePoses()
    {
        for (int i = 0; i < rigidBodies.Count; i++) rigidBodies[i].WritePose();
    }

    void DispatchTrigger(PhysicsShape a, PhysicsShape b, bool entered)
    {
        if (a.Owner is not Collider ca || b.Owner is not Collider cb) return;
        // A side that left the world (disabled or removed) hears nothing; the side still there hears the exit.
        if (entered && (a.IsRemoved || b.IsRemoved)) return;
        if (!a.IsRemoved) NotifyTrigger(ca, cb, entered);
        if (!b.IsRemoved) NotifyTrigger(cb, ca, entered);
    }

    void NotifyTrigger(Collider self, Collider other, bool entered)
    {
        if (!self.IsActiveAndEnabled) return;
        var obj = self.Owner;
        SendTrigger(obj, other, entered);
        var rb = self.AttachedRigidBody;
        if (rb != null && rb.Owner != obj) SendTrigger(rb.Owner, other, entered);
    }

    void SendTrigger(SceneObject obj, Collider other, bool entered)
    {
        var list = obj.Components;
        int n = list.Count;
        for (int i = 0; i < n && i < list.Count; i++)
        {
            var c = list[i];
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                if (entered) c.OnTriggerEntered(other);
                else c.OnTriggerExited(other);
            }
            catch (Exception e)
            {
                Report(e, c);
            }
        }
    }

    void DispatchContact(ContactEvent e)
    {
        if (e.A.Owner is not Collider ca || e.B.Owner is not Collider cb) return;
        // The normal points from the other collider towards the one being told.
        SendContact(ca, new Collision(cb, e.Point, -e.Normal, e.RelativeVelocity));
        SendContact(cb, new Collision(ca, e.Point, e.Normal, -e.RelativeVelocity));
    }

    void SendContact(Collider self, in Collision collision)
    {
        if (!self.IsActiveAndEnabled) return;
        SendContactTo(self.Owner, collision);
        var rb = self.AttachedRigidBody;
        if (rb != null && rb.Owner != self.Owner) SendContactTo(rb.Owner, collision);
    }

    void SendContactTo(SceneObject obj, in Collision collision)
    {
        var list = obj.Components;
        int n = list.Count;
        for (int i = 0; i < n && i < list.Count; i++)
        {
            var c = list[i];
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                c.OnCollisionEntered(collision);
            }
            catch (Exception ex)
            {
                Report(ex, c);
            }
        }
    }

    void Report(Exception e, Component c)
    {
        if (engine == null) throw e;
        engine.Report(e, c);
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
