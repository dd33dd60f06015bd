// Enemy groups brought in wave by wave while no soldier stands, and a restart that starts the level afresh.
using DeadCircle.Engine;
using DeadCircle.Game.Content;
using DeadCircle.Game.Frontend;
using DeadCircle.Game.Gameplay;
using DeadCircle.Game.Prefabs;

namespace DeadCircle.Game.Tests.Gameplay;

public sealed class WaveAndRestartTests
{
    /// <summary>Stands in for the soldier prefab: one "Body" hit zone per soldier, which is all the waves look at.</summary>
    sealed class BodySpawner : ISoldierSpawner
    {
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

    /// <summary>Records where the player was sent.</summary>
    sealed class Walker : Component, IPlayerWalker
    {
        public readonly List<System.Numerics.Vector3> Sent = new();
        public void SetPlayerDest(Transform point) => Sent.Add(point.Position);
    }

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
        using var run = GameplayRun.Start(TwoGroups, beforeStart: b => b.Engine.Services.Set<ISoldierSpawner>(spawner));
        var walker = run.Gc.inputControl!.Owner.Add(new Walker());
        run.Host.Step();
        var l = run.Level;
        Assert.Equal((1, 0), (l.wavenum, l.CurrentStep));
        Assert.True(l.enemies[0].Owner.ActiveSelf);
        Assert.False(l.enemies[1].Owner.ActiveSelf);
        Assert.Equal(2, l.noofenemies);

        spawner.Bodies["a"].SetActive(false);
        run.Host.Step(3);
        Assert.Equal(1, l.wavenum);
        Assert.False(l.enemies[1].Owner.ActiveSelf);

        run.Gc.inputControl!.sprintHold = false;
        spawner.Bodies["b"].SetActive(false);
        run.Host.Step();
        Assert.Equal((2, 1), (l.wavenum, l.CurrentStep));
        Assert.True(l.enemies[1].Owner.ActiveSelf);
        Assert.True(run.Gc.inputControl!.sprintHold);
        Assert.Equal(new System.Numerics.Vector3(0, 0, -2), Assert.Single(walker.Sent));

        // Past the last group nothing more starts, and the wave stays pending.
        spawner.Bodies["c"].SetActive(false);
        run.Host.Step(3);
        Assert.Equal((3, 2), (l.wavenum, l.CurrentStep));
        Assert.True(l.newwave);
    }

    [Fact]
    public void Start_button_without_a_walker_leaves_the_player_in_control()
    {
        using var run = GameplayRun.Start(TwoGroups);
        run.Gc.startMissionOnClick();
        run.Host.Step(2);
        Assert.False(run.Gc.inputControl!.sprintHold);
    }

    [Fact]
    public void Restart_after_a_frozen_game_over_starts_the_level_afresh()
    {
        using var run = GameplayRun.Start(GameplayRun.LevelYaml("isKillEnemies: true\ntotalEnemies: 2", soldiers: 2));
        var first = run.Gc;
        run.Kill();
        run.Gc.takePlayerDamage(100);
        run.Seconds(3);
        Assert.Equal(0f, run.Boot.Engine.Time.TimeScale);
        run.Ui.restartLevel();
        run.Host.Step(2);
        var second = run.Boot.Gameplay!.Controller;
        Assert.NotSame(first, second);
        Assert.Same(second, GameController.instance);
        Assert.Equal(1f, run.Boot.Engine.Time.TimeScale);
        Assert.Equal((100, false, 0), (second.PlayerHP, second.isGameover, second.level!.killedEnemies));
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
