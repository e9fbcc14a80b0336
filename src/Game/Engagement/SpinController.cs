using System;
using System.Collections.Generic;
using System.Globalization;
using System.Numerics;
using Engine.Audio;
using Engine.Mathematics;
using Engine.Objects;
using Engine.Timing;
using Engine.Tweening;
using Engine.UI;
using Game.Accounts;
using Game.Backend;
using Game.Core;
using Game.Core.Records;
using Game.UI;
using Game.World;

namespace Game.Engagement;

/// <summary>
/// The daily prize wheel: one free spin and one spin for a rewarded ad a day. The prize is drawn, paid and saved
/// the moment a spin is granted, and only then does the wheel turn to it, so a quit, a force-close or a scene load
/// during the turn cannot lose a spin that was already spent. What the player sees of it waits for the wheel to
/// stop: the top bar's tokens and hearts hold their figures during the turn, then count up to the prize as it
/// bursts from its slot, with the toast.
/// </summary>
public sealed class SpinController : Behaviour
{
    public const string TEXT_FREE_SPIN = "FREE SPIN";
    public const int FREE_SPIN_PER_DAY = 1;
    public const int FREE_WATCH_ADS_PER_DAY = 1;
    public const string TOKEN_TOAST = "You got {0} tokens";
    public const string HEART_TOAST = "You got {0} heart";

    private const float APPEAR_SECONDS = 0.2f;

    /// <summary>Degrees of one slot's sector.</summary>
    public const float SLOT_DEGREES = 45f;

    /// <summary>How far from the wheel's centre the slots sit, in interface units.</summary>
    public float radius = 300f;

    public RectTransform? rotationRoot;
    public List<WheelItem> items = new();
    public float minAngle = 360f;
    public float maxAngle = 1080f;
    public float rotationSpeed = 50f;
    public float appearDelay = 0.25f;
    public float itemShowDelay = 0.1f;
    public float itemScaleAmount = 1.1f;
    public float itemScaleDuration = 0.25f;

    /// <summary>Wait between the wheel coming to rest and the pulse, in seconds of real time.</summary>
    public float stopDelay = 0.2f;

    public AudioSource? rotationSource;

    /// <summary>The prize's pictures flying from its slot when the wheel stops.</summary>
    public PrizeBurst? prizeBurst;

    public string tokenPrizeSprite = "";
    public Color tokenPrizeTint = Color.White;
    public string heartPrizeSprite = "";
    public Color heartPrizeTint = Color.White;

    /// <summary>A tick each time a slot's edge passes the pointer.</summary>
    public float angleToProduceSound = SLOT_DEGREES;

    public Button? spinBtn;
    public Text? textButton;
    public Button? watchAdstn;
    public Text? textWatchAdsButton;

    public int totalPercent;
    public bool isRefreshData = true;

    private GameData? _gameData;
    private ISaveGame? _saveGameMgr;
    private ITracking? _trackingManager;
    private GameEvents? _gameEvents;
    private Action? _onAdCompleted;
    private Action? _onAdFailed;
    private bool _isActive;
    private DateTime _timeRefresh;
    private long _shownFreeSeconds = -1;
    private long _shownAdSeconds = -1;

    private Phase _phase;
    private int _winner;
    private float _target;
    private float _progress;
    private float _angle;
    private float _tickBudget;
    private float _phaseTime;
    private string? _pendingToast;
    private bool _paidTokens;

    private enum Phase
    {
        Idle,
        Turning,
        Resting,
        Pulsing,
    }

    /// <summary>The wheel is turning to a prize that has already been paid.</summary>
    public bool IsSpining => _phase != Phase.Idle;

    /// <summary>The wheel's angle in degrees, 0 before the first spin.</summary>
    public float Angle => _angle;

    /// <summary>The slot the last spin drew.</summary>
    public int LastWinner => _winner;

    public DateTime TimeRefresh => _timeRefresh;

    public WheelItem GetWheelItem(int listIndex) => items[listIndex];

    /// <summary>True opens the wheel; false stops its turn at once (the prize was paid when it began).</summary>
    public void ActiveSpine(bool isActive)
    {
        _isActive = isActive;
        if (isActive)
        {
            Init();
            return;
        }

        if (_phase != Phase.Idle)
        {
            StopTurn();
        }
    }

    public void Init()
    {
        if (_gameData is null)
        {
            Global hub = Global.Instance ?? throw new InvalidOperationException("The spin wheel needs the service hub.");
            _gameData = hub.GameD;
            _saveGameMgr = hub.SaveGameMgr;
            _trackingManager = hub.TrackingMgr;
            _gameEvents = hub.GameE;
            _onAdCompleted = OnAdCompleted;
            _onAdFailed = OnAdFailed;
        }

        CheckAvailableToken();
        _timeRefresh = RefreshFreeSpin(_gameData, _gameData.UTCNow);
        _shownFreeSeconds = -1;
        _shownAdSeconds = -1;
        RefreshUI();
        if (isRefreshData)
        {
            RefreshData();
        }

        LayOut();
        if (_phase == Phase.Idle)
        {
            Appear();
        }
    }

