using System;
using System.Globalization;
using Engine.Diagnostics;
using Engine.Storage;
using Game.Accounts;
using Game.Backend;
using Game.Core;
using Game.Core.Records;
using Game.Run;

namespace Game.Competition;

/// <summary>
/// The timed competition: sessions of a fixed length of wall-clock time, one ticket each, during which every run
/// adds to one session score. The session's end is kept in the save pack, so a session survives a restart of
/// the game; the clock is the game data's server-anchored one, so the device clock cannot lengthen it.
/// </summary>
public sealed class BattlePassEvent : ICompetition
{
    public const string SOMETHING_WRONG = "Something went wrong!";
    public const string TIKTOK_SOUND = "Tiktok";

    private const double TIKTOK_SECONDS = 10d;

    private readonly GameData _gameData;
    private readonly GameEvents _gameEvents;
    private DateTime _endTimeBattlePassMode;
    private bool _canActive;
    private bool _isActive;
    private bool _isEventAvailable;
    private int _lastSessionScore;
    private int _maxBattlePass;
    private bool _isPause;
    private bool _requesting;
    private Action? _onActiveSession;
    private int _timePlayPerSession;

    public BattlePassEvent(GameData gameData, GameEvents gameEvents)
    {
        ArgumentNullException.ThrowIfNull(gameData);
        ArgumentNullException.ThrowIfNull(gameEvents);
        _gameData = gameData;
        _gameEvents = gameEvents;
        gameEvents.OnRequestActionSessionSuccess.Assign(OnRequestActionSessionSuccess);
        gameEvents.OnRequestActionSessionFailed.Assign(OnRequestActionSessionFailed);
    }

    public int BattlePassTickets { get; private set; }

    public string CompetitionId { get; private set; } = "";

    public bool IsActive => _isActive;

    public bool CanActive => _canActive;

    public bool IsEventAvailable => _isEventAvailable;

    public int LastSessionScore => _lastSessionScore;

    public int MaxBattlePass => _maxBattlePass;

    public bool CompetitionChosen { get; set; }

    public DateTime? CompetitionEnd { get; set; }

    /// <summary>A session start waits for the backend's answer.</summary>
    public bool IsRequesting => _requesting;

    /// <summary>When the running session ends, on the game data's clock.</summary>
    public DateTime EndTime => _endTimeBattlePassMode;

    public void Init(int battlePassTickets, int maxBattlePass, string competitionId, int lastSessionScore, int timePlay)
    {
        BattlePassTickets = battlePassTickets;
        _maxBattlePass = maxBattlePass;
        CompetitionId = competitionId ?? "";
        _lastSessionScore = lastSessionScore;
        _timePlayPerSession = timePlay;
        _isPause = false;
        Debug.Log(battlePassTickets + "-" + CompetitionId + "-" + lastSessionScore);
        if (CompetitionId.Length == 0)
        {
            _gameData.EndTimeBattlePassMode = 0;
            _gameData.BattlePassPlayed = 0;
            _gameData.SessionScore = 0;
            _gameData.LastCompetitionId = "";
            _canActive = false;
            _isActive = false;
            _isEventAvailable = false;
            return;
        }

        if (CompetitionId != _gameData.LastCompetitionId)
        {
            Debug.Log("new competition");
            _gameData.EndTimeBattlePassMode = 0;
            _gameData.BattlePassPlayed = 0;
            _gameData.SessionScore = 0;
            _gameData.LastCompetitionId = CompetitionId;
        }

        _isEventAvailable = true;
        CheckActive();
    }

    public int GetRemainTicket() => Math.Max(0, BattlePassTickets - _gameData.BattlePassPlayed);

    public bool UseTicket() => GetRemainTicket() > 0;

    public bool CanBuy() => BattlePassTickets < _maxBattlePass;

    public TimeSpan GetTimeRemain() => _endTimeBattlePassMode - _gameData.UTCNow;

    public bool ActiveSession(Action? actionSessionCallback)
    {
        if (_isActive)
        {
            actionSessionCallback?.Invoke();
            return true;
        }

        if (!_isEventAvailable || !UseTicket())
        {
            return false;
        }

        // A second start while the first waits for its answer would count the session twice.
        if (_requesting)
        {
            return true;
        }

        _onActiveSession = actionSessionCallback;
        if (LoginService.IsGuestUser())
        {
            DateTime end = _gameData.UTCNow.AddMinutes(_timePlayPerSession);
            OnRequestActionSessionSuccess(end.Ticks.ToString(CultureInfo.InvariantCulture), _timePlayPerSession);
            return true;
        }

        _requesting = true;
        _gameEvents.ActiveLoading.Invoke(true);
        _gameEvents.RequestActionSession.Invoke();
        return true;
    }

    public void Pause() => _isPause = true;

    public void Resume() => _isPause = false;

    /// <summary>The session clock, once a frame; it allocates nothing.</summary>
    public void OnUpdate()
    {
        if (!_isActive || _isPause)
        {
            return;
        }

        TimeSpan remain = _endTimeBattlePassMode - _gameData.UTCNow;
        if (remain.TotalSeconds <= 0d)
        {
            Timeout();
            return;
        }

        if (remain.TotalSeconds <= TIKTOK_SECONDS)
        {
            SFXManager.Instance?.Play(TIKTOK_SOUND, true);
        }

        _gameEvents.OnUpdateTime.Invoke(remain.Minutes, remain.Seconds);
    }

