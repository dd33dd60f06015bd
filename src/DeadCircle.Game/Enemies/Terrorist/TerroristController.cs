// A terrorist soldier: its kind and group, the per-frame mode, movement and aim, and the alert that starts its fight.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Animation;
using DeadCircle.Engine.Audio;
using DeadCircle.Engine.Navigation;
using DeadCircle.Game.Content;

namespace DeadCircle.Game.Enemies.Terrorist;

public sealed partial class TerroristController : Component
{
    /// <summary>
    /// Setup turns the kind into a group name through GroupName, and that name decides the fight.
    /// Select and CustomCover have no group there, so such a soldier fights by whatever MyName was
    /// configured.
    /// </summary>
    public enum Enemies { Select = 0, Chief = 1, Commandor = 2, Soldier = 3, Ranger = 4, Roof = 5, rocketLauncher = 6, Tactical = 7, CustomCover = 8, TacticalExpert = 9 }

    /// <summary>
    /// Read twice: setup starts the matching movement or pose once, and ModeStep then acts on the
    /// current value each frame. A value with no case in one of those switches gets nothing from
    /// it.
    /// </summary>
    public enum Behave
    {
        Select = 0, STANDING = 1, AIMING_RANDOM = 2, AIMING_PLAYER = 3, Crouching = 4, WALKING = 5, RUNING = 6,
        AIMING_WALKING = 7, AIMING_WALKING_PLAYER = 8, AIMING_RUNING = 9, AIMING_RUNING_PLAYER = 10, StandingRoof = 11,
        AggressiveBeh = 12, TacticalShoot = 13, TacticalMove = 14, TacticalCover = 15, TacticalMoveAndFire = 16,
    }

    /// <summary>Group names the alert picks a combat behaviour by.</summary>
    public const string Chiefs = "Chiefs", Commandors = "Commandors", Soldiers = "Soldiers", Rangers = "Rangers",
        RoofTarget = "RoofTarget", RocketLauncher = "rocketLauncher", TacticalGroup = "Tactical", TacticalExpertGroup = "TacticalExpert";

    /// <summary>Delayed-call names.</summary>
    public const string SetupCall = "setup", AlertSoundCall = "AlerfSoundWithDelay";

    /// <summary>Metres of path left at which the soldier counts as arrived.</summary>
    public const float ArriveDistance = 0.5f;

    public Enemies TypeOfEnemies;
    public Behave CurrentBehave;
    public string MyName = "";
    public Transform? player;
    public List<Transform> WalkingPoints = new(), AlertPoints = new(), CoverPoints = new(), MoveWhileFire = new();
    public bool PingPong;
    /// <summary>
    /// These indexes name the point to send to next, not the one being walked to: each moves on
    /// right after its point is accepted as a destination.
    /// </summary>
    public int walkingIndex, runningIndex, CurrentCoverPoint, MoveWhileFireIndex;
    public float walkSpeed = 4f, runSpeed = 10f;
    public float _walkSpeedAnim = 0.2f, _runSpeedAnim = 0.8f;
    public float[] StandingAnim = Array.Empty<float>();
    public int indexOfStandingAnim;
    public bool randomStanding;
    /// <summary>
    /// aimingX and aimingY are the configured widths of the idle aim sweep; valueAimX and valueAimY
    /// hold the angles last worked out from them.
    /// </summary>
    public float aimingX, aimingY, valueAimX, valueAimY;
    /// <summary>
    /// Gate for getAlert: setup opens it and the first alert closes it, so a second alert does not
    /// restart a fight under way.
    /// </summary>
    public bool canAlertOther;
    public bool canCrouch;
    public bool IsPlayerWalking;
    public bool AlertDelayTime = true;
    public float AlertTime;
    public bool isFireWhileRunning, OnStartGoCover, HideFireAfterCover, AttackCoverThenAttack, AttackToCover_Hide, isCoverInOut, DontGoToAtack;
    public int[] AttackDelay = { 2, 4 }, CoverDelay = { 2, 4 }, FireTime = { 3, 5 };
    public int[] Hide_And_Fire = { 0 }, Up_Down = { 0 }, CoverInOut = { 0 };
    public int Hide_FireCount, up_down_index, coverCount, AttackingCount;
    public bool WaitForAttackDelay, WaitForCoverDelay, MoveAndFireWaitNext, isGoToCover;
    public float smoothDelta;
    public int FireClipSize = 15;
    public int FireBurst;
    public AudioClip[] AlertSounds = Array.Empty<AudioClip>(), ReloadSound = Array.Empty<AudioClip>();

