// The terrorist's rifle, the flash-bang daze, damage, the alert it raises, and death into a ragdoll with the kill report.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Audio;
using DeadCircle.Engine.Physics;
using DeadCircle.Engine.Rendering;
using DeadCircle.Game.Enemies.Effects;
using DeadCircle.Game.Enemies.Patrol;

namespace DeadCircle.Game.Enemies.Terrorist;

public sealed partial class TerroristController
{
    /// <summary>What the remote bomb takes from every soldier it reaches.</summary>
    public const float BombDamage = 100f;

    public float Health = 100f;
    public float totalhealth;
    public bool dead;
    public float fireRate = 2f;
    public float bulletTime;
    /// <summary>Hit points each bullet takes from the player.</summary>
    public float bulletDamage = 5f;
    /// <summary>What a head hit takes, whatever the weapon.</summary>
    public float headDamage = 150f;
    public Transform? bulletSpawnPoint;
    public float bulletInaccuracy;
    public int bulletInaccuracyWhileFlashed;
    public AudioClip[] FireSound = Array.Empty<AudioClip>();
    public int index;
    public bool isFlashed;
    public float flashTime = 5f;
    public float initialFlashTime;
    public AudioClip[] flashSound = Array.Empty<AudioClip>(), HitSound = Array.Empty<AudioClip>(), DeadSound = Array.Empty<AudioClip>();
    /// <summary>Builds the ragdoll corpse, inactive, in the given scene.</summary>
    public Func<Scene, SceneObject>? deadReplacement;
    public SceneObject? deadRagdoll;
    public RemoveBody? RemoveBodyComponent;
    /// <summary>Seconds the corpse stays.</summary>
    public float bodyStayTime = 15f;
    public MeshRenderer? CurrentMat;
    public Vector3 attackDir2, attackerPos2;
    public int raymask;
    public Transform? myTransform;
    public EnemyLocator? HealthLocator;

    /// <summary>Bullets fired so far.</summary>
    public int ShotsFired { get; private set; }

    /// <summary>Tag of the zone the last hit came through ("" for the bomb), and whether it was a grenade's blast.</summary>
    string lastHitPart = "";
    bool lastHitGrenade;

    readonly RaycastHit[] muzzleHits = new RaycastHit[8];

    // ---- firing ----

    void FireStep()
    {
        if (!GetBool("IsShoot")) return;
        bulletTime += Time.DeltaTime;
        if (bulletTime <= fireRate) return;
        bulletTime = 0f;
        FireBurst -= 1;
        Fire();
    }

    /// <summary>Height of the chest above the feet: where a shot is known to start outside any wall.</summary>
    public const float ChestHeight = 1.4f;

    void Fire()
    {
        if (player == null) return;
        var chest = Transform.Position + Vector3.UnitY * ChestHeight;
        var from = bulletSpawnPoint?.Position ?? chest;
        // A soldier pressed against a wall holds his muzzle in it or past it; such a shot leaves from his chest, so
        // no bullet starts on the far side of a wall.
        if (from != chest && Blocked(chest, from)) from = chest;
        var target = AimPoint();
        var look = MathUtil.LookRotation(SafeNormal(target - from), Vector3.UnitY);
        float p = Random.Range(-bulletInaccuracy, bulletInaccuracy) * MathUtil.Deg2Rad;
        float y = Random.Range(-bulletInaccuracy, bulletInaccuracy) * MathUtil.Deg2Rad;
        var rotation = look * Quaternion.CreateFromYawPitchRoll(y, p, 0f);
        if (isFlashed)
        {
            int k = bulletInaccuracyWhileFlashed;
            from += new Vector3(Random.Range(-k, k), Random.Range(-k, k), Random.Range(-k, k));
        }
        ShotsFired++;
        (tally ??= CombatTally.For(Engine)).EnemyShots++;
        bulletNormal.Fire(Engine, from, rotation, bulletDamage, this);
        if (index < FireSound.Length)
        {
            audioController?.PlayOneShot(FireSound[index]);
            index++;
            if (index >= FireSound.Length) index = 0;
        }
    }

    CombatTally? tally;

    /// <summary>Rockets launched so far.</summary>
    public int RocketsFired { get; private set; }

