// The scripted soldier's run to the next of his fixed points; on arrival he stops and aims.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Scheduling;
using DeadCircle.Game.Enemies.Roles;

namespace DeadCircle.Game.Enemies.Scripted;

public sealed class EnemyRunningController : Component
{
    /// <summary>Metres per second.</summary>
    public const float RunSpeed = 3f;
    public const float Arrival = 0.1f;

    public List<Vector3> moveToPoints = new();
    public int currentPointIndex;
    public float firstRunDelay;

    EnemyController? soldier;

    // The run and room for it are made with the soldier: he starts running in the middle of a fight.
    public EnemyRunningController()
    {
        run = new Run(this);
        ReserveSequences(2);
    }

    readonly Run run;

    protected override void OnCreated() => soldier = Get<EnemyController>();

    public void moveToNextPoint()
    {
        if (moveToPoints.Count == 0) return;
        currentPointIndex++;
        if (currentPointIndex >= moveToPoints.Count) currentPointIndex = 0;
        StartSequence(runTowardsPoint(), nameof(runTowardsPoint));
    }

    /// <summary>Waits the first run's delay, faces the point and runs there, then stops and aims.</summary>
    public IEnumerator<Wait> runTowardsPoint()
    {
        // A second sighting while he still runs starts a second run beside the first, as it always did.
        var r = run.InUse ? new Run(this) : run;
        r.Restart();
        return r;
    }

    sealed class Run(EnemyRunningController c) : ReusableSequence
    {
        Vector3 point;

        public override bool MoveNext()
        {
            switch (Step)
            {
                case 0:
                    InUse = true;
                    Step = 1;
                    Current = Wait.Seconds(c.firstRunDelay);
                    return true;
                case 1:
                    c.soldier ??= c.Get<EnemyController>();
                    point = c.moveToPoints[c.currentPointIndex];
                    var face = point - c.Transform.Position;
                    face.Y = 0;
                    if (face.LengthSquared() > 1e-6f) c.Transform.Rotation = MathUtil.LookRotation(face, Vector3.UnitY);
                    c.soldier?.animator?.SetBool(EnemyBase.RunParam, true);
                    Step = 2;
                    goto case 2;
                case 2:
                    if (Vector3.Distance(c.Transform.Position, point) > Arrival)
                    {
                        c.Transform.Position = MathUtil.MoveTowards(c.Transform.Position, point, RunSpeed * c.Time.DeltaTime);
                        Current = Wait.NextFrame;
                        return true;
                    }
                    Step = 3;
                    c.soldier?.stopRunningAndAim();
                    return false;
                default:
                    return false;
            }
        }
    }
}
