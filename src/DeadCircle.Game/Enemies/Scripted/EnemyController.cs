// The older scripted soldier in one component: health, the shot, hits, grenades and flash-bangs, driving either a
// side-to-side walker or a point-to-point runner on the same object (or neither: he fires where he stands).
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Animation;
using DeadCircle.Engine.Audio;
using DeadCircle.Engine.Diagnostics;
using DeadCircle.Engine.Physics;
using DeadCircle.Game.Enemies.Roles;
using DeadCircle.Game.Gameplay;
using DeadCircle.Game.Weapons;

namespace DeadCircle.Game.Enemies.Scripted;

/// <summary>
/// Runs a soldier's fight as a chain of delayed calls, scheduled and cancelled by method name. A
/// sighting sets the target and picks his course: a walker alternates stopAndFire and
/// startMovingAgain, a runner heads for his next point, and one with neither fires on a repeating
/// timer. OnFrame turns him to the target, and each shot is a ray along the way he faces. Hits and
/// grenades lower HP until he dies, which cancels his pending calls; a flash-bang breaks the chain
/// and removeFlash starts it again.
/// </summary>
public sealed class EnemyController : Component
{
    /// <summary>Seconds from stopping to the first shot of a moving soldier.</summary>
    public const float FirstShotAfterStop = 0.3f;
    /// <summary>Seconds of the first walk after activation.</summary>
    public const float FirstMoveMin = 1.5f, FirstMoveMax = 2f;

    public int HP;
    /// <summary>
    /// Null means he has nobody to fight: OnFrame stops turning him and fireAtPlayer returns at
    /// once.
    /// </summary>
    public Transform? target;
    public bool isDead, isFlashed, isRunning, cantMove, isAboveGround, hasRagdoll;
    public LevelController? levelController;
    public Animator? animator;
    /// <summary>Seconds between shots.</summary>
    public float fireSpeed;
    /// <summary>Hit points per shot that reaches the player.</summary>
    public int bulletDamage;
    public int enemyShootLayerMask = Layers.All;
    public Transform? bulletPoint, centerPoint;
    public AudioClip? fireSound;
    public List<BoxCollider> colliders = new();
    public float flashDuration;
    public float fireDurationMin = 1.0f, fireDurationMax = 1.5f;
    public float moveDurationMin = 1.5f, moveDurationMax = 2.0f;
    public EnemyMovementController? enemyMovement;
    public EnemyRunningController? enemyRunning;
    /// <summary>As <see cref="Roles.EnemyBase.ragdollReplacement"/>.</summary>
    public Func<RigidBody?>? ragdollReplacement;

    public string LastHitTag { get; private set; } = "";
    public int ShotsFired { get; private set; }
    public int ShotsLanded { get; private set; }
    /// <summary>Shots whose effects played (a raised soldier shows them on any hit, landed or not).</summary>
    public int ShotsShown { get; private set; }

    /// <summary>
    /// Reused from shot to shot, so entries past the count the cast returns may be left over from
    /// earlier ones.
    /// </summary>
    readonly RaycastHit[] shotHits = new RaycastHit[4];
    Action? stopAndFireCall, startMovingCall, fireCall, flashCall, removeFlashCall;

    // The delayed calls' delegates are made with the soldier: made at first use, each one cost a frame of play.
    public EnemyController()
    {
        stopAndFireCall = stopAndFire;
        startMovingCall = startMovingAgain;
        fireCall = fireAtPlayer;
        flashCall = flashEnemy;
        removeFlashCall = removeFlash;
    }

    protected override void OnCreated()
    {
        // Parts assigned beforehand are kept. Which of the two is null later decides his course in
        // sawPlayerInRange.
        enemyMovement ??= Get<EnemyMovementController>();
        enemyRunning ??= Get<EnemyRunningController>();
    }

    protected override void OnStart()
    {
        animator ??= Get<Animator>();
        // The random value keeps soldiers started together from idling in step.
        animator?.Play(EnemyBase.IdleState, 0, Random.Range(0f, 1f));
        if (hasRagdoll) dsiableColliders();
        levelController ??= Owner.Parent?.GetInParent<LevelController>();
    }

