// The player's impact effects and sounds by surface tag, pooled bullet marks, pooled shell cases, tracers and the
// muzzle flash. Presentation only: nothing here changes a rule.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Audio;
using DeadCircle.Engine.Physics;
using DeadCircle.Engine.Rendering;

namespace DeadCircle.Game.Weapons;

public sealed class WeaponEffects : Component
{
    // Pool slots of the marks; the lists hold the variants of each surface.
    public const int DirtMark0 = 100, DirtMark1 = 101, MetalMark0 = 102, MetalMark1 = 103, WoodMark0 = 104, WoodMark1 = 105;
    public const int GlassMark = 106, StoneMark0 = 107, StoneMark1 = 108;
    public const int DirtMarkMelee = 110, MetalMarkMelee = 111, WoodMarkMelee = 112;
    public const int ShellPool = 120;

    public int[] dirtMarksID = [DirtMark0, DirtMark1];
    public int[] metalMarksID = [MetalMark0, MetalMark1];
    public int[] woodMarksID = [WoodMark0, WoodMark1];
    public int[] glassMarksID = [GlassMark];
    public int[] stoneMarksID = [StoneMark0, StoneMark1];
    public int[] dirtMarksMeleeID = [DirtMarkMelee];
    public int[] metalMarksMeleeID = [MetalMarkMelee];
    public int[] woodMarksMeleeID = [WoodMarkMelee];

    // The impact "objects" are effect looks the renderer draws.
    public SurfaceKind dirtImpact = SurfaceKind.Dirt, metalImpact = SurfaceKind.Metal, woodImpact = SurfaceKind.Wood,
        waterImpact = SurfaceKind.Water, glassImpact = SurfaceKind.Glass, fleshImpact = SurfaceKind.Flesh, stoneImpact = SurfaceKind.Stone;

    public AudioClip?[] defaultImpactSounds = [], metalImpactSounds = [], woodImpactSounds = [], waterImpactSounds = [],
        glassImpactSounds = [], fleshImpactSounds = [], stoneImpactSounds = [];
    public AudioClip?[] defaultImpactSoundsMelee = [], metalImpactSoundsMelee = [], woodImpactSoundsMelee = [],
        fleshImpactSoundsMelee = [], stoneImpactSoundsMelee = [];

    public AudioClip? hitSound;
    public float hitVolumeAmt = 1f;
    public SurfaceKind impactObj;
    public int markObjID;

    /// <summary>Seconds a bullet mark stays before it fades back into its pool.</summary>
    public float markLifetime = 20f;

    public PlayerWeapons? weapons;

    /// <summary>The last impact placed (tests and the HUD's debug overlay read it).</summary>
    public EffectRecord lastImpact;
    public int impactCount, markCount;

    ObjectPool? pool;
    EffectsModel? model;

    public ObjectPool Pool => pool ??= GamePools.For(Engine);
    EffectsModel Model => model ??= EffectsModel.For(Engine);

    protected override void OnCreated()
    {
        // the player's own scene: a scene built in the background is not the active one yet
        WeaponEffectAssets.DefinePools(Owner.Scene, Pool);
        // The effects ring (32 KB) is made with the level, not by the first bullet that lands in play.
        _ = Model;
        var sounds = WeaponEffectAssets.ImpactSounds;
        defaultImpactSounds = sounds.Dirt; metalImpactSounds = sounds.Metal; woodImpactSounds = sounds.Wood;
        waterImpactSounds = sounds.Water; glassImpactSounds = sounds.Glass; fleshImpactSounds = sounds.Flesh; stoneImpactSounds = sounds.Stone;
        defaultImpactSoundsMelee = sounds.Dirt; metalImpactSoundsMelee = sounds.Metal; woodImpactSoundsMelee = sounds.Wood;
        fleshImpactSoundsMelee = sounds.Flesh; stoneImpactSoundsMelee = sounds.Stone;
    }

