// The player's weapon inventory: the slot list, the switching sequence, off-hand throws, cycling and the death drop.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Animation;
using DeadCircle.Engine.Audio;
using DeadCircle.Engine.Scheduling;
using DeadCircle.Game.Gameplay;
using DeadCircle.Game.Input;
using DeadCircle.Game.Player;

namespace DeadCircle.Game.Weapons;

/// <summary>
/// OnFrame turns input into SelectWeapon sequences, and SelectWeapon makes one slot's object active
/// and hides the others. Slot 0 is the empty hands, which count as owned only while no gun is up.
/// An off-hand throw passes through three flags: the hold sets offhandThrowActive and
/// pullGrenadeState, the release sets grenadeThrownState, and the next OnFrame brings the previous
/// weapon back.
/// </summary>
public sealed class PlayerWeapons : Component, IGameplayWeapons
{
    /// <summary>
    /// The index in this list is the slot number that currentWeapon, firstWeapon, backupWeapon and
    /// grenadeWeapon hold.
    /// </summary>
    public List<SceneObject> weaponOrder = new();
    public List<SceneObject> grenadeOrder = new();
    public List<WeaponBehavior> weaponBehaviors = new();
    public int firstWeapon;
    /// <summary>
    /// This slot is made undroppable at start, is left out of totalWeapons, and is skipped when
    /// cycling on after a drop.
    /// </summary>
    public int backupWeapon;
    public int currentWeapon;
    /// <summary>
    /// An index into grenadeOrder, unlike grenadeWeapon, which is the same throwable's slot in
    /// weaponOrder.
    /// </summary>
    public int currentGrenade;
    public int grenadeWeapon;
    public WeaponBehavior? GrenadeWeaponBehaviorComponent;
    public WeaponBehavior? CurrentWeaponBehaviorComponent;
    public int totalWeapons;
    /// <summary>
    /// Far enough back that the timer has already run out at time 0: 0 is not below -10 + 0.87.
    /// </summary>
    public double switchTime = -10;
    public bool switching;
    public double sprintSwitchTime = -10;
    public bool sprintSwitching;
    public bool displayingGrenade;
    public double grenDisplayTime;
    /// <summary>
    /// The slot to return to after a throwable was shown or thrown; recorded before the switch
    /// changes currentWeapon.
    /// </summary>
    public int prevWepToGrenIndex;
    public bool offhandThrowActive;
    public bool pullGrenadeState;
    public bool grenadeThrownState;
    /// <summary>
    /// While dropWeapon is set and counted weapons remain, OnFrame acts as if next were pressed.
    /// deadDropped keeps the death drop from repeating each frame.
    /// </summary>
    public bool dropWeapon, deadDropped;
    public AudioClip? changesnd;
    /// <summary>Grenade-control presses refused for want of a throwable (each a click).</summary>
    public int refusedThrows;
    public GameController? gc;

    /// <summary>The first inventory that started in the active scene.</summary>
    public static PlayerWeapons? instance => SceneInstance<PlayerWeapons>.Value;

    // the player's other components (the prefab sets them; start finds what is missing)
    public FPSPlayer? player;
    public FPSRigidBodyWalker? walker;
    public InputControl? input;
    public WeaponSights? sights;
    public SmoothMouseLook? look;
    public Transform? mainCamera;
    public WeaponEffects? effects;
    public ClipAnimator? cameraAnim;

    AudioSource? changeSource;
    /// <summary>
    /// Remembers that the pause interrupted the switch sound, so only then is it resumed.
    /// </summary>
    bool wasPausedPlaying;
    bool started;

    /// <summary>Raised when a weapon is dropped (the death drop); presentation throws the view model away.</summary>
    public event Action<WeaponBehavior>? WeaponDropped;

    /// <summary>Raised after a switch completes and a new weapon is active.</summary>
    public event Action<WeaponBehavior>? WeaponRaised;

    /// <summary>
    /// The unsigned casts turn -1 into a huge number, so one comparison refuses negative and too
    /// large slots alike. Null also means the slot's object carries no WeaponBehavior.
    /// </summary>
    public WeaponBehavior? WeaponAt(int slot) =>
        (uint)slot < (uint)weaponOrder.Count ? weaponOrder[slot].Get<WeaponBehavior>() : null;

    double Now => Time.Now;
    /// <summary>
    /// Seconds since the level loaded. The thresholds on it keep the opening selection silent and
    /// immediate and hold back weapon input for the first two seconds.
    /// </summary>
    double LevelTime => Now - (player?.levelLoadTime ?? 0);

