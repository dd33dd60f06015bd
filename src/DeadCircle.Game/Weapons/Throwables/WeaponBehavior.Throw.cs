// A throwable's pull, release and launch: pulled while the control is held, let go after its pull time, thrown
// after its release time as a pooled projectile with a fuse. The count thrown is written to the stored settings.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Physics;
using DeadCircle.Game.Weapons.Throwables;

namespace DeadCircle.Game.Weapons;

public sealed partial class WeaponBehavior
{
    /// <summary>Seconds the current pull has been held (up to maxHoldTime) and its share of maxHoldTime.</summary>
    public float fireHoldTimer, fireHoldMult;

    /// <summary>Pull started and not yet let go (the HUD's cook ring shows it).</summary>
    public bool fireOnReleaseState;

    /// <summary>Raised with each projectile as it leaves the hand.</summary>
    public event Action<WeaponBehavior, GrenadeObject>? ProjectileLaunched;

    /// <summary>The last projectile thrown (tests and the built-in player follow it).</summary>
    public GrenadeObject? lastProjectile;

    bool OffhandSelected => PlayerWeaponsComponent is { offhandThrowActive: true } pw && pw.GrenadeWeaponBehaviorComponent == this;

    void PullReleaseStep(bool held)
    {
        // An off-hand throw pulls from its first step even when the control was let go while the weapon was still
        // coming up: a tap of the control still throws, and the inventory is never left waiting on a throw.
        bool begun = pullState || releaseState || released;
        bool offhand = OffhandSelected && ((input?.grenadeHold ?? false) || !begun);
        bool pulling = (held && !OffhandSelected || offhand)
            && ammo > 0 && !meleeActive && !(walker?.holdingObject ?? false)
            && Now - shootStartTime > fireRate && Now - releaseStartTime > releaseTime;
        if (pulling && !released)
        {
            fireHoldTimer = MathF.Min(fireHoldTimer + Time.FixedDeltaTime, maxHoldTime);
            fireHoldMult = maxHoldTime > 0f ? fireHoldTimer / maxHoldTime : 1f;
            if (!pullState && !releaseState)
            {
                weaponAnim?.Rewind("Pull");
                weaponAnim?.CrossFade("Pull", 0.35f);
                PlayOther(pullSnd, 1f);
                pullStartTime = Now;
                pullState = releaseState = fireOnReleaseState = true;
                released = false;
            }
            return;
        }
        if (pullState && Now > pullStartTime + pullTime && Now > startTime + readyTimeAmt)
        {
            pullState = false;
            releaseStartTime = Now;
            fireOnReleaseState = false;
            weaponAnim?.Rewind("Fire");
            weaponAnim?.CrossFade("Fire", 0.15f);
        }
        if (!pullState && releaseState && Now > releaseStartTime + releaseTime)
        {
            released = true;
            releaseState = false;
            otherSource?.Stop();
        }
    }

    /// <summary>The pull sound (optional; the scene sets it).</summary>
    public Engine.Audio.AudioClip? pullSnd;

    /// <summary>Takes a projectile from the pool and sends it from the off hand along the sprayed aim.</summary>
    internal void LaunchProjectile()
    {
        var cam = mainCamera;
        var camPos = cam?.Position ?? Transform.Position;
        var camRot = cam?.Rotation ?? Transform.Rotation;
        var fwd = cam?.Forward ?? Transform.Forward;
        bool deadZone = look?.dzAiming ?? false;
        // the off hand is the left one, a little under the eye
        var left = -(cam?.Right ?? Transform.Right) * 0.15f - (cam?.Up ?? Transform.Up) * 0.08f;
        var start = camPos + fwd * (deadZone ? projSpawnForward * 0.5f : projSpawnForward) + left;
        var pool = GamePools.For(Engine);
        GrenadePrefab.DefinePool(Owner.Scene, pool, projectilePoolIndex);
        var obj = pool.Take(projectilePoolIndex, start, camRot);
        var grenade = obj?.Get<GrenadeObject>();
        var rb = obj?.Get<RigidBody>();
        if (obj == null || grenade == null || rb == null) return;

        var own = obj.Get<Collider>()?.Shape;
        var capsule = player?.Owner.Get<Collider>()?.Shape;
        var phys = physics ??= Engine.Services.Get<PhysicsWorld>();
        if (own != null && capsule != null) phys?.IgnoreCollision(own, capsule);

        rb.Velocity = Vector3.Zero;
        rb.AngularVelocity = Vector3.Zero;
        float push = pullProjectileForce ? projectileForce * fireHoldMult + minimumProjForce : projectileForce;
        var aim = fwd + direction;
        if (aim.LengthSquared() < 1e-8f) aim = fwd;
        rb.AddForce(Vector3.Normalize(aim) * push, ForceMode.Impulse);
        if (projRotUp > 0f || projRotSide > 0f)
        {
            var up = obj.Transform.Up;
            var right = obj.Transform.Right;
            rb.AddTorque(up * Random.Range(projRotSide, 1.5f * projRotSide) + right * Random.Range(projRotUp, 1.5f * projRotUp), ForceMode.Impulse);
        }
        grenade.Launched(this, flashBang);
        fireHoldTimer = fireHoldMult = 0f;
        lastProjectile = grenade;
        ThrowableStock.Spent(this);
        ProjectileLaunched?.Invoke(this, grenade);
    }
}