    /// <summary>Marks a surface can hold before its child list has to grow in play.</summary>
    public const int MarksReservedPerSurface = 8;

    protected override void OnStart()
    {
        // A mark is parented to the surface it lands on: the first one on a wall grew the wall's child list in play.
        var colliders = new List<Collider>(1024);
        Owner.Scene.FindComponents(colliders, includeInactive: true);
        foreach (var c in colliders)
        {
            var o = c.Owner;
            if (o.Layer is WeaponBehavior.IgnoreMarksLayer or WeaponBehavior.CharacterLayer) continue;
            if (o.Tag is "NoHitMark" or "PickUp" or "Flesh" or "Water" or "Body" or "Legs" or "Head") continue;
            o.Transform.ReserveChildren(MarksReservedPerSurface);
        }
    }

    public void ImpactEffects(Collider hitcol, Vector3 hitPoint, bool NpcAttack, bool meleeAttack, Vector3 rayNormal)
    {
        var active = weapons?.CurrentWeaponBehaviorComponent;
        AudioClip?[] list;
        switch (hitcol.Owner.Tag)
        {
            case "Wood": impactObj = woodImpact; list = meleeAttack ? woodImpactSoundsMelee : woodImpactSounds; break;
            case "Flesh" or "Body" or "Legs" or "Head": impactObj = fleshImpact; list = meleeAttack ? fleshImpactSoundsMelee : fleshImpactSounds; break;
            case "Glass": impactObj = glassImpact; list = glassImpactSounds; break;
            case "Stone": impactObj = stoneImpact; list = meleeAttack ? stoneImpactSoundsMelee : stoneImpactSounds; break;
            case "Metal": impactObj = metalImpact; list = meleeAttack ? metalImpactSoundsMelee : metalImpactSounds; break;
            case "Water": impactObj = waterImpact; list = waterImpactSounds; break;
            case "Dirt": impactObj = dirtImpact; list = meleeAttack ? defaultImpactSoundsMelee : defaultImpactSounds; break;
            default: impactObj = metalImpact; list = meleeAttack ? defaultImpactSoundsMelee : defaultImpactSounds; break;
        }
        if (list.Length > 0 && list[0] != null) hitSound = list[Random.Range(0, list.Length)];

        var rec = new EffectRecord
        {
            Kind = EffectKind.Impact,
            Surface = impactObj,
            Position = hitPoint,
            Normal = rayNormal.LengthSquared() > 1e-12f ? rayNormal : Vector3.UnitY,
            StartTime = Time.UnscaledNow,
            Lifetime = 0.6f,
            Size = meleeAttack ? 0.6f : 1f,
            Seed = impactCount,
        };
        Model.Add(rec);
        lastImpact = rec;
        impactCount++;

        if (!NpcAttack && !meleeAttack && active != null)
            hitVolumeAmt = active.projectileCount > 1 ? 0.2f : !active.semiAuto ? 0.8f : 1f;
        else hitVolumeAmt = 1f;
        if (hitSound != null)
            AudioSystem.For(Engine).PlayAtPoint(hitSound, hitPoint, hitVolumeAmt, 3f, 500f, 1f, 1f);
    }

