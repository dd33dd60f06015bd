// A level as its file describes it: definition values, layout, player start, objectives text and enemy groups.
using System.Numerics;
using DeadCircle.Game.Gameplay;

namespace DeadCircle.Game.Content;

public sealed class LevelDefinition
{
    public int Mission;
    public int Level;
    /// <summary>Where it came from, for messages ("content/levels/1-1.yaml").</summary>
    public string Source = "";

    public TypeOfLevel levelType;
    public GunType gunType;
    public InitialGun initialGun;
    public LevelWithConditions levelConditions = new();

    public string missionDetails = "";
    public string hintText = "";
    public bool isSaperatelyTriggered;

    /// <summary>Metres, world (feet of the player).</summary>
    public Vector3 playerStart;
    /// <summary>Degrees: pitch, yaw, roll.</summary>
    public Vector3 playerFacing;
    /// <summary>Metres, world: where the player is walked at each step of the level.</summary>
    public List<Vector3> playerPoints = new();
    public TriggerInfo? activationTrigger;

    public EnvironmentInfo environment = new();
    public List<MaterialInfo> materials = new();
    public List<GeometryInfo> geometry = new();
    /// <summary>Lamps: light only, nothing solid (a post or a wall fitting is drawn, never collides).</summary>
    public List<LampInfo> lights = new();
    public List<EnemyGroupInfo> enemies = new();
    /// <summary>Role soldiers: in place from the level's start, each woken by his own trigger zone.</summary>
    public List<RoleEnemyInfo> roleEnemies = new();
    /// <summary>Scripted soldiers: in place from the level's start, each woken by his own trigger zone.</summary>
    public List<ScriptedEnemyInfo> scriptedEnemies = new();
    /// <summary>Obstacles, plant spots and zones, pickups; null when the level has no bombs.</summary>
    public BombLayout? bombs;
    /// <summary>The hostage room; null on other levels.</summary>
    public HostageLayout? hostage;
    /// <summary>Terrorist soldiers; in the level from its start, not brought in by waves.</summary>
    public List<TerroristInfo> terrorists = new();
    /// <summary>Barrels and gas bottles that explode when shot or caught in a blast.</summary>
    public List<Weapons.Throwables.ExplosiveInfo> explosives = new();
    /// <summary>Line of meta.levelConditions, for messages.</summary>
    public int conditionsLine = 1;

    public string Id => $"{Mission}-{Level}";
    public int SoldierCount => enemies.Sum(g => g.soldiers.Count) + roleEnemies.Count + scriptedEnemies.Count + terrorists.Count;
}

public sealed class TriggerInfo
{
    /// <summary>Metres, world.</summary>
    public Vector3 center;
    /// <summary>Metres: full edge lengths.</summary>
    public Vector3 size = new(4, 3, 4);
}

public sealed class EnvironmentInfo
{
    /// <summary>Direction the sunlight travels (need not be unit length).</summary>
    public Vector3 sunDirection = new(-0.4f, -1f, -0.3f);
    /// <summary>RGB 0..1.</summary>
    public Vector3 sunColor = new(1f, 0.95f, 0.85f), skyColor = new(0.55f, 0.7f, 0.9f), groundColor = new(0.35f, 0.3f, 0.25f), fogColor = new(0.7f, 0.75f, 0.8f);
    /// <summary>Metres.</summary>
    public float fogStart = 30f, fogEnd = 180f;
}

public sealed class LampInfo
{
    /// <summary>Metres: where the light sits.</summary>
    public Vector3 position;
    /// <summary>RGB 0..1.</summary>
    public Vector3 color = new(1f, 0.75f, 0.45f);
    public float intensity = 1f;
    /// <summary>Metres the light reaches.</summary>
    public float range = 12f;
    /// <summary>Drawn as a lamp post standing on the ground below it, else as a small fitting.</summary>
    public bool post;
}

public sealed class MaterialInfo
{
    public string name = "";
    /// <summary>RGB 0..1.</summary>
    public Vector3 color = Vector3.One;
    /// <summary>A procedural texture name the renderer knows, or none.</summary>
    public string? texture;
    /// <summary>Texture repeats per metre.</summary>
    public float tiling = 1f;
    /// <summary>Surface tag given to geometry of this material unless it names its own.</summary>
    public string surface = "Stone";
}

public enum LevelShape { box, ramp, cylinder }

/// <summary>How a box piece is drawn: plain, or as a detailed model fitted to its box (its collider stays the box).</summary>
public enum PieceLook { plain, door, window, vehicle, sandbags, fence }

public sealed class GeometryInfo
{
    public string name = "";
    public LevelShape shape = LevelShape.box;
    /// <summary>Metres, world: centre of the shape.</summary>
    public Vector3 position;
    /// <summary>Metres: full edge lengths (a cylinder's X is its diameter).</summary>
    public Vector3 size = Vector3.One;
    /// <summary>Degrees: pitch, yaw, roll.</summary>
    public Vector3 rotation;
    public string material = "";
    public PieceLook look = PieceLook.plain;
    /// <summary>Surface tag; empty takes the material's.</summary>
    public string surface = "";
    /// <summary>Physics layer 0..31.</summary>
    public int layer;
    /// <summary>False for decoration the player walks through.</summary>
    public bool collider = true;
    /// <summary>Line in the level file, for messages.</summary>
    public int line;
}

public sealed class EnemyGroupInfo
{
    public string name = "";
    public List<SoldierInfo> soldiers = new();
    public int line;
}
