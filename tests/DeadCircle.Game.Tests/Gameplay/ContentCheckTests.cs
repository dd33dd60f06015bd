// The content check: every level file loads, and every fault names the file, the line and the field.
using DeadCircle.Game.Content;
using DeadCircle.Game.Gameplay;
using DeadCircle.Game.Prefabs;

namespace DeadCircle.Game.Tests.Gameplay;

/// <summary>
/// Checks level loading from YAML text to built scene. The shipped files must load without errors;
/// after that, most tests take the valid level text from Valid, break one thing in it by text
/// replacement and pass it to Single, which parses it and returns the one error expected. The last
/// tests start a gameplay run to see what the scene contains for a missing level and for a built
/// one.
/// </summary>
public sealed class ContentCheckTests
{
    [Fact]
    public void ContentCheck_every_level_file_loads()
    {
        var folder = GameplayRun.ContentFolder;
        // A wrong folder is caught here first, so that an empty error list below cannot come from
        // having found no files.
        Assert.True(File.Exists(Path.Combine(folder, "1-1.yaml")), $"no level files under {folder}");
        var errors = LevelLibrary.CheckFolder(folder);
        Assert.True(errors.Count == 0, string.Join(Environment.NewLine, errors));
    }

    [Fact]
    public void Level_1_1_is_a_real_first_level()
    {
        var def = LevelLoader.Load(Path.Combine(GameplayRun.ContentFolder, "1-1.yaml"), "content/levels/1-1.yaml");
        Assert.True(def.levelConditions.isKillEnemies);
        Assert.InRange(def.SoldierCount, 3, 8);
        // Every soldier has to be killed: the objective asks for exactly as many as the level
        // holds.
        Assert.Equal(def.SoldierCount, def.levelConditions.totalEnemies);
        Assert.True(def.geometry.Count >= 10);
        Assert.True(def.missionDetails.Length > 80 && def.hintText.Length > 40);
    }

    /// <summary>
    /// The tests search this text for exact fragments, such as the guard1 entry, so a change to the
    /// wording made by LevelYaml also changes what they can replace. The two soldiers are guard0
    /// and guard1, at indices 0 and 1.
    /// </summary>
    static string Valid => GameplayRun.LevelYaml("isKillEnemies: true\ntotalEnemies: 2", soldiers: 2);

    /// <summary>
    /// Parses the text as level 1-3 and insists on exactly one error, so a fault that sets off
    /// follow-on errors fails the test too.
    /// </summary>
    static ContentError Single(string yaml)
    {
        var e = Assert.Throws<ContentException>(() => LevelLoader.Parse(yaml, "content/levels/1-3.yaml", 1, 3));
        return Assert.Single(e.Errors);
    }

    /// <summary>
    /// Gives the one-based number of the first line containing the text, and throws if there is
    /// none. Working it out from the edited text keeps the expected line right when the base level
    /// grows.
    /// </summary>
    static int LineOf(string yaml, string needle) =>
        yaml.Split('\n').Select((l, i) => (l, i)).First(x => x.l.Contains(needle, StringComparison.Ordinal)).i + 1;

    [Fact]
    public void Wrong_number_names_file_line_field_and_unit()
    {
        var yaml = Valid.Replace("{ name: guard1, position: [1, 0, -5] }", "{ name: guard1, position: [1, 0, -5], walkSpeed: fast }");
        var e = Single(yaml);
        // Pins the whole printed form: file, line, field path with zero-based indices, then the
        // message with its unit and the rejected value.
        Assert.Equal($"content/levels/1-3.yaml:{LineOf(yaml, "walkSpeed")}: enemies[0].soldiers[1].walkSpeed: expected a number of metres per second, got 'fast'", e.ToString());
    }

