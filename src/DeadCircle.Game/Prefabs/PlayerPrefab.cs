// Builds the player: rig root, capsule body with health, movement and input, the look rig and camera, the weapon
// holder with every weapon of content/weapons, and the desktop and gamepad controls.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Animation;
using DeadCircle.Engine.Audio;
using DeadCircle.Engine.Audio.Synth;
using DeadCircle.Engine.Physics;
using DeadCircle.Engine.Rendering;
using DeadCircle.Game.Audio;
using DeadCircle.Game.Input;
using DeadCircle.Game.Player;
using DeadCircle.Game.Weapons;

namespace DeadCircle.Game.Prefabs;

/// <summary>The parts of a built player that the scene builder wires to the gameplay controller.</summary>
public sealed class PlayerParts
{
    public required SceneObject Root;
    public required SceneObject Body;
    public required FPSPlayer Player;
    public required FPSRigidBodyWalker Walker;
    public required InputControl Input;
    public required PlayerWeapons Weapons;
    public required SmoothMouseLook Look;
    public required Camera Camera;
    public required WeaponSights Sights;
    public required DesktopControls Controls;
    /// <summary>Weapons in slot order (index = slot).</summary>
    public required List<WeaponBehavior> Slots;
}

public static class PlayerPrefab
{
    /// <summary>The player's own physics layer: shot rays and the feet check leave it out.</summary>
    public const int PlayerLayer = 8;

    static AudioClip? painLittle, painBig, dieClip, hitMarkerClip, switchClip;
    static readonly object gate = new();

    /// <summary>The player's own sounds, made once per process from fixed seeds (start-up warms them on a worker).</summary>
    public static void MakeSounds()
    {
        lock (gate)
        {
            switchClip ??= SoundLibrary.Click("weapon_switch", 900f, 61);
            painLittle ??= new SynthBuffer(0.25f, seed: 71).AddNoise(0.6f).BandPass(500f, 1.2f).Envelope(0.01f, 0.05f, 0.15f).Normalize(0.5f).ToClip("painLittle");
            painBig ??= new SynthBuffer(0.45f, seed: 72).AddNoise(0.8f).BandPass(380f, 1.0f).Envelope(0.01f, 0.08f, 0.3f).Normalize(0.7f).ToClip("painBig");
            dieClip ??= new SynthBuffer(0.9f, seed: 73).AddNoise(0.8f).BandPass(300f, 0.8f).Envelope(0.02f, 0.2f, 0.6f).Normalize(0.7f).ToClip("die");
            hitMarkerClip ??= SoundLibrary.Click("hitMarker", 3400f, 74);
        }
    }

