// Builds a level's bomb pieces (obstacles tagged "Hurdle" with their charges, keypad spots, button zones, pickups)
// and its hostage room (trigger, hostages, fires, fire bomb, water pipe) from the level's definition.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Audio;
using DeadCircle.Engine.Physics;
using DeadCircle.Engine.Rendering;
using DeadCircle.Game.Audio;
using DeadCircle.Game.Content;
using DeadCircle.Game.Enemies;
using DeadCircle.Game.Gameplay;
using DeadCircle.Game.Gameplay.Bombs;
using DeadCircle.Game.Gameplay.Hostages;

namespace DeadCircle.Game.Prefabs;

/// <summary>
/// Turns a level definition into scene objects for bomb planting and for a hostage room, either of
/// which a level may leave out. The bomb half makes obstacles first and records them by name,
/// because spots and zones are then linked to their obstacle through that record. The hostage half
/// fills the lists of a HostageLevelController as it creates each object, and attaches the
/// controller to the level root once they are complete. Charges, fires, water and smoke are built
/// inactive, so play only has to switch them on. FireFlicker animates the flames while they are
/// active.
/// </summary>
public static class BombPrefabs
{
    /// <summary>
    /// Names of the group objects created under the level root; code that finds a group by name
    /// depends on them.
    /// </summary>
    public const string HurdlesName = "Hurdles", BombsName = "Bombs", SpotsName = "BombSpots", ZonesName = "BombZones",
        PickupsName = "BombPickups", HostageRoomName = "HostageRoom";

    /// <summary>
    /// These materials are static and shared by all levels built, so changing one at run time
    /// changes every object that uses it. Obstacle materials are instead made anew in each
    /// BuildBombs call.
    /// </summary>
    static readonly Material BombMaterial = new("bomb", new Vector4(0.22f, 0.26f, 0.18f, 1f));
    static readonly Material LampMaterial = new("bombLamp", new Vector4(1f, 0.15f, 0.1f, 1f)) { Unlit = true, Emissive = new Vector3(1f, 0.1f, 0.05f) };
    static readonly Material MarkerMaterial = new("bombMarker", new Vector4(1f, 0.3f, 0.2f, 0.35f)) { Unlit = true, Transparent = true };
    static readonly Material FireMaterial = new("fire", new Vector4(1f, 0.55f, 0.1f, 0.85f)) { Unlit = true, Transparent = true, Emissive = new Vector3(1f, 0.5f, 0.1f) };
    static readonly Material WaterMaterial = new("water", new Vector4(0.45f, 0.65f, 0.95f, 0.6f)) { Transparent = true };
    static readonly Material SteamMaterial = new("steam", new Vector4(0.85f, 0.85f, 0.85f, 0.35f)) { Unlit = true, Transparent = true };
    static readonly Material PipeMaterial = new("pipe", new Vector4(0.45f, 0.5f, 0.52f, 1f), "metal");
    static readonly Material ClothMaterial = new("hostageCloth", new Vector4(0.55f, 0.5f, 0.4f, 1f));
    static readonly Material SkinMaterial = new("hostageSkin", new Vector4(0.8f, 0.62f, 0.5f, 1f));
    static readonly Material BottleMaterial = new("molotov", new Vector4(0.3f, 0.5f, 0.25f, 0.9f));

    /// <summary>Adds the bomb pieces and hostage room of <paramref name="def"/> under <paramref name="root"/>.</summary>
    public static void Build(SceneObject root, LevelDefinition def)
    {
        if (def.bombs is { } bombs) BuildBombs(root, def, bombs);
        if (def.hostage is { } room) BuildHostageRoom(root, room);
    }

    /// <summary>
    /// The box is centred on the origin, so a BoxCollider given the same size on the same object
    /// matches what is drawn.
    /// </summary>
    static Mesh BoxMesh(string name, Vector3 size)
    {
        var b = new MeshBuilder();
        b.Box(Vector3.Zero, size);
        return b.Build(name);
    }