    protected override void OnStart()
    {
        SceneInstance<PlayerWeapons>.Claim(this);
        var root = Engine.Scenes.FindWithTag("Player");
        player ??= root?.Get<FPSPlayer>();
        walker ??= root?.Get<FPSRigidBodyWalker>();
        input ??= root?.Get<InputControl>();
        gc ??= GameController.instance;
        weaponBehaviors.Clear();
        // Inactive children are included because the weapons not in hand are switched off.
        Owner.GetAllInChildren(weaponBehaviors, includeInactive: true);
        changeSource = Owner.Add(new AudioSource { SpatialBlend = 0f });
        Throwables.ThrowableStock.Load(this);
        for (int i = 0; i < weaponOrder.Count; i++)
        {
            var w = weaponOrder[i].Get<WeaponBehavior>();
            if (w == null) continue;
            // Must be set before the grenade lookup below, which copies weaponNumber into
            // grenadeWeapon.
            w.weaponNumber = i;
            Bind(w);
            w.Released += OnWeaponReleased;
        }
        CurrentWeaponBehaviorComponent = WeaponAt(firstWeapon);
        currentGrenade = 0;
        if (grenadeOrder.Count > 0)
        {
            GrenadeWeaponBehaviorComponent = grenadeOrder[0].Get<WeaponBehavior>();
            grenadeWeapon = GrenadeWeaponBehaviorComponent?.weaponNumber ?? 0;
        }
        var first = WeaponAt(firstWeapon);
        // SelectWeapon refuses an unowned slot other than 0, so an unowned first weapon falls back
        // to the hands.
        StartSequence(SelectWeapon(first != null && first.haveWeapon ? firstWeapon : 0, false, false), "SelectWeapon");
        var backup = WeaponAt(backupWeapon);
        if (backup != null)
        {
            // Both flags are set before the count below, which would otherwise include the backup
            // weapon.
            backup.droppable = false;
            backup.addsToTotalWeaps = false;
        }
        UpdateTotalWeapons();
        started = true;
    }

    protected override void OnRemoved() => SceneInstance<PlayerWeapons>.Release(this);

    /// <summary>Hands a weapon the player's components so it never has to search for them.</summary>
    public void Bind(WeaponBehavior w)
    {
        w.PlayerWeaponsComponent = this;
        // References already set on the weapon are kept. SelectWeapon binds again, so a component
        // that was missing at start is filled in when the weapon is raised.
        w.player ??= player;
        w.walker ??= walker;
        w.input ??= input;
        w.sights ??= sights;
        w.look ??= look;
        w.mainCamera ??= mainCamera;
        w.effects ??= effects;
        w.cameraAnim ??= cameraAnim;
    }

    /// <summary>Refreshes the HUD ammunition through the gameplay controller.</summary>
    public void ReportAmmo()
    {
        gc ??= GameController.instance;
        gc?.updateAmmoInfo();
    }

