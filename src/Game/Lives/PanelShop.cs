using System;
using System.Globalization;
using Engine.Diagnostics;
using Engine.Objects;
using Engine.Timing;
using Engine.UI;
using Game.Accounts;
using Game.Backend;
using Game.Core;
using Game.Core.Records;
using Game.UI;
using Game.World;

namespace Game.Lives;

/// <summary>
/// The title screen's shop: a free life for every rewarded ad, the day's free tokens for one ad (one claim, then a
/// countdown), and the player's standing as a platform supporter. The daily slot runs on a fixed 24-hour cycle from
/// the moment it first became claimable, on the game data's clock: the server's for a logged-in player, the device's
/// for a guest.
/// </summary>
public sealed class PanelShop : BasePanel
{
    public const string TEXT_FREE = "FREE";
    public const int FREE_TOKEN_PER_DAY = 1;
    public const string HEART_REWARD_TEXT = "One Free Life";
    public const string TOKEN_REWARD_FORMAT = "{0} Free Tokens";

    /// <summary>A guest's free tokens are worth this many US dollars.</summary>
    public const float GUEST_TOKEN_DOLLARS = 0.0075f;

    /// <summary>The free tokens when no usable amount is known: no token price for a guest, no server value otherwise.</summary>
    public const int FALLBACK_TOKEN_REWARD = 15;

    public const int LIFE_REWARD = 0;
    public const int TOKEN_REWARD = 1;

    private const float AD_CHECK_SECONDS = 5f;

    /// <summary>0 = free-life button, 1 = free-tokens button.</summary>
    public CanvasGroup?[] freeList = new CanvasGroup?[2];

    /// <summary>Asks a guest to log in; hidden for logged-in players.</summary>
    public GameObject? titleWarning;

    public Text? heartRewardTxt;
    public Text? tokenRewardTxt;
    public Text? tokenCooldownTxt;

    /// <summary>0 = supporter badge, 1 = become-supporter offer.</summary>
    public IAPItem?[] items = new IAPItem?[2];

    private GameEvents? _gameEvents;
    private GameData? _gameData;
    private ISaveGame? _saveGameManager;
    private bool _isHaveVideo;
    private float _timeRefreshFreeBtn = AD_CHECK_SECONDS;
    private DateTime _timeRefresh;
    private int _tokenReward = FALLBACK_TOKEN_REWARD;
    private long _shownSeconds = -1;
    private Action? _onLifeAdCompleted;
    private Action? _onTokenAdCompleted;
    private Action? _onAdFailed;

    /// <summary>Tokens that the free-token ad pays, as worked out when the shop last opened.</summary>
    public int TokenReward => _tokenReward;

    /// <summary>When the next free-token claim becomes available.</summary>
    public DateTime TimeRefresh => _timeRefresh;

    public override void Init()
    {
        base.Init();
        Global hub = Global.Instance ?? throw new InvalidOperationException("The shop needs the service hub.");
        _gameData = hub.GameD;
        _gameEvents = hub.GameE;
        _saveGameManager = hub.SaveGameMgr;
        _onLifeAdCompleted = OnLifeAdCompleted;
        _onTokenAdCompleted = OnTokenAdCompleted;
        _onAdFailed = OnAdFailed;
        if (heartRewardTxt is not null)
        {
            heartRewardTxt.Content = HEART_REWARD_TEXT;
        }
    }

    /// <summary>
    /// The free-token offer: for a guest the dollar worth at the token's price, rounded up to a multiple of 5; for a
    /// logged-in player the server's tokens per ad. Without a usable figure (no price yet, zero, negative, or so small
    /// that the amount means nothing; no server value above 0) it is <see cref="FALLBACK_TOKEN_REWARD"/>.
    /// </summary>
    public static int FreeTokenAmount(bool isGuest, float tokenPrice, int serverTokensPerAd)
    {
        if (!isGuest)
        {
            return serverTokensPerAd > 0 ? serverTokensPerAd : FALLBACK_TOKEN_REWARD;
        }

        int amount = PanelLifeShop.TokenPrice(GUEST_TOKEN_DOLLARS, tokenPrice);
        return amount > 0 ? amount : FALLBACK_TOKEN_REWARD;
    }

