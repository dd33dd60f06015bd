// Enemy groups brought in wave by wave while no soldier stands, and a restart that starts the level afresh.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Game.Content;
using DeadCircle.Game.Frontend;
using DeadCircle.Game.Gameplay;
using DeadCircle.Game.Prefabs;

namespace DeadCircle.Game.Tests.Gameplay;

/// <summary>
/// Covers the course of a level beyond its first group: waves, guided walks, restart and going on
/// to the next level. The wave test swaps in BodySpawner, so it can remove soldiers by switching
/// off their bodies, without weapons or AI. The walk test uses the shipped levels, because it needs
/// their ground and navigation. The restart and next-level tests end a game first and then press on
/// through the UI. After either, the controller must be fetched again, since a restart replaces it.
/// </summary>
public sealed class WaveAndRestartTests
{
    /// <summary>Stands in for the soldier prefab: one "Body" hit zone per soldier, which is all the waves look at.</summary>
    sealed class BodySpawner : ISoldierSpawner
    {
        /// <summary>
        /// Keyed by soldier name, so names must differ across groups: a repeated name would
        /// overwrite the earlier body.
        /// </summary>
        public readonly Dictionary<string, SceneObject> Bodies = new();

        public SceneObject Spawn(SceneObject group, SoldierInfo spec)
        {
            var soldier = group.CreateChild(spec.name);
            var body = soldier.CreateChild("Body");
            body.Tag = "Body";
            Bodies[spec.name] = body;
            return soldier;
        }
    }

    /// <summary>
    /// The first group has two soldiers and the second one, which allows a state where the group is
    /// thinned but not gone. The second player point, (0, 0, -2), is where the second wave sends
    /// the player.
    /// </summary>
    const string TwoGroups = """
        meta:
          levelConditions: { isKillEnemies: true, totalEnemies: 3 }
        missionDetails: Two waves.
        hintText: Wait for the second group.
        player: { start: [0, 0, 5] }
        playerPoints: [[0, 0, 4], [0, 0, -2]]
        materials: [{ name: m, color: [1, 1, 1] }]
        geometry: [{ name: ground, position: [0, -0.25, 0], size: [40, 0.5, 40], material: m }]
        enemies:
          - name: first
            soldiers: [{ name: a, position: [0, 0, -5] }, { name: b, position: [2, 0, -5] }]
          - name: second
            soldiers: [{ name: c, position: [0, 0, -9] }]
        """;

    [Fact]
    public void Next_group_comes_only_when_no_soldier_stands_and_the_player_is_walked_on()
    {
        var spawner = new BodySpawner();
        // The spawner is registered before the start, because the soldiers are made while the
        // level is being built.
        using var run = GameplayRun.Start(TwoGroups, beforeStart: b => b.Engine.Services.Set<ISoldierSpawner>(spawner));
        run.Host.Step();
        var l = run.Level;
        // wavenum is already 1 with the first group in play, and CurrentStep runs one behind it.
        Assert.Equal((1, 0), (l.wavenum, l.CurrentStep));
        Assert.True(l.enemies[0].Owner.ActiveSelf);
        Assert.False(l.enemies[1].Owner.ActiveSelf);
        Assert.Equal(2, l.noofenemies);

        // One of the two soldiers is still standing, so three more frames must not bring the next
        // group.
        spawner.Bodies["a"].SetActive(false);
        run.Host.Step(3);
        Assert.Equal(1, l.wavenum);
        Assert.False(l.enemies[1].Owner.ActiveSelf);

        // Cleared first, so that finding it true afterwards proves that the new wave set it.
        run.Gc.inputControl!.sprintHold = false;
        spawner.Bodies["b"].SetActive(false);
        run.Host.Step();
        Assert.Equal((2, 1), (l.wavenum, l.CurrentStep));
        Assert.True(l.enemies[1].Owner.ActiveSelf);
        Assert.True(run.Gc.inputControl!.sprintHold);
        Assert.True(run.Gc.inputControl!.changePoint);
        Assert.Equal(new Vector3(0, 0, -2), run.Gc.inputControl!.DestPoint!.Position);

        // Past the last group nothing more starts, and the wave stays pending.
        spawner.Bodies["c"].SetActive(false);
        run.Host.Step(3);
        Assert.Equal((3, 2), (l.wavenum, l.CurrentStep));
        Assert.True(l.newwave);
    }

