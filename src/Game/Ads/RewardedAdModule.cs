using System;

namespace Game.Ads;

/// <summary>
/// One rewarded request at a time. Its callbacks are dropped as soon as either has run, and when the video is
/// closed before its end, so that a second answer from the network pays nothing.
/// </summary>
public sealed class RewardedAdModule : IDisposable
{
    private readonly AdsService _adsService;

    public RewardedAdModule(AdsService adsService)
    {
        _adsService = adsService ?? throw new ArgumentNullException(nameof(adsService));
        _adsService.OnRewardedVideoAdDidSucceed += RewardAdsCompleted;
        _adsService.OnRewardVideoFailed += RewardAdsFailed;
        _adsService.OnRewardedVideoClosed += DropRequest;
    }

    /// <summary>The completion of the request on screen; null when none is pending.</summary>
    public Action? OnRewardedAdsCompleted { get; private set; }

    public Action? OnRewardAdsFailed { get; private set; }

    public bool IsRequestPending { get; private set; }

    public void Dispose()
    {
        _adsService.OnRewardedVideoAdDidSucceed -= RewardAdsCompleted;
        _adsService.OnRewardVideoFailed -= RewardAdsFailed;
        _adsService.OnRewardedVideoClosed -= DropRequest;
        DropRequest();
    }

    /// <summary>Starts the video and keeps the callbacks for its end; with no video ready the failure runs at once.</summary>
    public void RequestShowRewardedAds(Action? rewardAdsCompleted, Action? onFailed)
    {
        if (!_adsService.ShowRewardedAd())
        {
            onFailed?.Invoke();
            return;
        }

        OnRewardedAdsCompleted = rewardAdsCompleted;
        OnRewardAdsFailed = onFailed;
        IsRequestPending = true;
    }

    private void RewardAdsCompleted()
    {
        Action? completed = OnRewardedAdsCompleted;
        DropRequest();
        completed?.Invoke();
    }

    private void RewardAdsFailed()
    {
        Action? failed = OnRewardAdsFailed;
        DropRequest();
        failed?.Invoke();
    }

    private void DropRequest()
    {
        OnRewardedAdsCompleted = null;
        OnRewardAdsFailed = null;
        IsRequestPending = false;
    }
}
