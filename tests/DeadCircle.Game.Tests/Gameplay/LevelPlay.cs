// A real level scene put in play the way a player gets there: briefing, start button, the opening walk over.
using DeadCircle.Engine.Storage;
using DeadCircle.Game.Prefabs;
using DeadCircle.Game.Scenes;

namespace DeadCircle.Game.Tests.Gameplay;

public static class LevelPlay
{
    /// <summary>One guard far behind the player, so nothing shoots while a test watches the player's own weapon.</summary>
    public static string QuietYard(string gun, string extra = "") => $"""
        meta:
          gunType: {gun}
          initialGun: {gun}
          levelConditions:
            isGiveInitialSpecialGun: true
            isKillEnemies: true
            totalEnemies: 1
            {string.Join("\n    ", extra.Split('\n'))}
        missionDetails: Clear the test yard.
        hintText: Aim for the head.
        player:
          start: [0, 0, 5]
        playerPoints:
          - [0, 0, 4]
        materials:
          - {"{"} name: sand, color: [0.7, 0.6, 0.5], surface: Dirt {"}"}
        geometry:
          - {"{"} name: ground, position: [0, -0.25, 0], size: [400, 0.5, 400], material: sand {"}"}
        enemies:
          - name: guards
            soldiers:
              - {"{"} name: guard0, position: [0, 0, 150] {"}"}
        """;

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
