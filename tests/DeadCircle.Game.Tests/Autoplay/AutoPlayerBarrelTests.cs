// The built-in player without a grenade in its pocket still earns the blast kills a level owes: it puts a round
// into the barrel two men sit beside, and keeps its rounds off them until it has the barrel in view.
using DeadCircle.Engine.Storage;
using DeadCircle.Game.Frontend;
using DeadCircle.Game.Headless;
using DeadCircle.Game.Tests.Gameplay;
using DeadCircle.Game.Tests.Levels;

namespace DeadCircle.Game.Tests.Autoplay;

[Collection(GameplayLogCollection.Name)]
public sealed class AutoPlayerBarrelTests
{
    // A walled yard: two lookouts behind low sandbags with a fuel barrel at the end of them, a third by a shed, and
    // two of the three kills owed to blasts.
    const string BarrelYard = """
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
          Two lookouts sit behind the sandbags with their fuel barrel; a third guard keeps the shed.

        hintText: >
          A round in the barrel does a grenade's work.

        player:
          start: [0, 0, 30]
          facing: [0, 0, 0]

        playerPoints:
          - [0, 0, 26]

        materials:
          - { name: sand,     color: [0.76, 0.66, 0.48], texture: sand,     tiling: 0.25, surface: Dirt }
          - { name: brick,    color: [0.6, 0.38, 0.3],   texture: brick,    tiling: 0.5,  surface: Stone }

        geometry:
          - { name: ground,     shape: box, position: [0, -0.25, 0],  size: [70, 0.5, 70],  material: sand }
          - { name: wallNorth,  shape: box, position: [0, 1.5, -20],  size: [40, 3, 0.6],   material: brick }
          - { name: wallWest,   shape: box, position: [-20, 1.5, 4],  size: [0.6, 3, 48],   material: brick }
          - { name: wallEast,   shape: box, position: [20, 1.5, 4],   size: [0.6, 3, 48],   material: brick }
          - { name: sandbags,   shape: box, position: [-1, 0.45, 1],  size: [5, 0.9, 0.8],  material: sand }
          - { name: shed,       shape: box, position: [12, 1.5, -12], size: [6, 3, 5],      material: brick }

        explosives:
          - { kind: Barrel, position: [2.2, 0, 0.2], damage: 320 }

        enemies:
          - name: yard
            soldiers:
              - name: lookoutLeft
                position: [-1.4, 0, -0.2]
                facing: 180
                movement: IDLE
                alert: Idle_
                detectorRange: 14
              - name: lookoutRight
                position: [0.4, 0, -0.2]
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

    [Fact]
    public void With_no_grenades_it_wins_the_blast_kills_by_shooting_the_barrel_among_the_lookouts()
    {
        var store = MissionOneTests.StoreAt(1);
        Assert.Equal(0, store.GetInt(StoredKeys.Grenades, StoredKeys.GrenadesDefault));
        var outcome = PlayYard(BarrelYard, store);
        Assert.True(outcome.Won, outcome.ResultLine() + " / " + outcome.ObjectivesLine());
        Assert.Equal("objectives: kills 3/3, grenade kills 2/2", outcome.ObjectivesLine());
    }

    // Two guards by a fuel barrel in the middle of a walled yard, a third by the shed; two of the three kills owed
    // to grenades, and no grenade bought.
    const string DrumYard = """
        meta:
          levelType: levelWithConditions
          gunType: none
          initialGun: M4
          levelConditions:
            isGiveInitialSpecialGun: true
            isKillEnemies: true
            totalEnemies: 3
            isKillWithGrenade: true
            grenadeKillEnemyCount: 2

        missionDetails: >
          Two guards stand by the fuel barrel in the yard and a third keeps the shed.

        hintText: >
          A barrel that goes up takes the men beside it.

        player:
          start: [0, 0, 30]
          facing: [0, 0, 0]

        playerPoints:
          - [0, 0, 24]

        materials:
          - { name: sand,     color: [0.76, 0.66, 0.48], texture: sand,     tiling: 0.25, surface: Dirt }
          - { name: brick,    color: [0.6, 0.38, 0.3],   texture: brick,    tiling: 0.5,  surface: Stone }

        geometry:
          - { name: ground,     shape: box, position: [0, -0.25, 0],  size: [70, 0.5, 70],  material: sand }
          - { name: wallNorth,  shape: box, position: [0, 1.5, -20],  size: [40, 3, 0.6],   material: brick }
          - { name: wallWest,   shape: box, position: [-20, 1.5, 4],  size: [0.6, 3, 48],   material: brick }
          - { name: wallEast,   shape: box, position: [20, 1.5, 4],   size: [0.6, 3, 48],   material: brick }
          - { name: shed,       shape: box, position: [12, 1.5, -12], size: [6, 3, 5],      material: brick }
        {0}
        enemies:
          - name: yard
            soldiers:
              - name: drumLeft
                position: [-1, 0, 0.8]
                facing: 180
                movement: IDLE
                alert: CROUCHER
                detectorRange: 14
                alertsOthers: false
              - name: drumRight
                position: [1, 0, 0.8]
                facing: 180
                movement: IDLE
                alert: CROUCHER
                detectorRange: 14
                alertsOthers: false
              - name: shedGuard
                position: [9, 0, -9]
                facing: 180
                movement: IDLE
                alert: CROUCHER
                detectorRange: 12
        """;

    const string Barrel = """
        explosives:
          - { kind: Barrel, position: [0, 0, 1.6] }
        """;

    [Theory]
    [InlineData(true, true, "objectives: kills 3/3, grenade kills 2/2")]
    // No barrel and no grenade: every kill is a round's, and the last one loses the level.
    [InlineData(false, false, "objectives: kills 3/3, grenade kills 0/2")]
    public void It_blows_the_barrel_by_the_guards_for_the_grenade_kills_it_owes(bool barrel, bool won, string objectives)
    {
        var outcome = PlayYard(DrumYard.Replace("{0}", barrel ? Barrel : ""), MissionOneTests.StoreAt(1));
        Assert.True(won == outcome.Won, outcome.ResultLine() + " / " + outcome.ObjectivesLine());
        Assert.Equal(objectives, outcome.ObjectivesLine());
    }

    /// <summary>The built-in player on <paramref name="yard"/> as level 1-1, seed 0, two minutes at most.</summary>
    static LevelOutcome PlayYard(string yard, IStoredSettings store)
    {
        string folder = Path.Combine(Path.GetTempPath(), "dc-barrel-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            File.WriteAllText(Path.Combine(folder, "1-1.yaml"), yard);
            return HeadlessLevelRun.Play(new LevelRunSettings
            {
                Mission = 1, Level = 1, Seed = 0, Store = store, LevelsFolder = folder, TimeLimit = 120,
            });
        }
        finally { Directory.Delete(folder, recursive: true); }
    }
}
