// Starts the game for the window: the engine and its services through the game's own start-up, and the level asked for.
using DeadCircle.Desktop.Rendering;
using DeadCircle.Engine;
using DeadCircle.Engine.Audio;
using DeadCircle.Engine.Hosting;
using DeadCircle.Engine.Storage;
using DeadCircle.Engine.UI;
using DeadCircle.Game.Autoplay;
using DeadCircle.Game.Scenes;

namespace DeadCircle.Desktop;

sealed class GameSession(GameBoot boot)
{
    public GameEngine Engine => boot.Engine;
    public UICanvas? Canvas => boot.Canvas;
    public void Shutdown() => boot.Shutdown();

    public static GameSession Start(LaunchOptions options, IStoredSettings store, IAudioOutput audio, string? dataFolder = null)
    {
        var boot = GameBoot.Create(new GameBootOptions
        {
            Seed = options.Seed,
            DataDir = options.DataDir,
            Store = store,
            CacheFolder = dataFolder != null ? Path.Combine(dataFolder, GameBoot.CacheFolderName) : null,
            ServicesFolder = dataFolder,
            OpenBrowser = DeadCircle.Desktop.Platform.BrowserOpener.Open,
            AudioOutput = audio,
            LogToDataFolder = false, // the desktop has pointed the log at the data folder already
            FrontEnd = true,
            WebPages = s => new DeadCircle.Game.Frontend.StoreWebPages(s, DeadCircle.Desktop.Platform.BrowserOpener.Open),
        });
        boot.Engine.Services.Set<IPlayControl>(new BootPlayControl(boot));
        if (options.Mission == null)
        {
            // No level asked for: the game opens as a player expects, on the intro (first start) or the main menu;
            // with --autoplay the built-in player goes through the menu, the shop and "Next" (the attract mode).
            boot.StartFrontEnd();
            if (options.Autoplay) AutoPlayerFrontEnd.Attach(boot.Engine, options.Levels);
            return new GameSession(boot);
        }
        boot.StartGameplay(options.Mission, options.Level);
        // --autoplay: the built-in player takes the controls and, as the attract mode, plays the level again after
        // each result screen.
        if (options.Autoplay) DeadCircle.Game.Autoplay.AutoPlayer.Attach(boot.Engine, restartAfterEnd: true);
        return new GameSession(boot);
    }

    /// <summary>In play while only the HUD is up; a pause, level-end or intro screen on top gives the mouse back.</summary>
    sealed class BootPlayControl(GameBoot boot) : IPlayControl
    {
        public bool IsPlaying
        {
            get
            {
                if (boot.Controller == null || boot.Canvas is not { } c) return false;
                var ui = UISystem.For(boot.Engine);
                return ui.Canvases.Contains(c) && c.ActiveSelf && ui.TopScreen() == null;
            }
        }
        public void Pause() => boot.Pause();
    }
}
