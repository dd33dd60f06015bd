// The role that crouches behind cover, stands up to fire for a while, and ducks again.
using DeadCircle.Engine;

namespace DeadCircle.Game.Enemies.Roles;

public sealed class EnemyHider : Component, IEnemyRole
{
    /// <summary>Seconds from standing up to the first shot.</summary>
    public const float FirstShotDelay = 1f;

    public bool canLookAtPlayer { get; set; }
    public EnemyBase? enemyBase { get; set; }
    public float hideTimeMin, hideTimeMax, fireTimeMin, fireTimeMax;

    /// <summary>True while he crouches behind his cover.</summary>
    public bool Hidden { get; private set; }

    Action? fire, hide, comeOut;

    // The delayed calls' delegates are made with the component, not at their first use in play.
    public EnemyHider()
    {
        fire = Fire;
        hide = hideBehind;
        comeOut = comeOutAndFire;
    }

    protected override void OnCreated() => enemyBase ??= Get<EnemyBase>();

    protected override void OnFrame()
    {
        if (canLookAtPlayer && enemyBase != null) RoleTurning.Turn(Transform, enemyBase, Time.DeltaTime);
    }

    public void activateEnemy()
    {
        canLookAtPlayer = true;
        enemyBase ??= Get<EnemyBase>();
        hideBehind();
    }

    public void hideBehind()
    {
        CancelAllCalls();
        Hidden = true;
        enemyBase?.animator?.SetBool(EnemyBase.CrouchParam, true);
        CallLater(nameof(comeOutAndFire), Random.Range(hideTimeMin, hideTimeMax), comeOut ??= comeOutAndFire);
    }

    public void comeOutAndFire()
    {
        Hidden = false;
        enemyBase?.animator?.SetBool(EnemyBase.CrouchParam, false);
        CallLater(nameof(Fire), FirstShotDelay, fire ??= Fire);
        CallLater(nameof(hideBehind), Random.Range(fireTimeMin, fireTimeMax), hide ??= hideBehind);
    }

    public void Fire()
    {
        enemyBase?.fireAtPlayer();
        CallLater(nameof(Fire), enemyBase?.fireSpeed ?? 1f, fire ??= Fire);
    }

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

    /// <summary>He stays in the open and keeps firing; the hide cycle does not start again.</summary>
    public void recoverFromFlash()
    {
        canLookAtPlayer = true;
        if (Hidden)
        {
            // Dazed while crouched he would fire into his own cover for good; he stands to fire.
            Hidden = false;
            enemyBase?.animator?.SetBool(EnemyBase.CrouchParam, false);
        }
        CallLater(nameof(Fire), enemyBase?.fireSpeed ?? 1f, fire ??= Fire);
    }
}
