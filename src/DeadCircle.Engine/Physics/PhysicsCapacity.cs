// Loading pays, play does not: sizes the physics library's sets, pools and tree while a level loads, so a body's
// first contacts, a corpse coming down or a parked body switched on in play take nothing from the heap.
using System.Numerics;
using Jitter2;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace DeadCircle.Engine.Physics;

internal sealed class PhysicsCapacity
{
    /// <summary>Contacts and connections a moving body is made ready for: a fallen soldier's part has its joints,
    /// and touches floor triangles, a wall and the other parts; past this a set grows as it would have anyway.</summary>
    internal const int BodyContactRoom = 32;
    /// <summary>A static body (a crate, a wall) touches what leans on it.</summary>
    internal const int StaticContactRoom = 32;
    /// <summary>Ground (a static mesh, or a box wider than <see cref="GroundSize"/>) touches every part of every
    /// corpse that comes to lie on it, a contact per triangle touched.</summary>
    internal const int GroundContactRoom = 768;
    const float GroundSize = 8f;
    /// <summary>Bodies an island is made ready for: a corpse's parts and what it lies against.</summary>
    internal const int IslandRoom = 48;
    /// <summary>Islands kept in the pool beyond those in use: a contact that ends splits an island, and the new
    /// half comes from the pool.</summary>
    internal const int SpareIslands = 16;
    /// <summary>Room every working list of the library is given: sorted constraint and contact lists, island
    /// search queues, deferred work. They grow with the number of joints and contacts awake at once, which climbs
    /// with every corpse that falls.</summary>
    internal const int ScratchRoom = 512;

    readonly PhysicsWorld owner;
    readonly World world;
    bool treeRoomDirty;
    int partsLastCounted;

    public PhysicsCapacity(PhysicsWorld owner, World world)
    {
        this.owner = owner;
        this.world = world;
    }

    public bool ContactsPrepared { get; private set; }

    /// <summary>A new body's contact and connection sets, and islands in the pool for it to join.</summary>
    public void BodyCreated(JRigidBody body, BodyMotion motion)
    {
        JitterInternals.SizeBody(body, motion == BodyMotion.Static ? StaticContactRoom : BodyContactRoom);
        JitterInternals.FillIslandPool(world, SpareIslands, IslandRoom);
    }

    /// <summary>A static body given ground to hold gets room for all that may come to lie on it.</summary>
    public void ShapeAdded(PhysicsBody body, ShapeGeometry geometry, Vector3 scale)
    {
        treeRoomDirty = true;
        if (body.Motion != BodyMotion.Static) return;
        var size = geometry.Size * Vector3.Abs(scale);
        if (geometry.Kind == ShapeKind.Mesh || MathF.Max(size.X, size.Z) > GroundSize) JitterInternals.SizeBody(body.J, GroundContactRoom);
    }

    public void ShapesChanged() => treeRoomDirty = true;

    /// <summary>
    /// A switched-off shape leaves the broad phase, and switching it on takes tree nodes back; a level keeps its
    /// later bodies switched off until they are needed, so the tree grew (doubling, ~100 KB) in the middle of a
    /// fight. At the first step after shapes were added (a build), the tree is given nodes for every shape that
    /// is off: throwaway spheres on a far static body go in and come straight out, leaving their nodes in the
    /// tree's free list and its proxy lists grown. Removals in play (a soldier's hit zones) only count.
    /// </summary>
    public void BeforeStep(List<PhysicsBody> bodies)
    {
        if (!treeRoomDirty) return;
        treeRoomDirty = false;
        int total = 0, off = 0;
        foreach (var body in bodies)
            foreach (var shape in body.Shapes)
            {
                total += shape.Parts.Count;
                if (!shape.Attached) off += shape.Parts.Count;
            }
        owner.ReserveQueryRoom(2 * total); // with room for the parts a later wave or corpse brings
        bool grew = total > partsLastCounted;
        partsLastCounted = total;
        if (!grew || off == 0) return;
        var holder = world.CreateRigidBody();
        holder.MotionType = Jitter2.Dynamics.MotionType.Static;
        holder.Position = new Jitter2.LinearMath.JVector(0, -9000, 0);
        for (int i = 0; i < off; i++)
            holder.AddShape(new Jitter2.Collision.Shapes.SphereShape(0.05f), Jitter2.Dynamics.MassInertiaUpdateMode.Preserve);
        world.Remove(holder);
    }

    /// <summary>See <see cref="PhysicsWorld.PrepareContacts"/>.</summary>
    public bool PrepareContacts(int piles, int bodiesPerPile)
    {
        if (ContactsPrepared || owner.Bodies.Count > 0 || owner.IsStepping || piles <= 0 || bodiesPerPile <= 0) return false;
        ContactsPrepared = true;

        const float far = -5000f, size = 0.5f, pitch = 0.49f, gap = 2f; // neighbours overlap by 1 cm
        int side = (int)MathF.Ceiling(MathF.Sqrt(bodiesPerPile));
        float pileWidth = side * pitch + gap;
        int perRow = (int)MathF.Ceiling(MathF.Sqrt(piles));
        float width = perRow * pileWidth + gap;

        var floor = owner.CreateBody(BodyMotion.Static, new Vector3(0, far, 0), Quaternion.Identity);
        var corners = new[] { new Vector3(-gap, 0, -gap), new Vector3(width, 0, -gap), new Vector3(width, 0, width), new Vector3(-gap, 0, width) };
        owner.AddShape(floor, ShapeGeometry.Mesh(corners, [0, 2, 1, 0, 3, 2]), Vector3.Zero, Quaternion.Identity, Vector3.One);
        var geometries = new[]
        {
            ShapeGeometry.Box(new Vector3(size)), ShapeGeometry.Sphere(size * 0.5f), ShapeGeometry.Capsule(size * 0.5f, size * 1.5f),
        };
        for (int i = 0; i < piles; i++)
        {
            float x0 = (i % perRow) * pileWidth, z0 = (i / perRow) * pileWidth;
            for (int k = 0; k < bodiesPerPile; k++)
            {
                var at = new Vector3(x0 + (k % side) * pitch, far + size * 0.5f - 0.01f, z0 + (k / side) * pitch);
                var body = owner.CreateBody(BodyMotion.Dynamic, at, Quaternion.Identity);
                owner.AddShape(body, geometries[k % geometries.Length], Vector3.Zero, Quaternion.Identity, Vector3.One);
            }
        }
        owner.StepLibraryOnceForBurst(0.02f);
        // Removing a body ends its contacts: the arbiters go back to the library's pool, the islands to its own.
        while (owner.Bodies.Count > 0) owner.RemoveBody(owner.Bodies[^1]);
        owner.ForgetBurst();
        JitterInternals.SizeWorkingLists(world, ScratchRoom);
        JitterInternals.FillIslandPool(world, SpareIslands * 4, IslandRoom);
        return true;
    }
}
