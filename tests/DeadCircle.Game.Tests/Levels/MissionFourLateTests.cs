// The second half of mission 4: each level names a shop rifle in its briefing and the loadout's warning agrees, each
// holds more men than mission 3's, and the built-in player wins it headless.
using DeadCircle.Game.Content;
using DeadCircle.Game.Gameplay;
using DeadCircle.Game.Tests.Frontend;
using DeadCircle.Game.Tests.Gameplay;

namespace DeadCircle.Game.Tests.Levels;

[Collection(GameplayLogCollection.Name)]
public sealed class MissionFourLateTests
{
    static LevelDefinition Load(int level) => MissionTwoTests.Shipped(4, level);

    public static TheoryData<int> Levels => new() { 5, 6, 7, 8 };

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_briefing_sends_the_player_to_the_shop_for_a_rifle_and_the_level_holds_more_men_than_any_of_mission_3(int level)
    {
        var def = Load(level);
        Assert.Contains("shop", def.missionDetails);
        Assert.True(def.missionDetails.Contains("AK47") || def.missionDetails.Contains("M4"), $"4-{level} names no shop rifle");
        Assert.True(def.SoldierCount >= 10, $"4-{level} holds {def.SoldierCount} soldiers");
        var c = def.levelConditions;
        if (c.isKillWithSpecificGun)
        {
            Assert.True(c.isGiveInitialSpecialGun);
            Assert.Equal(def.gunType.ToString(), def.initialGun.ToString());
            Assert.Equal(def.gunType.ToString(), c.specificGunName);
            Assert.Contains(c.specificGunName, def.missionDetails);
            Assert.InRange(c.specificGunKillCount, 1, c.totalEnemies);
        }
    }

    [Fact]
    public void Level_4_5_owes_sniper_kills_against_patrol_waves_along_a_long_crest()
    {
        var def = Load(5);
        Assert.Equal(InitialGun.Sniper, def.initialGun);
        Assert.True(def.enemies.Count >= 3, "three waves");
        Assert.All(def.enemies, g => Assert.Contains(g.soldiers, s => s.movement == DeadCircle.Game.Enemies.Patrol.ShipEnemy.Movement.WALKER));
        // Long range: the last wave stands forty metres and more up the crest from the start.
        Assert.True(def.enemies[^1].soldiers.Min(s => def.playerStart.Z - s.position.Z) >= 40f);
    }

    [Fact]
    public void Level_4_6_owes_blast_kills_and_two_charges_with_a_drum_beside_more_guards_than_the_kills_owed()
    {
        var def = Load(6);
        var c = def.levelConditions;
        Assert.True(c.isplantBomb && c.isKillWithGrenade);
        Assert.Equal(2, c.totalBombCount);
        Assert.Equal(2, def.bombs!.obstacles.Count);
        // Without grenades bought the drums are the blasts: more guards stand by one than the kills owed, each out of
        // the gate charge's reach (that blast would take them first).
        var gate = def.bombs.obstacles[0].bombAt;
        var guards = def.enemies.SelectMany(g => g.soldiers).Where(s => def.explosives.Any(e => Flat(e.Position - s.position) < 1.5f)).ToList();
        Assert.True(guards.Count > c.grenadeKillEnemyCount, $"{guards.Count} guards by drums");
        Assert.All(guards, s => Assert.True(Flat(s.position - gate) > 20f, $"{s.name} is inside the charge's reach"));
    }

    [Fact]
    public void Level_4_7_holds_its_hostages_behind_terrorists_of_three_kinds_and_every_role_with_less_time_than_2_7()
    {
        var def = Load(7);
        Assert.NotNull(def.hostage);
        Assert.True(def.terrorists.Select(t => t.TypeOfEnemies).Distinct().Count() >= 3);
        Assert.Contains(def.roleEnemies, r => r.isHider);
        Assert.Contains(def.roleEnemies, r => r.isStraffer);
        Assert.Contains(def.roleEnemies, r => r.isStationary);
        Assert.NotEmpty(def.scriptedEnemies);
        var earlier = LevelLoader.Load(Path.Combine(GameplayRun.ContentFolder, "2-7.yaml"), "content/levels/2-7.yaml");
        Assert.True(def.hostage!.timer < earlier.hostage!.timer, $"4-7 gives {def.hostage.timer} s");
    }

    [Fact]
    public void Level_4_8_is_the_campaigns_biggest_set_piece_a_door_to_blow_then_a_rescue_after_three_waves()
    {
        var def = Load(8);
        var last = LevelLoader.Load(Path.Combine(GameplayRun.ContentFolder, "2-8.yaml"), "content/levels/2-8.yaml");
        Assert.True(def.levelConditions.isplantBomb);
        Assert.NotNull(def.hostage);
        Assert.True(def.hostage!.timer < last.hostage!.timer);
        Assert.True(def.hostage.hostages.Count > last.hostage.hostages.Count);
        Assert.True(def.enemies.Count >= 3 && def.playerPoints.Count == def.enemies.Count, "a stage per wave");
        Assert.Contains(def.roleEnemies, r => r.isHider);
        Assert.Contains(def.roleEnemies, r => r.isStraffer);
        Assert.Contains(def.roleEnemies, r => r.isStationary);
        Assert.NotEmpty(def.scriptedEnemies);
        Assert.True(def.SoldierCount > last.SoldierCount);
        // A bigger place: the way from the start to the door is longer than 2-8's.
        float Way(LevelDefinition d) => d.playerStart.Z - d.bombs!.obstacles[0].position.Z;
        Assert.True(Way(def) > Way(last) + 20f);
    }

    static float Flat(System.Numerics.Vector3 v) => new System.Numerics.Vector2(v.X, v.Z).Length();

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_loadout_warns_for_the_pistol_and_the_MP5_and_not_for_the_shop_rifles(int level)
    {
        MissionTwoTests.AssertLoadoutWarns(4, level, (0, true), (1, true), (2, false), (3, false));
    }

    /// <summary>Level, seed, most seconds of play, and what the objectives line must say.</summary>
    public static TheoryData<int, int, double, string> Wins => new()
    {
        { 5, 0, 120, "objectives: kills 11/11, gun kills 11/8" },
        // No grenades in the store: the blast kills come from the drums.
        { 6, 0, 180, "objectives: kills 16/16, grenade kills 2/2, bombs 2/2" },
        { 7, 0, 180, "objectives: hostages 4/4" },
        { 8, 0, 240, "objectives: bombs 1/1, hostages 4/4" },
    };

    [Theory]
    [MemberData(nameof(Wins))]
    public void The_built_in_player_wins_it(int level, int seed, double par, string objectives) =>
        MissionTwoTests.AssertWon(4, level, seed, par, objectives);
}
