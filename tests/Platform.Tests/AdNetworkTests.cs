/*
 * Drives the ad network through a headless host and checks which events it raises, in what order
 * and on which frame. The constructor subscribes to the network's events and turns each into a
 * short text in _heard, which the tests compare after stepping the host. Time moves only when a
 * test steps it, so an empty or unchanged list right after a call proves that the answer was
 * deferred. Most ad tests go through Start, which initialises the network, and Ready, which also
 * loads an ad and waits until it can be shown.
 */
using System;
using System.Collections.Generic;
using Engine.Hosting;
using Engine.Timing;
using Xunit;

namespace Platform.Tests;

public sealed class AdNetworkTests : IDisposable
{
    private const string KEY = "KestrelRunDesktopStandInSdkKeyc0e2e0f08db4f14f66b74b1aefec4e269300858137a2c84768d3bf94";
    private const string REWARDED = "2074bb73eb8bf931";
    private const string INTERSTITIAL = "054d95b58f6d6160";

    private readonly HeadlessHost _host = TestHosts.Create();
    private readonly List<string> _heard = new();

    /// <summary>
    /// Field initialisers run before this body, so the host already exists when the handlers are
    /// attached to the current network. Error codes are kept in the text, which lets a test tell
    /// one failure from another.
    /// </summary>
    public AdNetworkTests()
    {
        Network.SdkInitialized += () => _heard.Add("initialised");
        Network.Loaded += (format, unit) => _heard.Add($"loaded {format}");
        Network.LoadFailed += (format, unit, code) => _heard.Add($"load failed {format} {code}");
        Network.Displayed += (format, unit) => _heard.Add($"displayed {format}");
        Network.DisplayFailed += (format, unit, code) => _heard.Add($"display failed {format} {code}");
        Network.Hidden += (format, unit) => _heard.Add($"hidden {format}");
        Network.RewardReceived += (format, unit) => _heard.Add($"reward {format}");
    }

    private static AdNetwork Network => AdNetwork.Current;

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Every_answer_comes_on_a_later_frame_never_inside_the_call()
    {
        Network.Initialize(KEY);
        Assert.Empty(_heard);
        _host.Step();
        Assert.Equal(["initialised"], _heard);

        Network.Load(AdFormat.Rewarded, REWARDED);
        // The extra 0.05 seconds carries the clock past the load time, so the answer is in
        // whatever way the frames divide it.
        _host.StepSeconds(AdNetworkSettings.DEFAULT_LOAD_SECONDS + 0.05);
        Assert.Equal("loaded Rewarded", _heard[^1]);

        Assert.True(Network.Show(AdFormat.Rewarded, REWARDED));
        Assert.Equal(AdFormat.Rewarded, Network.Showing);
        // Show has already returned true and set Showing, yet the displayed event waits for the
        // next step. Close below behaves the same way: state changes at once, the event follows a
        // frame later.
        Assert.Equal("loaded Rewarded", _heard[^1]);
        _host.Step();
        Assert.Equal("displayed Rewarded", _heard[^1]);

        Network.Close();
        Assert.Null(Network.Showing);
        Assert.Equal("displayed Rewarded", _heard[^1]);
        _host.Step();
        Assert.Equal("hidden Rewarded", _heard[^1]);
    }

    [Theory]
    [InlineData(AdFill.Fill, 5f, 4.9, false)] // still counting down
    [InlineData(AdFill.Fill, 5f, 5.05, true)] // played to its end on simulated time
    [InlineData(AdFill.Fill, 2f, 2.05, true)] // a shorter setting
    public void A_rewarded_video_pays_only_at_the_end_of_its_length_on_real_time(AdFill fill, float seconds, double played, bool paid)
    {
        // Settings go in before Ready so that both the load and the show run under them.
        Network.Settings = new AdNetworkSettings { Fill = fill, AdSeconds = seconds };
        Ready(AdFormat.Rewarded, REWARDED);
        Network.Show(AdFormat.Rewarded, REWARDED);

        // Game time stands still under a full-window ad; the ad's clock is real time.
        Time.TimeScale = 0f;
        _host.StepSeconds(played);

        Assert.Equal(paid, _heard.Contains("reward Rewarded"));
        Assert.Equal(!paid, Network.IsFullWindowAdShowing);
        if (paid)
        {
            // The reward must come before the hidden event, so a listener that settles up on
            // hidden already knows whether the player was paid.
            Assert.Equal(["reward Rewarded", "hidden Rewarded"], _heard[^2..]);
        }
        else
        {
            // 4.9 of 5 seconds played leaves about 0.1; the margin allows for rounding to whole
            // frames.
            Assert.InRange(Network.SecondsLeft, 0.05f, 0.15f);
        }
    }

    /// <summary>
    /// The ad is closed two frames before its end, then a further second is stepped, which passes
    /// the moment it would have paid. Only the hidden event may follow.
    /// </summary>
    [Fact]
    public void Closing_a_rewarded_video_early_pays_nothing_even_if_it_would_have_ended_that_frame()
    {
        Ready(AdFormat.Rewarded, REWARDED);
        Network.Show(AdFormat.Rewarded, REWARDED);
        _host.StepSeconds(AdNetworkSettings.DEFAULT_AD_SECONDS - (2 * _host.FrameSeconds));
        Network.Close();
        _host.StepSeconds(1);

        Assert.DoesNotContain("reward Rewarded", _heard);
        Assert.Equal("hidden Rewarded", _heard[^1]);
    }