    /// <summary>Gun shots; the soldier's own audio output.</summary>
    public AudioSource? audioController;
    /// <summary>Voice and gear sounds; added by the soldier itself.</summary>
    public AudioSource? audioSouce;

    Animator? anim;
    NavAgent? agent;
    bool alerted;

    public Animator? Anim => anim;
    public NavAgent? Agent => agent;

    TerroristRoster? roster;
    TerroristRoster Roster => roster ??= TerroristRoster.For(Engine);

    public TerroristController()
    {
        // Field initialisers have run by now, so this loads the default clip of 15; the
        // level-entry constructor and OnCreated repeat it because FireClipSize may change after
        // this point.
        FireBurst = FireClipSize;
        alertSound = AlerfSoundWithDelay;
        ReserveSequences(4);
        BuildFirstRuns();
    }

    /// <summary>
    /// One delegate made at construction and handed to CallLater on an alert, instead of a new one
    /// being built each time.
    /// </summary>
    readonly Action alertSound;

    /// <summary>A soldier whose settings come from a level entry; its point lists are scene points the prefab makes.</summary>
    public TerroristController(TerroristInfo info) : this()
    {
        TypeOfEnemies = info.TypeOfEnemies;
        CurrentBehave = info.CurrentBehave;
        MyName = info.MyName;
        PingPong = info.PingPong;
        walkSpeed = info.walkSpeed;
        runSpeed = info.runSpeed;
        // The arrays are copied, here and below, so soldiers built from the same level entry do
        // not share them and changing one leaves the entry as it was.
        StandingAnim = info.StandingAnim.ToArray();
        indexOfStandingAnim = info.indexOfStandingAnim;
        randomStanding = info.randomStanding;
        aimingX = info.aimingX;
        aimingY = info.aimingY;
        AlertDelayTime = info.AlertDelayTime;
        AlertTime = info.AlertTime;
        isFireWhileRunning = info.isFireWhileRunning;
        OnStartGoCover = info.OnStartGoCover;
        HideFireAfterCover = info.HideFireAfterCover;
        AttackCoverThenAttack = info.AttackCoverThenAttack;
        AttackToCover_Hide = info.AttackToCover_Hide;
        isCoverInOut = info.isCoverInOut;
        DontGoToAtack = info.DontGoToAtack;
        AttackDelay = info.AttackDelay.ToArray();
        CoverDelay = info.CoverDelay.ToArray();
        FireTime = info.FireTime.ToArray();
        Hide_And_Fire = info.Hide_And_Fire.ToArray();
        Up_Down = info.Up_Down.ToArray();
        CoverInOut = info.CoverInOut.ToArray();
        FireClipSize = info.FireClipSize;
        // Must follow the FireClipSize copy: the chained constructor filled the burst from the
        // default. With an entry value of 30, the burst goes from 15 to 30 here.
        FireBurst = FireClipSize;
        Health = info.Health;
        fireRate = info.fireRate;
        bulletInaccuracy = info.bulletInaccuracy;
        bulletInaccuracyWhileFlashed = info.bulletInaccuracyWhileFlashed;
        flashTime = info.flashTime;
        bulletDamage = info.bulletDamage;
        headDamage = info.headDamage;
    }

    protected override void OnCreated()
    {
        // Keeps the configured flash time and health as reference values, so both have to be set
        // before the component is created.
        initialFlashTime = flashTime;
        totalhealth = Health;
        RemoveBodyComponent = Get<RemoveBody>();
        if (RemoveBodyComponent != null) RemoveBodyComponent.Enabled = false;
        HealthLocator = Get<EnemyLocator>();
        // Looked up before the voice source is added below; the other way round, this lookup could
        // return the voice source and shots would share it.
        audioController ??= Get<AudioSource>();
        audioSouce ??= Owner.Add(new AudioSource { SpatialBlend = 1f, MinDistance = 2f, MaxDistance = 60f });
        FireBurst = FireClipSize;
        // An animator on a child wins over one on the soldier itself. With neither, the animation
        // helpers do nothing and GetBool answers false.
        anim = GetInChildren<Animator>() ?? Get<Animator>();
        anim?.SetFloat("InputMagnitude", 0f);
        agent = Get<NavAgent>();
        myTransform = Transform;
    }

