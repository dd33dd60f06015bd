// Terrorist entries in level files: read with their fields, and every fault named by file, line and field.
using DeadCircle.Game.Content;
using DeadCircle.Game.Enemies.Terrorist;
using DeadCircle.Game.Tests.Gameplay;

namespace DeadCircle.Game.Tests.Enemies;

/// <summary>
/// Feeds level text through the real loader and checks both outcomes: a definition with its
/// terrorists filled in, or one error that leads the writer to the right place. Level wraps the
/// given entries in a playable level with one patrol soldier and a shed, and Parse loads it under a
/// fixed file name. One test goes further and builds the definition into a running field to see the
/// soldiers live. The fault tests pass each bad entry through Single and compare its file, field,
/// message and line.
/// </summary>
public class TerroristContentTests
{
    /// <summary>
    /// Only a label handed to the parser with the text; the fault test expects it back in the
    /// error.
    /// </summary>
    const string File = "content/levels/2-3.yaml";

    // A yard with a 3 m high shed roof at x 10..14; the player's patrol soldiers from the fixture stay.
    static string Level(string terrorists) =>
        GameplayRun.LevelYaml("isKillEnemies: true\ntotalEnemies: 2", soldiers: 1)
            .Replace("geometry:\n", "geometry:\n  - { name: shed, position: [12, 1.5, 0], size: [4, 3, 4], material: sand }\n")
        + "terrorists:\n" + terrorists;

    static LevelDefinition Parse(string yaml) => LevelLoader.Parse(yaml, File, 2, 3);

    /// <summary>
    /// Requires the parse to throw and to carry exactly one error, so a bad entry that causes a
    /// second complaint fails too.
    /// </summary>
    static ContentError Single(string yaml)
    {
        var e = Assert.Throws<ContentException>(() => Parse(yaml));
        return Assert.Single(e.Errors);
    }

    /// <summary>The line of <paramref name="needle"/> among the terrorists.</summary>
    static int LineOf(string yaml, string needle)
    {
        var lines = yaml.Split('\n');
        // The search starts at the terrorists section, so a soldier of the same name higher up is
        // not taken for the entry. That matters for guard0, whose name is already in use in the
        // level.
        int from = Array.IndexOf(lines, "terrorists:");
        for (int i = from; i < lines.Length; i++)
            if (lines[i].Contains(needle, StringComparison.Ordinal)) return i + 1;
        throw new InvalidOperationException(needle);
    }

    [Fact]
    public void An_entry_reads_its_kind_mode_points_and_ranges_and_counts_toward_the_kills()
    {
        var def = Parse(Level("""
              - name: sniper
                position: [12, 3, 0]
                TypeOfEnemies: Roof
                CurrentBehave: StandingRoof
              - name: tac
                position: [0, 0, -8]
                TypeOfEnemies: Tactical
                AlertPoints: [[2, 0, -6], [4, 0, -4]]
                CoverPoints: [[-3, 0, -8]]
                FireTime: [2, 4]
                Hide_And_Fire: [1, 0]
                PingPong: true
            """));
        Assert.Equal(2, def.terrorists.Count);
        // The fixture's one patrol soldier plus the two terrorists.
        Assert.Equal(3, def.SoldierCount);
        var sniper = def.terrorists[0];
        Assert.Equal(TerroristController.Enemies.Roof, sniper.TypeOfEnemies);
        // The entry writes no group name, so this one comes from its kind, Roof.
        Assert.Equal("RoofTarget", sniper.Group);
        var tac = def.terrorists[1];
        // The entry sets no CurrentBehave, so this is the default a reader gets.
        Assert.Equal(TerroristController.Behave.STANDING, tac.CurrentBehave);
        Assert.Equal(2, tac.AlertPoints.Count);
        Assert.Equal([2, 4], tac.FireTime);
        Assert.Equal([1, 0], tac.Hide_And_Fire);
        Assert.True(tac.PingPong);
    }