    /// <summary>Degrees a rocket may stray from its aim (a dazed launcher strays by his flashed inaccuracy too).</summary>
    public float rocketInaccuracy = 2f;

    /// <summary>Lets a rocket go at the player's feet, from where the line out of the launcher is clear.</summary>
    public void LaunchRocket()
    {
        if (dead || player == null) return;
        var chest = Transform.Position + Vector3.UnitY * ChestHeight;
        var from = bulletSpawnPoint?.Position ?? chest;
        if (from != chest && Blocked(chest, from)) from = chest;
        // At the ground beside him: a miss by a little still catches him in the blast.
        var target = player.Position + Vector3.UnitY * 0.3f;
        float spread = rocketInaccuracy + (isFlashed ? bulletInaccuracyWhileFlashed : 0);
        float p = Random.Range(-spread, spread) * MathUtil.Deg2Rad;
        float y = Random.Range(-spread, spread) * MathUtil.Deg2Rad;
        var rotation = MathUtil.LookRotation(SafeNormal(target - from), Vector3.UnitY) * Quaternion.CreateFromYawPitchRoll(y, p, 0f);
        if (Rocket.Fire(Engine, from, rotation, this) != null)
        {
            RocketsFired++;
            (tally ??= CombatTally.For(Engine)).Rockets++;
        }
        if (FireSound.Length > 0) audioController?.PlayOneShot(FireSound[0]);
    }

    static Vector3 SafeNormal(Vector3 v) => v.LengthSquared() > 1e-8f ? Vector3.Normalize(v) : -Vector3.UnitZ;

    /// <summary>The middle of the player's body (his object stands at his feet).</summary>
    Vector3 AimPoint()
    {
        // The target may be a marker on the player's body rather than the body itself.
        var c = player!.Owner.Get<Collider>() ?? player.Parent?.Owner.Get<Collider>();
        if (c is { IsActiveAndEnabled: true, Shape: not null })
        {
            var (min, max) = c.Bounds;
            return (min + max) * 0.5f;
        }
        return player.Position;
    }

    bool Blocked(Vector3 a, Vector3 b)
    {
        var world = PhysicsWorld.For(Engine);
        var d = b - a;
        float len = d.Length();
        if (len < 1e-4f) return false;
        int n = world.RayCastAll(a, d, muzzleHits, len);
        bool blocked = false;
        for (int i = 0; i < n && !blocked; i++)
        {
            var col = muzzleHits[i].Collider();
            if (col != null && !IsOwn(col)) blocked = true;
        }
        Array.Clear(muzzleHits, 0, n);
        return blocked;
    }

    /// <summary>One of this soldier's own colliders (his hit zones, his gear).</summary>
    public bool IsOwn(Collider c)
    {
        if (c.Get<TerroristHitZone>()?.Soldier == this) return true;
        for (var t = c.Transform; t != null; t = t.Parent)
            if (t == Transform) return true;
        return false;
    }

    // ---- flash-bang ----

    public void MakeEnemyFlash()
    {
        if (dead) return;
        PlayVoice(flashSound);
        SetBool("isFlash", true);
        isFlashed = true;
    }

    // Counted on the frame clock, so a pause holds it and it runs on afterwards; nothing else (an alert stopping
    // the sequences, a death) can leave the flag set for ever.
    void FlashCountdown()
    {
        if (!isFlashed) return;
        flashTime -= Time.DeltaTime;
        if (flashTime > 0f) return;
        isFlashed = false;
        SetBool("isFlash", false);
        flashTime = initialFlashTime;
    }

    // ---- damage and death ----

    /// <summary>A hit through one of the soldier's zones: the player's weapons and grenades.</summary>
    internal void ZoneHit(float damage, string part, Vector3 attackDir, Vector3 attackerPos, Transform? attacker, bool isExplosion)
    {
        lastHitPart = part;
        lastHitGrenade = isExplosion;
        damageHit(damage, attackDir, attackerPos, attacker, true, isExplosion, part == "Head");
        lastHitPart = "";
        lastHitGrenade = false;
    }

