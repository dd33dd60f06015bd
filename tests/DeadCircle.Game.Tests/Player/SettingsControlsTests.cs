// The window's settings screen leads to the key bindings of the running level, by mouse and by keys.
using DeadCircle.Desktop;
using DeadCircle.Engine.Input;
using DeadCircle.Engine.UI;
using DeadCircle.Game.Prefabs;
using DeadCircle.Game.Scenes;
using DeadCircle.Game.Tests.Gameplay;

namespace DeadCircle.Game.Tests.Player;

/// <summary>
/// Opens the desktop settings over a paused level, activates the controls row by click or by
/// keyboard, and checks that the settings closed after one save and the level's key bindings screen
/// is on top.
/// </summary>
public sealed class SettingsControlsTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_controls_row_closes_the_settings_saved_and_opens_the_key_bindings(bool byKeys)
    {
        using var run = GameplayRun.Start(GameplayRun.LevelYaml("isKillEnemies: true\ntotalEnemies: 1", soldiers: 1));
        run.Seconds(3.6);
        run.Gc.startMissionOnClick();
        run.Host.Step(2);
        run.Gc.pauseGameOnClick();
        run.Host.Step();
        var engine = run.Boot.Engine;
        int saves = 0;
        var settings = new SettingsScreen(new DesktopSettings(), _ => { }, () => saves++)
        {
            // The bindings screen is looked up in the active scene when the row is used, not when
            // the settings are built.
            OpenControls = () => engine.Scenes.Active.FindComponent<DeadCircle.Game.Input.ControlsScreen>()?.Open(),
        };
        // The canvas is passed as a function, so it is fetched when asked for.
        settings.AttachTo(UISystem.For(engine), () => run.Boot.Canvas);
        settings.Open();
        run.Host.Step();
        var top = UISystem.For(engine).TopScreen()!;
        var button = (UIButton)top.Find("Card/Controls")!;
        if (byKeys)
        {
            // Each turn presses and releases Down with a frame for both, so every press is seen as
            // new. The limit of 20 turns an unreachable row into a failed assertion instead of an
            // endless loop.
            for (int i = 0; i < 20 && UISystem.For(engine).Focused != button; i++)
            {
                run.Host.Input.SetKey(Key.Down, true);
                run.Host.Step();
                run.Host.Input.SetKey(Key.Down, false);
                run.Host.Step();
            }
            Assert.Same(button, UISystem.For(engine).Focused);
            run.Host.Input.SetKey(Key.Enter, true);
            run.Host.Step();
            run.Host.Input.SetKey(Key.Enter, false);
            run.Host.Step();
        }
        else button.Click();

        var controls = ((PlayerSpawner)engine.Services.Get<IPlayerSpawner>()!).ControlsScreen!;
        Assert.False(settings.IsOpen);
        Assert.Equal(1, saves);
        Assert.True(controls.IsOpen);
        Assert.Same(controls.screen, UISystem.For(engine).TopScreen());
    }
}