    /// <summary>The slots pop in one after another as the wheel opens.</summary>
    private void Appear()
    {
        for (int i = 0; i < items.Count; i++)
        {
            RectTransform? slot = items[i].slot;
            if (slot is null)
            {
                continue;
            }

            slot.KillTweens();
            if (AccessOptions.IsReducedMotion())
            {
                slot.LocalScale = Vector3.One;
                continue;
            }

            slot.LocalScale = Vector3.Zero;
            slot.ScaleTo(1f, APPEAR_SECONDS, Ease.OutBack).Delay(appearDelay + (i * itemShowDelay)).RealTime();
        }
    }

    /// <summary>
    /// The daily refill on <paramref name="now"/>: the first look starts a cycle, and a due refill grants one free
    /// and one ad spin and sets the next one a day after the moment it was noticed. Returns the next refill.
    /// </summary>
    public static DateTime RefreshFreeSpin(GameData data, DateTime now)
    {
        if (data.NextFreeSpin == 0)
        {
            data.NextFreeSpin = now.Ticks;
        }

        var next = new DateTime(data.NextFreeSpin, DateTimeKind.Utc);
        if (next - now <= TimeSpan.Zero)
        {
            next = now.AddDays(1);
            data.NextFreeSpin = next.Ticks;
            data.FreeSpin = FREE_SPIN_PER_DAY;
            data.WatchAdsSpin = FREE_WATCH_ADS_PER_DAY;
        }

        return next;
    }

    /// <summary>
    /// The weighted draw for <paramref name="r"/> from 0 to the total weight, both ends included: the first slot whose
    /// running sum reaches r, so slot 0 also takes r = 0; slot 0 when none does.
    /// </summary>
    public static int PickSlot(IReadOnlyList<WheelItem> slots, int r)
    {
        int sum = 0;
        for (int i = 0; i < slots.Count; i++)
        {
            sum += slots[i].percent;
            if (sum >= r)
            {
                return i;
            }
        }

        return 0;
    }

    /// <summary>
    /// Where the wheel rests for slot <paramref name="slot"/>: whole turns of <paramref name="turn"/> degrees, then 5
    /// to 39 degrees into the slot's sector by <paramref name="offset"/> (0 to 34), clear of both edges.
    /// </summary>
    public static int TargetAngle(int slot, float turn, int offset) => offset + (45 * slot) + (360 * (int)(turn / 360f)) + 5;

    /// <summary>The turn's progress for linear time <paramref name="u"/>: fast at first, slowing to a stop.</summary>
    public static float TurnProgress(float u)
    {
        float left = 1f - Math.Clamp(u, 0f, 1f);
        return 1f - (left * left * left);
    }

    public int RandomItem() => PickSlot(items, GameRandom.Range(0, totalPercent + 1));

    /// <summary>FREE SPIN (the free one).</summary>
    public void Spin()
    {
        if (_gameData!.FreeSpin <= 0)
        {
            _gameEvents!.PlayActionFailedSFX.Invoke();
            return;
        }

        _gameData.FreeSpin -= 1;
        StartSpin();
    }

    /// <summary>FREE SPIN (the ad one): it spins only when the ad was watched and an ad spin is still left.</summary>
    public void WatchAdsToSpin()
    {
        if (_gameData!.WatchAdsSpin <= 0)
        {
            return;
        }

        _trackingManager!.TrackEvent(TrackingEventID.WATCH_ADS, 0, 1, ActionLocation.AT_HOME, 0);
        if (_gameEvents!.ShowRewardVideo.HasHandlers)
        {
            _gameEvents.ShowRewardVideo.Invoke(_onAdCompleted!, _onAdFailed!);
        }
    }

    private void OnAdCompleted()
    {
        if (_gameData is null || _gameData.WatchAdsSpin <= 0 || _phase != Phase.Idle)
        {
            return;
        }

        _gameData.WatchAdsSpin -= 1;
        StartSpin();
    }

    private void OnAdFailed() => Global.Instance?.ShowToast(Constants.ADS_FAILED, Constants.TIME_SHOWING_TOAST);

    private void CheckAvailableToken()
    {
        bool isGuest = LoginService.IsGuestUser();
        if (isGuest)
        {
            return;
        }

        float price = TokenPrice;
        bool canSpawn = TokenSpawnManager.Instance?.CanSpawnToken() ?? false;
        foreach (WheelItem item in items)
        {
            if (canSpawn)
            {
                item.ResetData(isGuest, price);
            }
            else if (item.rewardType == RewardType.TOKEN)
            {
                item.ForceSet(RewardType.HEART, 1, isGuest, price);
            }
        }
    }

