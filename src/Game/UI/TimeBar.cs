using System;
using System.Globalization;
using System.Numerics;
using Engine.Objects;
using Engine.UI;
using Game.Core;

namespace Game.UI;

/// <summary>
/// The running session's countdown in the shared top bar. It shows only while a session runs, unless the screen pins
/// it (the competition run, where it reads "--:--" until the session starts).
/// </summary>
public sealed class TimeBar : Behaviour
{
    public const string NO_SESSION = "--:--";

    /// <summary>How much higher the clock sits centred, where no hearts are above it.</summary>
    private const float CENTRED_RISE = 110f;

    public Text? timeCounTxt;

    public RectTransform? bar;

    private GameEvents? _gameEvents;
    private Action<int, int>? _onUpdate;
    private Action? _onTimeout;
    private int _shown = -1;
    private bool _pinned;
    private bool _placed;
    private Vector2 _cornerAnchor;
    private Vector2 _cornerPosition;
    private Vector2 _cornerPivot;
    private bool _centred;

    /// <summary>Whether a session's time is on show.</summary>
    public bool IsRunning => _shown >= 0;

    public void Init()
    {
        SetText(NO_SESSION);
        ApplyVisibility();
        _gameEvents = Global.Instance?.GameE;
        if (_gameEvents is null)
        {
            return;
        }

        _gameEvents.OnUpdateTime.Add(_onUpdate ??= UpdateTimeBar);
        _gameEvents.OnBattlePassTimeout.Add(_onTimeout ??= OnTimeout);
    }

    public void SetActive(bool isActive) => GameObject.SetActive(isActive);

    /// <summary>Kept on show even with no session running, or back to showing only while one runs.</summary>
    public void SetPinned(bool pinned)
    {
        _pinned = pinned;
        ApplyVisibility();
    }

    /// <summary>Moves the bar's left edge; while it is centred, the corner it goes back to moves instead.</summary>
    public void SetLeftPos(float x)
    {
        if (bar is null)
        {
            return;
        }

        if (_centred)
        {
            _cornerPosition = new Vector2(x + (_cornerPivot.X * bar.SizeDelta.X), _cornerPosition.Y);
            return;
        }

        bar.AnchoredPosition = new Vector2(x + (bar.Pivot.X * bar.SizeDelta.X), bar.AnchoredPosition.Y);
    }

    /// <summary>Centred at the top of the screen, or back in its corner under the hearts.</summary>
    public void SetCentred(bool centred)
    {
        if (bar is null)
        {
            return;
        }

        if (!_placed)
        {
            _placed = true;
            _cornerAnchor = bar.AnchorMin;
            _cornerPosition = bar.AnchoredPosition;
            _cornerPivot = bar.Pivot;
        }

        if (!_centred)
        {
            _cornerPosition = bar.AnchoredPosition;
        }

        _centred = centred;
        var top = new Vector2(0.5f, 1f);
        bar.AnchorMin = bar.AnchorMax = centred ? top : _cornerAnchor;
        bar.Pivot = centred ? new Vector2(0.5f, _cornerPivot.Y) : _cornerPivot;
        bar.AnchoredPosition = centred ? new Vector2(0f, _cornerPosition.Y + CENTRED_RISE) : _cornerPosition;
    }

    /// <summary>The text is rebuilt only when the second changes, so a running clock costs no garbage a frame.</summary>
    public void UpdateTimeBar(int minutes, int seconds)
    {
        int clock = (minutes * 60) + seconds;
        if (clock == _shown)
        {
            return;
        }

        bool wasRunning = IsRunning;
        _shown = clock;
        SetText(string.Create(CultureInfo.InvariantCulture, $"{minutes:00}:{seconds:00}"));
        if (!wasRunning)
        {
            ApplyVisibility();
        }
    }

    protected override void OnDestroy()
    {
        if (_gameEvents is null)
        {
            return;
        }

        _gameEvents.OnUpdateTime.Remove(_onUpdate!);
        _gameEvents.OnBattlePassTimeout.Remove(_onTimeout!);
    }

    private void OnTimeout()
    {
        _shown = -1;
        SetText(NO_SESSION);
        ApplyVisibility();
    }

    private void ApplyVisibility() => GameObject.SetActive(_pinned || IsRunning);

    private void SetText(string text)
    {
        if (timeCounTxt is not null)
        {
            timeCounTxt.Content = text;
        }
    }
}
