// A real level scene put in play the way a player gets there: briefing, start button, the opening walk over.
using DeadCircle.Engine.Storage;
using DeadCircle.Game.Prefabs;
using DeadCircle.Game.Scenes;

namespace DeadCircle.Game.Tests.Gameplay;

public static class LevelPlay
{
    /// <summary>One guard far behind the player, so nothing shoots while a test watches the player's own weapon.</summary>
    public static string QuietYard(string gun, string extra = "") => GameplayRun.LevelYaml(
        "isGiveInitialSpecialGun: true\nisKillEnemies: true\ntotalEnemies: 1\n" + extra,
        soldiers: 1, gunType: gun, initialGun: gun, far: 150);

    public static GameplayRun InPlay(string level, IStoredSettings? store = null)
    {
        var run = GameplayRun.Start(level, store);
        run.Seconds(3.6);
        run.Gc.startMissionOnClick();
        run.Seconds(2.5);
        Assert.True(run.Ui.hudParent!.ActiveSelf);
        return run;
    }

    public static PlayerParts Rig(GameplayRun run) => ((PlayerSpawner)run.Boot.Engine.Services.Get<IPlayerSpawner>()!).Last!;
}
