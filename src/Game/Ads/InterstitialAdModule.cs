using System;
using Engine.Diagnostics;
using Engine.Hosting;

namespace Game.Ads;

/// <summary>
/// Interstitials, at most one every <see cref="DelayShowInterstitial"/> seconds, counted from the last one shown or
/// from the module's creation. The moments are read from the game's server-anchored clock rather than the
/// device's, which a player could set forward to see the ads sooner or back to stop them.
/// </summary>
public sealed class InterstitialAdModule
{
    public const float DEFAULT_DELAY_SHOW_INTERSTITIAL = 150f;

    private static readonly ContextLocal<float> _delayShowInterstitial = new(DEFAULT_DELAY_SHOW_INTERSTITIAL);

    private readonly AdsService _adsService;
    private readonly Func<DateTime> _utcNow;

    /// <param name="utcNow">The game's server-anchored clock.</param>
    public InterstitialAdModule(AdsService adsService, Func<DateTime> utcNow)
    {
        _adsService = adsService ?? throw new ArgumentNullException(nameof(adsService));
        _utcNow = utcNow ?? throw new ArgumentNullException(nameof(utcNow));
        LastShowAdTicks = _utcNow().Ticks;
        if (!_adsService.IsInterstitalAvailable())
        {
            _adsService.LoadInterstitial();
        }
    }

    /// <summary>Seconds between two interstitials; the user information sets it (150 for a guest, the server's pacing otherwise).</summary>
    public static float DelayShowInterstitial
    {
        get => _delayShowInterstitial.Value;
        set => _delayShowInterstitial.Value = value;
    }

    /// <summary>Ticks of the server-anchored clock at the last interstitial, or at the module's creation.</summary>
    public long LastShowAdTicks { get; private set; }

    /// <summary>Shows an interstitial if the delay has passed and one is loaded; answers whether it did.</summary>
    public bool ShowInterstitial()
    {
        DateTime now = _utcNow();
        long wholeSeconds = (now.Ticks - LastShowAdTicks) / TimeSpan.TicksPerSecond;
        if (wholeSeconds < DelayShowInterstitial)
        {
            return false;
        }

        bool available = _adsService.IsInterstitalAvailable();
        Debug.Log("IsInterstitalAvailable: " + available);
        if (!available)
        {
            return false;
        }

        LastShowAdTicks = now.Ticks;
        _adsService.ShowInterstitial();
        return true;
    }
}
