// A headless main menu with the desktop's settings screen and master volume wired in as the window host wires them.
using DeadCircle.Engine.Audio;
using DeadCircle.Engine.Hosting;
using DeadCircle.Engine.Storage;
using DeadCircle.Game.Audio;
using DeadCircle.Game.Frontend;
using DeadCircle.Game.Scenes;

namespace DeadCircle.Desktop.Tests;

/// <summary>
/// Boots the game with its front end on a headless host and leaves it on the main menu after one
/// stepped frame. Settings and Store are shared by the settings screen, the volume control and the
/// tests, so a change made through one is seen by the others. Dispose shuts the engine down, so a
/// test should hold the fixture in a using statement.
/// </summary>
sealed class MenuFixture : IDisposable
{
    public readonly MemoryStoredSettings Store = new();
    public readonly DesktopSettings Settings = new();
    public readonly GameBoot Boot;
    public readonly HeadlessHost Host;
    public readonly SettingsScreen Screen;
    public MainMenuController Menu => Boot.Menu!.Menu;
    public MainMenuScene.Built Built => Boot.Menu!;
    public void Seconds(double s) => Host.StepSeconds(s);

    public MenuFixture(float volume = 1f, Action<MemoryStoredSettings>? prepare = null)
    {
        Settings.MasterVolume = volume;
        // Runs before the boot is created, so that stored values are already in place when the
        // game starts.
        prepare?.Invoke(Store);
        Boot = GameBoot.Create(new GameBootOptions
        {
            Store = Store, LevelsFolder = Path.Combine(AppContext.BaseDirectory, "content", "levels"), LogToDataFolder = false, FrontEnd = true,
        });
        var engine = Boot.Engine;
        // Wired as the desktop host wires it.
        Screen = new SettingsScreen(Settings, _ => { }, () => Settings.Save(Store))
        {
            // Muted and Unmute go to the engine's sound switch at each call instead of keeping a
            // copy of its state.
            Muted = () => !SoundSwitch.Unmuted(engine),
            Unmute = () => SoundSwitch.Set(engine, true),
            GameSettings = Store,
        };
        // Both services are set before the menu scene is loaded, so they can be found while it is
        // being built.
        engine.Services.Set<IMasterVolume>(new MasterVolumeControl(Settings, () => Settings.Save(Store)));
        engine.Services.Set<ISettingsScreen>(Screen);
        // The canvas is passed as a function because Boot.Menu may be null here and can change
        // later.
        Screen.AttachTo(DeadCircle.Engine.UI.UISystem.For(engine), () => Boot.Menu?.Canvas);
        Host = new HeadlessHost(frameTime: 1f / 60f, engine: engine);
        engine.Scenes.Load(MainMenuScene.Name);
        Host.Step();
    }

    public float Listener => AudioSystem.For(Boot.Engine).Listener.Volume;
    public string Icon => Menu.soundsImg!.Sprite!;
    public void Dispose() => Boot.Shutdown();
}
