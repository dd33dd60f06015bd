// Builds the weapon objects under the player's holder from content/weapons: the rules component with its settings
// and sounds, a first-person view model made of simple meshes, its named clips, and the muzzle light.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Animation;
using DeadCircle.Engine.Rendering;
using DeadCircle.Game.Weapons;

namespace DeadCircle.Game.Prefabs;

public static class WeaponPrefabs
{
    static readonly SkeletonDefinition viewSkeleton = new([("root", -1, BonePose.Identity)]);
    static readonly Dictionary<string, Mesh> meshes = new();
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
            meshObj.Transform.LocalPosition = RestOffset;
            meshObj.Layer = 2;
            meshObj.Add(mr);
        }
        if (info.kind == WeaponKind.Gun)
        {
            var muzzle = scene.Create("Muzzle");
            muzzle.Transform.SetParent(model.Transform, keepWorld: false);
            muzzle.Transform.LocalPosition = RestOffset + new Vector3(0, 0.03f, -MuzzleLength(info));
            var light = muzzle.Add(new Light { Kind = LightKind.Point, Color = new Vector3(1f, 0.75f, 0.4f), Intensity = 2.2f, Range = 5f });
            light.Enabled = false;
            var flash = scene.Create("Flash");
            flash.Transform.SetParent(muzzle.Transform, keepWorld: false);
            flash.Transform.LocalPosition = MuzzleShift(info);
            obj.Add(new MuzzleFlashLight { light = light, barrelEnd = flash.Transform });
            flash.Layer = 2;
            var flashRenderer = flash.Add(new MeshRenderer { Mesh = FlashMesh, Material = FlashMaterial, ViewModel = true, Visible = false });
            flash.Add(new ViewModelFlash { light = light, renderer = flashRenderer });
        }
        obj.Add(w);
        obj.Add(new ViewModelPose { weapon = w, model = model.Transform, aimed = AimedOffset(info) });
        obj.SetActive(false);
        return w;
    }

    /// <summary>The point of the view model (its own space, before the rest offset) the eye looks over while aiming:
    /// the top of the front sight, or the middle of the scope. Everything nearer the eye stays under the line from it
    /// to the eye or to its sides, so the target above the post stays in sight.</summary>
    public static Vector3 SightPoint(string weapon) => weapon switch
    {
        "M1911" => new Vector3(-0.04f, 0.119f, -0.235f),
        "MP5" => new Vector3(0, 0.079f, -0.36f),
        "AK47" => new Vector3(0, 0.08f, -0.595f),
        "M4" => new Vector3(0, 0.09f, -0.435f),
        "Sniper" => new Vector3(0, 0.095f, -0.13f),
        "ShotGun" => new Vector3(0, 0.055f, -0.645f),
        _ => new Vector3(0, 0.06f, -0.3f),
    };

    /// <summary>Where the view model goes while aiming: its sight point onto the camera's axis, the crosshair.</summary>
    public static Vector3 AimedOffset(WeaponInfo info)
    {
        var sight = RestOffset + SightPoint(info.name);
        return new Vector3(-sight.X, -sight.Y, 0.08f);
    }

    static readonly Material ViewMaterial = new("viewmodel", Vector4.One);

    static readonly Dictionary<string, Mesh> bare = new();

    /// <summary>The weapon's shape on its own, without the hands and sleeves that hold it: the shop's model.
    /// Null for a name the game has no shape for.</summary>
    public static Mesh? DisplayMeshFor(string weaponName)
    {
        lock (gate)
        {
            if (bare.TryGetValue(weaponName, out var m)) return m;
            var b = new ViewModelBuilder { Hands = false };
            if (!Gun(b, weaponName)) return null;
            m = b.Build($"model_{weaponName}");
            bare[weaponName] = m;
            return m;
        }
    }
    static readonly Material FlashMaterial = new("viewmodel flash", Vector4.One, "particle") { Unlit = true };
    static readonly Mesh FlashMesh = BuildFlash();

    /// <summary>The flame at the muzzle with some depth to it: two soft quads crossed along the barrel (the flame's
    /// length seen from the side), a wider one across it (its bloom seen from behind), and a small hot core.</summary>
    static Mesh BuildFlash()
    {
        var b = new MeshBuilder();
        Vector4 hot = new(1f, 0.93f, 0.72f, 1), flame = new(1f, 0.62f, 0.24f, 1);
        const float len = 0.13f, half = 0.032f, bloom = 0.05f;
        // Crossed along -Z, the way the barrel points; uvs span the quad for the round dot texture.
        b.Quad(new(-half, 0, 0.005f), new(half, 0, 0.005f), new(half, 0, -len), new(-half, 0, -len), new Vector2(1f / (2 * half), 1f / (len + 0.005f)), flame);
        b.Quad(new(0, -half, 0.005f), new(0, half, 0.005f), new(0, half, -len), new(0, -half, -len), new Vector2(1f / (2 * half), 1f / (len + 0.005f)), flame);
        b.Quad(new(-bloom, -bloom, -0.02f), new(bloom, -bloom, -0.02f), new(bloom, bloom, -0.02f), new(-bloom, bloom, -0.02f), new Vector2(1f / (2 * bloom)), flame);
        b.Quad(new(-0.02f, -0.02f, -0.012f), new(0.02f, -0.02f, -0.012f), new(0.02f, 0.02f, -0.012f), new(-0.02f, 0.02f, -0.012f), new Vector2(1f / 0.04f), hot);
        return b.Build("viewmodel flash");
    }

    /// <summary>Where the view-model barrel really ends, from the muzzle point the rules use (pistol and long guns
    /// are set off from the shared rest point).</summary>
    static Vector3 MuzzleShift(WeaponInfo w) => w.name switch
    {
        "M1911" => new Vector3(-0.04f, 0.066f, -0.048f),
        "MP5" => new Vector3(0, -0.005f, -0.095f),
        "AK47" => new Vector3(0, -0.007f, -0.115f),
        "M4" => new Vector3(0, -0.005f, -0.04f),
        "Sniper" => new Vector3(0, 0.0f, -0.045f),
        "ShotGun" => new Vector3(0, 0.005f, -0.03f),
        _ => Vector3.Zero,
    };

    static float MuzzleLength(WeaponInfo w) => w.name switch
    {
        "M1911" => 0.2f,
        "MP5" => 0.36f,
        "Sniper" => 0.78f,
        "ShotGun" => 0.62f,
        _ => 0.55f,
    };

    static void AddClips(ClipAnimator anim, WeaponInfo info)
    {
        var q0 = Quaternion.Identity;
        anim.Add(AnimationClip.Create("Neutral", viewSkeleton, 2f, true)
            .Position("root", 0, Vector3.Zero).Position("root", 1, new Vector3(0, -0.004f, 0)).Position("root", 2, Vector3.Zero)
            .Rotation("root", 0, q0).Build());
        anim.Add(AnimationClip.Create("Ready", viewSkeleton, MathF.Max(0.2f, info.readyTime), false)
            .Position("root", 0, new Vector3(0, -0.25f, 0.05f)).Position("root", MathF.Max(0.2f, info.readyTime), Vector3.Zero)
            .Rotation("root", 0, 0.6f, 0, 0.2f).Rotation("root", MathF.Max(0.2f, info.readyTime), 0, 0, 0).Build());
        anim.Add(AnimationClip.Create("Lower", viewSkeleton, 0.2f, false)
            .Position("root", 0, Vector3.Zero).Position("root", 0.2f, new Vector3(0, -0.3f, 0.05f))
            .Rotation("root", 0, 0, 0, 0).Rotation("root", 0.2f, 0.6f, 0, 0.2f).Build());
        float kick = info.kind == WeaponKind.Melee ? 0.35f : MathF.Min(0.25f, info.fireRate * 0.9f);
        var fire = AnimationClip.Create("Fire", viewSkeleton, MathF.Max(0.06f, kick), false);
        if (info.kind == WeaponKind.Melee)
            fire.Position("root", 0, Vector3.Zero).Position("root", kick * 0.4f, new Vector3(-0.12f, 0.05f, -0.2f)).Position("root", kick, Vector3.Zero)
                .Rotation("root", 0, 0, 0, 0).Rotation("root", kick * 0.4f, -0.3f, 0.6f, 0.4f).Rotation("root", kick, 0, 0, 0);
        else
        {
            float back = 0.02f + info.kickUp * 0.004f;
            fire.Position("root", 0, Vector3.Zero).Position("root", kick * 0.25f, new Vector3(0, 0.005f, back)).Position("root", kick, Vector3.Zero)
                .Rotation("root", 0, 0, 0, 0).Rotation("root", kick * 0.25f, info.kickUp * 0.012f, 0, info.kickRoll * 0.002f).Rotation("root", kick, 0, 0, 0);
        }
        anim.Add(fire.Build());
        float rl = MathF.Max(0.3f, info.reloadTime);
        anim.Add(AnimationClip.Create("Reload", viewSkeleton, rl, false)
            .Position("root", 0, Vector3.Zero).Position("root", rl * 0.25f, new Vector3(-0.03f, -0.1f, 0.02f))
            .Position("root", rl * 0.75f, new Vector3(-0.03f, -0.1f, 0.02f)).Position("root", rl, Vector3.Zero)
            .Rotation("root", 0, 0, 0, 0).Rotation("root", rl * 0.25f, 0.25f, 0.2f, 0.6f)
            .Rotation("root", rl * 0.75f, 0.3f, 0.2f, 0.6f).Rotation("root", rl, 0, 0, 0).Build());
        anim.Add(AnimationClip.Create("Empty", viewSkeleton, 0.12f, false)
            .Position("root", 0, Vector3.Zero).Position("root", 0.04f, new Vector3(0, 0, 0.008f)).Position("root", 0.12f, Vector3.Zero).Build());
        anim.Add(AnimationClip.Create("Pull", viewSkeleton, MathF.Max(0.1f, info.pullTime), false)
            .Position("root", 0, Vector3.Zero).Position("root", MathF.Max(0.1f, info.pullTime), new Vector3(0.05f, 0.08f, 0.12f))
            .Rotation("root", 0, 0, 0, 0).Rotation("root", MathF.Max(0.1f, info.pullTime), -0.4f, 0, -0.3f).Build());
    }

    static Mesh? MeshFor(WeaponInfo w)
    {
        if (w.kind == WeaponKind.Hands) return null;
        lock (gate)
        {
            if (meshes.TryGetValue(w.name, out var m)) return m;
            var b = new ViewModelBuilder();
            if (!Gun(b, w.name))
            {
                if (w.name == "knife") b.Knife();
                else b.Grenade(olive: w.name == "Grenade");
            }
            m = b.Build($"view_{w.name}");
            meshes[w.name] = m;
            return m;
        }
    }

    /// <summary>Shapes the gun of that name (the view model and the shop's model share them); false for any
    /// other name.</summary>
    static bool Gun(ViewModelBuilder b, string name)
    {
        switch (name)
        {
            case "M1911": b.Pistol(); return true;
            case "MP5": b.Mp5(); return true;
            case "AK47": b.Ak47(); return true;
            case "M4": b.M4(); return true;
            case "Sniper": b.Sniper(); return true;
            case "ShotGun": b.Shotgun(); return true;
            default: return false;
        }
    }
}

