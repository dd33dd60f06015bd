// The game's one front to ads and analytics. It outlives scene loads; gameplay and the menus reach it through
// Instance and skip the call when there is none.
using DeadCircle.Engine;
using DeadCircle.Engine.Diagnostics;
using DeadCircle.Engine.UI;
using DeadCircle.Game.Frontend;

namespace DeadCircle.Game.Services;

/// <summary>
/// Interstitials, banners, rewarded videos, analytics events and scene changes all pass through
/// this component to a replaceable provider, sink and loading screen, and a call whose target is
/// null does nothing. The first live manager takes the engine's slot in OnCreated, OnEnabled hooks
/// the provider's events, and OnStart starts the ads and the analytics. Each interstitial that
/// closes or fails asks for the next one, so the placements only have to show what is ready. A
/// rewarded video keeps its pending reward in fields until the provider reports it earned, then
/// hands it to OnRewardedVideoCallBack.
/// </summary>
public sealed class AdsManager : Component, AdsPlacement
{
    // The engine's slot, so a second engine on the thread has its own manager.
    sealed class Slot { public AdsManager? instance; }

    /// <summary>
    /// A manager that is removed but still in the slot counts as none, so callers need only a null
    /// check.
    /// </summary>
    public static AdsManager? Instance => GameEngine.Current?.State.Find<Slot>()?.instance is { IsRemoved: false } m ? m : null;

    public bool testMode;
    public string adSdkAppKey = "";
    /// <summary>
    /// 1 is top and 2 is bottom, as IAdProvider.LoadBanner takes them.
    /// </summary>
    public int mainBannerPosition = 2;
    public string rectBannerUnitId = "";
    public const string TestAppKey = "house-test", TestRectBannerUnitId = "house-test-rect";
    UIElement? canvasObj;
    RewardVideoResults _rewardVideoResults = RewardVideoResults.Failed;
    RewardType _rewardType;
    int _rewardValue;
    public bool analyticsInitialized;
    /// <summary>Makes the loading-screen component for <see cref="LoadScene(string)"/>.</summary>
    public Func<UIElement, Loading>? loading;

    public IAdProvider? provider;
    public IAnalyticsSink? analytics;

    public event OnRewardedVideo? OnRewardedVideoCallBack;

    /// <summary>A rewarded video went away, rewarded or not (the HUD's button tells a skip with it).</summary>
    public event Action? RewardedVideoClosed;

    public RewardVideoResults RewardVideoResult => _rewardVideoResults;
    public RewardType PendingRewardType => _rewardType;
    public int PendingRewardValue => _rewardValue;

    protected override void OnCreated()
    {
        var slot = Engine.State.Get<Slot>();
        // A live manager keeps the slot, so a second one made by a later scene does not take its
        // place.
        if (slot.instance is not { IsRemoved: false }) slot.instance = this;
        Owner.KeepAcrossSceneLoads();
    }

    /// <summary>
    /// True while the handlers are attached, so that repeated enabling cannot attach them twice and
    /// double each reload.
    /// </summary>
    bool hooked;

    protected override void OnEnabled()
    {
        // The provider has to be set before enabling, and stay the same until OnDisabled, which
        // detaches from whatever the field holds then.
        if (provider == null || hooked) return;
        hooked = true;
        // The only handlers that act: keep one interstitial loading for the next placement.
        provider.InterstitialLoadFailed += ReloadInterstitial;
        provider.InterstitialShowFailed += ReloadInterstitial;
        provider.InterstitialClosed += ReloadInterstitial;
        provider.VideoClosed += VideoClosed;
    }

    protected override void OnDisabled()
    {
        if (provider == null || !hooked) return;
        hooked = false;
        provider.InterstitialLoadFailed -= ReloadInterstitial;
        provider.InterstitialShowFailed -= ReloadInterstitial;
        provider.InterstitialClosed -= ReloadInterstitial;
        provider.VideoClosed -= VideoClosed;
    }

    protected override void OnRemoved()
    {
        var slot = Engine.State.Find<Slot>();
        // Only the manager in the slot may empty it; removing a second one leaves the first
        // reachable.
        if (slot != null && ReferenceEquals(slot.instance, this)) slot.instance = null;
    }

    protected override void OnStart()
    {
        LoadAdSdkSettings();
        InitializeAnalytics();
    }

    void ReloadInterstitial() => provider?.LoadInterstitial();
    void VideoClosed() => RewardedVideoClosed?.Invoke();

