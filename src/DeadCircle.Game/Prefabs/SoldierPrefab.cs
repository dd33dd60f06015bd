// Builds the patrol soldier in code: a low-poly jointed figure with hit zones, its state machine, sounds and ragdoll corpse.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Animation;
using DeadCircle.Engine.Audio;
using DeadCircle.Engine.Navigation;
using DeadCircle.Engine.Physics;
using DeadCircle.Engine.Rendering;
using DeadCircle.Game.Audio;
using DeadCircle.Game.Content;
using DeadCircle.Game.Enemies;
using DeadCircle.Game.Enemies.Patrol;

namespace DeadCircle.Game.Prefabs;

public static class SoldierPrefab
{
    public const string Hips = "mixamorig:Hips", Spine = "mixamorig:Spine", Head = "mixamorig:Head";
    public const string LeftArm = "mixamorig:LeftArm", LeftForeArm = "mixamorig:LeftForeArm", LeftHand = "mixamorig:LeftHand";
    public const string RightArm = "mixamorig:RightArm", RightForeArm = "mixamorig:RightForeArm", RightHand = "mixamorig:RightHand";
    public const string LeftUpLeg = "mixamorig:LeftUpLeg", LeftLeg = "mixamorig:LeftLeg", LeftFoot = "mixamorig:LeftFoot";
    public const string RightUpLeg = "mixamorig:RightUpLeg", RightLeg = "mixamorig:RightLeg", RightFoot = "mixamorig:RightFoot";

    /// <summary>Layer of the hit zones and the corpse: the default layer the weapons' rays and blasts reach.</summary>
    public const int BodyLayer = 0;

    /// <summary>Layer of the ragdoll corpse: the layer the player's shots and feet pass over (2), and no contact with
    /// the player's body, so a soldier falling at the player's feet can never pin him in place or stand him on a
    /// limb too steep to walk off.</summary>
    public const int CorpseLayer = 2;

    static readonly Lazy<Parts> shared = new(() => new Parts());
    internal static Parts Shared => shared.Value;

    /// <summary>Cloth textures the desktop paints uniforms with; a soldier without a set uniform picks one.</summary>
    public static readonly string[] UniformTextures = ["camouflage", "cloth"];

    /// <summary>Texture of each uniform of <see cref="SoldierInfo.Uniforms"/>: desert, woodland, urban, night.</summary>
    static readonly int[] UniformTexture = [0, 0, 1, 1];

    /// <summary>The soldier's skeleton, clips and state machine, made once and shared by every soldier.</summary>
    public static AnimationStateMachine Controller => shared.Value.Controller;
    public static SkeletonDefinition Skeleton => shared.Value.Skeleton;

    /// <summary>A soldier with no uniform set wears one picked from the run's seed, his name and where he stands,
    /// not from the game's running random source: drawn at build, every level built before the one played moved that
    /// source, so editing one level's file changed the seeded run of every level after it.</summary>
    internal static int UniformFor(SoldierInfo spec, int seed)
    {
        uint h = 2166136261u ^ (uint)seed;
        foreach (char c in spec.name) h = (h ^ c) * 16777619u;
        foreach (float f in (ReadOnlySpan<float>)[spec.position.X, spec.position.Y, spec.position.Z])
            h = (h ^ (uint)BitConverter.SingleToInt32Bits(f)) * 16777619u;
        return (int)(h % (uint)UniformColors.Length);
    }

    /// <summary>Builds an active soldier from a level entry, under <paramref name="parent"/> (the level root) when given.</summary>
    public static ShipEnemy Build(Scene scene, SoldierInfo spec, SceneObject? parent = null)
    {
        var p = shared.Value;
        var root = scene.Create(spec.name, parent);
        root.SetActive(false);
        // Level files give world positions; the group above may sit anywhere.
        root.Transform.Position = spec.position;
        root.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, spec.facing * MathUtil.Deg2Rad);

        var agent = root.Add(new NavAgent { Radius = 0.35f, Speed = spec.walkSpeed, Acceleration = 20f, AngularSpeed = 6f });
        var animator = root.Add(new Animator(p.Controller));
        var audio = root.Add(new AudioSource { SpatialBlend = 1f, MinDistance = 2f, MaxDistance = 80f });

        // A guard that stands and, once alerted, crouches, holds or changes position would do nothing at all by the
        // rules (only a chasing stander moves or fires); it is made a walker whose one point is where it stands.
        var movement = spec.movement;
        var waypoints = spec.waypoints;
        if (movement != ShipEnemy.Movement.WALKER && spec.alert != ShipEnemy.AlertBehaviour.FOLLOWER)
        {
            movement = ShipEnemy.Movement.WALKER;
            if (waypoints.Count == 0) waypoints = [spec.position];
        }

