// The HUD in play: health, ammunition, throwables, the head-shot notice, the auto-aim, pause and hint buttons,
// the bomb buttons, the countdown and the bomb-planting HUD. The thumb controls are the player's touch set,
// placed later in the joystick group.
using System.Numerics;
using DeadCircle.Engine.Audio;
using DeadCircle.Game.Audio;
using DeadCircle.Engine.Audio.Synth;
using DeadCircle.Engine.UI;
using static DeadCircle.Game.Gameplay.Hud.HudBlocks;

namespace DeadCircle.Game.Gameplay.Hud;

public static class PlayHudBuilder
{
    public sealed record Parts(UIButton PauseButton, UIButton HintButton);

    /// <summary>The group under the HUD where markers tied to things in the world are drawn.</summary>
    public const string WorldLayerName = "WorldMarkers";

    /// <summary>The HUD group itself; hidden until the start button.</summary>
    public static Parts BuildHud(HudBuild b)
    {
        var ui = b.Ui;
        var gc = b.Gc;
        var hud = Stretch(b.Canvas, new UIElement("HUD"));
        hud.SetActive(false);
        ui.hudParent = hud;

        // First under the HUD, so the widgets draw over them: soldiers' health bars and the off-screen arrows.
        var world = Stretch(hud, new UIElement(WorldLayerName));
        b.Root.CreateChild("OffScreenMarkers").Add(new OffScreenMarkers { layer = world });

        var hp = Panel(hud, "Health", BottomLeft, new Vector2(40, 30), new Vector2(180, 56), 10);
        Label(hp, "HPLabel", "HP", 22, new Vector2(-50, 0), new Vector2(60, 40), Gold);
        ui.HPText = Label(hp, "HPText", "100", 34, new Vector2(30, 0), new Vector2(100, 50));
        ui.hpParent = hp;

        var ammo = Panel(hud, "Ammo", BottomRight, new Vector2(-40, 30), new Vector2(220, 70), 10);
        ui.ammoText = Label(ammo, "AmmoText", "0/0", 32, new Vector2(0, 8), new Vector2(200, 44));
        ui.ammoFillImage = Place(ammo, new UIImage("AmmoFill") { Color = Gold, FillMethod = FillMethod.Horizontal, FillAmount = 1f, TakesPointers = false },
            Centre, Centre, new Vector2(0, -24), new Vector2(190, 8));

        var headShot = Label(hud, "HeadShotEffect", "HEAD SHOT", 40, new Vector2(0, 50), new Vector2(280, 56), new Vector4(1f, 0.45f, 0.4f, 1f));
        headShot.Plate = NoticePlate;
        var headShotObj = b.Root.CreateChild("HeadShotEffect");
        headShotObj.Add(new AudioSource { Clip = SoundLibrary.Beep("headshot", 1980f, 0.12f), Volume = 0.6f });
        headShotObj.Add(new HUDTextEffectController { text = headShot });
        headShot.SetActive(false);
        ui.headShotEffect = headShot;

        // Throwables in hand, always shown beside the ammunition.
        var throwables = Panel(hud, "Throwables", BottomRight, new Vector2(-270, 30), new Vector2(150, 56), 10);
        Place(throwables, new UIImage("GrenadeIcon") { Sprite = "grenade", Color = Gold, TakesPointers = false }, Centre, Centre, new Vector2(-55, 0), new Vector2(26, 30));
        ui.grenadeCountText = Label(throwables, "GrenadeCount", "0", 24, new Vector2(-25, 0), new Vector2(40, 30));
        Place(throwables, new UIImage("FlashIcon") { Sprite = "flashbang", Color = Gold, TakesPointers = false }, Centre, Centre, new Vector2(20, 0), new Vector2(26, 30));
        ui.flashbangCountText = Label(throwables, "FlashCount", "0", 24, new Vector2(50, 0), new Vector2(40, 30));

        // The cook ring under the crosshair, shown only while a throwable is held pulled.
        var cook = Place(hud, new UIImage("CookRing") { Sprite = "ring", FillMethod = FillMethod.Radial360, FillAmount = 0f, Color = Gold, TakesPointers = false },
            Centre, Centre, new Vector2(0, -60), new Vector2(48, 48));
        cook.SetActive(false);
        b.Root.CreateChild("CookRing").Add(new CookRing { ring = cook });

        ui.autoAimBtn = TouchButton(hud, "AutoAimButton", "AUTO", TopRight, new Vector2(-200, -60), 64);

        var pause = TouchButton(hud, "PauseButton", "II", TopRight, new Vector2(-60, -60), 64);
        pause.Clicked += gc.pauseGameOnClick;
        var hint = TouchButton(hud, "HintButton", "?", TopRight, new Vector2(-130, -60), 64);
        hint.Clicked += gc.showHintOnClick;

        var bombBtn = TouchButton(hud, "BombButton", "PLANT", BottomRight, new Vector2(-130, 520), 90);
        bombBtn.Clicked += gc.plantBombOnClick;
        bombBtn.SetActive(false);
        ui.bombBtn = bombBtn;
        var newBomb = TouchButton(hud, "NewBombButton", "BOMB", BottomRight, new Vector2(-280, 500), 90);
        newBomb.Pressed += () => ui.EnableBombHands(true);
        newBomb.SetActive(false);
        ui.newBombButton = newBomb;
        return new Parts(pause, hint);
    }

