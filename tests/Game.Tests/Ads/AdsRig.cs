/*
 * Puts an AdsManager on a fresh GameHost and records each load request and failure with its time,
 * so tests can measure the gaps. Start builds the rig and steps past the first loads; tests then
 * send requests through Events and move time with Step, StepSeconds or ServerNow. The network is
 * the static AdNetwork.Current, so one rig should be disposed before the next is started.
 */
using System;
using System.Collections.Generic;
using Engine.Objects;
using Engine.Timing;
using Game.Ads;
using Game.Core;
using Game.Tests.Support;
using Platform;

namespace Game.Tests.Ads;

/// <summary>The ad service over the desktop ad network in a headless engine, with a server clock the test moves.</summary>
internal sealed class AdsRig : IDisposable
{
    public const string REWARDED = "2074bb73eb8bf931";
    public const string INTERSTITIAL = "054d95b58f6d6160";
    public const string BANNER = "8c7ed2d9be59e21c";
    public const string APP_OPEN = "01881112d720e10f";

    public static readonly AdsSettings Configured = new()
    {
        SdkKey = new string('k', AdNetwork.SDK_KEY_LENGTH),
        BannerId = BANNER,
        InterstitialId = INTERSTITIAL,
        RewardedId = REWARDED,
        AppOpenId = APP_OPEN,
    };

    private AdsRig(AdsSettings settings, AdFill fill)
    {
        Game = GameHost.Start();
        // Settings, fill and the two recorders are in place before Init, so the very first loads
        // already use them and are recorded.
        AdsSettings.Current = settings;
        Network.Settings = new AdNetworkSettings { Fill = fill };
        // Unscaled time keeps running while an ad or a pause holds game time at zero.
        Network.LoadRequested += (format, unit) => LoadRequests.Add((format, Time.UnscaledTime));
        Network.LoadFailed += (format, unit, code) => LoadFailures.Add((format, Time.UnscaledTime));
        var adsObject = new GameObject("AdsManager");
        Manager = adsObject.AddComponent<AdsManager>();
        // The clock is passed as a function, so a later change to ServerNow is seen the next time
        // the manager asks.
        Manager.Init(Events, () => ServerNow);
        Manager.RegisterEvent();
    }

    public GameHost Game { get; }

    public GameEvents Events { get; } = new();

    public AdsManager Manager { get; }

    public DateTime ServerNow { get; set; } = new(2031, 5, 6, 7, 8, 9, DateTimeKind.Utc);

    public List<(AdFormat Format, float At)> LoadRequests { get; } = new();

    public List<(AdFormat Format, float At)> LoadFailures { get; } = new();

    public int Completed { get; private set; }

    public int Failed { get; private set; }

    public static AdNetwork Network => AdNetwork.Current;

    /// <summary>Started, the network up and, with loads filling, every ad loaded.</summary>
    public static AdsRig Start(AdsSettings? settings = null, AdFill fill = AdFill.Fill)
    {
        var rig = new AdsRig(settings ?? Configured, fill);
        // The extra 0.1 s makes sure the loads have finished, whether they fill or fail, before
        // the test begins.
        rig.Game.StepSeconds(AdNetworkSettings.DEFAULT_LOAD_SECONDS + 0.1);
        return rig;
    }

    /// <summary>Asks for a rewarded video as a panel does, counting the answers.</summary>
    public void RequestRewarded() => Events.RequestShowRewardedAds.Invoke(() => Completed++, () => Failed++);

    public void Step(int frames = 1) => Game.Step(frames);

    public void StepSeconds(double seconds) => Game.StepSeconds(seconds);

    public void Dispose()
    {
        Game.Dispose();
    }
}
