// Start-up through GameBoot: the level chosen, the start pose, and the controller's bomb distance rule.
using System.Numerics;
using DeadCircle.Engine.Physics;
using DeadCircle.Engine.Storage;
using DeadCircle.Game.Enemies.Patrol;
using DeadCircle.Game.Frontend;
using DeadCircle.Game.Scenes;

namespace DeadCircle.Game.Tests.Gameplay;

/// <summary>
/// Exercises a game just after it has been started: the level the boot picks, the player's first
/// pose, the bomb's effect on player and enemies, and the texts shown before and during play. The
/// first test builds GameBoot itself on an in-memory store, because the stored unlock is its input.
/// The other tests start through GameplayRun, mostly with a small generated level, and then drive
/// the controller, the scene or the keyboard. They advance time by stepping the simulation, so each
/// delay is simulated time. A GameplayRun must be disposed, hence the using declarations.
/// </summary>
public sealed class StartUpTests
{
    /// <summary>
    /// Nothing stored gives level 1, and so does "1_x", whose level part is no number. "1_3" gives
    /// 3, while "1_9" is held to 8, the last level of the mission.
    /// </summary>
    [Theory]
    [InlineData(null, 1)]
    [InlineData("1_3", 3)]
    [InlineData("1_9", 8)]
    [InlineData("1_x", 1)]
    public void Without_a_level_the_game_starts_at_the_highest_unlocked_level_of_mission_one(string? stored, int expected)
    {
        var store = new MemoryStoredSettings();
        if (stored != null) store.SetString(StoredKeys.UnlockedMissionKey(1), stored);
        var boot = GameBoot.Create(new GameBootOptions { Store = store, LevelsFolder = GameplayRun.ContentFolder, LogToDataFolder = false });
        boot.StartGameplay();
        boot.Engine.Step(1f / 60f);
        Assert.Equal((1, expected), (GameController_1.Instance.SelectedMission, GameController_1.Instance.SelectedLevel));
        Assert.Equal(expected, boot.Controller!.levelNumber);
        Assert.NotNull(boot.MainCamera);
        Assert.NotNull(boot.Canvas);
    }

    [Fact]
    public void Player_is_placed_at_the_start_point_facing_the_level_way()
    {
        // Replace matches the exact start text that LevelYaml writes. If that text changes,
        // nothing is replaced and the position check below fails. The two spaces before facing
        // keep it beside start in the same YAML mapping.
        using var run = GameplayRun.Start(GameplayRun.LevelYaml("isKillEnemies: true\ntotalEnemies: 1", soldiers: 1).Replace("start: [0, 0, 5]", "start: [3, 0, 7]\n  facing: [0, 90, 0]"));
        var player = run.Gc.mainPlayer!;
        Assert.Equal(new Vector3(3, 0, 7), player.Position);
        // Yaw 90 turns the view from -Z to -X.
        var forward = player.Forward;
        Assert.True(Vector3.Distance(forward, -Vector3.UnitX) < 1e-3f, $"forward {forward}");
    }

    [Theory]
    [InlineData(20.0f, true)]
    [InlineData(20.01f, false)]
    public void Timed_bomb_kills_the_player_within_twenty_metres_a_quarter_second_later(float distance, bool dies)
    {
        using var run = GameplayRun.Start(GameplayRun.LevelYaml("isKillEnemies: true\ntotalEnemies: 1", soldiers: 1));
        var bomb = run.Boot.Engine.Scenes.Active.Create("Bomb");
        // The offset is along X alone, so the distance is the test value itself. The limit is
        // inclusive: 20.0 kills and 20.01 does not.
        bomb.Transform.Position = run.Gc.fpsPlayer!.Position + new Vector3(distance, 0, 0);
        run.Gc.CheckForPlayer(bomb.Transform);
        // The two waits bracket the quarter second: at 0.2 s the health must still be 100, and at
        // 0.3 s the kill must have happened.
        run.Seconds(0.2);
        Assert.Equal(100, run.Gc.PlayerHP);
        run.Seconds(0.1);
        Assert.Equal(dies ? 0 : 100, run.Gc.PlayerHP);
        Assert.Equal(dies, run.Gc.isGameover);
    }

