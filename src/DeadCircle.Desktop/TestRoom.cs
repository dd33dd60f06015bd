// A lit room with crates and a free-look camera: what the desktop shows when it is started without a game to run.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Audio;
using DeadCircle.Engine.Audio.Synth;
using DeadCircle.Engine.Input;
using DeadCircle.Engine.Rendering;
using Environment = DeadCircle.Engine.Rendering.Environment;

namespace DeadCircle.Desktop;

/// <summary>
/// Registers and builds a small demo scene: static ground, floor and walls, crates and barrels that
/// share one mesh per kind, a point lamp and a camera. Register hands Build to the engine's scenes
/// under SceneName, and Build fills the scene it is given. The last object made is the camera,
/// whose FreeLook component turns, moves and shoots from OnFrame. Y is up, and the view starts
/// facing -Z, through the doorway into the room.
/// </summary>
public static class TestRoom
{
    public const string SceneName = "TestRoom";

    public static void Register(GameEngine engine) => engine.Scenes.Register(SceneName, Build);

    static void Build(Scene scene)
    {
        var env = scene.Create("Environment").Add<Environment>();
        env.FogStart = 15;
        env.FogEnd = 90;

        var concrete = new Material("floor", new Vector4(0.9f, 0.9f, 0.9f, 1), "concrete") { Tiling = 0.5f };
        var brick = new Material("walls", Vector4.One, "brick") { Tiling = 0.35f };
        var wood = new Material("crate", Vector4.One, "wood");
        var metal = new Material("barrel", new Vector4(0.55f, 0.6f, 0.5f, 1), "metal");
        var sand = new Material("ground", Vector4.One, "sand") { Tiling = 0.25f };

        // One builder serves all the shapes, so Clear has to come between a Build and the next
        // shape, or the earlier boxes would end up in the next mesh as well.
        var b = new MeshBuilder();
        b.Box(new Vector3(0, -0.5f, 0), new Vector3(200, 1, 200));
        Static(scene, "Ground", b.Build("ground"), sand);
        b.Clear();
        b.Box(new Vector3(0, 0.05f, -10), new Vector3(20, 0.1f, 20));
        Static(scene, "Floor", b.Build("floor"), concrete);
        b.Clear();
        // Three walls with a doorway in the front one.
        b.Box(new Vector3(0, 2, -20), new Vector3(20, 4, 0.4f));
        b.Box(new Vector3(-10, 2, -10), new Vector3(0.4f, 4, 20));
        b.Box(new Vector3(10, 2, -10), new Vector3(0.4f, 4, 20));
        // The two front pieces are 8 wide and centred at x -6 and 6, so they cover -10..-2 and
        // 2..10 and leave a doorway 4 wide around x 0, where the camera starts.
        b.Box(new Vector3(-6, 2, 0), new Vector3(8, 4, 0.4f));
        b.Box(new Vector3(6, 2, 0), new Vector3(8, 4, 0.4f));
        Static(scene, "Walls", b.Build("walls"), brick);

        b.Clear();
        b.Box(Vector3.Zero, new Vector3(1, 1, 1));
        var crate = b.Build("crate");
        b.Clear();
        b.Cylinder(Vector3.Zero, 0.35f, 1f, 12, Matrix4x4.Identity);
        var barrel = b.Build("barrel");
        // Remainder and integer division lay the crates out in three rows of four: i = 5 is column
        // 1 of row 1, so x = -7 + 4.5 = -2.5 and z = -4 - 5 = -9.
        for (int i = 0; i < 12; i++)
        {
            var o = scene.Create($"Crate{i}");
            o.Transform.LocalPosition = new Vector3(-7 + (i % 4) * 4.5f, 0.5f + (i / 8), -4 - (i / 4) * 5f);
            o.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(i * 0.4f, 0, 0);
            o.Add(new MeshRenderer { Mesh = crate, Material = wood });
        }
        for (int i = 0; i < 6; i++)
        {
            var o = scene.Create($"Barrel{i}");
            o.Transform.LocalPosition = new Vector3(8.5f, 0.5f, -3 - i * 1.2f);
            o.Add(new MeshRenderer { Mesh = barrel, Material = metal });
        }

        var lamp = scene.Create("Lamp");
        lamp.Transform.LocalPosition = new Vector3(0, 3.5f, -12);
        lamp.Add(new Light { Kind = LightKind.Point, Color = new Vector3(1f, 0.8f, 0.5f), Intensity = 1.5f, Range = 10 });

        var cam = scene.Create("Main Camera");
        cam.Tag = "MainCamera";
        cam.Transform.LocalPosition = new Vector3(0, 1.7f, 8);
        cam.Add<Camera>();
        cam.Add<FreeLook>();
    }