/// <summary>
/// The first-person weapon shapes, with the hands and sleeves that hold them. Barrels point along -Z from an origin
/// at the trigger; sizes are metres. Colours are lighter than the real finish because the view model has no
/// reflections: the renderer adds a highlight so black steel still reads as steel.
/// </summary>
sealed class ViewModelBuilder
{
    static readonly Vector4 Steel = new(0.26f, 0.27f, 0.29f, 1), Blued = new(0.17f, 0.17f, 0.19f, 1),
        Polymer = new(0.14f, 0.14f, 0.15f, 1), Wood = new(0.52f, 0.3f, 0.14f, 1), DarkWood = new(0.36f, 0.2f, 0.1f, 1),
        Tan = new(0.62f, 0.52f, 0.36f, 1), Olive = new(0.34f, 0.36f, 0.24f, 1), Skin = new(0.8f, 0.6f, 0.47f, 1),
        Glove = new(0.2f, 0.19f, 0.17f, 1), Sleeve = new(0.27f, 0.29f, 0.21f, 1), Blade = new(0.78f, 0.8f, 0.82f, 1),
        Knuckle = new(0.13f, 0.125f, 0.12f, 1), Cuff = new(0.2f, 0.22f, 0.15f, 1),
        Lens = new(0.2f, 0.32f, 0.42f, 1);

