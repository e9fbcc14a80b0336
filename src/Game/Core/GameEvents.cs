using System;
using Game.Accounts;
using Game.Backend;
using Game.UI;
using Game.World;

namespace Game.Core;

/// <summary>
/// The event hub through which services talk instead of holding each other. Notifications run every handler
/// in the order added; a query is answered by the handler added last, which is what a multicast Func returns.
/// Raise with <c>?.Invoke</c>, and give queries a fallback (<c>GetScore?.Invoke() ?? 0</c>), so that an
/// event nobody handles does nothing and a query nobody answers yields the type's default.
/// </summary>
public sealed class GameEvents
{
    public Action<PanelType>? OpenPanel;
    public Action<PanelType, object[]>? OpenPanelWithData;
    public Action<bool>? ActiveLoading;
    public Action<bool, string>? ActiveLoadingWithMessage;
    public Action<int>? SetHeart;
    public Action<int>? SetCoin;
    public Action? OnBattlePassTimeout;
    public Action<int, int>? OnUpdateTime;
    public Action? OpenGameOverPanel;
    public Func<int>? GetScore;
    public Action? OnContinuePlay;
    public Func<bool>? IsSoundActive;
    public Action? PlayActionFailedSFX;
    public Action? PlayButtonSFX;
    public Action? PlayClosePanelSFX;
    public Action? OnBuyHeartSuccessful;
    public Action? OnBuyHeartFailed;
    public Func<LoginData>? GetLoginData;
    public Action? OnLogout;
    public Action? RequestActionSession;
    public Action<bool>? ActiveAds;
    public Action? ShowBanner;
    public Action? HideBanner;
    public Action<Action, Action>? RequestShowRewardedAds;
    public Func<bool>? OnRequestShowInterstitial;
    public Func<bool>? IsHaveRewardVideo;
    public Action<string, int>? OnRequestActionSessionSuccess;
    public Action<string>? OnRequestActionSessionFailed;
    public Func<string>? GetAuthToken;
    public Action<ProfileData>? RequestAccessToken;
    public Action<string, bool>? RequestUpdateChallengeData;
    public Action<string>? SetAuthenticationData;
    public Action? RequestTokenConfig;
    public Action? RequestUserInfor;
    public Action? RequestLeaderboardData;
    public Action? RequestRewardInvitation;
    public Action<int, string, bool>? SendTrackingEvent;
    public Action<string, bool>? UpdateUserInfor;
    public Action<bool>? ShowCoinDetailButton;
    public Action<Action, Action>? ShowRewardVideo;
    public Action? RequestFlrPrice;
    public Action<float>? OnRequestPriceFLRSuccess;
    public Action<string>? OnRequestPriceFLRFailed;
    public Action<string>? OnRequestAccessTokenSuccess;
    public Action<string>? OnRequestAccessTokenFailed;
    public Action<RequestUserInfor>? OnRequestUserInforSuccess;
    public Action<string>? OnRequestUserInforFailed;
    public Action<TokenSpawnConfig>? OnRequestTokenConfigSuccess;
    public Action<string>? OnRequestTokenConfigFailed;
    public Action<UserInfor>? OnUpdateUserInforSuccess;
    public Action<string>? OnUpdateUserInforFailed;
    public Action<ChallengeData>? OnUpdateChallengeDataSuccess;
    public Action<string>? OnUpdateChallengeDataFailed;
    public Action? OnUpdateTierSuccess;
    public Action<string>? OnUpdateTierFailed;
    public Action<string>? OnPostTokenSuccess;
    public Action<string>? OnPostTokenFailed;
    public Action<string>? OnRequestLeaderboardDataSuccess;
    public Action<string>? OnRequestLeaderboardDataFailed;
    public Action<int>? OnRequestRewardByInvitationSuccess;
    public Action<string>? OnRequestRewardByInvitationFailed;
    public Action? OnRewardVideoCompleted;
    public Action? OnRewardVideoFailed;
    public Action? OnInviteFriendSuccess;
    public Action? OnInviteFriendFailed;
    public Action<string>? OnSendTrackingSuccess;
    public Action<string>? OnSendTrackingFailed;
    public Action? OnRequestAuthencationDataSuccess;
}
