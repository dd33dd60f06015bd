// The pause screen: resume, sound and look sensitivity, the window's settings, the key bindings, restart, the
// main menu, and quitting the game behind a confirmation.
using System.Numerics;
using DeadCircle.Engine.UI;
using static DeadCircle.Game.Gameplay.Hud.HudBlocks;

namespace DeadCircle.Game.Gameplay.Hud;

/// <summary>
/// Builds the pause card and its quit confirmation, and binds their buttons to the gameplay
/// controller, the UIController and PauseMenuExits, which must therefore exist beforehand. The
/// finished elements are stored back in those objects: showPauseMenu uses them to refresh the
/// slider, the sound icon and the optional buttons before the screen appears. Quitting takes two
/// steps, as the card's button only opens the confirmation.
/// </summary>
public static class PauseScreenBuilder
{
    public static UIScreen Build(HudBuild b, PauseMenuExits exits, out UIButton resume)
    {
        var ui = b.Ui;
        var gc = b.Gc;
        var screen = Screen(b.Canvas, "PauseMenu", 30);
        var card = Card(screen, new Vector2(560, 560));
        Label(card, "Title", "PAUSED", 44, new Vector2(0, 230), new Vector2(520, 60), Gold);
        resume = Button(card, "ResumeButton", "RESUME", new Vector2(0, 150), new Vector2(300, 60));
        resume.Clicked += gc.resumeGameOnclick;
        var sound = Button(card, "SoundButton", "", new Vector2(-180, 70), new Vector2(64, 64));
        // The button has no caption because its own image is the icon: setUpSound swaps the sprite
        // between soundsOn and soundsOff.
        ui.soundsImg = sound;
        sound.Clicked += ui.soundsBtnOnClick;
        Label(card, "SensitivityLabel", "LOOK", 20, new Vector2(-70, 70), new Vector2(90, 30));
        var slider = Place(card, new UISlider("SensitivitySlider") { Color = new Vector4(1, 1, 1, 0.25f), CornerRadius = 6 },
            Centre, Centre, new Vector2(110, 70), new Vector2(240, 28));
        // Only a starting position, set without notifying; showPauseMenu loads the stored
        // sensitivity each time the menu opens.
        slider.SetWithoutNotify(0.5f);
        ui.sensitivityslider = slider;
        // The handler takes the value from ui.sensitivityslider, not from the event, and saves it
        // to the store, so that field must point at this slider.
        slider.ValueChanged += _ => ui.sensitivitySliderOnClick();

        var settings = Button(card, "SettingsButton", "SETTINGS", new Vector2(-120, -10), new Vector2(200, 60));
        settings.Clicked += exits.openSettings;
        // PauseMenuExits.Refresh hides this button when the run has no settings screen service;
        // the controls button below likewise needs a ControlsScreen in the scene.
        exits.settingsBtn = settings;
        var controls = Button(card, "ControlsButton", "CONTROLS", new Vector2(120, -10), new Vector2(200, 60));
        controls.Clicked += exits.openControls;
        exits.controlsBtn = controls;

        var restart = Button(card, "RestartButton", "RESTART", new Vector2(-120, -90), new Vector2(200, 60));
        restart.Clicked += ui.restartLevel;
        var menu = b.MenuButton(card, new Vector2(120, -90));
        // Without a front end to go to, the restart stands alone in the middle, not at the left of a gap.
        if (!menu.ActiveSelf) restart.AnchoredPosition = restart.AnchoredPosition with { X = 0 };
        var quit = Button(card, "QuitButton", "QUIT", new Vector2(0, -190), new Vector2(200, 60));
        quit.Clicked += exits.quitGame;

        screen.DefaultButton = resume;
        screen.Back = gc.resumeGameOnclick;
        ui.pauseMenuParent = screen;
        // Kept so that quitGame can open the confirmation, and so that hidePauseMenu can close it
        // together with the pause menu.
        exits.quitConfirmParent = BuildQuitConfirm(b, exits);
        return screen;
    }

    static UIScreen BuildQuitConfirm(HudBuild b, PauseMenuExits exits)
    {
        var screen = Screen(b.Canvas, "QuitConfirm", 40);
        var card = Card(screen, new Vector2(520, 240));
        Label(card, "Title", "QUIT THE GAME?", 36, new Vector2(0, 60), new Vector2(480, 50), Gold);
        Label(card, "Text", "Your progress is saved.", 20, new Vector2(0, 15), new Vector2(480, 30));
        var yes = Button(card, "QuitYesButton", "QUIT", new Vector2(-110, -60), new Vector2(180, 56));
        yes.Clicked += exits.confirmQuit;
        var no = Button(card, "QuitNoButton", "CANCEL", new Vector2(110, -60), new Vector2(180, 56));
        no.Clicked += exits.cancelQuit;
        // Cancel first: a stray Enter must not close the game.
        screen.DefaultButton = no;
        // Going back does the same as CANCEL: it closes only the confirmation and leaves the pause
        // menu as it was.
        screen.Back = exits.cancelQuit;
        return screen;
    }
}
