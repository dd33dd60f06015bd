// Fires the active weapon on the player's trigger: the fire gate, the shot cadence on the audio clock, pellets,
// spread and recoil growth, the automatic reload and its interruption. Settings come from content/weapons.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Animation;
using DeadCircle.Engine.Audio;
using DeadCircle.Engine.Physics;
using DeadCircle.Engine.Scheduling;
using DeadCircle.Game.Enemies.Patrol;
using DeadCircle.Game.Gameplay;
using DeadCircle.Game.Input;
using DeadCircle.Game.Player;

namespace DeadCircle.Game.Weapons;

public sealed partial class WeaponBehavior : Component, Gameplay.IGameplayWeapon
{
    // ---- settings (copied from the weapon's content entry; see WeaponInfo for units) ----
    public WeaponInfo info = new();
    public int weaponNumber;
    public bool haveWeapon;
    public bool unarmed;
    public int ammo = 150;
    public int bulletsLeft;
    public int bulletsPerClip = 30;
    public int bulletsToReload = 50;
    public int maxAmmo = 999;
    public bool doReload = true;
    public bool nonReloadWeapon;
    public int damage = 10;
    public float damageAmt;
    public int force = 200;
    public float range = 100f;
    public float fireRate = 0.097f;
    public int projectileCount = 1;
    public int projectilePoolIndex;
    public bool fireOnRelease;
    public float pullTime = 0.5f, releaseTime = 0.5f, maxHoldTime = 3f;
    public bool semiAuto;
    public bool burstFire;
    public int burstShots = 3;
    public bool fireModeSelectable, burstAndAuto;
    public float shotSpread;
    public bool useRecoilIncrease;
    public int shotsBeforeRecoil = 4;
    public float aimDirRecoilIncrease = 2f;
    public float viewKickIncrease = 1.75f;
    public bool useWeaponKick = true;
    public float kickUp = 7f, kickSide = 2f, kickRoll = 15f;
    public bool useViewClimb;
    public float viewClimbUp = 1f, viewClimbSide = 1f, viewClimbRight = 0.75f;
    public float reloadTime = 1.75f;
    public float reloadAnimSpeed = 1.15f, shellRldAnimSpeed = 0.7f;
    public float reloadLastTime = 1.2f;
    public float readyTime = 0.6f, readyAnimSpeed = 1f;
    public float offhandThrowReadyMod = 0.4f;
    public bool canZoom = true;
    public float zoomFOV = 55f;
    public float zoomSensitivity = 0.3f;
    public bool PistolSprintAnim;
    public float fireAnimSpeed = 1f, fireAnimFadeSpeed = 0.35f;
    public float fireVol = 0.9f;
    public int bulletMask = Layers.All;
    public bool spawnShell;
    public bool useTracers = true;
    public float meleeSwingDelay;
    public bool cycleSelect = true;
    public bool droppable = true;
    public bool addsToTotalWeaps = true;
    public bool verticalWeapon;
    public bool isOffhandThrow;
    public int offhandMeleeDamage = 100;
    public bool meleeActive;
    public float projectileForce = 12f;
    public bool pullProjectileForce;
    public float minimumProjForce = 1.5f, projSpawnForward = 0.5f, projRotUp, projRotSide;

    // spinning barrels of the weapon object named "M4"
    public bool UseM4;
    public SceneObject? barrels;
    public Vector3 barrelrotatedirection;
    public AudioSource? barrelsSound;

    public AudioClip? fireSnd, reloadSnd, reloadLastSnd, noammoSnd, readySnd;

    /// <summary>Last damage-forwarding component a shot reached.</summary>
    public Enemies.Patrol.Tessel_DamageManager? damageManager;

    // ---- derived at first activation ----
    public int liquidMask;
    public double recoveryTimeAmt;
    public float shotSpreadAmt;

    // ---- run-time state ----
    public bool canShoot;
    public bool sprintState;
    public double recoveryTime;
    public double startTime, readyTimeAmt;
    public double shootStartTime = -1;
    public bool shooting;
    public double lastFireTime, nextFireTime;
    public double schedulingTime = 0.1;
    public double firingPauseMinimumTime = 0.05;
    public bool semiState;
    public bool burstState, burstHold;
    public int burstShotsFired;
    public int bulletsJustFired;
    public bool cantFireState = true;
    public bool fireModeState;
    public int bulletsNeeded, bulletsReloaded;
    public double reloadStartTime = -16, reloadEndTime = -16, reloadLastStartTime = -16;
    public bool sprintReloadState;
    public bool lastReload;
    public int hitCount;
    public float firePitch = 1f;
    public Vector3 direction, weaponLookDirection, lookDirection;

