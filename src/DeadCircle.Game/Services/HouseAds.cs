// The built-in ad provider: house content drawn by the game itself. The rewarded video is the replay of the level's
// last kill (a short reel where there was none), with a progress bar and a skip button; interstitials are tip cards, closable at once and rare; the banner is a strip on
// the main menu. Nothing leaves the machine.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Diagnostics;
using DeadCircle.Engine.Storage;
using DeadCircle.Engine.UI;
using DeadCircle.Game.Frontend;
using static DeadCircle.Game.Gameplay.Hud.HudBlocks;

namespace DeadCircle.Game.Services;

public sealed class HouseAds : Component, IAdProvider
{
    /// <summary>Seconds of the reel; watched to the end it earns the reward.</summary>
    public float reelSeconds = 5f;
    /// <summary>Seconds of play between two cards (and before the first).</summary>
    public double interstitialGap = 180;

    /// <summary>Where content is drawn (the running scene's canvas).</summary>
    public Func<UIElement?>? canvas;
    /// <summary>True while the running scene is the one the banner belongs on.</summary>
    public Func<bool>? bannerAllowed;
    /// <summary>The running level's recording of its last seconds, if any.</summary>
    public Func<KillReplay?>? replay;

    static readonly string[] Tips =
    {
        "Head shots pay 50 Dollars each on top of the kill.",
        "Crouch behind cover: soldiers lose sight of you.",
        "A flash-bang dazes every soldier who looks at it.",
        "Health left at the end of a level is paid as a bonus.",
        "The shop sells grenades for the levels that need them.",
    };

    bool initialised, interstitialLoaded, bannerWanted;
    int bannerPosition = 2;
    double lastCard;
    int tip;
    UIScreen? reel, card;
    UIImage? reelBar, banner;
    float reelDone;
    KillReplay? playing;
    // What the replay hid of the screen under it, to give back as it was.
    readonly List<(UIElement element, float alpha)> hidden = new();

    IStoredSettings Store => GameStore.Of(Engine);

    public event Action? InterstitialLoadFailed;
    public event Action? InterstitialShowFailed;
    public event Action? InterstitialClosed;
    public event Action<string>? VideoRewarded;
    public event Action? VideoClosed;

    public const string ReplayStartedLine = "rewarded video: the last kill", ReelStartedLine = "rewarded video: house reel",
        WatchedLine = "rewarded video watched", SkippedLine = "rewarded video skipped";

    public bool IsReelShown => reel is { ActiveInHierarchy: true };
    /// <summary>True while the rewarded video is the kill replay rather than the house reel.</summary>
    public bool IsReplayShown => IsReelShown && playing != null;
    public bool IsCardShown => card is { ActiveInHierarchy: true };
    public bool IsBannerShown => banner is { ActiveInHierarchy: true };
    public float ReelProgress => reelDone;

    UIElement? Canvas => canvas?.Invoke();

    public void Init(string appKey) => initialised = true;
    public void ValidateIntegration() { }

    public void LoadBanner(int position)
    {
        bannerPosition = position == 1 ? 1 : 2;
        bannerWanted = true;
    }

    public void DisplayBanner() => bannerWanted = true;

    public void HideBanner()
    {
        bannerWanted = false;
        banner?.SetActive(false);
    }

    public void DestroyBanner()
    {
        HideBanner();
        banner?.Parent?.Remove(banner);
        banner = null;
    }

    public void LoadInterstitial()
    {
        if (!initialised) { InterstitialLoadFailed?.Invoke(); return; }
        interstitialLoaded = true;
    }

    public bool IsInterstitialReady =>
        interstitialLoaded && Store.GetInt(ServiceKeys.Interstitials, ServiceKeys.InterstitialsDefault) != 0
        && Time.UnscaledNow - lastCard >= interstitialGap && !IsReelShown && !IsCardShown;

    public void ShowInterstitial()
    {
        if (!IsInterstitialReady) return;
        if (Canvas is not { } c) { interstitialLoaded = false; InterstitialShowFailed?.Invoke(); return; }
        interstitialLoaded = false;
        lastCard = Time.UnscaledNow;
        card = Screen(c, "HouseCard", 90);
        var body = Card(card, new Vector2(620, 300));
        Label(body, "Title", "TIP", 36, new Vector2(0, 100), new Vector2(560, 50), Gold);
        Label(body, "Tip", Tips[tip++ % Tips.Length], 24, new Vector2(0, 20), new Vector2(580, 80));
        var close = Button(body, "CloseButton", "CLOSE", new Vector2(0, -95), new Vector2(200, 56));
        close.Clicked += CloseCard;
        card.DefaultButton = close;
        card.Back = CloseCard;
        card.SetActive(true);
    }

    public void CloseCard()
    {
        if (card == null) return;
        card.Parent?.Remove(card);
        card = null;
        InterstitialClosed?.Invoke();
    }

    public bool IsRewardedVideoAvailable => initialised && Canvas != null && !IsReelShown;