    protected override void OnEnabled()
    {
        // The check keeps a soldier who is enabled again from being listed twice, which a single
        // Remove might not undo.
        if (!Roster.Live.Contains(this)) Roster.Live.Add(this);
        // The level root switched off ended every sequence; a fight that was under way takes up again.
        if (alerted && !dead && setUp) StartCombatBehaviour();
    }

    protected override void OnDisabled() => Roster.Live.Remove(this);

    protected override void OnRemoved() => Roster.Live.Remove(this);

    /// <summary>
    /// Set by setup, once MyName holds the group name that StartCombatBehaviour looks up; OnEnabled
    /// does not resume a fight before that.
    /// </summary>
    bool setUp;

    protected override void OnStart()
    {
        // A player assigned beforehand is kept. If no object carries the tag, player stays null
        // and the methods that aim at him return at once.
        player ??= Engine.Scenes.Active.FindWithTag("target")?.Transform;
        // Setup runs a second after the start. Until then canAlertOther keeps its initial false,
        // so getAlert is ignored, while OnFrame already steps the current mode.
        CallLater(SetupCall, 1f, setup);
    }

    public void setup()
    {
        HealthLocator?.updateBarValue(1f);
        canAlertOther = true;
        setUp = true;
        // Has to happen before an alert can start a fight, since the combat behaviour is chosen by
        // this name and not by the kind.
        MyName = GroupName(TypeOfEnemies, MyName);
        switch (CurrentBehave)
        {
            case Behave.STANDING: standing(); break;
            case Behave.AIMING_RANDOM or Behave.StandingRoof: aiming(); break;
            case Behave.WALKING: StartSequence(Behaviour(nameof(_roaming))!, nameof(_roaming)); break;
            case Behave.RUNING: runing("Alert"); break;
            case Behave.AIMING_WALKING: aiming(); walking(); break;
            case Behave.AIMING_WALKING_PLAYER: aimingToPlayer(); walking(); break;
            case Behave.AIMING_RUNING: aiming(); runing("Alert"); break;
            case Behave.AIMING_RUNING_PLAYER: aimingToPlayer(); runing("Alert"); break;
        }
    }

    /// <summary>The group name setup gives a kind; kinds without one keep the configured name.</summary>
    public static string GroupName(Enemies kind, string configured) => kind switch
    {
        Enemies.Chief => Chiefs,
        Enemies.Commandor => Commandors,
        Enemies.Soldier => Soldiers,
        Enemies.Ranger => Rangers,
        Enemies.Roof => RoofTarget,
        Enemies.rocketLauncher => RocketLauncher,
        Enemies.Tactical => TacticalGroup,
        Enemies.TacticalExpert => TacticalExpertGroup,
        _ => configured,
    };

    /// <summary>The combat behaviour a group name starts, or null for none.</summary>
    public static string? CombatBehaviourOf(string groupName) => groupName switch
    {
        Chiefs => nameof(_reload_and_shoot),
        Commandors => nameof(AggressiveBehaviour),
        Soldiers => nameof(_roaming_standing_shooting),
        Rangers or RoofTarget => nameof(_standing_shooting),
        RocketLauncher => nameof(RocketLauncherBehaviour),
        TacticalGroup => nameof(TacticalEnemyBehaviour),
        TacticalExpertGroup => nameof(TacticalExpertStatic),
        _ => null,
    };

    /// <summary>
    /// The animator's own death flag, false when there is no animator; that is why OnFrame also
    /// tests the dead field.
    /// </summary>
    bool IsDead => anim?.GetBool("IsDead") ?? false;

    protected override void OnFrame()
    {
        // Death ends the whole frame step, including the flash countdown. Firing runs before the
        // mode step, so a flag changed by ModeStep can reach FireStep on the next frame at the
        // earliest.
        if (IsDead || dead) return;
        FlashCountdown();
        FireStep();
        ModeStep();
    }

