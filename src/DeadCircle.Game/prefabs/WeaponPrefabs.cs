// Builds the weapon objects under the player's holder from content/weapons: the rules component with its settings
// and sounds, a first-person view model made of simple meshes, its named clips, and the muzzle light.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Animation;
using DeadCircle.Engine.Rendering;
using DeadCircle.Game.Player;

namespace DeadCircle.Game.Prefabs;

/// <summary>
/// Assembles a weapon as nested objects and poses its view model every frame. Build makes the
/// weapon object, a "Model" child driven by the clips of AddClips and, unless the weapon is bare
/// hands, a mesh child from MeshFor; guns also get a muzzle light. ViewModelPose then moves the
/// weapon object itself for bob, sway, sprint and zoom. Since pose, clip and rest offset each sit
/// on a different transform, they add up instead of overwriting one another. Meshes are cached by
/// weapon name and shared by the weapons built from them.
/// </summary>
public static class WeaponPrefabs
{
    /// <summary>
    /// A single bone with no parent (-1). Every clip is built against this skeleton, and Build
    /// binds the bone to the "Model" transform.
    /// </summary>
    static readonly SkeletonDefinition viewSkeleton = new([("root", -1, BonePose.Identity)]);
    static readonly Dictionary<string, Mesh> meshes = new();
    /// <summary>
    /// Guards the mesh cache, both the lookup and the insertion, so two threads asking for one name
    /// get the same mesh.
    /// </summary>
    static readonly object gate = new();

    /// <summary>Where the view model rests in front of the camera (camera space, metres).</summary>
    public static readonly Vector3 RestOffset = new(0.16f, -0.17f, -0.34f);

    /// <summary>Builds one weapon object under <paramref name="pivot"/>; it starts switched off.</summary>
    public static WeaponBehavior Build(Scene scene, Transform pivot, WeaponInfo info)
    {
        var obj = scene.Create(info.name);
        obj.Transform.SetParent(pivot, keepWorld: false);
        obj.Layer = 2;
        var w = new WeaponBehavior();
        w.Configure(info);
        var sounds = WeaponEffectAssets.SoundsFor(info);
        w.fireSnd = sounds.Fire;
        w.reloadSnd = sounds.Reload;
        w.reloadLastSnd = sounds.ReloadLast;
        w.noammoSnd = sounds.NoAmmo;
        w.readySnd = sounds.Ready;

        // The clips write to this transform, so it must stay separate from the weapon object,
        // whose local position and rotation ViewModelPose overwrites each late frame.
        var model = scene.Create("Model");
        model.Transform.SetParent(obj.Transform, keepWorld: false);
        model.Layer = 2;
        var anim = new ClipAnimator(viewSkeleton);
        obj.Add(anim);
        AddClips(anim, info);
        anim.BindBone("root", model.Transform);
        anim.Play("Neutral");

        var mesh = MeshFor(info);
        if (mesh != null)
        {
            var mr = new MeshRenderer { Mesh = mesh, Material = ViewMaterial, ViewModel = true };
            var meshObj = scene.Create("Mesh");
            meshObj.Transform.SetParent(model.Transform, keepWorld: false);
            // The offset sits below the animated transform, so clip rotations turn the mesh about
            // the model's origin and not about the weapon's own middle.
            meshObj.Transform.LocalPosition = RestOffset;
            meshObj.Layer = 2;
            meshObj.Add(mr);
        }
        if (info.kind == WeaponKind.Gun)
        {
            var muzzle = scene.Create("Muzzle");
            muzzle.Transform.SetParent(model.Transform, keepWorld: false);
            // Hung on the model, the light follows recoil and reload. Forward is negative Z: for
            // the M1911 it rests at (0.16, -0.14, -0.54), 0.2 ahead of the rest offset.
            muzzle.Transform.LocalPosition = RestOffset + new Vector3(0, 0.03f, -MuzzleLength(info));
            var light = muzzle.Add(new Light { Kind = LightKind.Point, Color = new Vector3(1f, 0.75f, 0.4f), Intensity = 3f, Range = 6f });
            light.Enabled = false;
            obj.Add(new MuzzleFlashLight { light = light });
        }
        obj.Add(w);
        obj.Add(new ViewModelPose { weapon = w, model = model.Transform });
        obj.SetActive(false);
        return w;
    }

    static readonly Material ViewMaterial = new("viewmodel", Vector4.One);

    /// <summary>
    /// Distance from the rest offset to the light. It has to follow the barrel shapes in MeshFor by
    /// hand; the AK47 and the M4 have no entry and take the default 0.55.
    /// </summary>
    static float MuzzleLength(WeaponInfo w) => w.name switch
    {
        "M1911" => 0.2f,
        "MP5" => 0.36f,
        "Sniper" => 0.78f,
        "ShotGun" => 0.62f,
        _ => 0.55f,
    };

