using Engine.Diagnostics;
using Game.Core;
using Platform;

namespace Game.Accounts;

/// <summary>
/// Signs the player in to the Google Play games service at start-up. Nothing depends on the outcome yet; it is
/// only logged, and the player id is kept for whoever asks. The loading sequence asks for <c>Instance</c>, so the
/// first loading screen of the application makes the one manager, and signs in once.
/// </summary>
public sealed class GooglePlayServiceManager : Singleton<GooglePlayServiceManager>
{
    private string _id = "";

    public GooglePlayServiceManager()
    {
        Init();
        SignInGooglePlay();
    }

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
