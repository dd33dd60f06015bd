// Puts the services into a running game: the analytics file, the ad manager with the house provider (made in the
// first scene and kept from then on), and the running scene's canvas handed to it at every scene change.
using DeadCircle.Engine;
using DeadCircle.Engine.UI;
using DeadCircle.Game.Frontend;

namespace DeadCircle.Game.Services;

public static class GameServices
{
    public const string MainMenuSceneName = FrontendSceneNames.MainMenu;

    /// <summary>Installs the services; <paramref name="dataFolder"/> null keeps no analytics file.</summary>
    public static void Install(GameEngine engine, string? dataFolder)
    {
        if (dataFolder != null) engine.Services.Set<IAnalyticsSink>(new LocalAnalyticsLog(dataFolder));
        engine.Scenes.SceneActivated += scene => OnScene(engine, scene);
    }

    static void OnScene(GameEngine engine, Scene scene)
    {
        var ads = AdsManager.Instance ?? Create(engine, scene);
        ads.SetCanvas(scene.FindComponent<UICanvasHost>(includeInactive: true)?.Canvas);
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
        holder.Add(ads);
        return ads;
    }
}
