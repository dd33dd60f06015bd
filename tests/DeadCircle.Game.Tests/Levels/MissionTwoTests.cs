// Mission 2's bomb, hostage and street levels: each is the kind of level its briefing promises, and the built-in
// player wins it headless with the objectives the level asks for shown done.
using DeadCircle.Game.Content;
using DeadCircle.Game.Frontend;
using DeadCircle.Game.Gameplay;
using DeadCircle.Game.Headless;
using DeadCircle.Game.Tests.Frontend;
using DeadCircle.Game.Tests.Gameplay;

namespace DeadCircle.Game.Tests.Levels;

[Collection(GameplayLogCollection.Name)]
public sealed class MissionTwoTests
{
    static LevelDefinition Load(int level) => Shipped(2, level);

    /// <summary>The shipped file of level <paramref name="mission"/>-<paramref name="level"/>, read as the game reads it.</summary>
    internal static LevelDefinition Shipped(int mission, int level) =>
        LevelLoader.Load(Path.Combine(GameplayRun.ContentFolder, $"{mission}-{level}.yaml"), $"content/levels/{mission}-{level}.yaml");

    [Fact]
    public void Level_2_2_blows_a_gate_and_a_wall_guarded_by_soldiers()
    {
        var def = Load(2);
        Assert.True(def.levelConditions.isplantBomb);
        Assert.Equal(2, def.levelConditions.totalBombCount);
        Assert.NotNull(def.bombs);
        Assert.Equal(2, def.bombs!.obstacles.Count);
        Assert.True(def.SoldierCount >= 4);
        Assert.True(def.missionDetails.Length > 80 && def.hintText.Length > 40);
    }

    [Fact]
    public void Level_2_3_is_a_hostage_room_behind_guards()
    {
        var def = Load(3);
        var room = Assert.IsType<HostageLayout>(def.hostage);
        Assert.True(room.hostages.Count >= 2);
        Assert.NotEmpty(room.pipe);
        Assert.NotEmpty(room.fires);
        Assert.True(def.SoldierCount >= 3);
        Assert.False(def.levelConditions.isKillEnemies);
    }

    [Fact]
    public void Level_2_4_is_a_street_ambush_of_every_role_and_a_scripted_gunman()
    {
        var def = Load(4);
        Assert.Contains(def.roleEnemies, r => r.isHider);
        Assert.Contains(def.roleEnemies, r => r.isRunner);
        Assert.Contains(def.roleEnemies, r => r.isStraffer && r.isAboveGround);
        Assert.Contains(def.roleEnemies, r => r.isStationary);
        Assert.NotEmpty(def.scriptedEnemies);
        Assert.Equal(def.roleEnemies.Count + def.scriptedEnemies.Count, def.levelConditions.totalEnemies);
    }

    [Fact]
    public void Level_2_5_asks_head_shots_and_mp5_kills_of_patrols_and_gunmen_with_barrels_about()
    {
        var def = Load(5);
        var c = def.levelConditions;
        Assert.True(c.isKillEnemies && c.isKillWithHeadShot && c.isKillWithSpecificGun);
        Assert.Equal(def.SoldierCount, c.totalEnemies);
        // The special gun is the one handed over at the start, or the kills with it could not be had.
        Assert.True(c.isGiveInitialSpecialGun);
        Assert.Equal(def.gunType.ToString(), def.initialGun.ToString());
        Assert.True(def.enemies.Count >= 2);
        Assert.Contains(def.roleEnemies, r => r.isHider);
        Assert.Contains(def.roleEnemies, r => r.isRunner);
        Assert.NotEmpty(def.explosives);
    }

    [Fact]
    public void Level_2_6_blows_a_gate_and_clears_every_design_behind_it()
    {
        var def = Load(6);
        var c = def.levelConditions;
        Assert.True(c.isplantBomb && c.isKillEnemies && c.isKillWithSpecificGun);
        Assert.Equal(def.SoldierCount, c.totalEnemies);
        Assert.Equal(def.gunType.ToString(), def.initialGun.ToString());
        Assert.Single(def.bombs!.obstacles);
        Assert.NotEmpty(def.roleEnemies);
        Assert.NotEmpty(def.scriptedEnemies);
        // The gunmen behind the gate stand beyond the charge's kill distance: the clearing is left to the player.
        var gate = def.bombs.obstacles[0].position;
        foreach (var r in def.roleEnemies) Assert.True(Flat(r.position - gate) > 20f, r.name);
        foreach (var r in def.scriptedEnemies) Assert.True(Flat(r.position - gate) > 20f, r.name);
    }

    [Fact]
    public void Level_2_7_is_a_hostage_room_behind_more_designs_and_a_shorter_fuse_than_2_3()
    {
        var def = Load(7);
        var room = Assert.IsType<HostageLayout>(def.hostage);
        Assert.True(room.hostages.Count > Load(3).hostage!.hostages.Count);
        Assert.True(room.timer < Load(3).hostage!.timer);
        Assert.True(def.enemies.Count >= 2);
        Assert.Contains(def.roleEnemies, r => r.isStraffer && r.isAboveGround);
        Assert.NotEmpty(def.scriptedEnemies);
        Assert.NotEmpty(def.explosives);
    }