    static void BuildBombs(SceneObject root, LevelDefinition def, BombLayout layout)
    {
        // Keys are compared ordinally, so an obstacle must spell its material with the same letter
        // case. When two materials share a name, the later one wins.
        var materials = new Dictionary<string, Material>(StringComparer.Ordinal);
        foreach (var m in def.materials) materials[m.name] = new Material(m.name, new Vector4(m.color, 1f), m.texture) { Tiling = m.tiling };
        var hurdlesRoot = root.CreateChild(HurdlesName);
        var bombsRoot = root.CreateChild(BombsName);
        // Obstacle name to its behaviour, filled by the loop below and read by the spots and
        // zones. Obstacle names should be unique: a repeated name replaces the earlier entry, and
        // spots would link to the last one.
        var hurdles = new Dictionary<string, HurdleBehaviour>(StringComparer.Ordinal);
        var bombMesh = BombMesh();
        var lampMesh = BoxMesh("bombLamp", new Vector3(0.06f, 0.03f, 0.06f));
        foreach (var o in layout.obstacles)
        {
            var obj = hurdlesRoot.CreateChild(o.name);
            obj.Tag = "Hurdle";
            obj.Transform.LocalPosition = o.position;
            obj.Transform.LocalRotation = GameController.EulerDegrees(o.rotation);
            // An obstacle whose material name is not in the level's list still gets drawn, with
            // the bomb's material.
            obj.Add(new MeshRenderer { Mesh = BoxMesh(o.name, o.size), Material = materials.GetValueOrDefault(o.material) ?? BombMaterial });
            obj.Add(new BoxCollider { Size = o.size });

            // The charge goes under its own group and not under the obstacle, so hiding or turning
            // the obstacle does not affect it. For the same reason bombAt is measured in the
            // group's space, not from the obstacle.
            var bomb = bombsRoot.CreateChild(o.name + "Bomb");
            bomb.Transform.LocalPosition = o.bombAt;
            bomb.Add(new MeshRenderer { Mesh = bombMesh, Material = BombMaterial });
            var lamp = bomb.CreateChild("Lamp");
            // The lamp is 0.03 high, so it spans y 0.145 to 0.175 and its top stands 0.01 above
            // the bomb's dark panel, which ends at 0.165.
            lamp.Transform.LocalPosition = new Vector3(0.1f, 0.16f, 0f);
            lamp.Add(new MeshRenderer { Mesh = lampMesh, Material = LampMaterial });
            var source = bomb.Add(new AudioSource { Loop = true, SpatialBlend = 0.6f, Volume = 0.8f, MaxDistance = 60f });
            // The blast radius is half the obstacle's diagonal plus 0.5, but at least 2.5. A 3 x 4
            // x 0 size has a diagonal of 5 and gives 3.0; a 1 x 2 x 2 size has a diagonal of 3,
            // gives 2.0 and is raised to 2.5. The nested Add attaches the BlastEffect before the
            // behaviour itself is attached.
            bomb.Add(new PlantedBombBehaviour
            {
                audioSource = source, beepSound = BombSounds.Beep(), fastBeepSound = BombSounds.FastBeep(), blastSound = BombSounds.Blast(),
                blastEffect = bomb.Add(new BlastEffect()),
                // Reaches the whole obstacle it sits on, and no other.
                sphereRadiusForBlast = MathF.Max(2.5f, 0.5f * o.size.Length() + 0.5f),
            });
            // Switched off after its components are in place; the HurdleBehaviour on the obstacle
            // keeps the reference to it.
            bomb.SetActive(false);
            hurdles[o.name] = obj.Add(new HurdleBehaviour { bomb = bomb });
        }

        var spotsRoot = root.CreateChild(SpotsName);
        foreach (var s in layout.spots)
        {
            var spot = Place(spotsRoot, s);
            spot.Tag = "BombPlant";
            // A spot that names no known obstacle is still built, with a null hurdleBehaviour.
            spot.Add(new TriggerObjectBehaviour { hurdleBehaviour = hurdles.GetValueOrDefault(s.obstacle) });
        }
        var zonesRoot = root.CreateChild(ZonesName);
        foreach (var z in layout.zones)
        {
            var zone = Place(zonesRoot, z);
            // The zone gets the charge object itself, not the obstacle's behaviour, and null when
            // the obstacle name is unknown.
            zone.Add(new PlayerTriggerController { isPlantBombLevel = true, zoneBomb = hurdles.GetValueOrDefault(z.obstacle)?.bomb });
        }
        var pickupsRoot = root.CreateChild(PickupsName);
        foreach (var p in layout.pickups)
        {
            var pickup = pickupsRoot.CreateChild(p.name);
            // The bomb mesh reaches 0.14 below its centre, so a lift of 0.15 leaves it 0.01 above
            // the given position.
            pickup.Transform.LocalPosition = p.position + new Vector3(0, 0.15f, 0);
            pickup.Add(new MeshRenderer { Mesh = bombMesh, Material = BombMaterial });
            // The trigger is much wider and taller than the bomb, so the player need not touch the
            // mesh to set it off.
            pickup.Add(new BoxCollider { Size = new Vector3(1.2f, 1.5f, 1.2f), IsTrigger = true });
            pickup.Add(new BombCollisionController());
        }
        // A blast that opens a way re-bakes the walkable grid; a level without soldiers needs one for that too.
        if (layout.obstacles.Count > 0 && root.Get<LevelNavigation>() == null) root.Add(new LevelNavigation());
    }