    public static PlayerParts Build(Scene scene, Vector3 position, float yawDegrees = 0f, WeaponCatalog? catalog = null)
    {
        catalog ??= WeaponCatalog.Default;
        PhysicsWorld.For(scene.Engine);
        var rot = Quaternion.CreateFromAxisAngle(-Vector3.UnitY, yawDegrees * MathUtil.Deg2Rad);

        var root = scene.Create("PlayerParts");
        root.Transform.SetPositionAndRotation(position, rot);

        var body = root.CreateChild("Player");
        body.Tag = "Player";
        body.Layer = PlayerLayer;
        // What the terrorists look for as their target: at the player's feet, moving with his body.
        var target = body.CreateChild("EnemyTarget");
        target.Tag = "target";
        var input = body.Add(new InputControl());
        var rb = body.Add(new RigidBody { Mass = 80f, FreezeRotation = true, Drag = 0f });
        var capsule = body.Add(new CapsuleCollider { Radius = 0.4f, Height = 1.8f, Center = new Vector3(0, 0.9f, 0) });
        var player = body.Add(new FPSPlayer());
        var walker = body.Add(new FPSRigidBodyWalker { body = rb, capsule = capsule, input = input, player = player });
        var effects = body.Add(new WeaponEffects());
        var bodySound = body.Add(new AudioSource());
        body.Add(new PlayerSounds { walker = walker, source = bodySound });

        var lookObj = root.CreateChild("LookRig");
        lookObj.Transform.LocalPosition = new Vector3(0, walker.settings.standingEye, 0);
        var look = lookObj.Add(new SmoothMouseLook { InputComponent = input, playerObj = body, canMouseLook = true });
        lookObj.Add(new CameraRig { walker = walker, body = body.Transform });

        // the camera clips (switch, land, reload nods) move their own joint; the kick turns the camera under it
        var camJoint = lookObj.CreateChild("CameraMoves");
        var camAnim = camJoint.Add(new ClipAnimator(CameraClips.Skeleton));
        CameraClips.AddTo(camAnim);
        camAnim.BindBone("cam", camJoint.Transform);
        // the blast shake turns its own joint, so it adds to the clips and the kick instead of fighting them
        var shakeJoint = camJoint.CreateChild("CameraShake");
        shakeJoint.Add(new ShakeCamera());
        var camObj = shakeJoint.CreateChild("MainCamera");
        var camera = camObj.Add(new Camera { FieldOfView = 65f, ViewModelFieldOfView = 55f, IsMain = true });
        var kick = camObj.Add(new CameraKick());
        camObj.Add(new AudioListener());
        // a hit or a blast close by smears the view for a moment
        camObj.Add(new DeadCircle.Game.Enemies.Effects.CamBlurController { player = player });

        var holder = camObj.CreateChild("WeaponHolder");
        var sights = holder.Add(new WeaponSights { player = player, camera = camera, look = look, defaultFov = 65f });
        var pivot = holder.CreateChild("WeaponPivot");
        var weapons = new PlayerWeapons
        {
            player = player, walker = walker, input = input, sights = sights, look = look,
            mainCamera = camObj.Transform, effects = effects, cameraAnim = camAnim,
        };
        var slots = new List<WeaponBehavior>();
        foreach (var info in catalog.Weapons)
        {
            var w = WeaponPrefabs.Build(scene, pivot.Transform, info);
            weapons.weaponOrder.Add(w.Owner);
            if (info.kind == WeaponKind.Throwable) weapons.grenadeOrder.Add(w.Owner);
            slots.Add(w);
            weapons.Bind(w);
        }
        weapons.firstWeapon = 1;
        weapons.backupWeapon = 0;
        MakeSounds();
        weapons.changesnd = switchClip;
        holder.Add(weapons);

        effects.weapons = weapons;
        player.input = input;
        player.walker = walker;
        player.weapons = weapons;
        player.sights = sights;
        player.look = look;
        player.effects = effects;
        player.mainCamera = camObj.Transform;
        player.cameraKick = kick;
        MakeSounds();
        player.painLittle = painLittle;
        player.painBig = painBig;
        player.die = dieClip;
        player.hitMarker = hitMarkerClip;
        walker.CameraObj = lookObj.Transform;
        walker.weapons = weapons;
        walker.Landed += h => lookObj.Get<CameraRig>()?.Land(h);
        look.SnapTo(0, 0);

        var controls = body.Add(new DesktopControls { input = input, look = look, weapons = weapons, player = player });

        return new PlayerParts
        {
            Root = root, Body = body, Player = player, Walker = walker, Input = input, Weapons = weapons,
            Look = look, Camera = camera, Sights = sights, Controls = controls, Slots = slots,
        };
    }
}

/// <summary>The camera rig's named clips: switch, land, and the reload moves by weapon class.</summary>
public static class CameraClips
{
    public static readonly SkeletonDefinition Skeleton = new([("cam", -1, BonePose.Identity)]);

    public static void AddTo(ClipAnimator anim)
    {
        static AnimationClip Nod(string name, float length, float pitch, float roll) =>
            AnimationClip.Create(name, Skeleton, length, false)
                .Rotation("cam", 0, 0, 0, 0).Rotation("cam", length * 0.3f, pitch, 0, roll).Rotation("cam", length, 0, 0, 0).Build();
        anim.Add(Nod("CameraSwitch", 0.5f, -0.03f, 0.02f));
        anim.Add(Nod("CameraLand", 0.45f, -0.08f, 0f));
        anim.Add(Nod("CameraReloadMP5", 1.6f, -0.04f, 0.05f));
        anim.Add(Nod("CameraReloadAK47", 2.0f, -0.05f, 0.07f));
        anim.Add(Nod("CameraReloadPistol", 1.3f, -0.03f, 0.04f));
        anim.Add(Nod("CameraReloadSingle", 0.5f, -0.02f, 0.03f));
    }
}