        var enemy = new ShipEnemy(spec)
        {
            BasicBehavior = movement,
            FireSound = p.Shot,
            DeadSound = p.DeathCry,
            hitSounds = p.HitGrunts,
            AlertAnnouncings = p.AlertCalls,
            AudioManager = audio,
        };

        // Patrol points are scene points under the level, so they move with it. His list of them is sized now
        // rather than as his wave starts.
        enemy.CurrentWaypoints.EnsureCapacity(waypoints.Count);
        int n = 0;
        foreach (var point in waypoints)
        {
            var w = scene.Create($"{spec.name} point {n++}", parent);
            w.Transform.Position = point;
            enemy.Waypoints.Add(w.Transform);
        }

        var detector = root.CreateChild("Detector");
        detector.Tag = "NPC";
        detector.Transform.LocalPosition = new Vector3(0, 1f, 0);
        var sphere = detector.Add(new DetectionSphere { Radius = spec.detectorRange });
        detector.Add(new HitPoint { _Parent = enemy, sphere = sphere });
        enemy.Detector = detector;

        // One material for the uniform of this soldier, so its texture can be picked without touching the others.
        int uniform = Array.IndexOf(SoldierInfo.Uniforms, spec.uniform);
        bool anyUniform = uniform < 0;
        if (anyUniform) uniform = UniformFor(spec, scene.Engine.Random.Seed);
        var cloth = new Material("soldier uniform", UniformColors[uniform], UniformTextures[UniformTexture[uniform]]);
        enemy.RandomTextures = anyUniform;
        enemy.Textures.AddRange(UniformTextures);

        // The level root is on from the level's start, even while this soldier's wave waits: what hangs off it is
        // built into the physics world under the loading work, and only switched when the soldier comes and goes.
        var top = parent;
        while (top?.Parent != null) top = top.Parent;

        // The hit zones live beside the soldier (see SoldierHitZones), parked until he is switched on.
        var holder = scene.Create(spec.name + " hit zones", top);
        var hitZones = new SoldierHitZones { Holder = holder };
        var bones = new Dictionary<string, SceneObject>();
        foreach (var piece in p.Pieces)
        {
            var bone = root.CreateChild(piece.Bone);
            bone.Layer = BodyLayer;
            var renderer = bone.Add(new MeshRenderer { Mesh = piece.Mesh, Material = piece.Skin ? p.SkinMaterial : piece.Dark ? p.GearMaterial : cloth });
            if (!piece.Skin && !piece.Dark) enemy.bodyMeshes.Add(renderer);
            if (piece.Gear != null) bone.CreateChild("Gear").Add(new MeshRenderer { Mesh = p.GearFor(piece, spec.alert), Material = p.GearMaterialFor(spec.alert) });
            animator.BindBone(piece.Bone, bone.Transform);
            bones[piece.Bone] = bone;
            if (piece.Zone == null) continue;
            var zone = holder.CreateChild(piece.Bone);
            zone.Tag = piece.Zone;
            zone.Layer = BodyLayer;
            zone.Add(new RigidBody { IsKinematic = true, UseGravity = false, Mass = piece.Mass });
            AddShape(zone, piece);
            zone.Add(new HitPoint { _Parent = enemy, Damage = piece.Zone == "Head" ? spec.headDamage : spec.zoneDamage });
            zone.Add(new Tessel_DamageManager());
            zone.Add(new ParkedZone());
            hitZones.Follow(zone, p.Skeleton.IndexOf(piece.Bone));
        }
        // Bind pose until the first animation step places the bones.
        for (int i = 0; i < p.Skeleton.BoneCount; i++)
        {
            var m = BindModel(p.Skeleton, i);
            Matrix4x4.Decompose(m, out _, out var r, out var t);
            bones[p.Skeleton.BoneName(i)].Transform.LocalPosition = t;
            bones[p.Skeleton.BoneName(i)].Transform.LocalRotation = r;
        }

        var corpse = PrebuildCorpse(scene, top, root.Transform, c =>
        {
            // He falls in the cap or hat he wore.
            for (int i = 0; i < c.Transform.ChildCount; i++)
            {
                var piece = c.Transform.GetChild(i);
                if (piece.Find("Gear")?.Owner.Get<MeshRenderer>() is { } gear && p.Pieces.Find(x => x.Bone == piece.Owner.Name) is { } kind)
                {
                    gear.Mesh = p.GearFor(kind, spec.alert);
                    gear.Material = p.GearMaterialFor(spec.alert);
                }
            }
        });
        enemy.deadReplacement = s => corpse.IsRemoved ? BuildCorpse(s) : corpse;