    /// <summary>A trigger volume with a glowing mark on the floor, so the player sees where to stand.</summary>
    static SceneObject Place(SceneObject parent, BombPlaceInfo info)
    {
        var obj = parent.CreateChild(info.name);
        obj.Transform.LocalPosition = info.center;
        obj.Add(new BoxCollider { Size = info.size, IsTrigger = true });
        var mark = obj.CreateChild("Mark");
        // The mark is 0.02 thick and centred 0.03 above the volume's bottom face, which keeps it
        // clear of a floor at that height. For a volume 2 high the local y is -0.97.
        mark.Transform.LocalPosition = new Vector3(0, -info.size.Y * 0.5f + 0.03f, 0);
        mark.Add(new MeshRenderer { Mesh = BoxMesh(info.name + "Mark", new Vector3(info.size.X, 0.02f, info.size.Z)), Material = MarkerMaterial });
        return obj;
    }

    /// <summary>
    /// Built once per BuildBombs call and shared by the charges and the pickups, so both look
    /// alike.
    /// </summary>
    static Mesh BombMesh()
    {
        var b = new MeshBuilder();
        b.Box(Vector3.Zero, new Vector3(0.45f, 0.28f, 0.3f));
        b.Box(new Vector3(0f, 0.15f, 0.05f), new Vector3(0.2f, 0.03f, 0.14f), new Vector4(0.1f, 0.1f, 0.1f, 1f));
        return b.Build("bomb");
    }

