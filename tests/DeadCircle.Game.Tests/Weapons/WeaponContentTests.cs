// The weapon list as content: it loads, keeps the slots the gun-id table fixes, and a broken entry names its place.
using DeadCircle.Game.Content;
using DeadCircle.Game.Prefabs;
using DeadCircle.Game.Weapons;

namespace DeadCircle.Game.Tests.Weapons;

public sealed class WeaponContentTests
{
    [Fact]
    public void The_weapon_list_keeps_the_fixed_slots_and_each_gun_is_distinct()
    {
        var c = WeaponCatalog.Default;
        string[] slots = ["Hands", "M1911", "MP5", "AK47", "M4", "Sniper", "Grenade", "knife", "ShotGun", "FlashBang"];
        // Position in the list is the slot number, so a weapon inserted or moved here would shift
        // the gun ids and shop numbers that point at slots.
        Assert.Equal(slots, c.Weapons.Select(w => w.name));
        Assert.Equal(WeaponKind.Hands, c.Weapons[0].kind);
        Assert.All(c.Weapons.Where(w => w.kind == WeaponKind.Throwable), w => Assert.False(w.cycleSelect));
        var guns = c.Weapons.Where(w => w.kind == WeaponKind.Gun).ToList();
        // Compares fire rate, damage and spread together: two guns may share one or two of these
        // values, but not all three.
        Assert.Equal(guns.Count, guns.Select(g => (g.fireRate, g.damage, g.shotSpread)).Distinct().Count());
        // These are relations and not exact values, so the weapons can be tuned as long as their
        // roles hold, such as the pistol being more accurate than the MP5.
        Assert.True(c["M1911"]!.semiAuto && c["M1911"]!.shotSpread < c["MP5"]!.shotSpread);
        Assert.True(c["MP5"]!.fireRate < c["AK47"]!.fireRate && c["MP5"]!.damage < c["AK47"]!.damage);
        Assert.True(c["Sniper"]!.scopeOverlay && c["Sniper"]!.damage >= 100);
        // A loading step smaller than the magazine is what makes this weapon load shell by shell.
        Assert.True(c["ShotGun"]!.projectileCount > 1 && c["ShotGun"]!.bulletsToReload < c["ShotGun"]!.bulletsPerClip);
        Assert.True(c["knife"]!.meleeSwingDelay > 0);
        // the shipped flash-bang blinds; a flash-bang that blows up like a grenade is the fault to catch
        Assert.True(c["FlashBang"]!.flashBang && !c["Grenade"]!.flashBang);
        // the shot rays never hit the player's own body
        Assert.All(guns, g => Assert.DoesNotContain(Prefabs.PlayerPrefab.PlayerLayer, g.bulletMask));
    }

    const string Hands = "  - name: Hands\n    slot: 0\n    kind: Hands\n";
    const string Pistol = "  - name: M1911\n    slot: 1\n    bulletMask: [0]\n";

    /// <summary>
    /// The second argument is the name that error texts begin with; nothing is read from disk.
    /// </summary>
    static WeaponCatalog Parse(string text) => WeaponCatalog.Parse(new StringReader(text), "weapons.yaml");