    readonly MeshBuilder b = new();
    /// <summary>False for the weapon alone, as the shop shows it.</summary>
    public bool Hands { get; init; } = true;
    /// <summary>Shifts the whole weapon from the shared rest point (a pistol is held higher and further out).</summary>
    Vector3 origin;
    // Long guns sit a little further out, so the stock does not fill the lower corner of the screen.
    static readonly Vector3 LongGun = new(0, -0.005f, -0.05f);

    public Mesh Build(string name) => b.Build(name);

    /// <summary>A box turned by pitch (about X; + tips its top toward the back), yaw and roll, radians.</summary>
    void Box(float x, float y, float z, float sx, float sy, float sz, Vector4 c, float pitch = 0, float yaw = 0, float roll = 0) =>
        b.Box(Vector3.Zero, new Vector3(sx, sy, sz),
            Matrix4x4.CreateFromYawPitchRoll(yaw, pitch, roll) * Matrix4x4.CreateTranslation(new Vector3(x, y, z) + origin), 1f, c);

    /// <summary>A round part along Z (barrels, tubes, scopes) centred at (x, y, z).</summary>
    void Tube(float x, float y, float z, float radius, float length, Vector4 c, int sides = 10) =>
        b.Cylinder(Vector3.Zero, radius, length, sides, Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(new Vector3(x, y, z) + origin), c);

