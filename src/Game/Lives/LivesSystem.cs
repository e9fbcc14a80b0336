using System;
using System.Globalization;
using Engine.Diagnostics;
using Engine.Timing;
using Game.Core;
using Game.Core.Records;

namespace Game.Lives;

/// <summary>
/// Refills hearts one at a time. While the player holds fewer than the cap a countdown runs toward the next
/// heart; its end is an absolute moment on the game data's server-anchored clock and is kept in the save pack,
/// so time spent with the game closed or in the background still counts: <see cref="SyncTime"/> hands out every
/// heart earned meanwhile. The count itself lives in the game data, which moves hearts above the cap into the
/// inventory.
/// </summary>
public sealed class LivesSystem : ILives
{
    private readonly ISaveGame _saveGameMgr;
    private readonly GameData _gameData;
    private DateTime _nextLifeTime;
    private bool _runningCountdown;
    private float _accTime;
    private bool _isInit;
    private Action<TimeSpan, int>? _onCountdownUpdated;
    private Action<int>? _onCountdownFinished;

    public LivesSystem(ISaveGame saveGameMgr, GameData gameData)
    {
        ArgumentNullException.ThrowIfNull(saveGameMgr);
        ArgumentNullException.ThrowIfNull(gameData);
        _saveGameMgr = saveGameMgr;
        _gameData = gameData;
    }

    public bool RunningCountdown => _runningCountdown;

    public DateTime NextLifeTime => _nextLifeTime;

    /// <summary>Whether the first user information has synchronised the hearts; until then a resume leaves them alone.</summary>
    public bool IsInit => _isInit;

    private QuillmoorSaveData SaveData => (_saveGameMgr.SavedPack
        ?? throw new InvalidOperationException("The hearts are counted before the user information has arrived.")).QuillmoorData;

    public void SyncTime()
    {
        CatchUp();
        _isInit = true;
    }

    private void CatchUp()
    {
        int hearts = _gameData.Heart;
        if (hearts < 0)
        {
            _gameData.Heart = 0;
            hearts = 0;
        }

        if (hearts >= Constants.MaxHeart)
        {
            StopCountdown();
            return;
        }

        int period = Constants.TimeToNextLife;
        if (!TryReadSavedDueTime(out DateTime next))
        {
            StartCountdown(period);
            return;
        }

        DateTime now = _gameData.UTCNow;
        if (next > now && _runningCountdown && next == _nextLifeTime)
        {
            // A resume while the countdown runs toward the saved moment: restarting it on whole seconds would
            // bring every heart a fraction of a second earlier at each switch of windows, and save for nothing.
            return;
        }

        if (next > now)
        {
            Debug.Log("Prv time: " + next.ToString(CultureInfo.InvariantCulture));

            // A countdown of this game never ends more than one period ahead; one that does was set on a clock
            // that has since gone back (a guest's device clock) and would otherwise hold the hearts for as long.
            StartCountdown((int)Math.Min(WholeSeconds(next - now), period));
            return;
        }

        long elapsed = WholeSeconds(now - next);

        // The heart that was due at the saved time, and one more for every full period since.
        long total = hearts + (elapsed / period) + 1;
        _gameData.Heart = (int)Math.Min(Constants.MaxHeart, total);
        if (total >= Constants.MaxHeart)
        {
            StopCountdown();
        }
        else
        {
            StartCountdown(period - (int)(elapsed % period));
        }
    }

    /// <summary>
    /// The once-a-frame tick. It counts real time, so the countdown a heart display shows keeps running while
    /// the game is paused or frozen, as the due time it counts toward does.
    /// </summary>
    public void OnUpdate()
    {
        if (!_runningCountdown)
        {
            return;
        }

        _accTime += Time.UnscaledDeltaTime;
        if (_accTime < 1f)
        {
            return;
        }

        _accTime = 0f;
        TimeSpan remaining = _nextLifeTime - _gameData.UTCNow;
        _onCountdownUpdated?.Invoke(remaining, _gameData.Heart);
        if (WholeSeconds(remaining) <= 0)
        {
            StopCountdown();
            AddLife(1);
        }
    }

