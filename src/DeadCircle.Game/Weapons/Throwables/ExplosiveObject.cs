// An explosion: a thrown projectile's or a barrel's. Once its hit points are used up it waits its delay, hurts and
// pushes what its blast reaches unshielded (linear fall-off to its radius), then clears up: a projectile goes
// back to its pool, a barrel is removed. A flash-bang blast hurts and pushes nothing and only blinds.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Audio;
using DeadCircle.Engine.Physics;
using DeadCircle.Engine.Rendering;
using DeadCircle.Engine.Scheduling;
using DeadCircle.Game.Enemies.Patrol;
using DeadCircle.Game.Gameplay;
using DeadCircle.Game.Player;

using DeadCircle.Game.Enemies.Roles;

namespace DeadCircle.Game.Weapons.Throwables;

public sealed class ExplosiveObject : Component, IShotDamageReceiver
{
    public float hitPoints = 100f;
    public float initialHitPoints = 100f;
    public float explosionDamage = 200f;
    /// <summary>Damage for the body being processed.</summary>
    public float explosionDamageAmt;
    /// <summary>Seconds from the fuse running out (or the killing hit) to the blast.</summary>
    public const float DefaultDamageDelay = 0.2f;
    public float damageDelay = DefaultDamageDelay;
    /// <summary>Push per kilogram.</summary>
    public float blastForce = 15f;
    public float radius = 7f;
    /// <summary>Layers the blast reaches (corpses on the ignore-rays layer included: they are pushed).</summary>
    public int blastMask = Layers.All;
    /// <summary>Layers that shield from the blast; loose bodies, soldiers and the player never do.</summary>
    public int obstructionMask = Layers.All & ~(1 << 2);
    public bool detonated, audioPlayed;
    /// <summary>0: scenery, removed after use; otherwise the pool slot it goes back to.</summary>
    public int objectPoolIndex;
    /// <summary>This blast blinds instead of hurting (the throwable that threw it says so).</summary>
    public bool flashBang;
    /// <summary>Where the blast centres, from the object's origin (a barrel's middle, not its base).</summary>
    public Vector3 centreOffset;
    /// <summary>False for a soldier's rocket: it hurts the player, not the soldiers round him.</summary>
    public bool hurtsSoldiers = true;

    public WeaponEffects? WeaponEffectsComponent;
    public Collider? hitCollider;
    public RigidBody? hitRigidbody;
    public MeshRenderer? mesh;
    public AudioClip? blastSound;

    /// <summary>Raised as the blast goes off (camera shake, tests).</summary>
    public static event Action<ExplosiveObject, Vector3>? Exploded;

    /// <summary>Soldiers hurt and bodies pushed by the last blast (tests and the benchmark read them).</summary>
    public int soldiersHurt, bodiesPushed;
    public Vector3 lastBlastPosition;

    const float SurfaceSlack = 0.08f;
    const int MaxShapes = 256, MaxRay = 16, MaxSoldiers = 64;
    /// <summary>One set of scratch buffers for the explosions of an engine: its blasts run one at a time.</summary>
    sealed class BlastScratch
    {
        public readonly PhysicsShape[] shapes = new PhysicsShape[MaxShapes];
        public readonly RaycastHit[] rayHits = new RaycastHit[MaxRay];
        public readonly Hurt[] hurts = new Hurt[MaxSoldiers];
        public readonly PhysicsBody[] pushed = new PhysicsBody[MaxShapes];

        public static BlastScratch For(GameEngine engine)
        {
            var s = engine.Services.Get<BlastScratch>();
            if (s == null)
            {
                s = new BlastScratch();
                engine.Services.Set(s);
            }
            return s;
        }
    }

    BlastScratch? scratch;
    PhysicsShape[] shapes = [];
    RaycastHit[] rayHits = [];
    Hurt[] hurts = [];
    PhysicsBody[] pushed = [];

    struct Hurt
    {
        public ShipEnemy Soldier;
        public float Amount;
        public Tessel_DamageManager? Zone;    // his nearest zone that is not the head
        public RigidBody? Part;
    }

