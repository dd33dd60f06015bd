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

    // Filled again at every bake; kept so that baking again during play allocates nothing.
    readonly List<Collider> colliders = [];
    readonly List<SoldierHitZones> zones = [];
    readonly HashSet<SceneObject> holders = new(64);
    readonly Func<PhysicsShape, bool> skipHitZones;

    public LevelNavigation() => skipHitZones = InHitZone;

    bool InHitZone(PhysicsShape shape)
    {
        if (shape.Owner is not Component c) return false;
        for (var t = c.Owner.Transform; t != null; t = t.Parent)
            if (holders.Contains(t.Owner)) return true;
        return false;
    }

    protected override void OnStart()
    {
        // A blast in play updates the grid and re-plans every path: compiled now, it does not stall its frame.
        CodeWarmUp.Start(typeof(NavGrid).Assembly, typeof(NavGrid).Namespace!);
        CodeWarmUp.Start(typeof(Gameplay.Bombs.PlantedBombBehaviour).Assembly, typeof(Gameplay.Bombs.PlantedBombBehaviour).Namespace!);
        Bake();
    }

    public void Bake()
    {
        if (!LevelBounds(out var min, out var max)) return;
        HideHitZones(true);
        try
        {
            Grid = NavigationSystem.For(Engine).Bake(PhysicsWorld.For(Engine), min, max, Settings);
        }
        finally
        {
            HideHitZones(false);
        }
    }

    /// <summary>
    /// Brings the grid up to date after a piece inside <paramref name="lo"/>–<paramref name="hi"/> left the level
    /// (a blown gate): only the floors round it are baked again, unless the level's extent changed with it.
    /// </summary>
    public void Reopen(Vector3 lo, Vector3 hi)
    {
        var nav = NavigationSystem.For(Engine);
        var world = PhysicsWorld.For(Engine);
        if (Grid == null || !ReferenceEquals(nav.Grid, Grid) || !LevelBounds(out var min, out var max)
            || !nav.CanRebake(world, min, max, Settings))
        {
            Bake();
            return;
        }
        // The full bake switches the zones off and on, which builds their bodies again (about 26 KB a soldier); here,
        // in play, the bake looks through them instead. Play after a blast differs from a whole new bake for it: the
        // bodies keep their contacts and their place in the physics world.
        holders.Clear();
        foreach (var z in zones)
            if (z.Holder != null) holders.Add(z.Holder);
        nav.Rebake(lo, hi, skipHitZones);
        holders.Clear();
    }

    NavBakeSettings Settings => settings is { } s && s.AgentRadius == AgentRadius ? s : settings = new NavBakeSettings { AgentRadius = AgentRadius };
    NavBakeSettings? settings;

    bool LevelBounds(out Vector3 min, out Vector3 max)
    {
        colliders.Clear();
        Owner.GetAllInChildren(colliders);
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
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
        colliders.Clear();
        if (min.X > max.X) return false;
        min -= new Vector3(Margin, 1f, Margin);
        max += new Vector3(Margin, 1f, Margin);
        // The soldiers' own hit zones are kinematic colliders on the level's layer; they must not become floor.
        zones.Clear();
        Owner.GetAllInChildren(zones);
        return true;
    }

    void HideHitZones(bool hide)
    {
        foreach (var z in zones)
            if (hide) z.Holder?.SetActive(false);
            else if (z.IsActiveAndEnabled) z.Holder?.SetActive(true);
    }
}
