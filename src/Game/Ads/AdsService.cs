using System;
using Engine.Diagnostics;
using Engine.Timing;
using Platform;

namespace Game.Ads;

/// <summary>
/// The only class that calls the ad network: it makes the banner, loads the interstitial and the rewarded video,
/// reloads an ad once it was shown, and after a failed load waits 2, 4, 8, 16, 32 and then 64 seconds of real
/// time on one counter that both formats share, so that a network with no fill is not asked over and over.
/// </summary>
public sealed class AdsService : IDisposable
{
    public const int BANNER_WIDTH = 320;

    /// <summary>The longest wait between two loads, 2 to this power seconds.</summary>
    public const int MAX_RETRY_EXPONENT = 6;

    private readonly AdNetwork _network;
    private readonly string _bannerID;
    private readonly string _interstitalID;
    private readonly string _rewardID;
    private readonly Func<bool> _isRemoveAds;
    private double _interstitialReloadAt = double.NaN;
    private double _rewardedReloadAt = double.NaN;
    private bool _canShowBanner;
    private bool _isBannerShowing;

    /// <param name="isRemoveAds">Whether the player is a supporter who sees no banner.</param>
    public AdsService(AdNetwork network, string bannerID, string interstitalId, string rewardId, Func<bool> isRemoveAds)
    {
        _network = network ?? throw new ArgumentNullException(nameof(network));
        _bannerID = bannerID ?? throw new ArgumentNullException(nameof(bannerID));
        _interstitalID = interstitalId ?? throw new ArgumentNullException(nameof(interstitalId));
        _rewardID = rewardId ?? throw new ArgumentNullException(nameof(rewardId));
        _isRemoveAds = isRemoveAds ?? throw new ArgumentNullException(nameof(isRemoveAds));

        CreateBanner();
        _network.Loaded += OnLoaded;
        _network.LoadFailed += OnLoadFailed;
        _network.DisplayFailed += OnDisplayFailed;
        _network.Hidden += OnHidden;
        _network.RewardReceived += OnRewardReceived;
        LoadInterstitial();
        LoadRewardedAd();
    }

    /// <summary>Raised when a rewarded video earned its reward.</summary>
    public event Action? OnRewardedVideoAdDidSucceed;

    /// <summary>Raised when a rewarded video could not be shown.</summary>
    public event Action? OnRewardVideoFailed;

    /// <summary>Raised when a rewarded video left the screen, paid or not.</summary>
    public event Action? OnRewardedVideoClosed;

    /// <summary>Consecutive failed loads, of either format.</summary>
    public int RetryAttempt { get; private set; }

    public bool IsBannerShowing => _isBannerShowing;

    /// <summary>Whether a banner exists to show: from the start until it is destroyed.</summary>
    public bool CanShowBanner => _canShowBanner;

    public void Dispose()
    {
        _network.Loaded -= OnLoaded;
        _network.LoadFailed -= OnLoadFailed;
        _network.DisplayFailed -= OnDisplayFailed;
        _network.Hidden -= OnHidden;
        _network.RewardReceived -= OnRewardReceived;
    }

    /// <summary>Starts the reloads whose wait is over; called every frame.</summary>
    public void Tick()
    {
        double now = Time.UnscaledTime;
        if (now >= _interstitialReloadAt)
        {
            _interstitialReloadAt = double.NaN;
            LoadInterstitial();
        }

        if (now >= _rewardedReloadAt)
        {
            _rewardedReloadAt = double.NaN;
            LoadRewardedAd();
        }
    }

    public bool IsRewardedAdReady() => _rewardID.Length > 0 && _network.IsReady(_rewardID);

    public void LoadRewardedAd()
    {
        if (_rewardID.Length > 0)
        {
            _network.Load(AdFormat.Rewarded, _rewardID);
        }
    }

    /// <summary>Starts the rewarded video; false when none is loaded.</summary>
    public bool ShowRewardedAd() => IsRewardedAdReady() && _network.Show(AdFormat.Rewarded, _rewardID);

    public bool IsInterstitalAvailable() => _interstitalID.Length > 0 && _network.IsReady(_interstitalID);

    public void ShowInterstitial()
    {
        if (IsInterstitalAvailable())
        {
            _network.Show(AdFormat.Interstitial, _interstitalID);
        }
    }

    public void LoadInterstitial()
    {
        if (_interstitalID.Length > 0)
        {
            _network.Load(AdFormat.Interstitial, _interstitalID);
        }
    }

    public void ShowBanner()
    {
        if (_isRemoveAds())
        {
            Debug.Log("Show Banner When Remove Ads");
            return;
        }

        if (_canShowBanner && !_isBannerShowing)
        {
            _isBannerShowing = true;
            _network.ShowBanner();
        }
    }

    public void HideBanner()
    {
        if (_isBannerShowing)
        {
            _network.HideBanner();
            _isBannerShowing = false;
        }
    }

    public void DestroyBanner()
    {
        _network.DestroyBanner();
        _canShowBanner = false;
        _isBannerShowing = false;
    }

    /// <summary>
    /// Makes the banner again after a supporter's removal destroyed it, so that it can come back once ads are allowed
    /// again; a banner that still exists is kept.
    /// </summary>
    public void CreateBanner()
    {
        if (_canShowBanner || _bannerID.Length == 0)
        {
            return;
        }

        _network.CreateBanner(_bannerID);
        _network.SetBannerWidth(BANNER_WIDTH);
        _network.SetBannerExtraParameter("adaptive_banner", "true");
        _canShowBanner = true;
    }

    private static double RetryDelay(int attempt) => Math.Pow(2, Math.Min(MAX_RETRY_EXPONENT, attempt));

    private bool IsOurs(AdFormat format, string unitId) =>
        (format == AdFormat.Interstitial && unitId == _interstitalID) || (format == AdFormat.Rewarded && unitId == _rewardID);

    private void OnLoaded(AdFormat format, string unitId)
    {
        if (IsOurs(format, unitId))
        {
            RetryAttempt = 0;
        }
    }

    private void OnLoadFailed(AdFormat format, string unitId, int errorCode)
    {
        if (!IsOurs(format, unitId))
        {
            return;
        }

        RetryAttempt++;
        double reloadAt = Time.UnscaledTime + RetryDelay(RetryAttempt);
        if (format == AdFormat.Interstitial)
        {
            _interstitialReloadAt = reloadAt;
        }
        else
        {
            _rewardedReloadAt = reloadAt;
        }
    }

    private void OnDisplayFailed(AdFormat format, string unitId, int errorCode)
    {
        if (!IsOurs(format, unitId))
        {
            return;
        }

        if (format == AdFormat.Rewarded)
        {
            OnRewardVideoFailed?.Invoke();
            LoadRewardedAd();
        }
        else
        {
            LoadInterstitial();
        }
    }

    private void OnHidden(AdFormat format, string unitId)
    {
        if (!IsOurs(format, unitId))
        {
            return;
        }

        if (format == AdFormat.Rewarded)
        {
            OnRewardedVideoClosed?.Invoke();
            LoadRewardedAd();
        }
        else
        {
            LoadInterstitial();
        }
    }

    private void OnRewardReceived(AdFormat format, string unitId)
    {
        if (IsOurs(format, unitId))
        {
            OnRewardedVideoAdDidSucceed?.Invoke();
        }
    }
}
