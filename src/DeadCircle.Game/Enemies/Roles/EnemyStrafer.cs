// The role that walks sideways back and forth between where it stands and a far point while aiming, and fires
// when it stops.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Diagnostics;

namespace DeadCircle.Game.Enemies.Roles;

public sealed class EnemyStrafer : Component, IEnemyRole
{
    /// <summary>Metres: this close to an end counts as reaching it.</summary>
    public const float Arrival = 0.2f;

    public bool canLookAtPlayer { get; set; }
    public EnemyBase? enemyBase { get; set; }
    /// <summary>Metres per second.</summary>
    public float strafeSpeed = 1f;
    public float fireIntervalMin, fireIntervalMax, strafIntervalMin, strafIntervalMax, startWait;
    public Vector3 initialPos, maxMoveToPos, targetPos;
    public bool isMoveRight, canMove;

    Action? fire, start, stop;

    // The delayed calls' delegates are made with the component, not at their first use in play.
    public EnemyStrafer()
    {
        fire = Fire;
        start = startStrafing;
        stop = stopStraffing;
    }

    protected override void OnCreated() => enemyBase ??= Get<EnemyBase>();

    protected override void OnEnabled()
    {
        initialPos = Transform.Position;
        targetPos = maxMoveToPos;
        enemyBase ??= Get<EnemyBase>();
    }

    protected override void OnFrame()
    {
        if (canLookAtPlayer && enemyBase != null) RoleTurning.Turn(Transform, enemyBase, Time.DeltaTime);
        if (!canMove) return;
        Transform.Position = MathUtil.MoveTowards(Transform.Position, targetPos, strafeSpeed * Time.DeltaTime);
        if (Vector3.Distance(Transform.Position, targetPos) > Arrival) return;
        targetPos = targetPos == maxMoveToPos ? initialPos : maxMoveToPos;
        isMoveRight = !isMoveRight;
        Walk(true);
    }

    void Walk(bool moving)
    {
        var a = enemyBase?.animator;
        a?.SetBool(EnemyBase.WalkRightParam, moving && isMoveRight);
        a?.SetBool(EnemyBase.WalkLeftParam, moving && !isMoveRight);
    }

    public void activateEnemy()
    {
        canLookAtPlayer = true;
        CallLater(nameof(startStrafing), startWait, start ??= startStrafing);
    }

    public void startStrafing()
    {
        CancelCall(nameof(Fire));
        canMove = true;
        Walk(true);
        CallLater(nameof(stopStraffing), Random.Range(strafIntervalMin, strafIntervalMax), stop ??= stopStraffing);
    }

    public void stopStraffing()
    {
        canMove = false;
        Walk(false);
        ScheduleFire();
        CallLater(nameof(startStrafing), Random.Range(fireIntervalMin, fireIntervalMax), start ??= startStrafing);
    }

    public void Fire()
    {
        enemyBase?.fireAtPlayer();
        ScheduleFire();
    }

    void ScheduleFire() => CallLater(nameof(Fire), enemyBase?.fireSpeed ?? 1f, fire ??= Fire);

    public void deadAction()
    {
        canLookAtPlayer = false;
        canMove = false;
        Walk(false);
        CancelAllCalls();
    }

    public void flashedEnemy()
    {
        CancelAllCalls();
        StopAllSequences();
        canLookAtPlayer = false;
        // A dazed man does not walk on; the daze stops his feet with his cycle.
        canMove = false;
        Walk(false);
    }

    public void recoverFromFlash()
    {
        GameLog.Line("REcovered");
        canLookAtPlayer = true;
        ScheduleFire();
    }
}
