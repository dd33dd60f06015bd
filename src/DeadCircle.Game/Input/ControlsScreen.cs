// The controls screen in the HUD model: each action with its key; picking one waits for the next key or mouse
// button and stores the new binding. Escape cancels a capture; invert-Y and "defaults" live here too.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Input;
using DeadCircle.Engine.UI;

namespace DeadCircle.Game.Input;

/// <summary>
/// Lets the player rebind controls, built in code as a hidden overlay and driven by a small capture
/// state. Build lays out the widgets and wires their clicks; Open shows the screen and fills in the
/// labels. A click on a binding button sets capturing, after which OnFrame polls the input until a
/// key or mouse button is pressed and passes it to DesktopControls.Rebind, which also stores it.
/// Refresh redraws from the live bindings, so it has to follow each change of state. Back leaves in
/// two stages: first the capture, then the screen.
/// </summary>
public sealed class ControlsScreen : Component
{
    public DesktopControls? controls;
    public UIScreen? screen;
    public UIText? invertLabel, hint;
    public readonly Dictionary<ControlAction, UIText> labels = new();
    public readonly Dictionary<ControlAction, UIButton> buttons = new();

    /// <summary>The action waiting for its new input, if any.</summary>
    public ControlAction? capturing;

    /// <summary>Builds the (hidden) screen on the HUD <paramref name="canvas"/>; its component goes on a child of <paramref name="host"/>.</summary>
    public static ControlsScreen Build(SceneObject host, UIElement canvas, DesktopControls controls)
    {
        var hs = canvas.Add(new UIScreen("ControlsScreen") { Order = 50 });
        hs.Add(new UIImage("Dim") { Color = new Vector4(0, 0, 0, 0.8f) }).Stretch();
        var cs = host.Scene.Create("ControlsScreen", host).Add(new ControlsScreen { controls = controls, screen = hs });
        // The canvas's back and the BACK button share one handler, so both cancel a pending
        // capture before they close anything.
        hs.Back = cs.Back;

        // Canvas units, y down, from the top centre.
        UIText Text(UIElement parent, string text, Vector2 pos, Vector2 size, float font, TextAlignment align = TextAlignment.Left)
        {
            var t = parent.Add(new UIText("Text", text) { FontSize = font, Alignment = align });
            // Callers pass y as a negative offset and the sign is flipped here: -50 lands 50 units
            // below the top edge.
            t.Place(new Vector2(0.5f, 0), size, new Vector2(pos.X, -pos.Y), new Vector2(0.5f));
            return t;
        }

        UIButton Button(string name, Vector2 pos, Vector2 size, string label, out UIText text)
        {
            var b = hs.Add(new UIButton(name) { Color = new Vector4(0.25f, 0.27f, 0.3f, 0.95f), CornerRadius = 6 });
            b.Place(new Vector2(0.5f, 0), size, new Vector2(pos.X, -pos.Y), new Vector2(0.5f));
            text = b.Add(new UIText("Text", label) { FontSize = 20, Alignment = TextAlignment.Center });
            text.Stretch();
            return b;
        }

        Text(hs, "CONTROLS", new(0, -50), new(600, 50), 36, TextAlignment.Center);
        var actions = Enum.GetValues<ControlAction>();
        for (int i = 0; i < actions.Length; i++)
        {
            // Declared inside the loop so that each click handler captures its own action.
            var a = actions[i];
            // Two columns of nine rows, 52 units apart. Index 10 goes right (220) in row 1, at y =
            // -120 - 52 = -172. There is room for 18 actions; index 18 would land on top of index
            // 9.
            float col = i < 9 ? -300 : 220;
            float y = -120 - (i % 9) * 52;
            Text(hs, Title(a), new(col - 90, y), new(200, 44), 22);
            var b = Button("Bind_" + a, new(col + 90, y), new(170, 44), "", out var label);
            b.Clicked += () => cs.BeginCapture(a);
            cs.labels[a] = label;
            cs.buttons[a] = b;
        }
        var inv = Button("InvertY", new(-200, -600), new(240, 48), "", out cs.invertLabel);
        inv.Clicked += () => { controls.SetInvertY(!(controls.look?.invertVerticalLook ?? false)); cs.Refresh(); };
        var reset = Button("Defaults", new(60, -600), new(200, 48), "DEFAULTS", out _);
        reset.Clicked += cs.ResetDefaults;
        var back = Button("Back", new(300, -600), new(160, 48), "BACK", out _);
        back.Clicked += cs.Back;
        cs.hint = Text(hs, "", new(0, -660), new(800, 40), 20, TextAlignment.Center);
        hs.SetActive(false);
        return cs;
    }

