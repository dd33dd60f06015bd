// The fixed tables: gun values outside the gun table, and mission and level to the level number.
using DeadCircle.Game.Gameplay;

namespace DeadCircle.Game.Tests.Gameplay;

/// <summary>
/// Pins two fixed mappings, gun values and level numbers, and then shows their effect in a started
/// level. The pure cases call the static methods directly, while the other two tests start a
/// GameplayRun.
/// </summary>
public sealed class TableTests
{
    [Theory]
    [InlineData(-1)]
    [InlineData(8)]
    public void Gun_value_outside_the_table_has_no_slot(int value) => Assert.False(GunIds.TryGetId(value, out _));

    /// <summary>
    /// Missions 1 to 4 hold eight levels each, so the number is (mission - 1) * 8 + level: mission
    /// 3, level 5 gives 16 + 5 = 21. Missions 0 and 5 are out of range and give the level
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(1, 8, 8)]
    [InlineData(2, 1, 9)]
    [InlineData(3, 5, 21)]
    [InlineData(4, 8, 32)]
    [InlineData(0, 3, 3)]
    [InlineData(5, 3, 3)]
    public void Mission_and_level_give_the_level_number(int mission, int level, int number) =>
        Assert.Equal(number, GameController.LevelNumberOf(mission, level));

    [Fact]
    public void Mission_three_level_five_switches_on_entry_twenty_only()
    {
        using var run = GameplayRun.Start(GameplayRun.LevelYaml("isKillEnemies: true\ntotalEnemies: 1", soldiers: 1), mission: 3, level: 5);
        var roots = run.Boot.Gameplay!.LevelRoots;
        Assert.Equal(32, roots.Count);
        Assert.Equal(21, run.Gc.levelNumber);
        // Level numbers count from 1 and the roots from 0, so level 21 is entry 20.
        for (int i = 0; i < roots.Count; i++) Assert.Equal(i == 20, roots[i].ActiveSelf);
        Assert.Same(roots[20].Get<LevelController>(), run.Gc.level);
    }

    [Fact]
    public void Initial_gun_of_the_definition_becomes_the_level_gun()
    {
        using var run = GameplayRun.Start(GameplayRun.LevelYaml("isGiveInitialSpecialGun: true\nisKillEnemies: true\ntotalEnemies: 1", soldiers: 1, initialGun: "MP5"));
        Assert.Equal(2, run.Level.initialtGunId);
        // The same gun without isGiveInitialSpecialGun leaves the id at 1, so the flag decides,
        // not the name.
        using var plain = GameplayRun.Start(GameplayRun.LevelYaml("isKillEnemies: true\ntotalEnemies: 1", soldiers: 1, initialGun: "MP5"));
        Assert.Equal(1, plain.Level.initialtGunId);
    }
}
