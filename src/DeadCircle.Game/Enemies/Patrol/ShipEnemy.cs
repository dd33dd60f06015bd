// The patrol soldier: patrols, detects and alerts, chases or holds and fires at the player, reacts to hits, dies into a ragdoll.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Animation;
using DeadCircle.Engine.Audio;
using DeadCircle.Engine.Diagnostics;
using DeadCircle.Engine.Navigation;
using DeadCircle.Engine.Physics;
using DeadCircle.Engine.Rendering;
using DeadCircle.Engine.Scheduling;
using DeadCircle.Game.Enemies;
using DeadCircle.Game.Gameplay;

namespace DeadCircle.Game.Enemies.Patrol;

public sealed class ShipEnemy : Component
{
    public enum Movement { IDLE = 0, WALKER = 1, OTHER = 2 }

    public enum AlertBehaviour { FOLLOWER = 0, CROUCHER = 1, CHANGE_POSITIONS = 2, Idle_ = 3, OTHER = 4 }

    /// <summary>Animation parameter and state names shared with the soldier's state machine.</summary>
    public const string StateIdParam = "State_ID", AlertedParam = "Alerted";

    static readonly string?[] HitTriggers = { null, "Hit_1", "Hit_2", "Hit_3" };

    public Movement BasicBehavior = Movement.IDLE;
    public AlertBehaviour AlertMotions = AlertBehaviour.FOLLOWER;
    public bool Alerted;
    public bool Dead;
    public bool AlertDelayed;
    /// <summary>Seconds after creation before a delayed alert.</summary>
    public float alertDelayedTime = 2f;
    /// <summary>Carries the detection HitPoint, a sphere trigger and a kinematic rigid body.</summary>
    public SceneObject? Detector;
    /// <summary>Detection sphere radius, metres.</summary>
    public float DetectorRange;
    public bool canDetectPlayer = true;
    public bool canAlertOther = true;
    /// <summary>Metres per second.</summary>
    public float walkSpeed = 2f;
    /// <summary>Metres per second.</summary>
    public float runSpeed = 2f;
    /// <summary>Seconds of patrol timer per point (walking there counts once, standing there twice).</summary>
    public float StayTime = 3f;
    /// <summary>Metres: fires when the target is closer than this.</summary>
    public float FireDistance = 5f;
    /// <summary>Turn rate factor towards the player, per second.</summary>
    public float speedOfLook = 120f;
    /// <summary>"State_ID" units per second.</summary>
    public float speedOfChangeState = 0.5f;
    public int idleID;
    public bool randomizePoints;
    public List<Transform> Waypoints = new();
    public List<Vector3> CurrentWaypoints = new();
    public int currentIndex;
    public int nextPoint;
    /// <summary>Patrol timer, seconds.</summary>
    public float moveTime;
    public Transform? PlayerTaregt;
    public float TotalHelath = 100f;
    public bool canFire;
    /// <summary>Seconds between shots.</summary>
    public float fireRate = 0.2f;
    /// <summary>Seconds towards the next shot.</summary>
    public float fireTimer;
    /// <summary>Damage per shot that hits the player.</summary>
    public float damageTopPlayer = 0.5f;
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
    public float hitForce = 0.2f;
    /// <summary>Seconds before the dropped weapon and the corpse are removed.</summary>
    public float destroyTime = 5f;
    /// <summary>Builds the ragdoll corpse, inactive, in the given scene.</summary>
    public Func<Scene, SceneObject>? deadReplacement;
    public bool removeBody;
    public bool notParent;
    public bool RandomTextures = true;
    public List<string> Textures = new();
    public List<MeshRenderer> bodyMeshes = new();
    public int selectedTexture;

    /// <summary>Reach of a shot, metres.</summary>
    public const float ShotRange = 200f;

    NavAgent? agent;
    Animator? anim;
    RemoveBody? removeBodyComponent;
    HitPoint? detectorPoint;
    float stateId;
    bool hasDestination;
    Vector3 destination;
    Func<IEnumerator<Wait>>? redraw;
    readonly RaycastHit[] shotHits = new RaycastHit[8];

