using System;
using System.Collections.Generic;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Objects;
using Engine.Timing;

namespace Platform;

/// <summary>
/// The desktop stand-in of the phone's ad mediation SDK, one per engine. It behaves as the SDK does toward the
/// game: it initialises with an SDK key, loads each ad unit in a moment of real time (filled or failed as the
/// settings say), plays a full-window ad for its length on real time, so that the game's time scale does not stop
/// it and a headless run plays it on simulated time, and answers every call with its callbacks on a later frame,
/// never inside the call. What it shows, the game draws from <see cref="Showing"/>, <see cref="SecondsLeft"/> and
/// <see cref="IsBannerVisible"/>; the player's close button calls <see cref="Close"/>.
/// </summary>
public sealed class AdNetwork
{
    /// <summary>The SDK key's length; any other key is refused and the SDK never initialises.</summary>
    public const int SDK_KEY_LENGTH = 86;

    /// <summary>An ad unit id: this many lower-case hexadecimal characters.</summary>
    public const int UNIT_ID_LENGTH = 16;

    /// <summary>The error code of a load the network could not fill.</summary>
    public const int NO_FILL = 204;

    /// <summary>The error code of a unit id the network does not know.</summary>
    public const int INVALID_AD_UNIT_ID = -5603;

    /// <summary>The error code of a show with no loaded ad, or while another ad is on screen.</summary>
    public const int AD_NOT_READY = -24;

    private static readonly ContextLocal<AdNetwork> _current = new(() => new AdNetwork());

    private readonly Dictionary<string, Unit> _units = new(StringComparer.Ordinal);
    private readonly List<Callback> _callbacks = new();
    private readonly List<Callback> _delivering = new();
    private AdNetworkSettings _settings = AdNetworkSettings.Default;
    private bool _initialising;
    private string? _showingUnit;
    private double _showEnds;
    private GameObject? _pump;

    private AdNetwork()
    {
    }

    /// <summary>The network of the calling thread's engine.</summary>
    public static AdNetwork Current => _current.Value;

    public AdNetworkSettings Settings
    {
        get => _settings;
        set => _settings = (value ?? throw new ArgumentNullException(nameof(value))).Validated();
    }

    public bool IsInitialized { get; private set; }

    /// <summary>The format of the full-window ad on screen; null when none is.</summary>
    public AdFormat? Showing { get; private set; }

    public bool IsFullWindowAdShowing => Showing is not null;

    /// <summary>Real seconds until the ad on screen ends by itself; 0 when none is showing.</summary>
    public float SecondsLeft => Showing is null ? 0f : (float)Math.Max(0.0, _showEnds - Time.UnscaledTime);

    /// <summary>The length of the ad on screen, as it started.</summary>
    public float ShowSeconds { get; private set; }

    /// <summary>The unit of the banner made by <see cref="CreateBanner"/>; null while there is none.</summary>
    public string? BannerUnitId { get; private set; }

    public bool IsBannerVisible { get; private set; }

    public float BannerWidth { get; private set; }

    /// <summary>Raised on the frame after <see cref="Initialize"/> with a valid key.</summary>
    public event Action? SdkInitialized;

    public event Action<AdFormat, string>? Loaded;

    /// <summary>A load came back empty: the unit, and the error code (<see cref="NO_FILL"/> or <see cref="INVALID_AD_UNIT_ID"/>).</summary>
    public event Action<AdFormat, string, int>? LoadFailed;

    public event Action<AdFormat, string>? Displayed;

    /// <summary>A show found nothing to show: the unit, and <see cref="AD_NOT_READY"/>.</summary>
    public event Action<AdFormat, string, int>? DisplayFailed;

    /// <summary>The full-window ad left the screen, by the player's close or at its end.</summary>
    public event Action<AdFormat, string>? Hidden;

    /// <summary>A rewarded video played to its end; raised before its <see cref="Hidden"/>.</summary>
    public event Action<AdFormat, string>? RewardReceived;

    /// <summary>
    /// Raised inside <see cref="Load"/>, at once: not a callback of the SDK but the stand-in's record of when the
    /// game asked, so that tools and tests can see the game's retry timing.
    /// </summary>
    public event Action<AdFormat, string>? LoadRequested;

