/*
 * Starts a game session against a server, waits for the guest's menu, requests an access token
 * through the hub's events and saves the answer through the login service. The two listeners have
 * to be in place before the request is invoked, and the session ends when Store returns or throws.
 */
using System;
using Engine.Serialization;
using Engine.SceneManagement;
using Game.Backend;
using Game.Core;
using Game.Core.Records;

namespace EndToEnd.Tests.Support;

/// <summary>A login made through the game as the login panel makes it, and kept in the data folder for the next start.</summary>
internal static class StoredLogin
{
    public static void Store(string serverUrl, string dataPath, string email, string password)
    {
        using GameSession game = GameSession.Start(serverUrl, dataPath);
        game.StepUntil(() => SceneManager.ActiveScene.BuildIndex == Constants.MAINMENU_SCENE_NAME, "the guest's menu");
        string? answer = null;
        game.Hub.GameE.OnRequestAccessTokenSuccess.Add(text => answer = text);
        game.Hub.GameE.OnRequestAccessTokenFailed.Add(text => throw new InvalidOperationException("The login failed: " + text));
        game.Hub.GameE.RequestAccessToken.Invoke(new ProfileData { ProfileType = LoginServiceType.EMAIL, Email = email, Password = password });
        // The success listener fills answer while the session is stepped; waiting for it is what
        // makes answer! valid below.
        game.StepUntil(() => answer is not null, "the login answer");

        RequestTokenData token = JsonUtility.FromJson<RequestTokenData>(answer!);
        game.Hub.LoginSvc.SetCacheLoginEmailType();
        game.Hub.LoginSvc.SaveLoginData(token.data.first_name, token.data.access_token);
        game.Step();
    }
}
