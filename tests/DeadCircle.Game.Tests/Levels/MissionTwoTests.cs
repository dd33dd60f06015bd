// Mission 2's bomb, hostage and street levels: each is the kind of level its briefing promises, and the built-in
// player wins it headless with the objectives the level asks for shown done.
using DeadCircle.Game.Content;
using DeadCircle.Game.Headless;
using DeadCircle.Game.Tests.Gameplay;

namespace DeadCircle.Game.Tests.Levels;

[Collection(GameplayLogCollection.Name)]
public sealed class MissionTwoTests
{
    static LevelDefinition Load(int level) =>
        LevelLoader.Load(Path.Combine(GameplayRun.ContentFolder, $"2-{level}.yaml"), $"content/levels/2-{level}.yaml");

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

    /// <summary>Level, seed, most seconds of play, and what the objectives line must say.</summary>
    public static TheoryData<int, int, double, string> Wins => new()
    {
        { 2, 3, 240, "objectives: bombs 2/2" },
        // The guards fall before the room is reached: their deaths must not end the level ahead of the rescue.
        { 3, 5, 120, "objectives: hostages 3/3" },
        // No patrol soldier: the floor plan and the fight are the street gunmen's alone.
        { 4, 6, 180, "objectives: kills 8/8" },
    };

    [Theory]
    [MemberData(nameof(Wins))]
    public void The_built_in_player_wins_it(int level, int seed, double par, string objectives)
    {
        var outcome = HeadlessLevelRun.Play(new LevelRunSettings
        {
            Mission = 2, Level = level, Seed = seed, Store = MissionOneTests.StoreAt(1), LevelsFolder = GameplayRun.ContentFolder, TimeLimit = par,
        });
        Assert.True(outcome.Won, outcome.ResultLine() + " / " + outcome.ObjectivesLine());
        Assert.Equal(objectives, outcome.ObjectivesLine());
    }
}