        // Carried in the holder beside him (see SoldierHitZones.Carry), so its body is built now even for a later wave.
        var gun = holder.CreateChild("Rifle");
        gun.Add(new MeshRenderer { Mesh = p.RifleMesh, Material = p.RifleMaterial });
        // The body it falls with when dropped, built now and parked in the hand (no contacts, no casts) until then.
        gun.Add(new RigidBody { Mass = 3.5f, AngularDrag = 0.5f });
        // Around the mesh, which runs along the hand's -Y from the stock (+0.21) to the muzzle (-0.73).
        gun.Add(new BoxCollider { Size = new Vector3(0.06f, 0.94f, 0.16f), Center = new Vector3(0, -0.26f, 0) });
        gun.Add(new RemoveBody()).Enabled = false;
        gun.Add(new ParkedProp());
        enemy.GunObject = gun;
        var muzzle = gun.CreateChild("Muzzle");
        muzzle.Transform.LocalPosition = new Vector3(0, -0.72f, -0.03f);
        muzzle.Add(new MeshRenderer { Mesh = p.FlashMesh, Material = p.FlashMaterial });
        muzzle.Add(new Light { Kind = LightKind.Point, Color = new Vector3(1f, 0.75f, 0.35f), Intensity = 1.6f, Range = 4f });
        // Dark until his first shot: the holder is on while his wave waits.
        muzzle.SetActive(false);
        enemy.Muzzle = muzzle;
        hitZones.Carry(gun, p.Skeleton.IndexOf(RightHand), new Vector3(0, -0.06f, 0));