    /// <summary>A box placed at an offset turned with the part it belongs to (a finger round a raked grip).</summary>
    void Part(Vector3 at, Vector3 offset, Vector3 size, Vector4 c, float pitch, float yaw = 0) =>
        Box(at.X + Turn(offset, pitch, yaw).X, at.Y + Turn(offset, pitch, yaw).Y, at.Z + Turn(offset, pitch, yaw).Z, size.X, size.Y, size.Z, c, pitch, yaw);

    static Vector3 Turn(Vector3 v, float pitch, float yaw) => Vector3.Transform(v, Matrix4x4.CreateFromYawPitchRoll(yaw, pitch, 0));

    /// <summary>A forearm in its sleeve from the wrist at (x, y, z) back along the turned -Z, with a cuff at the wrist.</summary>
    void Arm(float x, float y, float z, float length, float radius, float pitch, float yaw)
    {
        var wrist = new Vector3(x, y, z);
        var along = Turn(new Vector3(0, 0, 1), pitch, yaw);
        var turn = Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateFromYawPitchRoll(yaw, pitch, 0);
        var mid = wrist + along * (length * 0.5f) + origin;
        b.Cylinder(Vector3.Zero, radius, length, 10, Matrix4x4.CreateScale(1f, 1f, 0.85f) * turn * Matrix4x4.CreateTranslation(mid), Sleeve);
        b.Cylinder(Vector3.Zero, radius * 1.12f, 0.035f, 10, Matrix4x4.CreateScale(1f, 1f, 0.85f) * turn * Matrix4x4.CreateTranslation(wrist + along * 0.02f + origin), Cuff);
        // A seam down the sleeve so it reads as cloth round an arm, not a pipe.
        Part(wrist, along * (length * 0.5f) + Turn(new Vector3(0, radius * 0.8f, 0), pitch, yaw), new Vector3(radius * 0.5f, 0.006f, length * 0.9f), Cuff, pitch, yaw);
    }

    /// <summary>A gloved hand: the palm at (x, y, z) turned by pitch, four fingers curled round the front of what it
    /// holds, the thumb along its left, dark knuckle pads over the fingers.</summary>
    void GloveHand(float x, float y, float z, float pitch, float width = 0.052f)
    {
        var at = new Vector3(x, y, z);
        Part(at, Vector3.Zero, new Vector3(width, 0.075f, 0.06f), Glove, pitch);
        for (int i = 0; i < 4; i++)
        {
            float fy = 0.026f - i * 0.018f;
            Part(at, new Vector3(0.003f, fy, -0.036f), new Vector3(width + 0.006f, 0.015f, 0.02f), Glove, pitch);
            Part(at, new Vector3(width * 0.52f, fy, -0.03f), new Vector3(0.01f, 0.013f, 0.024f), Knuckle, pitch);
        }
        Part(at, new Vector3(-width * 0.6f, 0.03f, -0.02f), new Vector3(0.016f, 0.017f, 0.052f), Glove, pitch, -0.25f);
    }

    /// <summary>The shooting hand round a grip at (x, y, z), and the sleeve running back out of view.</summary>
    void GripHand(float x, float y, float z, float pitch)
    {
        if (!Hands) return;
        GloveHand(x + 0.002f, y, z + 0.004f, pitch);
        Arm(x + 0.006f, y - 0.04f, z + 0.045f, 0.34f, 0.037f, 0.45f, -0.12f);
    }

