using System;
using Engine.Diagnostics;
using Engine.Objects;
using Game.Core;
using Platform;

namespace Game.Ads;

/// <summary>
/// The ad service the hub starts: it starts the ad network with the configured SDK key, makes the modules once the
/// network is up, answers the event hub's ad entries, and holds game time while a full-window ad is on screen.
/// Supporters (ads removed) get no banner, interstitial or app-open ad, but may still watch rewarded videos.
/// </summary>
public sealed class AdsManager : Behaviour
{
    public string MaxSdkKey = "";
    public string BannerID = "";
    public string InterstitialID = "";
    public string RewardID = "";

    private GameEvents? _gameEvents;
    private Func<DateTime> _utcNow = () => DateTime.UtcNow;
    private AdNetwork? _network;
    private RewardedAdModule? _rewardedAdMod;
    private BannerAdModule? _bannerAdMod;
    private InterstitialAdModule? _interstitialAdMod;
    private bool _isRemoveAds;
    private bool _isInit;
    private bool _isHoldingTime;

    // A screen asked for the banner and has not hidden it: it comes back when a supporter's ads return.
    private bool _isBannerWanted;

    /// <summary>The service over the ad network; null until the network reports itself initialised.</summary>
    public AdsService? AdsService { get; private set; }

    public RewardedAdModule? RewardedAdMod => _rewardedAdMod;

    public BannerAdModule? BannerAdMod => _bannerAdMod;

    public InterstitialAdModule? InterstitialAdMod => _interstitialAdMod;

    /// <summary>
    /// Set for supporters: the banner is destroyed and the banner and interstitial modules dropped; cleared, the missing
    /// modules are made again. The rewarded module stays either way.
    /// </summary>
    public bool IsRemoveAds
    {
        get => _isRemoveAds;
        set
        {
            if (_isRemoveAds == value)
            {
                return;
            }

            _isRemoveAds = value;
            if (value)
            {
                _bannerAdMod?.Dispose();
                _bannerAdMod = null;
                _interstitialAdMod = null;
            }
            else if (_isInit)
            {
                CreateModules();
            }
        }
    }

    /// <summary>
    /// Takes the configuration of <see cref="AdsSettings.Current"/> and starts the ad network.
    /// <paramref name="utcNow"/> is the game's server-anchored clock, which paces the interstitials.
    /// </summary>
    public void Init(GameEvents gameEvents, Func<DateTime> utcNow)
    {
        _gameEvents = gameEvents ?? throw new ArgumentNullException(nameof(gameEvents));
        _utcNow = utcNow ?? throw new ArgumentNullException(nameof(utcNow));
        AdsSettings settings = AdsSettings.Current;
        MaxSdkKey = settings.SdkKey;
        BannerID = settings.BannerId;
        InterstitialID = settings.InterstitialId;
        RewardID = settings.RewardedId;
        AppOpenManager.AppOpenAdUnitId = settings.AppOpenId;

        _isInit = true;
        if (MaxSdkKey.Length == 0)
        {
            return;
        }

        _network = AdNetwork.Current;
        _network.SdkInitialized += OnSdkInitialized;
        _network.Initialize(MaxSdkKey);
    }

    /// <summary>Answers the event hub's six ad entries, replacing whatever answered them before.</summary>
    public void RegisterEvent()
    {
        GameEvents events = _gameEvents ?? throw new InvalidOperationException("RegisterEvent comes after Init.");
        events.IsHaveRewardVideo.Assign(IsHaveRewardVideo);
        events.ActiveAds.Assign(ActiveAds);
        events.ShowBanner.Assign(ShowBanner);
        events.HideBanner.Assign(HideBanner);
        events.RequestShowRewardedAds.Assign(RequestShowRewardedAds);
        events.OnRequestShowInterstitial.Assign(OnRequestShowInterstitial);
    }

