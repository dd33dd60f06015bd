// The one place this layer reaches inside the physics library. The library keeps no capacity setting for these sets
// and lists: they start empty and grow, allocating, the first time a body lands, a corpse comes down or an island
// splits. Each member touched is named below; a test names them again and fails when an upgrade moves one. At run
// time a member that moved is left alone (the game plays on, only that first landing allocates again).
using System.Reflection;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace DeadCircle.Engine.Physics;

internal static class JitterInternals
{
    /// <summary>A field of the library: a set or list on a body, an island, the world, its tree, or one the library
    /// keeps per thread (the stepping thread's copy is the one sized).</summary>
    internal sealed class Member
    {
        readonly FieldInfo? member;

        public string Path { get; }

        public bool Found => member != null;

        public Member(Type? owner, string ownerName, string name, Type collection, bool perThread, bool threadLocal = false)
        {
            Path = ownerName + "." + name;
            var flags = BindingFlags.NonPublic | BindingFlags.Public | (perThread ? BindingFlags.Static : BindingFlags.Instance);
            var f = owner?.GetField(name, flags);
            var held = f?.FieldType;
            if (threadLocal && held is { IsGenericType: true } && held.GetGenericTypeDefinition() == typeof(ThreadLocal<>))
            {
                localValue = held.GetProperty(nameof(ThreadLocal<object>.Value));
                held = held.GetGenericArguments()[0];
            }
            // The library keeps some of its working sets per thread; that it still does is part of what is checked,
            // so an upgrade that moves one onto the world fails by name. Nothing of ours is kept per thread here.
            bool fits = f != null && held is { IsGenericType: true } && held.GetGenericTypeDefinition() == collection
                && f.IsDefined(typeof(ThreadStaticAttribute)) == perThread && (localValue != null) == threadLocal;
            member = fits ? f : null;
            collectionType = fits ? held : null;
        }

        readonly PropertyInfo? localValue;
        readonly Type? collectionType;

        /// <summary>The collection (for a per-thread one held by the world, the calling thread's).</summary>
        public object? Read(object? target)
        {
            var value = member?.GetValue(target);
            return value != null && localValue != null ? localValue.GetValue(value) : value;
        }

        /// <summary>Gives the collection room for <paramref name="room"/> items; a per-thread one not made yet on
        /// this thread is made with that room.</summary>
        public void Grow(object? target, int room)
        {
            if (member == null || collectionType == null) return;
            var value = Read(target);
            if (value == null && member.IsStatic && collectionType.GetConstructor([typeof(int)]) is { } make)
            {
                member.SetValue(null, make.Invoke([room]));
                return;
            }
            if (value != null) collectionType.GetMethod("EnsureCapacity", [typeof(int)])?.Invoke(value, [room]);
        }
    }

    static readonly Type? IslandHelper = typeof(World).Assembly.GetType("Jitter2.Collision.IslandHelper");

    static Member OnBody(string name, Type collection) => new(typeof(JRigidBody), "Jitter2.Dynamics.RigidBody", name, collection, false);
    static Member OnWorld(string name, Type collection) => new(typeof(World), "Jitter2.World", name, collection, false);
    static Member OnTree(string name, Type collection) => new(typeof(DynamicTree), "Jitter2.Collision.DynamicTree", name, collection, false);

    // Each body's contacts and joint connections, and what an island holds.
    internal static readonly Member BodyContacts = OnBody("InternalContacts", typeof(HashSet<>));
    internal static readonly Member BodyConnections = OnBody("InternalConnections", typeof(List<>));
    internal static readonly Member BodyShapes = OnBody("InternalShapes", typeof(List<>));
    internal static readonly Member IslandBodies = new(typeof(Island), "Jitter2.Collision.Island", "InternalBodies", typeof(HashSet<>), false);
    internal static readonly Member IslandPool = OnWorld("islandPool", typeof(Stack<>));

