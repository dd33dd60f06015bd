// Where the patrol soldier meets the rest of the game: kill reports, head shots and the player it shoots at.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Game.Gameplay;
using DeadCircle.Game.Weapons;

namespace DeadCircle.Game.Enemies.Patrol;

internal static class SoldierLinks
{
    /// <summary>Counts a head shot; without a gameplay controller nothing is counted.</summary>
    public static void AddHeadShot() => GameController.instance?.AddHeadShot();

    /// <summary>The kill goes to the objective tracker only when both it and the player's inventory exist (the
    /// player's weapons, or the inventory the gameplay controller was given).</summary>
    public static void ReportKill(Transform enemy, string bodyPart, bool isGrenade)
    {
        var level = LevelController.instance;
        IGameplayWeapons? inventory = PlayerWeapons.instance;
        inventory ??= GameController.instance?.playerWeapons;
        if (level == null || inventory == null) return;
        level.EnemyKilled(enemy, bodyPart, inventory.currentWeapon, isGrenade);
    }

    /// <summary>The player's health component on the object a shot hit, or on one of its parents.</summary>
    public static IGameplayPlayerBody? FindPlayerDamage(SceneObject hit) => hit.GetInParent<IGameplayPlayerBody>();

    /// <summary>The player's body through the gameplay controller (the capsule the corpse must not push).</summary>
    public static SceneObject? PlayerMovementObject() => GameController.instance?.fpsPlayer?.Owner;

    public static Vector3? PlayerMovementPosition() => PlayerMovementObject()?.Transform.Position;
}
