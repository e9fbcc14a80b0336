using System;
using Engine.Hosting;

namespace Platform;

/// <summary>
/// The desktop stand-in of the Google Play games service: initialise with a client configuration, activate
/// it as the social platform, then authenticate, which may ask the player and answers on a later frame.
/// </summary>
public static class PlayGamesPlatform
{
    public const string PROVIDER_NAME = "Google Play Games";

    private static readonly ContextLocal<State> _state = new(() => new State());

    public static PlayGamesClientConfiguration? Configuration => _state.Value.Configuration;

    public static bool IsActivated => _state.Value.Activated;

    public static PlayGamesUser LocalUser => _state.Value.User;

    public static void Initialize(PlayGamesClientConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        _state.Value.Configuration = configuration;
    }

    public static void Activate()
    {
        State state = _state.Value;
        if (state.Configuration is null)
        {
            throw new InvalidOperationException("Initialise the Play games platform before activating it.");
        }

        state.Activated = true;
    }

    /// <summary>
    /// A signed-in player succeeds without a prompt; otherwise the player is asked if the interactivity allows it.
    /// Before <see cref="Activate"/> it fails.
    /// </summary>
    public static void Authenticate(SignInInteractivity interactivity, Action<PlayGamesSignInStatus> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        State state = _state.Value;
        if (!state.Activated)
        {
            PlatformSignIn.Later(() => callback(PlayGamesSignInStatus.Failed));
            return;
        }

        bool mayPrompt = interactivity == SignInInteractivity.CanPromptAlways
            || (interactivity == SignInInteractivity.CanPromptOnce && !state.Prompted);
        if (state.User.Id.Length > 0 || !mayPrompt)
        {
            PlayGamesSignInStatus status = state.User.Id.Length > 0 ? PlayGamesSignInStatus.Success : PlayGamesSignInStatus.Canceled;
            PlatformSignIn.Later(() => callback(status));
            return;
        }

        state.Prompted = true;
        PlatformSignIn.Ask(PROVIDER_NAME, answer =>
        {
            PlayGamesSignInStatus status = PlayGamesSignInStatus.Canceled;
            if (answer.Outcome == SignInPromptOutcome.Confirmed)
            {
                state.User = new PlayGamesUser("g" + StableIds.Decimal(PROVIDER_NAME, answer.DisplayName, 20), answer.DisplayName);
                status = PlayGamesSignInStatus.Success;
            }
            else if (answer.Outcome == SignInPromptOutcome.Failed)
            {
                status = PlayGamesSignInStatus.Failed;
            }

            PlatformSignIn.Later(() => callback(status));
        });
    }

    public static void SignOut() => _state.Value.User = PlayGamesUser.Nobody;

    private sealed class State
    {
        public PlayGamesClientConfiguration? Configuration;
        public bool Activated;
        public bool Prompted;
        public PlayGamesUser User = PlayGamesUser.Nobody;
    }
}