    protected override void OnFrame()
    {
        if (!started) return;
        bool paused = Time.TimeScale <= 0f;
        var inp = input;
        // Handled ahead of the input conditions, so the gun returns even while those would refuse
        // a switch. offhandThrowActive is cleared after the start because SelectWeapon reads it to
        // leave out the switch sound.
        if (grenadeThrownState)
        {
            StartSequence(SelectWeapon(prevWepToGrenIndex, false, true), "SelectWeapon");
            pullGrenadeState = false;
            grenadeThrownState = false;
            offhandThrowActive = false;
        }

        var active = CurrentWeaponBehaviorComponent;
        // A missing player counts as alive and a missing walker as grounded, so the inventory
        // works without them.
        bool alive = (player?.hitPoints ?? 100f) >= 1f;
        bool grounded = walker?.grounded ?? true;
        bool sprinting = walker?.sprintActive ?? false;
        // Sprinting blocks input only in the air. Shooting blocks it only while alive, so a player
        // who dies firing still reaches the death drop below.
        if (inp != null && LevelTime > 2.0 && !paused && (grounded || !sprinting) && !switching
            && !((active?.shooting ?? false) && alive) && !(walker?.holdingObject ?? false))
        {
            // throwable cycling
            if (inp.selectGrenPress && !displayingGrenade && grenadeOrder.Count > 0)
            {
                int n = grenadeOrder.Count;
                // Starts after the current throwable and ends on it: with 3 kinds and index 1 the
                // order is 2, 0, 1. A sole usable kind is thus found again; with none usable the
                // index stays and the check below refuses.
                for (int k = 1; k <= n; k++)
                {
                    int idx = (currentGrenade + k) % n;
                    var g = grenadeOrder[idx].Get<WeaponBehavior>();
                    if (g != null && g.haveWeapon && g.ammo > 0)
                    {
                        currentGrenade = idx;
                        break;
                    }
                }
                var sel = grenadeOrder[currentGrenade].Get<WeaponBehavior>();
                GrenadeWeaponBehaviorComponent = sel;
                if (sel != null && sel.haveWeapon && sel.ammo > 0)
                {
                    grenadeWeapon = sel.weaponNumber;
                    prevWepToGrenIndex = currentWeapon;
                    displayingGrenade = true;
                    grenDisplayTime = Now;
                    StartSequence(SelectWeapon(grenadeWeapon, true, false), "SelectWeapon");
                    StartSequence(DisplayGrenadeSwitch(), "DisplayGrenadeSwitch");
                }
            }
            // off-hand throw start
            var gren = GrenadeWeaponBehaviorComponent;
            // Not started when the throwable is already in hand or on display, since
            // prevWepToGrenIndex would then record the wrong slot to return to.
            if (currentWeapon != grenadeWeapon && gren != null && gren.ammo > 0 && !displayingGrenade && inp.grenadeHold && !pullGrenadeState)
            {
                offhandThrowActive = true;
                prevWepToGrenIndex = currentWeapon;
                StartSequence(SelectWeapon(grenadeWeapon, true, false), "SelectWeapon");
                // Set after the switch is started, because SelectWeapon gives up when it finds
                // this flag set.
                pullGrenadeState = true;
                grenadeThrownState = false;
            }
            if (!sprintSwitching)
            {
                if (!alive && !deadDropped && active != null)
                {
                    // DropWeapon refuses an undroppable weapon, so death lifts that protection
                    // first, even for the backup weapon.
                    active.droppable = true;
                    deadDropped = true;
                    DropWeapon(currentWeapon);
                }
                // Third person turns off cycling only; holster and number keys below still work.
                if (!(look?.thirdPerson ?? false))
                {
                    bool prev = inp.selectPrevPress || inp.mouseWheel < 0 || inp.dPadLeftPress;
                    bool next = inp.selectNextPress || inp.mouseWheel > 0 || inp.dPadRightPress || (dropWeapon && totalWeapons > 0);
                    int match = -1;
                    // Previous wins when both are pressed. A result of -1 means no other slot
                    // qualifies and nothing starts.
                    if (prev) match = FindPrevious();
                    else if (next) match = FindNext();
                    if (match >= 0) StartSequence(SelectWeapon(match, false, false), "SelectWeapon");
                }
                if (inp.holsterPress && currentWeapon != 0) StartSequence(SelectWeapon(0, false, false), "SelectWeapon");
                // The lowest pressed number that names another existing slot wins. Slot 0 is
                // reached through holster instead.
                for (int s = 1; s <= 9; s++)
                {
                    if (!inp.GetSelectWeaponPress(s) || s >= weaponOrder.Count || s == currentWeapon) continue;
                    StartSequence(SelectWeapon(s, false, false), "SelectWeapon");
                    break;
                }
            }
        }

        // Worked out anew each frame from switchTime, so moving that time back shortens the block
        // on input.
        switching = Now < switchTime + 0.87;
        // The display lasts 2 s while DisplayGrenadeSwitch goes back after 1 s, so the flag is
        // still up then and keeps the return switch silent.
        if (displayingGrenade && Now > grenDisplayTime + 2) displayingGrenade = false;
        sprintSwitching = Now < sprintSwitchTime + 0.44;

        if (changeSource != null)
        {
            if (paused && changeSource.IsPlaying) { changeSource.Pause(); wasPausedPlaying = true; }
            else if (!paused && wasPausedPlaying) { changeSource.UnPause(); wasPausedPlaying = false; }
        }
    }

    /// <summary>
    /// The current slot is refused, as are unowned weapons and those not meant for cycling;
    /// skipBackup also leaves out the backup slot.
    /// </summary>
    bool Selectable(int slot, bool skipBackup)
    {
        var w = WeaponAt(slot);
        return w != null && w.haveWeapon && w.cycleSelect && slot != currentWeapon && !(skipBackup && slot == backupWeapon);
    }

    int FindPrevious()
    {
        int n = weaponOrder.Count;
        for (int k = 1; k < n; k++)
        {
            // The remainder of a negative number is negative in C#, hence the second one: with 5
            // slots, current 1 and k 3, -2 becomes 3. k stops at n - 1, before coming round to the
            // current slot.
            int s = ((currentWeapon - k) % n + n) % n;
            if (Selectable(s, false)) return s;
        }
        return -1;
    }

