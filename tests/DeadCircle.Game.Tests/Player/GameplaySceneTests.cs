// The player inside the real "Gameplay" scene: placed at the level start with the level's gun, the HUD showing
// its rounds, the mouse firing through the gameplay controller, and an enemy's shot lowering both counters.
using DeadCircle.Engine.Input;
using DeadCircle.Game.Prefabs;
using DeadCircle.Game.Scenes;
using DeadCircle.Game.Tests.Gameplay;

namespace DeadCircle.Game.Tests.Player;

[Collection(GameplayLogCollection.Name)]
public sealed class GameplaySceneTests
{
    [Fact]
    public void The_level_starts_with_the_player_at_its_start_holding_its_gun_and_the_mouse_fires_it()
    {
        // Two guards to kill: the burst below may drop one, and the level must still be in play after it.
        using var run = GameplayRun.Start(GameplayRun.LevelYaml("isKillEnemies: true\ntotalEnemies: 2\nisGiveInitialSpecialGun: true", soldiers: 2, initialGun: "AK47"));
        var spawner = (PlayerSpawner)run.Boot.Engine.Services.Get<IPlayerSpawner>()!;
        var rig = spawner.Last!;
        run.Seconds(3.6);
        run.Gc.startMissionOnClick();
        run.Seconds(1);
        var gun = rig.Weapons.CurrentWeaponBehaviorComponent!;
        Assert.Equal("AK47", gun.Owner.Name);
        Assert.Equal(run.Level.playerStartingPosition!.Position.X, rig.Root.Transform.Position.X, 2);
        var ammo = run.Ui.ammoText!;
        Assert.Equal($"{gun.bulletsLeft}/{gun.bulletsToReload}", ammo.Text);

        int before = gun.bulletsLeft;
        run.Host.Input.PointerCaptured = true;
        run.Host.Input.SetPointerButton(PointerButton.Left, true);
        run.Seconds(0.5);
        run.Host.Input.SetPointerButton(PointerButton.Left, false);
        run.Host.Step(2);
        Assert.True(gun.bulletsLeft < before);
        Assert.Equal($"{gun.bulletsLeft}/{gun.bulletsToReload}", ammo.Text);
        Assert.False(rig.Input.fireHold);

        // the guard has been shooting meanwhile: compare against the counters as they are
        int hud = run.Gc.PlayerHP;
        float hp = rig.Player.hitPoints;
        rig.Player.ApplyDamage(12.5f, null, false);
        Assert.Equal(hud - 12, run.Gc.PlayerHP);
        Assert.Equal(hp - 12.5f, rig.Player.hitPoints, 3);
        Assert.Equal((hud - 12).ToString(), run.Ui.HPText!.Text);
    }

    [Fact]
    public void The_keys_do_nothing_while_the_briefing_is_up_and_drive_the_player_once_the_mission_starts()
    {
        using var run = GameplayRun.Start(GameplayRun.LevelYaml("isKillEnemies: true\ntotalEnemies: 1", soldiers: 1));
        var rig = ((PlayerSpawner)run.Boot.Engine.Services.Get<IPlayerSpawner>()!).Last!;
        run.Seconds(3.6);
        var start = rig.Root.Transform.Position;
        run.Host.Input.SetKey(Key.W, true);
        run.Host.Input.SetPointerButton(PointerButton.Left, true);
        run.Seconds(1);
        Assert.Equal(0f, rig.Input.moveY);
        Assert.False(rig.Input.fireHold);
        Assert.True((rig.Root.Transform.Position - start).Length() < 0.05f, "the player walked during the briefing");

        run.Host.Input.SetPointerButton(PointerButton.Left, false);
        run.Host.Input.SetKey(Key.W, false);
        run.Host.Step();
        run.Gc.startMissionOnClick();
        run.Seconds(1);
        run.Host.Input.SetKey(Key.W, true);
        run.Host.Step(2);
        Assert.Equal(1f, rig.Input.moveY);
    }
}
