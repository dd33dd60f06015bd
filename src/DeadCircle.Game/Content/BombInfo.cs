// The bomb and hostage entries of a level file: obstacles a charge blows away, the spots and zones where one is set,
// the pickups, and the hostage room with its fires and the water pipe. Every fault names file, line and field.
using System.Numerics;

namespace DeadCircle.Game.Content;

/// <summary>A wall, gate or door that a blast removes; tagged "Hurdle" in the scene.</summary>
public sealed class ObstacleInfo
{
    [Field("", "what spots and zones call it", Required = true)] public string name { get; set; } = "";
    [Field("metres", "centre of the obstacle, world", Required = true)] public Vector3 position { get; set; }
    [Field("metres", "full edge lengths", Required = true)] public Vector3 size { get; set; } = Vector3.One;
    [Field("degrees", "pitch, yaw, roll")] public Vector3 rotation { get; set; }
    [Field("", "a material of this level", Required = true)] public string material { get; set; } = "";
    [Field("metres", "where the charge sits once planted, world", Required = true)] public Vector3 bombAt { get; set; }
    public int line { get; set; }
}

/// <summary>A place the player stands in to set a charge on one obstacle (keypad spot or button zone).</summary>
public sealed class BombPlaceInfo
{
    [Field("", "name of the place", Required = true)] public string name { get; set; } = "";
    [Field("metres", "centre of the trigger volume, world", Required = true)] public Vector3 center { get; set; }
    [Field("metres", "full edge lengths of the trigger volume")] public Vector3 size { get; set; } = new(3, 3, 3);
    [Field("", "the obstacle this place opens", Required = true)] public string obstacle { get; set; } = "";
    public int line { get; set; }
}

/// <summary>A charge lying on the ground; touching it hands the player the plant button.</summary>
public sealed class BombPickupInfo
{
    [Field("", "name of the pickup", Required = true)] public string name { get; set; } = "";
    [Field("metres", "where it lies, world", Required = true)] public Vector3 position { get; set; }
    public int line { get; set; }
}

public sealed class BombLayout
{
    public List<ObstacleInfo> obstacles = new();
    /// <summary>Keypad plant: stand in, tap the bomb button, hold the plant button.</summary>
    public List<BombPlaceInfo> spots = new();
    /// <summary>Button plant: with a pickup in hand, stand in and press the plant button.</summary>
    public List<BombPlaceInfo> zones = new();
    public List<BombPickupInfo> pickups = new();
    public int line = 1;
}

/// <summary>The hostage room: its trigger, the hostages, the fires the thrown fire bomb lights, and the pipe.</summary>
public sealed class HostageLayout
{
    [Field("metres", "centre of the trigger that starts the scene, world", Required = true)] public Vector3 triggerCenter { get; set; }
    [Field("metres", "full edge lengths of that trigger")] public Vector3 triggerSize { get; set; } = new(4, 3, 4);
    [Field("seconds", "the countdown shown with the hint", Min = 3, Max = 600)] public int timer { get; set; } = 30;
    [Field("metres", "where the fire bomb is thrown from, world", Required = true)] public Vector3 molotovFrom { get; set; }
    [Field("metres", "tied-up hostages, world (feet)")] public List<Vector3> hostages { get; set; } = new();
    [Field("metres", "fires, lit in this order, world")] public List<Vector3> fires { get; set; } = new();
    [Field("metres", "pieces of the water pipe, world")] public List<Vector3> pipe { get; set; } = new();
    [Field("metres", "edge lengths of one pipe piece")] public Vector3 pipeSize { get; set; } = new(0.3f, 0.3f, 1f);
    public int line { get; set; } = 1;
}

