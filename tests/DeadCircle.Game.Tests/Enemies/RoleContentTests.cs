// Role and scripted soldiers in a level file: read as written, and every fault named by file, line and field.
using DeadCircle.Game.Content;
using Xunit;

namespace DeadCircle.Game.Tests.Enemies;

/// <summary>
/// Each test appends YAML entries to one valid level header and runs the result through
/// LevelLoader.Parse. The tests then read either the returned definition or the error list carried
/// by the ContentException.
/// </summary>
public sealed class RoleContentTests
{
    const string Head = """
        meta:
          levelConditions: { isKillEnemies: true, totalEnemies: 1 }
        missionDetails: x
        hintText: y
        player: { start: [0, 0, 20] }
        materials: [{ name: m, color: [1, 1, 1] }]
        geometry: [{ name: ground, position: [0, -0.25, 0], size: [60, 0.5, 60], material: m }]
        """;

    static LevelDefinition Parse(string entries) => LevelLoader.Parse(Head + "\n" + entries, "2-4.yaml", 2, 4);

    /// <summary>
    /// Demands exactly one error, so an entry whose single fault sets off a second report fails
    /// here too.
    /// </summary>
    static ContentError Only(string entries)
    {
        var e = Assert.Throws<ContentException>(() => Parse(entries));
        return Assert.Single(e.Errors);
    }

    [Fact]
    public void A_role_soldier_reads_with_his_role_numbers_and_counts_toward_the_kill_objective()
    {
        var def = Parse("""
            roleEnemies:
              - name: a
                position: [2, 0, 0]
                isStraffer: true
                maxMoveToPos: [6, 0, 0]
                strafeSpeed: 1.5
                wakeZone: { center: [0, 1.5, 10], size: [8, 3, 4] }
            """);
        var r = Assert.Single(def.roleEnemies);
        Assert.True(r.isStraffer);
        Assert.Equal(1.5f, r.strafeSpeed);
        Assert.Equal(1, def.SoldierCount);
    }

    [Theory]
    [InlineData("", 9, "roleEnemies[0].isStationary", "sets no role")]
    [InlineData("    isHider: true\n    isRunner: true\n    moveToPoints: [[3, 0, 0]]\n", 12, "roleEnemies[0].isHider", "sets 2 roles")]
    [InlineData("    isRunner: true\n", 9, "roleEnemies[0].moveToPoints", "needs at least one point")]
    [InlineData("    isHider: true\n    hideTimeMin: 4\n    hideTimeMax: 2\n", 14, "roleEnemies[0].hideTimeMax", "must not be less than hideTimeMin")]
    [InlineData("    isHider: true\n    strafeSpeed: 2\n", 13, "roleEnemies[0].strafeSpeed", "belongs to isStraffer")]
    [InlineData("    isStationary: true\n    fireSpeed: fast\n", 13, "roleEnemies[0].fireSpeed", "expected a number of seconds")]
    [InlineData("    isStationary: true\n    HP: 0\n", 13, "roleEnemies[0].HP", "from 1")]
    public void A_bad_role_entry_is_named_by_line_and_field(string extra, int line, string field, string message)
    {
        var error = Only("roleEnemies:\n  - name: a\n    position: [2, 0, 0]\n    wakeZone: { center: [0, 1.5, 10] }\n" + extra);
        Assert.Equal("2-4.yaml", error.File);
        Assert.Equal(line, error.Line);
        Assert.Equal(field, error.Field);
        Assert.Contains(message, error.Message);
    }

    [Fact]
    public void A_soldier_without_a_wake_zone_or_with_a_taken_name_is_refused()
    {
        // Two faulty soldiers in different lists go through one parse, and both errors must come
        // back together. The loader therefore has to collect faults across sections instead of
        // stopping at the first.
        var e = Assert.Throws<ContentException>(() => Parse("""
            roleEnemies:
              - { name: ground, position: [2, 0, 0], isStationary: true, wakeZone: { center: [0, 1, 0] } }
            scriptedEnemies:
              - { name: s, position: [4, 0, 0] }
            """));
        Assert.Contains(e.Errors, x => x.Field == "roleEnemies[0].name" && x.Message.Contains("used twice"));
        Assert.Contains(e.Errors, x => x.Field == "scriptedEnemies[0].wakeZone" && x.Message.Contains("missing"));
    }

    [Fact]
    public void A_scripted_runner_needs_two_points_and_a_side_walker_his_far_end()
    {
        // The runner has one point, equal to his own position, which is still too few. The walker
        // leaves out maxMoveTo altogether, and there just the field name is checked, not the
        // wording.
        var e = Assert.Throws<ContentException>(() => Parse("""
            scriptedEnemies:
              - { name: r, position: [2, 0, 0], movement: run, moveToPoints: [[2, 0, 0]], wakeZone: { center: [0, 1, 0] } }
              - { name: w, position: [4, 0, 0], movement: side, wakeZone: { center: [0, 1, 0] } }
            """));
        Assert.Contains(e.Errors, x => x.Field == "scriptedEnemies[0].moveToPoints" && x.Message.Contains("two points"));
        Assert.Contains(e.Errors, x => x.Field == "scriptedEnemies[1].maxMoveTo");
    }
}
