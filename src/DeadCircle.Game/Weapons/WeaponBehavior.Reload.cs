// Reload of the active weapon: magazine changes and shell-by-shell loading as one named timed sequence, started on
// request or when the magazine runs dry, interrupted by sprinting, the trigger, a shot or a weapon switch.
using DeadCircle.Engine.Scheduling;

namespace DeadCircle.Game.Weapons;

public sealed partial class WeaponBehavior
{
    SequenceHandle reloadSequence;

    /// <summary>True while a "Reload" sequence is alive (a shell chain's last, flag-less step included).</summary>
    public bool ReloadRunning => reloadSequence.IsRunning;

    /// <summary>Sprinting as the reload sees it: active, moving, not cancelled, trigger free, sprint reloading off.</summary>
    bool SprintingForReload =>
        walker != null && walker.sprintActive && walker.moving && !walker.cancelSprint && !FireHeld && !walker.sprintReload;

    void StartReload() => reloadSequence = StartSequence(Reload(), "Reload");

    /// <summary>Reports the ammunition to the gameplay controller for the HUD.</summary>
    void ReportAmmo()
    {
        AmmoReported?.Invoke(this);
        PlayerWeaponsComponent?.ReportAmmo();
    }

    /// <summary>Raised whenever this weapon reports its ammunition (each finished or refused reload).</summary>
    public event Action<WeaponBehavior>? AmmoReported;

    void AutoReloadStep()
    {
        bool cutShort = false;
        if (!SprintingForReload)
        {
            if (Reloading && IsShellWeapon && FireHeld && bulletsReloaded >= 2 * bulletsToReload && Now > reloadEndTime + reloadTime)
                cutShort = true;
            else if (!HideWeapon && bulletsLeft < 1 && Now - shootStartTime > fireRate && (canShoot || SprintReloadAllowed)
                     && ammo > 0 && !ReloadRunning && !Reloading && !Switching && Now > startTime + readyTimeAmt)
                StartReload();
        }
        if (SprintingForReload || HideWeapon || cutShort) InterruptReload();
    }

    void InterruptReload()
    {
        if (!Reloading) return;
        SetReloading(false);
        StopSequence("Reload");
        if (IsShellWeapon)
        {
            ResetShellBookkeeping();
            var neutral = weaponAnim?["Neutral"];
            if (neutral != null) neutral.Speed = 1.5f;
            weaponAnim?.CrossFade("Neutral", 0.1f);
        }
        foreach (var clip in CameraReloadClips)
        {
            var s = cameraAnim?[clip];
            if (s != null) s.NormalizedTime = 1f;
        }
        if (!IsShellWeapon && Now > reloadStartTime + 0.5 * reloadTime && !sprintReloadState)
        {
            LoadMagazine();
            sprintReloadState = true;
            ReportAmmo();
        }
        else
        {
            otherSource?.Stop();
            var r = weaponAnim?["Reload"];
            if (r != null) r.Speed = -1.5f * reloadAnimSpeed;
            weaponAnim?.CrossFade("Reload", 0.35f);
        }
    }

    static readonly string[] CameraReloadClips =
        ["CameraReloadMP5", "CameraReloadAK47", "CameraReloadPistol", "CameraReloadSingle", "CameraSwitch"];

    void LoadMagazine()
    {
        bulletsNeeded = bulletsPerClip - bulletsLeft;
        if (ammo < bulletsNeeded)
        {
            bulletsLeft += ammo;
            ammo = 0;
        }
        else
        {
            ammo -= bulletsNeeded;
            bulletsLeft = bulletsPerClip;
        }
    }

    /// <summary>Starts a reload when one is allowed now (a request made while sprinting); true when it started.</summary>
    public bool CheckForReload()
    {
        if (ReloadRunning || Reloading || ammo <= 0 || !doReload || bulletsLeft >= bulletsPerClip
            || Now - shootStartTime <= fireRate || FireHeld)
            return false;
        sprintReloadState = true;
        StartReload();
        return true;
    }

    /// <summary>The reload, one magazine change or one shell step per run.</summary>
    public IEnumerator<Wait> Reload()
    {
        // A shell step starts the next one from inside itself, so two runs take turns; a magazine change never
        // needs the second. Both are made with the weapon.
        reloadRuns ??= [new ReloadRun(this), new ReloadRun(this)];
        var run = reloadRuns[0].InUse ? reloadRuns[1] : reloadRuns[0];
        run.Restart();
        return run;
    }

    ReloadRun[]? reloadRuns;

