using System;
using Engine.UI;
using Game.Accounts;
using Game.Backend;
using Game.Core;
using Game.Core.Records;
using Game.UI;

namespace Game.Lives;

/// <summary>
/// Hearts for tokens: one heart, or a full refill. A guest pays the fixed prices; a logged-in player pays the
/// dollar value of a heart in tokens at the token's price. Without a usable price (none known yet, zero, negative,
/// or one so small that the figure has no meaning) nothing can be bought and the shop says so, rather than
/// charging some two billion tokens or paying the player for a heart.
/// </summary>
public sealed class PanelLifeShop : BasePopup
{
    public const string PRICE_UNAVAILABLE = "Price unavailable";
    public const string NOT_ENOUGH_TOKEN = "Not Enough Token";
    public const string HEART_PLUS = "Heart + ";
    public const string HEART_FILL_FULL = "Heart Fill Full";

    /// <summary>A heart's worth in US dollars for a logged-in player.</summary>
    public const float HEART_DOLLARS = 0.02f;

    /// <summary>A full refill's worth in US dollars for a logged-in player.</summary>
    public const float REFILL_DOLLARS = 0.055f;

    /// <summary>The stands-for-nothing price: buying is off.</summary>
    public const int NO_PRICE = -1;

    private const float PURCHASE_TOAST_SECONDS = 0.6f;

    public Text? txtCooldown;
    public Text? txtPrice_1;
    public Text? txtPriceRefill;
    public Button? btnBuyOne;
    public Button? btnRefill;

    private ISaveGame? _saveGameManager;
    private GameData? _gameData;
    private GameEvents? _gameEvents;
    private ILives? _livesSystem;
    private ITracking? _trackingManager;
    private Action<TimeSpan, int>? _onUpdated;
    private Action<int>? _onFinished;
    private bool _subscribed;

    public int CurHeartPrice { get; private set; } = NO_PRICE;

    public int CurRefillHeartPrice { get; private set; } = NO_PRICE;

    public override void Init()
    {
        base.Init();
        Global hub = Global.Instance ?? throw new InvalidOperationException("The life shop needs the service hub.");
        _saveGameManager = hub.SaveGameMgr;
        _gameData = hub.GameD;
        _gameEvents = hub.GameE;
        _livesSystem = hub.LivesSys;
        _trackingManager = hub.TrackingMgr;
        _onUpdated = OnCountdownUpdated;
        _onFinished = OnCountdownFinished;
    }

    /// <summary>
    /// The token price of <paramref name="dollars"/> at <paramref name="tokenPrice"/> dollars a token, rounded up to
    /// a multiple of 5; <see cref="NO_PRICE"/> when the token price cannot give one.
    /// </summary>
    public static int TokenPrice(float dollars, float tokenPrice)
    {
        if (!(tokenPrice > 0f) || !float.IsFinite(tokenPrice))
        {
            return NO_PRICE;
        }

        float tokens = dollars / tokenPrice;

        // Past this the rounding up would leave the range of a balance.
        if (!float.IsFinite(tokens) || tokens > int.MaxValue - 5f)
        {
            return NO_PRICE;
        }

        return Utility.RoundUpToEvenNumber(tokens);
    }

    protected override void AfterOpen()
    {
        base.AfterOpen();
        _subscribed = true;
        _livesSystem!.Subscribe(_onUpdated!, _onFinished!);
        if (LoginService.IsGuestUser())
        {
            UpdatePrice(Constants.COST_1_LIFE, Constants.COST_FULL_LIFE);
        }
        else
        {
            float tokenPrice = Global.Instance!.flareTokenPrice;
            UpdatePrice(TokenPrice(HEART_DOLLARS, tokenPrice), TokenPrice(REFILL_DOLLARS, tokenPrice));
        }
    }

    public void UpdatePrice(int heartPrice, int refillPrice)
    {
        CurHeartPrice = heartPrice;
        CurRefillHeartPrice = refillPrice;
        ShowPrice(txtPrice_1, btnBuyOne, heartPrice);
        ShowPrice(txtPriceRefill, btnRefill, refillPrice);
    }

    /// <summary>BUY ONE.</summary>
    public void ClickBuyOneLife() => Buy(CurHeartPrice, 1, HEART_PLUS + "1");

    /// <summary>REFILL: as many hearts as the cap; those above it go to the inventory.</summary>
    public void ClickRefillLives() => Buy(CurRefillHeartPrice, Constants.MaxHeart, HEART_FILL_FULL);

    public override void Close()
    {
        base.Close();
        _gameEvents?.PlayClosePanelSFX.Invoke();
    }

    public override void UIReset()
    {
        base.UIReset();
        if (_subscribed)
        {
            _subscribed = false;
            _livesSystem!.Unsubscribe(_onUpdated!, _onFinished!);
        }
    }

    private void Buy(int price, int hearts, string toast)
    {
        _gameEvents!.PlayButtonSFX.Invoke();
        if (price < 0)
        {
            Global.Instance?.ShowToast(PRICE_UNAVAILABLE, PURCHASE_TOAST_SECONDS);
            _gameEvents.OnBuyHeartFailed.Invoke();
            return;
        }

        if (_saveGameManager!.User is { } user)
        {
            user.Memo = APIConstant.MEMO_EVENT_NAME_GAME_PURCHASE;
        }

        if (_gameData!.Token < price)
        {
            Global.Instance?.ShowToast(NOT_ENOUGH_TOKEN, PURCHASE_TOAST_SECONDS);
            _gameEvents.OnBuyHeartFailed.Invoke();
            return;
        }

        _trackingManager!.TrackEvent(TrackingEventID.BUY_ITEM, BuyType.BUY_HEART, price);
        _livesSystem!.AddLife(hearts);
        _gameData.Token -= price;
        Global.Instance?.ShowToast(toast, PURCHASE_TOAST_SECONDS);
        _gameEvents.OnBuyHeartSuccessful.Invoke();
    }

    private static void ShowPrice(Text? text, Button? button, int price)
    {
        if (text is not null)
        {
            text.Content = price < 0 ? PRICE_UNAVAILABLE : Utility.ChangeThousandsSeparator(price);
        }

        if (button is not null)
        {
            button.Interactable = price >= 0;
        }
    }

    private void OnCountdownUpdated(TimeSpan remaining, int hearts)
    {
        _ = hearts;
        if (txtCooldown is not null)
        {
            txtCooldown.Content = CountdownText.Format(remaining);
        }
    }

    private void OnCountdownFinished(int hearts)
    {
        _ = hearts;
        if (txtCooldown is not null)
        {
            txtCooldown.Content = CountdownText.FULL;
        }
    }
}
