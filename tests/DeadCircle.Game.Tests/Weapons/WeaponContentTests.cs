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
        Assert.Equal(slots, c.Weapons.Select(w => w.name));
        Assert.Equal(WeaponKind.Hands, c.Weapons[0].kind);
        Assert.All(c.Weapons.Where(w => w.kind == WeaponKind.Throwable), w => Assert.False(w.cycleSelect));
        var guns = c.Weapons.Where(w => w.kind == WeaponKind.Gun).ToList();
        Assert.Equal(guns.Count, guns.Select(g => (g.fireRate, g.damage, g.shotSpread)).Distinct().Count());
        Assert.True(c["M1911"]!.semiAuto && c["M1911"]!.shotSpread < c["MP5"]!.shotSpread);
        Assert.True(c["MP5"]!.fireRate < c["AK47"]!.fireRate && c["MP5"]!.damage < c["AK47"]!.damage);
        Assert.True(c["Sniper"]!.scopeOverlay && c["Sniper"]!.damage >= 100);
        Assert.True(c["ShotGun"]!.projectileCount > 1 && c["ShotGun"]!.bulletsToReload < c["ShotGun"]!.bulletsPerClip);
        Assert.True(c["knife"]!.meleeSwingDelay > 0);
        // the shot rays never hit the player's own body
        Assert.All(guns, g => Assert.DoesNotContain(Prefabs.PlayerPrefab.PlayerLayer, g.bulletMask));
    }

    [Theory]
    [InlineData("  - name: Gun\n    slot: 0\n    kind: Hands\n  - name: Bad\n    slot: 1\n    fireRate: 0\n    bulletMask: [0]\n", 7, "fireRate")]
    [InlineData("  - name: Gun\n    slot: 0\n    kind: Hands\n  - name: Bad\n    slot: 1\n    fireRat: 0.1\n", 7, "fireRat")]
    [InlineData("  - name: Gun\n    slot: 0\n    kind: Hands\n  - name: Bad\n    slot: 1\n    damage: lots\n", 7, "damage")]
    [InlineData("  - name: Gun\n    slot: 0\n    kind: Hands\n  - name: Bad\n    slot: 3\n    bulletMask: [0]\n", 5, "slot")]
    [InlineData("  - name: Gun\n    slot: 0\n    kind: Hands\n  - name: Bad\n    slot: 1\n    bulletMask: [0, 40]\n", 7, "bulletMask")]
    public void A_broken_entry_is_reported_with_file_line_and_field(string entries, int line, string field)
    {
        var ex = Assert.Throws<ContentException>(() => WeaponCatalog.Parse(new StringReader("weapons:\n" + entries), "weapons.yaml"));
        var e = Assert.Single(ex.Errors);
        Assert.Equal("weapons.yaml", e.File);
        Assert.Equal(line, e.Line);
        Assert.Equal(field, e.Field);
        Assert.StartsWith($"weapons.yaml:{line}: {field}:", ex.Message);
    }

    [Fact]
    public void Every_field_has_a_unit_and_a_description()
    {
        var fields = WeaponCatalog.FieldList().ToList();
        Assert.True(fields.Count > 50);
        Assert.All(fields, f =>
        {
            Assert.False(string.IsNullOrWhiteSpace(f.Unit), f.Field);
            Assert.False(string.IsNullOrWhiteSpace(f.Description), f.Field);
        });
    }
}