    /// <summary>
    /// Registers the clips under the names they are played by. Positions are offsets from rest,
    /// with positive Z towards the camera. "Neutral" alone loops; "Lower" and "Pull" end away from
    /// rest, while the others come back to zero.
    /// </summary>
    static void AddClips(ClipAnimator anim, WeaponInfo info)
    {
        var q0 = Quaternion.Identity;
        anim.Add(AnimationClip.Create("Neutral", viewSkeleton, 2f, true)
            .Position("root", 0, Vector3.Zero).Position("root", 1, new Vector3(0, -0.004f, 0)).Position("root", 2, Vector3.Zero)
            .Rotation("root", 0, q0).Build());
        // The same floor of 0.2 s is applied to the clip length and to its last keys, so even a
        // weapon with a very short ready time arrives at rest exactly when the clip ends.
        anim.Add(AnimationClip.Create("Ready", viewSkeleton, MathF.Max(0.2f, info.readyTime), false)
            .Position("root", 0, new Vector3(0, -0.25f, 0.05f)).Position("root", MathF.Max(0.2f, info.readyTime), Vector3.Zero)
            .Rotation("root", 0, 0.6f, 0, 0.2f).Rotation("root", MathF.Max(0.2f, info.readyTime), 0, 0, 0).Build());
        anim.Add(AnimationClip.Create("Lower", viewSkeleton, 0.2f, false)
            .Position("root", 0, Vector3.Zero).Position("root", 0.2f, new Vector3(0, -0.3f, 0.05f))
            .Rotation("root", 0, 0, 0, 0).Rotation("root", 0.2f, 0.6f, 0, 0.2f).Build());
        // For anything but melee the kick takes 90% of fireRate, capped at 0.25 s: 0.1 gives 0.09
        // and 0.5 gives 0.25. The clip itself lasts at least 0.06 s, so at 0.05 the weapon is back
        // at rest by 0.045 and holds still for the remainder.
        float kick = info.kind == WeaponKind.Melee ? 0.35f : MathF.Min(0.25f, info.fireRate * 0.9f);
        var fire = AnimationClip.Create("Fire", viewSkeleton, MathF.Max(0.06f, kick), false);
        if (info.kind == WeaponKind.Melee)
            fire.Position("root", 0, Vector3.Zero).Position("root", kick * 0.4f, new Vector3(-0.12f, 0.05f, -0.2f)).Position("root", kick, Vector3.Zero)
                .Rotation("root", 0, 0, 0, 0).Rotation("root", kick * 0.4f, -0.3f, 0.6f, 0.4f).Rotation("root", kick, 0, 0, 0);
        else
        {
            // Recoil towards the camera grows with the weapon's kick: a kickUp of 5 gives 0.02 +
            // 0.02 = 0.04. The peak comes a quarter of the way in, so the return is slower than
            // the jolt.
            float back = 0.02f + info.kickUp * 0.004f;
            fire.Position("root", 0, Vector3.Zero).Position("root", kick * 0.25f, new Vector3(0, 0.005f, back)).Position("root", kick, Vector3.Zero)
                .Rotation("root", 0, 0, 0, 0).Rotation("root", kick * 0.25f, info.kickUp * 0.012f, 0, info.kickRoll * 0.002f).Rotation("root", kick, 0, 0, 0);
        }
        anim.Add(fire.Build());
        // The weapon tips down over the first quarter, stays there until three quarters, then
        // rises. A 2 s reload has keys at 0, 0.5, 1.5 and 2 s.
        float rl = MathF.Max(0.3f, info.reloadTime);
        anim.Add(AnimationClip.Create("Reload", viewSkeleton, rl, false)
            .Position("root", 0, Vector3.Zero).Position("root", rl * 0.25f, new Vector3(-0.03f, -0.1f, 0.02f))
            .Position("root", rl * 0.75f, new Vector3(-0.03f, -0.1f, 0.02f)).Position("root", rl, Vector3.Zero)
            .Rotation("root", 0, 0, 0, 0).Rotation("root", rl * 0.25f, 0.25f, 0.2f, 0.6f)
            .Rotation("root", rl * 0.75f, 0.3f, 0.2f, 0.6f).Rotation("root", rl, 0, 0, 0).Build());
        anim.Add(AnimationClip.Create("Empty", viewSkeleton, 0.12f, false)
            .Position("root", 0, Vector3.Zero).Position("root", 0.04f, new Vector3(0, 0, 0.008f)).Position("root", 0.12f, Vector3.Zero).Build());
        // Ends drawn back and does not return, so the pulled pose is the one the next clip takes
        // over from.
        anim.Add(AnimationClip.Create("Pull", viewSkeleton, MathF.Max(0.1f, info.pullTime), false)
            .Position("root", 0, Vector3.Zero).Position("root", MathF.Max(0.1f, info.pullTime), new Vector3(0.05f, 0.08f, 0.12f))
            .Rotation("root", 0, 0, 0, 0).Rotation("root", MathF.Max(0.1f, info.pullTime), -0.4f, 0, -0.3f).Build());
    }

