using System;
using System.Globalization;
using System.Numerics;
using Engine.Mathematics;
using Engine.Objects;
using Engine.Timing;
using Engine.Tweening;
using Engine.UI;
using Game.Core;
using Game.Core.Records;

namespace Game.UI;

/// <summary>
/// The token balance in the shared top bar. A change of the balance counts up (or down) to the new figure over about
/// a third of a second instead of jumping, and can be held back, so that a prize shows only once the player has seen
/// it won.
/// </summary>
public sealed class TokenBar : Behaviour
{
    public const string COUNT_FORMAT = "{0:n0}";

    /// <summary>How long the count takes to settle on a new balance, in seconds.</summary>
    public const float SMOOTH_TIME = 0.35f;

    /// <summary>
    /// The spring's own smoothing time: a critically damped spring is within a third of a percent of its goal after
    /// four of them, so the count has all but landed when <see cref="SMOOTH_TIME"/> is up.
    /// </summary>
    private const float SPRING_TIME = SMOOTH_TIME / 4f;

    private const float PUNCH_SHARE = 0.4f;
    private const float PUNCH_SECONDS = 0.3f;
    private const int PUNCH_VIBRATO = 10;

    /// <summary>While set, the shown count stands still whatever the balance does.</summary>
    public bool IsDelayShowCoin;

    public RectTransform? bar;

    public Text? tokenTxt;

    /// <summary>The button that opens the token detail pop-up.</summary>
    public GameObject? buttonCoinDetail;

    private GameData? _gameData;
    private GameEvents? _gameEvents;
    private ISaveGame? _saveGame;
    private float _velocity;
    private float _fToken;
    private int _shown = int.MinValue;
    private Vector3 _defaultScale = Vector3.One;
    private Action? _onPunchDone;

    /// <summary>The count on show, which trails the balance while it counts.</summary>
    public float ShownToken => _fToken;

    public void Init()
    {
        _defaultScale = Transform.LocalScale;
        Global? hub = Global.HasInstance ? Global.Instance : null;
        _gameData = hub?.GameD;
        _gameEvents = hub?.GameE;
        _saveGame = hub?.SaveGameMgr;
    }

    public void SetActive(bool isActive) => GameObject.SetActive(isActive);

    public void SetLeftPos(float x)
    {
        if (bar is not null)
        {
            bar.AnchoredPosition = new Vector2(x, bar.AnchoredPosition.Y);
        }
    }

    public void ShowButtonCoinDetail(bool isShow) => buttonCoinDetail?.SetActive(isShow);

    /// <summary>Shows <paramref name="amount"/> at once and gives the bar a punch to draw the eye to it, unless the player asked for reduced motion.</summary>
    public void UpdateTokenText(int amount, bool isPlayAnim)
    {
        _ = isPlayAnim;
        _fToken = amount;
        _velocity = 0f;
        Show(amount);
        Transform.KillTweens();
        Transform.LocalScale = _defaultScale;
        if (AccessOptions.IsReducedMotion())
        {
            return;
        }

        Transform.PunchScale(_defaultScale * PUNCH_SHARE, PUNCH_SECONDS, PUNCH_VIBRATO, 1f).RealTime().OnComplete(_onPunchDone ??= RestoreScale);
    }

    /// <summary>The detail button's tap.</summary>
    public void OnInforButtonTap()
    {
        if (_gameEvents is null)
        {
            return;
        }

        _gameEvents.PlayButtonSFX.Invoke();
        _gameEvents.OpenPanel.Invoke(PanelType.COIN_DETAIL);
    }

    protected override void Update()
    {
        // The balance is the player's data: before it has arrived there is nothing to count.
        if (IsDelayShowCoin || _gameData is null || _saveGame is null || !_saveGame.IsLoaded)
        {
            return;
        }

        int token = _gameData.Token;
        if (_fToken == token)
        {
            return;
        }

        _fToken = MathUtil.SmoothDamp(_fToken, token, ref _velocity, SPRING_TIME, Time.UnscaledDeltaTime);

        // Within half a token of the balance the count would only crawl: it lands there.
        if (MathF.Abs(token - _fToken) < 0.5f)
        {
            _fToken = token;
            _velocity = 0f;
        }

        Show((int)MathF.Round(_fToken));
    }

    protected override void OnDestroy() => Transform.KillTweens();

    /// <summary>The text is rebuilt only when the figure changes, so a settled bar costs nothing a frame.</summary>
    private void Show(int amount)
    {
        if (amount == _shown || tokenTxt is null)
        {
            return;
        }

        _shown = amount;
        tokenTxt.Content = string.Format(CultureInfo.CurrentCulture, COUNT_FORMAT, amount);
    }

    private void RestoreScale() => Transform.LocalScale = _defaultScale;
}
