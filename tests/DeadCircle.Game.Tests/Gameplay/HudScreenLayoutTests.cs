// The result and pause screens laid out round their buttons, from the UI model.
using DeadCircle.Engine.UI;
using DeadCircle.Game.Gameplay.Hud;

namespace DeadCircle.Game.Tests.Gameplay;

/// <summary>
/// Starts a run, takes the game-over or pause screen from the HUD and finds both buttons under its
/// Card child. The menu button's own active state picks the check, so one run tests one layout
/// only: equal distances either side of the card's centre, or restart on the centre itself.
/// </summary>
[Collection(GameplayLogCollection.Name)]
public sealed class HudScreenLayoutTests
{
    [Theory]
    [InlineData("GameOver")]
    [InlineData("PauseMenu")]
    public void The_restart_button_is_centred_when_it_stands_alone_and_paired_with_the_menu_otherwise(string screenName)
    {
        using var run = GameplayRun.Start();
        var hud = run.Boot.Gameplay!.Hud;
        var screen = screenName == "GameOver" ? hud.GameOverScreen : hud.PauseScreen;
        UIElement? card = null;
        foreach (var c in screen.Children) if (c.Name == "Card") card = c;
        Assert.NotNull(card);
        var restart = card!.Find("RestartButton")!;
        var menu = card.Find("MenuButton")!;
        float cardX = card.CanvasCenter.X;
        if (menu.ActiveSelf)
            Assert.Equal(cardX - restart.CanvasCenter.X, menu.CanvasCenter.X - cardX, 1);
        else
            Assert.Equal(cardX, restart.CanvasCenter.X, 1);
    }
}