    // Each case: the entries after the hands and the pistol (their slot 2 entry starts on line 8), then every fault
    // expected as "line: field".
    [Theory]
    [InlineData("  - name: Bad\n    slot: 2\n    fireRate: 0\n    bulletMask: [0]\n", "10: weapons[2].fireRate")]
    [InlineData("  - name: Bad\n    slot: 2\n    fireRat: 0.1\n    bulletMask: [0]\n", "10: weapons[2].fireRat")]
    [InlineData("  - name: Bad\n    slot: 2\n    damage: lots\n    bulletMask: [0]\n", "10: weapons[2].damage")]
    [InlineData("  - name: Bad\n    slot: 3\n    bulletMask: [0]\n", "9: weapons[2].slot")]
    [InlineData("  - name: Bad\n    slot: 2\n    bulletMask: [0, 40]\n", "10: weapons[2].bulletMask[1]")]
    [InlineData("  - name: Bad\n    slot: 2\n    kind: Rifle\n    bulletMask: [0]\n", "10: weapons[2].kind")]
    [InlineData("  - name: Bad\n    slot: 2\n    kind: \"\"\n    bulletMask: [0]\n", "10: weapons[2].kind")]
    [InlineData("  - name: Bad\n    slot: 2\n    semiAuto: yes please\n    bulletMask: [0]\n", "10: weapons[2].semiAuto")]
    [InlineData("  - name: Bad\n    slot: 2\n    range: .inf\n    bulletMask: [0]\n", "10: weapons[2].range")]
    [InlineData("  - name: Bad\n    slot: 2\n    ammo: 99999999999\n    bulletMask: [0]\n", "10: weapons[2].ammo")]
    [InlineData("  - name: Bad\n    slot: 2\n    sound: { shotPitch: high, hum: 3 }\n    bulletMask: [0]\n", "10: weapons[2].sound.shotPitch", "10: weapons[2].sound.hum")]
    [InlineData("  - name: Bad\n    slot: 2\n    sound: 3\n    bulletMask: [0]\n", "10: weapons[2].sound")]
    [InlineData("  - 7\n", "8: weapons[2]")]
    // every fault of an entry at once, not only the first
    [InlineData("  - name: Bad\n    slot: 2\n    damage: lots\n    reloadTim: 1\n    fireVol: 3\n    bulletMask: [0]\n",
        "10: weapons[2].damage", "11: weapons[2].reloadTim", "12: weapons[2].fireVol")]
    // a fault in each of two entries: both reported, both slots left empty
    [InlineData("  - name: Bad\n    slot: 2\n    fireRate: -1\n    bulletMask: [0]\n  - name: Worse\n    slot: 3\n    range: 0\n    bulletMask: [0]\n",
        "10: weapons[2].fireRate", "14: weapons[3].range")]
    public void Every_fault_of_a_broken_entry_is_reported_and_only_that_weapon_is_left_out(string entries, params string[] faults)
    {
        var c = Parse("weapons:\n" + Hands + Pistol + entries);
        // The whole sequence is compared, so a missing fault, an extra one or another order fails.
        Assert.Equal(faults, c.Errors.Select(e => $"{e.Line}: {e.Field}"));
        Assert.All(c.Errors, e => Assert.StartsWith($"weapons.yaml:{e.Line}: {e.Field}: ", e.ToString()));
        Assert.Null(c.Fatal);
        Assert.Equal("M1911", c.Weapons[1].name);
        Assert.Equal(WeaponKind.Gun, c.Weapons[1].kind);
        // Holds even for the entry that is a bare 7 and names no slot of its own.
        Assert.NotEmpty(c.BrokenSlots);
        Assert.DoesNotContain(1, c.BrokenSlots);
        // A broken slot is still present and keeps its number, so the weapons after it do not move
        // and a lookup by slot finds something harmless to hold.
        foreach (int slot in c.BrokenSlots)
        {
            var left = c.Weapons[slot];
            Assert.Equal(slot, left.slot);
            // nothing to raise or fire in a broken slot, whatever a level or the shop gives
            Assert.True(left.unarmed && !left.cycleSelect && !left.haveWeapon && !left.addsToTotalWeaps);
        }
    }

    /// <summary>
    /// The first two rows have a good list but a broken or missing pistol; the others have no
    /// usable weapon list at all: bad syntax, another top key, a bare sequence, empty text. The
    /// second argument is the word the message must contain.
    /// </summary>
    [Theory]
    [InlineData("weapons:\n" + Hands + "  - name: M1911\n    slot: 1\n    fireRate: 0\n    bulletMask: [0]\n", "pistol")]
    [InlineData("weapons:\n" + Hands, "pistol")]
    [InlineData("weapons: [\n", "weapon list")]
    [InlineData("guns:\n" + Hands + Pistol, "weapon list")]
    [InlineData("- 1\n", "weapon list")]
    [InlineData("", "weapon list")]
    public void Without_a_working_pistol_the_game_refuses_to_start_with_one_sentence(string text, string names)
    {
        var c = Parse(text);
        Assert.NotNull(c.Fatal);
        Assert.Contains(names, c.Fatal);
        Assert.DoesNotContain('\n', c.Fatal);
        // Fatal comes in addition to the error list, so the place of the fault can still be looked
        // up.
        Assert.NotEmpty(c.Errors);
        Assert.All(c.Errors, e => Assert.StartsWith("weapons.yaml:", e.ToString()));
    }

    [Fact]
    public void The_shipped_weapon_list_has_no_faults()
    {
        // Loads the file by its path, so the faults of the shipped list itself are seen here.
        var c = WeaponCatalog.Load(Path.Combine(WeaponCatalog.FindContentRoot(), "weapons", WeaponCatalog.FileName));
        Assert.Empty(c.Errors);
        Assert.Null(c.Fatal);
    }

    [Fact]
    public void Every_field_has_a_unit_and_a_description()
    {
        var fields = WeaponCatalog.FieldList().ToList();
        // Assert.All passes on an empty list, so this lower bound keeps the checks below from
        // succeeding with no fields found.
        Assert.True(fields.Count > 50);
        Assert.All(fields, f =>
        {
            // The field name is the failure message, so a failing entry says which one lacks its
            // text.
            Assert.False(string.IsNullOrWhiteSpace(f.Unit), f.Field);
            Assert.False(string.IsNullOrWhiteSpace(f.Description), f.Field);
        });
    }
}
