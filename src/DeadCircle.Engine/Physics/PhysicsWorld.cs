// The physics world: owns the library's world, steps it deterministically, and adds layers and queries; its capacity,
// component bridge, trigger tracker and rest watcher are classes of their own beside it.
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace DeadCircle.Engine.Physics;

/// <summary>A contact that began during the last step, reported once per shape pair.</summary>
public readonly record struct ContactEvent(PhysicsShape A, PhysicsShape B, Vector3 Point, Vector3 Normal, Vector3 RelativeVelocity);

public sealed partial class PhysicsWorld : IBroadPhaseFilter, IFixedStepSystem, IDisposable
{
    /// <summary>The library is stable at steps of at most 1/60 s, so longer steps are split into substeps.</summary>
    public const float MaxSubstep = 1f / 60f;

    readonly World world;
    readonly uint[] collisionMatrix = new uint[Layers.Count];
    readonly HashSet<long> ignoredPairs = [];
    readonly List<PhysicsBody> bodies = [];
    readonly Dictionary<ulong, PhysicsShape> shapesByPartId = [];
    readonly List<ContactEvent> contactEvents = [];
    readonly List<(ulong A, ulong B)> begunContacts = [];
    readonly Action<Arbiter> onBeginCollide;
    readonly PhysicsCapacity capacity;
    readonly TriggerTracker triggers;
    readonly RestWatcher rest;
    int nextShapeId;
    int nextBodyId;
    bool stepping;

    public PhysicsWorld()
    {
        world = new World
        {
            SolveMode = SolveMode.Deterministic,
            BroadPhaseFilter = this,
            NarrowPhaseFilter = new TriangleEdgeCollisionFilter(),
            Gravity = new JVector(0, -9.81f, 0),
        };
        Array.Fill(collisionMatrix, uint.MaxValue);
        onBeginCollide = OnBeginCollide;
        main = new QueryFilter();
        capacity = new PhysicsCapacity(this, world);
        triggers = new TriggerTracker(this, world, candidates);
        rest = new RestWatcher(world);
    }

    /// <summary>The collider, rigid-body and character components stepped with this world.</summary>
    internal ComponentBridge Components { get; } = new();

    internal bool IsStepping => stepping;

    /// <summary>The library's own world, for the adapter that sizes its internals.</summary>
    internal World LibraryWorld => world;

    public Vector3 Gravity
    {
        get => world.Gravity.ToN();
        set => world.Gravity = value.ToJ();
    }

    /// <summary>Step length used for forces (the last fixed step), seconds.</summary>
    public float LastStep { get; private set; } = 0.02f;

    public IReadOnlyList<PhysicsBody> Bodies => bodies;

    /// <summary>Whether resting bodies may sleep (on by default; off keeps every body simulated).</summary>
    public bool AllowSleep
    {
        get => world.AllowDeactivation;
        set => world.AllowDeactivation = value;
    }

    /// <summary>Raised after each step, in a stable order, for every trigger pair that began touching.</summary>
    public event Action<PhysicsShape, PhysicsShape>? TriggerEntered;
    /// <summary>Raised after each step for every trigger pair that stopped touching (or lost a side).</summary>
    public event Action<PhysicsShape, PhysicsShape>? TriggerExited;
    /// <summary>Raised after each step for every solid shape pair that began a contact.</summary>
    public event Action<ContactEvent>? ContactBegan;
    /// <summary>Runs before every fixed step: kinematic sync and other pre-step work of the layer above.</summary>
    public event Action<float>? BeforeStep;
    /// <summary>Runs after every fixed step, before trigger and contact events.</summary>
    public event Action<float>? AfterStep;

    // ---- bodies and shapes -------------------------------------------------------------------------------

