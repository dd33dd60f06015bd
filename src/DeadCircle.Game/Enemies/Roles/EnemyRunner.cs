// The role that runs from point to point (straight, not by navigation), stopping at each to fire.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Scheduling;

namespace DeadCircle.Game.Enemies.Roles;

/// <summary>
/// Sends a soldier along a list of points in straight lines and has him shoot at each stop.
/// EnemyBase drives it: activateEnemy starts the first leg, then runAtPoint waits, runs one leg,
/// starts the firing and starts itself again with a random stay. The round goes on until
/// stopAtLast, a flash or death ends it. Firing is a separate chain of delayed calls, which each
/// leg cancels before he moves.
/// </summary>
public sealed class EnemyRunner : Component, IEnemyRole
{
    /// <summary>Metres per second.</summary>
    public const float RunSpeed = 4f;
    /// <summary>Metres: this close counts as arrived.</summary>
    public const float Arrival = 0.1f;

    public bool canLookAtPlayer { get; set; }
    public EnemyBase? enemyBase { get; set; }
    /// <summary>Entry 0 becomes the soldier's own position when he is switched on.</summary>
    public List<Vector3> moveToPoints = new();
    public int currentPointIndex;
    public float startDelay, stayTimeMin, stayTimeMax;
    public bool stopAtLast;

    /// <summary>True while he runs between points.</summary>
    public bool Running { get; private set; }

    Action? fire;

    // The delayed calls' delegates are made with the component, not at their first use in play.
    public EnemyRunner()
    {
        fire = Fire;
    }

    protected override void OnCreated() => enemyBase ??= Get<EnemyBase>();

    protected override void OnEnabled()
    {
        // An empty list gets his own place as its one entry, so runAtPoint has a point to read
        // after the index wraps to 0.
        if (moveToPoints.Count == 0) moveToPoints.Add(Transform.Position);
        else moveToPoints[0] = Transform.Position;
    }

    protected override void OnFrame()
    {
        if (canLookAtPlayer && enemyBase != null) RoleTurning.Turn(Transform, enemyBase, Time.DeltaTime);
    }

    public void activateEnemy()
    {
        canLookAtPlayer = true;
        StartSequence(runAtPoint(startDelay), nameof(runAtPoint));
    }

    public IEnumerator<Wait> runAtPoint(float startWait)
    {
        yield return Wait.Seconds(startWait);
        // Ends the firing chain of the last stop, which would otherwise go on during the run.
        CancelAllCalls();
        canLookAtPlayer = false;
        // The index moves on before it is used, so the first leg goes to entry 1. With three
        // points the legs lead to 1, 2, 0, 1; with stopAtLast he stays at 2 and fires from there.
        currentPointIndex++;
        if (currentPointIndex >= moveToPoints.Count)
        {
            currentPointIndex = 0;
            if (stopAtLast)
            {
                ScheduleFire();
                canLookAtPlayer = true;
                StopAllSequences();
                yield break;
            }
        }
        var point = moveToPoints[currentPointIndex];
        var face = point - Transform.Position;
        face.Y = 0;
        if (face.LengthSquared() > 1e-6f) Transform.Rotation = MathUtil.LookRotation(face, Vector3.UnitY);
        enemyBase?.animator?.SetBool(EnemyBase.RunParam, true);
        Running = true;
        while (Vector3.Distance(Transform.Position, point) > Arrival)
        {
            Transform.Position = MathUtil.MoveTowards(Transform.Position, point, RunSpeed * Time.DeltaTime);
            yield return Wait.NextFrame;
        }
        Running = false;
        canLookAtPlayer = true;
        enemyBase?.animator?.SetBool(EnemyBase.RunParam, false);
        ScheduleFire();
        StartSequence(runAtPoint(Random.Range(stayTimeMin, stayTimeMax)), nameof(runAtPoint));
    }

    public void Fire()
    {
        enemyBase?.fireAtPlayer();
        // Books the next call whether or not a shot went off, so the chain runs until it is
        // cancelled.
        ScheduleFire();
    }

    void ScheduleFire() => CallLater(nameof(Fire), enemyBase?.fireSpeed ?? 1f, fire ??= Fire);

    public void deadAction()
    {
        canLookAtPlayer = false;
        CancelAllCalls();
        StopAllSequences();
        Running = false;
        enemyBase?.animator?.SetBool(EnemyBase.RunParam, false);
    }

    public void flashedEnemy()
    {
        CancelAllCalls();
        StopAllSequences();
        canLookAtPlayer = false;
        Running = false;
        enemyBase?.animator?.SetBool(EnemyBase.RunParam, false);
    }

    /// <summary>
    /// Only the firing resumes. The flash stopped the run sequence and nothing here starts it, so
    /// he shoots from where he was caught.
    /// </summary>
    public void recoverFromFlash()
    {
        canLookAtPlayer = true;
        ScheduleFire();
    }
}
