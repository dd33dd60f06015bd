// Barrels and gas bottles as level content: the entry reads with its defaults, a bad one names file, line and
// field, and a built level's barrel shot with a real gun goes off and sets off its neighbour.
using System.Globalization;
using System.Numerics;
using DeadCircle.Game.Content;
using DeadCircle.Game.Enemies.Patrol;
using DeadCircle.Game.Prefabs;
using DeadCircle.Game.Tests.Enemies;
using DeadCircle.Game.Tests.Player;
using DeadCircle.Game.Weapons.Throwables;

namespace DeadCircle.Game.Tests.Weapons;

/// <summary>
/// Checks explosive level scenery in two stages. The parsing tests join a fixed level header, a
/// geometry list and an explosives list into one YAML text, load it and look at the resulting
/// entries or at the one reported error. The last test builds such a level into a running player
/// world, fires a real gun at the first barrel and steps time in small slices to see each link of
/// the chain separately. Error line numbers depend on the header's length, so a line added to it
/// shifts the expected number.
/// </summary>
public sealed class ExplosiveSceneryTests
{
    /// <summary>
    /// Ends on an open geometry key, so the text appended after it must be indented list items. It
    /// is eleven lines long, which the line check in the bad-entry test relies on.
    /// </summary>
    const string Level = """
        meta:
          levelConditions:
            isKillEnemies: true
            totalEnemies: 0
        missionDetails: test
        hintText: test
        materials:
          - { name: wood, color: [0.5, 0.4, 0.2], surface: Wood }
        player:
          start: [0, 0, 0]
        geometry:
        """;

    static LevelDefinition Parse(string geometry, string explosives) =>
        LevelLoader.Parse(Level + "\n" + geometry + "\nexplosives:\n" + explosives, "content/levels/9-9.yaml", 1, 1);

    const string Crate = "  - { name: crate, shape: box, position: [40, 0.5, 40], size: [1, 1, 1], material: wood }";

    [Fact]
    public void An_entry_reads_its_fields_over_the_defaults()
    {
        var def = Parse(Crate, """
              - { kind: GasBottle, position: [1, 0, 2], hitPoints: 30, damage: 150, radius: 5, delay: 0.5 }
              - position: [3, 0, 4]
            """);
        Assert.Equal(2, def.explosives.Count);
        var bottle = def.explosives[0];
        Assert.Equal((ExplosiveKind.GasBottle, new Vector3(1, 0, 2), 30f, 150f, 5f, 0.5f),
            (bottle.kind, bottle.Position, bottle.hitPoints, bottle.damage, bottle.radius, bottle.delay));
        // This entry gives only a position, so the rest must come from the defaults. They are
        // compared with a fresh ExplosiveInfo rather than with literals, so tuning a default
        // number does not break the test; the Barrel kind is pinned.
        var plain = def.explosives[1];
        var defaults = new ExplosiveInfo();
        Assert.Equal((ExplosiveKind.Barrel, defaults.hitPoints, defaults.damage, defaults.radius, defaults.delay),
            (plain.kind, plain.hitPoints, plain.damage, plain.radius, plain.delay));
    }

    [Theory]
    [InlineData("{ kind: Barrel }", "position", "")]
    [InlineData("{ kind: Crate, position: [0, 0, 0] }", "kind", "expected one of")]
    [InlineData("{ position: [0, 0, 0], hitPoints: 0 }", "hitPoints", "more than 0")]
    [InlineData("{ position: [0, 0, 0], damage: -5 }", "damage", "negative")]
    [InlineData("{ position: [0, 0, 0], radius: 0 }", "radius", "more than 0")]
    [InlineData("{ position: [0, 0, 0], radius: 90 }", "radius", "at most")]
    [InlineData("{ position: [0, 0, 0], delay: -1 }", "delay", "0 to 10")]
    [InlineData("{ position: [0, 0, 900] }", "position", "within")]
    [InlineData("{ position: [0, 0], kind: Barrel }", "position", "")]
    [InlineData("{ position: [0, 0, 0], fuse: 2 }", "fuse", "unknown field")]
    public void A_bad_entry_names_file_line_and_field(string entry, string field, string message)
    {
        // A good entry goes first, so the error must carry index 1 and not merely the start of the
        // list.
        var e = Assert.Throws<ContentException>(() => Parse(Crate, "  - { position: [5, 0, 5] }\n  - " + entry));
        var error = Assert.Single(e.Errors);
        Assert.Equal("content/levels/9-9.yaml", error.File);
        Assert.Equal($"explosives[1].{field}", error.Field);
        Assert.Contains(message, error.Message);
        // Eleven header lines, the crate on 12, the explosives key on 13, the good entry on 14 and
        // the bad one on 15.
        Assert.Equal(15, error.Line);
    }

