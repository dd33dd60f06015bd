// Reads content/weapons/weapons.yaml into WeaponInfo records and checks them, naming file, line and field on error.
using System.Globalization;
using System.Reflection;
using DeadCircle.Game.Content;
using YamlDotNet.RepresentationModel;

namespace DeadCircle.Game.Weapons;

public sealed class WeaponCatalog
{
    public const string FileName = "weapons.yaml";

    static ContentException Err(string file, int line, string field, string message) =>
        new([new ContentError(file, line, field, message)]);

    /// <summary>Weapons in slot order; index = slot.</summary>
    public IReadOnlyList<WeaponInfo> Weapons { get; }

    WeaponCatalog(List<WeaponInfo> weapons) => Weapons = weapons;

    public WeaponInfo? this[string name] => Weapons.FirstOrDefault(w => w.name == name);

    /// <summary>The content folder: next to the executable, else the nearest one above the working folder.</summary>
    public static string FindContentRoot()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
            {
                var c = Path.Combine(d.FullName, "content");
                if (Directory.Exists(Path.Combine(c, "weapons"))) return c;
            }
        }
        throw new DirectoryNotFoundException("no content/weapons folder next to the game or above the working folder");
    }

    static WeaponCatalog? shared;
    static readonly object sharedGate = new();

    /// <summary>The game's own weapon list, read once (start-up warms it on a worker thread, hence the lock).</summary>
    public static WeaponCatalog Default
    {
        get
        {
            if (Volatile.Read(ref shared) is { } s) return s;
            lock (sharedGate) return shared ??= Load(Path.Combine(FindContentRoot(), "weapons", FileName));
        }
    }

    public static WeaponCatalog Load(string path)
    {
        using var reader = new StreamReader(path);
        return Parse(reader, Path.GetFileName(path));
    }

    public static WeaponCatalog Parse(TextReader text, string file)
    {
        var stream = new YamlStream();
        try { stream.Load(text); }
        catch (YamlDotNet.Core.YamlException e) { throw Err(file, (int)e.Start.Line, "-", e.Message); }
        if (stream.Documents.Count == 0 || stream.Documents[0].RootNode is not YamlMappingNode root)
            throw Err(file, 1, "-", "expected a mapping with a 'weapons' list");
        if (!root.Children.TryGetValue(new YamlScalarNode("weapons"), out var listNode) || listNode is not YamlSequenceNode list)
            throw Err(file, (int)root.Start.Line, "weapons", "missing list of weapons");

        var result = new List<WeaponInfo>();
        foreach (var item in list)
        {
            if (item is not YamlMappingNode map) throw Err(file, (int)item.Start.Line, "weapons", "each weapon is a mapping");
            var w = new WeaponInfo();
            Fill(w, map, file);
            Check(w, map, file);
            result.Add(w);
        }
        for (int i = 0; i < result.Count; i++)
        {
            if (result[i].slot != i)
                throw Err(file, (int)((YamlNode)list.Children[i]).Start.Line, "slot",
                    $"weapon '{result[i].name}' has slot {result[i].slot} but is entry {i}; the list must be in slot order");
        }
        if (result.Count == 0 || result[0].kind != WeaponKind.Hands)
            throw Err(file, (int)list.Start.Line, "kind", "slot 0 must be the empty hands");
        return new WeaponCatalog(result);
    }

    static void Fill(object target, YamlMappingNode map, string file)
    {
        var type = target.GetType();
        foreach (var (k, v) in map.Children)
        {
            var key = ((YamlScalarNode)k).Value ?? "";
            var prop = type.GetProperty(key, BindingFlags.Public | BindingFlags.Instance);
            if (prop == null || prop.GetCustomAttribute<FieldAttribute>() == null)
                throw Err(file, (int)k.Start.Line, key, $"unknown field of {type.Name}");
            try { prop.SetValue(target, Convert(prop.PropertyType, v, file, key)); }
            catch (ContentException) { throw; }
            catch (Exception e) when (e is FormatException or OverflowException or ArgumentException or InvalidCastException)
            {
                throw Err(file, (int)v.Start.Line, key, $"cannot read '{v}' as {prop.PropertyType.Name}");
            }
        }
    }

    static object Convert(Type t, YamlNode node, string file, string key)
    {
        if (t == typeof(List<int>))
        {
            if (node is not YamlSequenceNode seq) throw Err(file, (int)node.Start.Line, key, "expected a list of numbers");
            var l = new List<int>();
            foreach (var n in seq)
            {
                int layer = int.Parse(Scalar(n, file, key), CultureInfo.InvariantCulture);
                if ((uint)layer > 31) throw Err(file, (int)n.Start.Line, key, $"layer {layer} is outside 0..31");
                l.Add(layer);
            }
            return l;
        }
        if (t == typeof(WeaponSoundInfo))
        {
            if (node is not YamlMappingNode m) throw Err(file, (int)node.Start.Line, key, "expected a mapping");
            var s = new WeaponSoundInfo();
            Fill(s, m, file);
            return s;
        }
        var text = Scalar(node, file, key);
        if (t == typeof(string)) return text;
        if (t == typeof(int)) return int.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);
        if (t == typeof(float)) return float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
        if (t == typeof(bool))
        {
            return text switch
            {
                "true" or "yes" => true,
                "false" or "no" => false,
                _ => throw new FormatException(),
            };
        }
        if (t.IsEnum) return Enum.Parse(t, text, ignoreCase: false);
        throw Err(file, (int)node.Start.Line, key, $"unsupported field type {t.Name}");
    }

    static string Scalar(YamlNode n, string file, string key) =>
        n is YamlScalarNode s ? s.Value ?? "" : throw Err(file, (int)n.Start.Line, key, "expected a single value");

    static int LineOf(YamlMappingNode map, string field)
    {
        foreach (var (k, _) in map.Children)
            if (((YamlScalarNode)k).Value == field) return (int)k.Start.Line;
        return (int)map.Start.Line;
    }

    static void Check(WeaponInfo w, YamlMappingNode map, string file)
    {
        void Fail(string field, string why) => throw Err(file, LineOf(map, field), field, $"{w.name}: {why}");
        if (string.IsNullOrWhiteSpace(w.name)) Fail("name", "every weapon needs a name");
        if (w.kind == WeaponKind.Hands) return;
        if (w.fireRate <= 0) Fail("fireRate", "must be above 0 seconds");
        if (w.bulletsPerClip < 0) Fail("bulletsPerClip", "cannot be negative");
        if (w.ammo < 0) Fail("ammo", "cannot be negative");
        if (w.maxAmmo < 0) Fail("maxAmmo", "cannot be negative");
        if (w.damage < 0) Fail("damage", "cannot be negative");
        if (w.range <= 0) Fail("range", "must be above 0 metres");
        if (w.projectileCount < 1) Fail("projectileCount", "at least one ray per shot");
        if (w.shotSpread < 0) Fail("shotSpread", "cannot be negative");
        if (w.reloadTime < 0) Fail("reloadTime", "cannot be negative");
        if (w.readyTime < 0) Fail("readyTime", "cannot be negative");
        if (w.zoomFOV is <= 1 or >= 179) Fail("zoomFOV", "must be between 1 and 179 degrees");
        if (w.fireVol is < 0 or > 1) Fail("fireVol", "volume is 0..1");
        if (w.aimDirRecoilIncrease <= 0) Fail("aimDirRecoilIncrease", "must be above 0");
        if (w.viewKickIncrease <= 0) Fail("viewKickIncrease", "must be above 0");
        if (w.kind == WeaponKind.Gun && w.bulletMask.Count == 0) Fail("bulletMask", "a gun must hit at least one layer");
        if (w.kind == WeaponKind.Melee && w.meleeSwingDelay <= 0) Fail("meleeSwingDelay", "a melee weapon needs a swing delay above 0");
        if (w.kind == WeaponKind.Throwable && w.projectilePoolIndex == 0) Fail("projectilePoolIndex", "a throwable needs a projectile pool slot");
    }

    /// <summary>Every content field with its unit and meaning, for the content notes and the check's messages.</summary>
    public static IEnumerable<(string Field, string Unit, string Description)> FieldList()
    {
        foreach (var p in typeof(WeaponInfo).GetProperties())
        {
            var a = p.GetCustomAttribute<FieldAttribute>();
            if (a != null) yield return (p.Name, a.Unit, a.Description);
        }
    }
}
