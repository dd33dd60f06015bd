// The front end's one 3-D set: a walled depot at dusk with a guard house, crates, a truck, lamps and soldiers,
// built from the game's own pieces. The intro films it shot by shot; the main menu drifts over it.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Animation;
using DeadCircle.Engine.Rendering;
using DeadCircle.Game.Enemies.Patrol;
using DeadCircle.Game.Prefabs;
using Environment = DeadCircle.Engine.Rendering.Environment;

namespace DeadCircle.Game.Scenes;

public sealed class FrontendSet
{
    public required SceneObject Root { get; init; }
    /// <summary>The guards standing in the yard from the start.</summary>
    public required List<Animator> Guards { get; init; }
    /// <summary>Gunmen that the first shot reveals one by one, hidden until then.</summary>
    public required List<SceneObject> Hidden { get; init; }
    /// <summary>The agent on his rope by the guard house roof, and the roof he lands on.</summary>
    public required SceneObject Agent { get; init; }
    public required SceneObject Roof { get; init; }
    public required SceneObject Rope { get; init; }

    /// <summary>Where the truck stands: the second shot circles it.</summary>
    public static readonly Vector3 TruckAt = new(4f, 0, -2f);
    /// <summary>The guard house: its flat roof is <see cref="RoofHeight"/> up.</summary>
    public static readonly Vector3 HouseAt = new(-6f, 0, -8f);
    public const float RoofHeight = 4.2f;
    /// <summary>How high the agent starts above the roof, metres: the slide down the rope covers it.</summary>
    public const float RopeDrop = 2.4f;

    static readonly Material Sand = new("set sand", new Vector4(0.7f, 0.6f, 0.45f, 1), "sand") { Tiling = 0.25f };
    static readonly Material Concrete = new("set concrete", new Vector4(0.6f, 0.58f, 0.54f, 1), "concrete") { Tiling = 0.5f };
    static readonly Material Brick = new("set brick", new Vector4(0.58f, 0.37f, 0.3f, 1), "brick") { Tiling = 0.5f };
    static readonly Material Plank = new("set plank", new Vector4(0.55f, 0.4f, 0.24f, 1), "wood");
    static readonly Material Steel = new("set steel", new Vector4(0.34f, 0.38f, 0.36f, 1), "metal") { Tiling = 0.5f };
    static readonly Material Olive = new("set truck", new Vector4(0.3f, 0.34f, 0.22f, 1), "metal");
    static readonly Material Tyre = new("set tyre", new Vector4(0.08f, 0.08f, 0.08f, 1));
    static readonly Material RopeCloth = new("set rope", new Vector4(0.45f, 0.38f, 0.26f, 1));
    static readonly Material Window = new("set window", new Vector4(1f, 0.8f, 0.45f, 1)) { Unlit = true, Emissive = new Vector3(1f, 0.7f, 0.35f) };

    /// <summary>Builds the set under a new root in <paramref name="scene"/>. With <paramref name="film"/> the
    /// agent and the gunmen to reveal are there too (the intro); without, only the yard and its guards.</summary>
    public static FrontendSet Build(Scene scene, bool film)
    {
        var root = scene.Create("Set");
        root.Add(new Environment
        {
            // Dusk: a low orange sun, a violet sky, warm lamps coming on.
            SunDirection = Vector3.Normalize(new Vector3(0.8f, -0.28f, 0.3f)),
            SunColor = new Vector3(1f, 0.62f, 0.36f),
            SkyColor = new Vector3(0.42f, 0.36f, 0.52f),
            GroundColor = new Vector3(0.3f, 0.24f, 0.2f),
            FogColor = new Vector3(0.56f, 0.42f, 0.4f),
            FogStart = 20f,
            FogEnd = 120f,
            Lamps =
            [
                new Lamp(new Vector3(-2f, 3.2f, -7.4f), new Vector3(1f, 0.78f, 0.5f), 1.6f, 9f, false),
                new Lamp(new Vector3(11f, 3.5f, 9f), new Vector3(1f, 0.8f, 0.55f), 1.4f, 10f, true),
                new Lamp(new Vector3(-9f, 3.5f, 6f), new Vector3(1f, 0.8f, 0.55f), 1.2f, 10f, true),
            ],
        });

        Box(root, "Ground", new Vector3(0, -0.1f, 0), new Vector3(120, 0.2f, 120), Sand);
        // The depot's wall, with a gate gap to the south.
        Box(root, "WallNorth", new Vector3(0, 1.4f, -14), new Vector3(30, 2.8f, 0.5f), Concrete);
        Box(root, "WallWest", new Vector3(-15, 1.4f, 0), new Vector3(0.5f, 2.8f, 28), Concrete);
        Box(root, "WallEast", new Vector3(15, 1.4f, 0), new Vector3(0.5f, 2.8f, 28), Concrete);
        Box(root, "WallSouthA", new Vector3(-9, 1.4f, 14), new Vector3(12, 2.8f, 0.5f), Concrete);
        Box(root, "WallSouthB", new Vector3(9, 1.4f, 14), new Vector3(12, 2.8f, 0.5f), Concrete);

        // The guard house, its lit windows and flat roof.
        Box(root, "House", HouseAt + new Vector3(0, RoofHeight / 2, 0), new Vector3(7, RoofHeight, 5), Brick);
        Box(root, "HouseRoof", HouseAt + new Vector3(0, RoofHeight + 0.1f, 0), new Vector3(7.4f, 0.2f, 5.4f), Steel);
        Box(root, "Door", HouseAt + new Vector3(1.5f, 1.1f, 2.52f), new Vector3(1.1f, 2.2f, 0.06f), Plank);
        foreach (float x in new[] { -2f, -0.4f })
            Box(root, "Window", HouseAt + new Vector3(x, 2.1f, 2.52f), new Vector3(0.9f, 0.7f, 0.05f), Window);
        var roof = root.CreateChild("RoofTop");
        roof.Transform.LocalPosition = HouseAt + new Vector3(1f, RoofHeight + 0.2f, 1f);

        // Crates stacked by the gate and along the east wall.
        var crates = new (Vector3 At, float Size, float Turn)[]
        {
            (new(-3, 0, 8), 1.2f, 10), (new(-1.7f, 0, 8.3f), 1.2f, -5), (new(-2.4f, 1.2f, 8.1f), 1.1f, 25),
            (new(11, 0, -6), 1.4f, 0), (new(11.2f, 0, -4.4f), 1.2f, 15), (new(11, 1.4f, -5.6f), 1f, -20),
            (new(-11, 0, 3), 1.3f, 30), (new(7, 0, 9), 1.1f, 5),
        };
        for (int i = 0; i < crates.Length; i++)
        {
            var c = crates[i];
            var crate = Box(root, "Crate" + i, c.At + new Vector3(0, c.Size / 2, 0), new Vector3(c.Size), Plank);
            crate.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, c.Turn * MathUtil.Deg2Rad);
        }
        BuildTruck(root);

