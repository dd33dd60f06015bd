// A whole-screen panel (menu, pop-up): focus stays inside the top one, which names its main button and its Esc/B action.
namespace DeadCircle.Engine.UI;

public class UIScreen : UIElement
{
    public UIScreen(string name = "screen") : base(name) => Stretch();

    /// <summary>Higher is on top when several screens are shown at once.</summary>
    public int Order { get; set; }

    /// <summary>Focused when the screen comes up: its main action, so Enter or A presses it.</summary>
    public UISelectable? DefaultButton { get; set; }

    /// <summary>Esc or the pad's B while this screen is on top; null does nothing.</summary>
    public Action? Back { get; set; }

    /// <summary>Shown and visible: active in the tree and not faded out.</summary>
    public bool IsShown => ActiveInHierarchy && EffectiveAlpha > 0f;
}
