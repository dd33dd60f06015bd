// A small real world for the player and weapon tests: ground, the built player, a gameplay controller with an
// ammunition and health read-out, stepped headless at 60 frames a second.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Hosting;
using DeadCircle.Engine.Physics;
using DeadCircle.Engine.Storage;
using DeadCircle.Engine.UI;
using DeadCircle.Game.Gameplay;
using DeadCircle.Game.Gameplay.Hud;
using DeadCircle.Game.Input;
using DeadCircle.Game.Prefabs;
using DeadCircle.Game.Weapons;

namespace DeadCircle.Game.Tests.Player;

/// <summary>
/// Builds the scene that the player tests share: ground, player rig, HUD texts and a gameplay
/// controller, all pointing at one another. The private constructor does the wiring without
/// stepping a frame; Create hands the world over like that, while Start also gives a gun and runs
/// the first frames. Tests then act through Input, HoldFire or the rig's components, move time with
/// Seconds or Frames, and read results from Gc, Rig and the texts.
/// </summary>
public sealed class PlayerWorld
{
    public HeadlessHost Host { get; }
    public GameEngine Engine => Host.Engine;
    public Scene Scene => Engine.Scenes.Active;
    public PlayerParts Rig { get; }
    public GameController Gc { get; }
    public UIController Ui { get; }
    public UIText AmmoText { get; }
    public UIText HpText { get; }
    public UICanvas Canvas { get; }
    public MemoryStoredSettings Store { get; }
    public PhysicsWorld Physics { get; }

    public InputControl Input => Rig.Input;
    public PlayerWeapons Weapons => Rig.Weapons;
    public WeaponBehavior Active => Rig.Weapons.CurrentWeaponBehaviorComponent!;

    PlayerWorld(IEnumerable<KeyValuePair<string, StoredValue>>? stored)
    {
        // A fixed seed and frame time make runs repeatable.
        Host = new HeadlessHost(seed: 7, frameTime: 1f / 60f);
        Store = new MemoryStoredSettings(initial: stored);
        // The store has to be registered before the player is built, so that stored settings are
        // there for its components.
        Engine.Services.Set<IStoredSettings>(Store);
        DeadCircle.Game.Enemies.Patrol.DetectionSystem.Install(Engine);
        Physics = PhysicsWorld.For(Engine);

        var ground = Scene.Create("Ground");
        ground.Tag = "Stone";
        // The box is 1 thick and centred at -0.5, which puts its top at y = 0, where the player is
        // placed.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.Add(new BoxCollider { Size = new Vector3(400, 1, 400) });

        Rig = PlayerPrefab.Build(Scene, Vector3.Zero);

        var hud = Scene.Create("HUD");
        Canvas = hud.Add(new UICanvasHost()).Canvas;
        AmmoText = Canvas.Add(new UIText("Ammo"));
        HpText = Canvas.Add(new UIText("HP"));
        Ui = hud.Add(new UIController { ammoText = AmmoText, HPText = HpText, inputControl = Rig.Input });

        var gcObj = Scene.Create("GameController");
        var gc = new GameController
        {
            playerWeapons = Rig.Weapons,
            inputControl = Rig.Input,
            fpsPlayer = Rig.Body.Transform,
            mainPlayer = Rig.Root.Transform,
            playerBody = Rig.Player,
            ui = Ui,
        };
        // Starts at 1, so slot 0 is not handed to the controller and slot 1 is the first one
        // added.
        for (int i = 1; i < Rig.Slots.Count; i++) gc.weapons.Add(Rig.Slots[i]);
        Gc = gcObj.Add(gc);
        // The controller needs the player and HUD, and they need it, so these links can be closed
        // only once all of them exist.
        Ui.gc = Gc;
        Rig.Weapons.gc = Gc;
        Rig.Player.gc = Gc;
        Rig.Walker.gameController = Gc;
        Rig.Controls.gc = Gc;
    }

    /// <summary>A world not yet stepped: the inventory has not started, so the level's gun can still be given.</summary>
    public static PlayerWorld Create(IEnumerable<KeyValuePair<string, StoredValue>>? stored = null) => new(stored);

    /// <summary>A world whose level started long ago (the 2 s start rules are over), holding <paramref name="gun"/>.</summary>
    public static PlayerWorld Start(string? gun = "AK47", IEnumerable<KeyValuePair<string, StoredValue>>? stored = null, bool lateStart = true)
    {
        var w = new PlayerWorld(stored);
        // Puts the level's load 10 s before clock zero, so the start rules are over from the first
        // frame.
        if (lateStart) w.Rig.Player.levelLoadTime = -10;
        if (gun != null)
        {
            // The gun must be chosen before the first step, when the inventory starts. An unknown
            // name gives slot -1, and the indexing below throws.
            int slot = w.Slot(gun);
            w.Rig.Slots[slot].haveWeapon = true;
            w.Rig.Weapons.firstWeapon = slot;
        }
        w.Host.Step(2);
        // With a gun another 90 frames pass, so tests begin 1.5 s after the inventory start;
        // without one the world is only two frames old.
        if (gun != null) w.Seconds(1.5);
        return w;
    }

    public int Slot(string name) => Rig.Slots.FindIndex(s => s.Owner.Name == name);
    public WeaponBehavior Weapon(string name) => Rig.Slots[Slot(name)];

    public void Seconds(double s) => Host.StepSeconds(s);
    public void Frames(int n) => Host.Step(n);

    /// <summary>A box target in front of the camera at <paramref name="distance"/> metres, with a tag and layer.</summary>
    public SceneObject Target(string tag, float distance = 5f, int layer = 0, Vector3? size = null)
    {
        // The place is worked out from the camera as it stands at the call, and the box does not
        // follow later turns. The distance runs to its centre: at 5 m, looking along z, the near
        // face of the default box is at 4.75 m.
        var cam = Rig.Camera.Transform;
        var o = Scene.Create("target_" + tag);
        o.Tag = tag;
        o.Layer = layer;
        o.Transform.Position = cam.Position + cam.Forward * distance;
        o.Add(new BoxCollider { Size = size ?? new Vector3(2, 2, 0.5f) });
        return o;
    }

    /// <summary>
    /// Fires through the controller's button handlers, not the mouse, and holds until ReleaseFire.
    /// </summary>
    public void HoldFire() => Gc.onFireBtnDown();
    public void ReleaseFire() => Gc.onFireBtnUp();
}
