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
    /// <summary>Dark, half-clear fills: the white labels stay readable over a bright sky and the view shows through.</summary>
    public static readonly Vector4 ButtonFill = new(0.06f, 0.08f, 0.1f, 0.62f);
    static readonly Vector4 StickBase = new(0.06f, 0.08f, 0.1f, 0.45f), KnobColor = new(0.85f, 0.88f, 0.9f, 0.7f);

    const float StickSize = 220f;
    static readonly Vector2 StickCentre = new(190, 250);

    /// <summary>Each button's centre from the bottom-right corner (y up) and its diameter.</summary>
    static readonly Dictionary<string, (Vector2 Pos, float Size)> Spots = new()
    {
        ["ShootButton"] = (new(-130, 270), 150),
        ["ReloadButton"] = (new(-320, 215), 90),
        ["ZoomButton"] = (new(-290, 350), 90),
        ["SwitchButton"] = (new(-130, 420), 80),
        ["GrenadeButton"] = (new(-450, 260), 80),
        ["FlashButton"] = (new(-450, 360), 80),
        ["NextGrenadeButton"] = (new(-560, 310), 64),
        ["CrouchButton"] = (new(-470, 150), 80),
        ["JumpButton"] = (new(-600, 170), 80),
    };

    /// <summary>Builds the controls under <paramref name="parent"/> (the HUD's joystick group); their components go on a child of <paramref name="host"/>.</summary>
    public static TouchControlSet Build(SceneObject host, UIElement parent, InputControl input, Func<GameController?> gc)
    {
        var root = parent.Add(new UIElement("TouchControls"));
        root.Stretch();
        var hostObj = host.Scene.Create("TouchControls", host);

        // Figures are canvas units from a corner, y up; every control keeps clear of the HUD's panels (health at
        // the bottom left; ammunition, weapon status, warning and throwables at the bottom right; the round buttons
        // at the top right) on any window from 4:3 to wide, since the canvas is 1280 wide or less at those shapes.
        var stick = root.Add(new VirtualJoystick("Joystick") { Sprite = "circle", Color = StickBase, DeadZone = 0f });
        stick.Place(new Vector2(0, 1), new Vector2(StickSize, StickSize), new Vector2(StickCentre.X, -StickCentre.Y), new Vector2(0.5f));
        var knob = stick.Add(new UIImage("Knob") { Sprite = "circle", Color = KnobColor, TakesPointers = false });
        knob.Place(new Vector2(0.5f), new Vector2(96, 96));

        var bridge = hostObj.Add(new MobleInputController { input = input, walker = stick, knob = knob });
        var set = new TouchControlSet { Root = root, Host = hostObj, Bridge = bridge, Stick = stick };

        UIButton Button(string name, string label)
        {
            var (pos, size) = Spots[name];
            var b = root.Add(new UIButton(name) { Sprite = "circle", Color = ButtonFill, Navigable = false });
            b.Place(new Vector2(1, 1), new Vector2(size, size), new Vector2(pos.X, -pos.Y), new Vector2(0.5f));
            var text = b.Add(new UIText("Label", label) { FontSize = MathF.Max(15f, size * 0.2f) });
            text.Stretch();
            set.Buttons[name] = b;
            return b;
        }

        var fire = Button("ShootButton", "FIRE");
        fire.Pressed += () => { if (gc() is { } c) c.onFireBtnDown(); else input.fireHold = true; };
        fire.Released += () => { if (gc() is { } c) c.onFireBtnUp(); else input.fireHold = false; };

        var reload = Button("ReloadButton", "RELOAD");
        reload.Pressed += () => gc()?.reloadWeapon();

        var zoom = Button("ZoomButton", "AIM");
        zoom.Pressed += () => { if (gc() is { input: not null } c) c.Zoom(); else bridge.zoomBtnOnClick(); };

        var sw = Button("SwitchButton", "SWAP");
        sw.Pressed += () => { if (gc() is { } c) c.SwitchWeapon(true); else input.selectNextPress = true; };
        sw.Released += () => { if (gc() is { } c) c.SwitchWeapon(false); else input.selectNextPress = false; };

        // Held to pull, let go to throw, as the desktop keys.
        var gren = Button("GrenadeButton", "NADE");
        gren.Pressed += () => gc()?.selectBomb(1);
        gren.Released += () => gc()?.releaseBomb();
        var flash = Button("FlashButton", "FLASH");
        flash.Pressed += () => gc()?.selectBomb(2);
        flash.Released += () => gc()?.releaseBomb();
        var nextGren = Button("NextGrenadeButton", "NEXT");
        nextGren.Pressed += bridge.selectNextGrenade;

        var crouch = Button("CrouchButton", "CROUCH");
        crouch.Pressed += () => input.Crouch(true);
        crouch.Released += () => input.Crouch(false);
        var jump = Button("JumpButton", "JUMP");
        jump.Pressed += () => input.jumpPress = true;
        jump.Released += () => input.jumpPress = false;

        hostObj.Add(new TouchControlsVisibility { group = root });
        hostObj.Add(new ThrowableButtons { grenade = gren, flash = flash, next = nextGren, gc = gc });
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

/// <summary>A throwable's button shows only while one is left to throw; the switch between them only while there is
/// something to switch to. Without a gameplay controller (a bare test rig) all three stay as they are.</summary>
public sealed class ThrowableButtons : Component
{
    public UIElement? grenade, flash, next;
    public Func<GameController?>? gc;

    protected override void OnFrame()
    {
        if (gc?.Invoke() is not { } c) return;
        bool g = c.GrenadeCount > 0, f = c.FlashCount > 0;
        if (grenade != null && grenade.ActiveSelf != g) grenade.SetActive(g);
        if (flash != null && flash.ActiveSelf != f) flash.SetActive(f);
        if (next != null && next.ActiveSelf != (g && f)) next.SetActive(g && f);
    }
}