    /// <summary>
    /// Returns null for bare hands, and Build then adds no mesh object. Otherwise the mesh is built
    /// on first request and reused; as the key is the name alone, changing a returned mesh would
    /// change every weapon of that name.
    /// </summary>
    static Mesh? MeshFor(WeaponInfo w)
    {
        if (w.kind == WeaponKind.Hands) return null;
        lock (gate)
        {
            if (meshes.TryGetValue(w.name, out var m)) return m;
            var b = new MeshBuilder();
            var metal = new Vector4(0.16f, 0.16f, 0.17f, 1);
            var dark = new Vector4(0.08f, 0.08f, 0.09f, 1);
            var wood = new Vector4(0.42f, 0.24f, 0.1f, 1);
            var olive = new Vector4(0.28f, 0.3f, 0.2f, 1);
            // A quarter turn about X lays cylinders along Z for barrels, the scope and the
            // fore-end; the default shape passes the identity and stays upright.
            var rot = Matrix4x4.CreateRotationX(MathF.PI / 2);
            var hand = new Vector4(0.78f, 0.6f, 0.47f, 1);
            // a hand holding the grip
            b.Box(new Vector3(0, -0.07f, 0.04f), new Vector3(0.05f, 0.06f, 0.08f), hand);
            switch (w.name)
            {
                case "M1911":
                    b.Box(new Vector3(0, 0.02f, -0.07f), new Vector3(0.03f, 0.035f, 0.2f), metal);
                    b.Box(new Vector3(0, -0.04f, 0.0f), new Vector3(0.028f, 0.09f, 0.04f), dark);
                    break;
                case "MP5":
                    b.Box(new Vector3(0, 0.02f, -0.12f), new Vector3(0.045f, 0.06f, 0.3f), dark);
                    b.Cylinder(new Vector3(0, 0.035f, -0.3f), 0.012f, 0.08f, 8, rot, metal);
                    b.Box(new Vector3(0, -0.05f, -0.1f), new Vector3(0.025f, 0.12f, 0.035f), dark);
                    break;
                case "AK47":
                    b.Box(new Vector3(0, 0.02f, -0.15f), new Vector3(0.045f, 0.06f, 0.36f), metal);
                    b.Box(new Vector3(0, 0.015f, -0.3f), new Vector3(0.05f, 0.05f, 0.14f), wood);
                    b.Cylinder(new Vector3(0, 0.04f, -0.46f), 0.01f, 0.22f, 8, rot, dark);
                    b.Box(new Vector3(0, -0.08f, -0.14f), new Vector3(0.03f, 0.14f, 0.05f), dark);
                    b.Box(new Vector3(0, 0.0f, 0.1f), new Vector3(0.04f, 0.07f, 0.2f), wood);
                    break;
                case "M4":
                    b.Box(new Vector3(0, 0.025f, -0.16f), new Vector3(0.045f, 0.065f, 0.36f), olive);
                    b.Box(new Vector3(0, 0.07f, -0.14f), new Vector3(0.02f, 0.025f, 0.16f), dark);
                    b.Cylinder(new Vector3(0, 0.04f, -0.44f), 0.01f, 0.2f, 8, rot, dark);
                    b.Box(new Vector3(0, -0.07f, -0.13f), new Vector3(0.03f, 0.12f, 0.04f), dark);
                    b.Box(new Vector3(0, 0.0f, 0.1f), new Vector3(0.04f, 0.06f, 0.18f), olive);
                    break;
                case "Sniper":
                    b.Box(new Vector3(0, 0.02f, -0.2f), new Vector3(0.04f, 0.06f, 0.45f), olive);
                    b.Cylinder(new Vector3(0, 0.03f, -0.62f), 0.011f, 0.36f, 8, rot, dark);
                    b.Cylinder(new Vector3(0, 0.09f, -0.15f), 0.022f, 0.24f, 10, rot, dark);
                    b.Box(new Vector3(0, 0.0f, 0.12f), new Vector3(0.04f, 0.07f, 0.22f), olive);
                    break;
                case "ShotGun":
                    b.Box(new Vector3(0, 0.02f, -0.14f), new Vector3(0.045f, 0.06f, 0.3f), dark);
                    b.Cylinder(new Vector3(0, 0.045f, -0.42f), 0.016f, 0.4f, 10, rot, metal);
                    b.Cylinder(new Vector3(0, 0.01f, -0.36f), 0.02f, 0.14f, 10, rot, wood);
                    b.Box(new Vector3(0, 0.0f, 0.1f), new Vector3(0.04f, 0.07f, 0.2f), wood);
                    break;
                case "knife":
                    b.Box(new Vector3(0, -0.02f, 0.0f), new Vector3(0.025f, 0.03f, 0.1f), dark);
                    b.Box(new Vector3(0, -0.015f, -0.11f), new Vector3(0.006f, 0.03f, 0.14f), new Vector4(0.75f, 0.76f, 0.78f, 1));
                    break;
                case "Grenade":
                    b.Sphere(new Vector3(0, 0.0f, -0.04f), 0.035f, 6, 8, Matrix4x4.Identity, olive);
                    break;
                // A name without a case of its own still gets a shape, a small upright cylinder,
                // so a new weapon is visible before it has a model here.
                default:
                    b.Cylinder(new Vector3(0, 0.0f, -0.04f), 0.025f, 0.1f, 8, Matrix4x4.Identity, new Vector4(0.3f, 0.32f, 0.35f, 1));
                    break;
            }
            m = b.Build($"view_{w.name}");
            meshes[w.name] = m;
            return m;
        }
    }
}

