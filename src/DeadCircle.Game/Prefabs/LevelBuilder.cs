// Builds a level root from its definition: static geometry with renderers and colliders, the player start and
// points, the activation trigger, the enemy groups, and the LevelMeta and LevelController on the root.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Diagnostics;
using DeadCircle.Engine.Physics;
using DeadCircle.Engine.Rendering;
using DeadCircle.Game.Content;
using DeadCircle.Game.Gameplay;

namespace DeadCircle.Game.Prefabs;

/// <summary>Makes one soldier under its group from the level's entry (the soldier prefab); an engine service.</summary>
public interface ISoldierSpawner
{
    SceneObject Spawn(SceneObject group, SoldierInfo spec);
}

public static class LevelBuilder
{
    public const string GeometryName = "Geometry", EnemiesName = "Enemies", PlayerPointsName = "PlayerPoints", TerroristsName = "Terrorists",
        ExplosivesName = "Explosives";

    public static string RootName(int mission, int level) => $"Level {mission}-{level}";

    /// <summary>Builds the root of <paramref name="def"/> in <paramref name="scene"/>, switched off until chosen.</summary>
    public static SceneObject Build(Scene scene, LevelDefinition def)
    {
        var root = scene.Create(RootName(def.Mission, def.Level));
        root.SetActive(false);
        try
        {
            Fill(scene, root, def);
        }
        catch (Exception e) when (e is not OutOfMemoryException and not LevelBuildException)
        {
            // Half a level must not stay in the scene beside the stand-in that explains it.
            root.Remove();
            throw new LevelBuildException($"{def.Source}:1: cannot be built: {e.Message}", e);
        }
        return root;
    }

    static void Fill(Scene scene, SceneObject root, LevelDefinition def)
    {
        var meta = root.Add(new LevelMeta
        {
            levelType = def.levelType,
            gunType = def.gunType,
            initialGun = def.initialGun,
            levelConditions = def.levelConditions,
        });
        var env = root.Add(new DeadCircle.Engine.Rendering.Environment
        {
            SunDirection = Vector3.Normalize(def.environment.sunDirection),
            SunColor = def.environment.sunColor,
            SkyColor = def.environment.skyColor,
            GroundColor = def.environment.groundColor,
            FogColor = def.environment.fogColor,
            FogStart = def.environment.fogStart,
            FogEnd = def.environment.fogEnd,
            // Light only: the lamps are no objects of the scene, so they change what is seen and nothing that happens.
            Lamps = def.lights.ConvertAll(l => new Lamp(l.position, l.color, l.intensity, l.range, l.post)),
        });
        _ = meta;
        _ = env;

        BuildGeometry(root, def);
        BombPrefabs.Build(root, def);

        var start = root.CreateChild("PlayerStart");
        start.Transform.LocalPosition = def.playerStart;
        start.Transform.LocalRotation = GameController.EulerDegrees(def.playerFacing);

        var pointsRoot = root.CreateChild(PlayerPointsName);
        var points = new List<Transform>(def.playerPoints.Count);
        for (int i = 0; i < def.playerPoints.Count; i++)
        {
            var p = pointsRoot.CreateChild("PlayerPoint" + i);
            p.Transform.LocalPosition = def.playerPoints[i];
            points.Add(p.Transform);
        }

        SceneObject? trigger = null;
        if (def.activationTrigger is { } t)
        {
            trigger = root.CreateChild("ActivationTrigger");
            trigger.Transform.LocalPosition = t.center;
            trigger.Add(new BoxCollider { Size = t.size, IsTrigger = true });
            trigger.Add<LevelActivationTrigger>();
        }

        var enemiesRoot = root.CreateChild(EnemiesName);
        var groups = new List<Transform>(def.enemies.Count);
        var spawner = scene.Engine.Services.Get<ISoldierSpawner>();
        int unplaced = 0;
        foreach (var g in def.enemies)
        {
            var group = enemiesRoot.CreateChild(g.name);
            // Groups wait switched off; the level's wave mechanism brings them in one by one.
            group.SetActive(false);
            groups.Add(group.Transform);
            foreach (var s in g.soldiers)
            {
                if (spawner != null) spawner.Spawn(group, s);
                else unplaced++;
            }
        }
        BuildRouteSoldiers(scene, root, def);
        if (def.terrorists.Count > 0)
        {
            // Terrorists hold their ground from the level's start; the root bakes the walkable grid they run on.
            var terrorists = root.CreateChild(TerroristsName);
            if (root.Get<Enemies.LevelNavigation>() == null) root.Add(new Enemies.LevelNavigation());
            foreach (var spec in def.terrorists) TerroristPrefab.Build(scene, spec, terrorists);
        }
        if (unplaced > 0)
            GameLog.Problem($"level {def.Id}: no soldier prefab in this build, {unplaced} soldiers not placed");

        if (def.explosives.Count > 0)
        {
            var explosives = root.CreateChild(ExplosivesName);
            foreach (var e in def.explosives) Weapons.Throwables.GrenadePrefab.Scenery(scene, e, explosives);
        }

        root.Add(new LevelController
        {
            enemies = groups,
            startRotationAngles = def.playerFacing,
            missionDetails = def.missionDetails,
            hintText = def.hintText,
            activationTrigger = trigger,
            isSaperatelyTriggered = def.isSaperatelyTriggered,
            playerPoints = points,
            playerStartingPosition = start.Transform,
        });
    }