    /// <summary>Starts the SDK; a wrong key is logged as an error and the SDK never reports itself initialised, as the real one does.</summary>
    public void Initialize(string sdkKey)
    {
        ArgumentNullException.ThrowIfNull(sdkKey);
        if (IsInitialized || _initialising)
        {
            return;
        }

        if (sdkKey.Length != SDK_KEY_LENGTH)
        {
            Debug.LogError($"Ads: the SDK key has {sdkKey.Length} characters, not {SDK_KEY_LENGTH}, so the ad network does not start.");
            return;
        }

        _initialising = true;
        EnsurePump();
        Queue(CallbackKind.Initialised, AdFormat.Banner, "", 0);
    }

    /// <summary>Asks for an ad for the unit; the answer comes after the settings' load time. A unit loading or loaded already is left as it is.</summary>
    public void Load(AdFormat format, string unitId)
    {
        ArgumentNullException.ThrowIfNull(unitId);
        RequireInitialized();
        if (format == AdFormat.Banner)
        {
            throw new ArgumentException("A banner is made with CreateBanner, not loaded.", nameof(format));
        }

        LoadRequested?.Invoke(format, unitId);
        Unit unit = UnitOf(format, unitId);
        if (unit.Loading || unit.Ready)
        {
            return;
        }

        unit.Loading = true;
        unit.LoadDone = Time.UnscaledTime + _settings.LoadSeconds;
    }

    public bool IsReady(string unitId) => _units.TryGetValue(unitId, out Unit? unit) && unit.Ready;

    /// <summary>
    /// Puts the unit's loaded ad on screen and answers true; with none loaded, or another ad on screen, answers false and
    /// reports the display failure on a later frame, as the SDK does.
    /// </summary>
    public bool Show(AdFormat format, string unitId)
    {
        ArgumentNullException.ThrowIfNull(unitId);
        RequireInitialized();
        Unit unit = UnitOf(format, unitId);
        if (!unit.Ready || Showing is not null)
        {
            Queue(CallbackKind.DisplayFailed, format, unitId, AD_NOT_READY);
            return false;
        }

        unit.Ready = false;
        Showing = format;
        _showingUnit = unitId;
        ShowSeconds = _settings.AdSeconds;
        _showEnds = Time.UnscaledTime + ShowSeconds;
        Queue(CallbackKind.Displayed, format, unitId, 0);
        return true;
    }

    /// <summary>The player's close button: the ad leaves the screen at once, and a rewarded video closed before its end pays nothing.</summary>
    public void Close()
    {
        if (Showing is AdFormat format)
        {
            End(format, rewarded: false);
        }
    }

    /// <summary>Makes the bottom banner for the unit, hidden; a second banner replaces the first.</summary>
    public void CreateBanner(string unitId)
    {
        ArgumentNullException.ThrowIfNull(unitId);
        RequireInitialized();
        if (!IsUnitId(unitId))
        {
            Debug.LogError($"Ads: '{unitId}' is not an ad unit id, so no banner is made.");
            return;
        }

        BannerUnitId = unitId;
        IsBannerVisible = false;
        Queue(CallbackKind.Loaded, AdFormat.Banner, unitId, 0);
    }

    public void SetBannerWidth(float width)
    {
        if (!(width > 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(width), width, "A banner is wider than zero.");
        }

        BannerWidth = width;
    }

    /// <summary>Accepted and kept nowhere: the stand-in's banner always adapts to the window.</summary>
    public void SetBannerExtraParameter(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
    }

    public void ShowBanner()
    {
        if (BannerUnitId is not null)
        {
            IsBannerVisible = true;
        }
    }

    public void HideBanner() => IsBannerVisible = false;

    public void DestroyBanner()
    {
        BannerUnitId = null;
        IsBannerVisible = false;
    }

    /// <summary>One frame: finishes loads that are due, ends the ad on screen at its length, then delivers what earlier frames queued.</summary>
    internal void Step()
    {
        double now = Time.UnscaledTime;
        foreach (KeyValuePair<string, Unit> pair in _units)
        {
            Unit unit = pair.Value;
            if (!unit.Loading || now < unit.LoadDone)
            {
                continue;
            }

            unit.Loading = false;
            if (!IsUnitId(pair.Key))
            {
                Queue(CallbackKind.LoadFailed, unit.Format, pair.Key, INVALID_AD_UNIT_ID);
            }
            else if (_settings.Fill == AdFill.Fail)
            {
                Queue(CallbackKind.LoadFailed, unit.Format, pair.Key, NO_FILL);
            }
            else
            {
                unit.Ready = true;
                Queue(CallbackKind.Loaded, unit.Format, pair.Key, 0);
            }
        }

        if (Showing is AdFormat format && now >= _showEnds)
        {
            End(format, rewarded: format == AdFormat.Rewarded);
        }

        Deliver();
    }

