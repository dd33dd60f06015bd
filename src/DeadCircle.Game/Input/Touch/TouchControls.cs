// Lays out the on-screen stick and the touch buttons in the HUD canvas and wires each to the same gameplay
// controller operation the desktop controls call; they hide while a mouse or a pad is in use.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Input;
using DeadCircle.Engine.UI;
using DeadCircle.Game.Gameplay;
using DeadCircle.Game.Input;

namespace DeadCircle.Game.Input.Touch;

/// <summary>The built controls, by name, for tests and the scene builder.</summary>
public sealed class TouchControlSet
{
    /// <summary>The group of every stick and button.</summary>
    public required UIElement Root;
    /// <summary>The scene object carrying the bridge and the visibility switch.</summary>
    public required SceneObject Host;
    public required MobleInputController Bridge;
    public required VirtualJoystick Stick;
    public readonly Dictionary<string, UIButton> Buttons = new();
}

public static class TouchControls
{
    /// <summary>Builds the controls under <paramref name="parent"/> (the HUD's joystick group); their components go on a child of <paramref name="host"/>.</summary>
    public static TouchControlSet Build(SceneObject host, UIElement parent, InputControl input, Func<GameController?> gc)
    {
        var root = parent.Add(new UIElement("TouchControls"));
        root.Stretch();
        var hostObj = host.Scene.Create("TouchControls", host);

        // Canvas units, y down: the stick sits 180 in from the bottom-left corner.
        var stick = root.Add(new VirtualJoystick("Joystick") { Sprite = "stick_base", Color = new Vector4(1, 1, 1, 0.35f), CornerRadius = 120, DeadZone = 0f });
        stick.Place(new Vector2(0, 1), new Vector2(240, 240), new Vector2(180, -180), new Vector2(0.5f));
        var knob = stick.Add(new UIImage("Knob") { Sprite = "stick_knob", Color = new Vector4(1, 1, 1, 0.6f), CornerRadius = 50, TakesPointers = false });
        knob.Place(new Vector2(0.5f), new Vector2(100, 100));

        var bridge = hostObj.Add(new MobleInputController { input = input, walker = stick, knob = knob });
        var set = new TouchControlSet { Root = root, Host = hostObj, Bridge = bridge, Stick = stick };

        UIButton Button(string name, Vector2 pos, float size, string label)
        {
            var b = root.Add(new UIButton(name) { Sprite = name, Color = new Vector4(1, 1, 1, 0.45f), CornerRadius = size / 2, Navigable = false });
            b.Place(new Vector2(1, 1), new Vector2(size, size), new Vector2(pos.X, -pos.Y), new Vector2(0.5f));
            var text = b.Add(new UIText("Label", label) { FontSize = size * 0.22f });
            text.Stretch();
            set.Buttons[name] = b;
            return b;
        }

        var fire = Button("ShootButton", new(-160, 180), 170, "FIRE");
        fire.Pressed += () => { if (gc() is { } c) c.onFireBtnDown(); else input.fireHold = true; };
        fire.Released += () => { if (gc() is { } c) c.onFireBtnUp(); else input.fireHold = false; };

        var reload = Button("ReloadButton", new(-340, 110), 96, "RELOAD");
        reload.Pressed += () => gc()?.reloadWeapon();

        var zoom = Button("ZoomButton", new(-330, 270), 96, "AIM");
        zoom.Pressed += () => { if (gc() is { input: not null } c) c.Zoom(); else bridge.zoomBtnOnClick(); };

        var sw = Button("SwitchButton", new(-140, 370), 96, "SWAP");
        sw.Pressed += () => { if (gc() is { } c) c.SwitchWeapon(true); else input.selectNextPress = true; };
        sw.Released += () => { if (gc() is { } c) c.SwitchWeapon(false); else input.selectNextPress = false; };

        // Held to pull, let go to throw, as the desktop keys.
        var gren = Button("GrenadeButton", new(-470, 220), 86, "NADE");
        gren.Pressed += () => gc()?.selectBomb(1);
        gren.Released += () => gc()?.releaseBomb();
        var flash = Button("FlashButton", new(-470, 330), 86, "FLASH");
        flash.Pressed += () => gc()?.selectBomb(2);
        flash.Released += () => gc()?.releaseBomb();
        var nextGren = Button("NextGrenadeButton", new(-570, 270), 70, "NEXT");
        nextGren.Pressed += bridge.selectNextGrenade;

        var crouch = Button("CrouchButton", new(-500, 100), 86, "CROUCH");
        crouch.Pressed += () => input.Crouch(true);
        crouch.Released += () => input.Crouch(false);
        var jump = Button("JumpButton", new(-640, 110), 86, "JUMP");
        jump.Pressed += () => input.jumpPress = true;
        jump.Released += () => input.jumpPress = false;

        hostObj.Add(new TouchControlsVisibility { group = root });
        return set;
    }
}

/// <summary>Shows the touch controls after a touch (or in touch mode) and hides them while the mouse, keyboard or a
/// pad is used.</summary>
public sealed class TouchControlsVisibility : Component
{
    public UIElement? group;
    public bool Shown { get; private set; } = true;

    protected override void OnFrame()
    {
        bool show = Input.LastDevice == InputDevice.Touch || Input.TouchMode;
        if (show == Shown || group == null) return;
        Shown = show;
        // The group, not its buttons: a button hidden on its own (the fire button under the automatic trigger)
        // stays hidden when the controls come back. The HUD switches the group's parent with the screens.
        group.SetActive(show);
    }
}