    public const string RouteSoldiersName = "RoleEnemies";

    /// <summary>Role and scripted soldiers stand in place from the level's start, each with the zone that wakes him.</summary>
    static void BuildRouteSoldiers(Scene scene, SceneObject root, LevelDefinition def)
    {
        if (def.roleEnemies.Count == 0 && def.scriptedEnemies.Count == 0) return;
        var holder = root.CreateChild(RouteSoldiersName);
        // A street of gunmen and nobody patrolling still needs its floor plan, for the built-in player's walk.
        if (root.Get<Enemies.LevelNavigation>() == null) root.Add(new Enemies.LevelNavigation());
        foreach (var r in def.roleEnemies)
        {
            var soldier = RoleSoldierPrefab.Build(scene, r, holder);
            RoleSoldierPrefab.WakeZone(holder, r.name + " wake zone", r.wakeZone).roleSoldiers.Add(soldier);
        }
        foreach (var r in def.scriptedEnemies)
        {
            var soldier = RoleSoldierPrefab.Build(scene, r, holder);
            RoleSoldierPrefab.WakeZone(holder, r.name + " wake zone", r.wakeZone).scriptedSoldiers.Add(soldier);
        }
    }

    /// <summary>A root for a level that cannot be played: it says why on the level-start screen.</summary>
    public static SceneObject BuildUnavailable(Scene scene, LevelSlot slot)
    {
        var root = scene.Create(RootName(slot.Mission, slot.Level));
        root.SetActive(false);
        var start = root.CreateChild("PlayerStart");
        root.Add(new LevelController
        {
            missionDetails = $"Level {slot.Id} cannot be played: {slot.Problem}",
            hintText = "",
            playerStartingPosition = start.Transform,
        });
        return root;
    }

    static void BuildGeometry(SceneObject root, LevelDefinition def)
    {
        var geometryRoot = root.CreateChild(GeometryName);
        var materials = new Dictionary<string, (Material Material, string Surface)>(StringComparer.Ordinal);
        foreach (var m in def.materials)
        {
            materials[m.name] = (new Material(m.name, new Vector4(m.color, 1f), m.texture) { Tiling = m.tiling }, m.surface);
        }
        var builder = new MeshBuilder();
        var looks = new PropLooks.MaterialSet();
        foreach (var g in def.geometry)
        {
            var (material, surface) = materials[g.material];
            var piece = geometryRoot.CreateChild(g.name);
            piece.Tag = g.surface.Length > 0 ? g.surface : surface;
            piece.Layer = g.layer;
            piece.Transform.LocalPosition = g.position;
            piece.Transform.LocalRotation = GameController.EulerDegrees(g.rotation);

            builder.Clear();
            switch (g.shape)
            {
                case LevelShape.box: builder.Box(Vector3.Zero, g.size, Matrix4x4.Identity); break;
                case LevelShape.ramp: builder.Ramp(Vector3.Zero, g.size, Matrix4x4.Identity); break;
                case LevelShape.cylinder:
                    builder.Cylinder(Vector3.Zero, g.size.X * 0.5f, g.size.Y, 16, Matrix4x4.CreateScale(1f, 1f, g.size.Z / g.size.X));
                    break;
            }
            var mesh = builder.Build(g.name);
            if (g.look == PieceLook.plain) piece.Add(new MeshRenderer { Mesh = mesh, Material = material, IsStatic = true });
            else PropLooks.Dress(piece, g.look, g.size, material, looks);
            if (!g.collider) continue;
            if (g.shape == LevelShape.box) piece.Add(new BoxCollider { Size = g.size });
            else
            {
                var mc = new MeshCollider();
                mc.SetMesh(mesh.Positions, mesh.Indices);
                piece.Add(mc);
            }
        }
    }
}

/// <summary>The trigger volume that wakes a level when the player walks in.</summary>
public sealed class LevelActivationTrigger : Component
{
    protected override void OnTriggerEntered(Collider other)
    {
        if (other.Owner.Tag != "Player" && other.GetInParent<IGameplayPlayerBody>() == null) return;
        GetInParent<LevelController>()?.playerEnterInRange(other.Owner);
    }
}

/// <summary>A level file that read well but could not be built; the message is the content error's form.</summary>
public sealed class LevelBuildException(string message, Exception inner) : Exception(message, inner);