    /// <summary>The whole screen: the touch controls place their stick and buttons by its corners.</summary>
    public static UIElement BuildJoystickParent(HudBuild b)
    {
        var joystick = Stretch(b.Canvas, new UIElement("JoystickParent"));
        joystick.SetActive(false);
        b.Ui.joystickParent = joystick;
        return joystick;
    }

    /// <summary>The countdown of hostage and bomb levels, and the press-and-hold planting HUD.</summary>
    public static void BuildTimerAndBombHud(HudBuild b)
    {
        var ui = b.Ui;
        var timer = Panel(b.Canvas, "Timer", new Vector2(0.5f, 1f), new Vector2(0, -50), new Vector2(520, 56), 10, pivot: Centre);
        var timerText = Label(timer, "TimerText", "", 28, Vector2.Zero, new Vector2(520, 56));
        timer.SetActive(false);
        ui.timerObj = timer;
        var timerObj = b.Root.CreateChild("TimerController");
        var tick = timerObj.Add(new AudioSource { Clip = BombSounds.TimerTick(), Volume = 0.7f });
        ui.timer = timerObj.Add(new Timer.TimerController { timerObj = timer, timerText = timerText, gc = b.Gc, tickSource = tick });

        // In play, inside a bomb zone or spot: what to press.
        ui.bombPrompt = Label(ui.hudParent!, "BombPrompt", "", 30, new Vector2(0, -150), new Vector2(600, 44), Gold);
        ui.bombPrompt.Plate = NoticePlate;
        ui.bombPrompt.SetActive(false);

        var bombHud = Stretch(b.Canvas, new UIElement("BombHUD"));
        var plantHeld = TouchButton(bombHud, "PlantHoldButton", "HOLD", BottomRight, new Vector2(-160, 200), 140);
        plantHeld.Pressed += () => ui.StartBombPlant(true);
        plantHeld.Released += () => ui.StartBombPlant(false);
        // Above the hands, clear of the bomb they hold: the ring fills over the hold, the seconds inside it.
        var ring = Place(bombHud, new UIImage("BombTimer") { Sprite = "ring", FillMethod = FillMethod.Radial360, FillAmount = 0f, Color = Gold, TakesPointers = false },
            Centre, Centre, new Vector2(0, 150), new Vector2(180, 180));
        ui.bombTimer = ring;
        ui.bombTimeText = Label(ring, "BombTimeText", "00:00", 40, Vector2.Zero, new Vector2(150, 56));
        ui.bombTimeText.Plate = NoticePlate;
        ring.SetActive(false);
        // The keypad's display on the bomb in the hands, and the code left on the set charge.
        var display = Panel(bombHud, "KeypadDisplay", Centre, new Vector2(0, -40), new Vector2(260, 60), 6, new Vector4(0.05f, 0.12f, 0.05f, 0.9f), Centre);
        ui.keypadText = Label(display, "KeypadText", "", 40, Vector2.Zero, new Vector2(250, 56), new Vector4(0.3f, 1f, 0.35f, 1f));
        ui.justBombText = Label(bombHud, "PlacedBombText", "", 40, new Vector2(0, -120), new Vector2(260, 56), new Vector4(0.3f, 1f, 0.35f, 1f));
        ui.justBombText.Plate = NoticePlate;
        ui.justBombText.SetActive(false);
        // Both show the code from a buffer as it is typed: room for it now.
        ui.keypadText.ReserveChars(Bombs.AnimationEventsReceiver.CodeRoom);
        ui.justBombText.ReserveChars(Bombs.AnimationEventsReceiver.CodeRoom);
        ui.bombHudPrompt = Label(bombHud, "BombHudPrompt", "", 30, new Vector2(0, -250), new Vector2(600, 44), Gold);
        ui.bombHudPrompt.Plate = NoticePlate;
        bombHud.SetActive(false);
        ui.bombHUD = bombHud;
    }
}