    public void LoadAdSdkSettings()
    {
        // The test values must replace the real ones before Init reads the key.
        if (testMode)
        {
            adSdkAppKey = TestAppKey;
            rectBannerUnitId = TestRectBannerUnitId;
        }
        if (provider == null) return;
        provider.Init(adSdkAppKey);
        provider.ValidateIntegration();
        provider.LoadBanner(mainBannerPosition);
        provider.LoadInterstitial();
    }

    public void InitializeAnalytics()
    {
        GameLog.Line("Enabling data collection");
        analytics?.SetUserProperty("sign_up_method", "Google");
        analytics?.SetUserProperty("session_timeout_minutes", "30");
        analyticsInitialized = true;
        analytics?.Log("login");
    }

    public void SetCanvas(UIElement? canvas) => canvasObj = canvas;
    /// <summary>
    /// The manager can outlive the element it was given, so one that no longer has a Canvas is
    /// reported as null.
    /// </summary>
    public UIElement? GetCanvas() => canvasObj is { Canvas: not null } c ? c : null;

    public void ShowIntersitialAd()
    {
        if (provider is { IsInterstitialReady: true }) provider.ShowInterstitial();
    }

    public void OnLoading() => ShowIntersitialAd();
    public void OnHomeButton() => ShowIntersitialAd();
    public void OnNextButton() => ShowIntersitialAd();
    public void OnReplayButton() => ShowIntersitialAd();
    public void OnGamePause() => ShowIntersitialAd();
    public void OnGameFail() => ShowIntersitialAd();
    public void OnGameComplete() => ShowIntersitialAd();
    public void OnMoreGames() => ShowIntersitialAd();
    public void OnExitScreen() => ShowIntersitialAd();
    public void OnSettingsScreen() => ShowIntersitialAd();

    public void ShowBanner() => ShowBannerAt(mainBannerPosition);
    public void ShowBannerTop() => ShowBannerAt(1);
    public void ShowBannerBottom() => ShowBannerAt(2);

    void ShowBannerAt(int position)
    {
        provider?.LoadBanner(position);
        provider?.DisplayBanner();
    }

    public void HideBanner() => provider?.HideBanner();
    public void DestroyBanner() => provider?.DestroyBanner();
    public void ShowRectBanner() { }
    public void HideRectBanner() { }

    public bool HasRewardedVideo() => provider is { IsRewardedVideoAvailable: true };

    public void ShowRewardedVideo(RewardType rewardType, int rewardAmount)
    {
        if (!HasRewardedVideo()) return;
        _rewardType = rewardType;
        _rewardValue = rewardAmount;
        // A video closed without a reward leaves its handler attached. Removing it first keeps one
        // subscription, so a skipped video followed by a watched one pays once, not twice.
        provider!.VideoRewarded -= RewardBasedVideo_OnAdRewarded;
        provider.VideoRewarded += RewardBasedVideo_OnAdRewarded;
        if (HasRewardedVideo()) provider.ShowRewardedVideo();
    }

    void RewardBasedVideo_OnAdRewarded(string placement)
    {
        // Detaching before the callback lets a listener start another video without losing that
        // video's handler.
        if (provider != null) provider.VideoRewarded -= RewardBasedVideo_OnAdRewarded;
        _rewardVideoResults = RewardVideoResults.Completed;
        OnRewardedVideoCallBack?.Invoke(RewardVideoResults.Completed, _rewardType, _rewardValue);
    }

    public void SetEvent(string EventName) => analytics?.Log(EventName);

    /// <summary>
    /// The screen name becomes the event and the event name its parameter: ("Shop", "Gold", 5) logs
    /// event "Shop" with Gold = 5.
    /// </summary>
    public void SetEventWithParam(string ScreenName, string EventName, int value) => analytics?.Log(ScreenName, EventName, value);

    public void LoadScene(string sceneName)
    {
        if (loading == null || GetCanvas() is not { } canvas) return;
        loading(canvas).LoadNextLevel(sceneName);
    }

    public void LoadScene(int sceneIndex)
    {
        var names = Engine.Scenes.Registered.ToList();
        // The cast turns a negative index into a huge one, -1 into 4294967295, so one comparison
        // rejects both ends.
        if ((uint)sceneIndex < (uint)names.Count) LoadScene(names[sceneIndex]);
        else GameLog.Line($"no scene number {sceneIndex} in this build");
    }
}
