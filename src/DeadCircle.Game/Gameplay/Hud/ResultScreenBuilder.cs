// The other endings: game over, and the hostage-level and bomb-level completion panels.
using System.Numerics;
using DeadCircle.Engine.UI;
using static DeadCircle.Game.Gameplay.Hud.HudBlocks;

namespace DeadCircle.Game.Gameplay.Hud;

public static class ResultScreenBuilder
{
    public static UIScreen BuildGameOver(HudBuild b, out UIButton restart, out UIImage card)
    {
        var ui = b.Ui;
        var screen = Screen(b.Canvas, "GameOver", 20);
        card = Card(screen, new Vector2(560, 320));
        Label(card, "Title", "MISSION FAILED", 44, new Vector2(0, 90), new Vector2(520, 60), new Vector4(1f, 0.3f, 0.25f, 1f));
        restart = Button(card, "RestartButton", "RESTART", new Vector2(-120, -80), new Vector2(200, 60));
        restart.Clicked += ui.restartLevel;
        var menu = b.MenuButton(card, new Vector2(120, -80));
        // Without a front end to go to, the restart stands alone in the middle, not at the left of a gap.
        if (!menu.ActiveSelf) restart.AnchoredPosition = restart.AnchoredPosition with { X = 0 };
        screen.DefaultButton = restart;
        screen.Back = ui.loadMainMenu;
        ui.gameOverParent = screen;
        return screen;
    }

    /// <summary>A won hostage or bomb level: a title, next and replay.</summary>
    public static UIScreen BuildLevelDone(HudBuild b, string name, string title)
    {
        var ui = b.Ui;
        var screen = Screen(b.Canvas, name, 20);
        var card = Card(screen, new Vector2(560, 300));
        Label(card, "Title", title, 40, new Vector2(0, 80), new Vector2(520, 60), Gold);
        var next = Button(card, "NextButton", "NEXT LEVEL", new Vector2(-120, -70), new Vector2(210, 60));
        next.Clicked += ui.NextLevel_LevelSelection;
        var replay = Button(card, "RestartButton", "REPLAY", new Vector2(120, -70), new Vector2(210, 60));
        replay.Clicked += ui.restartLevel;
        screen.DefaultButton = next;
        screen.Back = ui.loadMainMenu;
        return screen;
    }
}
