// The patrol soldier: the rules' fields and calls, handing each job to its own part (patrol, gunner, alert, death).
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Animation;
using DeadCircle.Engine.Audio;
using DeadCircle.Engine.Diagnostics;
using DeadCircle.Engine.Navigation;
using DeadCircle.Engine.Physics;
using DeadCircle.Engine.Rendering;
using DeadCircle.Game.Content;
using DeadCircle.Game.Gameplay;

namespace DeadCircle.Game.Enemies.Patrol;

/// <summary>
/// The fields are the ones the game's rules name and change while playing; each starts from the soldier's
/// <see cref="SoldierInfo"/> (its defaults for a soldier made in code), so no number is written here.
/// </summary>
public sealed class ShipEnemy : Component
{
    public enum Movement { IDLE = 0, WALKER = 1, OTHER = 2 }

    public enum AlertBehaviour { FOLLOWER = 0, CROUCHER = 1, CHANGE_POSITIONS = 2, Idle_ = 3, OTHER = 4 }

    /// <summary>Animation parameter and state names shared with the soldier's state machine.</summary>
    public const string StateIdParam = "State_ID", AlertedParam = "Alerted";

    static readonly string?[] HitTriggers = { null, "Hit_1", "Hit_2", "Hit_3" };

    public Movement BasicBehavior;
    public AlertBehaviour AlertMotions;
    public bool Alerted;
    public bool Dead;
    public bool AlertDelayed;
    /// <summary>Seconds after creation before a delayed alert.</summary>
    public float alertDelayedTime;
    /// <summary>Carries the detection HitPoint and its sphere.</summary>
    public SceneObject? Detector;
    /// <summary>Detection sphere radius, metres.</summary>
    public float DetectorRange;
    public bool canDetectPlayer;
    /// <summary>Once alerted, this soldier alerts the others within its detection sphere.</summary>
    public bool canAlertOther;
    /// <summary>Metres per second.</summary>
    public float walkSpeed;
    /// <summary>Metres per second.</summary>
    public float runSpeed;
    /// <summary>Seconds of patrol timer per point (walking there counts once, standing there twice).</summary>
    public float StayTime;
    /// <summary>Metres: fires when the target is closer than this.</summary>
    public float FireDistance;
    /// <summary>Turn rate factor towards the player, per second.</summary>
    public float speedOfLook;
    /// <summary>"State_ID" units per second.</summary>
    public float speedOfChangeState;
    /// <summary>"State_ID" value of the idle stance.</summary>
    public int idleID;
    public bool randomizePoints;
    public List<Transform> Waypoints = new();
    public List<Vector3> CurrentWaypoints = new();
    public int currentIndex;
    public int nextPoint;
    /// <summary>Patrol timer, seconds.</summary>
    public float moveTime;
    public Transform? PlayerTaregt;
    /// <summary>Health points; dies below 0.</summary>
    public float TotalHelath;
    public bool canFire;
    /// <summary>Seconds between shots.</summary>
    public float fireRate;
    /// <summary>Seconds towards the next shot.</summary>
    public float fireTimer;
    /// <summary>Damage per shot that hits the player.</summary>
    public float damageTopPlayer;
    /// <summary>The player's health, found on the first shot that hits the player.</summary>
    public IGameplayPlayerBody? damagePlayerRef;
    /// <summary>Muzzle flash, shown on the frame of a shot.</summary>
    public SceneObject? Muzzle;
    public AudioClip? FireSound, DeadSound;
    public AudioClip[] hitSounds = Array.Empty<AudioClip>();
    public AudioClip[] AlertAnnouncings = Array.Empty<AudioClip>();
    public AudioSource? AudioManager;
    public bool OnHit;
    /// <summary>Number of the last hit trigger, 1-3.</summary>
    public int hitTrg;
    public RigidBody? bodyHitted;
    /// <summary>The weapon model, dropped on death.</summary>
    public SceneObject? GunObject;
    /// <summary>Impulse on the dropped weapon, kg·m/s.</summary>
    public float hitForce;
    /// <summary>Seconds before the dropped weapon and the corpse (or, without one, the soldier) are removed.</summary>
    public float destroyTime;
    /// <summary>Builds the ragdoll corpse, inactive, in the given scene.</summary>
    public Func<Scene, SceneObject>? deadReplacement;
    public bool removeBody;
    /// <summary>On death the soldier's parent object goes instead of its own.</summary>
    public bool notParent;
    public bool RandomTextures = true;
    public List<string> Textures = new();
    public List<MeshRenderer> bodyMeshes = new();
    public int selectedTexture;

    /// <summary>Reach of a shot, metres.</summary>
    public const float ShotRange = SoldierGunner.ShotRange;

