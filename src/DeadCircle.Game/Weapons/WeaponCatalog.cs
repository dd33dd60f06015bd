// Reads content/weapons/weapons.yaml into WeaponInfo records with the shared content reader and checks them; every
// fault names file, line and field, and a broken weapon leaves its slot empty rather than stopping the game.
using DeadCircle.Engine.Diagnostics;
using DeadCircle.Game.Content;

namespace DeadCircle.Game.Weapons;

public sealed class WeaponCatalog
{
    public const string FileName = "weapons.yaml";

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

    /// <summary>The slot of the pistol every level falls back to: without it the game does not start.</summary>
    public const int PistolSlot = 1;

    /// <summary>Every fault found in the file; a weapon with a fault stands as an empty slot.</summary>
    public IReadOnlyList<ContentError> Errors { get; private init; } = [];

    /// <summary>Slots whose entry is broken (they hold nothing the player can raise).</summary>
    public IReadOnlySet<int> BrokenSlots { get; private init; } = new HashSet<int>();

    /// <summary>Why the game cannot start with this list (the file unreadable or the pistol broken), else null.</summary>
    public string? Fatal { get; private init; }

    static WeaponCatalog? shared;
    static readonly object sharedGate = new();
    const string DisplayName = "content/weapons/" + FileName;

    /// <summary>The game's own weapon list, read once (start-up warms it on a worker thread, hence the lock); each
    /// fault is logged once. Throws only when <see cref="StartupProblem"/> would have refused the start.</summary>
    public static WeaponCatalog Default
    {
        get
        {
            var c = Shared();
            if (c.Fatal != null) throw new InvalidOperationException(c.Fatal);
            return c;
        }
    }

    /// <summary>One plain sentence when the game's weapon list leaves nothing to start with, else null.</summary>
    public static string? StartupProblem() => Shared().Fatal;

    static WeaponCatalog Shared()
    {
        if (Volatile.Read(ref shared) is { } s) return s;
        lock (sharedGate)
        {
            if (shared != null) return shared;
            WeaponCatalog c;
            try { c = Load(Path.Combine(FindContentRoot(), "weapons", FileName), DisplayName); }
            catch (DirectoryNotFoundException e) { c = Unusable(DisplayName, [new ContentError(DisplayName, 1, "", e.Message)]); }
            foreach (var e in c.Errors) GameLog.Line(e.ToString());
            Volatile.Write(ref shared, c);
            return c;
        }
    }

    public static WeaponCatalog Load(string path, string? displayName = null)
    {
        var name = displayName ?? Path.GetFileName(path);
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Unusable(name, [new ContentError(name, 1, "", $"cannot be read: {e.Message}")]);
        }
        return Parse(new StringReader(text), name);
    }

    static WeaponCatalog Unusable(string file, IReadOnlyList<ContentError> errors) =>
        new([Placeholder(0, "Hands")])
        {
            Errors = errors,
            Fatal = $"DeadCircle cannot start: the weapon list {file} is broken (see the lines above) and a level needs at least the pistol.",
        };

    /// <summary>Reads the weapon list. A broken entry is reported and leaves its slot empty; the list as a whole
    /// is unusable (see <see cref="Fatal"/>) when the file is not a weapon list or the pistol is broken.</summary>
    public static WeaponCatalog Parse(TextReader text, string file)
    {
        var report = new ContentReport(file);
        var root = YamlFields.ReadDocument(text.ReadToEnd(), report, "a weapon list needs a handful");
        if (root == null) return Unusable(file, report.Errors);
        // The layers every gun shares, written once and pulled in by the entries through a YAML alias.
        root.Ints("shotLayers", "physics layers", [], 0, 31);
        var items = root.Items("weapons", required: true);
        root.Finish();
        if (report.HasErrors && items.Count == 0) return Unusable(file, report.Errors);

        var result = new List<WeaponInfo>(items.Count);
        var broken = new HashSet<int>();
        for (int i = 0; i < items.Count; i++)
        {
            int before = report.Errors.Count;
            var item = items[i];
            WeaponInfo? w = null;
            if (item != null)
            {
                w = ContentRecords.Read<WeaponInfo>(item);
                item.Finish();
                Check(w, item, i);
            }
            if (w == null || report.Errors.Count > before)
            {
                broken.Add(i);
                w = Placeholder(i, item?.Peek("name") is { Length: > 0 } n ? n : $"slot {i}");
            }
            result.Add(w);
        }
        string? fatal = null;
        if (result.Count <= PistolSlot || broken.Contains(PistolSlot))
        {
            if (result.Count <= PistolSlot) report.Add(1, "weapons", $"the list ends before slot {PistolSlot}, the pistol");
            fatal = $"DeadCircle cannot start: the pistol (slot {PistolSlot}) in {file} is broken (see the lines above), and every level falls back to it.";
        }
        if (result.Count == 0) result.Add(Placeholder(0, "Hands"));
        return new WeaponCatalog(result) { Errors = report.Errors, BrokenSlots = broken, Fatal = fatal };
    }

    /// <summary>What stands in a slot whose entry is broken: nothing to fire, never selected. Slot 0 stays the
    /// empty hands the player holds when no weapon is up.</summary>
    static WeaponInfo Placeholder(int slot, string name) => new()
    {
        name = name,
        slot = slot,
        kind = WeaponKind.Hands,
        description = slot == 0 ? "Empty hands." : "Missing: its entry in the weapon list is broken.",
        unarmed = true,
        haveWeapon = slot == 0,
        cycleSelect = slot == 0,
        doReload = false,
        nonReloadWeapon = true,
        canZoom = false,
        ammo = 0,
        bulletsPerClip = 0,
        bulletsToReload = 0,
        readyTime = 0.2f,
        addsToTotalWeaps = false,
        droppable = false,
    };

    static void Check(WeaponInfo w, YamlFields f, int index)
    {
        void Fail(string field, string why) => f.Error(field, $"{w.name}: {why}");
        if (w.slot != index) Fail("slot", $"weapon '{w.name}' has slot {w.slot} but is entry {index}; the list must be in slot order");
        if (string.IsNullOrWhiteSpace(w.name)) Fail("name", "every weapon needs a name");
        if (index == 0 && w.kind != WeaponKind.Hands) Fail("kind", "slot 0 must be the empty hands");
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
        foreach (var (p, a) in ContentRecords.FieldsOf(typeof(WeaponInfo))) yield return (p.Name, a.Unit, a.Description);
    }
}
