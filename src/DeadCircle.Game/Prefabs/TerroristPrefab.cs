// Builds a terrorist in code: a jointed figure whose headgear, gear and uniform tell its kind at a distance, its hit
// zones, state machine, synthesised sounds, point lists and ragdoll corpse.
using System.Collections.Concurrent;
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Animation;
using DeadCircle.Engine.Audio;
using DeadCircle.Engine.Audio.Synth;
using DeadCircle.Engine.Navigation;
using DeadCircle.Engine.Physics;
using DeadCircle.Engine.Rendering;
using DeadCircle.Game.Audio;
using DeadCircle.Game.Content;
using DeadCircle.Game.Enemies;
using DeadCircle.Game.Enemies.Patrol;
using DeadCircle.Game.Enemies.Terrorist;
using Kind = DeadCircle.Game.Enemies.Terrorist.TerroristController.Enemies;

namespace DeadCircle.Game.Prefabs;

/// <summary>
/// Assembles a live enemy from a level entry, drawing on two caches: Shared holds the meshes,
/// sounds and state machine common to all kinds, and Gear holds the kit meshes of one kind. Build
/// adds the components to an inactive root, hangs a mesh on each bone, and puts the hit zones under
/// a separate holder that tracks the bones. A corpse is prepared at the same time and handed to the
/// controller through a callback. The root is switched on last, once bones, zones and controller
/// are in place.
/// </summary>
public static class TerroristPrefab
{
    const string Hips = SoldierPrefab.Hips, Spine = SoldierPrefab.Spine, Head = SoldierPrefab.Head;

    /// <summary>Uniform colour of each kind: a chief in black, a rocket launcher in rust, riflemen in khaki.</summary>
    public static Vector4 UniformOf(Kind kind) => kind switch
    {
        Kind.Chief => new(0.12f, 0.12f, 0.13f, 1f),
        Kind.Commandor => new(0.22f, 0.24f, 0.2f, 1f),
        Kind.Ranger => new(0.3f, 0.38f, 0.22f, 1f),
        Kind.Roof => new(0.45f, 0.42f, 0.36f, 1f),
        Kind.rocketLauncher => new(0.55f, 0.3f, 0.18f, 1f),
        Kind.Tactical => new(0.28f, 0.32f, 0.4f, 1f),
        Kind.TacticalExpert => new(0.16f, 0.18f, 0.24f, 1f),
        _ => new(0.66f, 0.58f, 0.42f, 1f),
    };

    /// <summary>
    /// Lazy runs the constructor once, even when several threads ask together, so all terrorists
    /// share these meshes and clips. If it throws, the same exception comes back on later reads.
    /// </summary>
    static readonly Lazy<Shared> shared = new(() => new Shared());
    /// <summary>
    /// Filled on first use of a kind. GetOrAdd may run the factory twice when threads race, but it
    /// stores and returns one Gear, so the constructor must have no effects outside its own object.
    /// </summary>
    static readonly ConcurrentDictionary<Kind, Gear> gear = new();

    /// <summary>
    /// Reading this builds the whole Shared set, meshes and sounds included, if nothing has asked
    /// for it yet.
    /// </summary>
    public static AnimationStateMachine Controller => shared.Value.Controller;

    /// <summary>An active terrorist from a level entry, under <paramref name="parent"/> when given.</summary>
    public static TerroristController Build(Scene scene, TerroristInfo spec, SceneObject? parent = null)
    {
        var p = shared.Value;
        var g = gear.GetOrAdd(spec.TypeOfEnemies, k => new Gear(k));
        DeadCircle.Game.Enemies.Effects.bulletNormal.Warm(scene);
        if (spec.TypeOfEnemies == Kind.rocketLauncher) DeadCircle.Game.Enemies.Effects.Rocket.Warm(scene);
        var root = scene.Create(spec.name, parent);
        // Kept inactive until the end of the method, so the root is not live while its bones and
        // controller are still missing.
        root.SetActive(false);
        root.Transform.Position = spec.position;
        // The facing is in degrees about the vertical axis; 90 becomes about 1.571 radians.
        root.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, spec.facing * MathUtil.Deg2Rad);

