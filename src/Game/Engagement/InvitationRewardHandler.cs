using System;
using System.Globalization;
using Engine.Diagnostics;
using Game.Accounts;
using Game.Core;
using Game.Core.Records;

namespace Game.Engagement;

/// <summary>
/// Fetches the hearts that friends' invitations earned a logged-in player: at every user record the backend is
/// asked, and it moves the waiting hearts into the account as it answers. The game then shows them, but leaves
/// them out of the next upload's heart difference, since the backend has counted them already.
/// </summary>
public sealed class InvitationRewardHandler : IDisposable
{
    public const string RECEIVED_MSG = "Your invitations earned you {0} heart";

    private const float RECEIVED_TOAST_SECONDS = 1.5f;

    private readonly GameEvents _gameEvents;
    private readonly ISaveGame _saveGame;
    private readonly ILives _lives;

    /// <summary>Subscribe after the save game, so that the account values of the new record are in place.</summary>
    public InvitationRewardHandler(GameEvents gameEvents, ISaveGame saveGame, ILives lives)
    {
        _gameEvents = gameEvents ?? throw new ArgumentNullException(nameof(gameEvents));
        _saveGame = saveGame ?? throw new ArgumentNullException(nameof(saveGame));
        _lives = lives ?? throw new ArgumentNullException(nameof(lives));
        gameEvents.OnRequestUserInforSuccess.Add(OnUserInfor);
        gameEvents.OnRequestRewardByInvitationSuccess.Add(OnReward);
        gameEvents.OnRequestRewardByInvitationFailed.Add(OnRewardFailed);
    }

    public void Dispose()
    {
        _gameEvents.OnRequestUserInforSuccess.Remove(OnUserInfor);
        _gameEvents.OnRequestRewardByInvitationSuccess.Remove(OnReward);
        _gameEvents.OnRequestRewardByInvitationFailed.Remove(OnRewardFailed);
    }

    private void OnUserInfor(RequestUserInfor infor)
    {
        if (!LoginService.IsGuestUser())
        {
            _gameEvents.RequestRewardInvitation.Invoke();
        }
    }

    private void OnReward(int hearts)
    {
        if (hearts <= 0 || _saveGame.User is not { } user || LoginService.IsGuestUser())
        {
            return;
        }

        _lives.AddLife(hearts);
        user.DifHeart -= hearts;
        string msg = string.Format(CultureInfo.InvariantCulture, RECEIVED_MSG, hearts);
        Global.Instance?.ShowToast(hearts == 1 ? msg : msg + "s", RECEIVED_TOAST_SECONDS);
    }

    /// <summary>The hearts stay waiting at the backend; the next user record asks again.</summary>
    private void OnRewardFailed(string msg) => Debug.LogWarning("The invitation hearts could not be fetched: " + msg);
}