    /// <summary>Shots fired so far (the HUD never reads it; tests and the benchmark do).</summary>
    public int ShotsFired { get; private set; }

    /// <summary>The current "State_ID" blend value.</summary>
    public float StateID => stateId;

    public NavAgent? Agent => agent;

    // Made with the soldier, so a later wave's start does not make it.
    readonly Action alertNow;

    public ShipEnemy() => alertNow = AlertNow;

    protected override void OnCreated()
    {
        if (AlertDelayed) CallLater(nameof(AlertNow), alertDelayedTime, alertNow);
        CurrentWaypoints.Clear();
        foreach (var w in Waypoints) CurrentWaypoints.Add(w.Position);
        detectorPoint = Detector?.Get<HitPoint>();
        detectorPoint?.doDetect(DetectorRange, canDetectPlayer, canAlertOther);
        Muzzle?.SetActive(false);
        if (RandomTextures && Textures.Count > 0)
        {
            selectedTexture = Random.Range(0, Textures.Count);
            foreach (var r in bodyMeshes)
                if (r.Material != null) r.Material.Texture = Textures[selectedTexture];
        }
        stateId = idleID;
    }

    protected override void OnEnabled()
    {
        removeBodyComponent = Get<RemoveBody>();
        if (removeBody && removeBodyComponent != null) removeBodyComponent.Enabled = false;
    }

    protected override void OnStart()
    {
        agent = Get<NavAgent>();
        anim = Get<Animator>();
        anim?.SetFloat(StateIdParam, stateId);
        AudioManager ??= Get<AudioSource>();
        if (CurrentWaypoints.Count > 0) SendTo(CurrentWaypoints[Math.Clamp(currentIndex, 0, CurrentWaypoints.Count - 1)]);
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
        Shoot();
        if (BasicBehavior == Movement.WALKER) MoveWalker();
        else MoveStander();
    }

    bool InHitReaction()
    {
        if (anim == null || anim.LayerCount == 0) return false;
        var state = anim.GetCurrentStateInfo(0);
        if (!state.IsValid) return false;
        return state.IsName("Hit_1") || state.IsName("Hit_2") || (state.IsName("Hit_3") && state.NormalizedTime > 0f);
    }

    void Shoot()
    {
        if (!canFire)
        {
            // A shot's flash does not hang in the air after the soldier breaks off to run.
            if (Muzzle is { ActiveSelf: true }) Muzzle.SetActive(false);
            return;
        }
        fireTimer += Time.DeltaTime;
        if (fireTimer >= fireRate)
        {
            fireTimer = 0f;
            Muzzle?.SetActive(true);
            ShotsFired++;
            FireShot();
            AudioManager?.PlayOneShot(FireSound);
        }
        // The flash stays up for the frame of its shot; hidden in the same frame, nobody would ever see it.
        if (fireTimer < fireRate && Muzzle != null && Muzzle.ActiveSelf && fireTimer > 0f) Muzzle.SetActive(false);
    }

    void FireShot()
    {
        var player = PlayerTaregt;
        var world = Engine.Services.Get<PhysicsWorld>();
        if (player == null || world == null) return;
        // The shot leaves from the chest, not the muzzle: a soldier pressed against a wall holds his muzzle inside it,
        // and a ray that starts inside a wall passes through it.
        var from = Transform.Position + Vector3.UnitY * 1.4f;
        var direction = AimPoint(player) - from;
        int n = world.RayCastAll(from, direction, shotHits, ShotRange);
        for (int i = 0; i < n; i++)
        {
            var collider = shotHits[i].Collider();
            if (collider == null || IsOwnCollider(collider)) continue;
            if (collider.Tag == "Player" || shotHits[i].HitObject()?.Tag == "Player")
            {
                if (damagePlayerRef == null) damagePlayerRef = SoldierLinks.FindPlayerDamage(collider.Owner);
                else damagePlayerRef.ApplyDamage(damageTopPlayer, null, false);
            }
            else if (AlertMotions != AlertBehaviour.FOLLOWER)
            {
                // A blocked shot makes the soldier come and find the player.
                AlertMotions = AlertBehaviour.FOLLOWER;
            }
            break;
        }
        Array.Clear(shotHits, 0, n);
    }

