// What the gameplay controller needs of the parts that plug into it (player, weapons, enemies, bombs, ads).
// Each is the smallest surface the controller calls; the owning component implements it.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Game.Input;

namespace DeadCircle.Game.Gameplay;

/// <summary>One weapon slot as the HUD and the level start see it.</summary>
public interface IGameplayWeapon
{
    bool haveWeapon { get; set; }
    int bulletsLeft { get; }
    int bulletsToReload { get; }
    /// <summary>Rounds a full magazine holds (more than <see cref="bulletsToReload"/> for a shell-loading weapon).</summary>
    int bulletsPerClip => bulletsToReload;
    int weaponNumber { get; }
    /// <summary>Rounds in reserve; for a throwable, how many are left to throw.</summary>
    int ammo { get; set; }
}

/// <summary>The player's weapon inventory.</summary>
public interface IGameplayWeapons
{
    int currentWeapon { get; }
    int firstWeapon { get; set; }
    int currentGrenade { get; set; }
    int grenadeWeapon { get; set; }
    IGameplayWeapon? GrenadeWeaponBehaviorComponent { get; set; }
    /// <summary>Entry <paramref name="slot"/> of the weapon order, or null past its end.</summary>
    IGameplayWeapon? WeaponInSlot(int slot);
    /// <summary>Entry <paramref name="index"/> of the throwables (0 grenade, 1 flash-bang), or null.</summary>
    IGameplayWeapon? GrenadeInOrder(int index);
    /// <summary>Starts the switching sequence to <paramref name="index"/>.</summary>
    void StartSelectWeapon(int index, bool isOffhandThrow, bool endOffhandThrow);
}

/// <summary>The touch-control bridge; <see cref="input"/> is the player's input-state record.</summary>
public interface IGameplayTouchControls
{
    InputControl? input { get; }
    void deselectGrenade();
    void selectGrenade();
    void zoomBtnOnClick();
    void walkBtnUnPressed();
    void runBtnUnPressed();
}

/// <summary>The player body that takes damage.</summary>
public interface IGameplayPlayerBody
{
    void ApplyDamage(float damage, Transform? attacker, bool isMeleeAttack);
}

/// <summary>The role-family enemy reached by hits on "EnemyHead"/"EnemyBody" colliders.</summary>
public interface IEnemyBase
{
    void takeHit(int damage, SceneObject enemyObj, Vector3 direction);
}

/// <summary>A terrorist soldier: dazed by the flash-bang, hurt by the remote detonation.</summary>
public interface ITerroristTarget
{
    void MakeEnemyFlash();
    void damageHit(float damage, Vector3 attackDir, Vector3 attackerPos, Transform attacker, bool isPlayer, bool isExplosion, bool isHeadShot);
}

/// <summary>The bomb-planting sequence of a bomb level.</summary>
public interface IPlantBomb
{
    void EnableBombScenerio(bool isEnable);
    void StartBombPlanting(bool isPress, SceneObject? bombTrigger);
}

/// <summary>A planted bomb.</summary>
public interface IPlantedBomb
{
    void BlastBomb();
    void PlayBeepSound(bool fast);
}

/// <summary>The rescue controller of a hostage level.</summary>
public interface IHostageLevel
{
    bool molotovFired { get; }
    void StartBreakThePipe();
}

/// <summary>The HUD countdown of hostage and bomb levels.</summary>
public interface ILevelTimer
{
    bool detonateBomb { get; set; }
    float totalTime { get; set; }
    string addtionalText { get; set; }
}

/// <summary>Reward-video outcome reported by the ads service.</summary>
public enum RewardVideoResults { Failed = 0, Skipped = 1, Finished = 2 }

public enum RewardType { None = 0, Coins = 1, Grenades = 2, Flashbangs = 3, DoubleReward = 4 }

/// <summary>Advertising and analytics front; callers check that the service exists first.</summary>
public interface IAdsService
{
    event Action<RewardVideoResults, RewardType, int>? OnRewardedVideoCallBack;
    void HideBanner();
    void ShowRewardedVideo(RewardType type, int amount);
    void OnGameFail();
    void OnGameComplete();
    void OnHomeButton();
    void OnReplayButton();
    void SetEvent(string name);
}

/// <summary>The look component whose sensitivity the pause menu changes.</summary>
public interface ISensitivityListener
{
    void updateSensitivity();
}

/// <summary>The score board's hooks (they record nothing in this game).</summary>
public interface IScoreBoard
{
    void HostagesSaved();
}
