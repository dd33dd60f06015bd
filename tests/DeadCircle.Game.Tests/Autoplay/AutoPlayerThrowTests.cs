// The built-in player lobs grenades: over low cover into two men it cannot shoot through, for the grenade kills a
// level owes, and never spends on a round the kills the grenade still needs.
using DeadCircle.Game.Frontend;
using DeadCircle.Game.Headless;
using DeadCircle.Game.Tests.Gameplay;
using DeadCircle.Game.Tests.Levels;

namespace DeadCircle.Game.Tests.Autoplay;

[Collection(GameplayLogCollection.Name)]
public sealed class AutoPlayerThrowTests
{
    // A small walled yard: two lookouts side by side behind a wall that hides their chests, a third by a shed, and
    // two of the three kills owed to grenades.
    const string GrenadeYard = """
        meta:
          levelType: levelWithConditions
          gunType: none
          initialGun: M1911
          levelConditions:
            isGiveInitialSpecialGun: true
            isKillEnemies: true
            totalEnemies: 3
            isKillWithGrenade: true
            grenadeKillEnemyCount: 2

        missionDetails: >
          Two lookouts sit behind the sandbag wall in the middle of the yard and a third guard keeps the shed.
          The wall stops rounds; drop a grenade over it.

        hintText: >
          A grenade lobbed over low cover reaches the men behind it.

        player:
          start: [0, 0, 30]
          facing: [0, 0, 0]

        playerPoints:
          - [0, 0, 26]

        materials:
          - { name: sand,     color: [0.76, 0.66, 0.48], texture: sand,     tiling: 0.25, surface: Dirt }
          - { name: concrete, color: [0.62, 0.6, 0.56],  texture: concrete, tiling: 0.5,  surface: Stone }
          - { name: brick,    color: [0.6, 0.38, 0.3],   texture: brick,    tiling: 0.5,  surface: Stone }

        geometry:
          - { name: ground,     shape: box, position: [0, -0.25, 0],  size: [70, 0.5, 70],  material: sand }
          - { name: wallNorth,  shape: box, position: [0, 1.5, -20],  size: [40, 3, 0.6],   material: brick }
          - { name: wallWest,   shape: box, position: [-20, 1.5, 4],  size: [0.6, 3, 48],   material: brick }
          - { name: wallEast,   shape: box, position: [20, 1.5, 4],   size: [0.6, 3, 48],   material: brick }
          - { name: lowWall,    shape: box, position: [0, 0.65, 1],   size: [6, 1.3, 0.6],  material: concrete }
          - { name: shed,       shape: box, position: [12, 1.5, -12], size: [6, 3, 5],      material: concrete }

        enemies:
          - name: yard
            soldiers:
              - name: lookoutLeft
                position: [-1, 0, -0.5]
                facing: 180
                movement: IDLE
                alert: Idle_
                detectorRange: 14
              - name: lookoutRight
                position: [1, 0, -0.5]
                facing: 180
                movement: IDLE
                alert: Idle_
                detectorRange: 14
              - name: shedGuard
                position: [9, 0, -10]
                facing: 180
                movement: IDLE
                alert: Idle_
                detectorRange: 12
        """;

    /// <summary>
    /// Three men stand in the yard and two of them are owed to grenades, so one kill at most may
    /// come from a round. If the player shot both the shed guard and a lookout, a single man would
    /// be left and the grenade count could reach only 1/2, with the level lost though all three
    /// were dead.
    /// </summary>
    [Fact]
    public void It_wins_a_level_that_owes_grenade_kills_by_lobbing_over_the_low_wall()
    {
        // The random name gives each run its own folder, so runs side by side cannot overwrite or
        // delete each other's level.
        string folder = Path.Combine(Path.GetTempPath(), "dc-throw-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // The file name has to match the mission and level numbers in the settings below,
            // since the run is pointed at this folder for its levels.
            File.WriteAllText(Path.Combine(folder, "1-1.yaml"), GrenadeYard);
            var store = MissionOneTests.StoreAt(1);
            // The grenades go into the store before the run starts, and the same store is handed
            // to the run and read again at the end.
            store.SetInt(StoredKeys.Grenades, 3);
            // The seed is fixed and the time limit ends a run in which the player gets stuck, so a
            // failure shows up as a lost outcome and not as a hanging test.
            var outcome = HeadlessLevelRun.Play(new LevelRunSettings
            {
                Mission = 1, Level = 1, Seed = 0, Store = store, LevelsFolder = folder, TimeLimit = 180,
            });
            Assert.True(outcome.Won, outcome.ResultLine() + " / " + outcome.ObjectivesLine());
            Assert.Equal("objectives: kills 3/3, grenade kills 2/2", outcome.ObjectivesLine());
            // Starting from 3, a count of 2 or less shows that at least one grenade was spent and
            // that the run wrote the new count back to the store. Zero is allowed, as the player
            // may need all three.
            Assert.InRange(store.GetInt(StoredKeys.Grenades), 0, 2);
        }
        finally { Directory.Delete(folder, recursive: true); }
    }
}