    /// <summary>The time to the next claim as "hh:mm:ss", the hours counted past a day should a clock jump back.</summary>
    public static string FormatCountdown(TimeSpan remaining)
    {
        if (remaining < TimeSpan.Zero)
        {
            remaining = TimeSpan.Zero;
        }

        return string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", (int)remaining.TotalHours, remaining.Minutes, remaining.Seconds);
    }

    protected override void AfterOpen()
    {
        base.AfterOpen();
        bool isGuest = LoginService.IsGuestUser();
        UpdateSubcriptionStt();
        titleWarning?.SetActive(isGuest);

        // Worked out here rather than at start-up: the token price arrives later, with the prices' answer.
        _tokenReward = FreeTokenAmount(isGuest, Global.Instance!.flareTokenPrice, Constants.WatchAdsTokenAmount);
        Constants.WATCH_ADS_TOKEN_AMOUNT = _tokenReward;
        if (tokenRewardTxt is not null)
        {
            tokenRewardTxt.Content = string.Format(CultureInfo.InvariantCulture, TOKEN_REWARD_FORMAT, _tokenReward);
        }

        DateTime now = _gameData!.UTCNow;
        _timeRefresh = new DateTime(_gameData.NextFreeToken, DateTimeKind.Utc);
        Debug.Log("Time Refresh: " + (_timeRefresh - now).TotalSeconds.ToString("F0", CultureInfo.InvariantCulture));
        if (_timeRefresh <= now)
        {
            StartCycle(now);
        }

        _shownSeconds = -1;
        _timeRefreshFreeBtn = AD_CHECK_SECONDS;
        SetFreeButton();
        RefreshUI();
    }

    protected override void Update()
    {
        if (!IsOpen)
        {
            return;
        }

        RefreshUI();
        if (!_isHaveVideo)
        {
            _timeRefreshFreeBtn -= Time.UnscaledDeltaTime;
            if (_timeRefreshFreeBtn <= 0f)
            {
                _timeRefreshFreeBtn = AD_CHECK_SECONDS;
                SetFreeButton();
            }
        }
    }

    public void UpdateSubcriptionStt()
    {
        int tier = _saveGameManager!.User?.SupporterLevel ?? APIConstant.TIER_FREE;
        bool isSupporter = tier >= APIConstant.TIER_CASUAL;
        items[0]?.GameObject.SetActive(isSupporter);
        items[1]?.GameObject.SetActive(!isSupporter);
        if (isSupporter)
        {
            items[0]?.UpdateStt(IAPItem.STATUS_SUBSCRIBED, 0);
        }
    }

    /// <summary>Lights the buttons when an ad is ready; the token button also needs a claim left and token rewards on.</summary>
    public void SetFreeButton()
    {
        _isHaveVideo = _gameEvents!.IsHaveRewardVideo.InvokeOr(false);
        if (!_isHaveVideo)
        {
            SetButton(LIFE_REWARD, false);
            SetButton(TOKEN_REWARD, false);
            return;
        }

        SetButton(LIFE_REWARD, true);
        SetButton(TOKEN_REWARD, _gameData!.FreeToken > 0 && TokenSpawnManager.Instance is { } spawner && spawner.CanSpawnToken());
    }

    /// <summary>The countdown or "FREE"; starts the next cycle once the claimed one has run out.</summary>
    public void RefreshUI()
    {
        if (_gameData!.FreeToken != 0)
        {
            ShowCooldown(TEXT_FREE);
            return;
        }

        DateTime now = _gameData.UTCNow;
        if (_timeRefresh <= now)
        {
            StartCycle(now);
            SetFreeButton();
            ShowCooldown(TEXT_FREE);
            return;
        }

        SetButton(TOKEN_REWARD, false);

        // Formatted once a second, not every frame.
        TimeSpan remaining = _timeRefresh - now;
        long seconds = (long)remaining.TotalSeconds;
        if (seconds != _shownSeconds)
        {
            _shownSeconds = seconds;
            ShowCooldown(FormatCountdown(TimeSpan.FromSeconds(seconds)));
        }
    }

