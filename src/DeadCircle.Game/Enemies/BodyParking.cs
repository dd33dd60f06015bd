// Keeps bodies built ahead of their use (a soldier's corpse, his dropped rifle) out of play until they are needed.
using DeadCircle.Engine;
using DeadCircle.Engine.Physics;
using DeadCircle.Engine.Rendering;

namespace DeadCircle.Game.Enemies;

/// <summary>
/// A parked body stays in the physics world, static and with its shapes switched off (no contacts, casts or
/// triggers), so it costs the step nothing; releasing it turns it dynamic where its object stands. Building the
/// bodies when the level loads and only switching them at a death keeps the death frame free of allocations.
/// </summary>
public static class BodyParking
{
    [ThreadStatic] static List<RigidBody>? bodyScratch;
    [ThreadStatic] static List<Collider>? colliderScratch;
    [ThreadStatic] static List<MeshRenderer>? rendererScratch;
    [ThreadStatic] static List<Collider>? otherScratch;

    /// <summary>Parks every body under <paramref name="root"/>; <paramref name="hide"/> also hides its meshes.</summary>
    public static void Park(SceneObject root, bool hide)
    {
        var colliders = colliderScratch ??= new List<Collider>(16);
        root.GetAllInChildren(colliders);
        foreach (var c in colliders)
            if (c.Shape is { } s) s.Enabled = false;
        colliders.Clear();
        var bodies = bodyScratch ??= new List<RigidBody>(16);
        root.GetAllInChildren(bodies);
        foreach (var rb in bodies)
            if (rb.Body is { } b) b.Motion = BodyMotion.Static;
        bodies.Clear();
        if (hide) Show(root, false);
    }

    /// <summary>Turns the parked bodies under <paramref name="root"/> back into what their components say (dynamic or
    /// kinematic), at rest, where their objects stand.</summary>
    public static void Release(SceneObject root, bool show)
    {
        var bodies = bodyScratch ??= new List<RigidBody>(16);
        root.GetAllInChildren(bodies);
        foreach (var rb in bodies)
        {
            if (rb.Body is not { } b) continue;
            b.Position = rb.Transform.Position;
            b.Rotation = rb.Transform.Rotation;
            b.Motion = rb.IsKinematic ? BodyMotion.Kinematic : BodyMotion.Dynamic;
            rb.Velocity = System.Numerics.Vector3.Zero;
            rb.AngularVelocity = System.Numerics.Vector3.Zero;
        }
        bodies.Clear();
        var colliders = colliderScratch ??= new List<Collider>(16);
        root.GetAllInChildren(colliders);
        foreach (var c in colliders)
            if (c.Shape is { } s) s.Enabled = true;
        colliders.Clear();
        if (show) Show(root, true);
    }

    static void Show(SceneObject root, bool visible)
    {
        var renderers = rendererScratch ??= new List<MeshRenderer>(16);
        root.GetAllInChildren(renderers);
        foreach (var r in renderers) r.Visible = visible;
        renderers.Clear();
    }

    /// <summary>
    /// The bodies, colliders and meshes under a root, gathered once when it is built: a death or a wave start then
    /// switches them without walking the subtree (a corpse's skeleton is dozens of objects) three times over. Holds
    /// the inactive parts too; each switch skips what is off at that moment, as a walk of the subtree would.
    /// </summary>
    public sealed class Parts
    {
        internal readonly List<RigidBody> Bodies = new(16);
        internal readonly List<Collider> Colliders = new(16);
        internal readonly List<MeshRenderer> Renderers = new(16);

        public Parts(SceneObject root)
        {
            root.GetAllInChildren(Bodies, includeInactive: true);
            root.GetAllInChildren(Colliders, includeInactive: true);
            root.GetAllInChildren(Renderers, includeInactive: true);
        }

        public int BodyCount => Bodies.Count;
    }

    /// <summary><see cref="Park(SceneObject, bool)"/> over parts gathered before.</summary>
    public static void Park(Parts parts, bool hide)
    {
        foreach (var c in parts.Colliders)
            if (c.Owner.ActiveInHierarchy && c.Shape is { } s) s.Enabled = false;
        foreach (var rb in parts.Bodies)
            if (rb.Owner.ActiveInHierarchy && rb.Body is { } b) b.Motion = BodyMotion.Static;
        if (hide) Show(parts, false);
    }

    /// <summary><see cref="Release(SceneObject, bool)"/> over parts gathered before.</summary>
    public static void Release(Parts parts, bool show)
    {
        foreach (var rb in parts.Bodies)
        {
            if (!rb.Owner.ActiveInHierarchy || rb.Body is not { } b) continue;
            b.Position = rb.Transform.Position;
            b.Rotation = rb.Transform.Rotation;
            b.Motion = rb.IsKinematic ? BodyMotion.Kinematic : BodyMotion.Dynamic;
            rb.Velocity = System.Numerics.Vector3.Zero;
            rb.AngularVelocity = System.Numerics.Vector3.Zero;
        }
        foreach (var c in parts.Colliders)
            if (c.Owner.ActiveInHierarchy && c.Shape is { } s) s.Enabled = true;
        if (show) Show(parts, true);
    }

    static void Show(Parts parts, bool visible)
    {
        foreach (var r in parts.Renderers)
            if (r.Owner.ActiveInHierarchy) r.Visible = visible;
    }

    /// <summary>Stops contacts between every shape under <paramref name="a"/> and every shape under <paramref name="b"/>.</summary>
    public static void IgnoreBetween(PhysicsWorld world, SceneObject a, SceneObject b)
    {
        var mine = colliderScratch ??= new List<Collider>(16);
        var theirs = otherScratch ??= new List<Collider>(8);
        a.GetAllInChildren(mine);
        b.GetAllInChildren(theirs);
        foreach (var x in mine)
            foreach (var y in theirs)
                if (x.Shape != null && y.Shape != null) world.IgnoreCollision(x.Shape, y.Shape);
        mine.Clear();
        theirs.Clear();
    }
}