    /// <summary>
    /// Expects at least one pipe piece, since the water streams take their positions from the list.
    /// </summary>
    static void BuildHostageRoom(SceneObject root, HostageLayout room)
    {
        var obj = root.CreateChild(HostageRoomName);
        var trigger = obj.CreateChild("HostageTrigger");
        trigger.Transform.LocalPosition = room.triggerCenter;
        trigger.Add(new BoxCollider { Size = room.triggerSize, IsTrigger = true });
        trigger.Add(new PlayerTriggerController { isHostageLevel = true });

        // Kept as a local while the loops below fill its lists, and attached to the root only in
        // the last line, so it never joins the scene half filled.
        var controller = new HostageLevelController { timerSeconds = room.timer, pipeBurstSound = BombSounds.PipeBurst(), waterSound = BombSounds.Water() };
        controller.fireSound = obj.Add(new AudioSource { Clip = BombSounds.FireCrackle(), Loop = true, Volume = 0.7f });

        var bodyMesh = BoxMesh("hostageBody", new Vector3(0.45f, 0.9f, 0.3f));
        var headMesh = BoxMesh("hostageHead", new Vector3(0.24f, 0.26f, 0.24f));
        for (int i = 0; i < room.hostages.Count; i++)
        {
            var h = obj.CreateChild("Hostage" + i);
            h.Transform.LocalPosition = room.hostages[i];
            var model = h.CreateChild("Model");
            var body = model.CreateChild("Body");
            // The body spans y 0.1 to 1.0 and the head 1.02 to 1.28, so a hostage's position is
            // the floor point beneath them.
            body.Transform.LocalPosition = new Vector3(0, 0.55f, 0);
            body.Add(new MeshRenderer { Mesh = bodyMesh, Material = ClothMaterial });
            var head = model.CreateChild("Head");
            head.Transform.LocalPosition = new Vector3(0, 1.15f, 0);
            head.Add(new MeshRenderer { Mesh = headMesh, Material = SkinMaterial });
            // The component sits on the outer object and receives the inner model, so the model
            // can be posed without moving the hostage's own position.
            controller.hostages.Add(h.Add(new TiedHostage { model = model.Transform }));
        }

        var fireMesh = FireMesh();
        for (int i = 0; i < room.fires.Count; i++)
        {
            var f = obj.CreateChild("Fire" + i);
            f.Transform.LocalPosition = room.fires[i];
            f.Add(new MeshRenderer { Mesh = fireMesh, Material = FireMaterial });
            f.Add(new FireFlicker());
            // The flames start unlit; the controller's list is what lets them be switched on
            // later.
            f.SetActive(false);
            controller.fireObjs.Add(f);
        }

        var molotov = obj.CreateChild("Molotov");
        molotov.Transform.LocalPosition = room.molotovFrom;
        molotov.Add(new MeshRenderer { Mesh = BoxMesh("molotov", new Vector3(0.09f, 0.28f, 0.09f)), Material = BottleMaterial });
        // Kinematic, so gravity and contacts do not move the bottle from its starting point while
        // it waits.
        molotov.Add(new RigidBody { Mass = 8f, IsKinematic = true });
        molotov.Add(new BoxCollider { Size = new Vector3(0.09f, 0.28f, 0.09f) });
        controller.molotovObj = molotov;

        var pipeMesh = BoxMesh("pipe", room.pipeSize);
        var streamMesh = BoxMesh("waterStream", new Vector3(0.18f, 2.4f, 0.18f));
        var steamMesh = BoxMesh("steam", new Vector3(0.6f, 0.5f, 0.6f));
        for (int i = 0; i < room.pipe.Count; i++)
        {
            var p = obj.CreateChild("Pipe" + i);
            p.Tag = "Pipe";
            p.Transform.LocalPosition = room.pipe[i];
            p.Add(new MeshRenderer { Mesh = pipeMesh, Material = PipeMaterial });
            p.Add(new BoxCollider { Size = room.pipeSize });
            // Pieces are added in layout order, and the loop below adds streams and smoke in the
            // same order, so index i means the same piece in all three lists.
            controller.breakablePipObjs.Add(p);
        }
        // One stream per piece, and never fewer than four: the last step turns on the fourth.
        for (int i = 0; i < Math.Max(4, room.pipe.Count); i++)
        {
            // Streams beyond the number of pieces reuse the last piece's position.
            var at = room.pipe[Math.Min(i, room.pipe.Count - 1)];
            var w = obj.CreateChild("WaterStream" + i);
            // A stream that belongs to a piece gets no sideways shift; only the extra ones are
            // spread along X. With two pieces, streams 2 and 3 land 0.1 and 0.3 to the side of the
            // last piece. The stream is 2.4 high, so lowering it by 1.25 puts its top 0.05 below
            // the piece's centre.
            w.Transform.LocalPosition = at + new Vector3(0.2f * (i - 1.5f) * (i >= room.pipe.Count ? 1 : 0), -1.25f, 0);
            w.Add(new MeshRenderer { Mesh = streamMesh, Material = WaterMaterial });
            w.SetActive(false);
            controller.waterStreams.Add(w);
            // Smoke is made only for real pieces, so smokeObjs can be shorter than waterStreams.
            if (i >= room.pipe.Count) continue;
            var s = obj.CreateChild("Smoke" + i);
            s.Transform.LocalPosition = at + new Vector3(0, 0.3f, 0);
            s.Add(new MeshRenderer { Mesh = steamMesh, Material = SteamMaterial });
            s.SetActive(false);
            controller.smokeObjs.Add(s);
        }
        root.Add(controller);
    }

    /// <summary>
    /// The flame starts at y 0, so FireFlicker's vertical scaling stretches it upward while its
    /// base stays on the floor. The upper box begins at 0.5, inside the lower one that ends at 0.6,
    /// which leaves no gap between them.
    /// </summary>
    static Mesh FireMesh()
    {
        var b = new MeshBuilder();
        b.Box(new Vector3(0, 0.3f, 0), new Vector3(0.7f, 0.6f, 0.7f));
        b.Box(new Vector3(0.1f, 0.75f, 0), new Vector3(0.35f, 0.5f, 0.35f), new Vector4(1f, 0.85f, 0.3f, 1f));
        return b.Build("fire");
    }
}

/// <summary>A fire's flame: grows and shrinks a little, out of step with its neighbours.</summary>
public sealed class FireFlicker : Component
{
    float phase;

    /// <summary>
    /// The starting phase comes from the world position, so the fire must be placed before it is
    /// enabled. Two fires 1 apart along X start 1.7 radians apart.
    /// </summary>
    protected override void OnEnabled() => phase = Transform.Position.X * 1.7f + Transform.Position.Z;

    protected override void OnFrame()
    {
        phase += Time.DeltaTime * 9f;
        // The height stays between 0.82 and 1.18. The first wave repeats about every 0.7 s at 9
        // radians per second; the second runs 2.3 times as fast, so the sum does not look like a
        // plain pulse.
        float s = 1f + 0.12f * MathF.Sin(phase) + 0.06f * MathF.Sin(phase * 2.3f);
        Transform.LocalScale = new Vector3(1f, s, 1f);
    }
}
