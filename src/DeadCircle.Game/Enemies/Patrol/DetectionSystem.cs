// The pass after each physics step that tells each detection sphere who walked in: the player, or another soldier's sphere.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Physics;

namespace DeadCircle.Game.Enemies.Patrol;

/// <summary>After the physics of each fixed step, raises "entered" for the player and for neighbouring spheres.</summary>
public sealed class DetectionSystem : IFixedStepSystem
{
    readonly List<DetectionSphere> spheres = new(128);
    readonly List<Collider> playerColliders = new(4);
    readonly GameEngine engine;
    SceneObject? player;
    double nextPlayerSearch;

    DetectionSystem(GameEngine engine) => this.engine = engine;

    /// <summary>Registers the pass on a game's engine, once, at build: after the physics world (installed with the
    /// engine's own systems if it is not yet), so the player's body has moved for the step.</summary>
    public static DetectionSystem Install(GameEngine engine)
    {
        if (engine.Services.Get<DetectionSystem>() != null) throw new InvalidOperationException("the detection pass is already installed on this engine");
        PhysicsWorld.For(engine);
        var s = new DetectionSystem(engine);
        engine.Services.Set(s);
        engine.AddFixedStepSystem(s);
        return s;
    }

    /// <summary>The pass installed at build; a sphere never registers one of its own, which would put it wherever the
    /// first soldier happened to be made.</summary>
    public static DetectionSystem For(GameEngine engine) =>
        engine.Services.Get<DetectionSystem>() ?? throw new InvalidOperationException("the detection pass is not installed: the game installs it when it builds its engine");

    public int Count => spheres.Count;

    internal void Add(DetectionSphere s)
    {
        if (s.slot >= 0) return;
        s.slot = spheres.Count;
        spheres.Add(s);
    }

    internal void Remove(DetectionSphere s)
    {
        int i = s.slot;
        if (i < 0) return;
        int last = spheres.Count - 1;
        spheres[i] = spheres[last];
        spheres[i].slot = i;
        spheres.RemoveAt(last);
        s.slot = -1;
        foreach (var other in spheres) other.inside.Remove(s);
    }

    public void Step(float dt)
    {
        FindPlayer();
        // Entering can alert a soldier, which can restart or switch off spheres; walk by index and re-check.
        for (int i = 0; i < spheres.Count; i++)
        {
            var s = spheres[i];
            if (!s.IsActiveAndEnabled || s.point == null) continue;
            var c = s.Center;
            float r = s.Radius;

            bool playerNow = player != null && PlayerTouches(c, r);
            if (playerNow && !s.playerInside)
            {
                s.playerInside = true;
                s.point.Sensed(player!);
            }
            else if (!playerNow) s.playerInside = false;

            // Neighbours only matter to a soldier that is alerted and may pass it on; an idle sphere keeps no
            // list, and the alert restarts it, so whoever stands inside then is seen entering.
            var parent = s.point._Parent;
            if (parent == null || !parent.Alerted || !s.point.canAlertOthers)
            {
                if (s.inside.Count > 0) s.inside.Clear();
                continue;
            }
            for (int j = 0; j < spheres.Count && i < spheres.Count && s == spheres[i]; j++)
            {
                if (j == i) continue;
                var o = spheres[j];
                float reach = r + o.Radius;
                if (o.IsActiveAndEnabled && Vector3.DistanceSquared(c, o.Center) < reach * reach)
                {
                    if (s.inside.Add(o)) s.point.Sensed(o.Owner);
                }
                else if (s.inside.Count > 0) s.inside.Remove(o);
            }
        }
    }

    bool PlayerTouches(Vector3 centre, float radius)
    {
        foreach (var col in playerColliders)
        {
            if (!col.IsActiveAndEnabled || col.Tag != "Player") continue;
            var (min, max) = col.Bounds;
            var nearest = Vector3.Clamp(centre, min, max);
            if (Vector3.DistanceSquared(nearest, centre) < radius * radius) return true;
        }
        return false;
    }

    void FindPlayer()
    {
        if (player is { IsRemoved: false, ActiveInHierarchy: true })
        {
            // A player built in steps may get its body after it was first found.
            if (playerColliders.Count == 0 && engine.Time.Now >= nextPlayerSearch)
            {
                nextPlayerSearch = engine.Time.Now + 0.5;
                player.GetAllInChildren(playerColliders);
            }
            return;
        }
        player = null;
        playerColliders.Clear();
        // Looking the player up walks the whole scene; while there is none, look twice a second at most.
        if (engine.Time.Now < nextPlayerSearch) return;
        nextPlayerSearch = engine.Time.Now + 0.5;
        player = engine.Scenes.FindWithTag("Player");
        player?.GetAllInChildren(playerColliders);
    }
}
