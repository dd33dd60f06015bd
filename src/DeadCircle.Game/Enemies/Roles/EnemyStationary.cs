// The role that stands where it was put and fires every fireSpeed seconds while it faces the player.
using DeadCircle.Engine;

namespace DeadCircle.Game.Enemies.Roles;

public sealed class EnemyStationary : Component, IEnemyRole
{
    public bool canLookAtPlayer { get; set; }
    public EnemyBase? enemyBase { get; set; }
    Action? fire;

    // The delayed calls' delegates are made with the component, not at their first use in play.
    public EnemyStationary()
    {
        fire = Fire;
    }

    protected override void OnCreated() => enemyBase ??= Get<EnemyBase>();

    protected override void OnFrame()
    {
        if (canLookAtPlayer && enemyBase != null) RoleTurning.Turn(Transform, enemyBase, Time.DeltaTime);
    }

    public void activateEnemy()
    {
        canLookAtPlayer = true;
        ScheduleFire();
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
        CancelAllCalls();
    }

    public void flashedEnemy()
    {
        CancelAllCalls();
        StopAllSequences();
        canLookAtPlayer = false;
    }

    public void recoverFromFlash()
    {
        canLookAtPlayer = true;
        ScheduleFire();
    }
}
