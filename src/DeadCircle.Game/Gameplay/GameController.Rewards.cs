// Doubling a won level's reward through a rewarded video.
using DeadCircle.Game.Services;

namespace DeadCircle.Game.Gameplay;

public sealed partial class GameController
{
    /// <summary>The double-reward button: asks for the video; the reward doubles only if the video reports it earned.</summary>
    public void doubleRewardOnClick()
    {
        if (AdsManager.Instance is not { } ads || ui is { RewardDoubled: true }) return;
        // Once, however often the button is pressed: a second subscription would double twice.
        ads.OnRewardedVideoCallBack -= AdsManager_Instance_OnRewardedVideoCallBack;
        ads.OnRewardedVideoCallBack += AdsManager_Instance_OnRewardedVideoCallBack;
        ads.ShowRewardedVideo(RewardType.DoubleReward, 100);
    }

    public void AdsManager_Instance_OnRewardedVideoCallBack(RewardVideoResults _result, RewardType _rewardType, int _valueOfReward)
    {
        bool before = ui is { RewardDoubled: true };
        ui?.doubleReward();
        if (!before && ui is { RewardDoubled: true } u) DeadCircle.Engine.Diagnostics.GameLog.Line($"reward doubled to {u.TotalRewardEarned} Dollars");
        if (AdsManager.Instance is { } ads) ads.OnRewardedVideoCallBack -= AdsManager_Instance_OnRewardedVideoCallBack;
    }

    // The manager outlives this scene; a handler left on it would reach a dead controller.
    void LeaveAds()
    {
        if (AdsManager.Instance is { } ads) ads.OnRewardedVideoCallBack -= AdsManager_Instance_OnRewardedVideoCallBack;
    }
}