    /// <summary>0 = raised, 1 = fully lowered for the sprint (the view model's sprint pose; the gate reads it).</summary>
    public float sprintLower;

    // ---- references to the player's other components (set by the inventory, else found at first activation) ----
    public FPSPlayer? player;
    public FPSRigidBodyWalker? walker;
    public WeaponSights? sights;
    public PlayerWeapons? PlayerWeaponsComponent;
    public InputControl? input;
    public SmoothMouseLook? look;
    public Transform? mainCamera;
    public WeaponEffects? effects;
    /// <summary>The view model's named clips: "Fire", "Ready", "Reload", "Neutral".</summary>
    public ClipAnimator? weaponAnim;
    /// <summary>The camera's named clips: "CameraSwitch", "CameraLand", "CameraReload…".</summary>
    public ClipAnimator? cameraAnim;

    /// <summary>The two sources the shot sounds alternate on so that consecutive shots overlap.</summary>
    public AudioSource? fireSourceA, fireSourceB;
    bool useSourceB;
    public AudioSource? otherSource;

    /// <summary>Audio-clock times the last shots were scheduled at, newest last (a fixed ring, no allocation).</summary>
    public readonly ShotLog scheduledShots = new(64);

    /// <summary>Name of the last camera clip the rules asked for (it may not exist on a headless rig).</summary>
    public string? lastCameraClip;

    /// <summary>Raised once per pellet ray for presentation (tracer start, direction, end point).</summary>
    public event Action<WeaponBehavior, Vector3, Vector3, Vector3>? ShotTraced;

    bool Gameplay.IGameplayWeapon.haveWeapon { get => haveWeapon; set => haveWeapon = value; }
    int Gameplay.IGameplayWeapon.bulletsLeft => bulletsLeft;
    int Gameplay.IGameplayWeapon.bulletsToReload => bulletsToReload;
    int Gameplay.IGameplayWeapon.bulletsPerClip => bulletsPerClip;
    int Gameplay.IGameplayWeapon.weaponNumber => weaponNumber;
    int Gameplay.IGameplayWeapon.ammo { get => ammo; set => ammo = value; }

    bool initialised;
    SequenceHandle fireOneShot;
    PhysicsWorld? physics;

    public bool IsSwingWeapon => meleeSwingDelay > 0f;
    public bool IsShellWeapon => bulletsToReload != bulletsPerClip;
    public bool Reloading => sights?.reloading ?? reloadingFallback;
    bool reloadingFallback;

    double Now => Time.Now;
    bool Paused => Time.TimeScale <= 0f;

