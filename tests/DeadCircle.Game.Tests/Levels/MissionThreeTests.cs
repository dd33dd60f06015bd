// Mission 3's levels: each asks for a rifle from the shop in its briefing, the loadout's warning agrees (a pistol
// or the MP5 is too weak there, the named rifle is not), and the built-in player wins it headless with that rifle.
using System.Numerics;
using DeadCircle.Game.Content;
using Kind = DeadCircle.Game.Enemies.Terrorist.TerroristController.Enemies;
using DeadCircle.Game.Gameplay;
using DeadCircle.Game.Headless;
using DeadCircle.Game.Tests.Frontend;
using DeadCircle.Game.Tests.Gameplay;

namespace DeadCircle.Game.Tests.Levels;

[Collection(GameplayLogCollection.Name)]
public sealed class MissionThreeTests
{
    static LevelDefinition Load(int level) => MissionTwoTests.Shipped(3, level);

    /// <summary>The shop's index of a gun ("SelectedGunIndex"): the shop's gun n sits in slot n + 1.</summary>
    static int ShopIndex(InitialGun gun) => gun switch
    {
        InitialGun.M1911 => 0, InitialGun.MP5 => 1, InitialGun.AK47 => 2, InitialGun.M4 => 3,
        _ => throw new ArgumentOutOfRangeException(nameof(gun), gun, "not a shop gun"),
    };

    /// <summary>The shop rifle a level's briefing sends the player for: the gun it hands over, or, where that gun is
    /// not sold (the ShotGun), the rifle the briefing names beside it.</summary>
    static InitialGun ShopGunOf(LevelDefinition def) =>
        def.initialGun is InitialGun.AK47 or InitialGun.M4 ? def.initialGun
        : new[] { InitialGun.AK47, InitialGun.M4 }.Single(g => def.missionDetails.Contains(g.ToString()));

    /// <summary>The levels whose objective is a kill count, part of it with the rifle.</summary>
    public static TheoryData<int> Levels => new() { 1, 2, 3, 5, 6, 7 };

    /// <summary>Every level of the mission: each names its shop gun.</summary>
    public static TheoryData<int> AllLevels => new() { 1, 2, 3, 4, 5, 6, 7, 8 };

    static LevelDefinition MissionTwo(int level) =>
        LevelLoader.Load(Path.Combine(GameplayRun.ContentFolder, $"2-{level}.yaml"), $"content/levels/2-{level}.yaml");

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_briefing_asks_for_a_shop_rifle_and_the_level_hands_it_over(int level)
    {
        var def = Load(level);
        var c = def.levelConditions;
        Assert.Contains(ShopGunOf(def).ToString(), def.missionDetails);
        Assert.True(c.isGiveInitialSpecialGun);
        Assert.True(c.isKillEnemies && c.isKillWithSpecificGun);
        Assert.Equal(def.initialGun.ToString(), def.gunType.ToString());
        Assert.Equal(def.gunType.ToString(), c.specificGunName);
        Assert.Contains(c.specificGunName, def.missionDetails);
        Assert.Contains("shop", def.missionDetails);
        Assert.InRange(c.specificGunKillCount, 1, c.totalEnemies);
        // Harder than mission 2: more men than its biggest level held.
        Assert.True(def.SoldierCount >= 9, $"3-{level} holds {def.SoldierCount} soldiers");
    }

    [Fact]
    public void Level_3_1_mixes_patrol_soldiers_with_terrorists_of_several_kinds()
    {
        var def = Load(1);
        Assert.NotEmpty(def.enemies.SelectMany(g => g.soldiers));
        Assert.True(def.terrorists.Select(t => t.TypeOfEnemies).Distinct().Count() >= 4);
    }

    [Fact]
    public void Level_3_2_sets_two_charges_among_patrol_and_street_gunmen()
    {
        var def = Load(2);
        Assert.True(def.levelConditions.isplantBomb);
        Assert.Equal(2, def.levelConditions.totalBombCount);
        Assert.Equal(2, def.bombs!.obstacles.Count);
        Assert.Contains(def.roleEnemies, r => r.isHider);
        Assert.Contains(def.roleEnemies, r => r.isStationary);
    }

