// Mission 4's first levels: each is the fight its briefing promises, the briefing sends the player to the shop for
// a rifle the loadout does not warn about, and the built-in player wins it headless with what the level hands over.
using DeadCircle.Game.Content;
using DeadCircle.Game.Enemies.Terrorist;
using DeadCircle.Game.Frontend;
using DeadCircle.Game.Gameplay;
using DeadCircle.Game.Headless;
using DeadCircle.Game.Tests.Frontend;
using DeadCircle.Game.Tests.Gameplay;

namespace DeadCircle.Game.Tests.Levels;

[Collection(GameplayLogCollection.Name)]
public sealed class MissionFourTests
{
    static LevelDefinition Load(int level) => MissionTwoTests.Shipped(4, level);

    static LevelDefinition LoadThree(int level) => MissionTwoTests.Shipped(3, level);

    public static TheoryData<int> Levels => new() { 1, 2, 3, 4 };

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_briefing_sends_the_player_to_the_shop_and_the_level_is_bigger_than_mission_three_opened_with(int level)
    {
        var def = Load(level);
        Assert.Contains("shop", def.missionDetails);
        Assert.True(def.missionDetails.Contains("AK47") || def.missionDetails.Contains("M4"), def.missionDetails);
        Assert.True(def.hintText.Length > 40);
        var c = def.levelConditions;
        if (c.isKillEnemies) Assert.InRange(c.totalEnemies, 1, def.SoldierCount);
        if (c.isKillWithSpecificGun)
        {
            // The special gun is handed over at the start and named as the briefing names it.
            Assert.True(c.isGiveInitialSpecialGun);
            Assert.Equal(def.gunType.ToString(), def.initialGun.ToString());
            Assert.Equal(def.gunType.ToString(), c.specificGunName);
            Assert.Contains(c.specificGunName, def.missionDetails);
            Assert.InRange(c.specificGunKillCount, 1, c.totalEnemies);
        }
        Assert.True(def.SoldierCount >= LoadThree(1).SoldierCount - 1, $"4-{level} holds {def.SoldierCount} soldiers");
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_loadout_warns_for_the_pistol_and_the_mp5_and_not_for_the_shop_rifles(int level)
    {
        MissionTwoTests.AssertLoadoutWarns(4, level, (0, true), (1, true), (2, false), (3, false));
    }

    [Fact]
    public void Level_4_1_is_shotgun_work_against_the_roof_ranger_and_chief_among_patrols()
    {
        var def = Load(1);
        var c = def.levelConditions;
        Assert.Equal(GunType.ShotGun, def.gunType);
        Assert.True(c.isKillWithSpecificGun && c.specificGunKillCount >= 5);
        var kinds = def.terrorists.Select(t => t.TypeOfEnemies).ToHashSet();
        Assert.Superset(new HashSet<TerroristController.Enemies>
        {
            TerroristController.Enemies.Roof, TerroristController.Enemies.Ranger, TerroristController.Enemies.Chief,
        }, kinds);
        Assert.NotEmpty(def.enemies.SelectMany(g => g.soldiers));
        // Shotgun range: nobody stands farther from the gate than the pellets carry in a few strides of closing.
        var gate = def.playerStart;
        foreach (var t in def.terrorists) Assert.True(System.Numerics.Vector3.Distance(t.position, gate) < 45f, t.name);
    }

    [Fact]
    public void Level_4_2_owes_grenade_kills_and_head_shots_and_its_drums_stand_by_the_guards()
    {
        var def = Load(2);
        var c = def.levelConditions;
        Assert.True(c.isKillWithGrenade && c.grenadeKillEnemyCount >= 2);
        Assert.True(c.isKillWithHeadShot && c.headShotCount >= 3);
        Assert.Equal(def.SoldierCount, c.totalEnemies);
        Assert.Contains(def.roleEnemies, r => r.isHider);
        Assert.Contains(def.roleEnemies, r => r.isStraffer && r.isAboveGround);
        Assert.Contains(def.roleEnemies, r => r.isRunner);
        Assert.Contains(def.roleEnemies, r => r.isStationary);
        // Without a grenade bought the drums are the only blasts: enough guards must stand where one would finish them.
        var soldiers = def.enemies.SelectMany(g => g.soldiers).ToList();
        int inReach = soldiers.Count(s => def.explosives.Any(e => System.Numerics.Vector3.Distance(e.Position, s.position) < e.radius * 0.4f));
        Assert.True(inReach >= c.grenadeKillEnemyCount, $"{inReach} guards within a drum's killing reach");
        // and the player's walk in starts outside every blast.
        foreach (var e in def.explosives) Assert.True(System.Numerics.Vector3.Distance(e.Position, def.playerPoints[0]) > e.radius + 2f);
    }

    [Fact]
    public void Level_4_3_is_a_hostage_room_behind_patrol_waves_and_every_scripted_gunman_with_a_shorter_fuse()
    {
        var def = Load(3);
        var room = Assert.IsType<HostageLayout>(def.hostage);
        Assert.False(def.levelConditions.isKillEnemies);
        Assert.True(room.hostages.Count >= 5);
        Assert.Equal(room.hostages.Count, room.hostages.Distinct().Count());
        // Shorter than the tram depot's fuse (2-7); the pipe is as long as the row of hostages it must douse.
        var depot = LevelLoader.Load(Path.Combine(GameplayRun.ContentFolder, "2-7.yaml"), "content/levels/2-7.yaml");
        Assert.True(room.timer < depot.hostage!.timer, $"{room.timer} s");
        Assert.True(def.enemies.Count >= 2);
        Assert.Equal(
            new[] { ScriptedMovement.none, ScriptedMovement.side, ScriptedMovement.run },
            def.scriptedEnemies.Select(e => e.movement).Distinct().Order().ToArray());
        // Each gunman wakes at his own line of the garden, not all at the gate.
        Assert.Equal(def.scriptedEnemies.Count, def.scriptedEnemies.Select(e => e.wakeZone.center.Z).Distinct().Count());
    }

    [Fact]
    public void Level_4_4_sets_two_charges_against_every_kind_of_terrorist_and_the_patrols_behind_the_gate()
    {
        var def = Load(4);
        var c = def.levelConditions;
        Assert.True(c.isplantBomb && c.totalBombCount == 2 && c.isKillEnemies);
        Assert.Equal(def.SoldierCount, c.totalEnemies);
        Assert.Equal(2, def.bombs!.obstacles.Count);
        Assert.Single(def.bombs.spots);
        Assert.Single(def.bombs.zones);
        Assert.Equal(Enum.GetValues<TerroristController.Enemies>().ToHashSet(), def.terrorists.Select(t => t.TypeOfEnemies).ToHashSet());
        // The two kinds that fight by a group name carry one that starts a fight, or they would stand idle.
        foreach (var t in def.terrorists.Where(t => t.TypeOfEnemies is TerroristController.Enemies.Select or TerroristController.Enemies.CustomCover))
            Assert.NotNull(TerroristController.CombatBehaviourOf(t.Group));
        Assert.True(def.enemies.SelectMany(g => g.soldiers).Count() >= 4);
        Assert.True(def.SoldierCount > LoadThree(2).SoldierCount);
    }

    /// <summary>Level, seed, most seconds of play, and what the objectives line must say.</summary>
    public static TheoryData<int, int, double, string> Wins => new()
    {
        // Every kill is the shotgun's: the only other weapon in hand is the empty one.
        { 1, 0, 120, "objectives: kills 8/8, gun kills 8/5" },
        // No grenade in hand from a fresh start: both grenade kills are the drums'.
        { 2, 0, 120, "objectives: kills 12/12, head shots 3/3, grenade kills 2/2" },
        // Both rounds of guards fall before the room: their deaths must not end the level ahead of the rescue.
        { 3, 0, 120, "objectives: hostages 5/5" },
        // Terrorists in the outer yard are fought before the walk to the gate's keypad, not turned away from.
        { 4, 0, 200, "objectives: kills 14/14, bombs 2/2" },
    };

    [Fact]
    public void Level_4_2_is_won_too_with_the_m4_and_the_grenades_the_front_end_buys_for_it()
    {
        // Grenades and drums together kill more of the yard than the level owes: the head shots must still be had
        // in the silo lane.
        var store = MissionOneTests.StoreAt(1);
        store.SetInt(StoredKeys.SelectedGunIndex, 3);
        store.SetInt(StoredKeys.GunBought(3), 1);
        store.SetInt(StoredKeys.Grenades, 2);
        var outcome = HeadlessLevelRun.Play(new LevelRunSettings
        {
            Mission = 4, Level = 2, Seed = 0, Store = store, LevelsFolder = GameplayRun.ContentFolder, TimeLimit = 120,
        });
        Assert.True(outcome.Won, outcome.ResultLine() + " / " + outcome.ObjectivesLine());
        Assert.InRange(store.GetInt(StoredKeys.Grenades), 0, 1);
    }

    [Theory]
    [MemberData(nameof(Wins))]
    public void The_built_in_player_wins_it(int level, int seed, double par, string objectives) =>
        MissionTwoTests.AssertWon(4, level, seed, par, objectives);
}