    PhysicsWorld? physics;
    BlastRun? run;
    SequenceHandle handle;
    double soundEnds;

    public Vector3 BlastPosition => Transform.Position + centreOffset;

    ShotReceiverKind IShotDamageReceiver.ReceiverKind => ShotReceiverKind.Explosive;
    bool IShotDamageReceiver.AIEnabled => true;
    void IShotDamageReceiver.ApplyDamage(float damage, Vector3 direction, Vector3 attackerPosition, bool isPlayer, bool isExplosion) =>
        ApplyDamage(damage);

    // The sequence's room and the blast's shared lists are made with the explosive (a rocket's or barrel's first
    // blast comes in the fight, often before any grenade).
    public ExplosiveObject() => ReserveSequences(1);

    protected override void OnCreated()
    {
        initialHitPoints = hitPoints;
        physics = PhysicsWorld.For(Engine);
        run ??= new BlastRun(this);
        TakeScratch();
        terroristHurts ??= new TerroristHurt[MaxSoldiers];
    }

    void TakeScratch()
    {
        if (scratch != null) return;
        scratch = BlastScratch.For(Engine);
        (shapes, rayHits, hurts, pushed) = (scratch.shapes, scratch.rayHits, scratch.hurts, scratch.pushed);
    }

    /// <summary>Damage from the fuse, a shot or another blast; the first that uses up the hit points sets it off.</summary>
    public void ApplyDamage(float damage)
    {
        hitPoints -= damage;
        if (hitPoints > 0f || detonated) return;
        detonated = true;
        run ??= new BlastRun(this);
        run.Restart();
        handle = StartSequence(run, "Detonate");
    }

    public void ResetExplosiveObject()
    {
        handle.Stop();
        detonated = audioPlayed = false;
        hitPoints = initialHitPoints;
        if (mesh != null) mesh.Visible = true;
    }

    void Blast()
    {
        var pos = BlastPosition;
        lastBlastPosition = pos;
        bool flash = flashBang || Globals.isFlashSelected;
        var effects = WeaponEffectsComponent ??= PlayerWeapons.instance?.effects;
        if (!flash) effects?.ExplosionEffect(pos);
        if (mesh != null) mesh.Visible = false;
        float pitch = Random.Range(0.75f * Time.TimeScale, Time.TimeScale);
        if (blastSound != null && pitch > 0f)
        {
            AudioSystem.For(Engine).PlayAtPoint(blastSound, pos, 1f, 4f, 300f, pitch, 1f);
            soundEnds = Time.Now + blastSound.Length / pitch;
        }
        else soundEnds = Time.Now;
        audioPlayed = true;
        TakeScratch();
        var phys = physics ??= PhysicsWorld.For(Engine);
        if (flash)
        {
            soldiersHurt = bodiesPushed = 0;
            FlashBlindness.Flash(Engine, pos);
            DazeRoleSoldiers(phys, pos);
            Exploded?.Invoke(this, pos);
            return;
        }

        int n = phys.OverlapSphere(pos, radius, shapes, blastMask, QueryTriggers.Ignore);
        int soldiers = 0, pushes = 0, terroristCount = 0;
        terroristHurts ??= new TerroristHurt[MaxSoldiers];
        bool playerHurt = false;
        for (int i = 0; i < n; i++)
        {
            var shape = shapes[i];
            shapes[i] = null!;
            if (shape.Owner is not Collider col || col.Owner == Owner) continue;
            var obj = col.Owner;
            hitCollider = col;
            // the line starts in the middle of the body: an origin at the feet lies on the floor itself
            var (lo, hi) = col.Bounds;
            if (Shielded((lo + hi) * 0.5f, pos, col)) continue;
            float d = Vector3.Distance(pos, obj.Transform.Position);
            explosionDamageAmt = explosionDamage * Math.Clamp(1f - d / radius, 0f, 1f);
            if (explosionDamageAmt >= 1f)
            {
                bool zoneTag = obj.Tag is "Legs" or "Body" or "Head";
                if (zoneTag && !hurtsSoldiers && obj.Get<Tessel_DamageManager>() != null) continue;
                if (obj.Get<Tessel_DamageManager>() is { terroristZone: not null } tz && zoneTag)
                    terroristCount = CollectTerrorist(terroristCount, tz);
                else if (obj.Get<Tessel_DamageManager>() is { } zone && zoneTag)
                    soldiers = Collect(soldiers, zone, obj);
                else if (obj.Get<FPSPlayer>() is { } player)
                {
                    if (!playerHurt) player.ApplyDamage(explosionDamageAmt, null, false);
                    playerHurt = true;
                }
                else
                {
                    DamageReceivers(obj, pos);
                    if (hurtsSoldiers && RoleSoldierOf(obj) is { } enemy) enemy.hitByGrenade(explosionDamageAmt, pos);
                }
            }
            var body = shape.Body;
            if (body.IsDynamic && Array.IndexOf(pushed, body, 0, pushes) < 0 && pushes < pushed.Length)
            {
                pushed[pushes++] = body;
                hitRigidbody = body.Owner as RigidBody;
                body.AddExplosionForce(blastForce * body.Mass, pos, radius, 3f);
            }
        }
        // one hurt per soldier, however many of his zones the blast reached: the nearest zone's damage
        for (int i = 0; i < soldiers; i++)
        {
            ref var h = ref hurts[i];
            if (h.Zone != null) h.Zone.ApplyDamage(h.Amount, pos, pos, Transform, false, true, false);
            // only his head in reach: the head zone would deal its own shot damage and count a head shot
            else h.Soldier.getDamage(h.Amount, h.Part, true);
            h = default;
        }
        // a terrorist too takes one hurt, the most any of his zones in reach was dealt (no head bonus in a blast)
        for (int i = 0; i < terroristCount; i++)
        {
            ref var t = ref terroristHurts[i];
            t.Zone.ApplyDamage(t.Amount, t.Zone.Transform.Position - pos, pos, Transform, false, true, false);
            t = default;
        }
        Array.Clear(pushed, 0, pushes);
        soldiersHurt = soldiers;
        bodiesPushed = pushes;
        hitCollider = null;
        hitRigidbody = null;
        if (objectPoolIndex == 0)
        {
            var own = Get<Collider>();
            if (own != null) own.Enabled = false;
        }
        Exploded?.Invoke(this, pos);
    }

