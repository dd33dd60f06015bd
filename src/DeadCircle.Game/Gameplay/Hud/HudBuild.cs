// What every screen builder of the HUD needs: the scene, the canvas and its root object, the screen layer it fills
// in and the gameplay controller its buttons call.
using DeadCircle.Engine;
using DeadCircle.Engine.UI;

namespace DeadCircle.Game.Gameplay.Hud;

public sealed class HudBuild
{
    public required Scene Scene { get; init; }
    /// <summary>The "MainCanvas" object: the HUD's own components go on it or its children.</summary>
    public required SceneObject Root { get; init; }
    public required UICanvas Canvas { get; init; }
    public required UIController Ui { get; init; }
    public required GameController Gc { get; init; }

    /// <summary>A main-menu button; hidden when the build has no front end to go to.</summary>
    public UIButton MenuButton(UIElement parent, System.Numerics.Vector2 pos)
    {
        var menu = HudBlocks.Button(parent, "MenuButton", "MAIN MENU", pos, new System.Numerics.Vector2(200, 60));
        menu.Clicked += Ui.loadMainMenu;
        if (!Scene.Engine.Scenes.IsRegistered(UIController.MainMenuScene)) menu.SetActive(false);
        return menu;
    }
}