    /// <summary>The shipped levels with guided moves: the start button walks the player to the first point, and the
    /// next wave to the second, over the level's own ground and navigation.</summary>
    [Theory]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    public void Start_button_and_next_wave_walk_the_player_to_the_levels_points(int levelNumber)
    {
        using var run = GameplayRun.Start(level: levelNumber);
        var l = run.Level;
        var input = run.Gc.inputControl!;
        var body = run.Gc.fpsPlayer!;
        Assert.True(l.playerPoints.Count >= 2);

        run.Gc.startMissionOnClick();
        Assert.True(input.changePoint);
        // StepUntil returns false if the walk is not over within 15 simulated seconds. changePoint
        // stays true while the player is being walked and drops on arrival.
        Assert.True(run.Host.StepUntil(() => !input.changePoint, 15), $"walk to the first point unfinished at {body.Position}");
        AssertNear(l.playerPoints[0].Position, body.Position);
        Assert.False(input.sprintHold);

        // The first group gone: the next wave comes in and the player is walked on to its point.
        l.enemies[0].Owner.SetActive(false);
        // Switching off the whole group leaves no soldier standing, which starts the next wave
        // without a fight.
        run.Host.Step(2);
        Assert.Equal((2, 1), (l.wavenum, l.CurrentStep));
        Assert.True(input.changePoint);
        Assert.True(run.Host.StepUntil(() => !input.changePoint, 20), $"walk to the second point unfinished at {body.Position}");
        AssertNear(l.playerPoints[1].Position, body.Position);
    }

    /// <summary>
    /// Height is left out, since the point and the body need not lie at the same level. The walk
    /// may end up to 1.6 m short of the point.
    /// </summary>
    static void AssertNear(Vector3 point, Vector3 feet) =>
        Assert.True(Vector2.Distance(new(feet.X, feet.Z), new(point.X, point.Z)) < 1.6f, $"stopped at {feet}, point {point}");

    [Fact]
    public void Restart_after_a_frozen_game_over_starts_the_level_afresh()
    {
        using var run = GameplayRun.Start(GameplayRun.LevelYaml("isKillEnemies: true\ntotalEnemies: 2", soldiers: 2));
        var first = run.Gc;
        // One of two enemies is killed first, so the zero kills after the restart show a real
        // reset.
        run.Kill();
        run.Gc.takePlayerDamage(100);
        run.Seconds(3);
        // Game time stands still here, so the restart has to work at a time scale of 0 and put it
        // back to 1.
        Assert.Equal(0f, run.Boot.Engine.Time.TimeScale);
        run.Ui.restartLevel();
        run.Host.Step(2);
        var second = run.Boot.Gameplay!.Controller;
        Assert.NotSame(first, second);
        // The static instances must point to the new scene's objects. A stale one would keep
        // feeding the old level to code that looks them up.
        Assert.Same(second, GameController.instance);
        Assert.Equal(1f, run.Boot.Engine.Time.TimeScale);
        Assert.Equal((100, false, 0), (second.PlayerHP, second.isGameover, second.level!.killedEnemies));
        // The count of failed levels belongs to no scene, so it has to outlive the restart.
        Assert.Equal(1, Globals.levelsFailedOnTrot);
        Assert.Same(second.level, LevelController.instance);
    }

    [Fact]
    public void Next_level_without_a_front_end_goes_on_to_the_next_level_of_the_mission()
    {
        using var run = GameplayRun.Start(GameplayRun.LevelYaml("isKillEnemies: true\ntotalEnemies: 1", soldiers: 1));
        run.Kill();
        run.Seconds(9);
        run.Ui.NextLevel_LevelSelection();
        run.Host.Step(2);
        Assert.Equal(2, GameController_1.Instance.SelectedLevel);
        Assert.Equal(2, run.Boot.Gameplay!.Controller.levelNumber);
    }
}