    static void Static(Scene scene, string name, Mesh mesh, Material material) =>
        scene.Create(name).Add(new MeshRenderer { Mesh = mesh, Material = material, IsStatic = true });

    /// <summary>Mouse or right stick to look, WASD or left stick to move; left click throws a spark burst at what it looks at.</summary>
    sealed class FreeLook : Component
    {
        float yaw, pitch;
        AudioClip? shot;

        protected override void OnFrame()
        {
            var input = Input;
            // The look delta is a movement already made, so it is not scaled by time; the stick is
            // a held position, so it turns at 2 radians a second times DeltaTime, the same at any
            // frame rate. Positive yaw turns left, hence the subtraction for a move to the right.
            yaw -= (input.LookDelta.X * 0.003f) + input.RightStick.X * 2f * Time.DeltaTime;
            pitch -= (input.LookDelta.Y * 0.003f) - input.RightStick.Y * 2f * Time.DeltaTime;
            // 1.4 radians is about 80 degrees, short of straight up or down, so the view cannot
            // tip over backwards.
            pitch = Math.Clamp(pitch, -1.4f, 1.4f);
            Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0);
            var move = input.LeftStick;
            if (input.IsDown(Key.W)) move.Y += 1;
            if (input.IsDown(Key.S)) move.Y -= 1;
            if (input.IsDown(Key.D)) move.X += 1;
            if (input.IsDown(Key.A)) move.X -= 1;
            // Steps use the yaw alone, so looking up or down changes neither the height nor the
            // walking speed. Forward is -Z, which is why move.Y is negated below.
            var flatRot = Quaternion.CreateFromYawPitchRoll(yaw, 0, 0);
            var step = Vector3.Transform(new Vector3(move.X, 0, -move.Y), flatRot) * 4f * Time.DeltaTime;
            Transform.LocalPosition += step;
            if (input.WasPressed(PointerButton.Left) && input.PointerCaptured)
            {
                var fx = EffectsModel.For(Engine);
                // The end point is a fixed 6 units along the view, with no ray cast; the tracer
                // and the impact share it so that they meet.
                var at = Transform.Position + Transform.Forward * 6f;
                double now = Time.UnscaledNow;
                fx.Add(new EffectRecord { Kind = EffectKind.MuzzleFlash, Position = Transform.Position + Transform.Forward * 0.5f - Vector3.UnitY * 0.2f, Normal = Transform.Forward, StartTime = now, Lifetime = 0.05f, Size = 1f });
                fx.Add(new EffectRecord { Kind = EffectKind.Tracer, Position = Transform.Position - Vector3.UnitY * 0.2f, End = at, StartTime = now, Lifetime = 0.06f, Size = 0.02f });
                // The clip is made on the first shot and kept for the later ones.
                shot ??= SoundLibrary.Gunshot(ShotKind.Rifle);
                AudioSystem.For(Engine).Play2D(shot, 0.8f);
                fx.Add(new EffectRecord { Kind = EffectKind.Impact, Surface = SurfaceKind.Metal, Position = at, Normal = -Transform.Forward, StartTime = now, Lifetime = 0.6f, Size = 1f });
            }
        }
    }
}