    /// <summary>
    /// Writes a vector as a YAML list with at most three decimals. The invariant culture matters: a
    /// decimal comma would turn 0,5 into two list items.
    /// </summary>
    static string V(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"[{v.X:0.###}, {v.Y:0.###}, {v.Z:0.###}]");

    [Fact]
    public void A_shot_barrel_goes_off_and_sets_off_its_neighbour_whose_blast_hurts_a_soldier_beside_it()
    {
        var w = PlayerWorld.Start("M1911");
        var cam = w.Rig.Camera.Transform;
        // Flattened and normalised again, so the distances below are true metres along the ground
        // even if the camera is tilted.
        var ahead = Vector3.Normalize(cam.Forward with { Y = 0 });
        var side = Vector3.Cross(ahead, Vector3.UnitY);
        // the first barrel stands on a crate at eye height, straight ahead; its neighbour is 3 m to the side on the
        // ground, and the soldier 3 m beyond that: out of the first blast's 4 m, inside the second's 5 m
        var crateTop = cam.Position.Y - 0.5f;
        // The barrel's position is the top of the crate, half a metre below the eye, which puts
        // its body in the line of a level shot.
        var first = ahead * 8f + Vector3.UnitY * crateTop;
        var second = ahead * 8f + side * 3f;
        var soldierAt = ahead * 8f + side * 6f;
        // A box is placed by its centre, so half the height as Y with the full height as size
        // makes the crate reach from the ground to crateTop.
        var def = Parse(
            $"  - {{ name: crate, shape: box, position: {V(ahead * 8f + Vector3.UnitY * (crateTop / 2))}, size: [1, {crateTop.ToString(CultureInfo.InvariantCulture)}, 1], material: wood }}",
            $"  - {{ position: {V(first)}, hitPoints: 10, radius: 4, delay: 0.2 }}\n" +
            $"  - {{ kind: GasBottle, position: {V(second)}, hitPoints: 15, damage: 200, radius: 5, delay: 0.4 }}");
        var root = LevelBuilder.Build(w.Scene, def);
        root.SetActive(true);
        // Copied to an array because the children are gone by the end of the test. The indexes
        // rely on children keeping the order of the level's list.
        var barrels = root.Transform.Find(LevelBuilder.ExplosivesName)!.Children.Select(c => c.Owner.Get<ExplosiveObject>()!).ToArray();
        var soldier = SoldierPrefab.Build(w.Scene, SoldierField.Stander(soldierAt, range: 1f));
        // More than the 200 a blast can deal, so he survives and the loss can be measured.
        soldier.TotalHelath = 500f;
        w.Seconds(0.5);

        w.HoldFire();
        w.Frames(2);
        w.ReleaseFire();
        // About 0.13 s after the trigger: the first barrel is hit and marked detonated, but its
        // blast is still to come after its 0.2 s delay, so the neighbour must be untouched.
        w.Seconds(0.1);
        Assert.True(barrels[0].detonated, "the shot did not set the barrel off");
        Assert.False(barrels[1].detonated);
        // About 0.33 s: the first blast has set off the neighbour, whose own blast waits another
        // 0.4 s, so the soldier must still be whole.
        w.Seconds(0.2);
        Assert.True(barrels[1].detonated, "the first blast did not reach its neighbour");
        Assert.Equal(500f, soldier.TotalHelath);        // the first blast stops short of him
        w.Seconds(0.5);
        // At 3 m of a 5 m radius, 200 falls to 200 × (1 − 3/5) = 80. The range is wide because his
        // nearest zone can be closer than his position.
        Assert.InRange(500f - soldier.TotalHelath, 40f, 200f);
        w.Seconds(4);
        Assert.Empty(root.Transform.Find(LevelBuilder.ExplosivesName)!.Children);
    }
}
