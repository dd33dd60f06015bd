// The plant control on keyboard and gamepad: a held key (E by default, gamepad X). In a keypad spot the press
// opens the hands view and holding on runs the plant; with a bomb in hand in a zone the press plants it. While it
// can plant, the key is the plant key only (E is also the next-weapon key, X the reload).
using DeadCircle.Engine;
using DeadCircle.Engine.Input;
using DeadCircle.Engine.UI;
using DeadCircle.Game.Gameplay;
using DeadCircle.Game.Gameplay.Bombs;
using DeadCircle.Game.Gameplay.Hud;

namespace DeadCircle.Game.Input;

public sealed class BombPlantKeys : Component
{
    public DesktopControls? controls;
    public GameController? gc;

    bool keyWasDown, claimed, holding;
    string? promptText;
    ControlBinding promptFor;

    public static BombPlantKeys? Current => SceneInstance<BombPlantKeys>.Value;

    protected override void OnCreated() => SceneInstance<BombPlantKeys>.Claim(this);
    protected override void OnRemoved() => SceneInstance<BombPlantKeys>.Release(this);

    ControlBinding Binding => controls?.bindings[ControlAction.PlantBomb] ?? ControlBindings.Default(ControlAction.PlantBomb);

    UIController? Ui => (gc ??= GameController.instance)?.ui;

    /// <summary>What the prompt names: the bound key.</summary>
    public string KeyLabel => Binding.Label;

    bool Free => Time.TimeScale > 0f && UISystem.For(Engine).TopScreen() == null && controls is not { Suspended: true };

    bool HandsShown => Ui?.bombHUD is { ActiveInHierarchy: true };

    /// <summary>In play and standing where a press would do something.</summary>
    public bool CanStart
    {
        get
        {
            var ui = Ui;
            if (ui == null || gc == null || gc.IsDecided || ui.hudParent is not { ActiveInHierarchy: true }) return false;
            if (ui.newBombButton is { ActiveInHierarchy: true } && PlantBomb.CanPlantAt(ui.BombTrigger) && !gc.IsBombCountingDown) return true;
            return ui.bombBtn is { ActiveInHierarchy: true, Interactable: true };
        }
    }

    /// <summary>True while <paramref name="key"/> (or the pad's X) belongs to planting and not to its other action.</summary>
    public bool Claims(ControlBinding key) => key == Binding && (claimed || CanStart || HandsShown);
    public bool ClaimsPadX => claimed || CanStart || HandsShown;

    protected override void OnFrame()
    {
        var s = Input;
        bool down = Binding.IsDown(s) || s.IsDown(GamepadButton.West);
        bool pressed = down && !keyWasDown;
        keyWasDown = down;
        if (!down) claimed = false;
        UpdatePrompts();
        if (!Free)
        {
            if (holding) Release();
            return;
        }
        var ui = Ui;
        if (ui == null || gc == null) return;
        if (HandsShown)
        {
            if (down && !holding && ui.plantBomb is { IsPlanting: false })
            {
                holding = true;
                claimed = true;
                ui.StartBombPlant(true);
            }
            else if (!down && holding) Release();
            return;
        }
        if (holding) Release();
        if (!pressed || !CanStart) return;
        claimed = true;
        if (ui.newBombButton is { ActiveInHierarchy: true } && PlantBomb.CanPlantAt(ui.BombTrigger)) ui.EnableBombHands(true);
        else gc.plantBombOnClick();
    }

    void Release()
    {
        holding = false;
        // A hold that already ran to the end has nothing to take back.
        if (Ui?.plantBomb is { IsHolding: true }) Ui.StartBombPlant(false);
    }

    void UpdatePrompts()
    {
        var ui = Ui;
        if (ui == null) return;
        // Built once per binding: the prompt is looked at every frame and must not cost a string each time.
        var binding = Binding;
        if (promptText == null || binding != promptFor)
        {
            promptFor = binding;
            promptText = "Hold " + binding.Label + " to plant";
        }
        string text = promptText;
        SetPrompt(ui.bombPrompt, CanStart, text);
        SetPrompt(ui.bombHudPrompt, HandsShown && ui.plantBomb is { IsHolding: false, IsPlanting: false }, text);
    }

    static void SetPrompt(UIText? t, bool show, string text)
    {
        if (t == null) return;
        if (show && t.Text != text) t.Text = text;
        if (t.ActiveSelf != show) t.SetActive(show);
    }
}
