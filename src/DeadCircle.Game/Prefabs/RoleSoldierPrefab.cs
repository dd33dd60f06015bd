// Builds the street gunmen of the role family and the scripted soldiers in code: a figure whose outline and colour
// tell his role at a street's length (see Looks), two hit boxes, a rifle with its muzzle flash, his own clips, sounds and (if asked) a ragdoll.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Animation;
using DeadCircle.Engine.Audio;
using DeadCircle.Engine.Physics;
using DeadCircle.Engine.Rendering;
using DeadCircle.Game.Audio;
using DeadCircle.Game.Content;
using DeadCircle.Game.Enemies;
using DeadCircle.Game.Enemies.Patrol;
using DeadCircle.Game.Enemies.Roles;
using DeadCircle.Game.Enemies.Scripted;

namespace DeadCircle.Game.Prefabs;

public static class RoleSoldierPrefab
{
    /// <summary>Layer of the hit boxes: the characters' layer, which the player's shots and the grenade's blast reach.</summary>
    public const int HitLayer = 13;
    public const string HitboxName = "Hitbox", BodyBoxName = "Body", HeadBoxName = "Head", BulletPointName = "BulletPoint";

    /// <summary>What the soldiers' shots can hit: everything but the soldiers' own boxes and the corpses.</summary>
    public const int ShotMask = ~((1 << HitLayer) | (1 << SoldierPrefab.CorpseLayer));

    static readonly Lazy<Parts> shared = new(() => new Parts());

    public static AnimationStateMachine Controller => shared.Value.Controller;

    /// <summary>Jacket colour of each role (stationary, strafer, runner, hider) and of a scripted soldier: bright and
    /// saturated, as the street's shade and drizzle grey everything down by 20 m.</summary>
    static readonly Vector4[] RoleColors =
    [
        new(0.66f, 0.56f, 0.36f, 1f),
        new(0.22f, 0.40f, 0.78f, 1f),
        new(0.92f, 0.90f, 0.82f, 1f),
        new(0.30f, 0.62f, 0.28f, 1f),
        new(0.78f, 0.42f, 0.18f, 1f),
    ];

    public static EnemyBase Build(Scene scene, RoleEnemyInfo spec, SceneObject? parent = null)
    {
        int colour = spec.isStationary ? 0 : spec.isStraffer ? 1 : spec.isRunner ? 2 : 3;
        var root = Figure(scene, spec, parent, colour, out var bulletPoint, out var center, out var boxes);
        if (spec.isStationary) root.Add(new EnemyStationary());
        if (spec.isStraffer)
            root.Add(new EnemyStrafer
            {
                strafeSpeed = spec.strafeSpeed, maxMoveToPos = spec.maxMoveToPos, isMoveRight = spec.isMoveRight, startWait = spec.startWait,
                strafIntervalMin = spec.strafIntervalMin, strafIntervalMax = spec.strafIntervalMax,
                fireIntervalMin = spec.fireIntervalMin, fireIntervalMax = spec.fireIntervalMax,
            });
        if (spec.isRunner)
        {
            var runner = root.Add(new EnemyRunner { startDelay = spec.startDelay, stayTimeMin = spec.stayTimeMin, stayTimeMax = spec.stayTimeMax, stopAtLast = spec.stopAtLast });
            runner.moveToPoints.Add(spec.position);
            runner.moveToPoints.AddRange(spec.moveToPoints);
        }
        if (spec.isHider)
            root.Add(new EnemyHider { hideTimeMin = spec.hideTimeMin, hideTimeMax = spec.hideTimeMax, fireTimeMin = spec.fireTimeMin, fireTimeMax = spec.fireTimeMax });
        var enemy = new EnemyBase
        {
            hasRagdoll = spec.hasRagdoll, isAboveGround = spec.isAboveGround,
            isStationary = spec.isStationary, isStraffer = spec.isStraffer, isRunner = spec.isRunner, isHider = spec.isHider,
            fireSpeed = spec.fireSpeed, fireStrength = spec.fireStrength, HP = spec.HP,
            enemyShootLayerMask = ShotMask, bulletPoint = bulletPoint, centerPoint = center, fireSound = shared.Value.Shot,
            animator = root.Get<Animator>(),
        };
        // A ragdoll man's boxes would be switched off at his start by the rule for ragdoll colliders; they are his
        // only hit surface, so they stay out of that list and go dark with the figure his corpse replaces.
        if (spec.hasRagdoll) enemy.ragdollReplacement = PrebuiltCorpse(scene, root, parent);
        else enemy.colliders.AddRange(boxes);
        root.Add(enemy);
        root.SetActive(true);
        return enemy;
    }

