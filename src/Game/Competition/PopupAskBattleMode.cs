/*
 * Asks the player to confirm a new session: Init takes the events and the competition from the
 * hub, and OnPlayTap checks for a ticket, closes the pop-up and starts the session.
 */
using Game.Core;
using Game.UI;

namespace Game.Competition;

/// <summary>The confirmation that spends a ticket on a new session.</summary>
public sealed class PopupAskBattleMode : BasePopup
{
    public const string USE_TICKET_LABEL = "USE TICKET";

    private GameEvents? _gameEvents;
    private ICompetition? _battlePassEvent;

    public override void Init()
    {
        base.Init();
        Global? hub = Global.HasInstance ? Global.Instance : null;
        _gameEvents = hub?.GameE;
        _battlePassEvent = hub?.Competition;
    }

    public void OnPlayTap()
    {
        _gameEvents?.PlayButtonSFX.Invoke();
        if (_battlePassEvent is null || !_battlePassEvent.UseTicket())
        {
            Global.Instance?.ShowToast(PopupGameMode.NO_MORE_TICKETS, Constants.TIME_SHOWING_TOAST);
            return;
        }

        Close();
        // The start screen's method is handed over as a callback, or null when no such screen
        // exists.
        _battlePassEvent.ActiveSession(BattlePassEventUI.Instance is { } screen ? screen.StartBattlePassMode : null);
    }
}
