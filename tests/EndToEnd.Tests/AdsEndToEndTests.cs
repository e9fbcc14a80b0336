using System;
using System.IO;
using EndToEnd.Tests.Support;
using Engine.Driving;
using Engine.Hosting;
using Engine.SceneManagement;
using Engine.Timing;
using Game.Ads;
using Game.Core;
using Platform;
using Xunit;

namespace EndToEnd.Tests;

/// <summary>
/// The desktop ad network as a player meets it, headless on simulated time: a rewarded video on the title screen,
/// watched to its end or closed early by a script's tap on "CLOSE", and an app-open ad that a script closes to get to
/// its run.
/// </summary>
public sealed class AdsEndToEndTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "kestrel-e2e", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        ScratchFolder.Delete(_root);
    }

    [Theory]
    [InlineData(AdFill.Fill, "wait 2\ntap \"CLOSE\"\nwait 6\n", 0, 0, 2.0)] // closed early: nothing, and time runs again at once
    [InlineData(AdFill.Fill, "wait 7\n", 1, 0, 5.0)] // played to its end: paid once
    [InlineData(AdFill.Fail, "wait 7\n", 0, 1, 0.0)] // nothing loaded: the failure at once, no overlay
    public void A_rewarded_video_on_the_title_screen_pays_only_when_played_to_its_end(AdFill fill, string script, int completed, int failed, double heldSeconds)
    {
        using HeadlessHost host = AdGame.Start(Path.Combine(_root, "game"), fill);
        host.StepUntil(() => SceneManager.ActiveScene.BuildIndex == Constants.MAINMENU_SCENE_NAME);
        host.StepSeconds(2);
        GameEvents events = Global.Instance!.GameE;
        int completions = 0;
        int failures = 0;
        float gameTimeBefore = Time.GameTime;

        events.RequestShowRewardedAds.Invoke(() => completions++, () => failures++);
        bool overlayUp = AdNetwork.Current.IsFullWindowAdShowing;
        var driver = new ScriptDriver(host.Context, DriveScript.Parse((fill == AdFill.Fill ? "wait-for \"CLOSE\" 1\n" : "") + script + "expect \"PLAY\"\n"));
        double frozen = 0;
        while (!driver.Finished)
        {
            driver.Advance();
            float before = Time.GameTime;
            host.Step();
            if (Time.GameTime == before)
            {
                frozen += host.FrameSeconds;
            }

            Assert.True(host.Clock.Now < 60, "the script did not finish");
        }

        Assert.Null(driver.Failure);
        Assert.Equal(fill == AdFill.Fill, overlayUp);
        Assert.Equal((completed, failed), (completions, failures));
        Assert.InRange(frozen, heldSeconds, heldSeconds + 0.1);
        Assert.False(GameTime.IsFrozen);
        Assert.True(Time.GameTime > gameTimeBefore);
    }

    [Fact]
    public void A_script_closes_the_app_open_ad_at_the_start_and_plays_on()
    {
        string data = Path.Combine(_root, "game");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, AdsSettings.SETTINGS_FILE_NAME), """{"adsAppOpenId":"01881112d720e10f"}""");
        string script = Path.Combine(_root, "close-ad.txt");
        File.WriteAllText(script, """
            wait-for "WELCOME BACK AD" 10
            expect "Ad ends in 5 s"
            tap "CLOSE"
            wait 0.5
            tap "PLAY"
            wait-for "NORMAL" 5
            wait 0.5
            tap "NORMAL"
            wait-for "Tap to Start" 10
            """);

        (int exitCode, string output, string errors) = Support.GameProcess.Run("--headless", "--drive", script, "--seconds", "30", "--seed", "1", "--data-dir", data);

        Assert.True(exitCode == 0, $"exit code {exitCode}: {errors}{output}");
    }
}
