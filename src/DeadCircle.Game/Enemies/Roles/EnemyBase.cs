// The role soldier's body: health, the hit-scan shot, gun, grenade and flash-bang hits, death, and the kill report.
// How he moves and when he fires is the one role component beside it that his flags pick.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Animation;
using DeadCircle.Engine.Audio;
using DeadCircle.Engine.Diagnostics;
using DeadCircle.Engine.Physics;
using DeadCircle.Game.Gameplay;
using DeadCircle.Game.Weapons;

namespace DeadCircle.Game.Enemies.Roles;

public sealed class EnemyBase : Component
{
    public const string IdleState = "IdleUnAware";
    public const string AimParam = "aimPlayer", CrouchParam = "crouch", RunParam = "Run";
    public const string WalkRightParam = "walkRightWhileAiming", WalkLeftParam = "walkLeftWhileAiming";
    public const string FireTrigger = "Fire", DieByBulletTrigger = "dieByBullet", FlashedTrigger = "flashed";
    public const string DieByGrenade1Trigger = "dieByGrenade1", DieByGrenade2Trigger = "dieByGrenade2";
    /// <summary>Reach of a shot, metres.</summary>
    public const float ShotRange = 100f;
    /// <summary>Impulse factor on the hit piece of a ragdoll death.</summary>
    public const float DeathPush = 5f;

    public bool hasRagdoll;
    public List<BoxCollider> colliders = new();
    public bool isAboveGround;
    public bool isStationary, isStraffer, isRunner, isHider;
    /// <summary>Seconds between shots of the role's firing cycle.</summary>
    public float fireSpeed;
    /// <summary>Hit points per shot that reaches the player.</summary>
    public int fireStrength;
    public int enemyShootLayerMask = Layers.All;
    public Transform? bulletPoint;
    public Transform? centerPoint;
    public AudioClip? fireSound;
    public int HP;
    public Animator? animator;
    public Transform? target;
    public LevelController? levelController;
    public bool isDead, isFlashed;
    /// <summary>Seconds of the current daze.</summary>
    public float flashDuration;

    /// <summary>Builds the soldier's ragdoll in his pose when he dies by a bullet with <see cref="hasRagdoll"/>;
    /// the figure itself is then switched off. Without one the living figure's bodies are let fall.</summary>
    public Func<RigidBody?>? ragdollReplacement;

    /// <summary>Tag of the collider of the last gun hit ("EnemyHead" or "EnemyBody"), or empty.</summary>
    public string LastHitTag { get; private set; } = "";
    public int ShotsFired { get; private set; }
    public int ShotsLanded { get; private set; }
    public IEnemyRole? Role { get; private set; }
    /// <summary>True for a death by grenade (for the kill report and the death pose).</summary>
    public bool DiedByGrenade { get; private set; }

    readonly RaycastHit[] shotHits = new RaycastHit[4];
    Action? flashCall, removeFlashCall;

    // Made with the soldier: made at his first flash, they cost that frame of play.
    public EnemyBase()
    {
        flashCall = flashEnemy;
        removeFlashCall = removeFlash;
    }

    /// <summary>The role the flags pick: tested stationary, strafer, runner, hider; the first set one counts.</summary>
    public IEnemyRole? PickRole()
    {
        if (isStationary) return Get<EnemyStationary>();
        if (isStraffer) return Get<EnemyStrafer>();
        if (isRunner) return Get<EnemyRunner>();
        if (isHider) return Get<EnemyHider>();
        return null;
    }

    /// <summary>How many role flags are set; a soldier is made with exactly one.</summary>
    public int RoleFlagCount => (isStationary ? 1 : 0) + (isStraffer ? 1 : 0) + (isRunner ? 1 : 0) + (isHider ? 1 : 0);

    protected override void OnEnabled()
    {
        animator ??= Get<Animator>();
        animator?.Play(IdleState, 0, Random.Range(0f, 1f));
        if (hasRagdoll) disableColliders();
        levelController ??= Owner.Parent?.GetInParent<LevelController>();
        Role ??= PickRole();
        if (Role != null) Role.enemyBase = this;
    }

    public void sawPlayerInRange(Transform player)
    {
        if (isFlashed || isDead) return;
        target = player;
        animator?.SetBool(AimParam, true);
        Role?.activateEnemy();
    }