    public void damageHit(float damage, Vector3 attackDir, Vector3 attackerPos, Transform? attacker, bool isPlayer, bool isExplosion, bool isHeadShot)
    {
        if (dead) return;
        Trigger("HitTrg");
        PlayVoice(HitSound);
        Health -= damage;
        HealthLocator?.updateBarValue(totalhealth > 0 ? Health / totalhealth : 0f);
        if (canAlertOther) Roster.AlertAll();
        if (Health > 0f || dead) return;
        Health = 0f;
        HealthLocator?.DestroyHealthBar();
        attackDir2 = attackDir;
        attackerPos2 = attackerPos;
        dead = true;
        // Counted toward the level's objectives like a patrol soldier's death, with the part and the weapon: a
        // level of terrorists could not otherwise be won.
        SoldierLinks.ReportKill(Transform, lastHitPart, lastHitGrenade);
        if (isHeadShot) SoldierLinks.AddHeadShot();
        Dead();
    }

    public void Dead()
    {
        defaultAnim();
        SetBool("IsShoot", false);
        PlayDeathCry();
        StopAllSequences();
        CancelAllCalls();
        RunningBehaviour = null;
        agent?.Stop();
        if (deadReplacement == null) return;
        // His zones leave the world before his corpse comes on in his pose, or its first step pushes every limb
        // against a zone (a hundred extra pairs in that step).
        Get<SoldierHitZones>()?.Withdraw();
        var corpse = deadReplacement(Owner.Scene);
        deadRagdoll = corpse;
        corpse.Transform.SetPositionAndRotation(Transform.Position, Transform.Rotation);
        var removal = corpse.Get<RemoveBody>();
        if (CurrentMat?.Material is { } m) corpse.Get<terroristMaterial>()?.MaterialChange(m);
        CopyTransformsRecurse(Transform, corpse.Transform);
        corpse.SetActive(true);
        var prebuilt = corpse.Get<PrebuiltRagdoll>();
        prebuilt?.Release();
        Push(corpse, prebuilt);
        if (removal != null)
        {
            removal.bodyStayTime = bodyStayTime;
            removal.Enabled = true;
        }
        Owner.Remove();
    }

    void PlayDeathCry()
    {
        // The living object goes this frame, and its audio with it: the cry plays where he fell.
        if (DeadSound.Length == 0) return;
        AudioSystem.For(Engine).PlayAtPoint(DeadSound[Random.Range(0, DeadSound.Length)], Transform.Position, 1f, 1f, 60f, 1f, 1f);
    }

    static void CopyTransformsRecurse(Transform src, Transform dst)
    {
        dst.SetPositionAndRotation(src.Position, src.Rotation);
        if (src.Owner.ActiveSelf && !dst.Owner.ActiveSelf && dst.Parent != null) dst.Owner.SetActive(true);
        for (int i = 0; i < dst.ChildCount; i++)
        {
            var child = dst.GetChild(i);
            for (int j = 0; j < src.ChildCount; j++)
            {
                var s = src.GetChild(j);
                if (s.Owner.Name != child.Owner.Name) continue;
                CopyTransformsRecurse(s, child);
                break;
            }
        }
    }

    void Push(SceneObject corpse, PrebuiltRagdoll? prebuilt)
    {
        var world = PhysicsWorld.For(Engine);
        if (raymask != 0 && attackDir2.X != 0f
            && world.SphereCast(attackerPos2, 0.2f, attackDir2, out var hit, 750f, raymask)
            && hit.RigidBody() is { } struck)
        {
            struck.AddForce(attackDir2 * 50f, ForceMode.Impulse);
            return;
        }
        var away = SafeNormal(Transform.Position - (attackerPos2 - new Vector3(0, 2.5f, 0)));
        var bodies = prebuilt?.Bodies;
        if (bodies == null)
        {
            bodies = new List<RigidBody>(16);
            corpse.GetAllInChildren(bodies);
        }
        for (int i = 0; i < bodies.Count; i++) bodies[i].AddForce(away * Random.Range(5f, 10f), ForceMode.Impulse);
    }
}

/// <summary>On a corpse: the renderers that take over the living soldier's uniform.</summary>
public sealed class terroristMaterial : Component
{
    public List<MeshRenderer> AllMat = new();

    public void MaterialChange(Material mat)
    {
        foreach (var r in AllMat) r.Material = mat;
    }
}
