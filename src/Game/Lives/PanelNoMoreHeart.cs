using System;
using Game.Backend;
using Game.Core;
using Game.Core.Records;

namespace Game.Lives;

/// <summary>
/// The continue pop-up for a player without a heart: its own continue is hidden, since it cannot work, and the
/// player may watch a rewarded ad to carry on for free, go to the life shop, or invite friends.
/// </summary>
public sealed class PanelNoMoreHeart : PanelContinue
{
    public const string WATCH_AD_LABEL = "WATCH AD";
    public const string INVITE_LABEL = "INVITE";
    public const string USE_TOKENS_LABEL = "USE TOKENS";

    private Action? _adWatched;
    private Action? _adFailed;

    public override void Init()
    {
        base.Init();
        btnContinue?.SetActive(false);
    }

    public void OnWatchAdsTap()
    {
        Events?.PlayButtonSFX.Invoke();
        Tracking?.TrackEvent(TrackingEventID.WATCH_ADS, Events?.GetScore.Invoke() ?? 0, 1, ActionLocation.IN_GAME, 0);
        if (SaveGame?.User is { } user)
        {
            user.Memo = APIConstant.MEMO_EVENT_NAME_WATCH_ADS;
        }

        Events?.ShowRewardVideo.Invoke(_adWatched ??= AdWatched, _adFailed ??= AdFailed);
    }

    public void Click_InviteFriend()
    {
        Events?.PlayButtonSFX.Invoke();
        Events?.OpenPanel.Invoke(PanelType.INVITATION);
    }

    public void Click_UseToken()
    {
        Events?.PlayButtonSFX.Invoke();
        Events?.OpenPanel.Invoke(PanelType.LIFE_SHOP);
    }

    public override void Close()
    {
        base.Close();
        Events?.PlayClosePanelSFX.Invoke();
    }

    /// <summary>The ad paid: the run goes on without a heart. An ad that ends after the player gave up pays nothing here.</summary>
    private void AdWatched()
    {
        if (!IsOpen)
        {
            return;
        }

        Close();
        Events?.OnContinuePlay.Invoke();
    }

    private void AdFailed() => Global.Instance?.ShowToast(Constants.ADS_FAILED, Constants.TIME_SHOWING_TOAST);
}