    /// <summary>Leaves a pooled mark on the hit surface that moves with it.</summary>
    public void BulletMarks(in RaycastHit hit, bool meleeAttack)
    {
        var col = hit.Collider();
        if (col == null) return;
        var obj = col.Owner;
        string tag = obj.Tag;
        int[] ids = meleeAttack
            ? tag switch { "Metal" => metalMarksMeleeID, "Wood" => woodMarksMeleeID, "Glass" => glassMarksID, _ => dirtMarksMeleeID }
            : tag switch { "Metal" => metalMarksID, "Wood" => woodMarksID, "Glass" => glassMarksID, "Stone" => stoneMarksID, _ => dirtMarksID };
        markObjID = ids[Random.Range(0, ids.Length)];
        if (obj.Layer is WeaponBehavior.IgnoreMarksLayer or WeaponBehavior.CharacterLayer) return;
        // A soldier's hit zones ("Body", "Legs", "Head") bleed like flesh (see ImpactEffects): a wall's bullet hole
        // would float on him, and go with him when he dies, lost to its pool.
        if (tag is "NoHitMark" or "PickUp" or "Flesh" or "Water" or "Body" or "Legs" or "Head") return;

        var normal = hit.Normal.LengthSquared() > 1e-12f ? Vector3.Normalize(hit.Normal) : Vector3.UnitY;
        var up = FromToUp(normal);
        float spin = meleeAttack ? Random.Range(-70, 70) : Random.Range(-50, 50);
        var rot = Quaternion.Normalize(up * Quaternion.CreateFromAxisAngle(Vector3.UnitY, spin * MathUtil.Deg2Rad));
        // A fixed budget of marks: sustained fire reuses the oldest one instead of making more (each new one is a
        // scene object, and at 13 rounds a second for 20 s the pools would grow to hundreds).
        if (Pool.FreeCount(markObjID) == 0) RetireOldestMark(markObjID);
        var mark = Pool.Take(markObjID, hit.Point + normal * 0.025f, rot);
        if (mark == null) return;
        var fade = mark.Get<BulletMark>();
        if (fade != null && !fade.listed)
        {
            fade.listed = true;
            allMarks.Add(fade);
        }
        float scale = (fade?.size ?? 1f) * (meleeAttack ? 1f : 1f + Random.Range(-0.25f, 0.25f));
        mark.Transform.SetParent(null, keepWorld: true);
        mark.Transform.LocalScale = new Vector3(scale, 1f, scale);
        mark.Transform.SetParent(obj.Transform, keepWorld: true);
        fade?.Begin(this, markObjID, markLifetime);
        markCount++;
    }

    readonly List<BulletMark> allMarks = new(160);

    void RetireOldestMark(int slot)
    {
        BulletMark? oldest = null;
        for (int i = 0; i < allMarks.Count; i++)
        {
            var m = allMarks[i];
            if (m.Live && m.Slot == slot && (oldest == null || m.StartTime < oldest.StartTime)) oldest = m;
        }
        oldest?.Retire();
    }

