// The hint menu of hostage levels (its button and its detail card) and the flash-bang instruction popup.
using System.Numerics;
using DeadCircle.Engine.UI;
using static DeadCircle.Game.Gameplay.Hud.HudBlocks;

namespace DeadCircle.Game.Gameplay.Hud;

/// <summary>
/// Makes two screens on the shared canvas, both hidden at first and stored on the UI controller so
/// that it can show them later. The hint menu holds a button and a detail card that is switched
/// separately, while the flash-bang popup is a single card. Every button calls a handler on the
/// gameplay or UI controller, so nothing here opens or closes a screen itself.
/// </summary>
public static class HintScreenBuilder
{
    public static UIScreen BuildHints(HudBuild b)
    {
        var ui = b.Ui;
        var gc = b.Gc;
        // Without the dim layer, no full-screen image covers the HUD or takes its pointers while
        // only the hint button shows.
        var screen = Screen(b.Canvas, "HintMenu", 25, dim: false);
        var hintBtn = Button(screen, "HintButton", "HINT", new Vector2(0, -250), new Vector2(200, 56));
        hintBtn.Clicked += gc.showHintOnClick;
        ui.hintBtnObj = hintBtn;
        var detail = Card(screen, new Vector2(640, 300));
        Label(detail, "Title", "HINT", 36, new Vector2(0, 110), new Vector2(600, 50), Gold);
        ui.hintDetailText = Label(detail, "HintDetailText", "", 22, new Vector2(0, 20), new Vector2(580, 120));
        var gotIt = Button(detail, "GotItButton", "GOT IT", new Vector2(0, -100), new Vector2(220, 56));
        gotIt.Clicked += gc.hintGotItOnClick;
        // The card has its own active state, so showing the screen brings up the button alone
        // until the card is switched on too.
        detail.SetActive(false);
        ui.hintDeatilObj = detail;
        screen.DefaultButton = gotIt;
        // Back shares the GOT IT handler, so both ways out leave the same state.
        screen.Back = gc.hintGotItOnClick;
        ui.hintMenuParent = screen;
        return screen;
    }

    public static UIScreen BuildFlashBangInstructions(HudBuild b)
    {
        var screen = Screen(b.Canvas, "FlashBangInstructions", 22);
        var card = Card(screen, new Vector2(600, 280));
        Label(card, "Text", "Throw a flash-bang to blind the soldiers around you for a few seconds.", 22, new Vector2(0, 40), new Vector2(560, 100));
        var got = Button(card, "GotItButton", "GOT IT", new Vector2(0, -80), new Vector2(220, 56));
        got.Clicked += b.Ui.gotFlashBangInstructions;
        screen.DefaultButton = got;
        b.Ui.flashBangInstructionPopup = screen;
        return screen;
    }
}