    /// <summary>Copies a content entry's settings onto this weapon.</summary>
    public void Configure(WeaponInfo w)
    {
        info = w;
        weaponNumber = w.slot;
        haveWeapon = w.haveWeapon;
        unarmed = w.unarmed;
        ammo = w.ammo;
        bulletsLeft = w.bulletsLeft;
        bulletsPerClip = w.bulletsPerClip;
        bulletsToReload = w.bulletsToReload;
        maxAmmo = w.maxAmmo;
        doReload = w.doReload;
        nonReloadWeapon = w.nonReloadWeapon;
        damage = w.damage;
        force = w.force;
        range = w.range;
        fireRate = w.fireRate;
        projectileCount = w.projectileCount;
        projectilePoolIndex = w.projectilePoolIndex;
        fireOnRelease = w.fireOnRelease;
        pullTime = w.pullTime;
        releaseTime = w.releaseTime;
        maxHoldTime = w.maxHoldTime;
        semiAuto = w.semiAuto;
        burstFire = w.burstFire;
        burstShots = w.burstShots;
        fireModeSelectable = w.fireModeSelectable;
        burstAndAuto = w.burstAndAuto;
        shotSpread = w.shotSpread;
        useRecoilIncrease = w.useRecoilIncrease;
        shotsBeforeRecoil = w.shotsBeforeRecoil;
        aimDirRecoilIncrease = w.aimDirRecoilIncrease;
        viewKickIncrease = w.viewKickIncrease;
        useWeaponKick = w.useWeaponKick;
        kickUp = w.kickUp;
        kickSide = w.kickSide;
        kickRoll = w.kickRoll;
        useViewClimb = w.useViewClimb;
        viewClimbUp = w.viewClimbUp;
        viewClimbSide = w.viewClimbSide;
        viewClimbRight = w.viewClimbRight;
        reloadTime = w.reloadTime;
        reloadAnimSpeed = w.reloadAnimSpeed;
        shellRldAnimSpeed = w.shellRldAnimSpeed;
        reloadLastTime = w.reloadLastTime;
        readyTime = w.readyTime;
        readyAnimSpeed = w.readyAnimSpeed;
        offhandThrowReadyMod = w.offhandThrowReadyMod;
        canZoom = w.canZoom;
        zoomFOV = w.zoomFOV;
        zoomSensitivity = w.zoomSensitivity;
        PistolSprintAnim = w.PistolSprintAnim;
        fireAnimSpeed = w.fireAnimSpeed;
        fireAnimFadeSpeed = w.fireAnimFadeSpeed;
        fireVol = w.fireVol;
        bulletMask = w.bulletMask.Count > 0 ? w.BulletLayerMask : Layers.All;
        spawnShell = w.spawnShell;
        useTracers = w.useTracers;
        meleeSwingDelay = w.meleeSwingDelay;
        cycleSelect = w.cycleSelect;
        droppable = w.droppable;
        addsToTotalWeaps = w.addsToTotalWeaps;
    }

    protected override void OnCreated()
    {
        // First activation of this weapon object.
        FindReferences();
        if (IsSwingWeapon) bulletsLeft = bulletsPerClip;
        bulletsLeft = Math.Clamp(bulletsLeft, 0, bulletsPerClip);
        ammo = Math.Clamp(ammo, 0, maxAmmo);
        bulletsToReload = Math.Clamp(bulletsToReload, 0, bulletsPerClip);
        liquidMask = bulletMask & ~0x40000;
        recoveryTimeAmt = PistolSprintAnim ? 0.2 : 0.4;
        shotSpreadAmt = shotSpread;
        shootStartTime = -1;
        SetClipSpeed("Fire", fireAnimSpeed);
        SetClipSpeed("Ready", readyAnimSpeed);
        SetClipSpeed("Reload", reloadAnimSpeed);
        if (IsShellWeapon) SetClipSpeed("Neutral", 1.5f);
        fireSourceA ??= Owner.Add(new AudioSource { Volume = fireVol });
        fireSourceB ??= Owner.Add(new AudioSource { Volume = fireVol });
        otherSource ??= Owner.Add(new AudioSource());
        initialised = true;
    }

    void FindReferences()
    {
        var root = Owner.Scene.Engine.Scenes.FindWithTag("Player");
        PlayerWeaponsComponent ??= GetInParent<PlayerWeapons>();
        player ??= PlayerWeaponsComponent?.player ?? root?.Get<FPSPlayer>();
        walker ??= PlayerWeaponsComponent?.walker ?? root?.Get<FPSRigidBodyWalker>();
        input ??= PlayerWeaponsComponent?.input ?? root?.Get<InputControl>();
        sights ??= PlayerWeaponsComponent?.sights;
        look ??= PlayerWeaponsComponent?.look;
        mainCamera ??= PlayerWeaponsComponent?.mainCamera;
        effects ??= PlayerWeaponsComponent?.effects;
        cameraAnim ??= PlayerWeaponsComponent?.cameraAnim;
        weaponAnim ??= GetInChildren<ClipAnimator>(includeInactive: true);
        physics = Engine.Services.Get<PhysicsWorld>();
    }