    /// <summary>
    /// Ads on (true) or removed for a supporter (false), each time the user information arrives; it says nothing in the
    /// log, which every start's seeded check compares, and with ads on shows a loaded app-open ad.
    /// </summary>
    public void ActiveAds(bool isActive)
    {
        IsRemoveAds = !isActive;
        if (!IsRemoveAds && AppOpenManager.ShowAdIfReady())
        {
            SyncTimeHold();
        }
    }

    public bool IsHaveRewardVideo() => AdsService?.IsRewardedAdReady() ?? false;

    public void RequestShowRewardedAds(Action? onComplete, Action? onFailed)
    {
        if (_rewardedAdMod is null)
        {
            onFailed?.Invoke();
            return;
        }

        _rewardedAdMod.RequestShowRewardedAds(onComplete, onFailed);
        SyncTimeHold();
    }

    public bool OnRequestShowInterstitial()
    {
        if (_interstitialAdMod is null || !_interstitialAdMod.ShowInterstitial())
        {
            return false;
        }

        SyncTimeHold();
        return true;
    }

    public void ShowBanner()
    {
        _isBannerWanted = true;
        if (_bannerAdMod is null)
        {
            Debug.Log("removed ads");
            return;
        }

        _bannerAdMod.Show();
    }

    public void HideBanner()
    {
        _isBannerWanted = false;
        _bannerAdMod?.Hide();
    }

    protected override void Update()
    {
        AdsService?.Tick();
        SyncTimeHold();
    }

    /// <summary>Back from the background: an interstitial, if the pacing allows one.</summary>
    protected override void OnApplicationPause(bool pauseStatus)
    {
        if (!pauseStatus)
        {
            OnRequestShowInterstitial();
        }
    }

    protected override void OnDestroy()
    {
        if (_network is not null)
        {
            _network.SdkInitialized -= OnSdkInitialized;
        }

        _rewardedAdMod?.Dispose();
        AdsService?.Dispose();
        if (_gameEvents is not null)
        {
            _gameEvents.IsHaveRewardVideo.Remove(IsHaveRewardVideo);
            _gameEvents.ActiveAds.Remove(ActiveAds);
            _gameEvents.ShowBanner.Remove(ShowBanner);
            _gameEvents.HideBanner.Remove(HideBanner);
            _gameEvents.RequestShowRewardedAds.Remove(RequestShowRewardedAds);
            _gameEvents.OnRequestShowInterstitial.Remove(OnRequestShowInterstitial);
        }

        // A second hub's ad service, never started, must not lift the running one's hold.
        if (_isHoldingTime)
        {
            _isHoldingTime = false;
            GameTime.Release(TimeHold.Ad);
        }
    }

    private void OnSdkInitialized()
    {
        AdsService = new AdsService(_network!, BannerID, InterstitialID, RewardID, () => _isRemoveAds);
        CreateModules();
        if (!_isRemoveAds)
        {
            AppOpenManager.LoadOpenAds();
        }
    }

    private void CreateModules()
    {
        if (AdsService is null)
        {
            return;
        }

        if (_rewardedAdMod is null && RewardID.Length > 0)
        {
            _rewardedAdMod = new RewardedAdModule(AdsService);
        }

        if (_isRemoveAds)
        {
            return;
        }

        if (_bannerAdMod is null && BannerID.Length > 0)
        {
            _bannerAdMod = new BannerAdModule(AdsService);
            if (_isBannerWanted)
            {
                _bannerAdMod.Show();
            }
        }

        if (_interstitialAdMod is null && InterstitialID.Length > 0)
        {
            _interstitialAdMod = new InterstitialAdModule(AdsService, _utcNow);
        }
    }

    // Game time and the run's input stand still while a full-window ad covers the game; the hold is the ads' own,
    // so the ad's end never lifts the player's pause or a lost connection's freeze.
    private void SyncTimeHold()
    {
        bool showing = _network?.IsFullWindowAdShowing ?? false;
        if (showing == _isHoldingTime)
        {
            return;
        }

        _isHoldingTime = showing;
        if (showing)
        {
            GameTime.Hold(TimeHold.Ad);
        }
        else
        {
            GameTime.Release(TimeHold.Ad);
        }
    }
}