    Collider? playerBody;

    /// <summary>The middle of the player's body: his object stands at his feet, and a shot at the feet would be
    /// stopped by any kerb between them.</summary>
    Vector3 AimPoint(Transform player)
    {
        if (playerBody == null || playerBody.Owner != player.Owner) playerBody = player.Owner.Get<Collider>();
        if (playerBody is not { IsActiveAndEnabled: true, Shape: not null }) return player.Position;
        var (min, max) = playerBody.Bounds;
        return (min + max) * 0.5f;
    }

    bool IsOwnCollider(Collider c)
    {
        if (c.Get<HitPoint>()?._Parent == this) return true;
        for (var t = c.Transform; t != null; t = t.Parent)
            if (t == Transform) return true;
        return false;
    }

    void MoveWalker()
    {
        float smooth = Time.SmoothDeltaTime;
        if (hasDestination && CurrentWaypoints.Count > 0 && (uint)nextPoint < (uint)CurrentWaypoints.Count && destination == CurrentWaypoints[nextPoint])
            moveTime += smooth;
        if (Alerted)
        {
            if (PlayerTaregt == null) FindPlayer();
            if (AlertMotions == AlertBehaviour.FOLLOWER)
            {
                if (PlayerTaregt == null) return;
                var target = PlayerTaregt.Position;
                ChasePlayer(target);
                float distance = agent == null || agent.PathPending || float.IsInfinity(agent.RemainingDistance)
                    ? Vector3.Distance(Transform.Position, target)
                    : agent.RemainingDistance;
                if (distance >= FireDistance) { Run(); return; }
                Fire();
                TurnTowardsPlayer();
                return;
            }
            if (RemainingDistance() > 0.2f) { Run(); return; }
            Fire();
            TurnTowardsPlayer();
            PatrolTimer(smooth);
            return;
        }
        if (RemainingDistance() > 0.2f) { Walk(); return; }
        Idle();
        PatrolTimer(smooth);
    }

    void MoveStander()
    {
        if (AlertMotions != AlertBehaviour.FOLLOWER) return;
        if (!Alerted) { Idle(); return; }
        if (PlayerTaregt == null)
        {
            FindPlayer();
            return;
        }
        var target = PlayerTaregt.Position;
        ChasePlayer(target);
        if (RemainingDistance() >= FireDistance) { Run(); return; }
        Fire();
        TurnTowardsPlayer();
    }

    /// <summary>Path searches cost; the agent is sent again only when the player has moved a little.</summary>
    const float RepathDistance = 0.25f;

    void ChasePlayer(Vector3 target)
    {
        if (!hasDestination || Vector3.DistanceSquared(destination, target) > RepathDistance * RepathDistance) SendTo(target);
    }