    /// <summary>A free reward for a rewarded ad: <see cref="LIFE_REWARD"/> or <see cref="TOKEN_REWARD"/>.</summary>
    public void Click_Free(int reward)
    {
        if (reward != LIFE_REWARD && reward != TOKEN_REWARD)
        {
            throw new ArgumentOutOfRangeException(nameof(reward), reward, "The shop has a life and a token reward only.");
        }

        _gameEvents!.PlayButtonSFX.Invoke();
        if (_gameEvents.ShowRewardVideo.HasHandlers)
        {
            _gameEvents.ShowRewardVideo.Invoke(reward == LIFE_REWARD ? _onLifeAdCompleted! : _onTokenAdCompleted!, _onAdFailed!);
        }
    }

    public void ClickFreeLife() => Click_Free(LIFE_REWARD);

    public void ClickFreeTokens() => Click_Free(TOKEN_REWARD);

    /// <summary>The platform's supporter page in the system browser: the subscription is bought there.</summary>
    public void OnBuySubscriptionTap()
    {
        _gameEvents!.PlayButtonSFX.Invoke();
        string link = Constants.SUBSCRIPTION_SHOP_LINK;
        if (!IsSafePage(link))
        {
            Debug.LogWarning("Not opening the supporter page " + link + ": only https, or plain http to this computer, is opened.");
            return;
        }

        WebNative.OpenLink(link);
    }

    /// <summary>
    /// Whether a page may be opened for a payment: https anywhere, plain http only to this computer (a local
    /// stand-in of the platform), as for the backend.
    /// </summary>
    public static bool IsSafePage(string link)
    {
        if (!Uri.TryCreate(link, UriKind.Absolute, out Uri? uri))
        {
            return false;
        }

        return uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback);
    }

    public void OnLoginTap() => _gameEvents!.OpenPanel.Invoke(PanelType.LOGIN);

    public override void Close()
    {
        base.Close();
        _gameEvents?.PlayClosePanelSFX.Invoke();
    }

    private void StartCycle(DateTime now)
    {
        _timeRefresh = now.AddDays(1);
        _gameData!.NextFreeToken = _timeRefresh.Ticks;
        _gameData.FreeToken = FREE_TOKEN_PER_DAY;
        _shownSeconds = -1;
    }

    private void OnTokenAdCompleted()
    {
        // Only a claim actually taken pays: a second ad watched on the same day (a late answer, a double tap) gets nothing.
        if (_gameData!.FreeToken > 0)
        {
            _gameData.FreeToken -= 1;
            if (_saveGameManager!.User is { } user)
            {
                user.Memo = APIConstant.MEMO_EVENT_NAME_WATCH_ADS;
            }

            _gameData.Token += _tokenReward;
            Global.Instance?.ShowToast(string.Format(CultureInfo.InvariantCulture, Constants.RECIEVE_TOKEN_REWARD_BY_ADS, _tokenReward), Constants.TIME_SHOWING_TOAST);
            if (IsOpen)
            {
                RefreshUI();
            }
        }

        if (IsOpen)
        {
            SetFreeButton();
        }
    }

    private void OnLifeAdCompleted()
    {
        Global.Instance?.ShowToast(string.Format(CultureInfo.InvariantCulture, Constants.RECIEVE_HEART_REWARD_BY_ADS, 1), Constants.TIME_SHOWING_TOAST);
        Global.Instance?.LivesSys.AddLife(1);
        if (IsOpen)
        {
            SetFreeButton();
        }
    }

    private void OnAdFailed() => Global.Instance?.ShowToast(Constants.ADS_FAILED, Constants.TIME_SHOWING_TOAST);

    private void SetButton(int index, bool on)
    {
        if (freeList[index] is { } group)
        {
            group.Alpha = on ? 1f : 0.5f;
            group.Interactable = on;
        }
    }

    private void ShowCooldown(string text)
    {
        if (tokenCooldownTxt is not null && tokenCooldownTxt.Content != text)
        {
            tokenCooldownTxt.Content = text;
        }
    }
}