    public void fireAtPlayer()
    {
        if (target == null || isDead) return;
        var world = Engine.Services.Get<PhysicsWorld>();
        var from = (isAboveGround ? centerPoint : bulletPoint) ?? Transform;
        if (world == null) return;
        ShotsFired++;
        int n = world.RayCastAll(from.Position, Transform.Forward, shotHits, ShotRange, enemyShootLayerMask, QueryTriggers.Ignore);
        // The nearest thing the ray meets that is not the soldier himself decides the shot.
        var hitObj = HitScanSoldier.NearestHit(shotHits, n, Transform, out bool playerHit);
        if (!playerHit) return;
        ShotsLanded++;
        hitObj!.GetInParent<IGameplayPlayerBody>()?.ApplyDamage(fireStrength, Transform, false);
        ShotEffects();
    }

    /// <summary>The shot as the player sees and hears it: the sound at him, the flash, the kick.</summary>
    internal void ShotEffects()
    {
        if (fireSound != null && target != null) AudioSystem.For(Engine).PlayAtPoint(fireSound, target.Position);
        HitScanSoldier.RestartFlash(bulletPoint);
        animator?.SetTrigger(FireTrigger);
    }

    public void takeHit(int hitStrength, SceneObject enemyObj, Vector3 direction)
    {
        if (isDead) return;
        LastHitTag = enemyObj.Tag;
        HP -= hitStrength;
        if (HP <= 0) dieEnemy(enemyObj, direction);
    }

    public void dieEnemy(SceneObject hitOnObj, Vector3 direction)
    {
        Role?.deadAction();
        isDead = true;
        CancelAllCalls();
        StopAllSequences();
        if (hasRagdoll) HitScanSoldier.FallLimp(Owner, animator, ragdollReplacement, hitOnObj, direction, DeathPush);
        else animator?.SetTrigger(DieByBulletTrigger);
        ReportKill(grenade: false);
        disableColliders();
    }

    public void hitByGrenade(float damage, Vector3 grenadePos)
    {
        decreadeHPByGrenade(HitScanSoldier.GrenadeDamage(Transform.Position, grenadePos));
    }

    public void decreadeHPByGrenade(int val)
    {
        if (isDead) return;
        HP -= val;
        if (HP > 0) return;
        Role?.deadAction();
        isDead = true;
        DiedByGrenade = true;
        HP = 0;
        CancelAllCalls();
        StopAllSequences();
        disableColliders();
        animator?.SetTrigger(Random.Range(0, 2) == 0 ? DieByGrenade1Trigger : DieByGrenade2Trigger);
        ReportKill(grenade: true);
        target = null;
    }

    public void hitByFlash(Vector3 flashPos)
    {
        // A dead man is not dazed: his recovery would start a dead soldier's firing cycle again.
        if (isDead) return;
        GameLog.Line("Hit by flash");
        isFlashed = true;
        Role?.flashedEnemy();
        flashDuration = DazeSeconds(Vector3.Distance(Transform.Position, flashPos), Globals.currentLevelNumber);
        CallLater(nameof(flashEnemy), Random.Range(0f, 0.5f), flashCall ??= flashEnemy);
        CallLater(nameof(removeFlash), flashDuration, removeFlashCall ??= removeFlash);
    }

    /// <summary>Seconds a flash-bang <paramref name="distance"/> metres away dazes a soldier.</summary>
    public static float DazeSeconds(float distance, int levelNumber)
    {
        if (levelNumber == 5 || distance < 6f) return 10f;
        return Math.Clamp(16 - (int)distance, 2, 10);
    }

    public void flashEnemy()
    {
        Gc()?.showFlashEffect();
        giveRandomRotation();
        animator?.SetBool(AimParam, false);
        animator?.SetTrigger(FlashedTrigger);
    }

    public void removeFlash()
    {
        isFlashed = false;
        animator?.SetBool(AimParam, true);
        CancelAllCalls();
        target = Gc()?.fpsPlayer ?? target;
        Role?.recoverFromFlash();
    }

    public void disableColliders()
    {
        foreach (var c in colliders) c.Enabled = false;
    }

    public void giveRandomRotation()
    {
        var p = Transform.Position;
        var point = new Vector3(Random.Range(-100, 100), p.Y, Random.Range(-100, 100));
        var dir = point - p;
        dir.Y = 0;
        if (dir.LengthSquared() < 1e-6f) return;
        Transform.Rotation = MathUtil.LookRotation(dir, Vector3.UnitY);
    }

    GameController? Gc() => levelController?.gc ?? GameController.instance;

    void ReportKill(bool grenade) => HitScanSoldier.ReportKill(levelController, Transform, LastHitTag, grenade);
}
