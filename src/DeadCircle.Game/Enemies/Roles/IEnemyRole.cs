// What the role soldier's body asks of the one role that decides how he moves and when he fires.
namespace DeadCircle.Game.Enemies.Roles;

public interface IEnemyRole
{
    /// <summary>The soldier turns towards his target each frame.</summary>
    bool canLookAtPlayer { get; set; }
    EnemyBase? enemyBase { get; set; }
    void activateEnemy();
    void Fire();
    void deadAction();
    void flashedEnemy();
    void recoverFromFlash();
}
