// A level's definition as the designer fills it in: its kind, guns and objective conditions.
using DeadCircle.Engine;

namespace DeadCircle.Game.Gameplay;

public enum TypeOfLevel { none = 0, PlantBombAndOpenPath = 1, ShootASniper = 2, KillAllEnemies = 3, PlantOneBomb = 4, levelWithConditions = 5 }

public enum GunType { none = 0, knife = 1, M1911 = 2, ShotGun = 3, MP5 = 4, AK47 = 5, M4 = 6, Sniper = 7 }

public enum InitialGun { none = 0, knife = 1, M1911 = 2, ShotGun = 3, MP5 = 4, AK47 = 5, M4 = 6, Sniper = 7 }

/// <summary>The fixed table from a level's gun enumerations to the player's weapon slots.</summary>
public static class GunIds
{
    static readonly int[] ids = { 1, 7, 1, 8, 2, 3, 4, 5 };

    /// <summary>The slot of gun value <paramref name="value"/>; false for a value outside 0..7.</summary>
    public static bool TryGetId(int value, out int id)
    {
        if ((uint)value < (uint)ids.Length) { id = ids[value]; return true; }
        id = 0;
        return false;
    }
}

public sealed class LevelWithConditions
{
    public int totalBombCount = 2;
    public int totalEnemies = 5;
    public int headShotCount;
    public int specificGunKillCount;
    public int grenadeKillEnemyCount;
    public bool isGiveInitialSpecialGun;
    public bool isplantBomb;
    public bool isKillEnemies;
    public bool isKillWithHeadShot;
    public bool isKillWithSpecificGun;
    public bool isKillWithGrenade;
    public string specificGunName = "";
}

public sealed class PlantBombAndFindPathData
{
    public int totalBombCount = 2;
    public int totalEnemies = 5;
}

public sealed class ShootASniperData
{
    public SceneObject? mainTarget;
    public bool isMainTaskAchieve;
}

public sealed class KillAllEnemiesData
{
    public int totalEnemies = 13;
    public int bombCount = 6;
}

public sealed class PlantOneBombData
{
    public bool isMainTaskAchieve;
}

/// <summary>On the level root. Play reads only <see cref="gunType"/>, <see cref="initialGun"/> and
/// <see cref="levelConditions"/>; the rest describes the level for its designer.</summary>
public sealed class LevelMeta : Component
{
    public TypeOfLevel levelType;
    public GunType gunType;
    public InitialGun initialGun;
    public PlantBombAndFindPathData plantBombAndFindData = new();
    public ShootASniperData shootASniper = new();
    public KillAllEnemiesData killAllTheEnemies = new();
    public PlantOneBombData plantABombData = new();
    public LevelWithConditions levelConditions = new();
    public bool showInitialGunPanel, showBombProperties, showEnemiesProperties, showHeadShotProperties, showSpecificGunProperties, showGrenadeProperties;
}
