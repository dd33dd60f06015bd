// The player body's health: every damage to the player comes through ApplyDamage, which lowers both hit-point
// counters and plays the pain feedback; also the zoom state, the automatic trigger and the hit marker.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Audio;
using DeadCircle.Engine.Physics;
using DeadCircle.Game.Gameplay;
using DeadCircle.Game.Input;
using DeadCircle.Game.Weapons;

namespace DeadCircle.Game.Player;

public sealed class FPSPlayer : Component, IGameplayPlayerBody
{
    public GameController? gc;
    public float hitPoints = 100f;
    public float maximumHitPoints = 200f;
    public bool showHpUnderZero = true;
    public bool invulnerable;
    public double timeLastDamaged = -10;
    public Vector4 PainColor = new(0.221f, 0f, 0f, 0.44f);
    public float painScreenKickAmt = 0.016f;
    public double gotHitTimer = -1;
    public AudioClip? painLittle, painBig, painDrown, die, dieDrown, hitMarker;
    public bool zoomed;
    public double hitTime = -10;
    public bool hitMarkerState;
    /// <summary>Layers the automatic trigger's crosshair ray sees.</summary>
    public int rayMask = Layers.All & ~(1 << 8) & ~(1 << 2);

    /// <summary>Scaled game time the level was loaded; the 2 s start rules count from it.</summary>
    public double levelLoadTime;

    public InputControl? input;
    public FPSRigidBodyWalker? walker;
    public PlayerWeapons? weapons;
    public WeaponSights? sights;
    public SmoothMouseLook? look;
    public WeaponEffects? effects;
    public Transform? mainCamera;
    public CameraKick? cameraKick;
    public WeaponBehavior? WeaponBehaviorComponent;
    public AudioSource? effectsSource;

    /// <summary>Under water, holding breath (the framework's swimming; never set by the game's levels).</summary>
    public bool holdingBreath;

    // ---- what the HUD draws (the desktop reads these; rules never do) ----
    /// <summary>Pain overlay: colour with its current alpha; fades out over 0.5 s.</summary>
    public Vector4 painOverlay;
    /// <summary>Crosshair colour: red over a hit zone, white otherwise.</summary>
    public Vector4 crosshairColor = Vector4.One;
    public float crosshairSize = 0.1f;
    /// <summary>True while the hit marker is shown.</summary>
    public bool hitMarkerVisible;
    /// <summary>Where the last damage came from, when its source was known (the direction indicator points there).</summary>
    public Vector3 lastDamageFrom;
    public bool lastDamageHasSource;
    /// <summary>The source of the last damage (a shooter, or null for a fall or a blast); the death screen names it.</summary>
    public Transform? lastAttacker;
    public float lastDamage;

    /// <summary>Raised once per killing hit ("Die" to the player's components).</summary>
    public event Action? Died;
    public bool IsDead => hitPoints < 1f;

    bool zoomHeldLastStep;
    double zoomPressTime;

    protected override void OnCreated()
    {
        levelLoadTime = Time.Now;
        input ??= Get<InputControl>();
        walker ??= Get<FPSRigidBodyWalker>();
        effectsSource ??= Owner.Add(new AudioSource { SpatialBlend = 0f });
    }

    protected override void OnStart() => gc ??= GameController.instance;

    /// <summary>Every source of damage to the player ends here.</summary>
    public void ApplyDamage(float damage, Transform? attacker, bool isMeleeAttack)
    {
        gc ??= GameController.instance;
        // Forwarded truncated, as every hit is; but a hit that kills this body ends the level too: with fractional
        // hits (2.5 a round) the truncated sum lagged behind, and the body died while the level still counted 30
        // left, a dead player walking about with bare hands.
        bool kills = hitPoints >= 1f && !invulnerable && hitPoints - damage < 1f;
        gc?.takePlayerDamage(kills ? Math.Max((int)damage, gc.PlayerHP) : (int)damage);
        if (hitPoints < 1f)
        {
            if (!showHpUnderZero) hitPoints = 0;
            return;
        }
        timeLastDamaged = Time.Now;
        lastAttacker = attacker;
        lastDamage = damage;
        lastDamageHasSource = attacker != null;
        if (attacker != null) lastDamageFrom = attacker.Position;
        if (!invulnerable) hitPoints -= damage;

        // alpha = damage / 5, as a share of a full flash; the colour's own alpha caps how dark it gets
        painOverlay = new Vector4(PainColor.X, PainColor.Y, PainColor.Z, Math.Clamp(damage / 5f, 0f, 1f) * PainColor.W);
        PainFlashes++;

        if (Time.Now > gotHitTimer)
        {
            AudioClip? clip = null;
            if (holdingBreath) clip = painDrown;
            else if (painBig != null && painLittle != null) clip = damage > 30f || hitPoints < 40f ? painBig : painLittle;
            if (clip != null) effectsSource?.PlayOneShot(clip, 1f);
            gotHitTimer = Time.Now + Random.Range(0.5f, 0.75f);
        }

        if (!(look?.thirdPerson ?? false))
        {
            int pitch = Jolt(Random.Range(-100, 101)), yaw = Jolt(Random.Range(-100, 101));
            float k = damage / (painScreenKickAmt * 10f);
            if (zoomed) k /= 3f;
            k = Math.Clamp(k, 0f, 0.15f);
            cameraKick?.Jolt(pitch, yaw, k);
        }

        if (hitPoints < 1f) Die();
    }