    private static float TokenPrice => Global.Instance?.flareTokenPrice ?? 0f;

    private static bool TokensAllowed => LoginService.IsGuestUser() || (TokenSpawnManager.Instance?.CanSpawnToken() ?? false);

    public void RefreshData()
    {
        isRefreshData = false;
        totalPercent = 0;
        bool isGuest = LoginService.IsGuestUser();
        float price = TokenPrice;
        foreach (WheelItem item in items)
        {
            item.Refresh(isGuest, price);
            totalPercent += item.percent;
        }
    }

    private void StartSpin()
    {
        NotificationManager.Instance?.RefreshNotification();
        _winner = RandomItem();
        HoldTopBar(true);
        _pendingToast = Pay(items[_winner]);
        isRefreshData = true;
        float turn = GameRandom.Range(minAngle, maxAngle);
        int offset = GameRandom.Range(0, 35);
        _target = TargetAngle(_winner, turn, offset);
        _progress = 0f;
        _angle = 0f;
        _tickBudget = angleToProduceSound;
        _phase = Phase.Turning;
        // A slot still popping in stops where it is, at full size, before the wheel turns.
        foreach (WheelItem item in items)
        {
            item.slot?.KillTweens();
            SetScale(item, 1f);
        }

        if (spinBtn is not null)
        {
            spinBtn.Interactable = false;
        }

        if (watchAdstn is not null)
        {
            watchAdstn.Interactable = false;
        }
    }

    /// <summary>Pays the slot at once and returns the toast to show once the wheel has stopped.</summary>
    private string Pay(WheelItem item)
    {
        switch (item.rewardType)
        {
            case RewardType.TOKEN:
                return PayTokens(item.rewardAmount);
            case RewardType.HEART:
                return PayHearts(item.rewardAmount);
            default:
                if (GameRandom.Range(0, 2) == 1 || !TokensAllowed)
                {
                    return PayHearts(GameRandom.Range(3, 10));
                }

                return PayTokens(GameRandom.Range(10, 100));
        }
    }

    private string PayTokens(int amount)
    {
        if (_saveGameMgr!.User is { } user)
        {
            user.Memo = APIConstant.MEMO_EVENT_NAME_SPIN;
        }

        _gameData!.Token += amount;
        _paidTokens = true;
        _trackingManager!.TrackEvent(TrackingEventID.SPIN, 0, amount);
        return string.Format(CultureInfo.InvariantCulture, TOKEN_TOAST, amount);
    }

    private string PayHearts(int amount)
    {
        Global.Instance!.LivesSys.AddLife(amount);
        _paidTokens = false;
        _trackingManager!.TrackEvent(TrackingEventID.SPIN, amount, 0);
        string toast = string.Format(CultureInfo.InvariantCulture, HEART_TOAST, amount);
        return amount == 1 ? toast : toast + "s";
    }

    protected override void Update()
    {
        if (!_isActive || _gameData is null)
        {
            return;
        }

        if (_phase != Phase.Idle)
        {
            StepTurn(Time.UnscaledDeltaTime);
        }

        RefreshUI();
    }

    private void StepTurn(float dt)
    {
        switch (_phase)
        {
            case Phase.Turning:
                _progress += dt * rotationSpeed / _target;
                float angle = TurnProgress(_progress) * _target;
                _tickBudget -= Math.Abs(angle - _angle);
                if (_tickBudget <= 0f)
                {
                    _tickBudget = angleToProduceSound;
                    if (rotationSource is not null && _gameEvents!.IsSoundActive.Invoke())
                    {
                        rotationSource.Play();
                    }
                }

                _angle = angle;
                LayOut();
                if (_progress > 1f)
                {
                    _phase = Phase.Resting;
                    _phaseTime = 0f;
                }

                break;
            case Phase.Resting:
                _phaseTime += dt;
                if (_phaseTime >= stopDelay)
                {
                    rotationSource?.Stop();

                    // The turn itself is the draw and stays with reduced motion; the winning slot's swell does not.
                    if (AccessOptions.IsReducedMotion())
                    {
                        FinishTurn();
                        break;
                    }

                    _phase = Phase.Pulsing;
                    _phaseTime = 0f;
                }

                break;
            case Phase.Pulsing:
                _phaseTime += dt;
                SetScale(items[_winner], 1f + ((itemScaleAmount - 1f) * Math.Clamp(_phaseTime / itemScaleDuration, 0f, 1f)));
                if (_phaseTime > itemScaleDuration)
                {
                    FinishTurn();
                }

                break;
        }
    }

