using System;
using Engine.Hosting;

namespace Platform;

/// <summary>
/// The desktop stand-in of the Twitter facility: two initialisation steps, a login that asks the player and
/// reports a cancellation as a failure as the phone kit does, and log-out. Twitter hands out no e-mail.
/// </summary>
public static class TwitterSdk
{
    public const string PROVIDER_NAME = "Twitter";

    private static readonly ContextLocal<State> _state = new(() => new State());

    /// <summary>The application credentials a phone build reads from its settings; kept for the record, never checked.</summary>
    public static string ConsumerKey
    {
        get => _state.Value.ConsumerKey;
        set => _state.Value.ConsumerKey = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static string ConsumerSecret
    {
        get => _state.Value.ConsumerSecret;
        set => _state.Value.ConsumerSecret = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static bool IsInitialized => _state.Value.Initialized;

    public static TwitterSession? Session => _state.Value.Session;

    /// <summary>The early step, made while the game object wakes.</summary>
    public static void AwakeInit() => _state.Value.AwakeDone = true;

    public static void Init()
    {
        State state = _state.Value;
        if (!state.AwakeDone)
        {
            throw new InvalidOperationException("Twitter's early initialisation must run before Init.");
        }

        state.Initialized = true;
    }

    /// <summary>An open session is handed back as it is; otherwise the player is asked. Before <see cref="Init"/> it fails.</summary>
    public static void LogIn(Action<TwitterSession> success, Action<string> failure)
    {
        ArgumentNullException.ThrowIfNull(success);
        ArgumentNullException.ThrowIfNull(failure);
        State state = _state.Value;
        if (!state.Initialized)
        {
            PlatformSignIn.Later(() => failure("Twitter must be initialised first."));
            return;
        }

        if (state.Session is TwitterSession open)
        {
            PlatformSignIn.Later(() => success(open));
            return;
        }

        PlatformSignIn.Ask(PROVIDER_NAME, answer =>
        {
            switch (answer.Outcome)
            {
                case SignInPromptOutcome.Confirmed:
                    var session = new TwitterSession(answer.DisplayName, StableIds.Int64(PROVIDER_NAME, answer.DisplayName));
                    state.Session = session;
                    PlatformSignIn.Later(() => success(session));
                    break;
                case SignInPromptOutcome.Failed:
                    PlatformSignIn.Later(() => failure(answer.Error));
                    break;
                default:
                    PlatformSignIn.Later(() => failure("The Twitter login was cancelled."));
                    break;
            }
        });
    }

    public static void LogOut() => _state.Value.Session = null;

    private sealed class State
    {
        public string ConsumerKey = "";
        public string ConsumerSecret = "";
        public bool AwakeDone;
        public bool Initialized;
        public TwitterSession? Session;
    }
}