    /// <summary>The other hand under a fore-end at (x, y, z), its arm reaching in from the lower left.</summary>
    void SupportHand(float x, float y, float z)
    {
        if (!Hands) return;
        Box(x, y - 0.014f, z, 0.062f, 0.036f, 0.085f, Glove);                          // palm under the fore-end
        for (int i = 0; i < 3; i++) Box(x + 0.03f, y + 0.004f, z - 0.03f + i * 0.024f, 0.014f, 0.03f, 0.02f, Glove); // fingers up its right side
        for (int i = 0; i < 3; i++) Box(x + 0.037f, y + 0.008f, z - 0.03f + i * 0.024f, 0.004f, 0.012f, 0.016f, Knuckle);
        Box(x - 0.03f, y + 0.002f, z + 0.01f, 0.014f, 0.026f, 0.05f, Glove);           // thumb up the left
        Arm(x - 0.012f, y - 0.04f, z + 0.04f, 0.26f, 0.034f, 0.7f, 0.3f);
    }

    public void Pistol()
    {
        origin = new Vector3(-0.04f, 0.07f, -0.08f);
        Box(0, 0.026f, -0.06f, 0.028f, 0.03f, 0.21f, Steel);                  // slide
        Box(0.0145f, 0.03f, -0.03f, 0.002f, 0.012f, 0.035f, Blued);           // ejection port
        for (int i = 0; i < 5; i++) Box(0, 0.026f, 0.02f + i * 0.006f, 0.03f, 0.026f, 0.002f, Blued); // serrations
        Box(0, 0.045f, -0.155f, 0.006f, 0.008f, 0.008f, Blued);               // front sight
        Box(-0.0075f, 0.045f, 0.035f, 0.007f, 0.008f, 0.008f, Blued);        // rear sight, notched
        Box(0.0075f, 0.045f, 0.035f, 0.007f, 0.008f, 0.008f, Blued);
        Box(0, 0.004f, -0.05f, 0.026f, 0.016f, 0.17f, Blued);                 // frame and dust cover
        Tube(0, 0.026f, -0.168f, 0.007f, 0.006f, Polymer, 8);                 // muzzle
        Box(0, -0.05f, 0.03f, 0.027f, 0.105f, 0.042f, Blued, -0.22f);         // grip frame
        Box(0, -0.048f, 0.03f, 0.032f, 0.085f, 0.034f, DarkWood, -0.22f);     // grip panels
        Box(0, -0.016f, -0.025f, 0.012f, 0.004f, 0.04f, Blued);               // trigger guard
        Box(0, -0.005f, -0.045f, 0.012f, 0.022f, 0.004f, Blued);
        Box(0, 0.04f, 0.05f, 0.01f, 0.014f, 0.01f, Blued, -0.5f);             // hammer
        GripHand(0, -0.055f, 0.035f, -0.22f);
    }

    public void Mp5()
    {
        origin = LongGun;
        Box(0, 0.024f, -0.08f, 0.044f, 0.058f, 0.26f, Polymer);               // receiver
        Tube(0, 0.058f, -0.12f, 0.014f, 0.2f, Blued);                         // cocking tube
        Box(0, 0.008f, -0.27f, 0.05f, 0.056f, 0.14f, Polymer);                // fat fore-end
        Tube(0, 0.03f, -0.37f, 0.012f, 0.07f, Steel);                         // barrel
        Box(-0.011f, 0.08f, -0.31f, 0.004f, 0.034f, 0.02f, Steel);            // front sight hood's ears
        Box(0.011f, 0.08f, -0.31f, 0.004f, 0.034f, 0.02f, Steel);
        Box(0, 0.067f, -0.31f, 0.004f, 0.034f, 0.006f, Steel);                // the post between them
        Box(0, 0.055f, -0.31f, 0.026f, 0.012f, 0.014f, Steel);                // their base on the fore-end
        Box(0, 0.066f, 0.0f, 0.03f, 0.016f, 0.02f, Steel);                    // rear sight base
        Box(-0.009f, 0.08f, 0.0f, 0.008f, 0.014f, 0.012f, Steel);             // its aperture's sides
        Box(0.009f, 0.08f, 0.0f, 0.008f, 0.014f, 0.012f, Steel);
        Box(0, -0.075f, -0.14f, 0.025f, 0.13f, 0.036f, Steel, 0.3f);          // curved magazine
        Box(0, -0.05f, 0.0f, 0.03f, 0.09f, 0.04f, Polymer, -0.25f);           // pistol grip
        Box(0, -0.01f, -0.03f, 0.012f, 0.004f, 0.05f, Polymer);               // trigger guard
        Box(0.018f, 0.03f, 0.1f, 0.006f, 0.008f, 0.16f, Steel);               // collapsed stock rails
        Box(-0.018f, 0.03f, 0.1f, 0.006f, 0.008f, 0.16f, Steel);
        Box(0, 0.01f, 0.18f, 0.046f, 0.085f, 0.016f, Steel);                  // butt plate
        GripHand(0, -0.055f, 0.005f, -0.25f);
        SupportHand(-0.005f, -0.015f, -0.27f);
    }