    private void CheckActive()
    {
        // Loaded again (a new day's or a new competition, another login), a session held in memory is not kept
        // unless the save still names its end.
        _isActive = false;
        long saved = _gameData.EndTimeBattlePassMode;
        if (saved != 0)
        {
            _endTimeBattlePassMode = new DateTime(saved, DateTimeKind.Utc);
            if (_endTimeBattlePassMode >= _gameData.UTCNow)
            {
                _canActive = true;
                _isActive = true;
                return;
            }

            // The session ran out while the game was closed: its score still counts toward the best.
            KeepBest(_gameData.SessionScore);
            _gameData.EndTimeBattlePassMode = 0;
            _gameData.SessionScore = 0;
        }

        _canActive = _gameData.BattlePassPlayed < BattlePassTickets;
    }

    private void OnRequestActionSessionSuccess(string endTime, int timePlay)
    {
        Debug.Log("Time PLay ==== " + timePlay);
        if (!long.TryParse(endTime, NumberStyles.Integer, CultureInfo.InvariantCulture, out long endValue))
        {
            // An end the game cannot read is no session: the ticket stays unused, as for a refused request.
            OnRequestActionSessionFailed(SOMETHING_WRONG);
            return;
        }

        DateTime end;
        if (LoginService.IsGuestUser())
        {
            if (endValue <= 0 || endValue > DateTime.MaxValue.Ticks)
            {
                OnRequestActionSessionFailed(SOMETHING_WRONG);
                return;
            }

            end = new DateTime(endValue, DateTimeKind.Utc);
        }
        else
        {
            DateTime serverEnd;
            try
            {
                serverEnd = DateTime.UnixEpoch.AddSeconds(endValue);
            }
            catch (ArgumentOutOfRangeException)
            {
                OnRequestActionSessionFailed(SOMETHING_WRONG);
                return;
            }

            DateTime localEnd = _gameData.UTCNow.AddMinutes(Math.Max(0, timePlay));
            end = timePlay > 0 && localEnd < serverEnd ? localEnd : serverEnd;
        }

        _requesting = false;
        _gameData.EndTimeBattlePassMode = end.Ticks;
        _gameEvents.ActiveLoading.Invoke(false);
        if (Global.HasInstance)
        {
            Global.Instance!.ReviewCtrl?.AddTokenCount(1);
        }

        Debug.Log("OnRequestActionSessionSuccess");
        _gameData.BattlePassPlayed += 1;
        Active();
        Action? callback = _onActiveSession;
        _onActiveSession = null;
        callback?.Invoke();
    }

    private void OnRequestActionSessionFailed(string msg)
    {
        _requesting = false;
        _onActiveSession = null;
        _gameEvents.ActiveLoading.Invoke(false);
        Global.Instance?.ShowToast(msg, Constants.TIME_SHOWING_TOAST);
    }

    private void Active()
    {
        _isActive = true;
        _gameData.SessionScore = 0;
        _endTimeBattlePassMode = new DateTime(_gameData.EndTimeBattlePassMode, DateTimeKind.Utc);
        MyGameManager.Instance?.ResetScore();
    }

    /// <summary>The end of a session: its score is settled, and the result pop-up holds game time until it is left.</summary>
    private void Timeout()
    {
        GameTime.Hold(TimeHold.TimeOut);
        _gameEvents.OnUpdateTime.Invoke(0, 0);
        int score = _gameData.SessionScore;
        Global? hub = Global.HasInstance ? Global.Instance : null;
        hub?.TrackingMgr.TrackEvent(TrackingEventID.END_ROUND, score, score);
        hub?.SaveGameMgr.ForceSave();
        KeepBest(score);
        WebNative.RequestUpdateLeaderboardData();
        ResetData();
        CheckActive();
        _gameEvents.OnBattlePassTimeout.Invoke();
        if (hub is null || !hub.HasPanel(PanelType.EVENT_TIMEOUT))
        {
            GameTime.Release(TimeHold.TimeOut);
            return;
        }

        // The clock read 00:00 at the freeze; after the time-out it goes back to "--:--", with no session to show.
        // A review prompt comes first when it is due, game time still held, and the result follows whichever way
        // it is closed.
        object[] result = { score };
        if (hub.ReviewCtrl?.CanShowReview() == true && hub.HasPanel(PanelType.RATING))
        {
            Action showResult = () => _gameEvents.OpenPanelWithData.Invoke(PanelType.EVENT_TIMEOUT, result);
            _gameEvents.OpenPanelWithData.Invoke(PanelType.RATING, new object[] { showResult });
            return;
        }

        _gameEvents.OpenPanelWithData.Invoke(PanelType.EVENT_TIMEOUT, result);
    }

    private void KeepBest(int score)
    {
        if (score < _lastSessionScore)
        {
            return;
        }

        _lastSessionScore = score;
        if (LoginService.IsGuestUser())
        {
            PlayerPrefs.SetInt(Highscore.LAST_SESSION_SCORE_KEY, score);
        }
    }

    private void ResetData()
    {
        _canActive = false;
        _isActive = false;
        _gameData.EndTimeBattlePassMode = 0;
        _gameData.SessionScore = 0;
    }
}
