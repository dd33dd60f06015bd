// Sizes the library's per-body and per-island sets up front, so a body's first contacts in play allocate nothing.
using System.Numerics;
using System.Reflection;
using Jitter2.Collision;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace DeadCircle.Engine.Physics;

public sealed partial class PhysicsWorld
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

    // The library creates these sets empty (capacity 0) and keeps no setting for them, so the first contacts of
    // every body, the moment a corpse comes down, grew them: 3-7 KB a death. They are internal, hence reflection;
    // if a later version renames them nothing is sized and the allocation tests say so.
    static readonly FieldInfo? ContactsField = typeof(JRigidBody).GetField("InternalContacts", BindingFlags.Instance | BindingFlags.NonPublic);
    static readonly FieldInfo? ConnectionsField = typeof(JRigidBody).GetField("InternalConnections", BindingFlags.Instance | BindingFlags.NonPublic);
    static readonly FieldInfo? IslandBodiesField = typeof(Island).GetField("InternalBodies", BindingFlags.Instance | BindingFlags.NonPublic);
    static readonly FieldInfo? IslandPoolField = typeof(Jitter2.World).GetField("islandPool", BindingFlags.Instance | BindingFlags.NonPublic);

    /// <summary>Whether the library's sets could be reached (false means bodies grow them at first contact).</summary>
    internal static bool CanSizeBookkeeping =>
        ContactsField != null && ConnectionsField != null && IslandBodiesField != null && IslandPoolField != null;

    /// <summary>A static body given ground to hold gets room for all that may come to lie on it.</summary>
    static void SizeForShape(PhysicsBody body, ShapeGeometry geometry, Vector3 scale)
    {
        if (body.Motion != BodyMotion.Static) return;
        var size = geometry.Size * Vector3.Abs(scale);
        if (geometry.Kind == ShapeKind.Mesh || MathF.Max(size.X, size.Z) > GroundSize) SizeBookkeeping(body.J, GroundContactRoom);
    }

    static void SizeBookkeeping(JRigidBody body, int room)
    {
        if (ContactsField?.GetValue(body) is HashSet<Jitter2.Dynamics.Arbiter> contacts) contacts.EnsureCapacity(room);
        if (ConnectionsField?.GetValue(body) is List<JRigidBody> connections && connections.Capacity < room) connections.Capacity = room;
    }

    /// <summary>Makes sure the library's pool holds <paramref name="count"/> islands, each with room for
    /// <see cref="IslandRoom"/> bodies; new bodies and splits take their island from that pool.</summary>
    void SizeIslandPool(int count)
    {
        if (IslandPoolField?.GetValue(world) is not Stack<Island> pool || pool.Count >= count) return;
        while (pool.Count < count * 2) pool.Push(new Island());
        foreach (var island in pool)
            if (IslandBodiesField?.GetValue(island) is HashSet<JRigidBody> members) members.EnsureCapacity(IslandRoom);
    }

    /// <summary>Room every working list of the library is given: sorted constraint and contact lists, island
    /// search queues, deferred work. They grow with the number of joints and contacts awake at once, which climbs
    /// with every corpse that falls.</summary>
    internal const int ScratchRoom = 512;

    /// <summary>
    /// Grows the library's working collections (the world's own and those it keeps per thread for the calling
    /// thread, the one that steps it) to <see cref="ScratchRoom"/>. Found by walking fields rather than by name,
    /// so a new version's renames still get sized.
    /// </summary>
    void SizeLibraryScratch()
    {
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        Grow(world, 0, seen);
        foreach (var type in typeof(Jitter2.World).Assembly.GetTypes())
            foreach (var f in type.GetFields(BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.Public))
            {
                if (type.ContainsGenericParameters || !f.IsDefined(typeof(ThreadStaticAttribute))) continue;
                if (!IsGrowable(f.FieldType)) continue;
                var value = f.GetValue(null);
                if (value == null && f.FieldType.GetConstructor([typeof(int)]) is { } make)
                    f.SetValue(null, value = make.Invoke([ScratchRoom]));
                if (value != null) EnsureRoom(value);
            }
    }

    static void Grow(object o, int depth, HashSet<object> seen)
    {
        if (depth > 2 || !seen.Add(o)) return;
        for (var t = o.GetType(); t != null && t != typeof(object); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly))
            {
                if (f.FieldType.IsValueType) continue;
                var value = f.GetValue(o);
                if (value == null) continue;
                if (value.GetType() is { IsGenericType: true } lt && lt.GetGenericTypeDefinition() == typeof(ThreadLocal<>))
                    value = lt.GetProperty("Value")!.GetValue(value);
                if (value == null) continue;
                if (IsGrowable(value.GetType())) EnsureRoom(value);
                else if (value.GetType().Namespace?.StartsWith("Jitter2", StringComparison.Ordinal) == true) Grow(value, depth + 1, seen);
            }
    }

    static bool IsGrowable(Type t) =>
        t.IsGenericType && t.GetGenericTypeDefinition() is var d
        && (d == typeof(List<>) || d == typeof(Stack<>) || d == typeof(Queue<>));

    static void EnsureRoom(object collection) =>
        collection.GetType().GetMethod("EnsureCapacity", [typeof(int)])?.Invoke(collection, [ScratchRoom]);

    bool treeRoomDirty;
    int partsLastCounted;

    /// <summary>
    /// A switched-off shape leaves the broad phase, and switching it on takes tree nodes back; a level keeps its
    /// later bodies switched off until they are needed, so the tree grew (doubling, ~100 KB) in the middle of a
    /// fight. At the first step after shapes were added (a build), the tree is given nodes for every shape that
    /// is off: throwaway spheres on a far static body go in and come straight out, leaving their nodes in the
    /// tree's free list and its proxy lists grown. Removals in play (a soldier's hit zones) only count.
    /// </summary>
    void ReserveTreeRoom()
    {
        treeRoomDirty = false;
        int total = 0, off = 0;
        foreach (var body in bodies)
            foreach (var shape in body.Shapes)
            {
                total += shape.Parts.Count;
                if (!shape.Attached) off += shape.Parts.Count;
            }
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
}
