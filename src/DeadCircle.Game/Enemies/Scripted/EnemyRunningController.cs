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

    protected override void OnCreated() => soldier = Get<EnemyController>();

    public void moveToNextPoint()
    {
        if (moveToPoints.Count == 0) return;
        currentPointIndex++;
        if (currentPointIndex >= moveToPoints.Count) currentPointIndex = 0;
        StartSequence(runTowardsPoint(), nameof(runTowardsPoint));
    }

    public IEnumerator<Wait> runTowardsPoint()
    {
        yield return Wait.Seconds(firstRunDelay);
        soldier ??= Get<EnemyController>();
        var point = moveToPoints[currentPointIndex];
        var face = point - Transform.Position;
        face.Y = 0;
        if (face.LengthSquared() > 1e-6f) Transform.Rotation = MathUtil.LookRotation(face, Vector3.UnitY);
        soldier?.animator?.SetBool(EnemyBase.RunParam, true);
        while (Vector3.Distance(Transform.Position, point) > Arrival)
        {
            Transform.Position = MathUtil.MoveTowards(Transform.Position, point, RunSpeed * Time.DeltaTime);
            yield return Wait.NextFrame;
        }
        soldier?.stopRunningAndAim();
    }
}
