// The briefing pop-up: one sentence per objective of the level.
using DeadCircle.Engine;
using DeadCircle.Engine.UI;
using DeadCircle.Game.Gameplay;

namespace DeadCircle.Game.Gameplay.Objectives;

/// <summary>
/// Turns the level's objectives into briefing sentences. On start it asks the LevelController to
/// set the pop-up, and SetTaskUI takes the flags and numbers as arguments, so this class keeps no
/// level data of its own. Row then shows or hides each line.
/// </summary>
public sealed class ShowLevelTasksInUI : Component
{
    public static ShowLevelTasksInUI? instance => SceneInstance<ShowLevelTasksInUI>.Value;

    public UIText? plantBombText, totalEnemiesText, headShotText, gunPropertiesText, grenadePropertiesText;
    public UIElement? plantbombObj, totalEnemiesObj, headShotObj, gunPropertiesObj, grenadePropertiesObj;

    protected override void OnEnabled() => SceneInstance<ShowLevelTasksInUI>.Claim(this);
    protected override void OnRemoved() => SceneInstance<ShowLevelTasksInUI>.Release(this);
    protected override void OnStart() => LevelController.instance?.SetPopUi();

    /// <summary>
    /// Each flag goes with the number after it: isBombPlant true and bombCount 2 show "plant 2
    /// bombs.". The sentences are built for hidden rows too, since arguments are evaluated before
    /// Row checks its flag.
    /// </summary>
    public void SetTaskUI(bool isBombPlant, int bombCount, bool isTotalEnemies, int enemiesCount, bool isHeadShot, int headShotCount,
        bool isGunProperties, int gunKillCount, string gunName, bool isGrenade, int grenadeCount)
    {
        Row(plantbombObj, plantBombText, isBombPlant, "plant " + Num(bombCount) + " bombs.");
        Row(totalEnemiesObj, totalEnemiesText, isTotalEnemies, "kill " + Num(enemiesCount) + " enemies.");
        Row(headShotObj, headShotText, isHeadShot, "kill " + Num(headShotCount) + " with headShot.");
        Row(gunPropertiesObj, gunPropertiesText, isGunProperties, "shoot " + Num(gunKillCount) + " with " + gunName + " gun.");
        Row(grenadePropertiesObj, grenadePropertiesText, isGrenade, "kill " + Num(grenadeCount) + " with grenade.");
    }

    /// <summary>
    /// A row that is off keeps its old text, which stays unseen until a later call turns it on and
    /// rewrites it.
    /// </summary>
    static void Row(UIElement? row, UIText? text, bool on, string sentence)
    {
        row?.SetActive(on);
        if (on && text != null) text.Text = sentence;
    }

    /// <summary>
    /// The invariant culture keeps the digits and sign the same whatever the machine's regional
    /// settings.
    /// </summary>
    static string Num(int v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