    /// <summary>Called by the inventory when this weapon becomes the active one.</summary>
    public void InitializeWeapon()
    {
        FindReferences();
        firingPauseMinimumTime = fireRate;
        CancelWeaponPull();
        // Nothing else in the game hides the weapon, so raising one with something to fire shows it again.
        if (walker != null) walker.hideWeapon = NothingToHold;
        bool switchingNow = PlayerWeaponsComponent?.switching ?? false;
        bool hasRounds = ammo > 0 || doReload || IsSwingWeapon || nonReloadWeapon;
        if (!unarmed && hasRounds && LevelTime > 2.0 && switchingNow)
        {
            StopSequence("Reload");
            SetReloading(false);
            startTime = Now;
            if (fireOnRelease || IsShellWeapon) JumpToEnd("Ready", "Fire");
            if (isOffhandThrow)
            {
                readyTimeAmt = readyTime * offhandThrowReadyMod;
                isOffhandThrow = false;
            }
            else
            {
                readyTimeAmt = readyTime;
                PlayOther(readySnd, 1f);
                weaponAnim?.Rewind("Ready");
                SetClipSpeed("Ready", readyAnimSpeed);
                weaponAnim?.CrossFade("Ready", 0.35f);
            }
        }
        else if (LevelTime <= 2.0)
        {
            // In the first seconds of a level a weapon is raised without delay.
            startTime = Now;
            readyTimeAmt = 0;
            isOffhandThrow = false;
        }
    }

    /// <summary>Seconds since the level was loaded (the player's load time).</summary>
    public double LevelTime => Now - (player?.levelLoadTime ?? 0);

    public void CancelWeaponPull()
    {
        pullState = false;
        releaseState = false;
        pullStartTime = 0;
        released = false;
    }

    // fire-on-release state (the flight itself belongs to the grenade)
    public bool pullState, releaseState, released;
    public double pullStartTime, releaseStartTime;

    /// <summary>Raised when a fire-on-release weapon lets go; the grenade's flight is built on it.</summary>
    public event Action<WeaponBehavior>? Released;

    /// <summary>A weapon without magazine that needs rounds and has none (an empty grenade slot).</summary>
    bool NothingToHold => !unarmed && !doReload && !nonReloadWeapon && ammo <= 0;

    bool PlayerAlive => (player?.hitPoints ?? 100f) > 0f;
    bool Zoomed => player?.zoomed ?? false;
    bool FireHeld => input?.fireHold ?? false;
    bool Switching => PlayerWeaponsComponent?.switching ?? false;
    bool HideWeapon => walker?.hideWeapon ?? false;
    bool SprintReloadAllowed => walker?.sprintReload ?? false;

    /// <summary>The player counts as sprinting for the weapon (Sprint recovery).</summary>
    public bool PlayerSprinting
    {
        get
        {
            if (walker == null) return false;
            if (!(walker.sprintActive && walker.moving)) return false;
            if (walker.crouched) return false;
            if (Zoomed && !IsSwingWeapon && !unarmed) return false;
            if (Reloading && !walker.sprintReload) return false;
            if (walker.cancelSprint) return false;
            if (walker.jumping && !walker.grounded) return false;
            if (walker.fallingDistance > 0.75f) return false;
            if (FireHeld) return false;
            return true;
        }
    }