    /// <summary>Rotation turning +Y onto <paramref name="normal"/>.</summary>
    internal static Quaternion FromToUp(Vector3 normal)
    {
        float d = Vector3.Dot(Vector3.UnitY, normal);
        if (d > 0.99999f) return Quaternion.Identity;
        if (d < -0.99999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, normal));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(d));
    }

    public void BulletTracers(Vector3 direction, Vector3 position, float tracerDist, float tracerDistSwim, bool isPlayer)
    {
        var dir = direction.LengthSquared() > 1e-12f ? Vector3.Normalize(direction) : Vector3.UnitZ;
        var end = position + dir * tracerDist;
        // The player's rounds leave from the held weapon's muzzle: from the eye a tracer is seen end-on, a dot.
        var start = isPlayer && BarrelEnd(weapons?.CurrentWeaponBehaviorComponent) is { } muzzle ? muzzle : position;
        var path = end - start;
        float length = path.Length();
        if (length < 0.3f) return;
        Model.Add(new EffectRecord
        {
            Kind = EffectKind.Tracer,
            Position = start,
            Normal = path / length,
            End = end,
            StartTime = Time.UnscaledNow,
            // A streak flying at about 600 m/s, seen for at least a few frames even into a wall close by.
            Lifetime = Math.Clamp(length / 600f, 0.05f, 0.2f),
            Size = isPlayer ? 0.012f : 0.01f,
        });
    }

    /// <summary>Where the held weapon's barrel ends as the player sees it: the view model is drawn with its own
    /// narrower field of view, so its muzzle is pushed out from the view centre by the ratio of the two.</summary>
    static Vector3? BarrelEnd(WeaponBehavior? w)
    {
        var cam = w?.mainCamera;
        var end = w?.Owner.Get<MuzzleFlashLight>()?.barrelEnd;
        var lens = cam?.Owner.Get<Camera>();
        if (cam == null || end == null || lens == null) return null;
        var local = Vector3.Transform(end.Position - cam.Position, Quaternion.Conjugate(cam.Rotation));
        if (local.Z > -0.05f) return null;
        float k = MathF.Tan(lens.FieldOfView * MathUtil.Deg2Rad * 0.5f) / MathF.Tan(Math.Clamp(lens.ViewModelFieldOfView, 5f, 150f) * MathUtil.Deg2Rad * 0.5f);
        return cam.Position + Vector3.Transform(new Vector3(local.X * k, local.Y * k, local.Z), cam.Rotation);
    }

    public void MuzzleFlash(WeaponBehavior w)
    {
        var cam = w.mainCamera;
        var pos = cam != null ? cam.Position + cam.Forward * 0.6f : w.Transform.Position;
        Model.Add(new EffectRecord
        {
            Kind = EffectKind.MuzzleFlash,
            Position = pos,
            Normal = cam?.Forward ?? w.Transform.Forward,
            StartTime = Time.UnscaledNow,
            Lifetime = 0.05f,
            Size = w.projectileCount > 1 ? 1.4f : 1f,
        });
        w.Owner.Get<MuzzleFlashLight>()?.Flash();
    }

    /// <summary>Throws a pooled shell case out of the right side of the view.</summary>
    public void EjectShell(WeaponBehavior w)
    {
        var cam = w.mainCamera;
        if (cam == null) return;
        var pos = cam.Position + cam.Forward * 0.45f + cam.Right * 0.12f - cam.Up * 0.1f;
        // Two dozen cases in the air are plenty: past that a round throws none rather than make another.
        if (Pool.FreeCount(ShellPool) == 0) return;
        var shell = Pool.Take(ShellPool, pos, cam.Rotation);
        var v = cam.Right * Random.Range(1.4f, 2.2f) + cam.Up * Random.Range(1.2f, 1.8f) - cam.Forward * 0.3f;
        shell?.Get<ShellCase>()?.Launch(this, v);
    }

    public void Return(int slot, SceneObject o) => Pool.GiveBack(slot, o);

    /// <summary>Blasts shown (tests read it).</summary>
    public int explosionCount;

    /// <summary>The blast at <paramref name="position"/>: fire, smoke and sparks with a short light, a scorch mark on
    /// the ground under it, and a shake of the view that weakens with distance.</summary>
    public void ExplosionEffect(Vector3 position)
    {
        Model.Add(new EffectRecord
        {
            Kind = EffectKind.Blast,
            Position = position,
            Normal = Vector3.UnitY,
            StartTime = Time.UnscaledNow,
            Lifetime = 2.5f,
            Size = 1.6f,
            Seed = explosionCount,
        });
        explosionCount++;
        var phys = PhysicsWorld.For(Engine);
        if (phys.RayCast(position + Vector3.UnitY * 0.3f, -Vector3.UnitY, out var ground, 1.8f, Layers.All & ~(1 << 2) & ~(1 << 8))
            && ground.RigidBody() is not { IsKinematic: false })
            ScorchMark(ground);
        var cam = weapons?.mainCamera;
        if (cam != null && Player.ShakeCamera.instance is { } shake)
        {
            float k = Math.Clamp(1f - Vector3.Distance(cam.Position, position) / 25f, 0f, 1f);
            if (k > 0f) shake.ShakeCameraMine(3f * k, 0.8f * k);
        }
    }

    void ScorchMark(in RaycastHit ground)
    {
        var col = ground.Collider();
        if (col == null) return;
        if (Pool.FreeCount(DirtMark0) == 0) RetireOldestMark(DirtMark0);
        var normal = ground.Normal.LengthSquared() > 1e-12f ? Vector3.Normalize(ground.Normal) : Vector3.UnitY;
        var rot = Quaternion.Normalize(FromToUp(normal) * Quaternion.CreateFromAxisAngle(Vector3.UnitY, Random.Range(0f, 6.28f)));
        var mark = Pool.Take(DirtMark0, ground.Point + normal * 0.02f, rot);
        if (mark == null) return;
        var fade = mark.Get<BulletMark>();
        if (fade != null && !fade.listed)
        {
            fade.listed = true;
            allMarks.Add(fade);
        }
        float scale = (fade?.size ?? 1f) * 14f;
        mark.Transform.SetParent(null, keepWorld: true);
        mark.Transform.LocalScale = new Vector3(scale, 1f, scale);
        mark.Transform.SetParent(col.Owner.Transform, keepWorld: true);
        fade?.Begin(this, DirtMark0, markLifetime);
    }
}

