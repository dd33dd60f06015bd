// The game-over screen's line on what ended the level, from the last damage the player took.
using DeadCircle.Engine;
using DeadCircle.Game.Enemies.Patrol;
using DeadCircle.Game.Enemies.Roles;
using DeadCircle.Game.Enemies.Scripted;
using DeadCircle.Game.Enemies.Terrorist;

namespace DeadCircle.Game.Gameplay.Hud;

public static class DeathCause
{
    public const string PatrolSoldier = "Killed by a patrol soldier", Terrorist = "Killed by a terrorist",
        Gunman = "Killed by an enemy gunman", Soldier = "Killed by an enemy soldier", Blast = "Killed by the bomb's blast",
        Fall = "Killed by a fall", Failed = "The mission's objective was lost";

    /// <summary>Damage this large without a shooter is a blast (bombs kill outright); smaller is a fall.</summary>
    public const float BlastDamage = 100f;

    public static string Of(int playerHp, Transform? attacker, float lastDamage)
    {
        // Alive at the end: the level was lost another way (hostages, a timer).
        if (playerHp > 0) return Failed;
        if (attacker == null || attacker.Owner.IsRemoved) return lastDamage >= BlastDamage ? Blast : Fall;
        var o = attacker.Owner;
        if (o.GetInParent<ShipEnemy>() != null) return PatrolSoldier;
        if (o.GetInParent<TerroristController>() != null) return Terrorist;
        if (o.GetInParent<EnemyBase>() != null) return Gunman;
        if (o.GetInParent<EnemyController>() != null) return Soldier;
        return Soldier;
    }
}