    readonly SoldierPatrol patrol;
    readonly SoldierGunner gunner;
    readonly SoldierAlert alert;
    readonly SoldierDeath death;

    NavAgent? agent;
    Animator? anim;

    /// <summary>Shots fired so far (the HUD never reads it; tests and the benchmark do).</summary>
    public int ShotsFired => gunner.ShotsFired;

    /// <summary>The current "State_ID" blend value.</summary>
    public float StateID => patrol.StateId;

    public NavAgent? Agent => agent;

    internal Animator? Anim => anim ??= Get<Animator>();

    /// <summary>A soldier with the defaults of <see cref="SoldierInfo"/>.</summary>
    public ShipEnemy() : this(new SoldierInfo()) { }

    /// <summary>A soldier whose settings start from a level entry; its waypoints are scene points the prefab makes.</summary>
    public ShipEnemy(SoldierInfo info)
    {
        BasicBehavior = info.movement;
        AlertMotions = info.alert;
        AlertDelayed = info.alertAfter >= 0;
        alertDelayedTime = MathF.Max(info.alertAfter, 0f);
        DetectorRange = info.detectorRange;
        canDetectPlayer = info.canDetectPlayer;
        canAlertOther = info.alertsOthers;
        walkSpeed = info.walkSpeed;
        runSpeed = info.runSpeed;
        StayTime = info.stayTime;
        FireDistance = info.fireDistance;
        speedOfLook = info.speedOfLook;
        speedOfChangeState = info.speedOfChangeState;
        randomizePoints = info.randomizePoints;
        TotalHelath = info.health;
        fireRate = info.fireRate;
        damageTopPlayer = info.damageToPlayer;
        hitForce = info.hitForce;
        destroyTime = info.destroyTime;
        removeBody = info.removeBody;
        patrol = new SoldierPatrol(this);
        gunner = new SoldierGunner(this);
        alert = new SoldierAlert(this);
        death = new SoldierDeath(this);
    }

    protected override void OnCreated()
    {
        patrol.Created();
        alert.Created();
        Muzzle?.SetActive(false);
        death.PickTexture();
        patrol.StateId = idleID;
    }

    protected override void OnEnabled() => death.Enabled();

    protected override void OnStart()
    {
        agent = Get<NavAgent>();
        anim = Get<Animator>();
        anim?.SetFloat(StateIdParam, patrol.StateId);
        AudioManager ??= Get<AudioSource>();
        patrol.Start();
    }

    protected override void OnFrame()
    {
        if (Dead) return;
        if (InHitReaction())
        {
            OnHit = true;
            if (Muzzle is { ActiveSelf: true }) Muzzle.SetActive(false);
            if (agent != null && agent.Speed != 0)
            {
                agent.Velocity = Vector3.Zero;
                agent.Acceleration = 80f;
                agent.Speed = 0f;
                agent.IsStopped = true;
            }
            return;
        }
        OnHit = false;
        gunner.Shoot();
        if (BasicBehavior == Movement.WALKER) patrol.MoveWalker();
        else patrol.MoveStander();
    }

    bool InHitReaction()
    {
        if (anim == null || anim.LayerCount == 0) return false;
        var state = anim.GetCurrentStateInfo(0);
        if (!state.IsValid) return false;
        return state.IsName("Hit_1") || state.IsName("Hit_2") || (state.IsName("Hit_3") && state.NormalizedTime > 0f);
    }

    public void CanAlert(bool value) => alert.CanAlert(value);

    public void AlertNow() => CanAlert(true);

    public bool statusAlert() => Alerted;

    public void setNormalState() => alert.SetNormalState();

    public void getDamage(float value, RigidBody? bodyPart, bool isGrenadeDie)
    {
        GameLog.Line("getDamage");
        GameLog.Line("TotalHelath", TotalHelath);
        if (Dead) return;
        TotalHelath -= value;
        if (TotalHelath < 0)
        {
            TotalHelath = 0;
            death.Killed(bodyPart, isGrenadeDie);
        }
        if (!OnHit)
        {
            if (HitTriggers[Math.Clamp(hitTrg, 0, 3)] is { } previous) anim?.ResetTrigger(previous);
            hitTrg = Random.Range(1, 4);
            anim?.SetTrigger(HitTriggers[hitTrg]!);
            PlayRandom(hitSounds);
        }
        if (!Alerted) CanAlert(true);
    }

    /// <summary>Tag of the body part hit last ("Head", "Body", "Legs"), or empty.</summary>
    public string LastHitPart => bodyHitted?.Tag ?? "";

    public void Die(bool isExplosion) => death.Die(isExplosion);

    internal void PlayRandom(AudioClip[] clips)
    {
        if (clips.Length == 0 || AudioManager == null) return;
        AudioManager.PlayOneShot(clips[Random.Range(0, clips.Length)]);
    }
}