    protected override void OnFixedStep()
    {
        if (!initialised || Paused) return;
        // 1. look direction
        UpdateLookDirection();

        bool alive = PlayerAlive;
        if (!alive)
        {
            weaponAnim?.Stop("Fire");
            weaponAnim?.Stop("Pull");
        }

        // automatic reload and its interruption (before sprint recovery)
        if (!unarmed && (player?.hitPoints ?? 100f) >= 1f && doReload && !meleeActive) AutoReloadStep();

        // 2. sprint recovery
        if (PlayerSprinting)
        {
            canShoot = false;
            sprintState = false;
        }
        else
        {
            if (!sprintState)
            {
                recoveryTime = Now;
                sprintState = true;
            }
            canShoot = true;
            sprintReloadState = false;
        }
        float lowerTarget = (walker?.canRun ?? false) && !FireHeld ? 1f : 0f;
        sprintLower = MathUtil.MoveTowards(sprintLower, lowerTarget, Time.DeltaTime / (PistolSprintAnim ? 0.25f : 0.4f));

        if (NothingToHold && walker != null) walker.hideWeapon = true;

        if (!unarmed && alive)
        {
            var inp = input;
            bool held = inp?.fireHold ?? false;
            // 7. empty click
            if (!held) cantFireState = true;
            else if (cantFireState && canShoot && bulletsLeft <= 0 && doReload && ammo < 1 && sprintLower < 0.35f)
            {
                PlayOther(noammoSnd, 1f);
                weaponAnim?.Rewind("Empty");
                weaponAnim?.CrossFade("Empty", 0.05f);
                shooting = false;
                cantFireState = false;
                EmptyClicked?.Invoke(this);
            }
            // 6. fire mode
            if (inp != null) FireModeStep(inp.fireModePress);
            // 5. reset of the string count
            if (Now - shootStartTime > fireRate + 0.2) bulletsJustFired = 0;

            // 3.1 reload request
            if (inp != null && inp.reloadPress && !Reloading && ammo > 0 && doReload && bulletsLeft < bulletsPerClip
                && Now - shootStartTime > fireRate && !held)
            {
                sprintReloadState = true;
                StartReload();
            }
            // 3.2 fire-on-release
            // an off-hand throw is pulled by the grenade control and let go when it is released
            bool offhandPull = fireOnRelease && PlayerWeaponsComponent is { offhandThrowActive: true } pw
                && pw.GrenadeWeaponBehaviorComponent == this && (inp?.grenadeHold ?? false);
            if (fireOnRelease) PullReleaseStep(held || offhandPull);
            // 3.3 trigger
            if (held || fireOnRelease)
            {
                if (fireOnRelease && !released)
                {
                    semiState = false;
                    burstHold = false;
                }
                else if (fireOnRelease)
                {
                    Fire();
                }
                else if (!semiAuto && !burstFire)
                {
                    Fire();
                }
                else if (burstFire && !semiAuto)
                {
                    if (!burstState && !burstHold)
                    {
                        burstState = true;
                        if (burstShotsFired < burstShots) burstHold = true;
                    }
                }
                else if (semiAuto && !semiState)
                {
                    Fire();
                    semiState = true;
                }
            }
            else
            {
                semiState = false;
                burstHold = false;
            }
            // 3.4 burst continuation
            if (burstState && burstFire)
            {
                if (!canShoot || Reloading || Switching || sprintLower > 0.35f || Now <= startTime + readyTimeAmt)
                {
                    burstState = false;
                    burstShotsFired = 0;
                }
                else if (burstShotsFired < burstShots) Fire();
                else
                {
                    burstState = false;
                    burstShotsFired = 0;
                }
            }
            // 3.5
            if (Now - shootStartTime > 0.2) shooting = false;
        }

        // 12. spinning barrels
        if (Owner.Name == "M4" && UseM4 && barrels != null)
        {
            var turn = barrelrotatedirection * (Time.DeltaTime * 500f * MathUtil.Deg2Rad);
            barrels.Transform.RotateLocal(turn.X, turn.Y, turn.Z);
            if (barrelsSound != null && barrelsSound.Enabled && !barrelsSound.IsPlaying) barrelsSound.Play();
        }
    }

    /// <summary>Raised when the empty click plays (HUD flash).</summary>
    public event Action<WeaponBehavior>? EmptyClicked;

    void FireModeStep(bool press)
    {
        if (!press)
        {
            fireModeState = false;
            return;
        }
        if (fireModeState) return;
        fireModeState = true;
        if (!fireModeSelectable || !canShoot || Reloading || sprintLower > 0.35f) return;
        if (burstAndAuto)
        {
            // auto -> burst -> auto
            burstFire = !burstFire;
            semiAuto = false;
        }
        else semiAuto = !semiAuto;
        burstState = false;
        burstShotsFired = 0;
        burstHold = false;
        PlayOther(noammoSnd, 1f);
    }

    void PullReleaseStep(bool held)
    {
        // Pull while held, let go on release once the pull has finished; the throw itself is the grenade's.
        if (held && !pullState && !releaseState && ammo > 0)
        {
            pullState = true;
            pullStartTime = Now;
            weaponAnim?.Rewind("Pull");
            weaponAnim?.CrossFade("Pull", 0.1f);
        }
        if (pullState && (!held || Now - pullStartTime > maxHoldTime) && Now - pullStartTime >= pullTime)
        {
            pullState = false;
            releaseState = true;
            releaseStartTime = Now;
            released = true;
        }
        if (releaseState && Now - releaseStartTime > releaseTime)
        {
            releaseState = false;
            released = false;
        }
    }

    void UpdateLookDirection()
    {
        var cam = mainCamera;
        var parent = Transform.Parent;
        if (cam == null || parent == null)
        {
            weaponLookDirection = Transform.Forward;
            return;
        }
        var camPos = cam.Position;
        var aim = camPos + parent.Forward * 20f;
        var d = aim - camPos;
        weaponLookDirection = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : cam.Forward;
    }