    protected override void OnFrame()
    {
        // A running man is left alone, as his run has already faced him to its point. The turn
        // closes 10 times the frame time of the remaining angle: a fifth at 0.02 s, all of it from
        // 0.1 s up. With no target, a walker has canMove cleared here every frame.
        if (target != null && !isRunning)
        {
            var dir = target.Position - Transform.Position;
            if (!isAboveGround) dir.Y = 0;
            if (dir.LengthSquared() > 1e-6f)
                Transform.Rotation = Quaternion.Normalize(Quaternion.Slerp(Transform.Rotation, MathUtil.LookRotation(dir, Vector3.UnitY), MathUtil.Clamp01(10f * Time.DeltaTime)));
        }
        else if (enemyRunning == null && enemyMovement != null) enemyMovement.canMove = false;
    }

    public void sawPlayerInRange(Transform player)
    {
        // A dazed man ignores the sighting; removeFlash gives him the player as target when he
        // recovers.
        if (isFlashed || isDead) return;
        target = player;
        animator?.SetBool(EnemyBase.AimParam, true);
        if (enemyMovement != null && !cantMove)
        {
            enemyMovement.StartSequence(enemyMovement.startChangingPos(), nameof(EnemyMovementController.startChangingPos));
            // Timed from the sighting, not from the first step, so the walk's startWait comes out
            // of these seconds.
            CallLater(nameof(stopAndFire), Random.Range(FirstMoveMin, FirstMoveMax), stopAndFireCall ??= stopAndFire);
        }
        else if (enemyRunning == null) startFiringAfterLocking();
        else
        {
            enemyRunning.moveToNextPoint();
            // Holds off the turning in OnFrame until stopRunningAndAim clears it on arrival.
            isRunning = true;
        }
    }

    public void stopAndFire()
    {
        enemyMovement?.stopMoving();
        // Shots repeat until startMovingAgain cancels them. With fireSpeed 0.5 they fall 0.3 and
        // 0.8 s after the stop, and at 1.3 s if the firing spell drawn below lasts that long.
        CallLater(nameof(fireAtPlayer), FirstShotAfterStop, fireCall ??= fireAtPlayer, repeatEvery: fireSpeed);
        CallLater(nameof(startMovingAgain), Random.Range(fireDurationMin, fireDurationMax), startMovingCall ??= startMovingAgain);
    }

    public void startMovingAgain()
    {
        // Without this the repeating shots would go on while he walks.
        CancelCall(nameof(fireAtPlayer));
        enemyMovement?.startMoving();
        CallLater(nameof(stopAndFire), Random.Range(moveDurationMin, moveDurationMax), stopAndFireCall ??= stopAndFire);
    }

    /// <summary>
    /// The first shot also waits a full fireSpeed, unlike the short wait after a walk.
    /// </summary>
    public void startFiringAfterLocking() =>
        CallLater(nameof(fireAtPlayer), fireSpeed, fireCall ??= fireAtPlayer, repeatEvery: fireSpeed);

    public void fireAtPlayer()
    {
        if (target == null || isDead) return;
        var world = Engine.Services.Get<PhysicsWorld>();
        var from = (isAboveGround ? centerPoint : bulletPoint) ?? Transform;
        if (world == null) return;
        ShotsFired++;
        // The ray follows his facing, not the line to the target, so a shot fired before he has
        // finished turning can miss.
        int n = world.RayCastAll(from.Position, Transform.Forward, shotHits, EnemyBase.ShotRange, enemyShootLayerMask, QueryTriggers.Ignore);
        var hitObj = HitScanSoldier.NearestHit(shotHits, n, Transform, out bool playerHit);
        // From a raised spot every shot that meets anything shows; from the ground only one at the player does.
        if (hitObj == null || (!isAboveGround && !playerHit)) return;
        if (playerHit)
        {
            ShotsLanded++;
            hitObj.GetInParent<IGameplayPlayerBody>()?.ApplyDamage(bulletDamage, Transform, false);
        }
        ShotsShown++;
        if (fireSound != null) AudioSystem.For(Engine).PlayAtPoint(fireSound, target.Position);
        HitScanSoldier.RestartFlash(bulletPoint);
        animator?.SetTrigger(EnemyBase.FireTrigger);
    }