    [Theory]
    [InlineData("  initialGun: none", "  initialGun: none\n  totalEnemy: 3", "meta.totalEnemy", "unknown field")]
    [InlineData("  initialGun: none", "  initialGun: Bazooka", "meta.initialGun", "expected one of none, knife, M1911, ShotGun, MP5, AK47, M4, Sniper, got 'Bazooka'")]
    [InlineData("material: sand }", "material: granite }", "geometry[0].material", "no material named 'granite' in this level")]
    [InlineData("totalEnemies: 2", "totalEnemies: 9", "meta.levelConditions.totalEnemies", "asks for 9 kills but the level has 2 soldiers")]
    [InlineData("{ name: guard1,", "{ name: guard0,", "enemies[0].soldiers[1].name", "'guard0' is used twice")]
    [InlineData("surface: Dirt }", "surface: Lava }", "materials[0].surface", "expected one of Wood, Metal, Stone, Dirt, Glass, Water, Flesh, NoHitMark, got 'Lava'")]
    [InlineData("start: [0, 0, 5]", "start: [0, 0]", "player.start", "expected [x, y, z] in metres, got a list")]
    [InlineData("{ name: guard1, position: [1, 0, -5] }", "{ name: guard1, position: [0, -1, 0] }", "enemies[0].soldiers[1].position", "stands inside geometry 'ground'")]
    [InlineData("geometry:", "lights:\n  - { position: [0, 3, 0], range: 0.1 }\ngeometry:", "lights[0].range", "expected metres from 0.5 to 100, got 0.1")]
    [InlineData("geometry:", "lights:\n  - { position: [0, 3, 0], glow: 2 }\ngeometry:", "lights[0].glow", "unknown field")]
    public void Faults_are_errors_never_silent_defaults(string find, string replace, string field, string message)
    {
        var yaml = Valid.Replace(find, replace);
        // Replace returns the text unchanged when the fragment is not found; this stops such a row
        // from testing an intact level.
        Assert.NotEqual(Valid, yaml);
        var e = Single(yaml);
        Assert.Equal(field, e.Field);
        Assert.Equal(message, e.Message);
        Assert.Equal("content/levels/1-3.yaml", e.File);
        // Only a line beyond the first is required here; the exact number is checked by the
        // walkSpeed test.
        Assert.True(e.Line > 1);
    }

    [Fact]
    public void Broken_yaml_reports_its_line()
    {
        // The list opened on the second line is never closed. Only the start of the report and one
        // phrase are compared, leaving the line number and the remaining wording open.
        var e = Single("meta:\n  levelType: [unclosed\nhintText: x\n");
        Assert.StartsWith("content/levels/1-3.yaml:", e.ToString());
        Assert.Contains("is not valid YAML", e.Message);
    }

    [Fact]
    public void Missing_level_file_is_reported_plainly_and_the_scene_still_builds()
    {
        // The random name keeps runs at the same time out of each other's folder, which must stay
        // empty for level 2-4 to be missing.
        var folder = Path.Combine(Path.GetTempPath(), "deadcircle-empty-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var slot = new LevelLibrary(folder).Get(2, 4);
            Assert.Null(slot.Definition);
            Assert.Equal("content/levels/2-4.yaml is missing: level 2-4 is not part of this build", slot.Problem);

            using var run = GameplayRun.Start(Valid, mission: 1, level: 1);
            // The roots are indexed from 0, so index 1 is level 1-2. Its root exists even without
            // a file, and its controller carries the problem in the mission text.
            var missing = run.Boot.Gameplay!.LevelRoots[1];
            Assert.Equal(LevelBuilder.RootName(1, 2), missing.Name);
            Assert.Contains("1-2.yaml is missing", missing.Get<DeadCircle.Game.Gameplay.LevelController>()!.missionDetails);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void Built_level_has_static_geometry_on_its_layer_with_surface_tags()
    {
        using var run = GameplayRun.Start();
        var root = run.Gc.LevelObject!;
        Assert.Equal(LevelBuilder.RootName(1, 1), root.Name);
        // First throws when no child has the name, so a missing piece fails the test at the
        // lookup.
        var geometry = root.Transform.Children.First(c => c.Owner.Name == LevelBuilder.GeometryName).Owner;
        var ground = geometry.Transform.Children.First(c => c.Owner.Name == "ground").Owner;
        Assert.Equal("Dirt", ground.Tag);
        Assert.Equal(0, ground.Layer);
        Assert.True(ground.Get<DeadCircle.Engine.Rendering.MeshRenderer>()!.IsStatic);
        Assert.NotNull(ground.Get<DeadCircle.Engine.Physics.BoxCollider>());
        var crate = geometry.Transform.Children.First(c => c.Owner.Name == "crateGate1").Owner;
        Assert.Equal("Wood", crate.Tag);
        // A ray down onto the yard hits the ground piece.
        Assert.True(run.Boot.Physics.RayCast(new System.Numerics.Vector3(0, 5, 10), -System.Numerics.Vector3.UnitY, out var hit, 20f));
        // HitObject leads from the physics hit back to the scene object, so this also proves that
        // the collider is registered to the ground piece.
        Assert.Equal(ground, DeadCircle.Engine.Physics.RaycastHitExtensions.HitObject(hit));
    }
}
