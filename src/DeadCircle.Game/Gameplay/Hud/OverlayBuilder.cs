// What lies over every screen: the bomb-planting fades, the loading screen and the storage notice.
using System.Numerics;
using DeadCircle.Engine.UI;
using static DeadCircle.Game.Gameplay.Hud.HudBlocks;

namespace DeadCircle.Game.Gameplay.Hud;

/// <summary>
/// Creates the fades, the loading screen and the notice once, then hands them to the UIController,
/// which shows and hides them later. The fades surround the switch into and out of the bomb's hands
/// view, and the notice gets its text from the store's pending message at start.
/// </summary>
public static class OverlayBuilder
{
    public static void Build(HudBuild b)
    {
        var ui = b.Ui;
        var fades = Stretch(b.Canvas, new UIElement("Fades"));
        var fadeIn = Stretch(fades, new UIImage("FadeIn") { Color = new Vector4(0, 0, 0, 1) });
        var fadeOut = Stretch(fades, new UIImage("FadeOut") { Color = new Vector4(0, 0, 0, 0.6f) });
        fadeIn.SetActive(false);
        fadeOut.SetActive(false);
        // The group is off as well as its images. The controller reaches it as fadeIn's Parent, so
        // both images must stay its direct children.
        fades.SetActive(false);
        ui.fadeIn = fadeIn;
        ui.fadeOut = fadeOut;

        var loading = Screen(b.Canvas, "LoadingScreen", 100);
        Label(loading, "Text", "LOADING…", 40, Vector2.Zero, new Vector2(320, 60), Gold).Plate = NoticePlate;
        ui.loadingScreen = loading;

        var notice = Panel(b.Canvas, "Notice", new Vector2(0.5f, 1f), new Vector2(0, -24), new Vector2(900, HudNotice.LineHeight + HudNotice.Padding), 8, new Vector4(0.45f, 0.1f, 0.08f, 0.9f));
        ui.noticeText = Label(notice, "NoticeText", "", HudNotice.FontSize, Vector2.Zero, new Vector2(880, HudNotice.LineHeight));
        notice.SetActive(false);
        ui.noticeParent = notice;
    }
}