    public void ShowRewardedVideo()
    {
        if (!IsRewardedVideoAvailable) return;
        var c = Canvas!;
        reelDone = 0f;
        if (replay?.Invoke() is { HasKill: true } kill && kill.Begin())
        {
            ShowReplay(c, kill);
            GameLog.Line(ReplayStartedLine);
            return;
        }
        GameLog.Line(ReelStartedLine);
        reel = Screen(c, "HouseReel", 100);
        var body = Card(reel, new Vector2(760, 360));
        Label(body, "Title", "DEAD CIRCLE", 44, new Vector2(0, 120), new Vector2(700, 60), Gold);
        Label(body, "Line", "Four missions. Eight levels each. One circle.", 24, new Vector2(0, 50), new Vector2(700, 40));
        Panel(body, "BarBack", Centre, new Vector2(0, -30), new Vector2(600, 18), 6, new Vector4(1, 1, 1, 0.15f));
        reelBar = Panel(body, "Bar", Centre, new Vector2(0, -30), new Vector2(600, 18), 6, Gold);
        reelBar.FillMethod = FillMethod.Horizontal;
        reelBar.FillAmount = 0f;
        var skip = Button(body, "SkipButton", "SKIP", new Vector2(0, -120), new Vector2(200, 56));
        skip.Clicked += SkipReel;
        reel.DefaultButton = skip;
        reel.Back = SkipReel;
        reel.SetActive(true);
    }

    // The world shows through: the screens under it fade out for the replay, a strip at the bottom holds the bar and SKIP.
    void ShowReplay(UIElement c, KillReplay kill)
    {
        playing = kill;
        hidden.Clear();
        foreach (var child in c.Children)
        {
            if (child.GroupAlpha <= 0f) continue;
            hidden.Add((child, child.GroupAlpha));
            child.GroupAlpha = 0f;
        }
        reel = Screen(c, "HouseReel", 100, dim: false);
        Stretch(reel, new UIImage("Catch") { Color = Vector4.Zero }).TakesPointers = true;
        var strip = Place(reel, new UIImage("Strip") { Color = PanelColor, CornerRadius = 12, TakesPointers = false },
            new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 80), new Vector2(760, 130));
        Label(strip, "Title", "THE LAST KILL", 28, new Vector2(0, 38), new Vector2(700, 40), Gold);
        Panel(strip, "BarBack", Centre, new Vector2(0, 2), new Vector2(600, 14), 6, new Vector4(1, 1, 1, 0.15f));
        reelBar = Panel(strip, "Bar", Centre, new Vector2(0, 2), new Vector2(600, 14), 6, Gold);
        reelBar.FillMethod = FillMethod.Horizontal;
        reelBar.FillAmount = 0f;
        var skip = Button(strip, "SkipButton", "SKIP", new Vector2(0, -38), new Vector2(180, 44));
        skip.Clicked += SkipReel;
        reel.DefaultButton = skip;
        reel.Back = SkipReel;
        reel.SetActive(true);
    }

    /// <summary>Closes the reel early: no reward.</summary>
    public void SkipReel()
    {
        if (!CloseReel()) return;
        GameLog.Line(SkippedLine);
        VideoClosed?.Invoke();
    }

    bool CloseReel()
    {
        if (playing != null)
        {
            playing.Stop();
            playing = null;
            foreach (var (element, alpha) in hidden) element.GroupAlpha = alpha;
            hidden.Clear();
        }
        if (reel == null) return false;
        reel.Parent?.Remove(reel);
        reel = null;
        reelBar = null;
        return true;
    }

    protected override void OnFrame()
    {
        if (reel != null)
        {
            // The scene it was drawn on is gone: the reel went with it, unrewarded.
            if (reel.Canvas == null || !ReferenceEquals(reel.Parent, Canvas)) { CloseReel(); VideoClosed?.Invoke(); }
            else
            {
                // The replay keeps its own time; the house reel runs on the clock.
                reelDone = playing != null
                    ? (playing.Finished ? 1f : playing.Progress)
                    : Math.Min(1f, reelDone + Time.UnscaledDeltaTime / Math.Max(0.01f, reelSeconds));
                if (reelBar != null) reelBar.FillAmount = reelDone;
                if (reelDone >= 1f)
                {
                    CloseReel();
                    GameLog.Line(WatchedLine);
                    VideoRewarded?.Invoke(nameof(RewardType.DoubleReward));
                    VideoClosed?.Invoke();
                }
            }
        }
        // A card still open when its level went (a restart, the menu) went with it; held on to, it kept that whole
        // level alive and, still counting as shown, barred every later card.
        if (card != null && (card.Canvas == null || !ReferenceEquals(card.Parent, Canvas))) { card = null; InterstitialClosed?.Invoke(); }
        UpdateBanner();
    }

    void UpdateBanner()
    {
        bool show = bannerWanted && bannerAllowed?.Invoke() == true && Canvas != null;
        if (!show)
        {
            // The strip of a menu that has gone is not shown again; letting go of it frees that menu.
            if (banner != null && !ReferenceEquals(banner.Parent, Canvas)) banner = null;
            banner?.SetActive(false);
            return;
        }
        var c = Canvas!;
        if (banner == null || !ReferenceEquals(banner.Parent, c))
        {
            var y = bannerPosition == 1 ? 1f : 0f;
            banner = Place(c, new UIImage("HouseBanner") { Color = PanelColor, TakesPointers = false },
                new Vector2(0, y), new Vector2(1, y), Vector2.Zero, new Vector2(0, 28), new Vector2(0.5f, y));
            Label(banner, "Text", "DEAD CIRCLE  -  four missions, eight levels each", 18, Vector2.Zero, new Vector2(900, 26));
        }
        banner.SetActive(true);
    }
}
