using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using EndToEnd.Tests.Support;
using Engine.Driving;
using Engine.Hosting;
using Engine.Objects;
using Engine.SceneManagement;
using Engine.UI;
using Game.Backend;
using Game.Core;
using Game.Lives;
using Microsoft.Data.Sqlite;
using Platform;
using Xunit;

namespace EndToEnd.Tests;

/// <summary>
/// The shop's supporter entry for a logged-in player against the real server, the day's free spin offered again the
/// next day, the shop with ad loads failing, and Esc on a run's start prompt, played through the real program.
/// </summary>
public sealed class FixesEndToEndTests : IDisposable
{
    private const string EMAIL = "kite@example.com";
    private const string PASSWORD = "correct horse battery";

    private readonly string _root = Path.Combine(Path.GetTempPath(), "kestrel-e2e", Guid.NewGuid().ToString("N"));

    private string GameData => Path.Combine(_root, "game");

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        ScratchFolder.Delete(_root);
    }

    [Theory]
    [InlineData(APIConstant.TIER_FREE, false)]
    [InlineData(APIConstant.TIER_CASUAL, true)]
    [InlineData(APIConstant.TIER_PRO, true)]
    public void A_logged_in_supporter_sees_the_supporter_badge_in_the_shop_and_anyone_else_the_offer(int level, bool isSupporter)
    {
        using var server = new ServerProcess(Path.Combine(_root, "server"));
        server.Admin("create-account", "--email", EMAIL, "--password", PASSWORD, "--name", "Kite");
        if (level != APIConstant.TIER_FREE)
        {
            server.Admin("set-supporter", "--email", EMAIL, "--level", level.ToString(CultureInfo.InvariantCulture), "--expires", "2099-01-01T00:00:00Z");
        }

        using var proxy = new RecordingProxy(server.BaseUrl);
        GameSession.StoreLogin(server, proxy, GameData, EMAIL, PASSWORD);
        using GameSession game = GameSession.StartLoggedIn(proxy, GameData);
        Assert.Equal(level, game.Hub.SaveGameMgr.User!.SupporterLevel);

        (string shown, string hidden) = isSupporter ? (IAPItem.SUBSCRIBED_TEXT, "BECOME A SUPPORTER") : ("BECOME A SUPPORTER", IAPItem.SUBSCRIBED_TEXT);
        Play(game.Host, $"""
            tap "SHOP"
            wait-for "{shown}" 3
            expect-not "{hidden}"
            """);

        PanelShop shop = EngineObject.FindObjectOfType<PanelShop>()!;
        Assert.Equal(isSupporter, shop.items[0]!.GameObject.ActiveInHierarchy);
        Assert.Equal(!isSupporter, shop.items[1]!.GameObject.ActiveInHierarchy);
        Assert.False(shop.titleWarning!.ActiveInHierarchy);
    }

    [Fact]
    public void The_free_spin_spent_today_is_refused_after_a_restart_and_offered_again_and_paid_the_next_day()
    {
        (int exitCode, string output, string errors) = PlayScript("spin-free.txt", "2026-03-01T10:00:00Z");
        Assert.True(exitCode == 0, output + errors);

        (exitCode, output, errors) = PlayScript("spin-refused.txt", "2026-03-01T20:00:00Z");
        Assert.Equal(3, exitCode);
        Assert.Contains("FreeSpinButton", output + errors, StringComparison.Ordinal);
        Assert.Contains("is not interactable", output + errors, StringComparison.Ordinal);

        // A day and a minute after the first spin: offered again, paid once the wheel stops, and the day's countdown starts anew.
        (exitCode, output, errors) = PlayScript("spin-free.txt", "2026-03-02T10:01:00Z");
        Assert.True(exitCode == 0, output + errors);
    }

    [Fact]
    public void With_ad_loads_failing_the_shops_ad_buttons_are_dimmed_and_a_tap_spends_and_grants_nothing()
    {
        // The real program, with ad loads failing as a player makes them fail.
        (int exitCode, string output, string errors) = GameProcess.RunWith(
            new Dictionary<string, string> { [AdNetworkSettings.FILL_VARIABLE] = "fail" },
            "--headless", "--drive", DocsScript.PathOf("shop-ads-failing.txt"), "--seconds", "60", "--data-dir", Path.Combine(_root, "process"), "--seed", "1");
        Assert.Equal(3, exitCode);
        Assert.Contains("FreeLifeButton", output + errors, StringComparison.Ordinal);
        Assert.Contains("is not interactable", output + errors, StringComparison.Ordinal);

        // The same script in-process up to its refused tap (a failed line ends the game), and then the buttons' own
        // handlers, as a tap that got past the dimming would call them.
        string[] lines = File.ReadAllLines(DocsScript.PathOf("shop-ads-failing.txt"));
        Assert.Equal("tap @FreeLifeButton", lines[^1]);
        using HeadlessHost host = AdGame.Start(GameData, AdFill.Fail);
        host.StepUntil(() => SceneManager.ActiveScene.BuildIndex == Constants.MAINMENU_SCENE_NAME);
        host.StepSeconds(1);
        GameData data = Global.Instance!.GameD;
        Global.Instance.LivesSys.RemoveLife();
        Play(host, string.Join('\n', lines[..^1]));
        PanelShop shop = EngineObject.FindObjectOfType<PanelShop>()!;
        foreach (CanvasGroup? group in shop.freeList)
        {
            Assert.False(group!.Interactable);
            Assert.Equal(0.5f, group.Alpha);
        }

        (int Hearts, int Tokens, int Claims) before = (data.Heart, data.Token, data.FreeToken);
        Assert.Equal(1, before.Claims);

        // Each given longer than a rewarded video plays, so that a reward would have been paid.
        shop.ClickFreeLife();
        host.StepSeconds(10);
        shop.ClickFreeTokens();
        host.StepSeconds(10);
        Assert.Equal(before, (data.Heart, data.Token, data.FreeToken));
    }

    [Fact]
    public void Esc_on_a_runs_start_prompt_leaves_the_prompt_waiting_and_the_next_key_starts_the_run()
    {
        Directory.CreateDirectory(_root);
        string script = Path.Combine(_root, "esc.txt");
        File.WriteAllText(script, """
            wait-for "PLAY" 20
            tap "PLAY"
            wait-for "NORMAL" 5
            wait 0.5
            tap "NORMAL"
            wait-for "Tap to Start" 10
            wait 1
            key Escape
            wait 1
            expect "Tap to Start"
            expect-not "PAUSED"
            key Space
            wait 1
            expect-not "Tap to Start"
            quit
            """);

        (int exitCode, string output, string errors) = GameProcess.Run("--headless", "--drive", script, "--seconds", "60", "--seed", "1", "--data-dir", GameData);

        Assert.True(exitCode == 0, $"exit code {exitCode}: {errors}{output}");
    }

    private (int ExitCode, string Output, string Errors) PlayScript(string name, string startTime)
    {
        return GameProcess.Run("--headless", "--drive", DocsScript.PathOf(name), "--seconds", "90", "--data-dir", GameData, "--start-time", startTime, "--seed", "1");
    }

    private static void Play(HeadlessHost host, string script) => Assert.Null(Run(host, script));

    /// <summary>Plays the script to its end and gives the line that failed, or null.</summary>
    private static string? Run(HeadlessHost host, string script)
    {
        var driver = new ScriptDriver(host.Context, DriveScript.Parse(script));
        double end = host.Clock.Now + 60;
        while (!driver.Finished && driver.Failure is null)
        {
            driver.Advance();
            host.Step();
            Assert.True(host.Clock.Now < end, "the script did not finish: line " + driver.CurrentLine);
        }

        return driver.Failure;
    }
}
