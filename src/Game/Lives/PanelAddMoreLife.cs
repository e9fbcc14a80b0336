/*
 * Offers three ways to gain hearts and shows the countdown to the next one while open. Init takes
 * the services from the hub and must run first, as the other methods use them unchecked. AfterOpen
 * subscribes to the lives system, whose callbacks then write the countdown text, and UIReset ends
 * that subscription. The ad route hands two callbacks to the event hub, and the heart is added
 * only in the completion one; the other routes just open another panel.
 */
using System;
using System.Globalization;
using Engine.UI;
using Game.Backend;
using Game.Core;
using Game.Core.Records;
using Game.UI;

namespace Game.Lives;

/// <summary>The ways to get another heart: watch a rewarded ad, invite friends, or buy one in the life shop.</summary>
public sealed class PanelAddMoreLife : BasePanel
{
    public Text? txtCooldown;

    private ISaveGame? _saveGameMgr;
    private ITracking? _trackingManager;
    private GameEvents? _gameEvents;
    private ILives? _livesSystem;
    /// <summary>
    /// Init stores each callback once, so Unsubscribe receives the same delegate instances that
    /// Subscribe was given.
    /// </summary>
    private Action<TimeSpan, int>? _onUpdated;
    private Action<int>? _onFinished;
    private Action? _onAdCompleted;
    private Action? _onAdFailed;
    /// <summary>
    /// True from AfterOpen until the next UIReset, so a reset before any opening, or a second one
    /// in a row, does not unsubscribe.
    /// </summary>
    private bool _subscribed;

    public override void Init()
    {
        base.Init();
        Global hub = Global.Instance ?? throw new InvalidOperationException("The add-more-life panel needs the service hub.");
        _saveGameMgr = hub.SaveGameMgr;
        _trackingManager = hub.TrackingMgr;
        _gameEvents = hub.GameE;
        _livesSystem = hub.LivesSys;
        _onUpdated = OnCountdownUpdated;
        _onFinished = OnCountdownFinished;
        _onAdCompleted = OnAdCompleted;
        _onAdFailed = OnAdFailed;
    }

    protected override void AfterOpen()
    {
        base.AfterOpen();
        _subscribed = true;
        _livesSystem!.Subscribe(_onUpdated!, _onFinished!);
    }

    public override void UIReset()
    {
        base.UIReset();
        if (_subscribed)
        {
            _subscribed = false;
            _livesSystem!.Unsubscribe(_onUpdated!, _onFinished!);
        }
    }

    /// <summary>WATCH AD: a rewarded video, paid with one heart.</summary>
    public void ClickWatchAds()
    {
        // Tracked before the handler check and before any ad runs, so this counts taps, not
        // completed ads.
        _trackingManager!.TrackEvent(TrackingEventID.WATCH_ADS, 0, Constants.WatchAdsHeartAmount, ActionLocation.AT_HOME, 0);
        if (_saveGameMgr!.User is { } user)
        {
            user.Memo = APIConstant.MEMO_EVENT_NAME_WATCH_ADS;
        }

        if (_gameEvents!.ShowRewardVideo.HasHandlers)
        {
            _gameEvents.ShowRewardVideo.Invoke(_onAdCompleted!, _onAdFailed!);
        }
    }

    /// <summary>INVITE: the invitation pop-up.</summary>
    public void OpenPanelInviteFriend() => _gameEvents!.OpenPanel.Invoke(PanelType.INVITATION);

    /// <summary>USE TOKENS: the life shop.</summary>
    public void ClickUseToken() => _gameEvents!.OpenPanel.Invoke(PanelType.LIFE_SHOP);

    /// <summary>
    /// Does not check whether the panel is still open, so an ad that completes after closing still
    /// pays its heart.
    /// </summary>
    private void OnAdCompleted()
    {
        _livesSystem!.AddLife(Constants.WatchAdsHeartAmount);
        Global.Instance?.ShowToast(string.Format(CultureInfo.InvariantCulture, Constants.RECIEVE_HEART_REWARD_BY_ADS, Constants.WatchAdsHeartAmount), Constants.TIME_SHOWING_TOAST);
    }

    private void OnAdFailed() => Global.Instance?.ShowToast(Constants.ADS_FAILED, Constants.TIME_SHOWING_TOAST);

    private void OnCountdownUpdated(TimeSpan remaining, int hearts)
    {
        _ = hearts;
        if (txtCooldown is not null)
        {
            txtCooldown.Content = CountdownText.Format(remaining);
        }
    }

    private void OnCountdownFinished(int hearts)
    {
        _ = hearts;
        if (txtCooldown is not null)
        {
            txtCooldown.Content = CountdownText.FULL;
        }
    }
}
