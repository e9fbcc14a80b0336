using System.Globalization;
using Engine.SceneManagement;
using Engine.Tweening;
using Engine.UI;
using Game.Core;
using Game.Core.Records;
using Game.UI;

namespace Game.Competition;

/// <summary>
/// The choice Play opens on the title screen: a normal run, paid with a heart, or the competition, which needs a
/// ticket or a running session. Either loads the run scene once the press has had a moment to show, and tells
/// it which run to play.
/// </summary>
public sealed class PopupGameMode : BasePopup
{
    public const string NORMAL_LABEL = "NORMAL";
    public const string COMPETITION_LABEL = "COMPETITION";
    public const string NOT_AVAILABLE = "Not Available";
    public const string TICKETS_PREFIX = "Tickets: ";
    public const string TIME_END_PREFIX = "Time end: ";
    public const string NO_MORE_LIVES = "No more lives!";
    public const string NO_MORE_TICKETS = "No more tickets!";

    private const float START_DELAY_SECONDS = 0.25f;

    public Text? battlePassMessage;

    public Button? battlePassBtn;

    private GameEvents? _gameEvents;
    private ICompetition? _battlePassEvent;
    private bool _subscribed;
    private bool _starting;
    private int _shownClock = -1;
    private System.Action<int, int>? _updateTime;
    private System.Action? _timeOut;

    public override void Init()
    {
        base.Init();
        Global? hub = Global.HasInstance ? Global.Instance : null;
        _gameEvents = hub?.GameE;
        _battlePassEvent = hub?.Competition;
    }

    protected override void AfterOpen()
    {
        base.AfterOpen();
        UpdateUI();
    }

    public void UpdateUI()
    {
        if (_battlePassEvent is not { IsEventAvailable: true } competition)
        {
            if (battlePassBtn is not null)
            {
                battlePassBtn.Interactable = false;
            }

            SetMessage(NOT_AVAILABLE);
            return;
        }

        if (battlePassBtn is not null)
        {
            battlePassBtn.Interactable = true;
        }

        if (competition.IsActive)
        {
            // The next second of the session clock fills the message.
            Subscribe();
            return;
        }

        ShowTickets();
    }

    public override void UIReset()
    {
        base.UIReset();
        if (_subscribed && _gameEvents is not null)
        {
            _subscribed = false;
            _gameEvents.OnUpdateTime.Remove(_updateTime!);
            _gameEvents.OnBattlePassTimeout.Remove(_timeOut!);
        }
    }

    /// <summary>NORMAL: one heart for one run. Presses after the first, while the run scene loads, spend nothing.</summary>
    public void OnNormalModePlay()
    {
        if (_starting || !Global.HasInstance)
        {
            return;
        }

        Global hub = Global.Instance!;
        _gameEvents?.PlayButtonSFX.Invoke();
        if (hub.SaveGameMgr.SavedPack is null || hub.GameD.Heart <= 0)
        {
            _gameEvents?.OpenPanel.Invoke(PanelType.ADD_MORE_LIFE);
            hub.ShowToast(NO_MORE_LIVES, Constants.TIME_SHOWING_TOAST);
            return;
        }

        hub.TrackingMgr.TrackEvent(TrackingEventID.START_ROUND);
        hub.TrackingMgr.TrackEvent(TrackingEventID.USE_HEART, 0, 1);
        hub.LivesSys.RemoveLife();
        Start(competition: false);
    }

    /// <summary>COMPETITION: the run scene offers the session; no ticket is spent here.</summary>
    public void OnBattleModePlay()
    {
        if (_starting || _battlePassEvent is null)
        {
            return;
        }

        _gameEvents?.PlayButtonSFX.Invoke();
        if (_battlePassEvent.CanActive && (_battlePassEvent.IsActive || _battlePassEvent.UseTicket()))
        {
            Start(competition: true);
            return;
        }

        Global.Instance?.ShowToast(NO_MORE_TICKETS, Constants.TIME_SHOWING_TOAST);
    }

    protected override void OnDestroy()
    {
        UIReset();
        Tweens.KillTarget(this);
        base.OnDestroy();
    }

    private void Start(bool competition)
    {
        _starting = true;
        if (_battlePassEvent is not null)
        {
            _battlePassEvent.CompetitionChosen = competition;
        }

        _gameEvents?.ActiveLoading.Invoke(true);
        UIReset();
        Tweens.DelayedCall(START_DELAY_SECONDS, LoadRun, realTime: true).Target(this);
    }

    /// <summary>The run has a heads-up display of its own; the top bar waits for the next menu.</summary>
    private static void LoadRun()
    {
        Global.Instance?.ShareUI?.SetActive(false);
        SceneManager.LoadScene(Constants.GAME_SCENE_NAME);
    }

    private void Subscribe()
    {
        if (_subscribed || _gameEvents is null)
        {
            return;
        }

        _subscribed = true;
        _gameEvents.OnUpdateTime.Add(_updateTime ??= UpdateTime);
        _gameEvents.OnBattlePassTimeout.Add(_timeOut ??= TimeOutEvent);
    }

    /// <summary>The clock's text is rebuilt only when its second changes, so an open pop-up costs no garbage a frame.</summary>
    private void UpdateTime(int minutes, int seconds)
    {
        int clock = (minutes * 60) + seconds;
        if (clock == _shownClock)
        {
            return;
        }

        _shownClock = clock;
        SetMessage(string.Create(CultureInfo.InvariantCulture, $"{TIME_END_PREFIX}{minutes:00}:{seconds:00}"));
    }

    private void TimeOutEvent() => ShowTickets();

    private void ShowTickets()
    {
        _shownClock = -1;
        SetMessage(TICKETS_PREFIX + (_battlePassEvent?.GetRemainTicket() ?? 0).ToString(CultureInfo.InvariantCulture));
    }

    private void SetMessage(string message)
    {
        if (battlePassMessage is not null && battlePassMessage.Content != message)
        {
            battlePassMessage.Content = message;
        }
    }
}
