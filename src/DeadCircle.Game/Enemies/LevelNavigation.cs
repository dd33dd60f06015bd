// Bakes the walkable grid of a level with soldiers when the level is switched on, so they path round its walls.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Navigation;
using DeadCircle.Engine.Physics;
using DeadCircle.Game.Enemies.Patrol;

namespace DeadCircle.Game.Enemies;

public sealed class LevelNavigation : Component
{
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
            // The player's body is no part of the level's extent (it is a dynamic body, which the bake skips anyway).
            if (c.IsTrigger || c.Shape == null || c.Tag == "Player" || c.Get<HitPoint>() != null) continue;
            // Nor are the soldiers' rifles and the corpses waiting for them, built with them and moved at a death.
            if (c.GetInParent<ShipEnemy>() != null || c.GetInParent<PrebuiltRagdoll>() != null) continue;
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
            Grid = NavigationSystem.For(Engine).Bake(world, min, max, new NavBakeSettings { AgentRadius = AgentRadius });
        }
        finally
        {
            foreach (var z in zones)
                if (z.IsActiveAndEnabled) z.Holder?.SetActive(true);
        }
    }
}