    float RemainingDistance()
    {
        if (agent == null) return hasDestination ? Vector3.Distance(Flat(Transform.Position), Flat(destination)) : 0f;
        if (agent.PathPending) return float.PositiveInfinity;
        return agent.RemainingDistance;
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    void SendTo(Vector3 point)
    {
        destination = point;
        hasDestination = true;
        agent?.SetDestination(point);
    }

    void FindPlayer() => PlayerTaregt = Engine.Scenes.FindWithTag("Player")?.Transform;

    void PatrolTimer(float smooth)
    {
        moveTime += smooth;
        if (moveTime >= StayTime)
        {
            moveTime = 0f;
            NextPoint();
        }
    }

    /// <summary>
    /// The next-point sequence. Its first draw runs at once, as a started sequence does up to its first wait; only a
    /// random draw that lands on the current index goes on as a timed sequence, drawing again each frame.
    /// </summary>
    void NextPoint()
    {
        int count = CurrentWaypoints.Count;
        if (count == 0) return;
        if (randomizePoints && count > 1)
        {
            int index = Random.Range(0, count);
            if (index == currentIndex)
            {
                redraw ??= Redraw;
                StartSequence(redraw(), "NextPoint");
                return;
            }
            GoToPoint(index);
        }
        else if (randomizePoints)
        {
            // One point cannot be drawn differently from itself: stay at it.
            GoToPoint(0);
        }
        else
        {
            currentIndex = currentIndex + 1 >= count ? 0 : currentIndex + 1;
            GoToPoint(currentIndex);
        }
    }

    IEnumerator<Wait> Redraw()
    {
        int count = CurrentWaypoints.Count;
        int index;
        do
        {
            yield return Wait.NextFrame;
            if (Dead || CurrentWaypoints.Count != count) yield break;
            index = Random.Range(0, count);
        }
        while (index == currentIndex);
        GoToPoint(index);
    }

    void GoToPoint(int index)
    {
        nextPoint = index;
        SendTo(CurrentWaypoints[index]);
        if (Alerted) PlayRandom(AlertAnnouncings);
    }

    // ---- stances ----

    void Idle()
    {
        HaltAgent();
        BlendState(idleID);
        canFire = false;
    }

    void Walk()
    {
        MoveAgent(walkSpeed);
        BlendState(2);
        canFire = false;
    }

    void Run()
    {
        MoveAgent(runSpeed);
        BlendState(2);
        canFire = false;
    }

    void Fire()
    {
        HaltAgent();
        switch (AlertMotions)
        {
            case AlertBehaviour.CROUCHER: BlendState(4); break;
            case AlertBehaviour.Idle_: BlendState(0); break;
            case AlertBehaviour.FOLLOWER:
            case AlertBehaviour.CHANGE_POSITIONS: BlendState(3); break;
        }
        canFire = true;
    }

    void HaltAgent()
    {
        if (agent == null || agent.Speed == 0) return;
        agent.Speed = 0f;
        agent.Acceleration = 80f;
        agent.Velocity = Vector3.Zero;
        agent.IsStopped = true;
    }

    void MoveAgent(float speed)
    {
        if (agent == null || agent.Speed == speed) return;
        agent.Speed = speed;
        agent.Acceleration = 20f;
        agent.IsStopped = false;
    }

    void BlendState(float target)
    {
        float next = MathUtil.MoveTowards(stateId, target, Time.SmoothDeltaTime * speedOfChangeState);
        if (next == stateId) return;
        stateId = next;
        anim?.SetFloat(StateIdParam, stateId);
    }

    void TurnTowardsPlayer()
    {
        if (PlayerTaregt == null) return;
        var d = PlayerTaregt.Position - Transform.Position;
        d.Y = 0;
        if (d.LengthSquared() < 1e-8f) return;
        var look = MathUtil.LookRotation(d, Vector3.UnitY);
        float t = MathUtil.Clamp01(Time.SmoothDeltaTime * speedOfLook);
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, look, t);
    }

    // ---- alert ----

    public void CanAlert(bool value)
    {
        bool was = Alerted;
        Alerted = value;
        if (anim != null || (anim = Get<Animator>()) != null)
        {
            anim.SetBool(AlertedParam, value);
            if (detectorPoint != null)
            {
                detectorPoint.canAlertOthers = canAlertOther;
                // The detector starts its contacts afresh, so neighbours already inside it hear the alert too.
                if (value && !was && canAlertOther) detectorPoint.Reawaken();
            }
        }
        if (AudioManager != null) PlayRandom(AlertAnnouncings);
    }

    public void AlertNow() => CanAlert(true);

    public bool statusAlert() => Alerted;

    public void setNormalState()
    {
        Alerted = false;
        canDetectPlayer = false;
        canAlertOther = false;
        detectorPoint?.doDetect(DetectorRange, false, false);
        AlertMotions = AlertBehaviour.CHANGE_POSITIONS;
    }

    // ---- damage and death ----