        var guards = new List<Animator>();
        var rest = SoldierPrefab.UniformColors;
        var spots = new (Vector3 At, float Facing)[] { (new(1, 0, 1), 200), (new(6.5f, 0, 0.5f), 150), (new(-4, 0, -4.5f), 180), (new(2.5f, 0, -6), 240) };
        for (int i = 0; i < spots.Length; i++)
            guards.Add(FigurePrefab.Build(root, "Guard" + i, spots[i].At, spots[i].Facing, rest[i % rest.Length]));

        var hidden = new List<SceneObject>();
        SceneObject agent, rope;
        if (film)
        {
            // The gunmen the first shot finds on the wall walk, one after another.
            var wallSpots = new[] { new Vector3(-10, 0, -10.5f), new Vector3(-4, 0, -11.5f), new Vector3(3, 0, -11) };
            for (int i = 0; i < wallSpots.Length; i++)
            {
                var g = FigurePrefab.Build(root, "Gunman" + i, wallSpots[i], 160 + i * 15, rest[(i + 1) % rest.Length]);
                g.Owner.SetActive(false);
                hidden.Add(g.Owner);
            }
            rope = Box(root, "Rope", roof.Transform.LocalPosition + new Vector3(0, 4f, 0), new Vector3(0.04f, 8f, 0.04f), RopeCloth);
            var agentAnimator = FigurePrefab.Build(root, "Agent", roof.Transform.LocalPosition + new Vector3(0, RopeDrop, 0), 150,
                new Vector4(0.16f, 0.17f, 0.19f, 1), FigurePrefab.AgentController);
            agent = agentAnimator.Owner;
        }
        else agent = rope = root.CreateChild("NoAgent");
        return new FrontendSet { Root = root, Guards = guards, Hidden = hidden, Agent = agent, Roof = roof, Rope = rope };
    }

    static void BuildTruck(SceneObject root)
    {
        var truck = root.CreateChild("Truck");
        truck.Transform.LocalPosition = TruckAt;
        truck.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 35 * MathUtil.Deg2Rad);
        Box(truck, "Bed", new Vector3(0, 1.1f, 0.9f), new Vector3(2.3f, 0.3f, 3.6f), Olive);
        Box(truck, "Cargo", new Vector3(0, 1.9f, 1.1f), new Vector3(2.2f, 1.4f, 3f), Steel);
        Box(truck, "Cab", new Vector3(0, 1.6f, -1.7f), new Vector3(2.2f, 1.6f, 1.6f), Olive);
        Box(truck, "Windscreen", new Vector3(0, 2f, -2.51f), new Vector3(1.9f, 0.6f, 0.04f), Window);
        var wheels = new MeshBuilder();
        wheels.Cylinder(Vector3.Zero, 0.45f, 0.35f, 14, Matrix4x4.CreateRotationZ(MathF.PI / 2));
        var wheel = wheels.Build("set wheel");
        foreach (var at in new[] { new Vector3(-1.1f, 0.45f, -1.6f), new Vector3(1.1f, 0.45f, -1.6f), new Vector3(-1.1f, 0.45f, 1.8f), new Vector3(1.1f, 0.45f, 1.8f) })
        {
            var w = truck.CreateChild("Wheel");
            w.Transform.LocalPosition = at;
            w.Add(new MeshRenderer { Mesh = wheel, Material = Tyre });
        }
    }

    static readonly Dictionary<Vector3, Mesh> boxes = new();
    static readonly object gate = new();

    static SceneObject Box(SceneObject parent, string name, Vector3 at, Vector3 size, Material material)
    {
        Mesh mesh;
        lock (gate)
        {
            // Same-sized boxes share one mesh, so the renderer draws them together.
            if (!boxes.TryGetValue(size, out mesh!))
            {
                var b = new MeshBuilder();
                b.Box(Vector3.Zero, size, Matrix4x4.Identity, 1f);
                boxes[size] = mesh = b.Build("set box");
            }
        }
        var o = parent.CreateChild(name);
        o.Transform.LocalPosition = at;
        o.Add(new MeshRenderer { Mesh = mesh, Material = material });
        return o;
    }

    /// <summary>Sets every guard's animation state (the patrol soldier's "State_ID": 0 idle, 2 walk, 3 aim).</summary>
    public static void SetState(IEnumerable<Animator> soldiers, float stateId)
    {
        foreach (var a in soldiers) a.SetFloat(ShipEnemy.StateIdParam, stateId);
    }
}