    /// <summary>The fire gate: checks every condition and, when they all pass, starts one shot.</summary>
    public void Fire()
    {
        bool releasedThrow = fireOnRelease && released;
        // 1. ammunition
        if (doReload ? bulletsLeft < 1 : (ammo < 1 && !nonReloadWeapon)) return;
        if (semiAuto && semiState) return;
        // 2. scripted camera turn
        if (look != null && look.scriptedTurn) return;
        // 4. reload
        if (Reloading)
        {
            if (!IsShellWeapon) return;
            if (!(bulletsLeft >= 2 * bulletsToReload && Now > reloadEndTime + reloadTime)) return;
        }
        else if (IsShellWeapon && bulletsLeft < 1) return;
        // 5. can shoot, no switch
        if (!releasedThrow && (!canShoot || Switching)) return;
        // 6. sprint recovery
        if (!releasedThrow && !(Now > recoveryTime + recoveryTimeAmt)) return;
        // 7. raised
        if (!(Now > startTime + readyTimeAmt)) return;
        // 8. cadence on the audio clock
        double T = Time.AudioTime;
        if (T < lastFireTime + 0.8 * fireRate) return;
        if (T > lastFireTime + firingPauseMinimumTime) nextFireTime = T;
        if (Time.TimeScale < 1f && Now < shootStartTime + fireRate) return;
        if (!(T > nextFireTime - schedulingTime)) return;

        // the shot
        firePitch = Random.Range(0.96f, 1f);
        if (Time.TimeScale == 1f) PlayerAltAutoFireSources(nextFireTime);
        else
        {
            var src = useSourceB ? fireSourceB : fireSourceA;
            useSourceB = !useSourceB;
            if (src != null && fireSnd != null)
            {
                src.Clip = fireSnd;
                src.Volume = fireVol;
                src.Pitch = firePitch * Time.TimeScale;
                src.Play();
            }
            scheduledShots.Add(T);
        }
        lastFireTime = nextFireTime;
        nextFireTime += fireRate;
        if (IsShellWeapon) ResetShellBookkeeping();
        fireOneShot.Stop();
        fireOneShot = StartSequence(FireOneShot(), "FireOneShot");
        if (Reloading || reloadSequence.IsRunning)
        {
            StopSequence("Reload");
            SetReloading(false);
            otherSource?.Stop();
        }
        if (!IsSwingWeapon)
        {
            if (projectilePoolIndex == 0) effects?.MuzzleFlash(this);
            if (spawnShell) effects?.EjectShell(this);
            bulletsJustFired++;
        }
        if (!(walker?.holdingObject ?? false))
        {
            shootStartTime = Now;
            shooting = true;
        }
        if (releasedThrow)
        {
            released = false;
            Released?.Invoke(this);
        }
    }

    /// <summary>Schedules the shot sound at <paramref name="playTime"/> on the audio clock, alternating two sources.</summary>
    public void PlayerAltAutoFireSources(double playTime)
    {
        var src = useSourceB ? fireSourceB : fireSourceA;
        useSourceB = !useSourceB;
        scheduledShots.Add(playTime);
        if (src == null || fireSnd == null) return;
        src.Clip = fireSnd;
        src.Volume = fireVol;
        src.Pitch = firePitch * Time.TimeScale;
        src.PlayScheduled(playTime);
    }

    void ResetShellBookkeeping()
    {
        bulletsReloaded = 0;
        reloadStartTime = reloadEndTime = reloadLastStartTime = -16;
    }

    ShotRun? shotRun;

    /// <summary>One shot: kick, spend a round, then cast each pellet (a swing weapon hits after its delay). The
    /// sequence object is reused, so sustained fire allocates nothing.</summary>
    public IEnumerator<Wait> FireOneShot()
    {
        shotRun ??= new ShotRun(this);
        shotRun.Restart();
        return shotRun;
    }

    void ShotBody()
    {
        if (doReload) bulletsLeft -= 1;
        else if (!nonReloadWeapon)
        {
            ammo -= 1;
            // A throwable's count is the stored one: the controller lowers and stores it.
            Gameplay.GameController.instance?.ThrowableThrown(this);
        }
        if (burstFire) burstShotsFired++;
        // The rounds leave along the sights as they were when the trigger broke; the kick moves the view after.
        // (Kicking first sent every round a degree or more above the aim point: a scoped head shot missed.)
        for (int i = 0; i < projectileCount; i++) CastPellet();
        if (useWeaponKick) KickAndAnimate();
    }

