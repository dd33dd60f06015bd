// The scripted soldier's side-to-side walk between where he stands and a far point, started and stopped by him.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Scheduling;
using DeadCircle.Game.Enemies.Roles;

namespace DeadCircle.Game.Enemies.Scripted;

/// <summary>
/// Walks a soldier to and fro between the place he stood at the start and maxMoveTo while canMove
/// is set. EnemyController calls startMoving and stopMoving in turn with his firing, and each
/// switches the walk and its animation together. OnFrame takes the steps and, at either end, swaps
/// both the target and the side he walks to.
/// </summary>
public sealed class EnemyMovementController : Component
{
    public Vector3 maxMoveTo, initialPos, targetPos;
    /// <summary>Metres per second.</summary>
    public float movementSpeed = 1f;
    public float startWait;
    public bool canMove, isMoveRight;

    EnemyController? soldier;

    protected override void OnStart()
    {
        soldier = Get<EnemyController>();
        initialPos = Transform.Position;
        // maxMoveTo must be set by now, as it is copied here as the first end to walk to.
        targetPos = maxMoveTo;
    }

    public IEnumerator<Wait> startChangingPos()
    {
        yield return Wait.Seconds(startWait);
        startMoving();
    }

    public void startMoving()
    {
        canMove = true;
        var a = soldier?.animator;
        if (isMoveRight) a?.SetBool(EnemyBase.WalkRightParam, true);
        else a?.SetBool(EnemyBase.WalkLeftParam, true);
    }

    public void stopMoving()
    {
        // The target and side are kept, so the next start carries on towards the same end.
        canMove = false;
        soldier?.animator?.SetBool(EnemyBase.WalkRightParam, false);
        soldier?.animator?.SetBool(EnemyBase.WalkLeftParam, false);
    }

    protected override void OnFrame()
    {
        if (!canMove) return;
        Transform.Position = MathUtil.MoveTowards(Transform.Position, targetPos, movementSpeed * Time.DeltaTime);
        if (Vector3.Distance(Transform.Position, targetPos) > EnemyStrafer.Arrival) return;
        // An exact comparison works because targetPos is copied from one of these two vectors, not
        // computed.
        targetPos = targetPos == maxMoveTo ? initialPos : maxMoveTo;
        isMoveRight = !isMoveRight;
        soldier?.animator?.SetBool(EnemyBase.WalkRightParam, isMoveRight);
        soldier?.animator?.SetBool(EnemyBase.WalkLeftParam, !isMoveRight);
    }
}