    public void Ak47()
    {
        origin = LongGun;
        Box(0, 0.018f, -0.07f, 0.044f, 0.06f, 0.28f, Steel);                  // receiver
        Box(0, 0.052f, -0.06f, 0.04f, 0.012f, 0.26f, Blued);                  // dust cover
        Box(0.024f, 0.032f, -0.11f, 0.008f, 0.008f, 0.06f, Steel);            // charging handle
        Box(0, 0.01f, -0.29f, 0.05f, 0.045f, 0.16f, Wood);                    // lower handguard
        Tube(0, 0.05f, -0.29f, 0.016f, 0.16f, Wood);                          // gas tube cover
        Tube(0, 0.028f, -0.46f, 0.009f, 0.26f, Blued, 8);                     // barrel
        Tube(0, 0.028f, -0.6f, 0.013f, 0.03f, Blued, 8);                      // muzzle nut
        Box(0, 0.06f, -0.545f, 0.01f, 0.05f, 0.012f, Blued);                  // front sight post
        Box(0, 0.062f, -0.2f, 0.02f, 0.008f, 0.02f, Blued);                   // rear sight block, notched
        Box(-0.007f, 0.07f, -0.2f, 0.006f, 0.008f, 0.02f, Blued);
        Box(0.007f, 0.07f, -0.2f, 0.006f, 0.008f, 0.02f, Blued);
        Box(0, -0.068f, -0.12f, 0.03f, 0.11f, 0.06f, Blued, 0.18f);           // banana magazine
        Box(0, -0.155f, -0.16f, 0.03f, 0.085f, 0.056f, Blued, 0.5f);
        Box(0, -0.048f, 0.02f, 0.03f, 0.09f, 0.04f, DarkWood, -0.32f);        // pistol grip
        Box(0, -0.012f, -0.02f, 0.012f, 0.004f, 0.06f, Blued);                // trigger guard
        Box(0, -0.005f, 0.18f, 0.04f, 0.065f, 0.22f, Wood, -0.08f);           // stock
        GripHand(0, -0.055f, 0.025f, -0.32f);
        SupportHand(-0.005f, -0.01f, -0.3f);
    }

    public void M4()
    {
        origin = LongGun;
        Box(0, 0.03f, -0.06f, 0.042f, 0.05f, 0.22f, Polymer);                 // upper receiver
        Box(0, 0.0f, -0.05f, 0.038f, 0.03f, 0.16f, Blued);                    // lower receiver
        Box(0, 0.062f, -0.08f, 0.022f, 0.012f, 0.22f, Blued);                 // top rail
        for (int i = 0; i < 9; i++) Box(0, 0.07f, -0.18f + i * 0.024f, 0.024f, 0.005f, 0.008f, Blued);
        Box(0, 0.075f, 0.02f, 0.024f, 0.015f, 0.018f, Blued);                 // rear sight, its aperture's sides above
        Box(-0.009f, 0.089f, 0.02f, 0.006f, 0.014f, 0.018f, Blued);
        Box(0.009f, 0.089f, 0.02f, 0.006f, 0.014f, 0.018f, Blued);
        Tube(0, 0.03f, -0.27f, 0.027f, 0.18f, Tan, 12);                       // handguard
        Tube(0, 0.03f, -0.43f, 0.008f, 0.16f, Blued, 8);                      // barrel
        Tube(0, 0.03f, -0.52f, 0.012f, 0.04f, Blued, 8);                      // flash hider
        Box(0, 0.065f, -0.385f, 0.008f, 0.06f, 0.014f, Blued, 0.15f);         // front sight tower
        Box(0, -0.07f, -0.11f, 0.028f, 0.12f, 0.06f, Tan, 0.12f);             // magazine
        Box(0, -0.05f, 0.02f, 0.03f, 0.09f, 0.04f, Polymer, -0.3f);           // pistol grip
        Box(0, -0.018f, -0.02f, 0.012f, 0.004f, 0.06f, Blued);
        Tube(0, 0.03f, 0.1f, 0.015f, 0.14f, Blued);                           // buffer tube
        Box(0, 0.01f, 0.17f, 0.042f, 0.08f, 0.12f, Tan);                      // collapsible stock
        GripHand(0, -0.055f, 0.025f, -0.3f);
        SupportHand(-0.005f, 0.0f, -0.28f);
    }