    sealed class ShotRun(WeaponBehavior w) : IEnumerator<Wait>
    {
        int state;
        public Wait Current { get; private set; }
        object System.Collections.IEnumerator.Current => Current;
        public void Restart() => state = 0;

        public bool MoveNext()
        {
            switch (state)
            {
                case 0:
                    w.UseM4 = true;
                    w.hitCount = 0;
                    if (w.IsSwingWeapon)
                    {
                        if (w.useWeaponKick) w.KickAndAnimate();
                        state = 1;
                        Current = Wait.Seconds(w.meleeSwingDelay);
                        return true;
                    }
                    w.ShotBody();
                    state = 2;
                    return false;
                case 1:
                    w.SwingHit();
                    state = 2;
                    return false;
                default:
                    return false;
            }
        }

        public void Reset() => state = 0;
        public void Dispose() { }
    }

    void KickAndAnimate()
    {
        if (weaponAnim != null)
        {
            weaponAnim.Rewind("Fire");
            SetClipSpeed("Fire", fireAnimSpeed);
            weaponAnim.CrossFade("Fire", fireAnimFadeSpeed);
        }
        WeaponKick();
    }

    internal void CastPellet()
    {
        direction = SprayDirection();
        var cam = mainCamera;
        var camPos = cam?.Position ?? Transform.Position;
        var camFwd = cam?.Forward ?? Transform.Forward;
        var phys = physics ??= Engine.Services.Get<PhysicsWorld>();

        // aim point, from the chest, for lookDirection and projectiles
        var pRoot = player?.Transform;
        var chest = (pRoot?.Position ?? camPos) + 0.8f * (pRoot?.Up ?? Vector3.UnitY);
        float d = Vector3.Distance(camPos, chest);
        var aimDir = camFwd + direction;
        Vector3 aimPoint;
        if (phys != null && phys.RayCast(camPos + d * camFwd, aimDir, out var aimHit, range, bulletMask)) aimPoint = aimHit.Point;
        else aimPoint = camPos + 20f * aimDir;
        var ld = aimPoint - chest;
        lookDirection = ld.LengthSquared() > 1e-12f ? Vector3.Normalize(ld) : camFwd;

        if (projectilePoolIndex != 0) return;
        bool deadZone = look?.dzAiming ?? false;
        var rayDir = deadZone ? weaponLookDirection + direction : direction;
        Vector3 end = camPos + Vector3.Normalize(rayDir) * range;
        if (phys != null && phys.RayCast(camPos, rayDir, out var hit, range, bulletMask))
        {
            end = hit.Point;
            HitObject(hit, weaponLookDirection + direction, false);
            var hitObj = hit.Collider()?.Owner;
            if (hitObj != null && hitObj.Tag == "Water" &&
                phys.RayCast(hit.Point + Vector3.Normalize(direction) * 0.01f, direction, out var hit2, range, liquidMask))
            {
                HitObject(hit2, weaponLookDirection + direction, true);
            }
        }
        if (useTracers)
        {
            effects?.BulletTracers(end - camPos, camPos, Vector3.Distance(camPos, end), 0f, true);
            ShotTraced?.Invoke(this, camPos, weaponLookDirection + direction, end);
        }
    }

    /// <summary>A new random shot direction within the current spread, in world space (not normalised).</summary>
    public Vector3 SprayDirection()
    {
        float s;
        bool semiMode = fireModeSelectable && semiAuto;
        if (Zoomed && !IsSwingWeapon) s = semiMode ? shotSpread / 5f : shotSpread / 3f;
        else s = semiMode ? shotSpread * 0.5f : shotSpread;
        if (walker?.crouched ?? false) s *= 0.75f;
        shotSpreadAmt = s;
        float g = 1f;
        if (useRecoilIncrease)
            g = bulletsJustFired <= shotsBeforeRecoil ? 1.2f : MathF.Pow(bulletsJustFired + 1 - shotsBeforeRecoil, 1.2f / aimDirRecoilIncrease);
        float u = Random.Value, v = Random.Value;
        var local = new Vector3(g * s * (1 - 2 * u), g * s * (1 - 2 * v), -1f);
        return Transform.TransformDirection(local);
    }