        root.Add(new NavAgent { Radius = 0.35f, Speed = spec.walkSpeed, Acceleration = 20f, AngularSpeed = 6f });
        var animator = root.Add(new Animator(p.Controller));
        root.Add(new AudioSource { SpatialBlend = 1f, MinDistance = 3f, MaxDistance = 120f });
        root.Add(new RemoveBody()).Enabled = false;
        root.Add(new EnemyLocator());
        root.Add(new indicator());

        // Created here because the point lists, hit zones and muzzle below all need the reference,
        // but attached to the root only after they are filled in. The sound arrays are the shared
        // ones; StandingAnim gets an array made for this terrorist.
        var t = new TerroristController(spec)
        {
            FireSound = p.Shots,
            AlertSounds = p.Alerts,
            ReloadSound = p.Reloads,
            HitSound = p.Hits,
            DeadSound = p.Deaths,
            flashSound = p.Flashed,
            StandingAnim = spec.StandingAnim.ToArray(),
        };
        // Runs on across the lists and is not reset, so names stay distinct: if the first list has
        // two points they end in 0 and 1, and the next list starts at 2.
        int n = 0;
        foreach (var (field, points) in spec.PointLists())
        {
            // Matched by the field's name. Any name other than these three falls through to
            // MoveWhileFire, so a new kind of list needs its own case here.
            var list = field switch
            {
                nameof(TerroristInfo.WalkingPoints) => t.WalkingPoints,
                nameof(TerroristInfo.AlertPoints) => t.AlertPoints,
                nameof(TerroristInfo.CoverPoints) => t.CoverPoints,
                _ => t.MoveWhileFire,
            };
            foreach (var at in points)
            {
                // Points are created beside the terrorist, under the same parent, and not under
                // his root; otherwise they would move along with him as he walked towards them.
                var point = scene.Create($"{spec.name} {field} {n++}", parent);
                point.Transform.Position = at;
                list.Add(point.Transform);
            }
        }

        // One material per terrorist, used by both his body and his corpse, so the two match.
        var cloth = new Material("terrorist uniform", UniformOf(spec.TypeOfEnemies), "cloth");
        // Climbs to the topmost ancestor, which will own the hit zones and the corpse. With no
        // parent it stays null and both are created without one.
        var top = parent;
        while (top?.Parent != null) top = top.Parent;
        var holder = scene.Create(spec.name + " hit zones", top);
        var zones = new SoldierHitZones { Holder = holder };
        var skeleton = SoldierPrefab.Skeleton;
        var bind = skeleton.BindPose;
        var bones = new Dictionary<string, SceneObject>();
        for (int i = 0; i < skeleton.BoneCount; i++)
        {
            string name = skeleton.BoneName(i);
            // Every bone is a direct child of the root, not nested under its anatomical parent, so
            // the bind position is applied as an offset from the root.
            var bone = root.CreateChild(name);
            bone.Transform.LocalPosition = bind[i].Position;
            bones[name] = bone;
            animator.BindBone(name, bone.Transform);
        }
        foreach (var piece in p.Pieces)
        {
            // Throws if a piece names a bone the skeleton lacks, so piece names must match the
            // skeleton's exactly.
            var bone = bones[piece.Bone];
            var renderer = bone.Add(new MeshRenderer { Mesh = piece.Mesh, Material = piece.Skin ? p.Skin : cloth });
            // The controller is given the torso renderer as its CurrentMat.
            if (piece.Bone == Spine) t.CurrentMat = renderer;
            // Kit hangs on a child of the bone and so follows the animation. It gets no collider:
            // a helmet or vest changes the look, not the hit shape.
            if (g.For(piece.Bone) is { } extra) bone.CreateChild("Gear").Add(new MeshRenderer { Mesh = extra, Material = g.Material });
            // Hands and boots have no zone and stop here. The test must stay after the meshes and
            // kit are added, or those parts would go undrawn.
            if (piece.Zone == null) continue;
            var zone = holder.CreateChild(piece.Bone);
            zone.Tag = piece.Zone;
            zone.Layer = SoldierPrefab.BodyLayer;
            // Kinematic and without gravity, because the zone has to follow its bone and not fall
            // or be pushed by physics.
            zone.Add(new RigidBody { IsKinematic = true, UseGravity = false, Mass = 5f });
            // A sphere takes its radius from Size.X and ignores Y and Z; the head's is 0.14. A box
            // uses Size as full edge lengths.
            if (piece.Sphere) zone.Add(new SphereCollider { Radius = piece.Size.X, Center = piece.Center });
            else zone.Add(new BoxCollider { Size = piece.Size, Center = piece.Center });
            // The zone lies outside the terrorist's own hierarchy, so it carries a direct
            // reference to the controller.
            zone.Add(new TerroristHitZone { Soldier = t });
            zone.Add(new Tessel_DamageManager());
            zones.Follow(zone, skeleton.IndexOf(piece.Bone));
        }

