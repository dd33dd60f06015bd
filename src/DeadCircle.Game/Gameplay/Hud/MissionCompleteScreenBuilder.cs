// The mission-complete panel: the rows that pop in one after the other, the counted total and its buttons.
using System.Numerics;
using DeadCircle.Engine.UI;
using static DeadCircle.Game.Gameplay.Hud.HudBlocks;

namespace DeadCircle.Game.Gameplay.Hud;

/// <summary>
/// Builds the result card as separate pieces: heading, three score rows, divider, total and button
/// group. Each piece is hidden individually and stored on the UI controller, so activating the
/// screen shows only the bare card and the pieces can then be revealed one at a time. The next
/// button is also handed back to the caller, and every button leads to an operation of the UI or
/// gameplay controller.
/// </summary>
public static class MissionCompleteScreenBuilder
{
    public static UIScreen Build(HudBuild b, out UIButton next)
    {
        var ui = b.Ui;
        var screen = Screen(b.Canvas, "MissionComplete", 20);
        ui.missionCompleteParent = screen;
        var card = Card(screen, new Vector2(720, 560));
        var heading = Label(card, "LevelClearHeading", "LEVEL CLEARED", 48, new Vector2(0, 220), new Vector2(660, 70), Gold);
        heading.SetActive(false);
        ui.levelClearHeading = heading;

        // Makes one hidden score row and hands back its two number texts through the out
        // parameters, which the calls below store straight into the controller's fields. Unlike a
        // running offset, y is passed in by the caller, so rows can be reordered without shifting
        // others.
        UIElement Row(string name, string title, float y, out UIText val, out UIText bonus)
        {
            var row = Place(card, new UIElement(name), Centre, Centre, new Vector2(0, y), new Vector2(620, 44));
            Label(row, "Title", title, 24, new Vector2(-200, 0), new Vector2(240, 40)).Alignment = TextAlignment.Left;
            val = Label(row, "Value", "0", 24, new Vector2(40, 0), new Vector2(120, 40));
            bonus = Label(row, "Bonus", "0", 24, new Vector2(230, 0), new Vector2(140, 40), Gold);
            row.SetActive(false);
            return row;
        }
        // Centres 50 apart leave a gap of 6 between rows 44 high. The last row ends at 8, just
        // above the divider, whose top edge is at -8.5.
        ui.enemiesKilledRow = Row("EnemiesKilledRow", "ENEMIES KILLED", 130, out ui.enemiesKilledVal!, out ui.enemiesKilledBonus!);
        ui.headShotsRow = Row("HeadShotsRow", "HEAD SHOTS", 80, out ui.headShotsVal!, out ui.headShotsBonus!);
        ui.healtBonusRow = Row("HealthBonusRow", "HEALTH", 30, out ui.healthRemainingVal!, out ui.healthRemainingBonus!);

        var line = Place(card, new UIImage("CenterLine") { Color = Gold, TakesPointers = false }, Centre, Centre, new Vector2(0, -10), new Vector2(620, 3));
        line.SetActive(false);
        ui.centerLine = line;

        // Title and number share this parent, so one switch reveals both.
        var total = Place(card, new UIElement("TotalReward"), Centre, Centre, new Vector2(0, -60), new Vector2(620, 60));
        Label(total, "Title", "TOTAL REWARD", 28, new Vector2(-150, 0), new Vector2(300, 50));
        ui.totalRewardText = Label(total, "TotalRewardText", "0", 40, new Vector2(180, 0), new Vector2(240, 56), Gold);
        total.SetActive(false);
        ui.totalRewardParent = total;

        // The three buttons are never hidden singly here; their shared parent hides them together.
        // Each is 210 wide with centres 220 apart, leaving gaps of 10 and a total width of 650
        // inside the 680 group.
        var buttons = Place(card, new UIElement("Buttons"), Centre, Centre, new Vector2(0, -200), new Vector2(680, 70));
        next = Button(buttons, "NextButton", "NEXT LEVEL", new Vector2(-220, 0), new Vector2(210, 60));
        next.Clicked += ui.NextLevel_LevelSelection;
        var dbl = Button(buttons, "DoubleRewardButton", "DOUBLE REWARD", new Vector2(0, 0), new Vector2(210, 60));
        // Shown with the other buttons once the reward is paid; the screen sets whether a video can be offered.
        dbl.Clicked += () => ui.gc?.doubleRewardOnClick();
        ui.doubleRewardBtn = dbl;
        var restart = Button(buttons, "RestartButton", "REPLAY", new Vector2(220, 0), new Vector2(210, 60));
        restart.Clicked += ui.restartLevel;
        buttons.SetActive(false);
        ui.buttonParent = buttons;
        screen.DefaultButton = next;
        // Back leaves for the main menu rather than moving on to the next level, which only the
        // default button does.
        screen.Back = ui.loadMainMenu;
        return screen;
    }
}