    public PhysicsBody CreateBody(BodyMotion motion, Vector3 position, Quaternion rotation)
    {
        var j = world.CreateRigidBody();
        capacity.BodyCreated(j, motion);
        var body = new PhysicsBody(this, j, nextBodyId++);
        j.MotionType = MotionType.Static;
        j.Position = position.ToJ();
        j.Orientation = Quaternion.Normalize(rotation).ToJ();
        body.Motion = motion;
        j.BeginCollide += onBeginCollide;
        ApplyDamping(body);
        bodies.Add(body);
        return body;
    }

    public void RemoveBody(PhysicsBody body)
    {
        if (body.IsRemoved) return;
        // Each removal takes the shape out of the list; no copy of it, so a death in play allocates nothing here.
        while (body.Shapes.Count > 0) RemoveShape(body.Shapes[0]);
        body.J.BeginCollide -= onBeginCollide;
        world.Remove(body.J);
        body.IsRemoved = true;
        bodies.Remove(body);
    }

    /// <summary>Adds a collider's shape to a body. Position and rotation are in the body's frame.</summary>
    public PhysicsShape AddShape(PhysicsBody body, ShapeGeometry geometry, Vector3 localPosition, Quaternion localRotation,
        Vector3 scale, int layer = Layers.Default, bool isTrigger = false)
    {
        var shape = new PhysicsShape(nextShapeId++, body, geometry)
        {
            Layer = layer,
            IsTrigger = isTrigger,
            LocalPosition = localPosition,
            LocalRotation = Quaternion.Normalize(localRotation),
            Scale = scale,
        };
        BuildParts(shape);
        body.Shapes.Add(shape);
        Attach(shape);
        capacity.ShapeAdded(body, geometry, scale);
        return shape;
    }

    /// <summary>Rebuilds a shape after its size, centre or scale changed.</summary>
    public void Reshape(PhysicsShape shape, Vector3 localPosition, Quaternion localRotation, Vector3 scale) =>
        Reshape(shape, shape.Geometry, localPosition, localRotation, scale);

    /// <summary>Gives a shape new geometry in place; it keeps its identity, so touching triggers stay touching.</summary>
    public void Reshape(PhysicsShape shape, ShapeGeometry geometry, Vector3 localPosition, Quaternion localRotation, Vector3 scale)
    {
        if (shape.IsRemoved) return;
        bool attached = shape.Attached;
        if (attached) Detach(shape);
        shape.Geometry = geometry;
        shape.LocalPosition = localPosition;
        shape.LocalRotation = Quaternion.Normalize(localRotation);
        shape.Scale = scale;
        BuildParts(shape);
        if (attached) Attach(shape);
        capacity.ShapesChanged();
    }

    public void RemoveShape(PhysicsShape shape)
    {
        if (shape.IsRemoved) return;
        capacity.ShapesChanged();
        Detach(shape);
        shape.Body.Shapes.Remove(shape);
        shape.IsRemoved = true;
        if (shape.IsTrigger) triggers.Forget(shape);
        ForgetIgnoredPairs(shape);
        // The world outlives scenes: an entry left here kept the shape, its collider and so the whole old scene
        // reachable after every level restart.
        foreach (var part in shape.Parts) shapesByPartId.Remove(part.ShapeId);
    }