    int FindNext()
    {
        int n = weaponOrder.Count;
        for (int k = 1; k < n; k++)
        {
            int s = (currentWeapon + k) % n;
            // Passing dropWeapon skips the backup weapon when the move follows a drop; an ordinary
            // next press can land on it.
            if (Selectable(s, dropWeapon)) return s;
        }
        return -1;
    }

    public void UpdateTotalWeapons()
    {
        int t = 0;
        // Starts at 1 because the hands are not a weapon to count.
        for (int i = 1; i < weaponOrder.Count; i++)
        {
            var w = WeaponAt(i);
            if (w != null && w.haveWeapon && w.addsToTotalWeaps) t++;
        }
        totalWeapons = t;
    }

    /// <summary>Drops the weapon in <paramref name="slot"/>: it is no longer owned and the hands come up.</summary>
    public void DropWeapon(int slot)
    {
        var w = WeaponAt(slot);
        if (w == null || !w.droppable) return;
        w.haveWeapon = false;
        w.Owner.SetActive(false);
        UpdateTotalWeapons();
        WeaponDropped?.Invoke(w);
        var hands = WeaponAt(0);
        // SelectWeapon marked the hands unowned when it raised the gun, so they must be owned
        // again here.
        if (hands != null) hands.haveWeapon = true;
        // The hands come up directly, without the sequence's lowering animation or wait.
        CurrentWeaponBehaviorComponent = hands;
        currentWeapon = 0;
        hands?.Owner.SetActive(true);
    }

    public IEnumerator<Wait> DisplayGrenadeSwitch()
    {
        yield return Wait.Seconds(1.0);
        StartSequence(SelectWeapon(prevWepToGrenIndex, false, true), "SelectWeapon");
    }

    /// <summary>The switching sequence: lowers the active weapon and raises the one in <paramref name="index"/>.</summary>
    public IEnumerator<Wait> SelectWeapon(int index, bool isOffhandThrow, bool endOffhandThrow)
    {
        var target = WeaponAt(index);
        var active = CurrentWeaponBehaviorComponent;
        // Cleared before the checks, so a refused switch uses up the request as well.
        dropWeapon = false;
        if (target == null) yield break;
        // Slot 0 is exempt because the hands are marked unowned while a gun is up, and holstering
        // must still work.
        if (!target.haveWeapon && index != 0) yield break;
        // An off-hand throw may raise a weapon that cycling leaves out.
        if (!target.cycleSelect && !isOffhandThrow) yield break;
        // the hand that just threw its last grenade holds nothing, and must still get its gun back
        if ((walker?.hideWeapon ?? false) && !endOffhandThrow) yield break;
        // While a pulled throwable is still in hand no other switch may replace it;
        // OnThrowableReleased clears the flag.
        if (pullGrenadeState) yield break;

        if (index != 0)
        {
            var hands = WeaponAt(0);
            // Unowned hands fail Selectable, so cycling between guns does not stop at slot 0.
            if (hands != null) hands.haveWeapon = false;
        }
        if (player != null) player.zoomed = false;
        if (active != null)
        {
            // A shell weapon caught while reloading is sent to its Neutral animation and its count
            // of loaded shells starts over.
            if (active.IsShellWeapon && (active.Reloading || active.ReloadRunning))
            {
                var neutral = active.weaponAnim?["Neutral"];
                if (neutral != null) neutral.Speed = 1.5f;
                active.weaponAnim?.Play("Neutral");
                active.bulletsReloaded = 0;
            }
            active.SetReloading(false);
            // Stopped before the weapon is lowered, or the reload would carry on for a weapon no
            // longer in hand.
            active.StopSequence("Reload");
        }
        if (sights != null) sights.reloading = false;

        switchTime = Now;
        // Set here as well as in OnFrame, so code that runs before the next recalculation already
        // sees the switch.
        switching = true;
        if (LevelTime > 1.0)
        {
            if (!offhandThrowActive && !displayingGrenade && changesnd != null && changeSource != null)
                changeSource.PlayOneShot(changesnd, 1f);
            active?.PlayCamera("CameraSwitch", 0.1f);
        }
        // Taken once before the wait, so the lowered and the raised weapon get the same value even
        // if the player starts or stops running meanwhile.
        bool canRun = (walker?.canRun ?? false) || (walker?.prone ?? false);
        if (active != null) active.sprintLower = canRun ? 1f : 0f;

        // Selecting the weapon already in hand skips the lowering but still runs the rest.
        if (active != null && active != target)
        {
            active.weaponAnim?.Rewind("Lower");
            active.weaponAnim?.CrossFade("Lower", 0.05f);
        }
        // Gives the lowering 0.2 s before the objects are swapped. In the first two seconds of a
        // level the swap happens without a wait.
        if (LevelTime > 2.0)
        {
            if (sights != null) sights.switchMove = target.verticalWeapon && !isOffhandThrow ? -1.2f : -0.4f;
            yield return Wait.Seconds(0.2);
        }

        // Visits each slot rather than just the old one, so whatever was active before, the others
        // end up hidden.
        for (int i = 0; i < weaponOrder.Count; i++)
        {
            var obj = weaponOrder[i];
            var w = obj.Get<WeaponBehavior>();
            if (i == index && w != null)
            {
                if (sights != null) sights.gun = w;
                if (player != null) player.WeaponBehaviorComponent = w;
                CurrentWeaponBehaviorComponent = w;
                // The object is activated and bound before InitializeWeapon, which therefore runs
                // with its components in place.
                obj.SetActive(true);
                Bind(w);
                if (endOffhandThrow)
                {
                    w.isOffhandThrow = true;
                    // Moving the start back half a second leaves 0.37 s of the 0.87 s block, so
                    // the player can act sooner after a throw.
                    switchTime = Now - 0.5;
                }
                w.InitializeWeapon();
                currentWeapon = index;
                var lp = obj.Transform.LocalPosition;
                // A hidden object was reset to zero below, so its height becomes 2 * 0 - 0.3 =
                // -0.3.
                obj.Transform.LocalPosition = new Vector3(lp.X, 2 * lp.Y - 0.3f, lp.Z);
                if (LevelTime > 2.0 && sights != null) sights.switchMove = 0f;
                w.sprintLower = canRun ? 1f : 0f;
                WeaponRaised?.Invoke(w);
            }
            else
            {
                // Puts the object back to zero so the height worked out at its next raise starts
                // from a known value.
                obj.Transform.LocalPosition = Vector3.Zero;
                if (w != null)
                {
                    w.sprintLower = 1f;
                    w.sprintState = true;
                }
                obj.SetActive(false);
            }
        }
        // Comes after currentWeapon has changed, so the ammunition is refreshed for the new
        // weapon.
        ReportAmmo();
    }

