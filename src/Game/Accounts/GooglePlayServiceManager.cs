using Engine.Diagnostics;
using Engine.Hosting;
using Platform;

namespace Game.Accounts;

/// <summary>
/// Signs the player in to the Google Play games service at start-up. Nothing depends on the outcome yet; it is
/// only logged, and the player id is kept for whoever asks.
/// </summary>
public sealed class GooglePlayServiceManager
{
    private static readonly ContextLocal<GooglePlayServiceManager?> _instance = new((GooglePlayServiceManager?)null);

    private string _id = "";

    public GooglePlayServiceManager()
    {
        _instance.Value = this;
        Init();
        SignInGooglePlay();
    }

    /// <summary>The manager of this engine; the loading sequence makes one when there is none.</summary>
    public static GooglePlayServiceManager? Instance => _instance.Value;

    public void Init()
    {
        var clientConfiguration = new PlayGamesClientConfiguration { RequestServerAuthCode = false, RequestIdToken = true };
        PlayGamesPlatform.Initialize(clientConfiguration);
        PlayGamesPlatform.Activate();
    }

    /// <summary>Asks the player at most once; whatever the outcome, the local user's id is what is kept.</summary>
    public void SignInGooglePlay() => PlayGamesPlatform.Authenticate(SignInInteractivity.CanPromptOnce, OnAuthenticated);

    public string GetId() => _id;

    private void OnAuthenticated(PlayGamesSignInStatus status)
    {
        PlayGamesUser user = PlayGamesPlatform.LocalUser;
        _id = user.Id;
        Debug.Log("-" + _id + "-" + user.UserName + "-" + _id);
    }
}