    [Fact]
    public void Level_3_3_owes_blast_kills_and_gives_each_crew_a_barrel_to_earn_them_without_grenades()
    {
        var def = Load(3);
        var c = def.levelConditions;
        Assert.True(c.isKillWithGrenade);
        Assert.InRange(c.grenadeKillEnemyCount, 2, c.totalEnemies);
        var kinds = def.terrorists.Select(t => t.TypeOfEnemies).ToHashSet();
        Assert.Contains(Kind.CustomCover, kinds);
        Assert.Contains(Kind.TacticalExpert, kinds);
        // A player who bought no grenades must still be able to earn them: enough soldiers stand within a barrel's
        // blast, close enough to its middle that the blast kills them.
        var soldiers = def.enemies.SelectMany(g => g.soldiers).ToList();
        int inReach = soldiers.Count(s => def.explosives.Any(e =>
        {
            float d = Vector2.Distance(new(s.position.X, s.position.Z), new(e.Position.X, e.Position.Z));
            return d < e.radius && e.damage * (1f - d / e.radius) >= s.health;
        }));
        Assert.True(inReach >= c.grenadeKillEnemyCount + 1, $"{inReach} soldiers a barrel would kill");
    }

    [Fact]
    public void Level_3_4_holds_more_hostages_on_a_shorter_fuse_than_any_mission_two_room_behind_terrorists()
    {
        var def = Load(4);
        Assert.NotNull(def.hostage);
        var earlier = Enumerable.Range(1, 8).Select(MissionTwo).Where(d => d.hostage != null).ToList();
        Assert.NotEmpty(earlier);
        Assert.True(def.hostage!.timer <= earlier.Min(d => d.hostage!.timer), $"3-4 gives {def.hostage.timer} s");
        Assert.True(def.hostage.hostages.Count > earlier.Max(d => d.hostage!.hostages.Count));
        Assert.True(def.terrorists.Select(t => t.TypeOfEnemies).Distinct().Count() >= 3);
        Assert.Contains(def.initialGun.ToString(), def.missionDetails);
        Assert.Contains("shop", def.missionDetails);
    }

    [Fact]
    public void Level_3_5_owes_head_shots_against_marksmen_up_on_the_far_side_and_rangers_below()
    {
        var def = Load(5);
        var c = def.levelConditions;
        Assert.True(c.isKillWithHeadShot);
        Assert.InRange(c.headShotCount, 1, c.specificGunKillCount);
        var roof = def.terrorists.Where(t => t.TypeOfEnemies == Kind.Roof).ToList();
        Assert.True(roof.Count >= 2);
        Assert.All(roof, t => Assert.True(t.position.Y >= 3f, $"{t.name} stands at {t.position.Y} m"));
        Assert.Contains(def.terrorists, t => t.TypeOfEnemies == Kind.Ranger);
        // Across a valley: the marksmen are far from where the player comes in.
        Assert.All(roof, t => Assert.True(Vector3.Distance(t.position, def.playerStart) > 60f));
    }

    [Fact]
    public void Level_3_6_sets_two_charges_and_owes_blast_kills_among_street_gunmen_of_every_role()
    {
        var def = Load(6);
        var c = def.levelConditions;
        Assert.True(c.isplantBomb && c.isKillWithGrenade);
        Assert.Equal(2, def.bombs!.obstacles.Count);
        Assert.Equal(def.SoldierCount, c.totalEnemies);
        Assert.Contains(def.roleEnemies, r => r.isHider);
        Assert.Contains(def.roleEnemies, r => r.isStationary);
        Assert.Contains(def.roleEnemies, r => r.isStraffer);
        Assert.Contains(def.roleEnemies, r => r.isRunner);
        Assert.NotEmpty(def.explosives);
    }

