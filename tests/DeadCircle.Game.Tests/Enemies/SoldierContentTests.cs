// Soldiers as level content: the shipped level's guards build into soldiers, and a bad entry names file, line and field.
using System.Numerics;
using DeadCircle.Engine.Hosting;
using DeadCircle.Game.Content;
using DeadCircle.Game.Enemies;
using DeadCircle.Game.Enemies.Patrol;
using DeadCircle.Game.Prefabs;

namespace DeadCircle.Game.Tests.Enemies;

/// <summary>
/// Takes soldiers from level text to running objects: the shipped level is loaded and built whole,
/// while the other tests append entries to the small Level text and parse that. Before a build, the
/// detection system and the soldier spawner are put on the engine. After it, the root and then each
/// enemy group are switched on and the host is stepped, so the soldiers are live when they are
/// checked.
/// </summary>
public class SoldierContentTests
{
    const string Level = """
        meta:
          levelConditions:
            isKillEnemies: true
            totalEnemies: 1
        missionDetails: test
        hintText: test
        materials:
          - { name: concrete, color: [0.6, 0.6, 0.6], surface: Stone }
        player:
          start: [0, 0, 10]
        geometry:
          - { name: floor, shape: box, position: [0, -0.5, 0], size: [40, 1, 40], material: concrete }
          - { name: wall,  shape: box, position: [0, 1.5, 0],  size: [12, 3, 0.6], material: concrete }
        enemies:
          - name: guards
            soldiers:
        """;

    static LevelDefinition Parse(string soldiers) => LevelLoader.Parse(Level + "\n" + soldiers, "content/levels/9-9.yaml", 1, 1);

    [Fact]
    public void The_shipped_first_level_builds_its_guards_as_configured()
    {
        var def = LevelLoader.Load(Path.Combine(AppContext.BaseDirectory, "content", "levels", "1-1.yaml"), "content/levels/1-1.yaml");
        var host = new HeadlessHost(3);
        DetectionSystem.Install(host.Engine);
        // Registered before Build, so the spawner is in place when the level's enemies are made.
        host.Engine.Services.Set<ISoldierSpawner>(new SoldierSpawner());
        var root = LevelBuilder.Build(host.Engine.Scenes.Active, def);
        root.SetActive(true);
        // Switching on the root is not relied on for the enemies: each group below it is switched
        // on by itself.
        foreach (var group in root.Transform.Find(LevelBuilder.EnemiesName)!.Children) group.Owner.SetActive(true);
        host.Step(2);

        var soldiers = new List<ShipEnemy>();
        root.GetAllInChildren(soldiers);
        Assert.Equal(def.SoldierCount, soldiers.Count);
        foreach (var spec in def.enemies.SelectMany(g => g.soldiers))
        {
            // Single throws on a missing or a repeated name, so the shipped level must give each
            // soldier a name of its own.
            var s = soldiers.Single(x => x.Name == spec.name);
            // Guards that do not chase hold their spot as one-point walkers.
            bool holds = spec.movement != ShipEnemy.Movement.WALKER && spec.alert != ShipEnemy.AlertBehaviour.FOLLOWER;
            Assert.Equal(holds ? ShipEnemy.Movement.WALKER : spec.movement, s.BasicBehavior);
            Assert.Equal(spec.alert, s.AlertMotions);
            Assert.Equal(spec.detectorRange, s.DetectorRange);
            // A holding guard with no waypoints of its own ends up with one, its spot. If it lists
            // two, it keeps those two.
            Assert.Equal(holds && spec.waypoints.Count == 0 ? 1 : spec.waypoints.Count, s.CurrentWaypoints.Count);
            // Leaves room for the two steps already run and for small shifts when the soldier is
            // placed.
            Assert.True(Vector3.Distance(spec.position, s.Transform.Position) < 0.6f, $"{spec.name} stands at {s.Transform.Position}");
        }
    }