    [Fact]
    public void A_built_level_holds_its_terrorists_with_their_points_and_its_walkable_grid()
    {
        var def = Parse(Level("""
              - { name: chief, position: [0, 0, -8], TypeOfEnemies: Chief, AlertPoints: [[2, 0, -6]] }
              - { name: sniper, position: [12, 3, 0], TypeOfEnemies: Roof }
            """));
        // Supplies the engine and the active scene that the level is built into.
        var field = new SoldierField();
        var root = DeadCircle.Game.Prefabs.LevelBuilder.Build(field.Scene, def);
        Assert.NotNull(root.Get<DeadCircle.Game.Enemies.LevelNavigation>());
        root.SetActive(true);
        // The level is switched on and given two frames before the lookups, so the chief and the
        // roster are read from a running level.
        field.Frames(2);
        var node = root.Transform.Find(DeadCircle.Game.Prefabs.LevelBuilder.TerroristsName)!.Owner;
        var chief = node.Transform.Find("chief")!.Owner.Get<TerroristController>()!;
        Assert.Equal(TerroristController.Enemies.Chief, chief.TypeOfEnemies);
        Assert.Single(chief.AlertPoints);
        Assert.True(chief.IsActiveAndEnabled);
        // The roster is kept per engine, so both terrorists, the chief and the sniper, must have
        // joined this field's list.
        Assert.Equal(2, TerroristRoster.For(field.Engine).Live.Count);
    }

    /// <summary>
    /// Each entry has one fault. The shed covers x 10 to 14 and z -2 to 2, so an alert point at
    /// [12, 0, 0] falls inside it. The Select entry named Tactical shows that the group name
    /// decides which fields are checked: its FireTime holds one value where two are needed.
    /// </summary>
    public static TheoryData<string, string, string, string> Faults => new()
    {
        // entry, field in the message, words of the message, the line's needle
        { "  - { name: t1, position: [0, 0, -8], CoverPoints: [[30, 0, 0]] }", "terrorists[0].CoverPoints[0]", "off the walkable floor", "t1" },
        { "  - { name: t1, position: [0, 0, -8], AlertPoints: [[12, 0, 0]] }", "terrorists[0].AlertPoints[0]", "inside geometry 'shed'", "t1" },
        { "  - { name: t1, position: [0, 6, -8] }", "terrorists[0].position", "off the walkable floor", "t1" },
        { "  - { name: t1, position: [0, 0, -8], TypeOfEnemies: Tactical }", "terrorists[0].CoverPoints", "cover point", "t1" },
        { "  - { name: t1, position: [0, 0, -8], TypeOfEnemies: TacticalExpert }", "terrorists[0].MoveWhileFire", "firing position", "t1" },
        { "  - { name: t1, position: [0, 0, -8], TypeOfEnemies: Select, MyName: Tactical, CoverPoints: [[1, 0, 1]], FireTime: [5] }", "terrorists[0].FireTime", "two whole seconds", "t1" },
        { "  - { name: t1, position: [0, 0, -8], TypeOfEnemies: Sniper }", "terrorists[0].TypeOfEnemies", "expected one of", "t1" },
        { "  - { name: t1, position: [0, 0, -8], fireRat: 2 }", "terrorists[0].fireRat", "unknown", "t1" },
        { "  - { name: guard0, position: [0, 0, -8] }", "terrorists[0].name", "used twice", "guard0" },
        { "  - { name: t1, position: [0, 0, -8], Up_Down: [2] }", "terrorists[0].Up_Down[0]", "from 0 to 1", "t1" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_bad_entry_is_named_by_line_and_field(string entry, string field, string words, string needle)
    {
        var yaml = Level(entry + "\n");
        var e = Single(yaml);
        Assert.Equal(File, e.File);
        Assert.Equal(field, e.Field);
        // Only a few telling words are matched, ignoring case, so the rest of the message can be
        // reworded without breaking the test.
        Assert.Contains(words, e.Message, StringComparison.OrdinalIgnoreCase);
        // The comma ends the name, so t1 could not match a longer name such as t10. It also means
        // each entry must write its name first, followed by another field on the same line.
        Assert.Equal(LineOf(yaml, "name: " + needle + ","), e.Line);
    }
}