    /// <summary>
    /// Nothing is heard 0.05 seconds before the load time, and the answer is there 0.05 seconds
    /// after it. A malformed unit id is refused with -5603 even when the setting is to fill, while
    /// 204 comes from the setting itself.
    /// </summary>
    [Theory]
    [InlineData(AdFill.Fill, REWARDED, "loaded Rewarded")]
    [InlineData(AdFill.Fail, REWARDED, "load failed Rewarded 204")]
    [InlineData(AdFill.Fill, "2074BB73EB8BF931", "load failed Rewarded -5603")] // unit ids are lower-case
    [InlineData(AdFill.Fill, "2074bb73", "load failed Rewarded -5603")]
    public void A_load_answers_after_its_moment_as_the_setting_says(AdFill fill, string unit, string expected)
    {
        Network.Settings = new AdNetworkSettings { Fill = fill };
        Start();
        Network.Load(AdFormat.Rewarded, unit);
        _host.StepSeconds(AdNetworkSettings.DEFAULT_LOAD_SECONDS - 0.05);
        Assert.Equal(["initialised"], _heard);
        _host.StepSeconds(0.1);

        Assert.Equal(["initialised", expected], _heard);
        Assert.Equal(fill == AdFill.Fill && unit == REWARDED, Network.IsReady(unit));
    }

    [Fact]
    public void A_show_with_nothing_loaded_or_over_another_ad_fails_on_the_next_frame()
    {
        Start();
        Assert.False(Network.Show(AdFormat.Interstitial, INTERSTITIAL));
        Ready(AdFormat.Rewarded, REWARDED);
        // Index 0 is the initialised event. Ready does not start the network again, and its
        // stepping delivers the refused show before the rewarded ad finishes loading, so the
        // failure is at index 1.
        Assert.Equal("display failed Interstitial -24", _heard[1]);

        Ready(AdFormat.Interstitial, INTERSTITIAL);
        Assert.True(Network.Show(AdFormat.Rewarded, REWARDED));
        Assert.False(Network.Show(AdFormat.Interstitial, INTERSTITIAL));
        _host.Step();
        Assert.Equal(["displayed Rewarded", "display failed Interstitial -24"], _heard[^2..]);

        // A shown ad is used up: it must be loaded again.
        Network.Close();
        Assert.False(Network.IsReady(REWARDED));
        // The refused show did not use up the interstitial, so it is still ready.
        Assert.True(Network.IsReady(INTERSTITIAL));
    }

    [Theory]
    [InlineData("")]
    [InlineData("too-short")]
    public void A_wrong_sdk_key_never_starts_the_network(string key)
    {
        Network.Initialize(key);
        _host.StepSeconds(1);

        Assert.False(Network.IsInitialized);
        Assert.Empty(_heard);
        // With a rejected key nothing is raised to say so; the first load throws instead.
        Assert.Throws<InvalidOperationException>(() => Network.Load(AdFormat.Rewarded, REWARDED));
    }

    /// <summary>
    /// Showing needs an existing banner, so the call before creation and the one after destruction
    /// both leave it invisible, without throwing. Destruction also clears the unit id.
    /// </summary>
    [Fact]
    public void The_banner_shows_only_once_made_and_goes_with_its_destruction()
    {
        Start();
        Network.ShowBanner();
        Assert.False(Network.IsBannerVisible);

        Network.CreateBanner("8c7ed2d9be59e21c");
        Network.ShowBanner();
        Assert.True(Network.IsBannerVisible);
        Network.DestroyBanner();
        Network.ShowBanner();

        Assert.False(Network.IsBannerVisible);
        Assert.Null(Network.BannerUnitId);
    }

    /// <summary>
    /// NaN needs its own case because each ordinary comparison with it is false, so a plain "less
    /// than zero" check would let it through.
    /// </summary>
    [Theory]
    [InlineData(-1f, 5f)]
    [InlineData(1f, 0f)]
    [InlineData(float.NaN, 5f)]
    public void Settings_out_of_range_are_refused(float load, float seconds)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => Network.Settings = new AdNetworkSettings { LoadSeconds = load, AdSeconds = seconds });
    }

    /// <summary>
    /// Case and surrounding spaces are ignored. Unknown text and null give null rather than an
    /// exception or a default.
    /// </summary>
    [Theory]
    [InlineData("fill", AdFill.Fill)]
    [InlineData(" FAIL ", AdFill.Fail)]
    [InlineData("maybe", null)]
    [InlineData(null, null)]
    public void The_fill_setting_reads_fill_or_fail(string? text, AdFill? expected)
    {
        Assert.Equal(expected, AdNetworkSettings.ParseFill(text));
    }

    /// <summary>
    /// The single step delivers the initialised event, so it is normally the first entry in _heard.
    /// </summary>
    private void Start()
    {
        Network.Initialize(KEY);
        _host.Step();
    }

    /// <summary>
    /// Starts the network only if needed, so it can be called repeatedly in one test. The wait
    /// follows the current settings, and the final assertion means it works only while loads are
    /// set to fill.
    /// </summary>
    private void Ready(AdFormat format, string unit)
    {
        if (!Network.IsInitialized)
        {
            Start();
        }

        Network.Load(format, unit);
        _host.StepSeconds(Network.Settings.LoadSeconds + 0.05);
        Assert.True(Network.IsReady(unit));
    }
}