    // The world's working lists: pools, sorted solver lists, deferred work, continuous-collision scratch.
    static readonly Member[] WorldLists =
    [
        OnWorld("arbiterPool", typeof(Stack<>)),
        OnWorld("ccdBodies", typeof(List<>)),
        OnWorld("ccdContacts", typeof(List<>)),
        OnWorld("ccdQueries", typeof(List<>)),
        OnWorld("ccdShapes", typeof(List<>)),
        // Held by the world per thread: the stepping thread's queue is the one grown.
        new(typeof(World), "Jitter2.World", "deferredConstraints", typeof(Queue<>), false, threadLocal: true),
        new(typeof(World), "Jitter2.World", "deferredContacts", typeof(Queue<>), false, threadLocal: true),
        new(typeof(World), "Jitter2.World", "deferredSmallConstraints", typeof(Queue<>), false, threadLocal: true),
        OnWorld("dispatchArbiters", typeof(List<>)),
        OnWorld("inactivateIslands", typeof(Stack<>)),
        IslandPool,
        OnWorld("islandRanges", typeof(List<>)),
        OnWorld("retiredArbiters", typeof(List<>)),
        OnWorld("sortedConstraints", typeof(List<>)),
        OnWorld("sortedContacts", typeof(List<>)),
        OnWorld("sortedSmallConstraints", typeof(List<>)),
    ];

    static readonly Member[] TreeLists = [OnTree("freeNodes", typeof(Stack<>)), OnTree("tempList", typeof(List<>))];

    // The world's static anchor body (joints to the world hang on it).
    static readonly Member[] AnchorLists = [BodyConnections, BodyShapes];

    // Kept per thread by the library: the tree's query stack and the island split search.
    static readonly Member[] ThreadLists =
    [
        new(typeof(DynamicTree), "Jitter2.Collision.DynamicTree", "_stack", typeof(Stack<>), true),
        new(IslandHelper, "Jitter2.Collision.IslandHelper", "leftSearchQueue", typeof(Queue<>), true),
        new(IslandHelper, "Jitter2.Collision.IslandHelper", "rightSearchQueue", typeof(Queue<>), true),
        new(IslandHelper, "Jitter2.Collision.IslandHelper", "visitedBodiesLeft", typeof(List<>), true),
        new(IslandHelper, "Jitter2.Collision.IslandHelper", "visitedBodiesRight", typeof(List<>), true),
    ];

    /// <summary>Every member this adapter touches, once each.</summary>
    internal static IReadOnlyList<Member> Members { get; } =
        new[] { BodyContacts, BodyConnections, BodyShapes, IslandBodies }.Concat(WorldLists).Concat(TreeLists).Concat(ThreadLists)
            .Distinct().ToArray();

    /// <summary>Members an upgrade of the library moved (renamed, retyped, removed).</summary>
    internal static IEnumerable<string> Moved => Members.Where(m => !m.Found).Select(m => m.Path);

    /// <summary>Room for a body's first <paramref name="room"/> contacts and joint connections.</summary>
    internal static void SizeBody(JRigidBody body, int room)
    {
        if (BodyContacts.Read(body) is HashSet<Arbiter> contacts) contacts.EnsureCapacity(room);
        if (BodyConnections.Read(body) is List<JRigidBody> connections && connections.Capacity < room) connections.Capacity = room;
    }

    /// <summary>Makes sure the world's island pool holds <paramref name="count"/> islands, each with room for
    /// <paramref name="bodiesEach"/> bodies; new bodies and splits take their island from that pool.</summary>
    internal static void FillIslandPool(World world, int count, int bodiesEach)
    {
        if (IslandPool.Read(world) is not Stack<Island> pool || pool.Count >= count) return;
        while (pool.Count < count * 2) pool.Push(new Island());
        foreach (var island in pool)
            if (IslandBodies.Read(island) is HashSet<JRigidBody> members) members.EnsureCapacity(bodiesEach);
    }

    /// <summary>Grows the world's working lists, its tree's, its anchor body's and the calling thread's (the one that
    /// steps it) to <paramref name="room"/>.</summary>
    internal static void SizeWorkingLists(World world, int room)
    {
        foreach (var m in WorldLists) m.Grow(world, room);
        foreach (var m in TreeLists) m.Grow(world.DynamicTree, room);
        foreach (var m in AnchorLists) m.Grow(world.NullBody, room);
        foreach (var m in ThreadLists) m.Grow(null, room);
    }
}
