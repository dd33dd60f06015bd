// Fires the active weapon on the player's trigger: the fire gate, one shot and its pellets, the steps of the fixed
// update in their order. Its pieces have files of their own: the shot cadence on the audio clock (ShotCadence), the
// trigger modes (TriggerModes), spray and kick (SprayAndKick), the spinning barrels (SpinningBarrels), the reload
// and the hit rules. Settings come from content/weapons.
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
    // ---- settings: the fields named like a WeaponInfo field take its value (WeaponInfo holds the default, the
    // unit and the meaning; the copy is made by WeaponSettings, so neither list can drift from the other) ----
    public WeaponInfo info = new();
    /// <summary>The slot (WeaponInfo.slot).</summary>
    public int weaponNumber;
    public bool haveWeapon;
    public bool unarmed;
    public int ammo;
    public int bulletsLeft;
    public int bulletsPerClip;
    public int bulletsToReload;
    public int maxAmmo;
    public bool doReload;
    public bool nonReloadWeapon;
    public int damage;
    public float damageAmt;
    public int force;
    public float range;
    public float fireRate;
    public int projectileCount;
    public int projectilePoolIndex;
    public bool fireOnRelease;
    public float pullTime, releaseTime, maxHoldTime;
    public float projectileForce = 12f;
    public bool pullProjectileForce;
    public float minimumProjForce = 1.5f, projSpawnForward = 0.5f, projRotUp, projRotSide;
    public bool flashBang;
    public bool semiAuto;
    public bool burstFire;
    public int burstShots;
    public bool fireModeSelectable, burstAndAuto;
    public float shotSpread;
    public bool useRecoilIncrease;
    public int shotsBeforeRecoil;
    public float aimDirRecoilIncrease;
    public float viewKickIncrease;
    public bool useWeaponKick;
    public float kickUp, kickSide, kickRoll;
    public bool useViewClimb;
    public float viewClimbUp, viewClimbSide, viewClimbRight;
    public float reloadTime;
    public float reloadAnimSpeed, shellRldAnimSpeed;
    public float reloadLastTime;
    public float readyTime, readyAnimSpeed;
    public float offhandThrowReadyMod;
    public bool canZoom;
    public float zoomFOV;
    public float zoomSensitivity;
    public bool PistolSprintAnim;
    public float fireAnimSpeed, fireAnimFadeSpeed;
    public float fireVol;
    /// <summary>The layer mask made from WeaponInfo.bulletMask (every layer when the list is empty).</summary>
    public int bulletMask;
    public bool spawnShell;
    public bool useTracers;
    public float meleeSwingDelay;
    public bool cycleSelect;
    public bool droppable;
    public bool addsToTotalWeaps;

    public WeaponBehavior()
    {
        trigger = new TriggerModes(this);
        spray = new SprayAndKick(this);
        Configure(info);
    }

    // ---- settings of the scene set-up, not of the weapon list ----
    public bool verticalWeapon;
    public bool isOffhandThrow;
    public int offhandMeleeDamage = 100;
    public bool meleeActive;

    // the pieces this component is made of; the names below stay on the weapon for the scene and the rules
    readonly ShotCadence cadence = new();
    readonly TriggerModes trigger;
    readonly SprayAndKick spray;
    readonly SpinningBarrels spinning = new();

    // spinning barrels of the weapon object named "M4"
    public bool UseM4 { get => spinning.UseM4; set => spinning.UseM4 = value; }
    public SceneObject? barrels { get => spinning.barrels; set => spinning.barrels = value; }
    public Vector3 barrelrotatedirection { get => spinning.barrelrotatedirection; set => spinning.barrelrotatedirection = value; }
    public AudioSource? barrelsSound { get => spinning.barrelsSound; set => spinning.barrelsSound = value; }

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
    public double lastFireTime { get => cadence.lastFireTime; set => cadence.lastFireTime = value; }
    public double nextFireTime { get => cadence.nextFireTime; set => cadence.nextFireTime = value; }
    public double schedulingTime { get => cadence.schedulingTime; set => cadence.schedulingTime = value; }
    public double firingPauseMinimumTime { get => cadence.firingPauseMinimumTime; set => cadence.firingPauseMinimumTime = value; }
    public bool semiState { get => trigger.semiState; set => trigger.semiState = value; }
    public bool burstState { get => trigger.burstState; set => trigger.burstState = value; }
    public bool burstHold { get => trigger.burstHold; set => trigger.burstHold = value; }
    public int burstShotsFired { get => trigger.burstShotsFired; set => trigger.burstShotsFired = value; }
    public int bulletsJustFired;
    public bool cantFireState = true;
    public bool fireModeState { get => trigger.fireModeState; set => trigger.fireModeState = value; }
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
    public AudioSource? fireSourceA { get => cadence.sourceA; set => cadence.sourceA = value; }
    public AudioSource? fireSourceB { get => cadence.sourceB; set => cadence.sourceB = value; }
    public AudioSource? otherSource;

    /// <summary>Audio-clock times the last shots were scheduled at, newest last (a fixed ring, no allocation).</summary>
    public ShotLog scheduledShots => cadence.scheduledShots;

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

    internal double Now => Time.Now;
    bool Paused => Time.TimeScale <= 0f;

    /// <summary>Takes a content entry's settings.</summary>
    public void Configure(WeaponInfo w)
    {
        info = w;
        WeaponSettings.CopyTo(w, this);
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
        // The shot's sequence and room for it and a reload, made before the first trigger pull.
        shotRun ??= new ShotRun(this);
        reloadRuns ??= [new ReloadRun(this), new ReloadRun(this)];
        ReserveSequences(4);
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
        fireHoldTimer = fireHoldMult = 0f;
    }

    // fire-on-release state (the flight itself belongs to the grenade)
    public bool pullState, releaseState, released;
    public double pullStartTime, releaseStartTime;

    /// <summary>Raised when a fire-on-release weapon lets go; the grenade's flight is built on it.</summary>
    public event Action<WeaponBehavior>? Released;

    /// <summary>A weapon without magazine that needs rounds and has none (an empty grenade slot).</summary>
    bool NothingToHold => !unarmed && !doReload && !nonReloadWeapon && ammo <= 0;

    bool PlayerAlive => (player?.hitPoints ?? 100f) > 0f;
    internal bool Zoomed => player?.zoomed ?? false;
    bool FireHeld => input?.fireHold ?? false;
    internal bool Switching => PlayerWeaponsComponent?.switching ?? false;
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
        UpdateLookDirection();

        bool alive = PlayerAlive;
        if (!alive)
        {
            weaponAnim?.Stop("Fire");
            weaponAnim?.Stop("Pull");
        }

        // the automatic reload and its interruption come before the sprint recovery
        if (!unarmed && (player?.hitPoints ?? 100f) >= 1f && doReload && !meleeActive) AutoReloadStep();
        SprintRecoveryStep();
        if (NothingToHold && walker != null) walker.hideWeapon = true;
        if (!unarmed && alive) TriggerStep();
        spinning.Step(this);
    }

    /// <summary>While the player sprints the weapon cannot shoot; after it, the first shot waits the recovery time.</summary>
    void SprintRecoveryStep()
    {
        if (PlayerSprinting)
        {
            if (sprintState) SprintPoseChanged();
            canShoot = false;
            sprintState = false;
        }
        else
        {
            if (!sprintState)
            {
                recoveryTime = Now;
                sprintState = true;
                SprintPoseChanged();
            }
            canShoot = true;
            sprintReloadState = false;
        }
        float lowerTarget = (walker?.canRun ?? false) && !FireHeld ? 1f : 0f;
        sprintLower = MathUtil.MoveTowards(sprintLower, lowerTarget, Time.DeltaTime / (PistolSprintAnim ? 0.25f : 0.4f));
    }

    /// <summary>What the trigger, the fire-mode control and the reload control ask of a live, armed weapon.</summary>
    void TriggerStep()
    {
        var inp = input;
        bool held = inp?.fireHold ?? false;
        EmptyClickStep(held);
        if (inp != null) trigger.FireModeStep(inp.fireModePress);
        // a string of shots ends once the trigger has rested a little longer than the fire rate
        if (Now - shootStartTime > fireRate + 0.2) bulletsJustFired = 0;

        if (inp != null && inp.reloadPress && !Reloading && ammo > 0 && doReload && bulletsLeft < bulletsPerClip
            && Now - shootStartTime > fireRate && !held)
        {
            sprintReloadState = true;
            StartReload();
        }
        if (fireOnRelease) PullReleaseStep(held);
        trigger.Step(held);
        trigger.BurstStep();
        if (Now - shootStartTime > 0.2) shooting = false;
    }

    /// <summary>One click per press on an empty magazine with nothing left to load.</summary>
    void EmptyClickStep(bool held)
    {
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
    }

    /// <summary>The weapon starts lowering for a sprint or raising after one: the inventory holds off drops and
    /// switches until the pose has settled.</summary>
    void SprintPoseChanged()
    {
        if (PlayerWeaponsComponent != null) PlayerWeaponsComponent.sprintSwitchTime = Now;
    }

    /// <summary>Raised when the empty click plays (HUD flash).</summary>
    public event Action<WeaponBehavior>? EmptyClicked;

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

    /// <summary>The fire gate: checks every condition and, when they all pass, starts one shot; true when it did.</summary>
    public bool Fire()
    {
        bool releasedThrow = fireOnRelease && released;
        if (!ReadyToFire(releasedThrow)) return false;
        double T = Time.AudioTime;
        if (!cadence.Due(T, Now, Time.TimeScale, shootStartTime, fireRate)) return false;

        firePitch = Random.Range(0.96f, 1f);
        if (Time.TimeScale == 1f) PlayerAltAutoFireSources(nextFireTime);
        else cadence.PlayNow(T, fireSnd, fireVol, firePitch * Time.TimeScale);
        cadence.Advance(fireRate);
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
        return true;
    }

    /// <summary>Every check a shot must pass before the audio clock is asked, in the order they are made.</summary>
    bool ReadyToFire(bool releasedThrow)
    {
        if (doReload ? bulletsLeft < 1 : (ammo < 1 && !nonReloadWeapon)) return false;
        if (semiAuto && semiState) return false;
        if (look != null && look.scriptedTurn) return false;
        if (Reloading)
        {
            // a shell weapon may break off its loading once it holds two steps' worth
            if (!IsShellWeapon) return false;
            if (!(bulletsLeft >= 2 * bulletsToReload && Now > reloadEndTime + reloadTime)) return false;
        }
        else if (IsShellWeapon && bulletsLeft < 1) return false;
        // a throwable already let go finishes its throw whatever the switch or the sprint do
        if (!releasedThrow && (!canShoot || Switching)) return false;
        if (!releasedThrow && !(Now > recoveryTime + recoveryTimeAmt)) return false;
        return Now > startTime + readyTimeAmt;
    }

    /// <summary>Schedules the shot sound at <paramref name="playTime"/> on the audio clock, alternating two sources.</summary>
    public void PlayerAltAutoFireSources(double playTime) =>
        cadence.PlayScheduled(playTime, fireSnd, fireVol, firePitch * Time.TimeScale);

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

    sealed class ShotRun(WeaponBehavior w) : ReusableSequence
    {
        public override bool MoveNext()
        {
            switch (Step)
            {
                case 0:
                    w.UseM4 = true;
                    w.hitCount = 0;
                    if (w.IsSwingWeapon)
                    {
                        if (w.useWeaponKick) w.KickAndAnimate();
                        Step = 1;
                        Current = Wait.Seconds(w.meleeSwingDelay);
                        return true;
                    }
                    w.ShotBody();
                    Step = 2;
                    return false;
                case 1:
                    w.SwingHit();
                    Step = 2;
                    return false;
                default:
                    return false;
            }
        }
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

        if (projectilePoolIndex != 0)
        {
            LaunchProjectile();
            return;
        }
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
    public Vector3 SprayDirection() => spray.Direction();

    /// <summary>Camera kick and view climb of one shot.</summary>
    public void WeaponKick() => spray.Kick();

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

    public IEnumerator<Wait> Smalldelay() => spinning.Smalldelay();
}
