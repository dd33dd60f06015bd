// The pause screen's ways out of play that are not the gameplay's own: the window's settings, the key bindings,
// and quitting the game (saved first, after a confirmation).
using DeadCircle.Engine;
using DeadCircle.Engine.Diagnostics;
using DeadCircle.Engine.Hosting;
using DeadCircle.Engine.UI;
using DeadCircle.Game.Frontend;
using DeadCircle.Game.Input;

namespace DeadCircle.Game.Gameplay.Hud;

public sealed class PauseMenuExits : Component
{
    public UIController? ui;
    public UIElement? settingsBtn, controlsBtn, quitConfirmParent;

    public bool IsQuitConfirmShown => quitConfirmParent is { ActiveSelf: true };

    /// <summary>Offers what this run has: a window's settings screen and the key bindings exist only on the desktop.</summary>
    public void Refresh()
    {
        settingsBtn?.SetActive(Engine.Services.Get<ISettingsScreen>() != null);
        controlsBtn?.SetActive(Controls != null);
    }

    ControlsScreen? Controls => Owner.Scene.FindComponent<ControlsScreen>();

    public void openSettings()
    {
        ui?.btnClick?.Play();
        Engine.Services.Get<ISettingsScreen>()?.Open();
    }

    public void openControls()
    {
        ui?.btnClick?.Play();
        Controls?.Open();
    }

    public void quitGame()
    {
        ui?.btnClick?.Play();
        quitConfirmParent?.SetActive(true);
    }

    public void cancelQuit()
    {
        ui?.btnClick?.Play();
        quitConfirmParent?.SetActive(false);
    }

    public void confirmQuit()
    {
        quitConfirmParent?.SetActive(false);
        GameStore.Of(Engine).Save();
        GameLog.Line("quit from the pause screen");
        Engine.Quit();
    }
}
