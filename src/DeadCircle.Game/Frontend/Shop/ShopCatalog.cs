// Reads content/shop/shop.yaml (the weapon prices, the throwables' price, the start cash) with the shared content
// reader; every fault names file, line and field, and a broken file leaves the shop with the pistol only.
using DeadCircle.Engine.Diagnostics;
using DeadCircle.Game.Content;
using DeadCircle.Game.Weapons;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace DeadCircle.Game.Frontend.Shop;

/// <summary>One gun of the shop: its shop index (slot − 1), the weapon's own name and its price.</summary>
public sealed record ShopGun(int gunIndex, string weaponName, int gunPrice);

public sealed class ShopCatalog
{
    public const string FileName = "shop.yaml";
    const string DisplayName = "content/shop/" + FileName;

    public IReadOnlyList<ShopGun> Guns { get; }
    public int ThrowablePrice { get; }
    public int StartCash { get; }
    public IReadOnlyList<ContentError> Errors { get; }

    ShopCatalog(List<ShopGun> guns, int throwablePrice, int startCash, IReadOnlyList<ContentError> errors)
    {
        Guns = guns;
        ThrowablePrice = throwablePrice;
        StartCash = startCash;
        Errors = errors;
    }

    /// <summary>What stands when the file cannot be used: the pistol for nothing, the usual prices.</summary>
    static ShopCatalog Fallback(IReadOnlyList<ContentError> errors) => new([new ShopGun(0, "M1911", 0)], 600, 300, errors);

    static ShopCatalog? shared;
    static readonly object gate = new();

    /// <summary>The game's own shop, read once; each fault is logged once.</summary>
    public static ShopCatalog Default
    {
        get
        {
            lock (gate)
            {
                if (shared != null) return shared;
                ShopCatalog c;
                try { c = Load(Path.Combine(WeaponCatalog.FindContentRoot(), "shop", FileName)); }
                catch (DirectoryNotFoundException e) { c = Fallback([new ContentError(DisplayName, 1, "", e.Message)]); }
                foreach (var e in c.Errors) GameLog.Problem(e.ToString());
                return shared = c;
            }
        }
    }

    public static ShopCatalog Load(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Fallback([new ContentError(DisplayName, 1, "", $"cannot be read: {e.Message}")]);
        }
        return Parse(new StringReader(text), DisplayName, WeaponNames());
    }

    static IReadOnlyList<string> WeaponNames()
    {
        try { return WeaponCatalog.Default.Weapons.Select(w => w.name).ToList(); }
        catch (InvalidOperationException) { return []; }
    }

    /// <summary>Reads the shop; <paramref name="weaponsBySlot"/> are the weapon list's names, slot by slot, so an
    /// entry must name the weapon that sits in its slot.</summary>
    public static ShopCatalog Parse(TextReader text, string file, IReadOnlyList<string> weaponsBySlot)
    {
        var report = new ContentReport(file);
        var stream = new YamlStream();
        try { stream.Load(text); }
        catch (YamlException e)
        {
            report.Add((int)e.Start.Line, "", $"is not valid YAML: {e.InnerException?.Message ?? e.Message}");
            return Fallback(report.Errors);
        }
        if (stream.Documents.Count != 1)
        {
            report.Add(1, "", "expected one YAML document");
            return Fallback(report.Errors);
        }
        var root = YamlFields.Of(stream.Documents[0].RootNode, "", report);
        if (root == null) return Fallback(report.Errors);
        int throwable = root.Int("throwablePrice", "Dollars", 600, min: 0);
        int startCash = root.Int("startCash", "Dollars", 300, min: 0);
        var items = root.Items("guns", required: true);
        root.Finish();
        var guns = new List<ShopGun>(items.Count);
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item == null) continue;
            int before = report.Errors.Count;
            string name = item.String("weapon", required: true);
            int price = item.Int("price", "Dollars", 0, required: true, min: 0);
            item.Finish();
            int slot = i + 1;
            if (weaponsBySlot.Count > 0 && (slot >= weaponsBySlot.Count || weaponsBySlot[slot] != name))
                item.Error("weapon", $"shop gun {i} is the weapon in slot {slot} ({(slot < weaponsBySlot.Count ? weaponsBySlot[slot] : "none")}), not '{name}'");
            if (report.Errors.Count > before) break; // the guns after a broken one would sit at the wrong index
            guns.Add(new ShopGun(i, name, price));
        }
        if (guns.Count == 0) return Fallback(report.Errors);
        return new ShopCatalog(guns, throwable, startCash, report.Errors);
    }
}
