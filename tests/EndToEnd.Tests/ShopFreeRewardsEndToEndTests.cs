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
/// The title screen's shop as a guest uses it, through the play scripts kept in docs/scripts: the free life for an
/// ad, and the day's free tokens paid once and then refused, after a restart, until the next day.
/// </summary>
public sealed class ShopFreeRewardsEndToEndTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "kestrel-e2e", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        ScratchFolder.Delete(_root);
    }

    [Fact]
    public void The_shops_free_life_adds_a_heart_when_the_video_plays_to_its_end()
    {
        using HeadlessHost host = AdGame.Start(Path.Combine(_root, "game"), AdFill.Fill);
        host.StepUntil(() => SceneManager.ActiveScene.BuildIndex == Constants.MAINMENU_SCENE_NAME);
        host.StepSeconds(1);
        Global.Instance!.LivesSys.RemoveLife();
        Assert.Equal(2, Global.Instance.GameD.Heart);

        var driver = new ScriptDriver(host.Context, DriveScript.Parse(File.ReadAllText(Script("shop-free-life.txt"))));
        while (!driver.Finished)
        {
            driver.Advance();
            host.Step();
            Assert.True(host.Clock.Now < 90, "the script did not finish");
        }

        Assert.Null(driver.Failure);
        Assert.Equal(3, Global.Instance.GameD.Heart);
    }

    [Fact]
    public void The_free_tokens_pay_once_then_show_the_countdown_and_refuse_a_claim_until_the_next_day()
    {
        string data = Path.Combine(_root, "data");
        (int exitCode, string output, string errors) = Play("shop-free-tokens.txt", data, "2026-03-01T10:00:00Z");
        Assert.True(exitCode == 0, output + errors);

        // Started again the same evening: the claim is spent and the button refuses a tap.
        (exitCode, output, errors) = Play("shop-tokens-refused.txt", data, "2026-03-01T20:00:00Z");
        Assert.Equal(3, exitCode);
        Assert.Contains("FreeTokenButton", output + errors, StringComparison.Ordinal);
        Assert.Contains("interactable", output + errors, StringComparison.Ordinal);

        // The next day the claim is back, and pays.
        (exitCode, output, errors) = Play("shop-free-tokens.txt", data, "2026-03-02T10:01:00Z");
        Assert.True(exitCode == 0, output + errors);
    }

    private static (int ExitCode, string Output, string Errors) Play(string script, string data, string startTime)
    {
        return GameProcess.Run("--headless", "--drive", Script(script), "--seconds", "90", "--data-dir", data, "--start-time", startTime, "--seed", "1");
    }

    /// <summary>A play script of docs/scripts, found from the test's folder up to the repository's root.</summary>
    private static string Script(string name)
    {
        for (DirectoryInfo? folder = new(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            string path = Path.Combine(folder.FullName, "docs", "scripts", name);
            if (File.Exists(path))
            {
                return path;
            }
        }

        throw new FileNotFoundException("The play script is not in docs/scripts above the tests.", name);
    }
}
