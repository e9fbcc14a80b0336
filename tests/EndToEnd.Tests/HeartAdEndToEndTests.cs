using System;
using System.IO;
using EndToEnd.Tests.Support;
using Engine.Driving;
using Engine.Hosting;
using Engine.SceneManagement;
using Game.Core;
using Platform;
using Xunit;

namespace EndToEnd.Tests;

/// <summary>
/// A heart for an ad, as a guest gets one on the title screen: the heart bar's "+", WATCH AD on the add-more-life
/// panel, and the desktop ad network's rewarded video watched to its end, closed early, or never loaded.
/// </summary>
public sealed class HeartAdEndToEndTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "kestrel-e2e", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        ScratchFolder.Delete(_root);
    }

    [Theory]
    [InlineData(AdFill.Fill, "wait-for \"Reward in\" 3\nwait-for \"Received 1 life\" 8\n", 2)]
    [InlineData(AdFill.Fill, "wait-for \"Reward in\" 3\nwait 1\ntap \"CLOSE\"\nwait 6\nexpect-not \"Received 1 life\"\n", 1)]
    [InlineData(AdFill.Fail, "wait-for \"Load Ads Failed\" 3\nwait 6\nexpect-not \"Received 1 life\"\n", 1)]
    public void Watching_an_ad_from_the_heart_bar_adds_a_heart_only_when_the_video_plays_to_its_end(AdFill fill, string script, int hearts)
    {
        using HeadlessHost host = AdGame.Start(Path.Combine(_root, "game"), fill);
        host.StepUntil(() => SceneManager.ActiveScene.BuildIndex == Constants.MAINMENU_SCENE_NAME);
        host.StepSeconds(1);
        Global.Instance!.LivesSys.RemoveLife();
        Global.Instance.LivesSys.RemoveLife();
        Assert.Equal(1, Global.Instance.GameD.Heart);

        var driver = new ScriptDriver(host.Context, DriveScript.Parse("tap \"+\"\nwait-for \"WATCH AD\" 2\ntap \"WATCH AD\"\n" + script));
        while (!driver.Finished)
        {
            driver.Advance();
            host.Step();
            Assert.True(host.Clock.Now < 60, "the script did not finish");
        }

        Assert.Null(driver.Failure);
        Assert.Equal(hearts, Global.Instance.GameD.Heart);
    }
}