    sealed class ReloadRun(WeaponBehavior w) : ReusableSequence
    {
        public override bool MoveNext()
        {
            switch (Step)
            {
                case 0:
                    InUse = true;
                    if (!w.BeginReload()) return false;
                    Step = 1;
                    if (!w.IsShellWeapon || w.bulletsReloaded > 0)
                    {
                        Current = Wait.Seconds(w.reloadTime);
                        return true;
                    }
                    goto case 1;
                case 1:
                    // The shotgun may fire once a full step has passed since its last shell, but the next shell is
                    // due at that very moment and would restart the count, so the gun could never fire while
                    // loading. A held trigger with two steps' worth in holds the next shell back until the shot (or
                    // the cut-off) stops this step, or the trigger is let go.
                    if (w.IsShellWeapon && w.FireHeld && w.bulletsLeft >= 2 * w.bulletsToReload && w.bulletsLeft < w.bulletsPerClip)
                    {
                        Current = Wait.NextFrame;
                        return true;
                    }
                    Step = 2;
                    w.FinishReload();
                    return false;
                default:
                    return false;
            }
        }
    }

    /// <summary>The reload's start: false when it ends at once (melee, too early, sprinting hard, no ammunition).</summary>
    bool BeginReload()
    {
        if (meleeActive) return false;
        bool sprintingHard = walker != null && SprintingForReload
            && (MathF.Abs(input?.moveX ?? 0) > 0.75f || MathF.Abs(input?.moveY ?? 0) > 0.75f);
        if (LevelTime < 2.0 || sprintingHard || HideWeapon || ammo <= 0)
        {
            ReportAmmo();
            return false;
        }
        if (player != null) player.zoomed = false;
        if (!IsShellWeapon)
        {
            PlayReloadSound(reloadSnd, 1f);
            string cam = PistolSprintAnim ? "CameraReloadPistol"
                : weaponNumber is 5 or 6 or 7 ? "CameraReloadAK47"
                : "CameraReloadMP5";
            PlayCamera(cam, 0.35f);
            var r = weaponAnim?["Reload"];
            if (r != null) r.Speed = reloadAnimSpeed;
            weaponAnim?.Rewind("Reload");
            weaponAnim?.CrossFade("Reload", 0.35f);
        }
        SetReloading(true);
        reloadStartTime = Now;
        burstState = false;
        burstShotsFired = 0;
        return true;
    }

    /// <summary>The reload's end: the magazine in, or one shell step loaded and the next one started.</summary>
    void FinishReload()
    {
        bulletsNeeded = bulletsPerClip - bulletsLeft;
        if (!IsShellWeapon)
        {
            SetReloading(false);
            LoadMagazine();
            ReportAmmo();
            return;
        }

        int needed = bulletsNeeded;
        if (needed <= 0)
        {
            SetReloading(false);
            bulletsReloaded = 0;
            return;
        }
        if (needed < bulletsToReload)
        {
            if (ammo < needed)
            {
                bulletsLeft += ammo;
                ammo = 0;
            }
            else
            {
                bulletsLeft = bulletsPerClip;
                ammo -= needed;
                bulletsReloaded += bulletsToReload;
            }
        }
        else if (ammo < bulletsToReload)
        {
            bulletsLeft += ammo;
            ammo = 0;
        }
        else
        {
            bulletsLeft += bulletsToReload;
            ammo -= bulletsToReload;
            bulletsReloaded += bulletsToReload;
        }

        StartReload();
        bool more = bulletsToReload < needed && ammo > 0;
        var step = weaponAnim?["Reload"];
        if (more)
        {
            if (step != null) step.Speed = shellRldAnimSpeed;
            PlayReloadSound(reloadSnd, 1f, Random.Range(0.95f * Time.TimeScale, Time.TimeScale));
        }
        else
        {
            if (step != null) step.Speed = 1f;
            reloadLastStartTime = Now;
            SetReloading(false);
            PlayReloadSound(reloadLastSnd ?? reloadSnd, 1f, Random.Range(0.95f * Time.TimeScale, Time.TimeScale));
        }
        weaponAnim?.Rewind("Reload");
        weaponAnim?.CrossFade("Reload", 0.35f);
        PlayCamera("CameraReloadSingle", 0.35f);
        reloadEndTime = Now;
        ReportAmmo();
    }

    void PlayReloadSound(Engine.Audio.AudioClip? clip, float volume, float pitch = 1f)
    {
        if (clip == null || otherSource == null) return;
        otherSource.Clip = clip;
        otherSource.Volume = volume;
        otherSource.Pitch = pitch;
        otherSource.Play();
    }

    protected override void OnLateFrame() => lastReload = Now < reloadLastStartTime + reloadLastTime;
}
