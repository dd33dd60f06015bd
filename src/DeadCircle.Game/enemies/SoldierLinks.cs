// Where the patrol soldier meets the rest of the game: kill reports, head shots and the player it shoots at.
using System.Numerics;
using DeadCircle.Engine;

namespace DeadCircle.Game.Enemies;

/// <summary>The player's health as a soldier's shot reaches it.</summary>
public interface IPlayerDamage
{
    void ApplyDamage(float damage);
}

internal static class SoldierLinks
{
    public static void AddHeadShot() { }

    public static void ReportKill(Transform enemy, string bodyPart, bool isGrenade) { }

    public static IPlayerDamage? FindPlayerDamage(SceneObject hit) => null;

    /// <summary>The object whose capsule the corpse must not push (the player's body).</summary>
    public static SceneObject? PlayerMovementObject(GameEngine engine) => engine.Scenes.FindWithTag("Player");

    public static Vector3? PlayerMovementPosition(GameEngine engine) => PlayerMovementObject(engine)?.Transform.Position;
}
