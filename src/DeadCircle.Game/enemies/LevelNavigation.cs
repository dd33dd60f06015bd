// Bakes the walkable grid of a level with soldiers when the level is switched on, so they path round its walls.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Navigation;
using DeadCircle.Engine.Physics;

namespace DeadCircle.Game.Enemies;

public sealed class LevelNavigation : Component
{
    /// <summary>Layer of the player's body: it stands at the start point and is no floor and no wall.</summary>
    public const int PlayerLayer = 11;

    /// <summary>Metres of grid kept beyond the level's outermost collider.</summary>
    public float Margin = 2f;

    /// <summary>Metres kept clear of walls: a little wider than the player's and the soldiers' bodies (0.4 m), since a
    /// path cut across a corner at exactly their radius scrapes it and sticks.</summary>
    public float AgentRadius = 0.5f;

    public NavGrid? Grid { get; private set; }

    protected override void OnStart() => Bake();

    public void Bake()
    {
        var world = PhysicsWorld.For(Engine);
        var colliders = new List<Collider>();
        Owner.GetAllInChildren(colliders);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var c in colliders)
        {
            if (c.IsTrigger || c.Shape == null || c.Owner.Layer == PlayerLayer || c.Get<HitPoint>() != null) continue;
            var (lo, hi) = c.Bounds;
            min = Vector3.Min(min, lo);
            max = Vector3.Max(max, hi);
        }
        if (min.X > max.X) return;
        min -= new Vector3(Margin, 1f, Margin);
        max += new Vector3(Margin, 1f, Margin);

        // The soldiers' own hit zones are kinematic colliders on the level's layer; they must not become floor.
        var zones = new List<SoldierHitZones>();
        Owner.GetAllInChildren(zones);
        foreach (var z in zones) z.Holder?.SetActive(false);
        try
        {
            var settings = new NavBakeSettings { LayerMask = Layers.All & ~(1 << PlayerLayer), AgentRadius = AgentRadius };
            Grid = NavigationSystem.For(Engine).Bake(world, min, max, settings);
        }
        finally
        {
            foreach (var z in zones)
                if (z.IsActiveAndEnabled) z.Holder?.SetActive(true);
        }
    }
}