    void ModeStep()
    {
        switch (CurrentBehave)
        {
            case Behave.AIMING_RANDOM: standing(); break;
            case Behave.AIMING_PLAYER:
                // Holds fire on the way. On arrival the order matters: stoped clears IsShoot and
                // aimingToPlayer raises it again, so swapping them would leave the soldier
                // standing with the flag down.
                if (!Arrived()) SetBool("IsShoot", false);
                else { agent?.Stop(); stoped(); aimingToPlayer(); }
                break;
            case Behave.Crouching: StandingAimingToPlayer(); break;
            case Behave.WALKING:
                if (Arrived()) { agent?.Stop(); stoped(); IsPlayerWalking = false; }
                break;
            case Behave.StandingRoof: Standing_Roof_Aiming(); break;
            case Behave.AggressiveBeh:
                // Arrival just halts the legs; the aim below runs either way, so this mode may
                // shoot while still moving.
                if (Arrived()) { agent?.Stop(); stoped(); }
                aimingToPlayer();
                break;
            case Behave.TacticalShoot:
                // On the way the soldier aims unless WaitForAttackDelay is set. Arrival clears
                // that flag, so he aims from his point whatever delay was pending.
                if (Arrived())
                {
                    agent?.Stop();
                    stoped();
                    MoveAndFireWaitNext = false;
                    WaitForAttackDelay = false;
                    aimingToPlayer();
                }
                else if (!WaitForAttackDelay) aimingToPlayer();
                break;
            case Behave.TacticalMove:
                // Cleared every frame, so a soldier changing position does not go on shooting from
                // the mode he was in before.
                SetBool("IsShoot", false);
                if (Arrived()) { WaitForCoverDelay = false; agent?.Stop(); stoped(); }
                break;
            case Behave.TacticalMoveAndFire:
                if (Arrived())
                {
                    agent?.Stop();
                    stoped();
                    // Must be set before the aimingToPlayer call below: in this mode that method
                    // turns the body but returns before raising IsShoot while this flag is false.
                    MoveAndFireWaitNext = true;
                    WaitForAttackDelay = false;
                }
                aimingToPlayer();
                break;
        }
    }

    /// <summary>At most <see cref="ArriveDistance"/> of path left; no path at all (no points, or none to be found)
    /// counts as arrived, so a soldier with nowhere to go fights where he stands.</summary>
    public bool Arrived()
    {
        if (agent == null || !agent.IsActiveAndEnabled) return true;
        // Tested before HasPath: a path still being worked out may not exist yet, and would
        // otherwise count as arrived on the frame the soldier sets off.
        if (agent.PathPending) return false;
        if (!agent.HasPath) return true;
        return agent.RemainingDistance <= ArriveDistance;
    }

    // ---- animation and movement ----

    internal void SetBool(string name, bool v) => anim?.SetBool(name, v);
    internal void SetFloat(string name, float v) => anim?.SetFloat(name, v);
    internal void Trigger(string name) => anim?.SetTrigger(name);
    internal bool GetBool(string name) => anim?.GetBool(name) ?? false;

    /// <summary>
    /// The callers here pass a magnitude of 1 for walking and running, 0.5 for a halt by stoped and
    /// 0 for defaultAnim.
    /// </summary>
    void Locomotion(float vertical, float horizontal, float magnitude)
    {
        SetFloat("Vertical", vertical);
        SetFloat("Horizontal", horizontal);
        SetFloat("InputMagnitude", magnitude);
    }

    /// <summary>
    /// Call once per leg, not per frame: each call asks for the next walking point, so with points
    /// A and B a second call turns the soldier to B before he has reached A.
    /// </summary>
    public void walking()
    {
        if (IsDead) return;
        Locomotion(_walkSpeedAnim, 0f, 1f);
        SetFloat("StandingPose", 0f);
        SetBool("IsStopRU", false);
        SetBool("IsStopLU", false);
        SetBool("isCrouch", false);
        // Undoes the agent Stop made by stoped or defaultAnim; without it a halted soldier would
        // get a destination but stay halted.
        agent?.Resume();
        SetNavMeshAgentWalkingPoint();
        if (agent != null) agent.Speed = walkSpeed;
    }

    /// <summary>
    /// Takes "Cover" or "Alert"; any other name does nothing. The running pose and speed are set by
    /// the point setter, and just when it sends a new destination.
    /// </summary>
    public void runing(string name)
    {
        if (IsDead) return;
        if (name == "Cover") SetAgentCoverPoint();
        else if (name == "Alert") SetAgentAlertPoint();
    }

    public void RunningAnim()
    {
        SetFloat("StandingPose", 0.1f);
        Locomotion(_runSpeedAnim, 0f, 1f);
        SetBool("IsStopRU", false);
        SetBool("IsStopLU", false);
        agent?.Resume();
        if (agent != null) agent.Speed = runSpeed;
        SetBool("isCrouch", false);
    }

