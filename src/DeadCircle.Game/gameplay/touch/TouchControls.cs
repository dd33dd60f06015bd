// Lays out the on-screen stick and the touch buttons in the HUD canvas and wires each to the same gameplay
// controller operation the desktop controls call; they hide while a mouse or a pad is in use.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Input;
using DeadCircle.Game.Gameplay.Hud;
using DeadCircle.Game.Player;

namespace DeadCircle.Game.Gameplay.Touch;

/// <summary>The built controls, by name, for tests and the scene builder.</summary>
public sealed class TouchControlSet
{
    public required SceneObject Root;
    public required MobleInputController Bridge;
    public required VirtualJoystick Stick;
    public readonly Dictionary<string, HudButton> Buttons = new();
}

public static class TouchControls
{
    /// <summary>Builds the controls under <paramref name="parent"/> (the HUD's joystick group).</summary>
    public static TouchControlSet Build(SceneObject parent, InputControl input, Func<GameController?> gc)
    {
        var scene = parent.Scene;
        var root = scene.Create("TouchControls", parent);
        root.Add(new HudRect { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, Size = Vector2.Zero });

        var stickObj = scene.Create("Joystick", root);
        stickObj.Add(new HudRect { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = new(0.5f), AnchoredPosition = new(180, 180), Size = new(240, 240), BlocksPointer = true });
        stickObj.Add(new HudImage { Sprite = "stick_base", Color = new Vector4(1, 1, 1, 0.35f), CornerRadius = 120 });
        var knobObj = scene.Create("Knob", stickObj);
        var knob = knobObj.Add(new HudRect { Size = new(100, 100) });
        knobObj.Add(new HudImage { Sprite = "stick_knob", Color = new Vector4(1, 1, 1, 0.6f), CornerRadius = 50 });
        var stick = stickObj.Add(new VirtualJoystick { knob = knob });

        var bridge = root.Add(new MobleInputController { input = input, walker = stick });
        var set = new TouchControlSet { Root = root, Bridge = bridge, Stick = stick };

        HudButton Button(string name, Vector2 pos, float size, string label)
        {
            var o = scene.Create(name, root);
            o.Add(new HudRect { AnchorMin = new(1, 0), AnchorMax = new(1, 0), AnchoredPosition = pos, Size = new(size, size) });
            o.Add(new HudImage { Sprite = name, Color = new Vector4(1, 1, 1, 0.45f), CornerRadius = size / 2 });
            var textObj = scene.Create("Label", o);
            textObj.Add(new HudRect { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, Size = Vector2.Zero });
            textObj.Add(new HudText { Text = label, FontSize = size * 0.22f });
            var b = o.Add(new HudButton { Focusable = false });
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

        var gren = Button("GrenadeButton", new(-470, 220), 86, "NADE");
        gren.Pressed += () => gc()?.selectBomb(1);
        var flash = Button("FlashButton", new(-470, 330), 86, "FLASH");
        flash.Pressed += () => gc()?.selectBomb(2);
        var nextGren = Button("NextGrenadeButton", new(-570, 270), 70, "NEXT");
        nextGren.Pressed += bridge.selectNextGrenade;

        var crouch = Button("CrouchButton", new(-500, 100), 86, "CROUCH");
        crouch.Pressed += () => input.Crouch(true);
        crouch.Released += () => input.Crouch(false);
        var jump = Button("JumpButton", new(-640, 110), 86, "JUMP");
        jump.Pressed += () => input.jumpPress = true;
        jump.Released += () => input.jumpPress = false;

        root.Add(new TouchControlsVisibility { group = root });
        return set;
    }
}

/// <summary>Shows the touch controls after a touch and hides them while the mouse, keyboard or a pad is used.</summary>
public sealed class TouchControlsVisibility : Component
{
    public SceneObject? group;
    public bool Shown { get; private set; } = true;

    protected override void OnFrame()
    {
        bool show = Input.LastDevice == InputDevice.Touch;
        if (show == Shown || group == null) return;
        Shown = show;
        // Hide the children, not the group: this component lives on the group and must keep running.
        var kids = group.Transform.Children;
        for (int i = 0; i < kids.Count; i++) kids[i].Owner.SetActive(show);
    }
}