/// <summary>A pooled mark on a surface; fades and goes back to its pool after its lifetime.</summary>
public sealed class BulletMark : Component
{
    WeaponEffects? owner;
    int slot;
    double endTime;
    public MeshRenderer? renderer;
    /// <summary>The pool's own size, a share of the decal mesh; each mark varies around it.</summary>
    public float size = 1f;
    public float Fade { get; private set; }

    internal bool listed;
    internal bool Live => owner != null;
    internal int Slot => slot;
    internal double StartTime { get; private set; }

    public void Begin(WeaponEffects effects, int poolSlot, float lifetime)
    {
        owner = effects;
        slot = poolSlot;
        StartTime = Time.Now;
        endTime = Time.Now + lifetime;
        Fade = 1f;
    }

    protected override void OnFrame()
    {
        if (owner == null) return;
        double left = endTime - Time.Now;
        Fade = (float)Math.Clamp(left / 2.0, 0, 1);
        if (left > 0) return;
        Retire();
    }

    /// <summary>Back to its pool now.</summary>
    internal void Retire()
    {
        if (owner == null) return;
        var o = owner;
        owner = null;
        var root = o.Pool;
        Transform.SetParent(null, keepWorld: false);
        root.GiveBack(slot, Owner);
    }
}

/// <summary>A pooled spent case: flies, spins, drops and returns to its pool (no physics body, so it costs little).</summary>
public sealed class ShellCase : Component
{
    WeaponEffects? owner;
    Vector3 velocity;
    double endTime;

    public void Launch(WeaponEffects effects, Vector3 v)
    {
        owner = effects;
        velocity = v;
        endTime = Time.Now + 1.2;
    }

    protected override void OnFrame()
    {
        if (owner == null) return;
        float dt = Time.DeltaTime;
        velocity += new Vector3(0, -9.81f, 0) * dt;
        Transform.Position += velocity * dt;
        Transform.RotateLocal(12f * dt, 20f * dt, 0);
        if (Time.Now < endTime) return;
        var o = owner;
        owner = null;
        o.Return(WeaponEffects.ShellPool, Owner);
    }
}

/// <summary>The short point light of a muzzle flash.</summary>
public sealed class MuzzleFlashLight : Component
{
    public Light? light;
    /// <summary>The end of the view model's barrel, where tracers leave.</summary>
    public Transform? barrelEnd;
    double offAt;

    public void Flash()
    {
        if (light == null) return;
        light.Enabled = true;
        offAt = Time.UnscaledNow + 0.05;
    }

    protected override void OnFrame()
    {
        if (light != null && light.Enabled && Time.UnscaledNow >= offAt) light.Enabled = false;
    }
}

/// <summary>The game's object pools, one per engine.</summary>
public static class GamePools
{
    public static ObjectPool For(GameEngine engine)
    {
        var p = engine.Services.Get<ObjectPool>();
        if (p == null)
        {
            p = new ObjectPool();
            engine.Services.Set(p);
        }
        return p;
    }
}
