// What the gameplay controller needs of the parts that plug into it (player, weapons, touch controls, look).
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

/// <summary>The look component whose sensitivity the pause menu changes.</summary>
public interface ISensitivityListener
{
    void updateSensitivity();
}
