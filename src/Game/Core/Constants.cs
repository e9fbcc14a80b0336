using System;
using Engine.Hosting;
using Engine.SceneManagement;

namespace Game.Core;

/// <summary>
/// Values shared across the game. The first few are tuning statics that the backend replaces at login; they
/// belong to one engine, so that two engines in one process never see each other's values.
/// </summary>
public static class Constants
{
    private static readonly ContextLocal<int> _maxHeart = new(3);
    private static readonly ContextLocal<int> _timeToNextLife = new(600);
    private static readonly ContextLocal<float> _delayUpdateUserData = new(2.0f);
    private static readonly ContextLocal<int> _watchAdsTokenAmount = new(15);
    private static readonly ContextLocal<int> _watchAdsTokenAmountFreeOffer = new(15);
    private static readonly ContextLocal<string> _platformWebHost = new("https://quillmoor.com/");

    /// <summary>The heart cap; replaced from the user information at each login.</summary>
    public static int MaxHeart
    {
        get => _maxHeart.Value;
        set => _maxHeart.Value = value;
    }

    /// <summary>Seconds until the next heart; replaced from the user information at each login.</summary>
    public static int TimeToNextLife
    {
        get => _timeToNextLife.Value;
        set => _timeToNextLife.Value = value;
    }

    /// <summary>Seconds of game time between two uploads of the player's progress.</summary>
    public static float DelayUpdateUserData
    {
        get => _delayUpdateUserData.Value;
        set => _delayUpdateUserData.Value = value;
    }

    /// <summary>Tokens per rewarded ad: the guests' amount, or the backend's tokens per ad.</summary>
    public static int WatchAdsTokenAmount
    {
        get => _watchAdsTokenAmount.Value;
        set => _watchAdsTokenAmount.Value = value;
    }

    /// <summary>Tokens of the shop's free-token offer, recomputed from the token price.</summary>
    public static int WATCH_ADS_TOKEN_AMOUNT
    {
        get => _watchAdsTokenAmountFreeOffer.Value;
        set => _watchAdsTokenAmountFreeOffer.Value = value;
    }

    /// <summary>The platform web site the game links to; a deployment setting.</summary>
    /// <exception cref="ArgumentException">The host is not an absolute http or https address.</exception>
    public static string PlatformWebHost
    {
        get => _platformWebHost.Value;
        set
        {
            if (!Uri.TryCreate(value, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            {
                throw new ArgumentException($"The platform web host '{value}' is not an absolute http or https address.", nameof(value));
            }

            _platformWebHost.Value = value.EndsWith('/') ? value : value + "/";
        }
    }

    /// <summary>The supporter subscription page, opened from the shop and the competition screen.</summary>
    public static string SUBSCRIPTION_SHOP_LINK => PlatformWebHost + "user/supporter";

    /// <summary>The referral link when the backend gives none.</summary>
    public static string DEFAULT_REFERRAL_LINK => PlatformWebHost + "dailyrewards";

    public const string APPLE_ID = "";
    public const int LOADING_SCENE_NAME = 0;
    public const int MAINMENU_SCENE_NAME = 1;
    public const int GAME_SCENE_NAME = 2;
    public const string PACKAGE_NAME = "com.quillmoor.skyrift";
    public const string RETURN_TO_MAIN_MENU_SCREEN = "Return to main menu screen?";
    public const string RETURN_TO_MAIN_MENU_SCREEN_REMOVE_HEART = "Return to main menu screen? You still lose one heart.";
    public static readonly int WatchAdsHeartAmount = 1;
    public static readonly int DefaultMaxHeart = 3;
    public static readonly int DefaultTimeToNextLife = 600;
    public const int COST_1_LIFE = 150;
    public const int COST_FULL_LIFE = 1000;
    public static readonly int InviteFriednHeartAmount = 5;
    public static readonly int AmountTurnPerAds = 15;
    public const float TIME_FADDING_POPUP = 0.25f;
    public const float TIME_SHOWING_TOAST = 0.75f;

    /// <summary>The preference holding a guest's best competition session score.</summary>
    public const string LAST_SESSION_SCORE_KEY = "LastSessionScore";
    public static readonly int MaxtimePlayEvent = 5;
    public const int TIME_BATTLE_PASS = 15;
    public static readonly float BoosterAppearRate = 0.3f;
    public static readonly float ObstacleAppearRate = 0.25f;
    public static readonly int SpikePitLosingCoinAmount = 15;
    public const string RECIEVE_HEART_REWARD_BY_ADS = "Received {0} life";
    public const string RECIEVE_TOKEN_REWARD_BY_ADS = "Received {0} token";
    public const string ADS_FAILED = "Load Ads Failed";
    public const string PLAYPRE_KEY_FIRST_OPEN_APP = "first_open_app";
    public const string INVITE_SUCCESS_NOTICE = "You got {0} Hearts from invite friend";
    public const int AMOUNT_ADS_UNLOCK_BALL_SKIN = 3;
    public const string FACEBOOK_MESSAGER_PACKAGE_NAME = "com.facebook.orca";
    public const string FACEBOOK_MESSAGER_LITE_PACKAGE_NAME = "com.facebook.mlite";
    public const float DEFAULT_PERCENT_APPEAR_PURPLE_TOKEN = 5f;
    public const float DEFAULT_PERCENT_APPEAR_YELLOW_TOKEN = 0f;
    public const int DEFAULT_WATCH_ADS_TOKEN_AMOUNT = 30;

    /// <summary>A logged-in player's tokens per rewarded ad when the server sends no figure.</summary>
    public const int LOGGED_IN_WATCH_ADS_TOKEN_AMOUNT = 15;
    public const string FLARE_EARNING_TEXT = "{0} FLR <sprite=\"coin2\" index=0>";
    public const string YELLOW_EARNING_TEXT = "{0} Points <sprite=\"gold2_no_logo\" index=0>";
    public const string FLARE_EARNING_TEXT_NO_FLR = "<sprite=\"coin2\" index=0> {0}";

    /// <summary>Whether the main menu is the active scene.</summary>
    public static bool IsHomeScreen() => SceneManager.ActiveScene.BuildIndex == MAINMENU_SCENE_NAME;
}
