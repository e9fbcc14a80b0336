/*
 * Runs AdsManager against the desktop ad network and checks loading, rewards, time holds, pacing
 * and ad removal. Requests go in through the rig's event hub as the game would send them, and
 * results are read from the network, the callback counts and GameTime. Ads load and play over
 * stepped time, so a test steps slightly past a load or an ad before it looks. Interstitial pacing
 * follows rig.ServerNow instead, which moves only when a test sets it.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Engine.Timing;
using Game.Ads;
using Game.Core;
using Platform;
using Xunit;

namespace Game.Tests.Ads;

public sealed class AdsManagerTests
{
    /// <summary>
    /// One frame at 60 a second, used to step just past the end of an ad.
    /// </summary>
    private const double FRAME = 1.0 / 60.0;

    [Fact]
    public void Failed_loads_of_both_formats_back_off_on_one_shared_counter_up_to_64_seconds()
    {
        using var rig = AdsRig.Start(fill: AdFill.Fail);
        // Long enough for eight waits. Leaving load times out, one format fails at 0, 2, 10 and 42
        // s and the other at 0, 4, 20 and 84 s. Taken in order, they wait 2, 4, 8, 16, 32, 64, 64
        // and 64 s, so the last retry comes at about 148 s.
        rig.StepSeconds(250);

        // Each failure, of either format, waits twice the one before until the wait reaches 64 s. The app-open ad
        // is asked for again only when it would be shown.
        var waits = new List<double>();
        foreach ((AdFormat format, float failedAt) in rig.LoadFailures.Where(f => f.Format != AdFormat.AppOpen).Take(8))
        {
            // Matches a failure to the next request of its own format; the other format's requests
            // fall in between and would give too short a wait.
            float next = rig.LoadRequests.First(r => r.Format == format && r.At > failedAt).At;
            waits.Add(Math.Round(next - failedAt));
        }

        Assert.Equal([2, 4, 8, 16, 32, 64, 64, 64], waits);
        // Which format fails first is left open; the two checks only require that both are among
        // the first two failures.
        Assert.Contains(rig.LoadFailures.Take(2), f => f.Format == AdFormat.Interstitial);
        Assert.Contains(rig.LoadFailures.Take(2), f => f.Format == AdFormat.Rewarded);

        // A fill resets the counter.
        AdsRig.Network.Settings = new AdNetworkSettings { Fill = AdFill.Fill };
        // Longer than the 64 s ceiling, so a retry already waiting is sure to run against the
        // network that now fills.
        rig.StepSeconds(70);
        Assert.Equal(0, rig.Manager.AdsService!.RetryAttempt);
        Assert.True(rig.Events.IsHaveRewardVideo.Invoke());
    }

    [Fact]
    public void A_rewarded_video_played_to_its_end_pays_once_and_a_second_completion_pays_nothing()
    {
        using var rig = AdsRig.Start();
        Assert.True(rig.Events.IsHaveRewardVideo.Invoke());
        rig.RequestRewarded();
        rig.StepSeconds(AdNetworkSettings.DEFAULT_AD_SECONDS + 0.1);
        Assert.Equal((1, 0), (rig.Completed, rig.Failed));
        Assert.False(rig.Manager.RewardedAdMod!.IsRequestPending);

        // The network reports another reward with no request of the game's pending: a duplicate.
        rig.StepSeconds(AdNetworkSettings.DEFAULT_LOAD_SECONDS + 0.1);
        // Shown directly on the network, past the event hub, so no request is pending. The check
        // on Show proves that a second ad really played and that the unchanged counts mean
        // something.
        Assert.True(AdsRig.Network.Show(AdFormat.Rewarded, AdsRig.REWARDED));
        rig.StepSeconds(AdNetworkSettings.DEFAULT_AD_SECONDS + 0.1);

        Assert.Equal((1, 0), (rig.Completed, rig.Failed));
    }

    [Fact]
    public void A_rewarded_video_closed_early_calls_neither_callback_and_drops_the_request()
    {
        using var rig = AdsRig.Start();
        rig.RequestRewarded();
        // Well short of the ad's end, so no reward has been earned when it closes.
        rig.StepSeconds(2);
        AdsRig.Network.Close();
        rig.Step(2);
        Assert.False(rig.Manager.RewardedAdMod!.IsRequestPending);

        rig.StepSeconds(AdNetworkSettings.DEFAULT_LOAD_SECONDS + 0.1);
        // Plays another ad to its end with no new request. If the closed request were still held,
        // this completion would pay for it.
        AdsRig.Network.Show(AdFormat.Rewarded, AdsRig.REWARDED);
        rig.StepSeconds(AdNetworkSettings.DEFAULT_AD_SECONDS + 0.1);

        Assert.Equal((0, 0), (rig.Completed, rig.Failed));
    }

    [Theory]
    [InlineData(AdFill.Fail, true)] // nothing loaded
    [InlineData(AdFill.Fill, false)] // no SDK key: the network never starts
    public void With_no_video_to_show_the_failure_runs_at_once(AdFill fill, bool withKey)
    {
        AdsSettings settings = withKey ? AdsRig.Configured : AdsSettings.None;
        using var rig = AdsRig.Start(settings, fill);
        Assert.False(rig.Events.IsHaveRewardVideo.Invoke());

        rig.RequestRewarded();

        // No frame is stepped after the request, so the failure callback must have run inside the
        // call.
        Assert.Equal((0, 1), (rig.Completed, rig.Failed));
        Assert.False(AdsRig.Network.IsFullWindowAdShowing);
    }

    [Fact]
    public void A_full_window_ad_holds_game_time_and_only_its_own_hold()
    {
        using var rig = AdsRig.Start();
        float before = Time.GameTime;
        rig.RequestRewarded();
        Assert.True(GameTime.IsHeld(TimeHold.Ad));
        rig.StepSeconds(2);
        Assert.Equal(before, Time.GameTime);

        // The player pauses under the ad; the ad's end leaves the player's pause in place.
        GameTime.Hold(TimeHold.Player);
        // Two seconds have already played, so a full ad length is sure to pass the end.
        rig.StepSeconds(AdNetworkSettings.DEFAULT_AD_SECONDS);
        Assert.False(GameTime.IsHeld(TimeHold.Ad));
        // The scale stays 0 because the player's hold remains; time runs again only when the last
        // hold is released.
        Assert.Equal(0f, Time.TimeScale);

        GameTime.Release(TimeHold.Player);
        rig.StepSeconds(1);
        // Only the second after the release counts. The ad and the pause add nothing, and 0.1 s
        // either way allows for frame steps.
        Assert.InRange(Time.GameTime - before, 0.9f, 1.1f);
    }

    [Fact]
    public void Interstitials_on_return_from_the_background_are_paced_by_the_server_clock()
    {
        using var rig = AdsRig.Start();
        DateTime created = rig.ServerNow;
        DateTime lastShown = created;
        // The wait is 150 s, first from the module's creation and then from the last ad shown. At
        // 299 s only 149 s have passed since the ad at 150 s, so none is due; at 300 s one is.
        foreach ((double after, bool shown) in new[] { (149.9, false), (150.0, true), (299.0, false), (300.0, true) })
        {
            rig.ServerNow = created.AddSeconds(after);
            // Pausing and resuming stands for a trip to the background; the ad is expected on the
            // return.
            rig.Game.Context.SendApplicationPause(true);
            rig.Game.Context.SendApplicationPause(false);
            Assert.True(shown == AdsRig.Network.IsFullWindowAdShowing, $"{after} s after the module was made");
            if (shown)
            {
                Assert.Equal(AdFormat.Interstitial, AdsRig.Network.Showing);
                lastShown = rig.ServerNow;
                // Closes the ad and lets a new one load, so that the next row is decided by the
                // clock and not by a missing or still open ad.
                AdsRig.Network.Close();
                rig.StepSeconds(AdNetworkSettings.DEFAULT_LOAD_SECONDS + 0.1);
            }
        }

        Assert.Equal(lastShown.Ticks, rig.Manager.InterstitialAdMod!.LastShowAdTicks);
    }

    [Fact]
    public void The_interstitial_delay_is_the_one_the_user_information_set()
    {
        using var rig = AdsRig.Start();
        InterstitialAdModule.DelayShowInterstitial = 30f;
        // Exactly the new delay, which shows that the limit itself is enough. The second request
        // below comes at the same server time and is refused.
        rig.ServerNow = rig.ServerNow.AddSeconds(30);

        Assert.True(rig.Events.OnRequestShowInterstitial.Invoke());
        Assert.False(rig.Events.OnRequestShowInterstitial.Invoke());
    }

    [Fact]
    public void Supporters_get_no_banner_interstitial_or_app_open_ad_but_may_watch_rewarded_videos()
    {
        using var rig = AdsRig.Start();
        rig.Events.ShowBanner.Invoke();
        Assert.True(AdsRig.Network.IsBannerVisible);

        rig.Events.ActiveAds.Invoke(false);
        // Sent twice to show that switching ads off again changes nothing.
        rig.Events.ActiveAds.Invoke(false);
        // An hour is far beyond the interstitial delay, so the refusal below can only come from
        // the removed ads.
        rig.ServerNow = rig.ServerNow.AddHours(1);
        rig.Events.ShowBanner.Invoke();

        Assert.True(rig.Manager.IsRemoveAds);
        Assert.False(AdsRig.Network.IsBannerVisible);
        // The banner is gone from the network and not merely hidden, even after the second
        // ShowBanner.
        Assert.Null(AdsRig.Network.BannerUnitId);
        Assert.False(rig.Events.OnRequestShowInterstitial.Invoke());
        Assert.False(AdsRig.Network.IsFullWindowAdShowing);

        rig.RequestRewarded();
        rig.StepSeconds(AdNetworkSettings.DEFAULT_AD_SECONDS + 0.1);
        Assert.Equal(1, rig.Completed);
    }

    [Fact]
    public void The_banner_comes_back_when_a_supporters_ads_return()
    {
        using var rig = AdsRig.Start();
        rig.Events.ShowBanner.Invoke();
        rig.Events.ActiveAds.Invoke(false);
        Assert.False(AdsRig.Network.IsBannerVisible);

        // ShowBanner is not sent again: the earlier wish to show it outlasts the time without ads.
        rig.Events.ActiveAds.Invoke(true);

        Assert.True(AdsRig.Network.IsBannerVisible);
        Assert.Equal(AdsRig.BANNER, AdsRig.Network.BannerUnitId);
        rig.Events.HideBanner.Invoke();
        Assert.False(AdsRig.Network.IsBannerVisible);
    }

    [Fact]
    public void The_app_open_ad_loaded_at_start_shows_when_ads_are_allowed()
    {
        using var rig = AdsRig.Start();
        // No app-open request is made by the test; allowing ads is what brings up the one already
        // loaded.
        rig.Events.ActiveAds.Invoke(true);

        Assert.Equal(AdFormat.AppOpen, AdsRig.Network.Showing);
        Assert.True(GameTime.IsHeld(TimeHold.Ad));
        rig.StepSeconds(AdNetworkSettings.DEFAULT_AD_SECONDS + FRAME);
        Assert.False(GameTime.IsHeld(TimeHold.Ad));
    }

    [Fact]
    public void Destroyed_the_service_leaves_the_event_hub_and_lifts_its_hold()
    {
        using var rig = AdsRig.Start();
        rig.RequestRewarded();
        // Destroyed while its ad is running, which is when a leftover hold would keep the game
        // frozen.
        Engine.Objects.EngineObject.DestroyImmediate(rig.Manager.GameObject);

        Assert.False(GameTime.IsHeld(TimeHold.Ad));
        Assert.False(rig.Events.IsHaveRewardVideo.Invoke());
        rig.RequestRewarded();
        // With the handlers withdrawn, a request reaches nobody, so not even the failure callback
        // runs.
        Assert.Equal((0, 0), (rig.Completed, rig.Failed));
    }

    [Fact]
    public void A_second_ad_service_that_never_started_leaves_the_running_ones_hold_alone()
    {
        using var rig = AdsRig.Start();
        rig.RequestRewarded();
        // Neither Init nor RegisterEvent is called on this one, so it holds nothing and its
        // destruction must not release the first one's hold.
        var second = new Engine.Objects.GameObject("SecondAds").AddComponent<AdsManager>();
        Engine.Objects.EngineObject.DestroyImmediate(second.GameObject);

        Assert.True(GameTime.IsHeld(TimeHold.Ad));
        rig.StepSeconds(AdNetworkSettings.DEFAULT_AD_SECONDS + 0.1);
        Assert.Equal(1, rig.Completed);
        Assert.False(GameTime.IsHeld(TimeHold.Ad));
    }
}