    /// <summary>Called once a thrown throwable has left the hand: an off-hand throw returns to the previous weapon.</summary>
    public void OnThrowableReleased()
    {
        // the pull is no longer pending once the throwable has left the hand
        pullGrenadeState = false;
        // Only marks the throw; the next OnFrame starts the return. A throwable that was selected
        // normally stays in hand.
        if (offhandThrowActive) grenadeThrownState = true;
    }

    void OnWeaponReleased(WeaponBehavior w)
    {
        // Each bound slot reports here, guns included, so releases from anything but the chosen
        // throwable are ignored.
        if (w == GrenadeWeaponBehaviorComponent) OnThrowableReleased();
    }

    // ---- the gameplay controller's view ----
    int IGameplayWeapons.currentWeapon => currentWeapon;
    int IGameplayWeapons.firstWeapon { get => firstWeapon; set => firstWeapon = value; }
    int IGameplayWeapons.currentGrenade { get => currentGrenade; set => currentGrenade = value; }
    int IGameplayWeapons.grenadeWeapon { get => grenadeWeapon; set => grenadeWeapon = value; }
    IGameplayWeapon? IGameplayWeapons.GrenadeWeaponBehaviorComponent
    {
        get => GrenadeWeaponBehaviorComponent;
        // A value of another type becomes null rather than throwing.
        set => GrenadeWeaponBehaviorComponent = value as WeaponBehavior;
    }
    IGameplayWeapon? IGameplayWeapons.WeaponInSlot(int slot) => WeaponAt(slot);
    /// <summary>
    /// Takes a position in grenadeOrder, not a weapon slot; an index outside the list gives null.
    /// </summary>
    IGameplayWeapon? IGameplayWeapons.GrenadeInOrder(int index) =>
        (uint)index < (uint)grenadeOrder.Count ? grenadeOrder[index].Get<WeaponBehavior>() : null;
    void IGameplayWeapons.StartSelectWeapon(int index, bool isOffhandThrow, bool endOffhandThrow) =>
        StartSequence(SelectWeapon(index, isOffhandThrow, endOffhandThrow), "SelectWeapon");
}
