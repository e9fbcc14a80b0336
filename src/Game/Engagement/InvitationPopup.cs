using System;
using Engine.UI;
using Game.Accounts;
using Game.Core;
using Game.Core.Records;
using Game.UI;
using Platform;

namespace Game.Engagement;

/// <summary>
/// Invites friends with the player's referral link: the mail button hands it to the share sheet for any app,
/// the social button aims it at the Messenger apps. The sheet's outcome, or a hosting web page's, comes back
/// through the event hub while the pop-up is open and is told in a toast.
/// </summary>
public sealed class InvitationPopup : BasePopup
{
    public const string SEND_INVITE_SOCIAL_OK = "Shared!";
    public const string SEND_INVITE_MAIL_OK = "Invitation Has Been Sent";
    public const string SEND_INVITE_FAIL = "Failed";

    public Button? InviteViaEmailBtn;
    public Text? InviteEmailTitle;
    public Text? InviteEmailLabel;
    public Button? InviteViaSocialBtn;
    public Text? InviteSocialTitle;
    public Text? InviteSocialLabel;

    private GameEvents? _gameEvents;
    private ITracking? _trackingManager;
    private ShareType _curShareType;
    private Action? _onSuccess;
    private Action? _onFailed;
    private Action<ShareResult, string>? _onShared;

    /// <summary>Which success text the next outcome shows: the social button's when it reads <see cref="ShareType.EMAIL"/>.</summary>
    public ShareType CurShareType => _curShareType;

    public override void Open()
    {
        if (IsOpen)
        {
            return;
        }

        base.Open();
        if (Global.HasInstance)
        {
            _gameEvents = Global.Instance!.GameE;
            _trackingManager = Global.Instance.TrackingMgr;
        }

        _gameEvents?.OnInviteFriendSuccess.Add(_onSuccess ??= OnInviteFriendSuccess);
        _gameEvents?.OnInviteFriendFailed.Add(_onFailed ??= OnInviteFriendFailed);
    }

    public override void Close()
    {
        bool wasOpen = IsOpen;
        base.Close();
        if (!wasOpen)
        {
            return;
        }

        Unsubscribe();
        _gameEvents?.PlayClosePanelSFX.Invoke();
    }

    public override void ForceClose()
    {
        base.ForceClose();
        Unsubscribe();
    }

    public void OnInviteViaMailTap()
    {
        _gameEvents?.PlayButtonSFX.Invoke();
        _curShareType = ShareType.SOCIAL;
        SocialService.Share(_onShared ??= OnShared);
        Track(ShareType.EMAIL);
    }

    public void OnInviteViaSocialMediaTap()
    {
        _gameEvents?.PlayButtonSFX.Invoke();
        _curShareType = ShareType.EMAIL;
        SocialService.FacebookGameRequest(_onShared ??= OnShared);
        Track(ShareType.SOCIAL);
    }

    public void ShowInvitationResult(InvitationResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        Global.Instance?.ShowToast(result.Message, Constants.TIME_SHOWING_TOAST);
    }

    // The waiting overlay is not this pop-up's to lower: it never raises it, and an overlay another service
    // raised (a login on its way, a reconnect) must stay up when an invitation's outcome arrives.
    private void OnInviteFriendSuccess()
    {
        ShowInvitationResult(new InvitationResult(_curShareType == ShareType.EMAIL ? SEND_INVITE_MAIL_OK : SEND_INVITE_SOCIAL_OK));
    }

    private void OnInviteFriendFailed()
    {
        ShowInvitationResult(new InvitationResult(SEND_INVITE_FAIL));
        _curShareType = ShareType.NONE;
    }

    /// <summary>The sheet's outcome goes through the event hub, so that it reaches the pop-up only while it is open.</summary>
    private void OnShared(ShareResult result, string target)
    {
        if (result == ShareResult.Shared)
        {
            _gameEvents?.OnInviteFriendSuccess.Invoke();
        }
        else
        {
            _gameEvents?.OnInviteFriendFailed.Invoke();
        }
    }

    private void Track(ShareType shareType)
    {
        if (Constants.IsHomeScreen())
        {
            _trackingManager?.TrackEvent(TrackingEventID.INVITE_FRIEND, 0, ActionLocation.AT_HOME, shareType);
        }
        else
        {
            _trackingManager?.TrackEvent(TrackingEventID.INVITE_FRIEND, _gameEvents?.GetScore.Invoke() ?? 0, ActionLocation.IN_GAME, shareType);
        }
    }

    private void Unsubscribe()
    {
        if (_onSuccess is not null)
        {
            _gameEvents?.OnInviteFriendSuccess.Remove(_onSuccess);
        }

        if (_onFailed is not null)
        {
            _gameEvents?.OnInviteFriendFailed.Remove(_onFailed);
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        Unsubscribe();
    }
}