    /// <summary>
    /// Lowers IsShoot as part of halting, so a caller that wants fire from the new spot must call
    /// aimingToPlayer afterwards.
    /// </summary>
    public void stoped()
    {
        if (IsDead) return;
        agent?.Stop();
        AimFade();
        Locomotion(0f, 0f, 0.5f);
        SetBool("IsShoot", false);
        SetBool("IsStopRU", true);
        SetBool("IsStopLU", true);
    }

    public void standing()
    {
        if (IsDead) return;
        stoped();
        if (StandingAnim.Length == 0) return;
        // A fixed index is clamped into the array: index 5 with three poses gives pose 2. The
        // empty array has already returned, as the clamp needs at least one entry.
        int i = randomStanding ? Random.Range(0, StandingAnim.Length) : Math.Clamp(indexOfStandingAnim, 0, StandingAnim.Length - 1);
        SetFloat("StandingPose", StandingAnim[i]);
    }

    /// <summary>
    /// Goes further than stoped in that it resets the standing pose and ends a reload, but it
    /// leaves the IsStopRU and IsStopLU flags as they are.
    /// </summary>
    public void defaultAnim()
    {
        if (IsDead) return;
        agent?.Stop();
        AimFade();
        Locomotion(0f, 0f, 0f);
        SetBool("IsShoot", false);
        SetFloat("StandingPose", 0f);
        SetBool("IsReload", false);
    }

    void AimFade()
    {
        float t = MathUtil.Clamp01(Time.NowF);
        SetFloat("VerAimAngle", MathUtil.Lerp(valueAimY, 0f, t));
        SetFloat("HorAimAngle", MathUtil.Lerp(valueAimX, 0f, t));
    }

    // ---- point selection ----

    bool destinationSet;

    /// <summary>
    /// Returns true just when a new destination was sent, and the callers advance their index on
    /// that alone. No agent, no points or an unchanged target leave the index where it was.
    /// </summary>
    bool SendIfNew(List<Transform> points, int index)
    {
        if (agent == null || points.Count == 0) return false;
        // An index beyond the list falls back to the last point, for example 7 in a list of three
        // gives point 2.
        var target = points[Math.Clamp(index, 0, points.Count - 1)].Position;
        // The limit is a squared distance, so 1e-4 means one centimetre, and height is ignored.
        // Until the first send destinationSet is false and this test is skipped, so the agent's
        // initial destination cannot block it.
        if (destinationSet && Vector3.DistanceSquared(Flat(agent.Destination), Flat(target)) < 1e-4f) return false;
        agent.SetDestination(target);
        destinationSet = true;
        return true;
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    public void SetNavMeshAgentWalkingPoint()
    {
        if (!SendIfNew(WalkingPoints, walkingIndex)) return;
        // Loops whatever PingPong says: three points are visited 0, 1, 2, 0.
        walkingIndex = walkingIndex + 1 >= WalkingPoints.Count ? 0 : walkingIndex + 1;
    }

    public void SetNavMoveWhileFire()
    {
        if (!SendIfNew(MoveWhileFire, MoveWhileFireIndex)) return;
        MoveWhileFireIndex = MoveWhileFireIndex + 1 >= MoveWhileFire.Count ? 0 : MoveWhileFireIndex + 1;
    }

    public void SetAgentCoverPoint()
    {
        if (!SendIfNew(CoverPoints, CurrentCoverPoint)) return;
        RunningAnim();
        isGoToCover = true;
        // PingPong means starting over, not walking back: three points give 0, 1, 2, 0. Without it
        // the index stays at 2, and asking for that point again is refused by SendIfNew as
        // unchanged.
        if (PingPong) CurrentCoverPoint = CurrentCoverPoint + 1 >= CoverPoints.Count ? 0 : CurrentCoverPoint + 1;
        else if (CurrentCoverPoint + 1 < CoverPoints.Count) CurrentCoverPoint++;
    }

    public void SetAgentAlertPoint()
    {
        if (!SendIfNew(AlertPoints, runningIndex)) return;
        RunningAnim();
        if (PingPong) runningIndex = runningIndex + 1 >= AlertPoints.Count ? 0 : runningIndex + 1;
        else if (runningIndex + 1 < AlertPoints.Count) runningIndex++;
        else canCrouch = true;
    }

    // ---- aiming ----

    void TurnTowards(Vector3 direction)
    {
        // A target right at the soldier gives no direction, and normalising a zero vector would
        // put NaN into the rotation.
        if (direction.LengthSquared() < 1e-8f) return;
        var target = MathUtil.LookRotation(Vector3.Normalize(direction), Vector3.UnitY);
        // Turns a share of the remaining angle each frame: about a sixth at 60 frames a second.
        // From 0.1 seconds a frame the clamp makes it the full turn, without overshooting.
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, target, MathUtil.Clamp01(10f * Time.DeltaTime));
    }