    public static EnemyController Build(Scene scene, ScriptedEnemyInfo spec, SceneObject? parent = null)
    {
        var root = Figure(scene, spec, parent, 4, out var bulletPoint, out var center, out var boxes);
        if (spec.movement == ScriptedMovement.side)
            root.Add(new EnemyMovementController { maxMoveTo = spec.maxMoveTo, movementSpeed = spec.movementSpeed, startWait = spec.startWait });
        if (spec.movement == ScriptedMovement.run)
        {
            var run = root.Add(new EnemyRunningController { firstRunDelay = spec.firstRunDelay });
            run.moveToPoints.AddRange(spec.moveToPoints);
        }
        var enemy = new EnemyController
        {
            HP = spec.HP, hasRagdoll = spec.hasRagdoll, isAboveGround = spec.isAboveGround, cantMove = spec.cantMove,
            fireSpeed = spec.fireSpeed, bulletDamage = spec.bulletDamage, enemyShootLayerMask = ShotMask,
            bulletPoint = bulletPoint, centerPoint = center, fireSound = shared.Value.Shot, animator = root.Get<Animator>(),
            fireDurationMin = spec.fireDurationMin, fireDurationMax = spec.fireDurationMax,
            moveDurationMin = spec.moveDurationMin, moveDurationMax = spec.moveDurationMax,
        };
        if (spec.hasRagdoll) enemy.ragdollReplacement = PrebuiltCorpse(scene, root, parent);
        else enemy.colliders.AddRange(boxes);
        root.Add(enemy);
        root.SetActive(true);
        return enemy;
    }

    /// <summary>The trigger volume that wakes the soldiers it is given.</summary>
    public static RoleWakeZone WakeZone(SceneObject parent, string name, WakeZoneInfo zone)
    {
        var o = parent.CreateChild(name);
        o.Transform.Position = zone.center;
        o.Add(new BoxCollider { Size = zone.size, IsTrigger = true });
        return o.Add(new RoleWakeZone());
    }

    static SceneObject Figure(Scene scene, RouteSoldierInfo spec, SceneObject? parent, int colour, out Transform bulletPoint, out Transform center, out List<BoxCollider> boxes)
    {
        var p = shared.Value;
        var root = scene.Create(spec.name, parent);
        root.SetActive(false);
        root.Transform.Position = spec.position;
        root.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, spec.facing * MathUtil.Deg2Rad);
        var animator = root.Add(new Animator(p.Controller));
        root.Add(new AudioSource { SpatialBlend = 1f, MinDistance = 2f, MaxDistance = 80f });

        int u = Array.IndexOf(SoldierInfo.Uniforms, spec.uniform);
        var jacketColour = u >= 0 ? SoldierPrefab.UniformColors[u] : RoleColors[colour];
        var jacket = new Material("gunman jacket", jacketColour, "cloth");
        var look = p.Looks[colour];
        var bones = new Dictionary<string, SceneObject>();
        foreach (var piece in p.Pieces)
        {
            var bone = root.CreateChild(piece.Bone);
            var mesh = piece.Bone == SoldierPrefab.Spine ? look.Jacket : piece.Bone == SoldierPrefab.Head ? look.Head : piece.Mesh;
            int kind = look.RolledSleeves && (piece.Bone == SoldierPrefab.LeftForeArm || piece.Bone == SoldierPrefab.RightForeArm) ? 1 : piece.Kind;
            bone.Add(new MeshRenderer { Mesh = mesh, Material = kind switch { 1 => p.Skin, 2 => p.Trousers, 3 => p.Boots, _ => jacket } });
            if (piece.Extra != null) bone.CreateChild("Gear").Add(new MeshRenderer { Mesh = look.Headgear, Material = p.Headgear });
            animator.BindBone(piece.Bone, bone.Transform);
            bones[piece.Bone] = bone;
        }
        var skeleton = SoldierPrefab.Skeleton;
        for (int i = 0; i < skeleton.BoneCount; i++)
        {
            var m = BindModel(skeleton, i);
            Matrix4x4.Decompose(m, out _, out var r, out var t);
            if (!bones.TryGetValue(skeleton.BoneName(i), out var b)) continue;
            b.Transform.LocalPosition = t;
            b.Transform.LocalRotation = r;
        }