    public void takeHit(int hitStrength, SceneObject enemyObj, Vector3 direction)
    {
        if (isDead) return;
        // Noted before the damage, so a kill is reported with the tag of the part that the fatal
        // hit struck.
        LastHitTag = enemyObj.Tag;
        HP -= hitStrength;
        if (HP <= 0) dieEnemy(enemyObj, direction);
    }

    public void dieEnemy(SceneObject hitOnObj, Vector3 direction)
    {
        // Set first, so later hits, grenades and flash-bangs return early and he is reported dead
        // once.
        isDead = true;
        enemyMovement?.stopMoving();
        CancelAllCalls();
        StopAllSequences();
        // The run belongs to the other component, so stopping his own sequences does not end it;
        // left going, it would slide the body on to its point.
        enemyRunning?.StopAllSequences();
        if (hasRagdoll) HitScanSoldier.FallLimp(Owner, animator, ragdollReplacement, hitOnObj, direction, EnemyBase.DeathPush);
        else animator?.SetTrigger(EnemyBase.DieByBulletTrigger);
        ReportKill(false);
        dsiableColliders();
        target = null;
    }

    public void hitByGrenade(float damage, Vector3 grenadePos)
    {
        // The loss is worked out from the two positions.
        decreadeHPByGrebade(HitScanSoldier.GrenadeDamage(Transform.Position, grenadePos));
    }

    public void decreadeHPByGrebade(int val)
    {
        if (isDead) return;
        HP -= val;
        if (HP > 0) return;
        enemyMovement?.stopMoving();
        isDead = true;
        HP = 0;
        CancelAllCalls();
        StopAllSequences();
        enemyRunning?.StopAllSequences();
        dsiableColliders();
        animator?.SetTrigger(Random.Range(0, 2) == 0 ? EnemyBase.DieByGrenade1Trigger : EnemyBase.DieByGrenade2Trigger);
        // A blast sets no tag, so the one reported is from his last takeHit, or empty if he had
        // none.
        ReportKill(true);
        target = null;
    }

    public void hitByFlash(Vector3 flashPos)
    {
        if (isDead) return;
        if (target != null)
        {
            target = null;
            CancelCall(nameof(fireAtPlayer));
        }
        if (enemyMovement != null)
        {
            enemyMovement.stopMoving();
            enemyMovement.CancelAllCalls();
            // His own walk and fire turns stop with his feet, or the next turn would walk a dazed man on.
            CancelCall(nameof(stopAndFire));
            CancelCall(nameof(startMovingAgain));
        }
        flashDuration = EnemyBase.DazeSeconds(Vector3.Distance(Transform.Position, flashPos), Globals.currentLevelNumber);
        CallLater(nameof(flashEnemy), Random.Range(0f, 1.5f), flashCall ??= flashEnemy);
        // Counted from the bang, not from the start of the daze, so flashDuration has to outlast
        // the random delay above: 4 s with a delay of 1 s shows 3 s of daze.
        CallLater(nameof(removeFlash), flashDuration, removeFlashCall ??= removeFlash);
    }

    public void flashEnemy()
    {
        // Cleared again because isFlashed was still false during the delay, so a sighting may have
        // set a target since the bang.
        target = null;
        CancelCall(nameof(fireAtPlayer));
        isFlashed = true;
        GameLog.Line("EnemyFlashed");
        (levelController?.gc ?? GameController.instance)?.showFlashEffect();
        animator?.SetBool(EnemyBase.AimParam, false);
        animator?.SetTrigger(EnemyBase.FlashedTrigger);
    }

    public void removeFlash()
    {
        isFlashed = false;
        animator?.SetBool(EnemyBase.AimParam, true);
        // Takes the player from the game controller, so even a soldier who had not seen him before
        // joins the fight. If there is no player to be had, target stays as it is.
        target = (levelController?.gc ?? GameController.instance)?.fpsPlayer ?? target;
        // A walker resumes with a walk and fires at his next stop; the others fire from where they
        // are.
        if (cantMove || enemyMovement == null) startFiringAfterLocking();
        else startMovingAgain();
    }

    public void dsiableColliders()
    {
        foreach (var c in colliders) c.Enabled = false;
    }

    public void stopRunningAndAim()
    {
        animator?.SetBool(EnemyBase.RunParam, false);
        isRunning = false;
    }

    void ReportKill(bool grenade) => HitScanSoldier.ReportKill(levelController, Transform, LastHitTag, grenade);
}