    /// <summary>Camera kick and view climb of one shot.</summary>
    public void WeaponKick()
    {
        if (look != null && look.thirdPerson) return;
        bool prone = walker?.prone ?? false;
        float up, side, roll;
        if ((Zoomed || prone) && !IsSwingWeapon)
        {
            up = kickUp; side = kickSide; roll = kickRoll;
        }
        else
        {
            roll = kickRoll * 0.5f;
            float k = (walker?.crouched ?? false) && (walker?.moving ?? false) ? 2.75f : 1.75f;
            up = kickUp * k; side = kickSide * k;
        }
        float sideP = Random.Range(-2f * side, 2f * side);
        float upP = Random.Range(1.5f * up, 2f * up);
        var camKick = mainCamera?.Owner.Get<CameraKick>();
        camKick?.Kick(upP, sideP, Random.Range(-roll, roll));
        if (useViewClimb && look != null && !look.dzAiming)
        {
            float fv = 1f, fh = 1f;
            if (useRecoilIncrease)
            {
                float f = prone ? 0.5f
                    : bulletsJustFired <= shotsBeforeRecoil ? 1.2f
                    : MathF.Pow(bulletsJustFired + 1 - shotsBeforeRecoil, 1.2f / viewKickIncrease);
                fv = f / 6f;
                fh = f * 0.5f;
            }
            if (viewClimbUp > 0) look.recoilY += upP * 0.125f * viewClimbUp * fv;
            if (viewClimbSide > 0 || viewClimbRight > 0) look.recoilX += (sideP * 0.25f * viewClimbSide + viewClimbRight) * fh;
        }
    }

    void SwingHit()
    {
        var cam = mainCamera;
        var phys = physics ??= Engine.Services.Get<PhysicsWorld>();
        if (cam == null || phys == null) return;
        if (phys.SphereCast(cam.Position, 0.2f, cam.Forward, out var hit, info.meleeRange, bulletMask))
            HitObject(hit, cam.Forward, false);
    }

    // ---- presentation helpers (no rule reads their effect) ----

    void SetClipSpeed(string clip, float speed)
    {
        var s = weaponAnim?[clip];
        if (s != null) s.Speed = speed;
    }

    void JumpToEnd(params ReadOnlySpan<string> clips)
    {
        foreach (var c in clips)
        {
            var s = weaponAnim?[c];
            if (s != null) s.NormalizedTime = 1f;
        }
    }

    internal void PlayCamera(string clip, float fade)
    {
        lastCameraClip = clip;
        if (cameraAnim == null || !cameraAnim.Has(clip)) return;
        cameraAnim.Rewind(clip);
        cameraAnim.CrossFade(clip, fade);
    }

    internal void PlayOther(AudioClip? clip, float volume, float pitch = 1f)
    {
        if (clip == null || otherSource == null) return;
        otherSource.Pitch = pitch;
        otherSource.PlayOneShot(clip, volume);
    }

    internal void SetReloading(bool value)
    {
        if (sights != null) sights.reloading = value;
        reloadingFallback = value;
    }

    /// <summary>Stops the spinning barrels of the weapon named "M4" (bound to a control in the scene).</summary>
    public void Delayy()
    {
        var first = Owner.Scene.FindComponent<WeaponBehavior>();
        if (first != null && first.Owner.Name == "M4") first.StartSequence(first.Smalldelay(), "Smalldelay");
    }

    public IEnumerator<Wait> Smalldelay()
    {
        yield return Wait.Seconds(0.4);
        if (barrelsSound != null)
        {
            barrelsSound.Stop();
            barrelsSound.Enabled = false;
        }
        yield return Wait.Seconds(0.45);
        UseM4 = false;
        if (barrelsSound != null) barrelsSound.Enabled = true;
    }
}

/// <summary>A fixed ring of audio-clock times (no allocation after creation).</summary>
public sealed class ShotLog(int capacity)
{
    readonly double[] times = new double[capacity];
    int next;

    public int Count { get; private set; }

    public void Add(double t)
    {
        times[next] = t;
        next = (next + 1) % times.Length;
        if (Count < times.Length) Count++;
    }

    /// <summary>The i-th oldest retained entry.</summary>
    public double this[int i] => times[(next - Count + i + times.Length * 2) % times.Length];

    public void Clear()
    {
        Count = 0;
        next = 0;
    }
}