    public void Sniper()
    {
        origin = LongGun;
        Box(0, 0.012f, -0.12f, 0.046f, 0.06f, 0.42f, Olive);                  // fore stock
        Box(0, 0.03f, -0.04f, 0.036f, 0.04f, 0.24f, Steel);                   // action
        Tube(0, 0.035f, -0.52f, 0.012f, 0.44f, Blued, 10);                    // heavy barrel
        Tube(0, 0.035f, -0.75f, 0.017f, 0.05f, Blued, 10);                    // muzzle brake
        Tube(0, 0.1f, -0.08f, 0.018f, 0.2f, Blued, 12);                       // scope tube
        Tube(0, 0.1f, -0.2f, 0.026f, 0.06f, Blued, 12);                       // objective bell
        Tube(0, 0.1f, -0.232f, 0.022f, 0.004f, Lens, 12);
        Tube(0, 0.1f, 0.04f, 0.022f, 0.05f, Blued, 12);                       // eyepiece
        Tube(0, 0.1f, -0.05f, 0.02f, 0.02f, Steel, 12);                       // turret ring
        Box(0, 0.13f, -0.05f, 0.014f, 0.02f, 0.014f, Steel);                  // elevation turret
        Box(0, 0.066f, -0.13f, 0.016f, 0.03f, 0.018f, Blued);                 // mounts
        Box(0, 0.066f, 0.0f, 0.016f, 0.03f, 0.018f, Blued);
        Box(0.035f, 0.03f, 0.04f, 0.04f, 0.008f, 0.008f, Steel);              // bolt handle
        Box(0.055f, 0.03f, 0.04f, 0.014f, 0.014f, 0.014f, Steel);
        Box(0, -0.03f, 0.06f, 0.034f, 0.085f, 0.05f, Olive, -0.35f);          // grip
        Box(0, -0.05f, -0.09f, 0.026f, 0.05f, 0.07f, Blued);                  // box magazine
        Box(0, 0.0f, 0.22f, 0.044f, 0.1f, 0.2f, Olive);                       // butt stock
        GripHand(0, -0.055f, 0.065f, -0.35f);
        SupportHand(-0.005f, -0.02f, -0.26f);
    }

    public void Shotgun()
    {
        origin = LongGun;
        Box(0, 0.022f, -0.06f, 0.046f, 0.06f, 0.2f, Blued);                   // receiver
        Tube(0, 0.04f, -0.38f, 0.013f, 0.44f, Steel, 10);                     // barrel
        Tube(0, 0.012f, -0.33f, 0.012f, 0.34f, Blued, 10);                    // magazine tube
        Tube(0, 0.012f, -0.32f, 0.024f, 0.15f, Wood, 10);                     // pump
        for (int i = 0; i < 5; i++) Tube(0, 0.012f, -0.38f + i * 0.028f, 0.0255f, 0.006f, DarkWood, 10);
        Box(0, 0.057f, -0.595f, 0.006f, 0.006f, 0.006f, Steel);               // bead sight
        Box(0, -0.045f, 0.03f, 0.032f, 0.09f, 0.04f, Wood, -0.38f);           // wrist of the stock
        Box(0, -0.015f, -0.03f, 0.012f, 0.004f, 0.06f, Blued);
        Box(0, -0.02f, 0.2f, 0.042f, 0.085f, 0.24f, Wood, -0.1f);             // stock
        GripHand(0, -0.055f, 0.035f, -0.38f);
        SupportHand(-0.005f, -0.005f, -0.32f);
    }

