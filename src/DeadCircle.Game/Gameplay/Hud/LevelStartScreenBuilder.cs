// The level-start screen: the mission text, the level's objectives and the start button.
using System.Numerics;
using DeadCircle.Engine.UI;
using DeadCircle.Game.Gameplay.Objectives;
using static DeadCircle.Game.Gameplay.Hud.HudBlocks;

namespace DeadCircle.Game.Gameplay.Hud;

/// <summary>
/// Builds the briefing card shown before a mission, with its text, a column of objective rows and
/// the start button. The screen, the rows and the start button all begin hidden, and each has to be
/// activated separately. The UI controller receives the screen, text and button, while a separate
/// objectives component receives the rows.
/// </summary>
public static class LevelStartScreenBuilder
{
    public static UIScreen Build(HudBuild b, out ShowLevelTasksInUI briefing, out UIButton start)
    {
        var ui = b.Ui;
        var screen = Screen(b.Canvas, "LevelStart", 10);
        ui.levelStartParent = screen;
        var card = Card(screen, new Vector2(760, 520));
        Label(card, "Title", "MISSION BRIEFING", 36, new Vector2(0, 215), new Vector2(700, 50), Gold);
        ui.missionDetailText = Label(card, "MissionDetailText", "", 22, new Vector2(0, 120), new Vector2(680, 130));
        briefing = BuildObjectives(b, card);
        start = Button(card, "StartMissionButton", "START MISSION", new Vector2(0, -210), new Vector2(300, 64));
        start.Clicked += b.Gc.startMissionOnClick;
        // Hidden on its own, so activating the screen does not yet offer the start; the button
        // must also be switched on.
        start.SetActive(false);
        ui.startMissionBtn = start;
        screen.DefaultButton = start;
        screen.Back = ui.loadMainMenu;
        return screen;
    }

    /// <summary>
    /// The rows are canvas elements inside the card, but the component holding them sits on a new
    /// child object of the canvas root.
    /// </summary>
    static ShowLevelTasksInUI BuildObjectives(HudBuild b, UIElement card)
    {
        var list = Place(card, new UIElement("Objectives"), Centre, Centre, new Vector2(0, -60), new Vector2(640, 200));
        var tasks = b.Root.CreateChild("Objectives").Add(new ShowLevelTasksInUI());
        // Row captures this variable and lowers it by 40 per call, giving centres at 80, 40, 0,
        // -40 and -80. With rows 36 high, they span 98 to -98 and just fit the 200-high list; a
        // sixth would fall outside it.
        float y = 80;
        UIElement Row(string name, out UIText text)
        {
            var row = Place(list, new UIElement(name), Centre, Centre, new Vector2(0, y), new Vector2(600, 36));
            text = Label(row, "Text", "", 22, Vector2.Zero, new Vector2(600, 34), Gold);
            row.SetActive(false);
            y -= 40;
            return row;
        }
        // Call order sets the position from top to bottom. A hidden row keeps its slot, so the
        // rows below it do not move up.
        tasks.plantbombObj = Row("PlantBomb", out tasks.plantBombText!);
        tasks.totalEnemiesObj = Row("TotalEnemies", out tasks.totalEnemiesText!);
        tasks.headShotObj = Row("HeadShot", out tasks.headShotText!);
        tasks.gunPropertiesObj = Row("GunProperties", out tasks.gunPropertiesText!);
        tasks.grenadePropertiesObj = Row("GrenadeProperties", out tasks.grenadePropertiesText!);
        return tasks;
    }
}