    private static bool IsUnitId(string unitId)
    {
        if (unitId.Length != UNIT_ID_LENGTH)
        {
            return false;
        }

        foreach (char c in unitId)
        {
            if (c is not ((>= '0' and <= '9') or (>= 'a' and <= 'f')))
            {
                return false;
            }
        }

        return true;
    }

    private void End(AdFormat format, bool rewarded)
    {
        string unitId = _showingUnit!;
        Showing = null;
        _showingUnit = null;
        if (rewarded)
        {
            Queue(CallbackKind.RewardReceived, format, unitId, 0);
        }

        Queue(CallbackKind.Hidden, format, unitId, 0);
    }

    private void Deliver()
    {
        int frame = Time.FrameCount;
        _delivering.Clear();
        for (int i = 0; i < _callbacks.Count; i++)
        {
            if (_callbacks[i].Frame < frame)
            {
                _delivering.Add(_callbacks[i]);
            }
        }

        _callbacks.RemoveAll(static c => c.Frame < Time.FrameCount);
        for (int i = 0; i < _delivering.Count; i++)
        {
            Raise(_delivering[i]);
        }

        _delivering.Clear();
    }

    private void Raise(Callback callback)
    {
        switch (callback.Kind)
        {
            case CallbackKind.Initialised:
                _initialising = false;
                IsInitialized = true;
                SdkInitialized?.Invoke();
                break;
            case CallbackKind.Loaded:
                Loaded?.Invoke(callback.Format, callback.UnitId);
                break;
            case CallbackKind.LoadFailed:
                LoadFailed?.Invoke(callback.Format, callback.UnitId, callback.Code);
                break;
            case CallbackKind.Displayed:
                Displayed?.Invoke(callback.Format, callback.UnitId);
                break;
            case CallbackKind.DisplayFailed:
                DisplayFailed?.Invoke(callback.Format, callback.UnitId, callback.Code);
                break;
            case CallbackKind.Hidden:
                Hidden?.Invoke(callback.Format, callback.UnitId);
                break;
            case CallbackKind.RewardReceived:
                RewardReceived?.Invoke(callback.Format, callback.UnitId);
                break;
        }
    }

    private void Queue(CallbackKind kind, AdFormat format, string unitId, int code)
    {
        _callbacks.Add(new Callback(Time.FrameCount, kind, format, unitId, code));
    }

    private Unit UnitOf(AdFormat format, string unitId)
    {
        if (!_units.TryGetValue(unitId, out Unit? unit))
        {
            unit = new Unit(format);
            _units.Add(unitId, unit);
        }
        else if (unit.Format != format)
        {
            throw new ArgumentException($"The ad unit {unitId} serves {unit.Format} ads, not {format}.", nameof(unitId));
        }

        return unit;
    }

    private void RequireInitialized()
    {
        if (!IsInitialized)
        {
            throw new InvalidOperationException("The ad network is used before it reported itself initialised.");
        }
    }

    // Like a phone SDK's own callback object: it lives across scene loads and steps the network every frame.
    private void EnsurePump()
    {
        if (EngineObject.IsAlive(_pump))
        {
            return;
        }

        _pump = new GameObject("AdNetwork");
        EngineObject.DontDestroyOnLoad(_pump);
        _pump.AddComponent<AdNetworkPump>().network = this;
    }

    private enum CallbackKind
    {
        Initialised,
        Loaded,
        LoadFailed,
        Displayed,
        DisplayFailed,
        Hidden,
        RewardReceived,
    }

    private readonly record struct Callback(int Frame, CallbackKind Kind, AdFormat Format, string UnitId, int Code);

    private sealed class Unit
    {
        public Unit(AdFormat format) => Format = format;

        public AdFormat Format { get; }

        public bool Loading { get; set; }

        public double LoadDone { get; set; }

        public bool Ready { get; set; }
    }
}