    public void Knife()
    {
        // Up and in from the shared rest point: held there the blade sat under the HUD's corner panels.
        origin = new Vector3(-0.05f, 0.085f, 0.02f);
        Box(0, -0.02f, 0.0f, 0.026f, 0.032f, 0.11f, Polymer);                 // handle
        for (int i = 0; i < 4; i++) Box(0, -0.02f, -0.035f + i * 0.025f, 0.028f, 0.034f, 0.006f, Blued);
        Box(0, -0.018f, -0.058f, 0.02f, 0.06f, 0.01f, Steel);                 // guard
        Box(0, -0.012f, -0.14f, 0.004f, 0.032f, 0.15f, Blade);                // blade
        Box(0, -0.006f, -0.232f, 0.0035f, 0.02f, 0.04f, Blade, 0.35f);        // point
        Box(0, 0.004f, -0.12f, 0.005f, 0.005f, 0.11f, Steel);                 // spine
        GloveHand(0.002f, -0.03f, 0.0f, MathF.PI / 2, 0.05f);                 // fist round the handle
        Arm(0.01f, -0.07f, 0.05f, 0.34f, 0.037f, 0.5f, -0.15f);
    }

    public void Grenade(bool olive)
    {
        var body = olive ? Olive : new Vector4(0.32f, 0.34f, 0.37f, 1);
        b.Sphere(new Vector3(0, 0.0f, -0.04f), 0.034f, 8, 10, Matrix4x4.CreateScale(1f, 1.15f, 1f), body);
        Tube(0, 0.045f, -0.04f, 0.013f, 0.016f, Steel, 8);                    // fuse head
        Box(0.012f, 0.02f, -0.04f, 0.006f, 0.06f, 0.016f, Steel, 0, 0, -0.2f); // spoon
        Box(-0.016f, 0.05f, -0.04f, 0.022f, 0.022f, 0.003f, Steel);           // pin ring
        GloveHand(0.004f, -0.032f, -0.02f, 0.3f, 0.06f);                      // hand round it
        Arm(0.012f, -0.07f, 0.03f, 0.34f, 0.037f, 0.5f, -0.15f);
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
    /// <summary>Camera-space shift that brings the sights onto the crosshair (see WeaponPrefabs.AimedOffset).</summary>
    public Vector3 aimed = new(-WeaponPrefabs.RestOffset.X, 0.06f, 0.08f);
    float bobPhase;
    Vector2 sway;
    MeshRenderer? renderer;

    protected override void OnLateFrame()
    {
        var w = weapon;
        if (w == null) return;
        float dt = MathF.Max(0, Time.DeltaTime);
        var walker = w.walker;
        float speed = walker?.state.speed ?? 0;
        bool moving = walker != null && walker.moving && walker.grounded;
        bobPhase += dt * (moving ? speed * 1.6f : 0f);
        float bobAmt = moving ? MathF.Min(speed, 9f) * 0.0016f : 0f;
        var look = w.look;
        var targetSway = new Vector2(-(look?.horizontalDelta ?? 0) * 0.002f, 0);
        sway += (targetSway - sway) * MathF.Min(1f, dt * 8f);
        float lower = w.sprintLower;
        float dip = w.sights?.switchMoveSmoothed ?? 0f;
        bool zoomed = w.player?.zoomed ?? false;
        var basePos = zoomed && w.canZoom ? aimed : Vector3.Zero;
        Transform.LocalPosition = basePos + new Vector3(
            MathF.Sin(bobPhase) * bobAmt + sway.X - lower * 0.06f,
            -MathF.Abs(MathF.Cos(bobPhase)) * bobAmt - lower * 0.12f + dip * 0.2f,
            lower * 0.04f);
        Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(lower * 0.6f, -lower * 0.35f, lower * 0.3f);
        // The scope picture replaces the model once it covers the view; until then the rifle comes up to the eye.
        if (model != null)
        {
            renderer ??= model.Owner.GetInChildren<MeshRenderer>(includeInactive: true);
            bool scoped = w.sights?.ScopeOverlayVisible ?? (zoomed && w.info.scopeOverlay);
            if (renderer != null) renderer.Visible = !scoped;
        }
    }
}

/// <summary>Shows the view model's muzzle flame while the muzzle light is lit, turned a little differently each shot.</summary>
public sealed class ViewModelFlash : Component
{
    public Light? light;
    public MeshRenderer? renderer;
    bool wasLit;

    protected override void OnLateFrame()
    {
        if (light == null || renderer == null) return;
        bool lit = light.Enabled;
        // The frame count, not the game's random source: looks must never shift the rules' random sequence.
        if (lit && !wasLit) Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Time.FrameCount * 2.39996f % MathF.Tau);
        renderer.Visible = lit;
        wasLit = lit;
    }
}