    private void FinishTurn()
    {
        _phase = Phase.Idle;
        HoldTopBar(false);
        if (_pendingToast is not null)
        {
            Global.Instance?.ShowToast(_pendingToast, Constants.TIME_SHOWING_TOAST);
            _pendingToast = null;
            RectTransform? slot = items[_winner].slot;
            prizeBurst?.Play(_paidTokens ? tokenPrizeSprite : heartPrizeSprite, _paidTokens ? tokenPrizeTint : heartPrizeTint, slot is null ? Vector2.Zero : slot.AnchoredPosition);
        }

        EndTurn();
    }

    /// <summary>The top bar's counts and the inventory's badge stand still while the wheel turns to a prize they already hold.</summary>
    private static void HoldTopBar(bool hold)
    {
        if (Global.HasInstance && Global.Instance!.ShareUI is ShareUI bar)
        {
            if (bar.tokenBar is not null)
            {
                bar.tokenBar.IsDelayShowCoin = hold;
            }

            if (bar.heartBar is not null)
            {
                bar.heartBar.IsDelayShowHeart = hold;
            }
        }

        // Hearts past the limit go to the inventory, whose badge would tell of them.
        foreach (NotificationIcon badge in FindObjectsOfType<NotificationIcon>())
        {
            badge.IsDelayShow = hold;
        }
    }

    /// <summary>Cut short: the prize stands, the wheel rests on it, and no toast tells of it.</summary>
    private void StopTurn()
    {
        _phase = Phase.Idle;
        _pendingToast = null;
        HoldTopBar(false);
        _angle = _target;
        rotationSource?.Stop();
        LayOut();
        EndTurn();
    }

    private void EndTurn()
    {
        _shownFreeSeconds = -1;
        _shownAdSeconds = -1;
        if (_gameData is not null)
        {
            RefreshUI();
        }
    }

    /// <summary>Puts slot i's sector, which begins i × 45 degrees along the turn, under the pointer at the top as the wheel turns.</summary>
    private void LayOut()
    {
        for (int i = 0; i < items.Count; i++)
        {
            RectTransform? slot = items[i].slot;
            if (slot is null)
            {
                continue;
            }

            float degrees = (i * SLOT_DEGREES) + (SLOT_DEGREES / 2f) - _angle;
            float radians = degrees * MathF.PI / 180f;
            slot.AnchoredPosition = new Vector2(radius * MathF.Sin(radians), radius * MathF.Cos(radians));
        }
    }

    private static void SetScale(WheelItem item, float scale)
    {
        if (item.slot is not null)
        {
            item.slot.LocalScale = new Vector3(scale, scale, 1f);
        }
    }

    /// <summary>The buttons: "FREE SPIN" while a spin is left, else the time to the refill; a due refill is granted here too.</summary>
    public void RefreshUI()
    {
        GameData data = _gameData!;
        bool turning = _phase != Phase.Idle;
        if (data.FreeSpin > 0)
        {
            SetButton(spinBtn, textButton, !turning, TEXT_FREE_SPIN);
        }

        if (data.WatchAdsSpin > 0)
        {
            SetButton(watchAdstn, textWatchAdsButton, !turning, TEXT_FREE_SPIN);
        }

        if (data.FreeSpin > 0 && data.WatchAdsSpin > 0)
        {
            return;
        }

        DateTime now = data.UTCNow;
        TimeSpan remaining = _timeRefresh - now;
        if (remaining <= TimeSpan.Zero)
        {
            _timeRefresh = RefreshFreeSpin(data, now);
            RefreshUI();
            return;
        }

        // Written only when the shown second changes, so the label makes one text a second rather than one a frame.
        long seconds = (long)Math.Ceiling(remaining.TotalSeconds);
        if (data.FreeSpin <= 0 && seconds != _shownFreeSeconds)
        {
            _shownFreeSeconds = seconds;
            SetButton(spinBtn, textButton, false, Countdown(remaining));
        }

        if (data.WatchAdsSpin <= 0 && seconds != _shownAdSeconds)
        {
            _shownAdSeconds = seconds;
            SetButton(watchAdstn, textWatchAdsButton, false, Countdown(remaining));
        }
    }

    /// <summary>The time to the refill as "hh:mm:ss", rounded up so that "00:00:00" means the refill is here.</summary>
    public static string Countdown(TimeSpan remaining)
    {
        remaining = remaining < TimeSpan.Zero ? TimeSpan.Zero : TimeSpan.FromSeconds(Math.Ceiling(remaining.TotalSeconds));

        return string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", (int)remaining.TotalHours, remaining.Minutes, remaining.Seconds);
    }

    private static void SetButton(Button? button, Text? label, bool interactable, string content)
    {
        if (button is not null)
        {
            button.Interactable = interactable;
        }

        if (label is not null && label.Content != content)
        {
            label.Content = content;
        }
    }
}
