// Where a gun hit on an "EnemyHead"/"EnemyBody" collider goes: the role soldier the collider belongs to, or the
// scripted soldier when that is what the level placed there.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Game.Enemies.Scripted;

namespace DeadCircle.Game.Enemies.Roles;

public static class EnemyHitRouting
{
    public static void Deliver(int damage, SceneObject enemyObj, Vector3 direction)
    {
        var role = enemyObj.GetInParent<EnemyBase>();
        if (role != null)
        {
            role.takeHit(damage, enemyObj, direction);
            return;
        }
        // A scripted soldier a level places must die to the player's gun like any other, or the level cannot be won.
        enemyObj.GetInParent<EnemyController>()?.takeHit(damage, enemyObj, direction);
    }
}
