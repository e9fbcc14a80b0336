using System.Diagnostics.CodeAnalysis;

namespace Game.Backend;

/// <summary>The backend's paths, operation names, token-change reasons and supporter tiers.</summary>
public static class APIConstant
{
    public const string GAME_NAME = "kestrel-run";
    public const string API_GAME_URL = "api/game/" + GAME_NAME;
    public const string API_REQUEST_TOKEN_LOGIN_ACCOUNT = "api/auth/" + GAME_NAME;
    public const string API_REQUEST_GUEST_LEADERBOARD_DATA = "api/game/" + GAME_NAME + "-guest";
    public const string API_NET_TIME = API_GAME_URL + "/status";
    public const string API_REGISTER_FACEBOOK = "auth/facebook";
    public const string API_REGISTER_GOOGLE = "auth/google";
    public const string API_REGISTER_TWITTER = "auth/twitter";

    /// <summary>The backend's base URL, ending in "/", that every path above is appended to; empty when the game runs without one.</summary>
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "Read beside the constants it is joined with.")]
    public static string SERVER_HOST_URL => BackendSettings.Current.ServerUrl ?? "";

    /// <summary>The development server's base URL, ending in "/"; empty when none is configured.</summary>
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "Read beside the constants it is joined with.")]
    public static string LOCAL_HOST_URL => BackendSettings.Current.LocalHostUrl ?? "";

    public const int REQUEST_CODE_SUCCESS = 200;
    public const int REQUEST_CODE_GET_USER_SUCCESS = 201;
    public const int REQUEST_CODE_BAD_REQUEST = 202;
    public const int REQUEST_CODE_SERVER_DOWN = 521;

    public const int ERROR_TYPE_ACCOUNT_DOES_NOT_EXIST = 0;

    /// <summary>The backend could not read the request: the same request will never be taken.</summary>
    public const int ERROR_TYPE_BAD_REQUEST = 1;

    public const int ERROR_TYPE_GAME_SESSION_ERROR = 4;

    /// <summary>The game's version is older than the backend accepts: the player must update.</summary>
    public const int ERROR_TYPE_GAME_VERSION_OUT_OF_DATE = 5;

    /// <summary>Queued failed requests that freeze the game.</summary>
    public const int MAX_REQUEST_FAILED_PAUSE_GAME = 1;

    /// <summary>Real seconds from an expired game session's message to the log-out.</summary>
    public const float DELAY_TIME_LOGOUT_GAME_SESSION_ERROR = 5.0f;

    /// <summary>Real seconds between a failure and the resend it schedules.</summary>
    public const float DELAY_TIME_RESEND_FAILED_REQUEST = 2.0f;

    /// <summary>
    /// Days after its first send that an unconfirmed request is still resent. The backend remembers the requests it
    /// applied for a week and refuses older ones, since it could no longer tell them from a resend; a day short of
    /// that leaves room for the two clocks.
    /// </summary>
    public const int MAX_RESEND_AGE_DAYS = 6;

    /// <summary>Seconds for requests that may carry a large answer or wait on the backend's accounts.</summary>
    public const int LONG_TIMEOUT = 75;

    /// <summary>Seconds for a resent upload or analytics post, and for every challenge update.</summary>
    public const int RESEND_TIMEOUT = 45;

    /// <summary>Seconds a request may take before it counts as failed, unless an operation says otherwise.</summary>
    public const int TIMEOUT = 15;

    public const string RESPONSE_ACCOUNT_DOES_NOT_EXISTS_MSG = "Your account does not exists";
    public const string RESPONSE_ACCOUNT_NEED_TO_CONFIRM_MSG = "You need to confirm your account";
    public const string RESPONSE_OTHER_ERROR_MSG = "Something went wrong";
    public const string RESPONSE_CAN_NOT_FECTH_USER_DATA_MSG = "Couldn't get user data";
    public const string RESPONSE_CAN_NOT_CONNECT_TO_SERVER = "Can't connect to the server!";

    public const string EVENT_NAME_GET_USER_MOBILE_INFOR = "GetUserMobile";
    public const string EVENT_NAME_UPDATE_USER = "UpdateUser";
    public const string EVENT_NAME_CHALLENGE_DATA = "UpdateChallengeData";
    public const string EVENT_NAME_GET_TOKEN_CONFIG = "GetTokenConfig";
    public const string EVENT_NAME_ACTION_SESSION = "ActiveSession";
    public const string EVENT_NAME_GET_LEADERBOARD_DATA = "GetLeaderboard";
    public const string EVENT_NAME_GET_INVITE_REWARD = "GetInviteReward";
    public const string EVENT_NAME_GET_ACCESS_TOKEN_EMAIL = "EmailLogin";
    public const string EVENT_NAME_GET_ACCESS_TOKEN_SOCIAL = "SocialLogin";
    public const string EVENT_NAME_GAME_ANALYTICS = "GameBattlePassAnalytics";
    public const string EVENT_NAME_GET_USER_INFOR = "GetUserBattlePass";
    public const string EVENT_NAME_UPDATE_TIER = "UpdateTier";
    public const string EVENT_NAME_SEND_TOKEN = "SendToken";

    public const string MEMO_EVENT_NAME_WATCH_ADS = "Watch Ads";
    public const string MEMO_EVENT_NAME_IN_PLAY = "Token from play";
    public const string MEMO_EVENT_NAME_IN_EVENT_PLAY = "Token from event play";
    public const string MEMO_EVENT_NAME_GAME_PURCHASE = "GamePurchase";
    public const string MEMO_EVENT_NAME_SPIN = "Spin";
    public const string MEMO_EVENT_NAME_REWARD_FROM_TURN = "Reward From Turn";

    public const int TIER_FREE = 0;
    public const int TIER_CASUAL = 3;
    public const int TIER_HARDCORE = 4;
    public const int TIER_PRO = 5;

    /// <summary>A plain e-mail address: a local part, an at sign and a dotted domain with a top-level part of two letters or more.</summary>
    public static readonly string MatchEmailPattern =
        @"^[A-Za-z0-9!#$%&'*+/=?^_`{|}~-]+(\.[A-Za-z0-9!#$%&'*+/=?^_`{|}~-]+)*@([A-Za-z0-9]([A-Za-z0-9-]*[A-Za-z0-9])?\.)+[A-Za-z]{2,}$";
}