    public void aiming()
    {
        float clock = Time.NowF;
        valueAimX = MathF.Sin(clock) * aimingX;
        // Shifts the sine from -1..1 to 0..1, so the vertical angle runs between 0 and aimingY
        // while the horizontal one swings to both sides. With aimingY 20, sines of -1, 0 and 1
        // give 0, 10 and 20.
        valueAimY = aimingY * (MathF.Sin(clock) + 1f) * 0.5f;
        SetFloat("VerAimAngle", valueAimY);
        SetFloat("HorAimAngle", valueAimX);
    }

    /// <summary>Animation layer of the reload; while its "Rifle_Reload_2" plays the soldier holds fire.</summary>
    public const int ReloadLayer = 3;

    /// <summary>
    /// Turns the body first and then decides about fire, so he keeps facing the player while
    /// reloading. The early returns do not lower IsShoot; they leave it as it was.
    /// </summary>
    public void aimingToPlayer()
    {
        if (IsDead || player == null) return;
        // Turn the body about Y only: pitching the whole figure tilts its feet off the ground.
        var d = player.Position - Transform.Position;
        d.Y = 0;
        TurnTowards(d);
        // Layer 3 exists just when there are at least four layers; an animator with fewer skips
        // the reload test instead of asking for a missing layer.
        if (anim != null && anim.LayerCount > ReloadLayer)
        {
            var s = anim.GetCurrentStateInfo(ReloadLayer);
            if (s.IsName(TerroristAnimations.ReloadState) && s.NormalizedTime > 0f) return;
        }
        if (CurrentBehave == Behave.TacticalMoveAndFire && !MoveAndFireWaitNext) return;
        SetBool("IsShoot", true);
    }

    /// <summary>
    /// Unlike aimingToPlayer this does not touch IsShoot, so the crouching and roof modes that call
    /// it leave the decision to fire elsewhere.
    /// </summary>
    public void StandingAimingToPlayer()
    {
        if (IsDead || player == null) return;
        float angle = MathUtil.AngleDegrees(Transform.Position, player.Position);
        SetFloat("VerAimAngle", angle);
        SetFloat("HorAimAngle", angle);
        var d = player.Position - Transform.Position;
        d.Y = 0;
        TurnTowards(d);
    }

    public void Standing_Roof_Aiming() => StandingAimingToPlayer();

    // ---- alert ----

    public void getAlert()
    {
        if (!canAlertOther || dead) return;
        // Drops a voice call still waiting, so one alert leads to one shout; the random delay of
        // up to three seconds keeps a group from shouting in unison.
        CancelCall(AlertSoundCall);
        CallLater(AlertSoundCall, Random.Range(0f, 3f), alertSound);
        // Must come before StartCombatBehaviour: it ends the roaming started by setup, and placed
        // later it would end the new fight as well.
        StopAllSequences();
        canAlertOther = false;
        // Remembered beyond this call so that OnEnabled can start the same behaviour again after
        // the soldier was switched off.
        alerted = true;
        StartCombatBehaviour();
    }

    /// <summary>True once the soldier has been alerted.</summary>
    public bool IsAlerted => alerted;

    /// <summary>Name of the combat behaviour running, or null.</summary>
    public string? RunningBehaviour { get; private set; }

    void StartCombatBehaviour()
    {
        // A kind of Soldier arrives here as "Soldiers" and gets _roaming_standing_shooting. An
        // unknown group gives null, and then no sequence starts although the soldier counts as
        // alerted.
        RunningBehaviour = CombatBehaviourOf(MyName);
        var body = RunningBehaviour == null ? null : Behaviour(RunningBehaviour);
        if (body != null) StartSequence(body, RunningBehaviour);
    }

    public void AlerfSoundWithDelay() => PlayVoice(AlertSounds);

    internal void PlayVoice(AudioClip[] clips)
    {
        // With no clips or no voice source the soldier stays silent; the check also keeps the
        // random pick below from indexing an empty array.
        if (clips.Length == 0 || audioSouce == null) return;
        audioSouce.Clip = clips[Random.Range(0, clips.Length)];
        audioSouce.Play();
    }
}
