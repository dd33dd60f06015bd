// The front end played with a pad alone: A presses the focused button, the D-pad moves the focus, B goes back,
// Start pauses, from the main menu to a level and back.
using DeadCircle.Engine.Input;
using DeadCircle.Engine.UI;
using DeadCircle.Game.Frontend;
using DeadCircle.Game.Gameplay;
using DeadCircle.Game.Scenes;
using DeadCircle.Game.Tests.Gameplay;

namespace DeadCircle.Game.Tests.Frontend;

[Collection(GameplayLogCollection.Name)]
public sealed class GamepadFrontEndTests
{
    static void Press(MenuRun run, GamepadButton b)
    {
        run.Host.Input.SetGamepadButton(b, true);
        run.Host.Step();
        run.Host.Input.SetGamepadButton(b, false);
        run.Seconds(0.3);
    }

    static UISelectable? Focused(MenuRun run) => UISystem.For(run.Boot.Engine).Focused;

    /// <summary>Moves the focus with the D-pad until it is on the button named, as a player would look for it.</summary>
    static void PadTo(MenuRun run, string name)
    {
        GamepadButton[] pads = [GamepadButton.DPadDown, GamepadButton.DPadRight, GamepadButton.DPadUp, GamepadButton.DPadLeft];
        for (int i = 0; i < 24 && Focused(run)?.Name != name; i++) Press(run, pads[i / 3 % pads.Length]);
        Assert.Equal(name, Focused(run)?.Name);
    }

    static void SecondsUntil(MenuRun run, Func<bool> done, double limit)
    {
        for (double t = 0; t < limit && !done(); t += 0.1) run.Seconds(0.1);
        Assert.True(done());
    }

    [Fact]
    public void A_pad_alone_goes_from_the_main_menu_to_a_level_and_back()
    {
        using var run = new MenuRun(s => { s.SetInt(StoredKeys.StartCashAwarded, 1); s.SetFloat(StoredKeys.PolicyAgreed, 1f); });
        run.Host.Input.GamepadConnected = true;
        run.Host.Input.LastDevice = InputDevice.Gamepad;
        run.Seconds(2.2);
        Assert.Equal("PlayButton", Focused(run)?.Name);

        Press(run, GamepadButton.South);
        Assert.True(run.M.MissionselectionParent!.ActiveInHierarchy);
        Press(run, GamepadButton.East);
        run.Seconds(0.3);
        Assert.True(run.M.mainMenuParent!.ActiveInHierarchy);
        Assert.Equal("PlayButton", Focused(run)?.Name);

        Press(run, GamepadButton.South);
        Assert.Equal("Mission1", Focused(run)?.Name);
        Press(run, GamepadButton.South);
        Assert.True(run.M.levelSelectionParent!.ActiveInHierarchy);
        Assert.Equal("Level1", Focused(run)?.Name);
        Press(run, GamepadButton.South);
        SecondsUntil(run, () => run.Active == GameplayScene.Name, 5);

        // The briefing's start button, then Start pauses and the pause screen's main-menu button goes home.
        SecondsUntil(run, () => Focused(run) != null, 5);
        Press(run, GamepadButton.South);
        Assert.Null(UISystem.For(run.Boot.Engine).TopScreen()); // in play: no panel left up
        Press(run, GamepadButton.Start);
        Assert.Equal("ResumeButton", Focused(run)?.Name);
        PadTo(run, "MenuButton");
        Press(run, GamepadButton.South);
        SecondsUntil(run, () => run.Active == MainMenuScene.Name, 5);
        SecondsUntil(run, () => run.M.mainMenuParent!.ActiveInHierarchy, 4);

        // B on the main panel asks before quitting, and B again stays.
        Press(run, GamepadButton.East);
        Assert.True(run.M.ExitUiPopup!.ActiveInHierarchy);
        Press(run, GamepadButton.East);
        Assert.False(run.M.ExitUiPopup!.ActiveInHierarchy);
        Assert.False(run.Boot.Engine.QuitRequested);
    }
}
