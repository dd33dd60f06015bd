// The game as a player first meets it: no flags, the intro, the menu, a level reached with the keyboard alone, back
// to the menu and out through the menu's own exit.
namespace DeadCircle.Desktop.Tests.Window;

[Collection(DesktopWindowCollection.Name)]
public sealed class FrontEndWindowTests
{
    [NeedsXvfbFact]
    public void From_a_fresh_start_the_keyboard_alone_reaches_a_level_returns_to_the_menu_and_quits()
    {
        using var screen = VirtualScreen.Start();
        using var data = new TempFolder("deadcircle-frontend-");
        using var game = WindowGame.Start(screen, data.Path, WindowGame.ProgramFolder);
        try
        {
            // First start: the intro, which any key skips.
            game.Log.WaitFor("screen Intro", 30);
            screen.Tap("space");
            game.Log.WaitForStart("scene MainMenu loaded in ", 30);
            // The consent question comes first on a first start; "Yes" is its default button.
            game.Log.WaitFor("focus PolicyYesButton", 30);
            screen.Tap("Return");
            // The welcome pop-up's start cash comes first, over the main panel.
            game.Log.WaitFor("focus TakeCashButton", 30);
            screen.Tap("Return");
            game.Log.WaitFor("focus PlayButton", 15);
            screen.Tap("Return");
            game.Log.WaitFor("focus Mission1", 15);
            screen.Tap("Return");
            game.Log.WaitFor("focus Level1", 15);
            screen.Tap("Return");
            game.Log.WaitForStart("scene Gameplay loaded in ", 60);
            game.StartMission();

            // Esc pauses; the arrows walk to the main-menu button.
            screen.Tap("Escape");
            game.Log.WaitFor("screen PauseMenu", 10);
            string LastFocus() => game.Log.Text.Split('\n').Last(l => l.StartsWith("focus ", StringComparison.Ordinal));
            for (int i = 0; i < 8 && LastFocus() != "focus MenuButton"; i++)
            {
                // Down walks toward it, Up comes back from an overshoot; the hand lifts the key for longer than the
                // held-key repeat between two presses, so each press is one step.
                screen.Tap(LastFocus() == "focus QuitButton" ? "Up" : "Down");
                Thread.Sleep(500);
            }
            string focus = LastFocus();
            Assert.Equal("focus MenuButton", focus);
            screen.Tap("Return");
            game.Log.WaitForStart("scene MainMenu loaded in ", 60);
            game.Log.WaitFor("focus PlayButton", 15);

            // Esc on the main panel asks before quitting; Cancel has the focus, QUIT is one step left.
            screen.Tap("Escape");
            game.Log.WaitFor("focus QuitNoButton", 10);
            screen.Tap("Left");
            game.Log.WaitFor("focus QuitYesButton", 10);
            screen.Tap("Return");
            Assert.True(game.Process.WaitForExit(30), $"the game did not quit from the menu.\n{game.Process.Output}");
            Assert.Equal(0, game.Process.ExitCode);
            Assert.Contains("quit from the main menu", game.Log.Text);
            Assert.DoesNotContain("Exception", game.Log.Text);
            Assert.DoesNotContain("error in", game.Log.Text);
            // The intro was recorded as played: the next start opens the menu.
            Assert.Contains("\"Played\"", File.ReadAllText(Path.Combine(data.Path, "settings.json")));
        }
        catch
        {
            data.Keep = true;
            throw;
        }
    }
}