    static int Jolt(int v) => v is >= 1 and <= 49 ? 50 : v is >= -50 and <= -1 ? -50 : v;

    /// <summary>Count of pain flashes (the HUD reads it).</summary>
    public int PainFlashes { get; private set; }

    public void damageByBullet(int damage)
    {
        gc ??= GameController.instance;
        gc?.takePlayerDamage(damage);
    }

    /// <summary>Death feedback, delivered once per killing hit.</summary>
    public void Die()
    {
        var clip = holdingBreath ? dieDrown : die;
        if (clip != null) effectsSource?.PlayOneShot(clip, 1f);
        if (input != null)
        {
            input.moveX = 0;
            input.moveY = 0;
        }
        if (walker != null)
        {
            walker.sprintActive = false;
            walker.cancelSprint = true;
        }
        Died?.Invoke();
    }

    public void HealPlayer(float healAmt, bool isHungryThirsty)
    {
        if (hitPoints < 1f) return;
        hitPoints = MathF.Min(hitPoints + healAmt, maximumHitPoints);
    }

    public void UpdateHitTime()
    {
        hitTime = Time.Now;
        hitMarkerState = false;
    }

    protected override void OnFixedStep()
    {
        // aiming down the sights, from the zoom control
        var w = WeaponBehaviorComponent;
        bool hold = input?.zoomHold ?? false;
        bool moveProne = (walker?.prone ?? false) && (walker?.moving ?? false);
        bool allowed = w != null && w.canZoom && !(sights?.reloading ?? false) && !moveProne && !(walker?.hideWeapon ?? false);
        if (hold && allowed)
        {
            if (!zoomHeldLastStep)
            {
                zoomed = !zoomed;
                zoomPressTime = Time.Now;
                zoomHeldLastStep = true;
            }
        }
        else if (zoomHeldLastStep)
        {
            zoomHeldLastStep = false;
            float delay = sights?.ZoomDelay ?? 0.4f;
            if (Time.Now - zoomPressTime > delay * Time.TimeScale) zoomed = false;
        }
        if (moveProne) zoomed = false;
    }

    protected override void OnFrame()
    {
        float dt = Time.DeltaTime;
        if (painOverlay.W > 0) painOverlay.W = MathF.Max(0, painOverlay.W - dt * 2f);
        double since = Time.Now - hitTime;
        if (since <= 0.3)
        {
            if (!hitMarkerState)
            {
                hitMarkerState = true;
                var wb = WeaponBehaviorComponent;
                if (wb == null || !(wb.IsSwingWeapon || wb.meleeActive))
                {
                    hitMarkerVisible = true;
                    if (hitMarker != null) effectsSource?.PlayOneShot(hitMarker, 1f);
                }
            }
        }
        else
        {
            hitMarkerState = false;
            hitMarkerVisible = false;
        }
    }

    protected override void OnLateFrame()
    {
        // automatic trigger: the crosshair ray holds the trigger over a hit zone
        var w = WeaponBehaviorComponent;
        var cam = mainCamera;
        if (w == null || cam == null) return;
        var phys = Engine.Services.Get<PhysicsWorld>();
        bool onTarget = false;
        if (phys != null && phys.RayCast(cam.Position, w.weaponLookDirection, out var hit, 100f, rayMask))
        {
            var tag = hit.Collider()?.Owner.Tag;
            onTarget = tag is "Body" or "Legs" or "Head";
        }
        crosshairColor = onTarget ? new Vector4(1, 0, 0, 1) : Vector4.One;
        if (input != null && input.AutoShoot) input.fireHold = onTarget;
        crosshairSize = MathUtil.MoveTowards(crosshairSize, 0.1f, 0.75f * Time.DeltaTime);
    }
}