    struct TerroristHurt
    {
        public Enemies.Terrorist.TerroristController Soldier;
        public float Amount;
        public Tessel_DamageManager Zone;
    }

    TerroristHurt[]? terroristHurts;

    int CollectTerrorist(int count, Tessel_DamageManager zone)
    {
        var soldier = zone.terroristZone!.Soldier;
        if (soldier == null || soldier.dead) return count;
        var list = terroristHurts!;
        for (int i = 0; i < count; i++)
        {
            ref var h = ref list[i];
            if (h.Soldier != soldier) continue;
            if (explosionDamageAmt > h.Amount) (h.Amount, h.Zone) = (explosionDamageAmt, zone);
            return count;
        }
        if (count == list.Length) return count;
        list[count] = new TerroristHurt { Soldier = soldier, Amount = explosionDamageAmt, Zone = zone };
        return count + 1;
    }

    int Collect(int count, Tessel_DamageManager zone, SceneObject obj)
    {
        var soldier = (zone.hitPoint ?? obj.Get<HitPoint>())?._Parent;
        if (soldier == null || soldier.Dead) return count;
        var list = hurts;
        bool head = obj.Tag == "Head";
        for (int i = 0; i < count; i++)
        {
            ref var h = ref list[i];
            if (h.Soldier != soldier) continue;
            h.Amount = MathF.Max(h.Amount, explosionDamageAmt);
            if (!head && (h.Zone == null || explosionDamageAmt >= h.Amount)) h.Zone = zone;
            return count;
        }
        if (count == list.Length) return count;
        list[count] = new Hurt { Soldier = soldier, Amount = explosionDamageAmt, Zone = head ? null : zone, Part = obj.Get<RigidBody>() };
        return count + 1;
    }

