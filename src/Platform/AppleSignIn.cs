using System;
using Engine.Hosting;

namespace Platform;

/// <summary>
/// The desktop stand-in of Sign in with Apple: every login asks the player; a cancellation reaches the game
/// as a failure, as the phone reports it.
/// </summary>
public static class AppleSignIn
{
    public const string PROVIDER_NAME = "Apple";

    private static readonly ContextLocal<string> _serviceId = new("");

    /// <summary>The service id a phone build reads from its settings; kept for the record, never checked.</summary>
    public static string ServiceId
    {
        get => _serviceId.Value;
        set => _serviceId.Value = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static void LogIn(Action<AppleUser> success, Action<string> failure)
    {
        ArgumentNullException.ThrowIfNull(success);
        ArgumentNullException.ThrowIfNull(failure);
        PlatformSignIn.Ask(PROVIDER_NAME, answer =>
        {
            switch (answer.Outcome)
            {
                case SignInPromptOutcome.Confirmed:
                    var user = new AppleUser(
                        answer.DisplayName,
                        StableIds.Hex(PROVIDER_NAME, answer.DisplayName, 40),
                        answer.ShareEmail ? StableIds.Email(answer.DisplayName) : "");
                    PlatformSignIn.Later(() => success(user));
                    break;
                case SignInPromptOutcome.Failed:
                    PlatformSignIn.Later(() => failure(answer.Error));
                    break;
                default:
                    PlatformSignIn.Later(() => failure("The Apple sign-in was cancelled."));
                    break;
            }
        });
    }
}