    /// <summary>
    /// Each case gives a line to add, the field the error must name and a piece of its message. In
    /// the randomizePoints case the text after the line break carries eight spaces, to line up with
    /// the other fields.
    /// </summary>
    [Theory]
    [InlineData("movement: WALKER", "waypoints", "a WALKER needs at least one waypoint")]
    [InlineData("walkSpeed: 0", "walkSpeed", "more than 0")]
    [InlineData("movement: RUNNER", "movement", "expected one of")]
    [InlineData("detectorRange: 0", "detectorRange", "more than 0 metres")]
    [InlineData("randomizePoints: true\n        waypoints: [[1, 0, 1]]", "randomizePoints", "two waypoints")]
    [InlineData("uniform: pink", "uniform", "not one of")]
    [InlineData("shoeSize: 44", "shoeSize", "unknown field")]
    [InlineData("canAlertOther: false", "canAlertOther", "is now called alertsOthers")]
    [InlineData("alertsOthers: maybe", "alertsOthers", "expected true or false")]
    public void A_bad_soldier_entry_names_file_line_and_field(string extra, string field, string message)
    {
        var soldiers = $"""
                  - name: guard
                    position: [8, 0, 8]
                    {extra}
            """;
        var e = Assert.Throws<ContentException>(() => Parse(soldiers));
        var error = Assert.Single(e.Errors, x => x.Field.StartsWith("enemies"));
        // One mistake must give one error in all, not just one under enemies. The message lists
        // them all if there are more.
        Assert.True(e.Errors.Count == 1, string.Join("\n", e.Errors));
        Assert.Equal("content/levels/9-9.yaml", error.File);
        Assert.Equal($"enemies[0].soldiers[0].{field}", error.Field);
        Assert.Contains(message, error.Message);
        Assert.InRange(error.Line, 16, 19);
    }

    /// <summary>
    /// The empty case pins the default: an entry that says nothing passes the alarm on.
    /// </summary>
    [Theory]
    [InlineData("", true)]
    [InlineData("alertsOthers: false", false)]
    [InlineData("alertsOthers: true", true)]
    public void The_entry_says_which_soldiers_pass_the_alarm_on(string extra, bool alerts)
    {
        var def = Parse($"""
                  - name: guard
                    position: [8, 0, 8]
                    {extra}
            """);
        Assert.Equal(alerts, def.enemies[0].soldiers[0].alertsOthers);
    }

    [Fact]
    public void A_chasing_soldier_paths_round_the_level_walls()
    {
        // The wall covers x from -6 to 6 and z from -0.3 to 0.3. The chaser starts at z -6 and the
        // player stands at z 6, so the straight way is shut and the path must go round an end.
        var def = Parse("""
                  - name: chaser
                    position: [0, 0, -6]
                    detectorRange: 1
                    runSpeed: 4
                    fireDistance: 3
            """);
        var host = new HeadlessHost(5);
        DetectionSystem.Install(host.Engine);
        host.Engine.Services.Set<ISoldierSpawner>(new SoldierSpawner());
        var root = LevelBuilder.Build(host.Engine.Scenes.Active, def);
        root.SetActive(true);
        foreach (var group in root.Transform.Find(LevelBuilder.EnemiesName)!.Children) group.Owner.SetActive(true);
        var player = host.Engine.Scenes.Active.Create("Player");
        player.Tag = "Player";
        player.Transform.Position = new Vector3(0, 0, 6);
        host.Step(2);
        // Checked first, so a missing navigation grid is reported as such and not as a soldier
        // that went astray.
        Assert.NotNull(root.Get<LevelNavigation>()?.Grid);

        var soldier = root.GetInChildren<ShipEnemy>()!;
        soldier.AlertNow();
        // The condition runs on each step and carries the wall check with it, so a crossing fails
        // at the moment it happens.
        bool reached = host.StepUntil(() =>
        {
            var p = soldier.Transform.Position;
            Assert.False(MathF.Abs(p.X) < 6f && MathF.Abs(p.Z) < 0.3f, $"walked through the wall at {p}");
            return soldier.canFire;
        }, 15);
        Assert.True(reached, $"never got near the player; stands at {soldier.Transform.Position}");
        // Taking the fire stance is not enough: the soldier must have come out on the player's
        // side of the wall.
        Assert.True(soldier.Transform.Position.Z > 0.3f);
    }
}
