using System;
using System.Globalization;
using Engine.Objects;
using Engine.UI;
using Game.Core;
using Game.Core.Records;

namespace Game.UI;

/// <summary>
/// The hearts in the shared top bar: the count, the time to the next heart or "MAX", and a plus that opens the
/// ways to get more. It follows the lives system only while it is shown.
/// </summary>
public sealed class HeartBar : Behaviour
{
    public Text? textHeart;
    public Text? txtCooldown;

    private GameEvents? _gameEvents;
    private ILives? _livesSystem;
    private ISaveGame? _saveGame;
    private Action<TimeSpan, int>? _onUpdated;
    private Action<int>? _onFinished;
    private bool _subscribed;
    private int _shownHearts = -1;
    private int _heldHearts = -1;
    private bool _isDelayShowHeart;

    /// <summary>Takes the event hub and the lives system; the shared top bar calls it.</summary>
    public void Init()
    {
        Global? hub = Global.HasInstance ? Global.Instance : null;
        _gameEvents = hub?.GameE;
        _livesSystem = hub?.LivesSys;
        _saveGame = hub?.SaveGameMgr;
        _onUpdated ??= OnCountdownUpdated;
        _onFinished ??= OnCountdownFinished;
        if (IsActiveAndEnabled)
        {
            Follow();
        }
    }

    /// <summary>
    /// While set, the count stands still, so that a prize already paid shows only once the player has seen it won;
    /// on release the count catches up with the hearts.
    /// </summary>
    public bool IsDelayShowHeart
    {
        get => _isDelayShowHeart;
        set
        {
            _isDelayShowHeart = value;
            if (!value && _heldHearts >= 0)
            {
                int hearts = _heldHearts;
                _heldHearts = -1;
                ShowHearts(hearts);
            }
        }
    }

    /// <summary>The bar's plus button.</summary>
    public void OnAddMoreLifeTap()
    {
        if (_gameEvents is null)
        {
            return;
        }

        _gameEvents.PlayButtonSFX.Invoke();
        _gameEvents.OpenPanel.Invoke(PanelType.ADD_MORE_LIFE);
    }

    protected override void OnEnable() => Follow();

    protected override void OnDisable()
    {
        if (_subscribed)
        {
            _subscribed = false;
            _livesSystem!.Unsubscribe(_onUpdated!, _onFinished!);
        }
    }

    private void Follow()
    {
        // The hearts are the player's data: before it has arrived there is nothing to show.
        if (_subscribed || _livesSystem is null || _saveGame is null || !_saveGame.IsLoaded)
        {
            return;
        }

        _subscribed = true;
        _livesSystem.Subscribe(_onUpdated!, _onFinished!);
    }

    private void OnCountdownUpdated(TimeSpan remaining, int hearts)
    {
        ShowHearts(hearts);
        if (txtCooldown is not null)
        {
            txtCooldown.Content = CountdownText.Format(remaining);
        }
    }

    private void OnCountdownFinished(int hearts)
    {
        ShowHearts(hearts);
        if (txtCooldown is not null)
        {
            txtCooldown.Content = CountdownText.FULL;
        }
    }

    private void ShowHearts(int hearts)
    {
        if (_isDelayShowHeart)
        {
            _heldHearts = hearts;
            return;
        }

        if (hearts == _shownHearts || textHeart is null)
        {
            return;
        }

        _shownHearts = hearts;
        textHeart.Content = hearts.ToString(CultureInfo.InvariantCulture);
    }
}
