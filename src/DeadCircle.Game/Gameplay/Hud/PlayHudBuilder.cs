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

    /// <summary>The HUD group itself; hidden until the start button.</summary>
    public static Parts BuildHud(HudBuild b)
    {
        var ui = b.Ui;
        var gc = b.Gc;
        var hud = Stretch(b.Canvas, new UIElement("HUD"));
        hud.SetActive(false);
        ui.hudParent = hud;

        var hp = Panel(hud, "Health", BottomLeft, new Vector2(40, 30), new Vector2(180, 56), 10);
        Label(hp, "HPLabel", "HP", 22, new Vector2(-50, 0), new Vector2(60, 40), Gold);
        ui.HPText = Label(hp, "HPText", "100", 34, new Vector2(30, 0), new Vector2(100, 50));
        ui.hpParent = hp;

        var ammo = Panel(hud, "Ammo", BottomRight, new Vector2(-40, 30), new Vector2(220, 70), 10);
        ui.ammoText = Label(ammo, "AmmoText", "0/0", 32, new Vector2(0, 8), new Vector2(200, 44));
        ui.ammoFillImage = Place(ammo, new UIImage("AmmoFill") { Color = Gold, FillMethod = FillMethod.Horizontal, FillAmount = 1f, TakesPointers = false },
            Centre, Centre, new Vector2(0, -24), new Vector2(190, 8));

        var headShot = Label(hud, "HeadShotEffect", "HEAD SHOT", 40, new Vector2(0, 50), new Vector2(400, 60), new Vector4(1f, 0.25f, 0.2f, 1f));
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

        var bombBtn = TouchButton(hud, "BombButton", "PLANT", BottomRight, new Vector2(-150, 360), 90);
        bombBtn.Clicked += gc.plantBombOnClick;
        bombBtn.SetActive(false);
        ui.bombBtn = bombBtn;
        var newBomb = TouchButton(hud, "NewBombButton", "BOMB", BottomRight, new Vector2(-300, 380), 90);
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
        var timer = Panel(b.Canvas, "Timer", new Vector2(0.5f, 1f), new Vector2(0, -50), new Vector2(420, 56), 10, pivot: Centre);
        Label(timer, "TimerText", "", 28, Vector2.Zero, new Vector2(400, 50));
        timer.SetActive(false);
        ui.timerObj = timer;

        var bombHud = Stretch(b.Canvas, new UIElement("BombHUD"));
        var plantHeld = TouchButton(bombHud, "PlantHoldButton", "HOLD", BottomRight, new Vector2(-160, 200), 120);
        plantHeld.Pressed += () => ui.StartBombPlant(true);
        plantHeld.Released += () => ui.StartBombPlant(false);
        var ring = Place(bombHud, new UIImage("BombTimer") { Sprite = "ring", FillMethod = FillMethod.Radial360, FillAmount = 0f, Color = Gold, TakesPointers = false },
            Centre, Centre, Vector2.Zero, new Vector2(160, 160));
        ui.bombTimer = ring;
        ui.bombTimeText = Label(ring, "BombTimeText", "00:00", 28, Vector2.Zero, new Vector2(140, 40));
        ring.SetActive(false);
        bombHud.SetActive(false);
        ui.bombHUD = bombHud;
    }
}