    public void AddLife(int amount)
    {
        int old = _gameData.Heart;
        _gameData.Heart = old + amount;
        if (old + amount >= Constants.MaxHeart)
        {
            StopCountdown();
        }
        else if (!_runningCountdown)
        {
            StartCountdown(Constants.TimeToNextLife);
        }
    }

    public void RemoveLife()
    {
        _gameData.Heart = Math.Max(0, _gameData.Heart - 1);
        if (_gameData.Heart < Constants.MaxHeart && !_runningCountdown)
        {
            StartCountdown(Constants.TimeToNextLife);
        }
    }

    public void TransferHeartFromInventory()
    {
        int old = _gameData.Heart;
        _gameData.GetHeartFromInventory();
        if (old + 1 >= Constants.MaxHeart)
        {
            StopCountdown();
        }
        else if (!_runningCountdown)
        {
            StartCountdown(Constants.TimeToNextLife);
        }
    }

    /// <summary>Starts a countdown of <paramref name="timeToNextLife"/> seconds from now and saves its end.</summary>
    public void StartCountdown(int timeToNextLife)
    {
        _nextLifeTime = _gameData.UTCNow + TimeSpan.FromSeconds(timeToNextLife);
        SaveData.NextLifeTime = _nextLifeTime.Ticks;
        _saveGameMgr.OnRequestSaveGame();
        _runningCountdown = true;
        _onCountdownUpdated?.Invoke(_nextLifeTime - _gameData.UTCNow, _gameData.Heart);
    }

    /// <summary>Ends the countdown; the saved due time stays, as no count below the cap is left to use it.</summary>
    public void StopCountdown()
    {
        _runningCountdown = false;
        _onCountdownFinished?.Invoke(_gameData.Heart);
    }

    public void Subscribe(Action<TimeSpan, int> updateCallback, Action<int> finishCallback)
    {
        ArgumentNullException.ThrowIfNull(updateCallback);
        ArgumentNullException.ThrowIfNull(finishCallback);
        _onCountdownUpdated += updateCallback;
        _onCountdownFinished += finishCallback;
        int hearts = _gameData.Heart;
        if (hearts < Constants.MaxHeart)
        {
            _onCountdownUpdated(_nextLifeTime - _gameData.UTCNow, hearts);
        }
        else
        {
            _onCountdownFinished(hearts);
        }
    }

    public void Unsubscribe(Action<TimeSpan, int> updateCallback, Action<int> finishCallback)
    {
        _onCountdownUpdated -= updateCallback;
        _onCountdownFinished -= finishCallback;
    }

    /// <summary>
    /// Hearts earned while the game was in the background arrive together when it comes back, rather than one
    /// at the next tick with the countdown restarted from then. Before the first synchronisation there is
    /// nothing to catch up.
    /// </summary>
    public void OnApplicationPause(bool pauseStatus)
    {
        if (!pauseStatus && _isInit)
        {
            SyncTime();
        }
    }

    /// <summary>The saved due time; false when none is saved or it is no moment a clock can read (a damaged pack).</summary>
    private bool TryReadSavedDueTime(out DateTime next)
    {
        long ticks = SaveData.NextLifeTime;
        next = default;
        if (ticks == 0)
        {
            return false;
        }

        if (ticks < 0 || ticks > DateTime.MaxValue.Ticks)
        {
            Debug.LogWarning($"The saved time of the next heart ({ticks.ToString(CultureInfo.InvariantCulture)} ticks) is no moment in time; a new countdown starts.");
            return false;
        }

        next = new DateTime(ticks, DateTimeKind.Utc);
        return true;
    }

    private static long WholeSeconds(TimeSpan span) => span.Ticks / TimeSpan.TicksPerSecond;
}