    void BuildParts(PhysicsShape shape)
    {
        foreach (var part in shape.Parts) shapesByPartId.Remove(part.ShapeId);
        shape.Parts.Clear();
        var g = shape.Geometry;
        var s = Vector3.Abs(shape.Scale);
        if (g.Kind == ShapeKind.Mesh)
        {
            var rot = shape.LocalRotation;
            var vertices = new JVector[g.Vertices.Length];
            for (int i = 0; i < vertices.Length; i++)
                vertices[i] = (Vector3.Transform(g.Vertices[i] * shape.Scale, rot) + shape.LocalPosition).ToJ();
            var mesh = TriangleMesh.Create(vertices, g.Indices, ignoreDegenerated: true);
            for (int t = 0; t < mesh.Indices.Length; t++) shape.Parts.Add(new OwnedTriangleShape(shape, mesh, t));
        }
        else
        {
            RigidBodyShape inner = g.Kind switch
            {
                ShapeKind.Box => new BoxShape((g.Size * s).ToJ()),
                ShapeKind.Sphere => new SphereShape(g.Radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z))),
                _ => Capsule(g, s),
            };
            shape.Parts.Add(new OwnedConvexShape(shape, inner, shape.LocalPosition.ToJ(), shape.LocalRotation.ToMatrix()));
        }
        foreach (var part in shape.Parts) shapesByPartId[part.ShapeId] = shape;
    }

    static CapsuleShape Capsule(ShapeGeometry g, Vector3 s)
    {
        float radius = g.Radius * MathF.Max(s.X, s.Z);
        float height = MathF.Max(g.Height * s.Y, 2 * radius);
        return new CapsuleShape(radius, height - 2 * radius);
    }

    void Attach(PhysicsShape shape)
    {
        if (shape.Attached || !shape.Enabled || shape.IsRemoved) return;
        // One by one for the few parts of a body's shape: the library's batch call allocates, and a shape
        // switched on or off in play must not. Meshes of many triangles keep the batch (one pass, not one each).
        var j = shape.Body.J;
        if (shape.Parts.Count <= FewParts)
            foreach (var part in shape.Parts) j.AddShape(part, MassInertiaUpdateMode.Preserve);
        else j.AddShapes(shape.Parts, MassInertiaUpdateMode.Preserve);
        shape.Attached = true;
        shape.Body.ApplyMass();
        if (shape.IsTrigger) triggers.Watch(shape);
        shape.Body.J.SetActivationState(true);
    }

    void Detach(PhysicsShape shape)
    {
        if (!shape.Attached) return;
        var j = shape.Body.J;
        if (shape.Parts.Count <= FewParts)
            foreach (var part in shape.Parts) j.RemoveShape(part, MassInertiaUpdateMode.Preserve);
        else j.RemoveShapes(shape.Parts, MassInertiaUpdateMode.Preserve);
        shape.Attached = false;
        shape.Body.ApplyMass();
        shape.Body.J.SetActivationState(true);
    }

    const int FewParts = 8;

    internal void OnShapeEnabledChanged(PhysicsShape shape)
    {
        if (shape.IsRemoved) return;
        if (shape.Enabled) Attach(shape);
        else Detach(shape);
    }


    // The library damps once per step, substeps or not.
    internal void ApplyDamping(PhysicsBody body)
    {
        var (linear, angular) = body.DampingFor(LastStep);
        body.J.Damping = (Math.Clamp(linear, 0, 1), Math.Clamp(angular, 0, 1));
    }

    static int SubstepsFor(float dt) => Math.Max(1, (int)MathF.Ceiling(dt / MaxSubstep - 1e-4f));

    // ---- layers and ignored pairs -----------------------------------------------------------------------

    public void SetLayerCollision(int layerA, int layerB, bool collide)
    {
        Layers.Check(layerA);
        Layers.Check(layerB);
        if (collide)
        {
            collisionMatrix[layerA] |= 1u << layerB;
            collisionMatrix[layerB] |= 1u << layerA;
        }
        else
        {
            collisionMatrix[layerA] &= ~(1u << layerB);
            collisionMatrix[layerB] &= ~(1u << layerA);
        }
    }

    public bool LayersCollide(int layerA, int layerB) => (collisionMatrix[layerA] & (1u << layerB)) != 0;

    /// <summary>Stops (or restarts) contacts and trigger events between two shapes.</summary>
    public void IgnoreCollision(PhysicsShape a, PhysicsShape b, bool ignore = true)
    {
        long key = PairKey(a.Id, b.Id);
        if (ignore)
        {
            if (!ignoredPairs.Add(key)) return;
            foreach (var pa in a.Parts)
            foreach (var pb in b.Parts)
            {
                if (world.GetArbiter(pa.ShapeId, pb.ShapeId, out var arbiter)) world.Remove(arbiter);
                if (world.GetArbiter(pb.ShapeId, pa.ShapeId, out arbiter)) world.Remove(arbiter);
            }
        }
        else
        {
            ignoredPairs.Remove(key);
        }
    }

    public bool IsIgnored(PhysicsShape a, PhysicsShape b) => ignoredPairs.Count > 0 && ignoredPairs.Contains(PairKey(a.Id, b.Id));

    void ForgetIgnoredPairs(PhysicsShape shape)
    {
        if (ignoredPairs.Count == 0) return;
        int id = shape.Id;
        foreach (var k in ignoredPairs)
            if ((int)(k >> 32) == id || (int)k == id) forgetScratch.Add(k);
        for (int i = 0; i < forgetScratch.Count; i++) ignoredPairs.Remove(forgetScratch[i]);
        forgetScratch.Clear();
    }

    readonly List<long> forgetScratch = new();

    internal static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not IOwnedShape a || proxyB is not IOwnedShape b) return true;
        return SolidPair(a.Owner, b.Owner);
    }

    bool SolidPair(PhysicsShape a, PhysicsShape b) =>
        !a.IsTrigger && !b.IsTrigger && a.Enabled && b.Enabled && LayersCollide(a.Layer, b.Layer) && !IsIgnored(a, b);

    // ---- stepping -----------------------------------------------------------------------------------------

    /// <summary>One fixed step of <paramref name="dt"/> seconds, solved in substeps of at most 1/60 s.</summary>
    public void Step(float dt)
    {
        if (!(dt > 0)) return;
        if (stepping) throw new InvalidOperationException("The physics world cannot be stepped from inside its own step.");
        stepping = true;
        try
        {
            if (MathF.Abs(dt - LastStep) > 1e-6f)
            {
                LastStep = dt;
                foreach (var body in bodies) ApplyDamping(body);
            }
            Components.SyncComponents(LastStep);
            capacity.BeforeStep(bodies);
            BeforeStep?.Invoke(dt);
            foreach (var body in bodies) body.ApplyPendingForce(dt);
            // One library step with its own substeps: contacts are found once per fixed step and only the solver
            // runs at the short substep, which is what keeps ragdoll joints stable.
            world.SubstepCount = SubstepsFor(dt);
            world.Step(dt, multiThread: false);
            CollectContacts();
            rest.Watch(bodies, dt);
            Components.WritePoses();
            AfterStep?.Invoke(dt);
        }
        finally
        {
            stepping = false;
        }
        triggers.Update();
        RaiseContacts();
    }

    // ---- capacity ---------------------------------------------------------------------------------------

    /// <summary>Whether <see cref="PrepareContacts"/> has grown this world's tables.</summary>
    public bool ContactsPrepared => capacity.ContactsPrepared;

    /// <summary>
    /// The library has no capacity setting: its pair table, contact pool and island pool, and this layer's contact
    /// lists, grow the first time that many contacts exist at once, which in play is the moment bodies come to rest
    /// (tens of kilobytes for the first fallen body). This drops <paramref name="piles"/> piles of
    /// <paramref name="bodiesPerPile"/> touching boxes, spheres and capsules on a triangle-mesh floor far away, steps
    /// the library once so their contacts begin, and removes them all, ids included: what they grew stays, empty,
    /// for the bodies that come later. Only a world with no bodies can do this (a step would move them), and only
    /// once; returns whether it did.
    /// </summary>
    public bool PrepareContacts(int piles, int bodiesPerPile) => capacity.PrepareContacts(piles, bodiesPerPile);

    /// <summary>The burst's one library step: its contacts begin, and nothing of them is reported.</summary>
    internal void StepLibraryOnceForBurst(float dt)
    {
        world.SubstepCount = 1;
        world.Step(dt, multiThread: false);
        CollectContacts();
        contactEvents.Clear();
    }

    /// <summary>After the burst's bodies are gone: ids start again where a fresh world's do.</summary>
    internal void ForgetBurst()
    {
        shapesByPartId.Clear(); // the world had no shapes before, so every entry is the burst's
        nextBodyId = 0;
        nextShapeId = 0;
    }

    // ---- groups at rest (see RestWatcher) ------------------------------------------------------------------

    /// <summary>Seconds every body of a group must stay put before the group sleeps; 0 leaves sleep to the library.</summary>
    public float RestTime { get => rest.RestTime; set => rest.RestTime = value; }

    /// <summary>Seconds every body of a group may go on drifting slowly before the group sleeps where it is.</summary>
    public float SettleTime { get => rest.SettleTime; set => rest.SettleTime = value; }

    /// <summary>Metres per second and radians per second under which a body only drifts.</summary>
    public float DriftSpeed { get => rest.DriftSpeed; set => rest.DriftSpeed = value; }
    public float DriftSpin { get => rest.DriftSpin; set => rest.DriftSpin = value; }

    /// <summary>Metres a body may drift and still count as resting.</summary>
    public float RestDistance { get => rest.RestDistance; set => rest.RestDistance = value; }

    /// <summary>Radians a body may turn and still count as resting.</summary>
    public float RestAngle { get => rest.RestAngle; set => rest.RestAngle = value; }

    // ---- triggers ---------------------------------------------------------------------------------------

    /// <summary>Trigger pairs touching after the last step (A has the lower id).</summary>
    public int TouchingTriggerPairs => triggers.TouchingPairs;

    public bool AreTouching(PhysicsShape a, PhysicsShape b) => triggers.AreTouching(a, b);

    internal void RaiseTriggerEntered(PhysicsShape a, PhysicsShape b) => TriggerEntered?.Invoke(a, b);
    internal void RaiseTriggerExited(PhysicsShape a, PhysicsShape b) => TriggerExited?.Invoke(a, b);

    void OnBeginCollide(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        begunContacts.Add((data.Key.Key1, data.Key.Key2));
    }

    void CollectContacts()
    {
        contactEvents.Clear();
        foreach (var (k1, k2) in begunContacts)
        {
            if (!shapesByPartId.TryGetValue(k1, out var a) || !shapesByPartId.TryGetValue(k2, out var b)) continue;
            if (a == b || AlreadyReported(a, b)) continue;
            var point = (a.Body.Position + b.Body.Position) * 0.5f;
            var normal = Vector3.Zero;
            if (world.GetArbiter(k1, k2, out var arbiter))
            {
                ref var cd = ref arbiter.Handle.Data;
                if ((cd.UsageMask & ContactData.MaskContactAll) != 0)
                {
                    var c = (cd.UsageMask & ContactData.MaskContact0) != 0 ? cd.Contact0
                        : (cd.UsageMask & ContactData.MaskContact1) != 0 ? cd.Contact1
                        : (cd.UsageMask & ContactData.MaskContact2) != 0 ? cd.Contact2 : cd.Contact3;
                    point = arbiter.Body1.Position.ToN() + c.RelativePosition1.ToN();
                    normal = c.Normal.ToN();
                }
            }
            var relative = a.Body.Velocity - b.Body.Velocity;
            contactEvents.Add(new ContactEvent(a, b, point, normal, relative));
        }
        begunContacts.Clear();
        // Pairs begin in solver order; report them by shape id so a run repeats exactly.
        contactEvents.Sort(static (x, y) =>
        {
            int c = Math.Min(x.A.Id, x.B.Id).CompareTo(Math.Min(y.A.Id, y.B.Id));
            return c != 0 ? c : Math.Max(x.A.Id, x.B.Id).CompareTo(Math.Max(y.A.Id, y.B.Id));
        });
    }

    bool AlreadyReported(PhysicsShape a, PhysicsShape b)
    {
        foreach (var e in contactEvents)
            if ((e.A == a && e.B == b) || (e.A == b && e.B == a)) return true;
        return false;
    }

    void RaiseContacts()
    {
        if (ContactBegan == null) return;
        foreach (var e in contactEvents)
        {
            if (e.A.IsRemoved || e.B.IsRemoved) continue;
            ContactBegan(e);
        }
    }

    public void Dispose() => world.Dispose();
}