    public void getDamage(float value, RigidBody? bodyPart, bool isGrenadeDie)
    {
        GameLog.Line("getDamage");
        GameLog.Line("TotalHelath", TotalHelath);
        if (Dead) return;
        TotalHelath -= value;
        if (TotalHelath < 0)
        {
            TotalHelath = 0;
            Dead = true;
            Muzzle?.SetActive(false);
            AudioManager?.PlayOneShot(DeadSound);
            if (agent != null && agent.Speed != 0)
            {
                agent.Speed = 0f;
                agent.Velocity = Vector3.Zero;
                agent.IsStopped = true;
            }
            bodyHitted = bodyPart;
            Die(isGrenadeDie);
            DropGun();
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

    public void Die(bool isExplosion)
    {
        Dead = true;
        SoldierLinks.ReportKill(Transform, LastHitPart, isExplosion);
        if (DeadSound != null)
            AudioSystem.For(Engine).PlayAtPoint(DeadSound, Transform.Position, 1f, 1f, 500f, 1f, 1f);
        if (deadReplacement == null) return;
        var corpse = deadReplacement(Owner.Scene);
        corpse.Transform.SetPositionAndRotation(Transform.Position, Transform.Rotation);
        var settings = corpse.Get<RagdolSettings>();
        if (RandomTextures && Textures.Count > 0 && settings?.bodyMesh?.Material is { } m) m.Texture = Textures[selectedTexture];
        // The corpse wears the living soldier's uniform colour too (its texture alone would not tell them apart).
        if (settings?.bodyMesh?.Material is { } cm && bodyMeshes.Count > 0 && bodyMeshes[0].Material is { } living)
        {
            cm.Color = living.Color;
            if (!RandomTextures) cm.Texture = living.Texture;
        }
        var corpseRemoval = corpse.Get<RemoveBody>();
        CopyPose(corpse.Transform, Transform);
        corpse.SetActive(true);
        var prebuilt = corpse.Get<PrebuiltRagdoll>();
        prebuilt?.Release();
        if (prebuilt is not { IgnoresPlayer: true }) IgnorePlayer(corpse);
        var spine = corpse.Transform.Find("mixamorig:Spine")?.Owner.Get<RigidBody>();
        if (spine != null)
        {
            var from = SoldierLinks.PlayerMovementPosition(Engine) ?? Vector3.Zero;
            var push = Transform.Position - from;
            if (push.LengthSquared() > 1e-8f) spine.AddForce(Vector3.Normalize(push) * 10f, ForceMode.Impulse);
        }
        if (corpseRemoval != null)
        {
            if (removeBody)
            {
                corpseRemoval.Enabled = true;
                corpseRemoval.bodyStayTime = destroyTime;
            }
            else corpseRemoval.Enabled = false;
        }
        var gone = notParent ? Owner.Parent ?? Owner : Owner;
        gone.Remove();
    }

    static void CopyPose(Transform copy, Transform source)
    {
        for (int i = 0; i < copy.ChildCount; i++)
        {
            var c = copy.GetChild(i);
            Transform? match = null;
            for (int j = 0; j < source.ChildCount; j++)
                if (source.GetChild(j).Owner.Name == c.Owner.Name) { match = source.GetChild(j); break; }
            if (match == null) continue;
            c.LocalPosition = match.LocalPosition;
            c.LocalRotation = match.LocalRotation;
            CopyPose(c, match);
        }
    }

    void IgnorePlayer(SceneObject corpse)
    {
        var world = Engine.Services.Get<PhysicsWorld>();
        var player = SoldierLinks.PlayerMovementObject(Engine);
        if (world == null || player == null) return;
        BodyParking.IgnoreBetween(world, corpse, player);
    }

    void DropGun()
    {
        if (GunObject == null || GunObject.IsRemoved) return;
        var gun = GunObject;
        gun.Transform.SetParent(null);
        var removal = gun.Get<RemoveBody>() ?? gun.Add(new RemoveBody());
        removal.bodyStayTime = destroyTime;
        removal.Enabled = true;
        if (gun.Get<Collider>() == null) gun.Add(new BoxCollider { Size = new Vector3(0.08f, 0.2f, 0.9f) });
        var rb = gun.Get<RigidBody>() ?? gun.Add(new RigidBody { Mass = 3.5f, AngularDrag = 0.5f });
        gun.Get<ParkedProp>()?.Release();
        rb.AddForce(new Vector3(0, 0, hitForce), ForceMode.Impulse);
    }

    void PlayRandom(AudioClip[] clips)
    {
        if (clips.Length == 0 || AudioManager == null) return;
        AudioManager.PlayOneShot(clips[Random.Range(0, clips.Length)]);
    }
}