    [Fact]
    public void A_blast_reaches_every_body_in_its_radius_however_many_there_are()
    {
        using var run = GameplayRun.Start(GameplayRun.LevelYaml("isKillEnemies: true\ntotalEnemies: 1", soldiers: 1));
        var scene = run.Boot.Engine.Scenes.Active;
        var centre = new Vector3(0, 1, -15);
        var zones = new List<HitPoint>();
        string[] tags = ["Head", "Body", "Legs"];
        for (int i = 0; i < 300; i++)
        {
            var o = scene.Create("zone" + i);
            o.Tag = tags[i % 3];
            // Integer division spreads the zones over 20 columns, 5 rows and 3 layers, so no two
            // share a place. For i = 137 the offset is (7, 0.5, -1). The farthest zones lie about
            // 10.2 m from the centre.
            o.Transform.Position = centre + new Vector3(i % 20 - 10, 0.5f * (i / 100), i / 20 % 5 - 2);
            o.Add(new SphereCollider { Radius = 0.2f });
            zones.Add(o.Add(new HitPoint()));
        }
        run.Host.Step();
        var bomb = scene.Create("Bomb");
        bomb.Transform.Position = centre;
        run.Gc.CheckForEnemy(bomb.Transform);
        // A blast that gathered its hits in a list of fixed length below 300 would leave some
        // zones unmarked and fail here.
        Assert.Equal(300, zones.Count(z => z.isBombDie));
    }

    [Fact]
    public void Special_gun_briefing_names_the_gun_and_the_panel_shows_its_picture()
    {
        using var run = GameplayRun.Start(GameplayRun.LevelYaml("""
            isKillEnemies: true
            totalEnemies: 3
            isKillWithSpecificGun: true
            specificGunKillCount: 3
            specificGunName: AK47
            """, gunType: "AK47"));
        run.Seconds(1.6);
        Assert.Equal("shoot 3 with AK47 gun.", run.Boot.Gameplay!.Hud.Briefing.gunPropertiesText!.Text);
        Assert.Equal(run.Panel.ak47Sprite, run.Panel.gunImage!.Sprite);
        Assert.Equal("0/3", run.Panel.specialGunKillCountText!.Text);
        Assert.Equal("AK47", run.Panel.specialGunNameText!.Text);
    }
}

public sealed class FirstLevelFlowTests
{
    [Fact]
    public void Level_1_1_from_briefing_to_play_shows_its_objective()
    {
        using var run = GameplayRun.Start();
        Assert.StartsWith("Agent, an arms smuggling cell", run.Ui.missionDetailText!.Text);
        run.Seconds(3.6);
        Assert.Equal("kill 5 enemies.", run.Boot.Gameplay!.Hud.Briefing.totalEnemiesText!.Text);
        // Enter acts on the focused control, so the focus is checked before the key is sent.
        Assert.Same(run.Boot.Gameplay!.Hud.StartButton, DeadCircle.Engine.UI.UISystem.For(run.Boot.Engine).Focused);
        run.Host.Input.SetKey(DeadCircle.Engine.Input.Key.Enter, true);
        // The key is down for one step and then released, which makes a single press.
        run.Host.Step();
        run.Host.Input.SetKey(DeadCircle.Engine.Input.Key.Enter, false);
        run.Seconds(0.6);
        Assert.True(run.Ui.hudParent!.ActiveSelf);
        Assert.True(run.Boot.Gameplay!.Hud.Crosshair.ActiveSelf);
        Assert.Equal("0/5", run.Panel.totalEnemiesText!.Text);
        // The panel has slid in from off-screen.
        Assert.Equal(30f, run.Panel.panel!.AnchoredPosition.X, 1);
        Assert.Equal("100", run.Ui.HPText!.Text);
    }
}
