// Keeps bodies built ahead of their use (a soldier's corpse, his dropped rifle) out of play until they are needed.
using DeadCircle.Engine;
using DeadCircle.Engine.Physics;
using DeadCircle.Engine.Rendering;
using DeadCircle.Game.Enemies.Patrol;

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

/// <summary>On a soldier's corpse built with him: parked (hidden, static, shapes off) from the level's first frame
/// until <see cref="ShipEnemy.Die"/> poses it and calls <see cref="Release"/>.</summary>
public sealed class PrebuiltRagdoll : Component
{
    public bool Parked { get; private set; }

    /// <summary>True once the corpse has been told never to push the player's body.</summary>
    public bool IgnoresPlayer { get; private set; }

    protected override void OnStart()
    {
        BodyParking.Park(Owner, hide: true);
        Parked = true;
        if (Engine.Services.Get<PhysicsWorld>() is { } world && SoldierLinks.PlayerMovementObject() is { } player)
        {
            BodyParking.IgnoreBetween(world, Owner, player);
            IgnoresPlayer = true;
        }
    }

    public void Release()
    {
        if (!Parked) return;
        Parked = false;
        BodyParking.Release(Owner, show: true);
        Get<RagdollJoints>()?.Rejoin();
    }
}

/// <summary>On a prop a soldier carries (his rifle): its body waits parked, following the hand, until it is dropped.
/// Parked again whenever its object is switched on, since switching on rebuilds the shapes.</summary>
public sealed class ParkedProp : Component
{
    public bool Released { get; private set; }

    protected override void OnEnabled()
    {
        if (!Released) BodyParking.Park(Owner, hide: false);
    }

    public void Release()
    {
        if (Released) return;
        Released = true;
        BodyParking.Release(Owner, show: false);
    }
}

/// <summary>On a hit-zone object: while its soldier is off, the zone is parked and untagged, so it is neither hit
/// nor counted among the level's bodies ("Body" tags are what the level counts its living soldiers by); a wave
/// start then only switches it, instead of building its body and shape in that frame.</summary>
public sealed class ParkedZone : Component
{
    string? tag;
    bool released;

    public bool IsParked => tag != null;

    // Added after the zone's body and collider, so they are in the world by now.
    protected override void OnEnabled()
    {
        if (!released) Park();
    }

    public void Park()
    {
        released = false;
        if (tag != null || !Owner.ActiveInHierarchy) return;
        tag = Owner.Tag;
        BodyParking.Park(Owner, hide: false);
        Owner.Tag = "Untagged";
    }

    public void Release()
    {
        released = true;
        if (tag == null) return;
        Owner.Tag = tag;
        tag = null;
        BodyParking.Release(Owner, show: false);
    }
}
