using System.Threading.Tasks;
using Engine.Hosting;

namespace Platform;

/// <summary>
/// The desktop stand-in of Google sign-in: a sign-in task that asks the player and completes on a later
/// frame, faulted when the sign-in fails and cancelled when the player declines.
/// </summary>
public static class GoogleSignIn
{
    public const string PROVIDER_NAME = "Google";

    private static readonly ContextLocal<State> _state = new(() => new State());

    /// <summary>The configuration the next sign-in uses; without one a sign-in fails.</summary>
    public static GoogleSignInConfiguration? Configuration
    {
        get => _state.Value.Configuration;
        set => _state.Value.Configuration = value;
    }

    /// <summary>The signed-in account; null after a sign-out or before any sign-in.</summary>
    public static GoogleSignInUser? CurrentUser => _state.Value.User;

    /// <summary>
    /// Its continuations run on the main thread when attached with <see cref="TaskContinuationOptions.ExecuteSynchronously"/>;
    /// other ones run where the task scheduler puts them. A second sign-in while one is open fails, as on the phone.
    /// </summary>
    public static Task<GoogleSignInUser> SignIn()
    {
        State state = _state.Value;
        if (state.Configuration is not GoogleSignInConfiguration configuration)
        {
            var unconfigured = new TaskCompletionSource<GoogleSignInUser>();
            PlatformSignIn.Later(() => unconfigured.SetException(new GoogleSignInException("Set the Google sign-in configuration before signing in.")));
            return unconfigured.Task;
        }

        if (state.Pending)
        {
            return Task.FromException<GoogleSignInUser>(new GoogleSignInException("A sign-in is already in progress."));
        }

        state.Pending = true;
        var completion = new TaskCompletionSource<GoogleSignInUser>();
        bool shareEmail = configuration.RequestEmail;
        PlatformSignIn.Ask(PROVIDER_NAME, answer =>
        {
            GoogleSignInUser? user = null;
            if (answer.Outcome == SignInPromptOutcome.Confirmed)
            {
                user = new GoogleSignInUser(
                    answer.DisplayName,
                    StableIds.Decimal(PROVIDER_NAME, answer.DisplayName, 21),
                    shareEmail && answer.ShareEmail ? StableIds.Email(answer.DisplayName) : "");
                state.User = user;
            }

            PlatformSignIn.Later(() =>
            {
                state.Pending = false;
                switch (answer.Outcome)
                {
                    case SignInPromptOutcome.Confirmed:
                        completion.SetResult(user!);
                        break;
                    case SignInPromptOutcome.Failed:
                        completion.SetException(new GoogleSignInException(answer.Error));
                        break;
                    default:
                        completion.SetCanceled();
                        break;
                }
            });
        });
        return completion.Task;
    }

    public static void SignOut() => _state.Value.User = null;

    private sealed class State
    {
        public GoogleSignInConfiguration? Configuration;
        public GoogleSignInUser? User;
        public bool Pending;
    }
}
