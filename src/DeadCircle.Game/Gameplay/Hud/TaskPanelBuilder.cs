// The objective panel of play: one row per task, waiting off the left edge until the HUD slides it in.
using System.Numerics;
using DeadCircle.Engine.Audio;
using DeadCircle.Game.Audio;
using DeadCircle.Engine.Audio.Synth;
using DeadCircle.Engine.UI;
using DeadCircle.Game.Gameplay.Objectives;
using static DeadCircle.Game.Gameplay.Hud.HudBlocks;

namespace DeadCircle.Game.Gameplay.Hud;

/// <summary>
/// Assembles the objective panel, its five task rows, the slide animations and the sounds, and
/// returns the LevelTaskUIHandler that holds them. The visible elements sit on the canvas, while
/// the handler, animations and audio source live on a separate scene object. Rows start hidden and
/// animations disabled, so nothing shows or moves until the handler acts; the briefing's end calls
/// its ShowTaskPanelAnim.
/// </summary>
public static class TaskPanelBuilder
{
    // The panel runs from the start (it links to the level and takes its rows 1 s in) but waits off-screen
    // until the HUD slides it in.
    public static LevelTaskUIHandler Build(HudBuild b)
    {
        var panel = Place(b.Canvas, new UIElement("ObjectivePanel"), TopLeft, TopLeft, new Vector2(-380, -30), new Vector2(340, 260), pivot: TopLeft);
        var obj = b.Root.CreateChild("ObjectivePanel");
        var handler = obj.Add(new LevelTaskUIHandler { panel = panel });
        // Canvas units, y down: the panel waits off the left edge and slides in to 30 from the corner.
        var anim = obj.Add(new UIElementAnimationController { target = panel, startPos = new Vector3(-380, 30, 0), moveToPos = new Vector3(30, 30, 0), speed = 0.4f });
        // Left enabled, the panel could slide in during the briefing, before the HUD is shown.
        anim.Enabled = false;
        handler.animController = anim;
        handler.audioSource = obj.Add(new AudioSource { Volume = 0.7f });
        handler.achievementSound.Add(SoundLibrary.Beep("achievement1", 1568f, 0.18f, Waveform.Sine));
        handler.achievementSound.Add(SoundLibrary.Beep("achievement2", 2093f, 0.18f, Waveform.Sine));

        // Top edge of the next row, shared by the Row calls below, so their order fixes the order
        // on screen. Five rows of 44 at steps of 50 end at 244, inside the panel's height of 260.
        float y = 0;
        // Adds one hidden row at the current y and moves y down for the next. The title must stay
        // the first child, since the code below fetches it as Children[0].
        UIElement Row(string name, string title, out UIText count, out UIElementAnimationController done)
        {
            var row = Place(panel, new UIImage(name) { Color = PanelColor, CornerRadius = 8, TakesPointers = false }, TopLeft, TopLeft, new Vector2(0, y), new Vector2(340, 44), pivot: TopLeft);
            Label(row, "Title", title, 18, new Vector2(-42, 0), new Vector2(236, 36)).Alignment = TextAlignment.Left;
            count = Label(row, "Count", "0/0", 22, new Vector2(125, 0), new Vector2(76, 36), Gold);
            // Place counts y upwards and the animation downwards, hence the sign change: the third
            // row is placed at y -100, and its animation runs from (0, 100) to (40, 100), a shift
            // of 40 to the right.
            done = obj.Add(new UIElementAnimationController { target = row, startPos = new Vector3(0, -y, 0), moveToPos = new Vector3(40, -y, 0), speed = 0.3f });
            done.Enabled = false;
            row.SetActive(false);
            y -= 50;
            return row;
        }
        handler.bombPlantUiObj = Row("BombRow", "Plant bombs", out handler.bombPlantText!, out handler.bombTaskAnim!);
        handler.totalEnemiesUiObj = Row("EnemiesRow", "Kill enemies", out handler.totalEnemiesText!, out handler.totalEnemiesTaskAnim!);
        handler.headShotsUiObj = Row("HeadShotRow", "Head shots", out handler.headShotText!, out handler.headShotTaskAnim!);
        handler.specialGunObj = Row("SpecialGunRow", "", out handler.specialGunKillCountText!, out handler.specialGunTaskAnim!);
        // This row's title starts empty because it is to hold the gun's name. The cast relies on
        // Row having added the title first; the gun image comes after it and leaves that index
        // alone.
        handler.specialGunNameText = (UIText)handler.specialGunObj.Children[0];
        handler.gunImage = Place(handler.specialGunObj, new UIImage("GunImage") { Sprite = handler.m1911Sprite, TakesPointers = false }, Centre, Centre, new Vector2(58, 0), new Vector2(56, 28));
        handler.grenadeUiOBj = Row("GrenadeRow", "Grenade kills", out handler.grenadeText!, out handler.grenadeTaskAnim!);
        handler.bombPlantTitle = (UIText)handler.bombPlantUiObj.Children[0];
        handler.totalEnemiesTitle = (UIText)handler.totalEnemiesUiObj.Children[0];
        handler.headShotTitle = (UIText)handler.headShotsUiObj.Children[0];
        handler.grenadeTitle = (UIText)handler.grenadeUiOBj.Children[0];
        return handler;
    }
}