    [Fact]
    public void Level_3_7_is_close_work_with_the_shotgun_against_two_waves_and_scripted_runners()
    {
        var def = Load(7);
        Assert.Equal(InitialGun.ShotGun, def.initialGun);
        Assert.True(def.enemies.Count >= 2, "a second wave");
        Assert.Equal(def.enemies.Count, def.playerPoints.Count);
        Assert.True(def.scriptedEnemies.Count(s => s.movement == ScriptedMovement.run) >= 2);
        // Close quarters: every man starts within the shotgun's telling range of some point on the main aisle.
        Assert.All(def.enemies.SelectMany(g => g.soldiers), s => Assert.True(MathF.Abs(s.position.X) <= 10f, s.name));
    }

    [Fact]
    public void Level_3_8_is_the_set_piece_two_charges_then_the_biggest_room_on_the_shortest_fuse()
    {
        var def = Load(8);
        Assert.True(def.levelConditions.isplantBomb);
        Assert.Equal(2, def.bombs!.obstacles.Count);
        Assert.NotNull(def.hostage);
        // The charge on the hall door is what opens the room: the room's trigger lies behind it.
        var door = def.bombs.obstacles.OrderBy(o => Vector3.Distance(o.position, def.hostage!.triggerCenter)).First();
        Assert.True(Vector3.Distance(door.position, def.hostage!.triggerCenter) < 5f);
        var others = Enumerable.Range(1, 7).Select(Load).ToList();
        Assert.True(def.SoldierCount > others.Max(d => d.SoldierCount), $"3-8 holds {def.SoldierCount}");
        Assert.True(def.hostage.timer < others.Where(d => d.hostage != null).Min(d => d.hostage!.timer));
        var kinds = def.terrorists.Select(t => t.TypeOfEnemies).ToHashSet();
        Assert.Contains(Kind.Commandor, kinds);
        Assert.Contains(Kind.Select, kinds);
        Assert.Contains(Kind.rocketLauncher, kinds);
        // Two fights, outside the gate and inside: a patrol group behind terrorists would only come once they had
        // all fallen, so the glacis is held by the cell's own men.
        var gate = def.bombs.obstacles.OrderByDescending(o => o.position.Z).First().position.Z;
        Assert.Contains(def.terrorists, t => t.position.Z > gate);
        Assert.Contains(def.terrorists, t => t.position.Z < gate);
    }

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void The_loadout_warns_for_a_weak_gun_and_not_for_the_rifle_the_briefing_names(int level)
    {
        int rifle = ShopIndex(ShopGunOf(Load(level)));
        MissionTwoTests.AssertLoadoutWarns(3, level, (0, true), (1, true), (rifle, false));
    }

    /// <summary>Level, seed, most seconds of play, and what the objectives line must say.</summary>
    public static TheoryData<int, int, double, string> Wins => new()
    {
        { 1, 2, 120, "objectives: kills 9/9, gun kills 9/6" },
        // Both charges and every guard: the kill count may not be left open once the walls are down.
        { 2, 4, 240, "objectives: kills 9/9, gun kills 9/5, bombs 2/2" },
        // No grenades in the pocket: the blast kills come from the crews' barrels.
        { 3, 0, 150, "objectives: kills 9/9, gun kills 9/4, grenade kills 2/2" },
        { 4, 0, 120, "objectives: hostages 5/5" },
        { 5, 0, 150, "objectives: kills 9/9, head shots 4/3, gun kills 9/5" },
        { 6, 0, 240, "objectives: kills 14/14, gun kills 14/5, grenade kills 2/2, bombs 2/2" },
        { 7, 0, 150, "objectives: kills 10/10, gun kills 10/6" },
        // The set piece: the gate, the parade ground, the door and the room, inside four minutes.
        { 8, 0, 240, "objectives: bombs 2/2, hostages 4/4" },
    };

    [Theory]
    [MemberData(nameof(Wins))]
    public void The_built_in_player_wins_it_with_the_rifle(int level, int seed, double par, string objectives) =>
        MissionTwoTests.AssertWon(3, level, seed, par, objectives);
}
