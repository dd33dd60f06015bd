// Puts the services into a running game: the analytics file, the ad manager with the house provider (made in the
// first scene and kept from then on), and the running scene's canvas handed to it at every scene change.
using DeadCircle.Engine;
using DeadCircle.Engine.UI;
using DeadCircle.Game.Frontend;

namespace DeadCircle.Game.Services;

public static class GameServices
{
    public const string MainMenuSceneName = FrontendSceneNames.MainMenu;

    /// <summary>How long quitting waits for queued analytics to go out.</summary>
    public static readonly TimeSpan FlushAtQuit = TimeSpan.FromSeconds(2);

    /// <summary>Installs the services; <paramref name="dataFolder"/> null keeps no analytics file.</summary>
    public static void Install(GameEngine engine, string? dataFolder, Action<Uri>? openBrowser = null)
    {
        var store = GameStore.Of(engine);
        // Both read on the main thread at each event, so a changed setting or a fresh "Yes" applies at once.
        var network = new NetworkAnalytics(
            () => store.GetString(ServiceKeys.AnalyticsEndpoint, ""),
            () => store.GetFloat(StoredKeys.PolicyAgreed, StoredKeys.PolicyAgreedDefault) != 0f);
        engine.Services.Set(network);
        IAnalyticsSink sink = network;
        if (dataFolder != null)
        {
            var local = new LocalAnalyticsLog(dataFolder, inBackground: true);
            engine.Services.Set(local);
            sink = new AnalyticsFanOut(local, network);
        }
        engine.Services.Set(sink);
        engine.Scenes.SceneActivated += scene => OnScene(engine, scene, openBrowser);
    }

    /// <summary>At quit: the analytics file's last lines written, a bounded wait for queued analytics, then the
    /// sender stops.</summary>
    public static void Shutdown(GameEngine engine)
    {
        if (engine.Services.Get<LocalAnalyticsLog>() is { } local)
        {
            local.Dispose();
            engine.Services.Remove<LocalAnalyticsLog>();
        }
        if (engine.Services.Get<NetworkAnalytics>() is not { } network) return;
        network.Flush(FlushAtQuit);
        network.Dispose();
        engine.Services.Remove<NetworkAnalytics>();
    }

    static void OnScene(GameEngine engine, Scene scene, Action<Uri>? openBrowser)
    {
        var ads = AdsManager.Instance ?? Create(engine, scene);
        var canvas = scene.FindComponent<UICanvasHost>(includeInactive: true)?.Canvas;
        ads.SetCanvas(canvas);
        // A level keeps its last seconds for the rewarded replay.
        if (scene.FindComponent<Gameplay.GameController>(includeInactive: true) is { } gc) gc.Owner.Add(new KillReplay());
        if (scene.Name != MainMenuSceneName || canvas == null) return;
        // The consent question, the privacy button and the location and newsletter requests live on the main menu.
        var services = scene.Create("MenuServices");
        services.Add(new PolicyPopUp());
        services.Add(new WWWFormScore());
        var privacy = services.Add(new PolicyUI { accountName = Accounts.Account1, open = openBrowser });
        var button = Gameplay.Hud.HudBlocks.Place(canvas, new UIButton("PrivacyButton") { Color = Gameplay.Hud.HudBlocks.PanelColor, CornerRadius = 8, Navigable = false },
            Gameplay.Hud.HudBlocks.BottomLeft, Gameplay.Hud.HudBlocks.BottomLeft, new System.Numerics.Vector2(90, 100), new System.Numerics.Vector2(140, 36));
        Gameplay.Hud.HudBlocks.Label(button, "Label", "PRIVACY", 18, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(140, 36));
        button.Clicked += privacy.PrivacyPolicyBtn;
    }

    static AdsManager Create(GameEngine engine, Scene scene)
    {
        var holder = scene.Create("AdsManager");
        var house = holder.Add(new HouseAds());
        var ads = new AdsManager
        {
            provider = house,
            analytics = engine.Services.Get<IAnalyticsSink>(),
            adSdkAppKey = GameStore.Of(engine).GetString(ServiceKeys.AdSdkAppKey, ""),
        };
        house.canvas = () => ads.GetCanvas();
        house.bannerAllowed = () => engine.Scenes.Active.Name == MainMenuSceneName;
        house.replay = () => engine.Scenes.Active.FindComponent<KillReplay>();
        holder.Add(ads);
        return ads;
    }
}