    [Fact]
    public void Level_2_8_is_the_set_piece_a_door_to_blow_before_the_hostage_room()
    {
        var def = Load(8);
        var room = Assert.IsType<HostageLayout>(def.hostage);
        Assert.True(def.levelConditions.isplantBomb);
        var door = Assert.Single(def.bombs!.obstacles);
        // The charge's obstacle is the room's one way in: it stands between the breakwater and the trigger.
        Assert.True(Flat(door.position - room.triggerCenter) < 5f);
        Assert.True(room.timer <= Load(7).hostage!.timer);
        Assert.True(def.enemies.Count >= 2 && def.roleEnemies.Count >= 2 && def.scriptedEnemies.Count >= 1);
        Assert.True(def.SoldierCount > Load(7).SoldierCount);
    }

    static float Flat(System.Numerics.Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);

    /// <summary>Level, seed, most seconds of play, and what the objectives line must say.</summary>
    public static TheoryData<int, int, double, string> Wins => new()
    {
        { 2, 3, 240, "objectives: bombs 2/2" },
        // The guards fall before the room is reached: their deaths must not end the level ahead of the rescue.
        { 3, 5, 120, "objectives: hostages 3/3" },
        // No patrol soldier: the floor plan and the fight are the street gunmen's alone.
        { 4, 6, 180, "objectives: kills 10/10" },
        // Head shots owed on the gunmen as well as on the patrols.
        { 5, 0, 180, "objectives: kills 9/9, head shots 4/3, gun kills 9/5" },
        { 6, 0, 180, "objectives: kills 9/9, gun kills 9/4, bombs 1/1" },
        { 7, 0, 120, "objectives: hostages 4/4" },
        // The door charge first, then the room: walking to the door while it ticks would be the player's death.
        { 8, 0, 180, "objectives: bombs 1/1, hostages 3/3" },
    };

    [Theory]
    [MemberData(nameof(Wins))]
    public void The_built_in_player_wins_it(int level, int seed, double par, string objectives) =>
        AssertWon(2, level, seed, par, objectives);

    /// <summary>The built-in player wins mission <paramref name="mission"/>, level <paramref name="level"/> on
    /// <paramref name="seed"/> within <paramref name="par"/> seconds, with the objectives of this line each met: the
    /// same objectives and counts needed, and at least the counts needed done (a head shot more than owed is no
    /// fault, and the built-in player's aim moves with every skill it learns).</summary>
    internal static void AssertWon(int mission, int level, int seed, double par, string objectives)
    {
        var outcome = HeadlessLevelRun.Play(new LevelRunSettings
        {
            Mission = mission, Level = level, Seed = seed, Store = MissionOneTests.StoreAt(1), LevelsFolder = GameplayRun.ContentFolder, TimeLimit = par,
        });
        Assert.True(outcome.Won, outcome.ResultLine() + " / " + outcome.ObjectivesLine());
        var expected = Objectives(objectives);
        var actual = Objectives(outcome.ObjectivesLine());
        Assert.Equal(expected.Select(o => (o.Name, o.Needed)), actual.Select(o => (o.Name, o.Needed)));
        foreach (var o in actual) Assert.True(o.Done >= o.Needed, outcome.ObjectivesLine());
    }

    /// <summary>The loadout panel of mission <paramref name="mission"/>, level <paramref name="level"/> warns for
    /// each owned and selected shop gun of <paramref name="cases"/> exactly when it says.</summary>
    internal static void AssertLoadoutWarns(int mission, int level, params (int Gun, bool Warns)[] cases)
    {
        foreach (var (gun, warns) in cases)
        {
            using var run = new MenuRun(s =>
            {
                s.SetInt("FirstTime", 0);
                s.SetInt("SelectedGunIndex", gun);
                s.SetInt($"Gun{gun}Bought", 1);
            });
            Globals.currentLevelNumber = GameController.LevelNumberOf(mission, level);
            run.M.openLoadout();
            Assert.True(warns == run.Menu.Loadout.IsWarningShown, $"{mission}-{level} with shop gun {gun}: warning {run.Menu.Loadout.IsWarningShown}");
        }
    }

    static List<(string Name, int Done, int Needed)> Objectives(string line)
    {
        Assert.StartsWith("objectives: ", line);
        var list = new List<(string, int, int)>();
        foreach (var part in line["objectives: ".Length..].Split(", "))
        {
            int space = part.LastIndexOf(' ');
            var counts = part[(space + 1)..].Split('/');
            list.Add((part[..space], int.Parse(counts[0]), int.Parse(counts[1])));
        }
        return list;
    }
}