        // The weapon in the right hand runs along the hand's -Y, which the raised arm points at the target.
        var hand = bones[SoldierPrefab.RightHand];
        var rifle = hand.CreateChild("Rifle");
        rifle.Add(new MeshRenderer { Mesh = spec.TypeOfEnemies == Kind.rocketLauncher ? p.Launcher : p.Rifle, Material = p.Metal });
        var muzzle = rifle.CreateChild("Muzzle");
        // Just beyond the rifle's barrel, whose box is centred at -0.66 with length 0.14 and so
        // ends at -0.73. Move this if the barrel changes.
        muzzle.Transform.LocalPosition = new Vector3(0, -0.75f, -0.03f);
        t.bulletSpawnPoint = muzzle.Transform;

        // Built now and parked beside him, as a patrol soldier's is: his death poses it and lets it fall.
        var corpse = SoldierPrefab.PrebuildCorpse(scene, top, root.Transform, c => Dress(c, cloth));
        // Uses the parked corpse unless the scene has already removed it, in which case a new one
        // is built in the same cloth.
        t.deadReplacement = s => corpse.IsRemoved ? Corpse(s, cloth) : corpse;
        root.Add(zones);
        root.Add(t);
        root.SetActive(true);
        return t;
    }

    static SceneObject Corpse(Scene scene, Material cloth)
    {
        var corpse = SoldierPrefab.BuildCorpse(scene);
        Dress(corpse, cloth);
        return corpse;
    }

    /// <summary>
    /// Serves both the parked corpse and the late-built one. Uniform parts are found by their
    /// material's name, so renaming "corpse uniform" where it is made would leave the corpse
    /// undressed.
    /// </summary>
    static void Dress(SceneObject corpse, Material cloth)
    {
        corpse.Name = "Terrorist corpse";
        var change = corpse.Add(new terroristMaterial());
        var renderers = new List<MeshRenderer>();
        // Inactive children are included, since a corpse may be dressed while parts of it are
        // switched off.
        corpse.GetAllInChildren(renderers, includeInactive: true);
        foreach (var r in renderers)
            if (r.Material?.Name == "corpse uniform") change.AllMat.Add(r);
        // Must follow the loop, which fills the list of renderers to recolour.
        change.MaterialChange(cloth);
    }

    /// <summary>One body piece: its bone, mesh, and (for hit zones) its tag and shape.</summary>
    sealed record Piece(string Bone, Mesh Mesh, bool Skin, string? Zone, bool Sphere, Vector3 Size, Vector3 Center);

    /// <summary>
    /// Merges all the boxes into one mesh, so a rifle of four boxes needs a single renderer.
    /// Centres are relative to the object that carries the mesh.
    /// </summary>
    static Mesh Box(string name, params (Vector3 Center, Vector3 Size)[] boxes)
    {
        var b = new MeshBuilder();
        foreach (var (c, s) in boxes) b.Box(c, s, null);
        return b.Build(name);
    }

    sealed class Shared
    {
        public readonly AnimationStateMachine Controller = TerroristAnimations.Build(SoldierPrefab.Skeleton);
        public readonly List<Piece> Pieces = new();
        public readonly Material Skin = new("terrorist skin", new Vector4(0.72f, 0.55f, 0.42f, 1f), "skin");
        public readonly Material Metal = new("terrorist weapon", new Vector4(0.1f, 0.1f, 0.1f, 1f), "metal");
        public readonly Mesh Rifle, Launcher;
        public readonly AudioClip[] Shots, Alerts, Reloads, Hits, Deaths, Flashed;

        public Shared()
        {
            var v = (float x, float y, float z) => new Vector3(x, y, z);
            // Here and below, the last two vectors are the hit shape, made slightly larger than
            // the visible box: 0.22 high against 0.2 for the hips.
            Pieces.Add(new(Hips, Box("t hips", (v(0, 0.02f, 0), v(0.36f, 0.2f, 0.22f))), false, "Body", false, v(0.36f, 0.22f, 0.24f), v(0, 0.02f, 0)));
            Pieces.Add(new(Spine, Box("t torso", (v(0, 0.25f, 0), v(0.4f, 0.5f, 0.24f))), false, "Body", false, v(0.42f, 0.5f, 0.27f), v(0, 0.25f, 0)));
            Pieces.Add(new(Head, Box("t head", (v(0, 0.12f, 0), v(0.2f, 0.24f, 0.22f))), true, "Head", true, v(0.14f, 0, 0), v(0, 0.12f, 0)));
            foreach (var (arm, fore, hand) in new[] { (SoldierPrefab.LeftArm, SoldierPrefab.LeftForeArm, SoldierPrefab.LeftHand), (SoldierPrefab.RightArm, SoldierPrefab.RightForeArm, SoldierPrefab.RightHand) })
            {
                // Limb boxes hang down from their joint. This one spans 0.01 to -0.29, poking just
                // above the shoulder to hide the gap. Being centred on X, it fits both sides
                // without mirroring.
                Pieces.Add(new(arm, Box("t upper arm", (v(0, -0.14f, 0), v(0.11f, 0.3f, 0.11f))), false, "Body", false, v(0.12f, 0.32f, 0.12f), v(0, -0.14f, 0)));
                Pieces.Add(new(fore, Box("t forearm", (v(0, -0.13f, 0), v(0.09f, 0.27f, 0.09f))), false, "Body", false, v(0.1f, 0.3f, 0.1f), v(0, -0.13f, 0)));
                Pieces.Add(new(hand, Box("t hand", (v(0, -0.05f, 0), v(0.08f, 0.1f, 0.05f))), true, null, false, default, default));
            }
            foreach (var (up, leg, foot) in new[] { (SoldierPrefab.LeftUpLeg, SoldierPrefab.LeftLeg, SoldierPrefab.LeftFoot), (SoldierPrefab.RightUpLeg, SoldierPrefab.RightLeg, SoldierPrefab.RightFoot) })
            {
                Pieces.Add(new(up, Box("t thigh", (v(0, -0.21f, 0), v(0.15f, 0.44f, 0.16f))), false, "Legs", false, v(0.17f, 0.46f, 0.17f), v(0, -0.21f, 0)));
                Pieces.Add(new(leg, Box("t shin", (v(0, -0.2f, 0), v(0.12f, 0.42f, 0.13f))), false, "Legs", false, v(0.14f, 0.44f, 0.14f), v(0, -0.2f, 0)));
                // Shifted towards -Z, the figure's front: the boot runs from -0.18 at the toe to
                // 0.08 at the heel.
                Pieces.Add(new(foot, Box("t boot", (v(0, -0.03f, -0.05f), v(0.12f, 0.08f, 0.26f))), false, null, false, default, default));
            }
            Rifle = Box("t rifle", (v(0, -0.3f, -0.03f), v(0.05f, 0.62f, 0.08f)), (v(0, -0.66f, -0.03f), v(0.025f, 0.14f, 0.025f)), (v(0, 0.1f, -0.02f), v(0.045f, 0.22f, 0.1f)), (v(0, -0.22f, 0.05f), v(0.04f, 0.08f, 0.14f)));
            // A fat tube with a warhead: the rocket launcher's silhouette from across the compound.
            Launcher = Box("t launcher", (v(0, -0.25f, -0.05f), v(0.13f, 1.1f, 0.13f)), (v(0, -0.85f, -0.05f), v(0.2f, 0.22f, 0.2f)), (v(0, -0.15f, 0.06f), v(0.04f, 0.1f, 0.12f)));

            Shots = [SoundLibrary.Gunshot(ShotKind.Rifle, seed: 171), SoundLibrary.Gunshot(ShotKind.Rifle, seed: 172), SoundLibrary.Gunshot(ShotKind.Rifle, seed: 173)];
            Alerts = [SoldierSounds.Call("terrorist alert 1", 150f, 191), SoldierSounds.Call("terrorist alert 2", 170f, 192)];
            Reloads = [Click("terrorist reload 1", 201), Click("terrorist reload 2", 202)];
            Hits = [SoldierSounds.Cry("terrorist hit 1", 240f, 180f, 0.25f, 211), SoldierSounds.Cry("terrorist hit 2", 210f, 160f, 0.3f, 212)];
            Deaths = [SoldierSounds.Cry("terrorist death", 190f, 100f, 1f, 221)];
            // Coughing and a groan: the daze of a flash-bang.
            Flashed = [SoldierSounds.Cry("terrorist flashed", 280f, 140f, 0.7f, 231)];
        }

        /// <summary>A magazine out and in: two metallic clicks.</summary>
        static AudioClip Click(string name, uint seed)
        {
            var a = new SynthBuffer(0.05f, seed: seed).AddNoise(0.8f).BandPass(3200f, 3f).Envelope(0.001f, 0.005f, 0.04f);
            // The next seed gives this click different noise from the first.
            var b = new SynthBuffer(0.06f, seed: seed + 1).AddNoise(0.8f).BandPass(2400f, 3f).AddTone(Waveform.Sine, 900f, 700f, 0.3f).Envelope(0.001f, 0.01f, 0.05f);
            // The second click is mixed in at 0.4 and lasts 0.06, so it ends inside the 0.55
            // buffer. Normalising comes last, so it levels the finished mix.
            return new SynthBuffer(0.55f, seed: seed).Mix(a).Mix(b, 1f, 0.4f).Normalize(0.7f).ToClip(name);
        }
    }

    /// <summary>The headgear and kit of one kind.</summary>
    sealed class Gear
    {
        readonly Dictionary<string, Mesh> byBone = new();
        public readonly Material Material;

        /// <summary>
        /// Null means this kind wears nothing on that bone, and Build then adds no gear object.
        /// </summary>
        public Mesh? For(string bone) => byBone.TryGetValue(bone, out var m) ? m : null;

        public Gear(Kind kind)
        {
            var v = (float x, float y, float z) => new Vector3(x, y, z);
            // One material covers all of a kind's kit, so the chief's coat takes the same red as
            // his beret.
            Material = kind switch
            {
                Kind.Chief => new Material("chief beret", new Vector4(0.6f, 0.08f, 0.08f, 1f)),
                Kind.rocketLauncher => new Material("launcher kit", new Vector4(0.3f, 0.34f, 0.2f, 1f)),
                Kind.Ranger => new Material("ranger hat", new Vector4(0.35f, 0.4f, 0.25f, 1f)),
                _ => new Material("terrorist kit", new Vector4(0.14f, 0.14f, 0.13f, 1f)),
            };
            switch (kind)
            {
                case Kind.Chief:
                    // A red beret and a long coat, no helmet: the one to look for.
                    byBone[Head] = Box("chief beret", (v(0.02f, 0.25f, 0), v(0.26f, 0.06f, 0.26f)));
                    // Fixed to the hips and reaching 0.38 below them, so it does not bend with the
                    // thighs.
                    byBone[Hips] = Box("chief coat", (v(0, -0.18f, 0), v(0.42f, 0.4f, 0.26f)));
                    break;
                case Kind.Commandor:
                    byBone[Head] = Box("balaclava", (v(0, 0.14f, 0), v(0.22f, 0.22f, 0.24f)));
                    byBone[Spine] = Box("commandor vest", (v(0, 0.28f, -0.01f), v(0.44f, 0.34f, 0.29f)));
                    break;
                case Kind.Ranger:
                    byBone[Head] = Box("boonie hat", (v(0, 0.24f, 0), v(0.4f, 0.03f, 0.4f)), (v(0, 0.27f, 0), v(0.22f, 0.07f, 0.22f)));
                    break;
                case Kind.Roof:
                    // A hood and a cape over the shoulders: a hunched shape on the skyline.
                    byBone[Head] = Box("sniper hood", (v(0, 0.16f, 0.02f), v(0.26f, 0.26f, 0.28f)));
                    byBone[Spine] = Box("sniper cape", (v(0, 0.38f, 0.04f), v(0.52f, 0.2f, 0.32f)));
                    break;
                case Kind.rocketLauncher:
                    byBone[Head] = Box("launcher helmet", (v(0, 0.23f, 0.01f), v(0.25f, 0.1f, 0.27f)));
                    // Sits behind the torso, on +Z. The two tubes reach 0.68, above the pack's top
                    // at 0.52, so they show over his shoulders.
                    byBone[Spine] = Box("rocket pack", (v(0, 0.3f, 0.2f), v(0.34f, 0.44f, 0.18f)), (v(-0.1f, 0.58f, 0.2f), v(0.07f, 0.2f, 0.07f)), (v(0.1f, 0.58f, 0.2f), v(0.07f, 0.2f, 0.07f)));
                    break;
                case Kind.Tactical or Kind.TacticalExpert:
                    // The expert differs by one extra bar across the front of the face, at Z
                    // -0.12.
                    byBone[Head] = kind == Kind.TacticalExpert
                        ? Box("expert helmet", (v(0, 0.23f, 0.01f), v(0.26f, 0.11f, 0.28f)), (v(0, 0.16f, -0.12f), v(0.2f, 0.05f, 0.04f)))
                        : Box("tactical helmet", (v(0, 0.23f, 0.01f), v(0.26f, 0.11f, 0.28f)));
                    byBone[Spine] = Box("plate carrier", (v(0, 0.27f, -0.01f), v(0.46f, 0.38f, 0.31f)), (v(0, 0.15f, -0.17f), v(0.34f, 0.12f, 0.06f)));
                    byBone[SoldierPrefab.LeftLeg] = Box("knee pad", (v(0, -0.02f, -0.07f), v(0.13f, 0.1f, 0.04f)));
                    byBone[SoldierPrefab.RightLeg] = Box("knee pad", (v(0, -0.02f, -0.07f), v(0.13f, 0.1f, 0.04f)));
                    break;
                // Takes every kind without a case above, as the khaki default in UniformOf does
                // for colour; a new kind looks like a rifleman until given entries in both.
                default:
                    byBone[Head] = Box("soldier helmet", (v(0, 0.23f, 0.01f), v(0.25f, 0.1f, 0.27f)));
                    byBone[Spine] = Box("soldier vest", (v(0, 0.28f, -0.01f), v(0.42f, 0.34f, 0.27f)));
                    break;
            }
        }
    }
}