    /// <summary>Whether something solid lies on the line from <paramref name="from"/> to the blast. Loose bodies, the
    /// soldiers, the player and other explosives never shield.</summary>
    bool Shielded(Vector3 from, Vector3 to, Collider target)
    {
        var delta = to - from;
        float length = delta.Length();
        if (length < 1e-4f) return false;
        int k = physics!.RayCastAll(from, delta, rayHits, length, obstructionMask, QueryTriggers.Ignore);
        bool shielded = false;
        for (int j = 0; j < k; j++)
        {
            ref var h = ref rayHits[j];
            // the surface the blast lies on is no shield (a grenade rests on the floor, a barrel stands on it)
            if (!shielded && h.Distance < length - SurfaceSlack && h.Shape.Owner is Collider c && c != target && c.Owner != Owner && !h.Shape.Body.IsDynamic
                && c.Owner.Get<HitPoint>() == null && c.Owner.Get<FPSPlayer>() == null && c.Owner.Get<ExplosiveObject>() == null)
                shielded = true;
            h = default;
        }
        return shielded;
    }

    // A role soldier's blast box is the collider named "Body" on the character layer, two levels below the soldier.
    static EnemyBase? RoleSoldierOf(SceneObject obj) =>
        obj.Layer == WeaponBehavior.CharacterLayer && obj.Name == "Body"
            ? obj.Transform.Parent?.Parent?.Owner.Get<EnemyBase>()
            : null;

    // A flash-bang hurts nobody; the role soldiers in its reach and in the open are dazed instead.
    void DazeRoleSoldiers(PhysicsWorld phys, Vector3 pos)
    {
        int n = phys.OverlapSphere(pos, radius, shapes!, blastMask, QueryTriggers.Ignore);
        for (int i = 0; i < n; i++)
        {
            var shape = shapes![i];
            shapes[i] = null!;
            if (shape.Owner is not Collider col || col.Owner == Owner) continue;
            if (RoleSoldierOf(col.Owner) is not { } enemy) continue;
            var (lo, hi) = col.Bounds;
            if (!Shielded((lo + hi) * 0.5f, pos, col)) enemy.hitByFlash(pos);
        }
    }

    void DamageReceivers(SceneObject obj, Vector3 pos)
    {
        var comps = obj.Components;
        bool character = obj.Layer == WeaponBehavior.CharacterLayer;
        for (int pass = 0; pass < 4; pass++)
        {
            var kind = pass switch { 0 => ShotReceiverKind.Breakable, 1 => ShotReceiverKind.Explosive, 2 => ShotReceiverKind.Mine, _ => ShotReceiverKind.Fruit };
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not IShotDamageReceiver r) continue;
                bool take = character
                    ? r.ReceiverKind is ShotReceiverKind.Character or ShotReceiverKind.Location && r.AIEnabled
                    : r.ReceiverKind == kind;
                if (!take) continue;
                var dir = obj.Transform.Position - pos;
                r.ApplyDamage(explosionDamageAmt, dir, pos, false, true);
                if (!character) return;
            }
            if (character) return;
        }
    }

    void CleanUp()
    {
        if (objectPoolIndex == 0)
        {
            Owner.Remove();
            return;
        }
        ResetExplosiveObject();
        Owner.Get<GrenadeObject>()?.Returned();
        GamePools.For(Engine).GiveBack(objectPoolIndex, Owner);
    }

    /// <summary>The blast and clean-up as one reused sequence, so a throw allocates nothing once the pool is warm.</summary>
    sealed class BlastRun(ExplosiveObject e) : ReusableSequence
    {
        public override bool MoveNext()
        {
            switch (Step)
            {
                case 0:
                    Step = 1;
                    Current = Wait.Seconds(e.damageDelay);
                    return true;
                case 1:
                    e.Blast();
                    Step = 2;
                    Current = Wait.Seconds(0.2);
                    return true;
                case 2:
                    // every 0.2 s until the blast sound has finished
                    if (e.Time.Now < e.soundEnds)
                    {
                        Current = Wait.Seconds(0.2);
                        return true;
                    }
                    Step = 3;
                    e.CleanUp();
                    return false;
                default:
                    return false;
            }
        }
    }
}
