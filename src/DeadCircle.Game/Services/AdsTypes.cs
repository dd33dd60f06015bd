// What the game asks of an ad provider and what it hears back.
namespace DeadCircle.Game.Services;

public enum RewardType { Cash = 0, Gold = 1, Coins = 2, Grenades = 3, DoubleReward = 4 }

public enum RewardVideoResults { Completed = 0, Skipped = 1, Failed = 2 }

public delegate void OnRewardedVideo(RewardVideoResults _result, RewardType _rewardType, int _valueOfReward);

/// <summary>The moments the game offers an interstitial at.</summary>
public interface AdsPlacement
{
    void OnLoading();
    void OnHomeButton();
    void OnNextButton();
    void OnReplayButton();
    void OnGamePause();
    void OnGameFail();
    void OnGameComplete();
    void OnMoreGames();
    void OnExitScreen();
    void OnSettingsScreen();
}

/// <summary>Banners, interstitials and rewarded videos. Events arrive on the main thread.</summary>
public interface IAdProvider
{
    void Init(string appKey);
    void ValidateIntegration();
    /// <summary>Loads a standard banner at 1 = top or 2 = bottom and shows it once loaded.</summary>
    void LoadBanner(int position);
    void DisplayBanner();
    void HideBanner();
    void DestroyBanner();
    void LoadInterstitial();
    bool IsInterstitialReady { get; }
    void ShowInterstitial();
    bool IsRewardedVideoAvailable { get; }
    void ShowRewardedVideo();
    event Action? InterstitialLoadFailed;
    event Action? InterstitialShowFailed;
    event Action? InterstitialClosed;
    /// <summary>The viewer earned the reward (the argument is the placement name).</summary>
    event Action<string>? VideoRewarded;
    /// <summary>The video went away, rewarded or not.</summary>
    event Action? VideoClosed;
}
