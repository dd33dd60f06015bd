// Bakes the walkable grid of a level from its own solid geometry once the level is switched on.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Navigation;
using DeadCircle.Engine.Physics;

namespace DeadCircle.Game.Prefabs;

/// <summary>
/// On a level root. At the level's first frame, when every geometry collider is in the physics world, it bakes the
/// grid over the geometry's bounds from the layers the geometry uses, so soldiers and the scripted walk find their
/// way round walls (and soldiers and the player, on other layers, never punch holes in it).
/// </summary>
public sealed class LevelNavigation : Component
{
    /// <summary>The object whose subtree holds the level's static geometry.</summary>
    public SceneObject? geometry;
    /// <summary>Metres of floor cell edge.</summary>
    public float cellSize = 0.5f;
    /// <summary>Metres kept clear of walls: a little wider than the player's and the soldiers' bodies, since a path
    /// cut across a corner at exactly their radius would scrape it and stick.</summary>
    public float agentRadius = 0.5f;

    public NavGrid? Grid { get; private set; }

    protected override void OnStart()
    {
        var world = Engine.Services.Get<PhysicsWorld>();
        if (world == null || geometry == null) return;
        var colliders = new List<Collider>(64);
        geometry.GetAllInChildren(colliders);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        int mask = 0;
        foreach (var c in colliders)
        {
            if (c.IsTrigger || c.Shape is not { } shape) continue;
            var (lo, hi) = shape.Bounds;
            min = Vector3.Min(min, lo);
            max = Vector3.Max(max, hi);
            mask |= 1 << c.Owner.Layer;
        }
        if (mask == 0) return;
        var margin = new Vector3(1f, 0.5f, 1f);
        Grid = NavigationSystem.For(Engine).Bake(world, min - margin, max + margin,
            new NavBakeSettings { CellSize = cellSize, AgentRadius = agentRadius, LayerMask = mask });
    }
}