/// <summary>
/// Places the view model: sprint lowering, the switch dip, walk bob and sway from the look. Presentation only;
/// the rules read the weapon's sprint lowering value, never this pose.
/// </summary>
public sealed class ViewModelPose : Component
{
    public WeaponBehavior? weapon;
    public Transform? model;
    float bobPhase;
    Vector2 sway;
    MeshRenderer? renderer;

    protected override void OnLateFrame()
    {
        // Without a weapon the pose is left untouched; the walker, look, sights and player may
        // each be missing and then count as standing still, not turning, no dip and not zoomed.
        var w = weapon;
        if (w == null) return;
        float dt = MathF.Max(0, Time.DeltaTime);
        var walker = w.walker;
        float speed = walker?.state.speed ?? 0;
        bool moving = walker != null && walker.moving && walker.grounded;
        // The phase advances with distance walked, so steps quicken with speed: 5 gives 8 radians
        // a second and a swing of 0.008. The swing stops growing at speed 9. Standing still
        // freezes the phase and drops the swing to zero.
        bobPhase += dt * (moving ? speed * 1.6f : 0f);
        float bobAmt = moving ? MathF.Min(speed, 9f) * 0.0016f : 0f;
        var look = w.look;
        var targetSway = new Vector2(-(look?.horizontalDelta ?? 0) * 0.002f, 0);
        // Closes a share of the gap each frame, about 13% at 60 frames a second. The cap at 1
        // keeps a long frame, over 0.125 s, from overshooting the target.
        sway += (targetSway - sway) * MathF.Min(1f, dt * 8f);
        float lower = w.sprintLower;
        float dip = w.sights?.switchMoveSmoothed ?? 0f;
        bool zoomed = w.player?.zoomed ?? false;
        // Cancels the sideways rest offset (0.16 - 0.16 = 0), which centres the weapon while
        // aiming, and brings it up and closer. Weapons that cannot zoom keep their hip position.
        var basePos = zoomed && w.canZoom ? new Vector3(-WeaponPrefabs.RestOffset.X, 0.06f, 0.08f) : Vector3.Zero;
        // Set outright from the current values, not added to the last position, so nothing drifts.
        // The absolute cosine makes the weapon bob twice vertically for each full swing from side
        // to side.
        Transform.LocalPosition = basePos + new Vector3(
            MathF.Sin(bobPhase) * bobAmt + sway.X - lower * 0.06f,
            -MathF.Abs(MathF.Cos(bobPhase)) * bobAmt - lower * 0.12f + dip * 0.2f,
            lower * 0.04f);
        Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(lower * 0.6f, -lower * 0.35f, lower * 0.3f);
        // The sniper's scope overlay replaces the model while zoomed.
        if (model != null)
        {
            // Found on first need and kept. It stays null for bare hands, hence the check; only
            // drawing is switched off, so the weapon's object and its clips carry on behind the
            // scope.
            renderer ??= model.Owner.GetInChildren<MeshRenderer>(includeInactive: true);
            if (renderer != null) renderer.Visible = !(zoomed && w.info.scopeOverlay);
        }
    }
}
