// The weapon list is the one place a weapon's settings live: an entry with every field changed from its default
// reaches the built weapon whole, so a new field cannot be forgotten by the copy.
using System.Collections;
using System.Globalization;
using System.Text;
using DeadCircle.Engine.Hosting;
using DeadCircle.Game.Content;
using DeadCircle.Game.Prefabs;
using DeadCircle.Game.Weapons;

namespace DeadCircle.Game.Tests.Weapons;

public sealed class WeaponSettingsTests
{
    /// <summary>Fields the component reads from its record (presentation and the swing's reach), not copies.</summary>
    static readonly string[] KeptOnTheRecord = ["name", "kind", "description", "scopeOverlay", "meleeRange", "sound"];

    /// <summary>A value unlike <paramref name="def"/> that the weapon check still accepts.</summary>
    static object Changed(Type t, object? def) => t switch
    {
        _ when t == typeof(int) => (int)def! + 1,
        _ when t == typeof(float) => (float)def! * 0.5f + 0.125f,
        _ when t == typeof(bool) => !(bool)def!,
        _ when t == typeof(string) => (string)def! + "changed",
        _ when t.IsEnum => Enum.GetValues(t).Cast<object>().First(v => !v.Equals(def)),
        _ when t == typeof(List<int>) => new List<int> { 3, 5 },
        _ => throw new NotSupportedException(t.Name),
    };

    static string Yaml(object v) => v switch
    {
        bool b => b ? "true" : "false",
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        int i => i.ToString(CultureInfo.InvariantCulture),
        List<int> l => "[" + string.Join(", ", l) + "]",
        _ => v.ToString()!,
    };

    /// <summary>Writes every field of a record type, changed, as YAML lines under <paramref name="indent"/>;
    /// <paramref name="expected"/> gets the values.</summary>
    static void Write(Type type, StringBuilder yaml, string indent, Dictionary<string, object> expected, string prefix)
    {
        var defaults = Activator.CreateInstance(type)!;
        foreach (var (p, _) in ContentRecords.FieldsOf(type))
        {
            if (ContentRecords.IsRecord(p.PropertyType))
            {
                yaml.Append(indent).Append(p.Name).Append(":\n");
                Write(p.PropertyType, yaml, indent + "  ", expected, prefix + p.Name + ".");
                continue;
            }
            var v = Changed(p.PropertyType, p.GetValue(defaults));
            expected[prefix + p.Name] = v;
            yaml.Append(indent).Append(p.Name).Append(": ").Append(Yaml(v)).Append('\n');
        }
    }

    [Fact]
    public void An_entry_with_every_field_changed_reaches_the_built_weapon_whole()
    {
        var expected = new Dictionary<string, object>();
        var yaml = new StringBuilder("weapons:\n  - name: Hands\n    slot: 0\n    kind: Hands\n  -\n");
        Write(typeof(WeaponInfo), yaml, "    ", expected, "");
        Assert.Equal(1, expected["slot"]);
        Assert.True((float)expected["meleeSwingDelay"] > 0);

        var catalog = WeaponCatalog.Parse(new StringReader(yaml.ToString()), "weapons.yaml");
        Assert.Empty(catalog.Errors);
        var entry = catalog.Weapons[1];

        var host = new HeadlessHost(1);
        var scene = host.Engine.Scenes.Active;
        var w = WeaponPrefabs.Build(scene, scene.Create("Pivot").Transform, entry);

        Assert.Same(entry, w.info);
        foreach (var (name, value) in expected)
        {
            if (name.StartsWith("sound.", StringComparison.Ordinal))
            {
                var sp = typeof(WeaponSoundInfo).GetProperty(name["sound.".Length..])!;
                Assert.Equal(value, sp.GetValue(w.info.sound));
                continue;
            }
            Assert.Equal(value is IList l ? l.Cast<object>() : value,
                typeof(WeaponInfo).GetProperty(name)!.GetValue(entry) is IList el ? el.Cast<object>() : typeof(WeaponInfo).GetProperty(name)!.GetValue(entry));
            object carried = name switch
            {
                "slot" => w.weaponNumber,
                "bulletMask" => w.bulletMask,
                _ when KeptOnTheRecord.Contains(name) => typeof(WeaponInfo).GetProperty(name)!.GetValue(w.info)!,
                _ => typeof(WeaponBehavior).GetField(name)?.GetValue(w)
                    ?? throw new Xunit.Sdk.XunitException($"{name} is in the weapon list but the weapon has no field of that name and type"),
            };
            object want = name switch
            {
                "bulletMask" => (1 << 3) | (1 << 5),
                // the first activation's own rules still hold: a swing weapon starts with a full magazine, and a
                // reload step is at most a magazine
                "bulletsLeft" or "bulletsToReload" => Math.Min((int)value, (int)expected["bulletsPerClip"]) is var n && name == "bulletsLeft" ? (int)expected["bulletsPerClip"] : n,
                _ => value,
            };
            Assert.True(Equals(want, carried), $"{name}: the weapon carries {carried}, the entry says {want}");
        }
        // the copy covers exactly the fields not kept on the record
        Assert.Equal(
            ContentRecords.FieldsOf(typeof(WeaponInfo)).Select(f => f.Property.Name)
                .Except(KeptOnTheRecord).Except(["slot", "bulletMask"]).Order(),
            WeaponSettings.CopiedFields.Order());
    }

    [Fact]
    public void A_weapon_made_without_an_entry_starts_from_the_list_defaults()
    {
        var w = new WeaponBehavior();
        var d = new WeaponInfo();
        foreach (var name in WeaponSettings.CopiedFields)
            Assert.Equal(typeof(WeaponInfo).GetProperty(name)!.GetValue(d), typeof(WeaponBehavior).GetField(name)!.GetValue(w));
        Assert.Equal(DeadCircle.Engine.Physics.Layers.All, w.bulletMask);
    }
}