public static class BombContent
{
    /// <summary>Reads the "bombs" and "hostage" sections of a level file into <paramref name="def"/>.</summary>
    public static void Read(YamlFields root, LevelDefinition def)
    {
        def.bombs = root.Mapping("bombs", b =>
        {
            var layout = new BombLayout { line = (int)b.Node.Start.Line };
            layout.obstacles = b.List("obstacles", f => WithLine(ContentRecords.Read<ObstacleInfo>(f), f, (o, l) => o.line = l));
            layout.spots = b.List("spots", f => WithLine(ContentRecords.Read<BombPlaceInfo>(f), f, (o, l) => o.line = l));
            layout.zones = b.List("zones", f => WithLine(ContentRecords.Read<BombPlaceInfo>(f), f, (o, l) => o.line = l));
            layout.pickups = b.List("pickups", f => WithLine(ContentRecords.Read<BombPickupInfo>(f), f, (o, l) => o.line = l));
            return layout;
        });
        def.hostage = root.Mapping("hostage", h => WithLine(ContentRecords.Read<HostageLayout>(h), h, (o, l) => o.line = l));
    }

    static T WithLine<T>(T record, YamlFields f, Action<T, int> set)
    {
        set(record, (int)f.Node.Start.Line);
        return record;
    }

    /// <summary>What cannot be won or built: a place whose obstacle is missing, more bombs asked than places, a
    /// hostage room without a pipe.</summary>
    public static void Check(ContentReport report, LevelDefinition def, ISet<string> materials, ISet<string> names)
    {
        var c = def.levelConditions;
        int places = 0;
        if (def.bombs is { } b)
        {
            var obstacles = new HashSet<string>(StringComparer.Ordinal);
            for (int i = 0; i < b.obstacles.Count; i++)
            {
                var o = b.obstacles[i];
                if (!names.Add(o.name) || !obstacles.Add(o.name)) report.Add(o.line, $"bombs.obstacles[{i}].name", $"'{o.name}' is used twice");
                if (!materials.Contains(o.material)) report.Add(o.line, $"bombs.obstacles[{i}].material", $"no material named '{o.material}' in this level");
                if (!(o.size.X > 0 && o.size.Y > 0 && o.size.Z > 0)) report.Add(o.line, $"bombs.obstacles[{i}].size", "every edge must be longer than 0 metres");
            }
            var opened = new Dictionary<string, string>(StringComparer.Ordinal);
            void Places(List<BombPlaceInfo> list, string key)
            {
                for (int i = 0; i < list.Count; i++)
                {
                    var p = list[i];
                    if (!names.Add(p.name)) report.Add(p.line, $"bombs.{key}[{i}].name", $"'{p.name}' is used twice");
                    if (!obstacles.Contains(p.obstacle))
                        report.Add(p.line, $"bombs.{key}[{i}].obstacle", $"no obstacle named '{p.obstacle}' in bombs.obstacles");
                    else if (!opened.TryAdd(p.obstacle, p.name))
                        report.Add(p.line, $"bombs.{key}[{i}].obstacle", $"'{p.obstacle}' is already opened by '{opened[p.obstacle]}': one charge per obstacle");
                    if (!(p.size.X > 0 && p.size.Y > 0 && p.size.Z > 0)) report.Add(p.line, $"bombs.{key}[{i}].size", "every edge must be longer than 0 metres");
                }
            }
            Places(b.spots, "spots");
            Places(b.zones, "zones");
            for (int i = 0; i < b.pickups.Count; i++)
                if (!names.Add(b.pickups[i].name)) report.Add(b.pickups[i].line, $"bombs.pickups[{i}].name", $"'{b.pickups[i].name}' is used twice");
            if (b.zones.Count > 0 && b.pickups.Count == 0)
                report.Add(b.line, "bombs.pickups", "the level has plant zones but no bomb to pick up, so the plant button never shows");
            places = b.spots.Count + b.zones.Count;
        }
        if (c.isplantBomb && c.totalBombCount > places)
            report.Add(def.conditionsLine, "meta.levelConditions.totalBombCount",
                $"asks for {c.totalBombCount} bombs but the level has {places} places to plant one (bombs.spots and bombs.zones)");
        if (def.hostage is { } h && h.pipe.Count == 0)
            report.Add(h.line, "hostage.pipe", "a hostage room needs a water pipe to shoot, or the level cannot be won");
    }
}