        // The rifle rides the right hand; its muzzle is where the shot and its flash start.
        var rifle = bones[SoldierPrefab.RightHand].CreateChild("Rifle");
        rifle.Transform.LocalPosition = new Vector3(0, -0.06f, 0);
        rifle.Add(new MeshRenderer { Mesh = p.Rifle, Material = p.Gear });
        var muzzleEnd = rifle.CreateChild(BulletPointName);
        muzzleEnd.Transform.LocalPosition = new Vector3(0, -0.72f, -0.03f);
        var flash = muzzleEnd.CreateChild("Muzzle");
        flash.Add(new MeshRenderer { Mesh = p.Flash, Material = p.FlashMaterial });
        flash.Add(new Light { Kind = LightKind.Point, Color = new Vector3(1f, 0.75f, 0.35f), Intensity = 1.6f, Range = 4f });
        flash.Add(new EnemyGunMuzzelController());
        flash.SetActive(false);
        bulletPoint = muzzleEnd.Transform;

        var c = root.CreateChild("CenterPoint");
        c.Transform.LocalPosition = new Vector3(0, 1.4f, 0);
        center = c.Transform;

        // Two upright boxes on chest and head: the hit surface of the living man (see RoleHitBoxes).
        var hitbox = root.CreateChild(HitboxName);
        var follow = new RoleHitBoxes();
        boxes = new List<BoxCollider>(2);
        foreach (var (name, tag, bone, size, offset) in new[]
        {
            (BodyBoxName, "EnemyBody", SoldierPrefab.Spine, new Vector3(0.46f, 0.78f, 0.32f), new Vector3(0, 0.2f, 0)),
            (HeadBoxName, "EnemyHead", SoldierPrefab.Head, new Vector3(0.26f, 0.28f, 0.26f), new Vector3(0, 0.12f, 0)),
        })
        {
            var box = hitbox.CreateChild(name);
            box.Tag = tag;
            box.Layer = HitLayer;
            box.Add(new RigidBody { IsKinematic = true, UseGravity = false });
            boxes.Add(box.Add(new BoxCollider { Size = size }));
            follow.Follow(box.Transform, skeleton.IndexOf(bone), offset);
        }
        root.Add(follow);
        root.Add(new RolePresentation { Footsteps = p.Footsteps, DeathCry = p.DeathCry, FlashedCry = p.FlashedCry }).ListenTo(animator);
        return root;
    }

    /// <summary>A patrol-style ragdoll built now and parked; a bullet death poses it in the soldier's stance, lets
    /// it fall and switches the living figure off. Returns its chest, for the killing shot's push.</summary>
    static Func<RigidBody?> PrebuiltCorpse(Scene scene, SceneObject root, SceneObject? parent)
    {
        var top = parent;
        while (top?.Parent != null) top = top.Parent;
        var corpse = SoldierPrefab.BuildCorpse(scene, top);
        corpse.Add(new PrebuiltRagdoll());
        corpse.SetActive(true);
        return () =>
        {
            if (corpse.IsRemoved) return null;
            corpse.Transform.SetPositionAndRotation(root.Transform.Position, root.Transform.Rotation);
            for (int i = 0; i < corpse.Transform.ChildCount; i++)
            {
                var piece = corpse.Transform.GetChild(i);
                var bone = root.Transform.Find(piece.Owner.Name);
                if (bone == null) continue;
                piece.LocalPosition = bone.LocalPosition;
                piece.LocalRotation = bone.LocalRotation;
            }
            if (corpse.Get<RagdolSettings>()?.bodyMesh?.Material is { } cm && root.Transform.Find(SoldierPrefab.Spine)?.Owner.Get<MeshRenderer>()?.Material is { } living)
                cm.Color = living.Color;
            corpse.Get<PrebuiltRagdoll>()?.Release();
            root.SetActive(false);
            return corpse.Transform.Find(SoldierPrefab.Spine)?.Owner.Get<RigidBody>();
        };
    }

    static Matrix4x4 BindModel(SkeletonDefinition s, int bone)
    {
        var m = s.BindPose[bone].ToMatrix();
        for (int p = s.Parents[bone]; p >= 0; p = s.Parents[p]) m *= s.BindPose[p].ToMatrix();
        return m;
    }

    sealed record Piece(string Bone, Mesh Mesh, Mesh? Extra, int Kind);

    /// <summary>What sets one role's figure apart: the chest piece (jacket, vest or coat, tinted by the jacket colour),
    /// the head, and what sits on it (coloured in its own vertices).</summary>
    sealed record Look(Mesh Jacket, Mesh Head, Mesh Headgear, bool RolledSleeves);

    sealed class Parts
    {
        public readonly AnimationStateMachine Controller;
        public readonly List<Piece> Pieces = new();
        public readonly Look[] Looks;
        public readonly Material Headgear = new("gunman headgear", Vector4.One, "cloth");
        public readonly Mesh Rifle, Flash;
        public readonly Material Skin = new("gunman skin", new Vector4(0.72f, 0.55f, 0.42f, 1f), "skin");
        public readonly Material Trousers = new("gunman trousers", new Vector4(0.22f, 0.24f, 0.28f, 1f), "cloth");
        public readonly Material Boots = new("gunman boots", new Vector4(0.1f, 0.09f, 0.08f, 1f));
        public readonly Material Gear = new("gunman gear", new Vector4(0.1f, 0.1f, 0.1f, 1f), "metal");
        public readonly Material FlashMaterial = new("gunman muzzle flash", new Vector4(1f, 0.85f, 0.4f, 0.9f)) { Unlit = true, Transparent = true, Emissive = new Vector3(1f, 0.7f, 0.3f) };
        public readonly AudioClip Shot, DeathCry, FlashedCry;
        public readonly AudioClip[] Footsteps;

        public Parts()
        {
            Controller = RoleAnimations.Build(SoldierPrefab.Skeleton);
            Mesh Box(string name, Vector3 c, Vector3 s)
            {
                var b = new MeshBuilder();
                b.Box(c, s, null);
                return b.Build(name);
            }
            // Chest and head come from the role's look; the scripted man's stand in for the shared list.
            Looks = BuildLooks();
            Pieces.Add(new Piece(SoldierPrefab.Hips, Box("gunman hips", new Vector3(0, 0.02f, 0), new Vector3(0.36f, 0.2f, 0.22f)), null, 2));
            Pieces.Add(new Piece(SoldierPrefab.Spine, Looks[4].Jacket, null, 0));
            Pieces.Add(new Piece(SoldierPrefab.Head, Looks[4].Head, Looks[4].Headgear, 1));
            foreach (var (arm, fore, hand) in new[] { (SoldierPrefab.LeftArm, SoldierPrefab.LeftForeArm, SoldierPrefab.LeftHand), (SoldierPrefab.RightArm, SoldierPrefab.RightForeArm, SoldierPrefab.RightHand) })
            {
                Pieces.Add(new Piece(arm, Box("gunman upper arm", new Vector3(0, -0.14f, 0), new Vector3(0.12f, 0.3f, 0.12f)), null, 0));
                Pieces.Add(new Piece(fore, Box("gunman forearm", new Vector3(0, -0.13f, 0), new Vector3(0.1f, 0.27f, 0.1f)), null, 0));
                Pieces.Add(new Piece(hand, Box("gunman hand", new Vector3(0, -0.05f, 0), new Vector3(0.08f, 0.1f, 0.05f)), null, 1));
            }
            foreach (var (up, leg, foot) in new[] { (SoldierPrefab.LeftUpLeg, SoldierPrefab.LeftLeg, SoldierPrefab.LeftFoot), (SoldierPrefab.RightUpLeg, SoldierPrefab.RightLeg, SoldierPrefab.RightFoot) })
            {
                Pieces.Add(new Piece(up, Box("gunman thigh", new Vector3(0, -0.21f, 0), new Vector3(0.15f, 0.44f, 0.16f)), null, 2));
                Pieces.Add(new Piece(leg, Box("gunman shin", new Vector3(0, -0.2f, 0), new Vector3(0.12f, 0.42f, 0.13f)), null, 2));
                Pieces.Add(new Piece(foot, Box("gunman shoe", new Vector3(0, -0.03f, -0.05f), new Vector3(0.11f, 0.08f, 0.25f)), null, 3));
            }
            var rifle = new MeshBuilder();
            rifle.Box(new Vector3(0, -0.3f, -0.03f), new Vector3(0.05f, 0.62f, 0.08f), null);
            rifle.Box(new Vector3(0, -0.66f, -0.03f), new Vector3(0.025f, 0.14f, 0.025f), null);
            rifle.Box(new Vector3(0, 0.1f, -0.02f), new Vector3(0.045f, 0.22f, 0.1f), null);
            rifle.Box(new Vector3(0, -0.22f, 0.06f), new Vector3(0.04f, 0.12f, 0.1f), null);
            Rifle = rifle.Build("gunman rifle");
            var flash = new MeshBuilder();
            flash.Box(new Vector3(0, -0.06f, 0), new Vector3(0.09f, 0.14f, 0.09f), Matrix4x4.CreateRotationY(0.785f), 1f, null);
            Flash = flash.Build("gunman muzzle flash");
            Shot = SoundLibrary.Gunshot(ShotKind.Rifle, seed: 171);
            DeathCry = SoldierSounds.Cry("gunman death cry", 190f, 105f, 1f, 181);
            FlashedCry = SoldierSounds.Cry("gunman dazed", 320f, 240f, 0.6f, 182);
            Footsteps = [SoundLibrary.Footstep(StepSurface.Stone, 201), SoundLibrary.Footstep(StepSurface.Stone, 202)];
        }

        // Outlines first, as colour fades in the shade: the gunner squat under a helmet and a thick vest, the strafer
        // tall in a peaked cap and a coat to his knees, the runner bareheaded in a pale shirt with his sleeves rolled,
        // the hider hooded with a bright scarf, the scripted man in a knitted cap. Front is -Z.
        static Look[] BuildLooks()
        {
            var head = new MeshBuilder();
            head.Box(new Vector3(0, 0.12f, 0), new Vector3(0.2f, 0.24f, 0.22f), null);
            var bareHead = head.Build("gunman head");
            var looks = new Look[5];

            // Stationary gunner: a heavy vest with pouches over the jacket, a helmet with a rim.
            var vest = new MeshBuilder();
            var vestColour = new Vector4(0.42f, 0.42f, 0.38f, 1f);
            vest.Box(new Vector3(0, 0.27f, 0), new Vector3(0.44f, 0.52f, 0.26f), null);
            vest.Box(new Vector3(0, 0.28f, 0), new Vector3(0.54f, 0.44f, 0.36f), vestColour);
            vest.Box(new Vector3(0, 0.1f, -0.2f), new Vector3(0.4f, 0.12f, 0.06f), new Vector4(0.34f, 0.34f, 0.3f, 1f));
            vest.Box(new Vector3(0, 0.5f, 0.02f), new Vector3(0.36f, 0.08f, 0.3f), vestColour);
            var helmet = new MeshBuilder();
            var olive = new Vector4(0.36f, 0.40f, 0.24f, 1f);
            helmet.Box(new Vector3(0, 0.22f, 0.01f), new Vector3(0.28f, 0.12f, 0.3f), olive);
            helmet.Box(new Vector3(0, 0.17f, 0.01f), new Vector3(0.32f, 0.03f, 0.34f), olive);
            looks[0] = new Look(vest.Build("gunman heavy vest"), bareHead, helmet.Build("gunman helmet"), false);

            // Strafer: a long coat whose skirt hangs to the knees, a dark peaked cap.
            var coat = new MeshBuilder();
            coat.Box(new Vector3(0, 0.27f, 0), new Vector3(0.46f, 0.54f, 0.28f), null);
            coat.Box(new Vector3(0, -0.22f, 0.01f), new Vector3(0.48f, 0.5f, 0.3f), null);
            coat.Box(new Vector3(0, 0.52f, 0.03f), new Vector3(0.34f, 0.1f, 0.24f), null);
            var peaked = new MeshBuilder();
            var capColour = new Vector4(0.12f, 0.12f, 0.14f, 1f);
            peaked.Box(new Vector3(0, 0.23f, 0), new Vector3(0.23f, 0.08f, 0.24f), capColour);
            peaked.Box(new Vector3(0, 0.2f, -0.15f), new Vector3(0.2f, 0.02f, 0.1f), capColour);
            looks[1] = new Look(coat.Build("gunman long coat"), bareHead, peaked.Build("gunman peaked cap"), false);

            // Runner: a slim shirt, no headgear but his dark hair.
            var shirt = new MeshBuilder();
            shirt.Box(new Vector3(0, 0.27f, 0), new Vector3(0.4f, 0.5f, 0.24f), null);
            var hair = new MeshBuilder();
            var hairColour = new Vector4(0.1f, 0.07f, 0.05f, 1f);
            hair.Box(new Vector3(0, 0.225f, 0.01f), new Vector3(0.21f, 0.04f, 0.22f), hairColour);
            hair.Box(new Vector3(0, 0.16f, 0.1f), new Vector3(0.21f, 0.12f, 0.04f), hairColour);
            looks[2] = new Look(shirt.Build("gunman shirt"), bareHead, hair.Build("gunman hair"), true);

            // Hider: a hooded top in his role's green, a scarf of bright yellow round the neck and chin.
            var hoodie = new MeshBuilder();
            hoodie.Box(new Vector3(0, 0.27f, 0), new Vector3(0.46f, 0.52f, 0.28f), null);
            var hood = new MeshBuilder();
            var hoodColour = new Vector4(0.24f, 0.52f, 0.22f, 1f);
            var scarf = new Vector4(1f, 0.82f, 0.1f, 1f);
            hood.Box(new Vector3(0, 0.2f, 0.02f), new Vector3(0.27f, 0.15f, 0.28f), hoodColour);
            hood.Box(new Vector3(0, 0.1f, 0.11f), new Vector3(0.27f, 0.2f, 0.08f), hoodColour);
            hood.Box(new Vector3(-0.125f, 0.11f, 0.02f), new Vector3(0.03f, 0.16f, 0.24f), hoodColour);
            hood.Box(new Vector3(0.125f, 0.11f, 0.02f), new Vector3(0.03f, 0.16f, 0.24f), hoodColour);
            hood.Box(new Vector3(0, 0.01f, 0), new Vector3(0.3f, 0.09f, 0.28f), scarf);
            hood.Box(new Vector3(0.06f, -0.12f, -0.15f), new Vector3(0.1f, 0.22f, 0.03f), scarf);
            looks[3] = new Look(hoodie.Build("gunman hooded top"), bareHead, hood.Build("gunman hood"), false);

            // Scripted gunman: the street jacket with its collar, a red knitted cap.
            var street = new MeshBuilder();
            street.Box(new Vector3(0, 0.27f, 0), new Vector3(0.44f, 0.52f, 0.26f), null);
            street.Box(new Vector3(0, 0.5f, 0.02f), new Vector3(0.3f, 0.08f, 0.22f), null);
            var knit = new MeshBuilder();
            var red = new Vector4(0.75f, 0.12f, 0.1f, 1f);
            knit.Box(new Vector3(0, 0.22f, 0), new Vector3(0.22f, 0.08f, 0.24f), red);
            knit.Box(new Vector3(0, 0.275f, 0), new Vector3(0.16f, 0.05f, 0.16f), red);
            looks[4] = new Look(street.Build("gunman jacket"), bareHead, knit.Build("gunman knitted cap"), false);
            return looks;
        }
    }
}
