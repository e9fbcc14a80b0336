/*
 * Each property creates its event object once, together with the hub, and has no setter, so a
 * reference to an event stays valid for the hub's life and one hub's handlers are unknown to
 * another. The rest of the game reaches the hub through `Global.GameE`: receivers call `Add` or
 * `Assign`, and senders raise the member. A raise is a plain synchronous call on the sender's
 * stack, so an exception in one handler reaches the sender and keeps later handlers from running.
 * An event returns nothing, so the outcome of a request has to travel back through a callback or a
 * separate success or failure event. Subscriptions hold their target strongly, so a receiver that
 * goes away before the hub has to call `Remove`.
 */
using System;
using Game.Core.Records;

namespace Game.Core;

/// <summary>
/// The event hub through which services talk instead of holding each other. Every member is a fixed
/// <see cref="GameEvent"/> or <see cref="GameQuery{TResult}"/>, so a subscriber list can only be added to, taken
/// from, assigned or cleared on purpose, never overwritten by accident. Notifications run every handler in the
/// order added; a query is answered by the handler added last; an event nobody handles does nothing and a query
/// nobody answers yields the type's default.
/// </summary>
public sealed class GameEvents
{
    public GameEvent<PanelType> OpenPanel { get; } = new();
    /// <summary>
    /// Its handler list is separate from that of `OpenPanel`, so raising one doesn't reach handlers
    /// of the other. Every handler gets the same array, and a change one makes to it is seen by the
    /// next.
    /// </summary>
    public GameEvent<PanelType, object[]> OpenPanelWithData { get; } = new();
    public GameEvent<bool> ActiveLoading { get; } = new();
    public GameEvent<bool, string> ActiveLoadingWithMessage { get; } = new();
    public GameEvent<int> SetHeart { get; } = new();
    public GameEvent<int> SetCoin { get; } = new();
    public GameEvent OnBattlePassTimeout { get; } = new();
    public GameEvent<int, int> OnUpdateTime { get; } = new();
    public GameEvent OpenGameOverPanel { get; } = new();
    /// <summary>
    /// Without a handler `Invoke` gives 0, which looks like a real score of 0; `HasHandlers` or
    /// `InvokeOr(-1)` tells the two apart.
    /// </summary>
    public GameQuery<int> GetScore { get; } = new();
    /// <summary>
    /// `Invoke` keeps the subscribers for the next raise, while `InvokeOnce` empties the list
    /// first, long-lived subscribers included.
    /// </summary>
    public GameEvent OnContinuePlay { get; } = new();
    public GameQuery<bool> IsSoundActive { get; } = new();
    public GameEvent PlayActionFailedSFX { get; } = new();
    public GameEvent PlayButtonSFX { get; } = new();
    public GameEvent PlayClosePanelSFX { get; } = new();
    public GameEvent OnBuyHeartSuccessful { get; } = new();
    public GameEvent OnBuyHeartFailed { get; } = new();
    public GameQuery<LoginData> GetLoginData { get; } = new();
    public GameEvent OnLogout { get; } = new();
    public GameEvent RequestActionSession { get; } = new();
    public GameEvent<bool> ActiveAds { get; } = new();
    public GameEvent ShowBanner { get; } = new();
    public GameEvent HideBanner { get; } = new();
    /// <summary>
    /// Both callbacks have the same type, so the compiler can't catch a swapped pair. With two
    /// handlers added, both receive the same callbacks and either could run them.
    /// </summary>
    public GameEvent<Action, Action> RequestShowRewardedAds { get; } = new();
    /// <summary>
    /// A query despite its prefix: the sender uses the returned bool. If two handlers answer true
    /// and then false, both run and the sender sees only false.
    /// </summary>
    public GameQuery<bool> OnRequestShowInterstitial { get; } = new();
    public GameQuery<bool> IsHaveRewardVideo { get; } = new();
    public GameEvent<string, int> OnRequestActionSessionSuccess { get; } = new();
    public GameEvent<string> OnRequestActionSessionFailed { get; } = new();
    /// <summary>
    /// Gives null while nobody answers, so callers have to allow for a missing token.
    /// </summary>
    public GameQuery<string> GetAuthToken { get; } = new();
    public GameEvent<ProfileData> RequestAccessToken { get; } = new();
    public GameEvent<string, bool> RequestUpdateChallengeData { get; } = new();
    public GameEvent<string> SetAuthenticationData { get; } = new();
    public GameEvent RequestTokenConfig { get; } = new();
    public GameEvent RequestUserInfor { get; } = new();
    public GameEvent RequestLeaderboardData { get; } = new();
    public GameEvent RequestRewardInvitation { get; } = new();
    public GameEvent<int, string, bool> SendTrackingEvent { get; } = new();
    public GameEvent<string, bool> UpdateUserInfor { get; } = new();
    public GameEvent<bool> ShowCoinDetailButton { get; } = new();
    public GameEvent<Action, Action> ShowRewardVideo { get; } = new();
    public GameEvent RequestFlrPrice { get; } = new();
    public GameEvent<float> OnRequestPriceFLRSuccess { get; } = new();
    public GameEvent<string> OnRequestPriceFLRFailed { get; } = new();
    public GameEvent<string> OnRequestAccessTokenSuccess { get; } = new();
    public GameEvent<string> OnRequestAccessTokenFailed { get; } = new();
    /// <summary>
    /// The type argument is the type `RequestUserInfor`, not the event property of that name above;
    /// in this position C# looks up types only.
    /// </summary>
    public GameEvent<RequestUserInfor> OnRequestUserInforSuccess { get; } = new();
    public GameEvent<string> OnRequestUserInforFailed { get; } = new();
    public GameEvent<TokenSpawnConfig> OnRequestTokenConfigSuccess { get; } = new();
    public GameEvent<string> OnRequestTokenConfigFailed { get; } = new();
    public GameEvent<UserInfor> OnUpdateUserInforSuccess { get; } = new();
    public GameEvent<string> OnUpdateUserInforFailed { get; } = new();
    public GameEvent<ChallengeData> OnUpdateChallengeDataSuccess { get; } = new();
    public GameEvent<string> OnUpdateChallengeDataFailed { get; } = new();
    /// <summary>
    /// Carries no argument while its failure counterpart carries a string, so one handler method
    /// can't serve both.
    /// </summary>
    public GameEvent OnUpdateTierSuccess { get; } = new();
    public GameEvent<string> OnUpdateTierFailed { get; } = new();
    public GameEvent<string> OnPostTokenSuccess { get; } = new();
    public GameEvent<string> OnPostTokenFailed { get; } = new();
    public GameEvent<string> OnRequestLeaderboardDataSuccess { get; } = new();
    public GameEvent<string> OnRequestLeaderboardDataFailed { get; } = new();
    public GameEvent<int> OnRequestRewardByInvitationSuccess { get; } = new();
    public GameEvent<string> OnRequestRewardByInvitationFailed { get; } = new();
    public GameEvent OnRewardVideoCompleted { get; } = new();
    public GameEvent OnRewardVideoFailed { get; } = new();
    public GameEvent OnInviteFriendSuccess { get; } = new();
    public GameEvent OnInviteFriendFailed { get; } = new();
    public GameEvent<string> OnSendTrackingSuccess { get; } = new();
    public GameEvent<string> OnSendTrackingFailed { get; } = new();
    public GameEvent OnRequestAuthencationDataSuccess { get; } = new();
    /// <summary>
    /// Carries no wanted state, so a handler has to work from its own, and raising it twice isn't
    /// the same as raising it once.
    /// </summary>
    public GameEvent ToggleSettings { get; } = new();

    /// <summary>A warning the player hears has sounded; its words, for those who have the sound off.</summary>
    public GameEvent<string> HeardWarning { get; } = new();
}