        root.Add(hitZones);
        root.Add(new SoldierPresentation { Footstep = p.Footsteps, Agent = agent }).ListenTo(animator);
        root.Add(enemy);
        root.SetActive(true);
        return enemy;
    }

    /// <summary>
    /// A figure's corpse, built with him and parked (<see cref="PrebuiltRagdoll"/>) until his death poses it and lets
    /// it fall: a death then builds nothing (building it there stalled the frame and fed the collector). It hangs off
    /// the level's top object, where the figure stands, in the skeleton's bind pose, which its joints' limits are
    /// measured from; <paramref name="dress"/> sees it before it is parked.
    /// </summary>
    internal static SceneObject PrebuildCorpse(Scene scene, SceneObject? top, Transform figure, Action<SceneObject>? dress = null)
    {
        var skeleton = shared.Value.Skeleton;
        var corpse = BuildCorpse(scene, top);
        corpse.Transform.SetPositionAndRotation(figure.Position, figure.Rotation);
        for (int i = 0; i < corpse.Transform.ChildCount; i++)
        {
            var piece = corpse.Transform.GetChild(i);
            int bone = skeleton.IndexOf(piece.Owner.Name);
            if (bone < 0) continue;
            Matrix4x4.Decompose(BindModel(skeleton, bone), out _, out var r, out var t);
            piece.LocalPosition = t;
            // The rotation as a figure's bone holds it once set (normalised), which the piece's transform takes.
            piece.LocalRotation = Quaternion.Normalize(r);
        }
        dress?.Invoke(corpse);
        corpse.Add(new PrebuiltRagdoll());
        corpse.SetActive(true);
        return corpse;
    }

    /// <summary>The ragdoll corpse, built inactive: the dying soldier poses it, then switches it on.</summary>
    public static SceneObject BuildCorpse(Scene scene) => BuildCorpse(scene, null);

    internal static SceneObject BuildCorpse(Scene scene, SceneObject? parent)
    {
        var p = shared.Value;
        var root = scene.Create("Soldier corpse", parent);
        root.SetActive(false);
        PhysicsWorld.For(scene.Engine).SetLayerCollision(CorpseLayer, PlayerPrefab.PlayerLayer, false);
        // The dying soldier gives the corpse its own colour and texture.
        var cloth = new Material("corpse uniform", UniformColors[0], UniformTextures[0]);
        var settings = root.Add(new RagdolSettings());
        foreach (var piece in p.Pieces)
        {
            if (piece.Mass <= 0) continue;
            var bone = root.CreateChild(piece.Bone);
            bone.Layer = CorpseLayer;
            bone.Tag = "Flesh";
            var mesh = p.CorpseMeshes[piece.Bone];
            var renderer = bone.Add(new MeshRenderer { Mesh = mesh, Material = piece.Skin ? p.SkinMaterial : piece.Dark ? p.GearMaterial : cloth });
            if (piece.Bone == Spine) settings.bodyMesh = renderer;
            if (piece.Gear != null) bone.CreateChild("Gear").Add(new MeshRenderer { Mesh = piece.Gear, Material = p.GearMaterial });
            bone.Add(new RigidBody { Mass = piece.Mass, Drag = 0.1f, AngularDrag = 1.5f });
            AddShape(bone, piece);
        }
        root.Add(new RagdollJoints());
        var removal = root.Add(new RemoveBody());
        removal.Enabled = false;
        return root;
    }

    static void AddShape(SceneObject bone, Piece piece)
    {
        switch (piece.Shape)
        {
            case ShapeKind.Sphere: bone.Add(new SphereCollider { Radius = piece.Size.X, Center = piece.Center }); break;
            case ShapeKind.Capsule: bone.Add(new CapsuleCollider { Radius = piece.Size.X, Height = piece.Size.Y, Center = piece.Center }); break;
            default: bone.Add(new BoxCollider { Size = piece.Size, Center = piece.Center }); break;
        }
    }

    internal static Matrix4x4 BindModel(SkeletonDefinition s, int bone)
    {
        var m = s.BindPose[bone].ToMatrix();
        for (int p = s.Parents[bone]; p >= 0; p = s.Parents[p]) m *= s.BindPose[p].ToMatrix();
        return m;
    }

    internal static readonly Vector4[] UniformColors =
    [
        new(0.72f, 0.62f, 0.45f, 1f),
        new(0.33f, 0.40f, 0.25f, 1f),
        new(0.50f, 0.52f, 0.55f, 1f),
        new(0.18f, 0.20f, 0.24f, 1f),
    ];

    public enum ShapeKind { Box, Sphere, Capsule }

    /// <summary>One rigid piece of the figure: the bone it rides, its mesh, and (for hit zones) its tag, shape and mass.</summary>
    internal sealed record Piece(string Bone, Mesh Mesh, Mesh? Gear, bool Skin, bool Dark, string? Zone, ShapeKind Shape, Vector3 Size, Vector3 Center, float Mass);

    /// <summary>Everything soldiers share: skeleton, clips, controller, meshes, materials and sounds.</summary>
    internal sealed class Parts
    {
        public readonly SkeletonDefinition Skeleton;
        public readonly AnimationStateMachine Controller;
        public readonly List<Piece> Pieces = new();
        public readonly Dictionary<string, Mesh> CorpseMeshes = new();
        public readonly Mesh RifleMesh, FlashMesh;
        public readonly Material SkinMaterial = new("soldier skin", new Vector4(0.80f, 0.62f, 0.50f, 1f), "skin");
        public readonly Material GearMaterial = new("soldier gear", new Vector4(0.16f, 0.16f, 0.14f, 1f));

        // What a soldier wears over the uniform tells what he does once alerted: the chaser a black cap and a light
        // chest rig, the crouching gunner an olive helmet and a heavy carrier, the one who keeps moving a tan
        // bush hat; the ones who stand and fire the plain helmet and vest.
        readonly Material chaserGear = new("soldier gear chaser", new Vector4(0.07f, 0.07f, 0.08f, 1f));
        readonly Material gunnerGear = new("soldier gear gunner", new Vector4(0.24f, 0.27f, 0.16f, 1f));
        readonly Material moverGear = new("soldier gear mover", new Vector4(0.52f, 0.44f, 0.3f, 1f));
        Mesh? cap, bushHat, chestRig, heavyCarrier;

        public Material GearMaterialFor(ShipEnemy.AlertBehaviour alert) => alert switch
        {
            ShipEnemy.AlertBehaviour.FOLLOWER => chaserGear,
            ShipEnemy.AlertBehaviour.CROUCHER => gunnerGear,
            ShipEnemy.AlertBehaviour.CHANGE_POSITIONS => moverGear,
            _ => GearMaterial,
        };

        public Mesh GearFor(Piece piece, ShipEnemy.AlertBehaviour alert) => (piece.Bone, alert) switch
        {
            (Head, ShipEnemy.AlertBehaviour.FOLLOWER) => cap!,
            (Head, ShipEnemy.AlertBehaviour.CHANGE_POSITIONS) => bushHat!,
            (Spine, ShipEnemy.AlertBehaviour.FOLLOWER) => chestRig!,
            (Spine, ShipEnemy.AlertBehaviour.CROUCHER) => heavyCarrier!,
            _ => piece.Gear!,
        };
        public readonly Material RifleMaterial = new("soldier rifle", new Vector4(0.12f, 0.12f, 0.12f, 1f), "metal");
        public readonly Material FlashMaterial = new("muzzle flash", new Vector4(1f, 0.85f, 0.4f, 0.9f))
        {
            Unlit = true,
            Transparent = true,
            Emissive = new Vector3(1f, 0.7f, 0.3f),
        };
        public readonly AudioClip Shot, DeathCry;
        public readonly AudioClip[] HitGrunts, AlertCalls, Footsteps;

        public Parts()
        {
            Skeleton = BuildSkeleton();
            Controller = SoldierAnimations.Build(Skeleton);
            BuildPieces();
            RifleMesh = BuildRifle();
            var flash = new MeshBuilder();
            flash.Box(new Vector3(0, -0.06f, 0), new Vector3(0.09f, 0.14f, 0.09f), Matrix4x4.CreateRotationY(0.785f), 1f, null);
            flash.Box(new Vector3(0, -0.04f, 0), new Vector3(0.16f, 0.05f, 0.16f), null);
            FlashMesh = flash.Build("muzzle flash");
            Shot = SoundLibrary.Gunshot(ShotKind.Rifle, seed: 71);
            DeathCry = SoldierSounds.Cry("soldier death cry", 210f, 120f, 0.9f, 81);
            HitGrunts = [SoldierSounds.Cry("soldier hit 1", 260f, 200f, 0.25f, 82), SoldierSounds.Cry("soldier hit 2", 230f, 170f, 0.3f, 83), SoldierSounds.Cry("soldier hit 3", 290f, 220f, 0.22f, 84)];
            AlertCalls = [SoldierSounds.Call("soldier alert 1", 180f, 91), SoldierSounds.Call("soldier alert 2", 200f, 92)];
            Footsteps = [SoundLibrary.Footstep(StepSurface.Dirt, 101), SoundLibrary.Footstep(StepSurface.Dirt, 102), SoundLibrary.Footstep(StepSurface.Stone, 103)];
        }

        static SkeletonDefinition BuildSkeleton()
        {
            var bones = new List<(string, int, BonePose)>();
            int Add(string name, int parent, Vector3 at)
            {
                bones.Add((name, parent, new BonePose(at, Quaternion.Identity, Vector3.One)));
                return bones.Count - 1;
            }
            int hips = Add(Hips, -1, new Vector3(0, 0.95f, 0));
            int spine = Add(Spine, hips, new Vector3(0, 0.1f, 0));
            Add(Head, spine, new Vector3(0, 0.52f, 0));
            int la = Add(LeftArm, spine, new Vector3(-0.21f, 0.45f, 0));
            int lf = Add(LeftForeArm, la, new Vector3(0, -0.29f, 0));
            Add(LeftHand, lf, new Vector3(0, -0.26f, 0));
            int ra = Add(RightArm, spine, new Vector3(0.21f, 0.45f, 0));
            int rf = Add(RightForeArm, ra, new Vector3(0, -0.29f, 0));
            Add(RightHand, rf, new Vector3(0, -0.26f, 0));
            int lu = Add(LeftUpLeg, hips, new Vector3(-0.1f, -0.06f, 0));
            int ll = Add(LeftLeg, lu, new Vector3(0, -0.43f, 0));
            Add(LeftFoot, ll, new Vector3(0, -0.42f, 0));
            int ru = Add(RightUpLeg, hips, new Vector3(0.1f, -0.06f, 0));
            int rl = Add(RightLeg, ru, new Vector3(0, -0.43f, 0));
            Add(RightFoot, rl, new Vector3(0, -0.42f, 0));
            return new SkeletonDefinition(bones);
        }

        void BuildPieces()
        {
            // Meshes hang from each bone's pivot along -Y, the way the bind pose points every limb.
            // Rounded limbs: a tube per bone with a ball at the joint it hangs from, so bent elbows and knees close up.
            Mesh Limb(string name, float length, float top, float bottom, float joint)
            {
                var b = new MeshBuilder();
                b.Cylinder(new Vector3(0, -length * 0.5f, 0), (top + bottom) * 0.5f, length, 10, Matrix4x4.Identity);
                b.Sphere(Vector3.Zero, joint, 5, 10, Matrix4x4.Identity);
                b.Sphere(new Vector3(0, -length, 0), bottom * 0.95f, 5, 10, Matrix4x4.Identity);
                return b.Build(name);
            }
            var eye = new Vector4(0.1f, 0.09f, 0.08f, 1);
            var brow = new Vector4(0.3f, 0.2f, 0.13f, 1);
            var lips = new Vector4(0.55f, 0.32f, 0.28f, 1);
            var head = new MeshBuilder();
            head.Sphere(Vector3.Zero, 0.1f, 8, 12, Matrix4x4.CreateScale(1f, 1.2f, 1.08f) * Matrix4x4.CreateTranslation(0, 0.12f, 0));   // skull and face
            head.Box(new Vector3(0, 0.1f, -0.106f), new Vector3(0.03f, 0.05f, 0.03f), null);              // nose
            head.Box(new Vector3(0, 0.035f, -0.07f), new Vector3(0.09f, 0.05f, 0.07f), null);             // jaw and chin
            head.Box(new Vector3(0, -0.02f, 0), new Vector3(0.1f, 0.08f, 0.1f), null);                    // neck
            foreach (float x in new[] { -0.038f, 0.038f })
            {
                head.Box(new Vector3(x, 0.135f, -0.1f), new Vector3(0.026f, 0.014f, 0.012f), Matrix4x4.Identity, 1f, eye);
                head.Box(new Vector3(x, 0.158f, -0.098f), new Vector3(0.034f, 0.008f, 0.014f), Matrix4x4.Identity, 1f, brow);
                head.Box(new Vector3(x * 2.6f, 0.12f, 0), new Vector3(0.02f, 0.04f, 0.03f), null);         // ears
            }
            head.Box(new Vector3(0, 0.062f, -0.104f), new Vector3(0.042f, 0.01f, 0.012f), Matrix4x4.Identity, 1f, lips);
            var helmet = new MeshBuilder();
            helmet.Sphere(Vector3.Zero, 0.135f, 6, 12, Matrix4x4.CreateScale(1f, 0.72f, 1.08f) * Matrix4x4.CreateTranslation(0, 0.17f, 0.005f)); // the dome
            helmet.Cylinder(Vector3.Zero, 0.14f, 0.02f, 12, Matrix4x4.CreateScale(1f, 1f, 1.08f) * Matrix4x4.CreateTranslation(0, 0.175f, 0.005f)); // its rim
            helmet.Box(new Vector3(0, 0.205f, -0.13f), new Vector3(0.08f, 0.04f, 0.02f), null);                 // goggle band
            foreach (float x in new[] { -0.1f, 0.1f }) helmet.Box(new Vector3(x, 0.1f, -0.02f), new Vector3(0.012f, 0.1f, 0.012f), null); // chin straps
            var torso = new MeshBuilder();
            torso.Box(new Vector3(0, 0.22f, 0), new Vector3(0.38f, 0.44f, 0.22f), null);
            torso.Cylinder(Vector3.Zero, 0.12f, 0.38f, 10, Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateScale(1f, 0.7f, 0.95f) * Matrix4x4.CreateTranslation(0, 0.4f, 0)); // shoulders
            torso.Box(new Vector3(0, 0.455f, -0.09f), new Vector3(0.16f, 0.05f, 0.06f), null);              // collar
            var vest = new MeshBuilder();
            vest.Box(new Vector3(0, 0.26f, -0.005f), new Vector3(0.41f, 0.3f, 0.26f), null);                // plate carrier
            for (int k = -1; k <= 1; k++) vest.Box(new Vector3(k * 0.1f, 0.2f, -0.14f), new Vector3(0.085f, 0.12f, 0.05f), null); // magazine pouches
            vest.Box(new Vector3(0.13f, 0.34f, -0.14f), new Vector3(0.07f, 0.06f, 0.04f), null);            // radio pouch
            foreach (float x in new[] { -0.12f, 0.12f }) vest.Box(new Vector3(x, 0.44f, 0), new Vector3(0.06f, 0.03f, 0.26f), null); // shoulder straps
            // The belt is part of the hips' own mesh, darkened, not a piece of gear: a gear piece is an object of its own.
            var hips = new MeshBuilder();
            hips.Box(new Vector3(0, 0.02f, 0), new Vector3(0.36f, 0.2f, 0.22f), null);
            foreach (float x in new[] { -0.1f, 0.1f }) hips.Sphere(new Vector3(x, -0.06f, 0), 0.085f, 5, 10, Matrix4x4.Identity);
            var webbing = new Vector4(0.42f, 0.42f, 0.38f, 1);
            hips.Box(new Vector3(0, 0.08f, 0), new Vector3(0.38f, 0.05f, 0.25f), Matrix4x4.Identity, 1f, webbing);
            foreach (float x in new[] { -0.15f, 0.15f }) hips.Box(new Vector3(x, 0.04f, -0.05f), new Vector3(0.07f, 0.09f, 0.08f), Matrix4x4.Identity, 1f, webbing); // belt pouches
            hips.Box(new Vector3(0, 0.05f, 0.13f), new Vector3(0.12f, 0.08f, 0.04f), Matrix4x4.Identity, 1f, webbing);         // canteen at the back
            Mesh Hand(string name)
            {
                var b = new MeshBuilder();
                b.Sphere(Vector3.Zero, 0.045f, 5, 8, Matrix4x4.CreateScale(0.9f, 1.2f, 0.6f) * Matrix4x4.CreateTranslation(0, -0.055f, 0));
                b.Box(new Vector3(0, -0.01f, 0), new Vector3(0.06f, 0.04f, 0.05f), null);                     // wrist
                b.Box(Vector3.Zero, new Vector3(0.018f, 0.05f, 0.02f), Matrix4x4.CreateRotationZ(0.4f) * Matrix4x4.CreateTranslation(0.032f, -0.045f, -0.02f), 1f, null); // thumb
                return b.Build(name);
            }
            var boot = new MeshBuilder();
            boot.Box(new Vector3(0, -0.025f, -0.04f), new Vector3(0.115f, 0.08f, 0.24f), null);
            boot.Sphere(Vector3.Zero, 0.058f, 4, 8, Matrix4x4.CreateScale(1f, 0.75f, 0.9f) * Matrix4x4.CreateTranslation(0, -0.03f, -0.15f)); // round toe
            boot.Cylinder(new Vector3(0, 0.03f, 0), 0.065f, 0.1f, 10, Matrix4x4.Identity);                      // the shaft round the ankle
            boot.Box(new Vector3(0, -0.07f, -0.045f), new Vector3(0.125f, 0.02f, 0.27f), null);                // sole

            // The other kinds' gear, fitted to the same head and chest.
            var capB = new MeshBuilder();
            capB.Sphere(Vector3.Zero, 0.128f, 5, 12, Matrix4x4.CreateScale(1f, 0.55f, 1.06f) * Matrix4x4.CreateTranslation(0, 0.175f, 0.005f)); // crown
            capB.Box(new Vector3(0, 0.185f, -0.14f), new Vector3(0.17f, 0.015f, 0.09f), null);                   // peak
            cap = capB.Build("soldier cap");
            var hat = new MeshBuilder();
            hat.Sphere(Vector3.Zero, 0.13f, 5, 12, Matrix4x4.CreateScale(1f, 0.62f, 1.06f) * Matrix4x4.CreateTranslation(0, 0.18f, 0.005f));  // crown
            hat.Cylinder(Vector3.Zero, 0.2f, 0.014f, 14, Matrix4x4.CreateScale(1f, 1f, 1.05f) * Matrix4x4.CreateTranslation(0, 0.17f, 0.005f)); // wide brim
            hat.Cylinder(Vector3.Zero, 0.133f, 0.03f, 12, Matrix4x4.CreateTranslation(0, 0.19f, 0.005f));          // band
            bushHat = hat.Build("soldier bush hat");
            var rig = new MeshBuilder();
            rig.Box(new Vector3(0, 0.2f, -0.12f), new Vector3(0.36f, 0.14f, 0.04f), null);                      // chest panel
            for (int k = -1; k <= 1; k++) rig.Box(new Vector3(k * 0.1f, 0.2f, -0.15f), new Vector3(0.08f, 0.1f, 0.03f), null);
            foreach (float x in new[] { -0.13f, 0.13f }) rig.Box(new Vector3(x, 0.36f, 0), new Vector3(0.05f, 0.26f, 0.24f), null); // harness
            chestRig = rig.Build("soldier chest rig");
            var heavy = new MeshBuilder();
            heavy.Box(new Vector3(0, 0.26f, -0.005f), new Vector3(0.43f, 0.34f, 0.28f), null);               // carrier with side plates
            for (int k = -1; k <= 1; k++) heavy.Box(new Vector3(k * 0.1f, 0.19f, -0.15f), new Vector3(0.09f, 0.13f, 0.05f), null);
            foreach (float x in new[] { -0.2f, 0.2f }) heavy.Box(new Vector3(x, 0.3f, 0), new Vector3(0.05f, 0.16f, 0.2f), null); // side pouches
            heavy.Box(new Vector3(0, 0.47f, -0.02f), new Vector3(0.3f, 0.06f, 0.24f), null);                   // collar guard
            heavyCarrier = heavy.Build("soldier heavy carrier");

            Pieces.Add(new Piece(Hips, hips.Build("soldier hips"), null, false, false, "Body", ShapeKind.Box, new Vector3(0.36f, 0.22f, 0.24f), new Vector3(0, 0.02f, 0), 12f));
            Pieces.Add(new Piece(Spine, torso.Build("soldier torso"), vest.Build("soldier vest"), false, false, "Body", ShapeKind.Box, new Vector3(0.42f, 0.5f, 0.27f), new Vector3(0, 0.25f, 0), 18f));
            Pieces.Add(new Piece(Head, head.Build("soldier head"), helmet.Build("soldier helmet"), true, false, "Head", ShapeKind.Sphere, new Vector3(0.14f, 0, 0), new Vector3(0, 0.12f, 0), 5f));
            foreach (var side in new[] { (LeftArm, LeftForeArm, LeftHand), (RightArm, RightForeArm, RightHand) })
            {
                Pieces.Add(new Piece(side.Item1, Limb("soldier upper arm", 0.29f, 0.058f, 0.05f, 0.062f), null, false, false, "Body", ShapeKind.Capsule, new Vector3(0.06f, 0.32f, 0), new Vector3(0, -0.14f, 0), 2.5f));
                Pieces.Add(new Piece(side.Item2, Limb("soldier forearm", 0.25f, 0.048f, 0.04f, 0.05f), null, false, false, "Body", ShapeKind.Capsule, new Vector3(0.05f, 0.3f, 0), new Vector3(0, -0.13f, 0), 2f));
                Pieces.Add(new Piece(side.Item3, Hand("soldier hand"), null, true, false, null, ShapeKind.Box, Vector3.Zero, Vector3.Zero, 0f));
            }
            foreach (var side in new[] { (LeftUpLeg, LeftLeg, LeftFoot), (RightUpLeg, RightLeg, RightFoot) })
            {
                Pieces.Add(new Piece(side.Item1, Limb("soldier thigh", 0.43f, 0.085f, 0.068f, 0.082f), null, false, false, "Legs", ShapeKind.Capsule, new Vector3(0.085f, 0.46f, 0), new Vector3(0, -0.21f, 0), 8f));
                Pieces.Add(new Piece(side.Item2, Limb("soldier shin", 0.38f, 0.064f, 0.052f, 0.066f), null, false, false, "Legs", ShapeKind.Capsule, new Vector3(0.07f, 0.44f, 0), new Vector3(0, -0.2f, 0), 5f));
                Pieces.Add(new Piece(side.Item3, boot.Build("soldier boot"), null, false, true, null, ShapeKind.Box, Vector3.Zero, Vector3.Zero, 0f));
            }

            // The corpse has no hands or feet of their own: they are merged into the forearms and shins that carry them.
            foreach (var piece in Pieces)
            {
                if (piece.Mass <= 0) continue;
                var b = new MeshBuilder();
                b.Append(piece.Mesh, Matrix4x4.Identity);
                void Merge(string bone, Vector3 offset)
                {
                    var extra = Pieces.Find(x => x.Bone == bone);
                    if (extra != null) b.Append(extra.Mesh, Matrix4x4.CreateTranslation(offset));
                }
                if (piece.Bone == LeftForeArm) Merge(LeftHand, new Vector3(0, -0.26f, 0));
                if (piece.Bone == RightForeArm) Merge(RightHand, new Vector3(0, -0.26f, 0));
                if (piece.Bone == LeftLeg) Merge(LeftFoot, new Vector3(0, -0.42f, 0));
                if (piece.Bone == RightLeg) Merge(RightFoot, new Vector3(0, -0.42f, 0));
                CorpseMeshes[piece.Bone] = b.Build(piece.Mesh.Name + " (corpse)");
            }
        }

        static Mesh BuildRifle()
        {
            // Along the hand's -Y: with the arm raised that is the aim direction.
            var b = new MeshBuilder();
            b.Box(new Vector3(0, -0.3f, -0.03f), new Vector3(0.05f, 0.62f, 0.08f), null);   // receiver and handguard
            b.Box(new Vector3(0, -0.66f, -0.03f), new Vector3(0.025f, 0.14f, 0.025f), null); // barrel
            b.Box(new Vector3(0, 0.1f, -0.02f), new Vector3(0.045f, 0.22f, 0.1f), null);     // stock
            b.Box(new Vector3(0, -0.22f, 0.05f), new Vector3(0.04f, 0.08f, 0.14f), null);    // magazine
            b.Box(new Vector3(0, -0.02f, 0.05f), new Vector3(0.035f, 0.05f, 0.09f), null);   // grip
            return b.Build("soldier rifle");
        }
    }
}