    static string Title(ControlAction a) => a switch
    {
        ControlAction.MoveForward => "Forward",
        ControlAction.MoveBack => "Back",
        ControlAction.MoveLeft => "Left",
        ControlAction.MoveRight => "Right",
        ControlAction.PreviousWeapon => "Previous weapon",
        ControlAction.NextWeapon => "Next weapon",
        ControlAction.CrouchAlt => "Crouch (2nd)",
        ControlAction.FlashBang => "Flash-bang",
        ControlAction.FireMode => "Fire mode",
        ControlAction.PlantBomb => "Plant bomb",
        _ => a.ToString(),
    };

    public bool IsOpen => screen is { ActiveSelf: true };

    public void Open()
    {
        screen?.SetActive(true);
        capturing = null;
        Refresh();
    }

    public void Back()
    {
        // Cancelling a capture keeps the screen open and the controls suspended; only a second
        // call gets past this block.
        if (capturing != null)
        {
            capturing = null;
            Refresh();
            return;
        }
        if (controls != null) controls.Suspended = false;
        screen?.SetActive(false);
    }

    public void BeginCapture(ControlAction a)
    {
        capturing = a;
        // Keeps the pressed key from also acting in the game. It stays set after the capture ends,
        // until Back closes the screen.
        if (controls != null) controls.Suspended = true;
        Refresh();
    }

    public void ResetDefaults()
    {
        if (controls == null) return;
        // Rebind swaps conflicting inputs, but going through all actions still ends at the
        // defaults: these differ from each other except for the pair allowed to share E, so a
        // later step never displaces an earlier one.
        foreach (var a in Enum.GetValues<ControlAction>()) controls.Rebind(a, ControlBindings.Default(a));
        Refresh();
    }

    public void Refresh()
    {
        if (controls == null) return;
        // All rows are reread because one rebind can change two: giving Jump the R key hands Space
        // to Reload.
        foreach (var (a, t) in labels) t.Text = capturing == a ? "press a key..." : controls.bindings[a].Label;
        if (invertLabel != null) invertLabel.Text = (controls.look?.invertVerticalLook ?? false) ? "INVERT Y: ON" : "INVERT Y: OFF";
        if (hint != null) hint.Text = capturing != null ? "Esc cancels" : "";
    }

    protected override void OnFrame()
    {
        if (capturing is not { } a || controls == null || !IsOpen) return;
        var s = Input;
        if (s.WasPressed(Key.Escape)) return; // the canvas's back closes the capture
        ControlBinding? got = null;
        // Keys are tried before mouse buttons, and the lowest enum value wins if several go down
        // in the same frame.
        for (var k = Key.A; k < Key.Count; k++)
        {
            if (k == Key.Escape || !s.WasPressed(k)) continue;
            got = ControlBinding.Of(k);
            break;
        }
        // the click that opened the capture ended on a release, so only a later press counts
        if (got == null)
            for (var b = PointerButton.Left; b < PointerButton.Count; b++)
                if (s.WasPressed(b)) { got = ControlBinding.Of(b); break; }
        // Nothing pressed yet, so the capture stays pending for the next frame.
        if (got is not { } binding) return;
        controls.Rebind(a, binding);
        capturing = null;
        Refresh();
    }
}
