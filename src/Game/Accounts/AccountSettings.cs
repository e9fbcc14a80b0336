using System;
using Engine.Hosting;

namespace Game.Accounts;

/// <summary>
/// The application settings of the social providers. They differ per build and must never sit in the code, so
/// they come from the environment of the run; a desktop run without them still signs in through the stand-ins.
/// </summary>
public sealed class AccountSettings
{
    public const string GOOGLE_WEB_CLIENT_ID_VARIABLE = "KESTREL_GOOGLE_WEB_CLIENT_ID";
    public const string FACEBOOK_APP_ID_VARIABLE = "KESTREL_FACEBOOK_APP_ID";
    public const string TWITTER_CONSUMER_KEY_VARIABLE = "KESTREL_TWITTER_CONSUMER_KEY";
    public const string TWITTER_CONSUMER_SECRET_VARIABLE = "KESTREL_TWITTER_CONSUMER_SECRET";
    public const string APPLE_SERVICE_ID_VARIABLE = "KESTREL_APPLE_SERVICE_ID";

    private static readonly ContextLocal<AccountSettings> _current = new(FromEnvironment);

    /// <summary>The settings of this engine; read from the environment on first use.</summary>
    public static AccountSettings Current
    {
        get => _current.Value;
        set => _current.Value = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The Google OAuth web client id the ID token is issued for; a real one is 72 characters.</summary>
    public string GoogleWebClientId { get; init; } = "";

    public string FacebookAppId { get; init; } = "";

    public string TwitterConsumerKey { get; init; } = "";

    public string TwitterConsumerSecret { get; init; } = "";

    public string AppleServiceId { get; init; } = "";

    public static AccountSettings FromEnvironment() => new()
    {
        GoogleWebClientId = Read(GOOGLE_WEB_CLIENT_ID_VARIABLE),
        FacebookAppId = Read(FACEBOOK_APP_ID_VARIABLE),
        TwitterConsumerKey = Read(TWITTER_CONSUMER_KEY_VARIABLE),
        TwitterConsumerSecret = Read(TWITTER_CONSUMER_SECRET_VARIABLE),
        AppleServiceId = Read(APPLE_SERVICE_ID_VARIABLE),
    };

    private static string Read(string variable) => Environment.GetEnvironmentVariable(variable)?.Trim() ?? "";
}
