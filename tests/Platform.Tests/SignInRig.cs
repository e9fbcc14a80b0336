using System;
using System.Collections.Generic;
using System.Globalization;
using System.Threading.Tasks;
using Engine.Hosting;

namespace Platform.Tests;

/// <summary>
/// An engine with a scripted prompt and every facility ready, which signs in to any provider by name and
/// reports the outcome as a short text: the id on success, "cancelled" or "failed: why" otherwise.
/// </summary>
internal sealed class SignInRig : IDisposable
{
    public const string FACEBOOK = "Facebook";
    public const string GOOGLE = "Google";
    public const string TWITTER = "Twitter";
    public const string APPLE = "Apple";
    public const string PLAY_GAMES = "Play Games";

    public static readonly string[] PROVIDERS = { FACEBOOK, GOOGLE, TWITTER, APPLE, PLAY_GAMES };

    /// <param name="prepared">False leaves every facility as a fresh engine has it: not initialised, configured or activated.</param>
    public SignInRig(bool prepared = true)
    {
        Host = TestHosts.Create();
        PlatformSignIn.Prompt = Prompt;
        if (!prepared)
        {
            return;
        }

        FacebookSdk.Init(null, null);
        GoogleSignIn.Configuration = new GoogleSignInConfiguration { RequestEmail = true, RequestIdToken = true };
        TwitterSdk.AwakeInit();
        TwitterSdk.Init();
        PlayGamesPlatform.Initialize(new PlayGamesClientConfiguration { RequestIdToken = true });
        PlayGamesPlatform.Activate();
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public ScriptedSignInPrompt Prompt { get; } = new();

    public List<string> Outcomes { get; } = new();

    public static IEnumerable<object[]> Providers()
    {
        foreach (string provider in PROVIDERS)
        {
            yield return new object[] { provider };
        }
    }

    /// <summary>Starts a sign-in; the outcome joins <see cref="Outcomes"/> when the facility delivers it.</summary>
    public void Start(string provider)
    {
        switch (provider)
        {
            case FACEBOOK:
                FacebookSdk.LogInWithReadPermissions(new[] { "public_profile", "email" }, result => Outcomes.Add(
                    result.Error.Length > 0 ? "failed: " + result.Error
                    : result.Cancelled ? "cancelled"
                    : result.ResultDictionary["user_id"]));
                break;
            case GOOGLE:
                GoogleSignIn.SignIn().ContinueWith(
                    task => Outcomes.Add(task.IsFaulted ? "failed: " + task.Exception!.InnerExceptions[0].Message
                        : task.IsCanceled ? "cancelled"
                        : task.Result.UserId),
                    TaskContinuationOptions.ExecuteSynchronously);
                break;
            case TWITTER:
                TwitterSdk.LogIn(session => Outcomes.Add(session.Id.ToString(CultureInfo.InvariantCulture)), error => Outcomes.Add("failed: " + error));
                break;
            case APPLE:
                AppleSignIn.LogIn(user => Outcomes.Add(user.Id), error => Outcomes.Add("failed: " + error));
                break;
            case PLAY_GAMES:
                PlayGamesPlatform.Authenticate(SignInInteractivity.CanPromptAlways, status => Outcomes.Add(
                    status == PlayGamesSignInStatus.Success ? PlayGamesPlatform.LocalUser.Id : status.ToString()));
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(provider), provider, "No such provider.");
        }
    }

    /// <summary>Signs in afresh as <paramref name="displayName"/> and returns the provider's id for it.</summary>
    public string IdOf(string provider, string displayName)
    {
        SignOutEverywhere();
        Prompt.Confirm(displayName);
        int before = Outcomes.Count;
        Start(provider);
        Host.StepUntil(() => Outcomes.Count > before, maxFrames: 10);
        return Outcomes[^1];
    }

    public static void SignOutEverywhere()
    {
        FacebookSdk.LogOut();
        GoogleSignIn.SignOut();
        TwitterSdk.LogOut();
        PlayGamesPlatform.SignOut();
    }

    public void Dispose() => Host.Dispose();
}
