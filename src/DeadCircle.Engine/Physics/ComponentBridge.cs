// Keeps the collider, rigid-body and character components in step with the physics world around each step, and
// hands trigger and contact events to the components of the objects involved.
namespace DeadCircle.Engine.Physics;

internal sealed class ComponentBridge
{
    readonly List<Collider> followers = [];
    readonly List<RigidBody> rigidBodies = [];
    readonly List<CharacterMotor> motors = [];

    /// <summary>The engine whose error handler hears what a component throws; null rethrows.</summary>
    public GameEngine? Engine { get; set; }

    public void AddFollower(Collider c) => followers.Add(c);
    public void RemoveFollower(Collider c) => RemoveSame(followers, c);

    // Kept parents-first: writing a parent bone's pose moves its children, so they must be written after it.
    public void AddRigidBody(RigidBody rb)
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

    public void RemoveRigidBody(RigidBody rb) => RemoveSame(rigidBodies, rb);
    public void AddMotor(CharacterMotor m) => motors.Add(m);
    public void RemoveMotor(CharacterMotor m) => RemoveSame(motors, m);

    // By reference: a list's own Remove makes the type's default comparer the first time, and the first collider
    // switched off in play (a level's wake-up trigger) paid for it.
    static void RemoveSame<T>(List<T> list, T item) where T : class
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (!ReferenceEquals(list[i], item)) continue;
            list.RemoveAt(i);
            return;
        }
    }

    /// <summary>Before a step: colliders follow their objects, bodies take moved transforms, characters steer.</summary>
    public void SyncComponents(float lastStep)
    {
        for (int i = 0; i < followers.Count; i++) followers[i].Follow();
        for (int i = 0; i < rigidBodies.Count; i++) rigidBodies[i].SyncFromTransform();
        for (int i = 0; i < motors.Count; i++) motors[i].Apply(lastStep);
    }

    /// <summary>After a step: the simulated bodies' poses go back to their objects.</summary>
    public void WritePoses()
    {
        for (int i = 0; i < rigidBodies.Count; i++) rigidBodies[i].WritePose();
    }

    public void DispatchTrigger(PhysicsShape a, PhysicsShape b, bool entered)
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

    public void DispatchContact(ContactEvent e)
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
        if (Engine == null) throw e;
        Engine.Report(e, c);
    }
}
