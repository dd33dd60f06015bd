// The keypad plant's pieces in the gameplay scene: the hands-and-bomb view in front of the camera, the planting
// component that swaps it for the player's weapons, the view's shake, and the desktop plant key.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Audio;
using DeadCircle.Engine.Rendering;
using DeadCircle.Game.Audio;
using DeadCircle.Game.Gameplay;
using DeadCircle.Game.Gameplay.Bombs;
using DeadCircle.Game.Gameplay.Hud;
using DeadCircle.Game.Input;
using DeadCircle.Game.Player;
using DeadCircle.Game.Scenes;

namespace DeadCircle.Game.Prefabs;

/// <summary>
/// Assembles a first-person hands-and-bomb model from boxes and connects it to the components that
/// drive planting. One Build call creates the view hidden, collects its pieces in a PlantBomb on a
/// separate scene object, then stores that component in both the game controller and the HUD. The
/// audio source and the keypad text go to one AnimationEventsReceiver, which BombHands and
/// PlantBomb share.
/// </summary>
public static class BombHandsPrefab
{
    static readonly Material Skin = new("handsSkin", new Vector4(0.78f, 0.6f, 0.48f, 1f));
    static readonly Material Sleeve = new("handsSleeve", new Vector4(0.25f, 0.28f, 0.22f, 1f));
    static readonly Material Casing = new("handsBomb", new Vector4(0.22f, 0.26f, 0.18f, 1f));
    static readonly Material Keys = new("handsKeypad", new Vector4(0.12f, 0.12f, 0.12f, 1f));

    /// <summary>
    /// The camera, its weapon pivot, the camera rig and the desktop controls may each be absent;
    /// the matching piece is then null, placed elsewhere or left out.
    /// </summary>
    public static PlantBomb Build(Scene scene, GameController gc, HudParts hud, PlayerRig player)
    {
        var ui = hud.Ui;
        var camObj = player.Camera?.Owner;
        var pivot = camObj?.Transform.Find("WeaponPivot")?.Owner;

        // Without a camera the hands become a scene object of their own, so the rest of the build
        // still has an owner to attach to.
        var hands = (camObj?.CreateChild("BombHands")) ?? scene.Create("BombHands");
        var model = hands.CreateChild("Model");
        var b = new MeshBuilder();
        // Forearms from the lower corners, hands cupping the bomb from below and the side.
        b.Box(new Vector3(-0.2f, -0.06f, 0.18f), new Vector3(0.09f, 0.09f, 0.36f), Matrix4x4.CreateRotationY(0.35f), 1f, null);
        b.Box(new Vector3(0.2f, -0.06f, 0.18f), new Vector3(0.09f, 0.09f, 0.36f), Matrix4x4.CreateRotationY(-0.35f), 1f, null);
        model.Add(new MeshRenderer { Mesh = b.Build("handsSleeves"), Material = Sleeve, ViewModel = true });
        // The one builder is reused, so it is emptied before each new mesh; otherwise the sleeve
        // boxes would also appear in the hands.
        b.Clear();
        b.Box(new Vector3(-0.15f, -0.04f, 0f), new Vector3(0.08f, 0.06f, 0.12f));
        b.Box(new Vector3(0.15f, -0.04f, 0f), new Vector3(0.08f, 0.06f, 0.12f));
        b.Box(new Vector3(0.04f, 0.05f, 0.02f), new Vector3(0.025f, 0.025f, 0.07f));
        model.Add(new MeshRenderer { Mesh = b.Build("hands"), Material = Skin, ViewModel = true });

        var held = model.CreateChild("BombInHands");
        b.Clear();
        b.Box(Vector3.Zero, new Vector3(0.26f, 0.1f, 0.18f));
        held.Add(new MeshRenderer { Mesh = b.Build("heldBomb"), Material = Casing, ViewModel = true });
        b.Clear();
        // Nine keys in a 3 by 3 grid. They are centred at y 0.055 and 0.01 thick, so they start at
        // 0.05, exactly the top face of the 0.1 high casing.
        for (int r = 0; r < 3; r++)
            for (int c = 0; c < 3; c++)
                b.Box(new Vector3(-0.04f + c * 0.04f, 0.055f, -0.03f + r * 0.035f), new Vector3(0.03f, 0.01f, 0.025f));
        var keypad = held.CreateChild("Keypad");
        keypad.Add(new MeshRenderer { Mesh = b.Build("keypad"), Material = Keys, ViewModel = true });

        // An empty marker without a mesh, beside the model rather than under it, so moving the
        // model leaves it in place.
        var magic = hands.CreateChild("MagicBomb");
        magic.Transform.LocalPosition = new Vector3(0f, -0.45f, -0.7f);
        var justBomb = hands.CreateChild("JustBomb");
        b.Clear();
        b.Box(Vector3.Zero, new Vector3(0.26f, 0.1f, 0.18f));
        justBomb.Add(new MeshRenderer { Mesh = b.Build("placedBomb"), Material = Casing, ViewModel = true });
        justBomb.SetActive(false);

        var keySource = hands.Add(new AudioSource { Volume = 0.7f });
        var receiver = hands.Add(new AnimationEventsReceiver { audioSource = keySource, buttonPressSound = BombSounds.KeypadPress(), showDigit = ui.keypadText });
        hands.Add(new BombHands { eventsReceiver = receiver, model = model.Transform });
        model.Transform.LocalPosition = new Vector3(0f, -0.26f, -0.55f);
        // Hidden only after every piece is attached; PlantBomb holds the reference needed to show
        // it.
        hands.SetActive(false);

        var plantObj = scene.Create("PlantBomb");
        var plant = plantObj.Add(new PlantBomb
        {
            animatedBombWitghHands = hands, BombwithInAnimatedHands = held, magicBomb = magic, fpsPlayer = pivot,
            justBomb = justBomb, justBombText = ui.justBombText, ui = ui, gc = gc, eventsReceiver = receiver,
        });
        gc.plantBomb = plant;
        ui.plantBomb = plant;

        // The shaker sits on the plant object but acts on the player's rig, so it is added only
        // when that rig is found.
        if (player.Root.Find("LookRig")?.Owner.Get<CameraRig>() is { } rig) plantObj.Add(new CameraShaker { rig = rig });
        if (player.Body.Owner.Get<DesktopControls>() is { } controls) player.Body.Owner.Add(new BombPlantKeys { controls = controls, gc = gc });
        return plant;
    }
}
