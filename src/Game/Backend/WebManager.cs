using System;
using System.Globalization;
using Engine.Diagnostics;
using Engine.SceneManagement;
using Game.Core;

namespace Game.Backend;

/// <summary>
/// What a hosting web page calls, by this object's name, and turns into event-hub events. The page's pause is a
/// hold of its own on game time, so lifting it never restarts time that the connection freeze, an ad or a
/// competition time-out still holds. A token from the page is taken only while the game boots: mid-game it would
/// reset the session the running game plays in.
/// </summary>
public sealed class WebManager : SingletonMonoAwake<WebManager>
{
    /// <summary>The name by which the hosting page addresses this object.</summary>
    public const string OBJECT_NAME = "WebManager";

    private const int PAUSE = 1;

    private GameEvents? _gameEvents;

    /// <summary>Keeps the event hub and takes the name the page calls.</summary>
    public void Init(GameEvents gameE)
    {
        _gameEvents = gameE ?? throw new ArgumentNullException(nameof(gameE));
        GameObject.Name = OBJECT_NAME;
    }

    /// <summary>1 pauses the game; any other value lifts this page's pause, and only it.</summary>
    public void PauseGame(int pauseStt)
    {
        Debug.Log("PauSTT: " + pauseStt.ToString(CultureInfo.InvariantCulture));
        if (pauseStt == PAUSE)
        {
            GameTime.Hold(TimeHold.Bridge);
        }
        else
        {
            GameTime.Release(TimeHold.Bridge);
        }
    }

    /// <summary>Hands the page's access token to the backend client while the loading scene runs; later ones are refused.</summary>
    public void SetAuthenticationData(string data)
    {
        if (SceneManager.ActiveScene.BuildIndex != Constants.LOADING_SCENE_NAME)
        {
            Debug.LogWarning("An access token from the hosting page arrived after the game had started; it is ignored.");
            return;
        }

        Events.SetAuthenticationData.Invoke(data);
    }

    public void OnShowRewardVideoSuccess() => Events.OnRewardVideoCompleted.InvokeOnce();

    public void OnShowRewardVideoFailed() => Events.OnRewardVideoFailed.InvokeOnce();

    public void OnSendInviteFriendSuccess()
    {
        Debug.Log("Send Invite Success");
        Events.OnInviteFriendSuccess.Invoke();
    }

    public void OnSendInviteFriendFailed()
    {
        Debug.Log("Send Invite Failed");
        Events.OnInviteFriendFailed.Invoke();
    }

    private GameEvents Events => _gameEvents ?? throw new InvalidOperationException("The web host bridge is called before its Init.");
}
