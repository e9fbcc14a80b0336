/*
 * Tests the daily spin four ways: a free spin, an ad spin whose ad cannot load, a turn cut short
 * by a quit, and a logged-in spin against a real server. The guest tests start the game in-process
 * with StartGame and compare the sum of tokens, hearts and inventory hearts, because they do not
 * fix which prize is drawn. Play runs their tap scripts frame by frame, while the quit test hands
 * its script to the game's own program and then reopens the same data folder. The logged-in test
 * forces the draw to one slot, so it can assert an exact amount and a single upload.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using EndToEnd.Tests.Support;
using Engine.Driving;
using Engine.Hosting;
using Engine.Objects;
using Engine.SceneManagement;
using Engine.Serialization;
using Engine.Timing;
using Game.Ads;
using Game.Backend;
using Game.Composition;
using Game.Core;
using Game.Core.Records;
using Game.Engagement;
using Microsoft.Data.Sqlite;
using Platform;
using Xunit;

namespace EndToEnd.Tests;

/// <summary>
/// The daily spin wheel from the title screen's SPIN: played by scripts headless as a guest, cut short by a quit
/// in the middle of a turn, with ad loads failing, and logged in against the real server.
/// </summary>
public sealed class SpinEndToEndTests : IDisposable
{
    private const string EMAIL = "kite@example.com";
    private const string PASSWORD = "correct horse battery";
    private const int TOKENS = 100;

    private readonly string _root = Path.Combine(Path.GetTempPath(), "kestrel-e2e", Guid.NewGuid().ToString("N"));

    private string GameData => Path.Combine(_root, "game");

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        ScratchFolder.Delete(_root);
    }

    [Fact]
    public void The_free_spin_pays_once_the_wheel_stops_shows_the_countdown_and_refuses_a_second_spin_that_day()
    {
        using HeadlessHost host = StartGame(AdFill.Fill);
        host.StepUntil(() => SceneManager.ActiveScene.BuildIndex == Constants.MAINMENU_SCENE_NAME);
        host.StepSeconds(1);
        GameData data = Global.Instance!.GameD;
        // One sum over the three balances, so the checks below hold whichever of them the prize
        // goes into.
        int worth = data.Token + data.Heart + data.InventoryHeart;

        // Two seconds into the turn the prize message must still be missing, which ties it to the
        // wheel stopping. The countdown must then begin with 23:59:, so it has to appear within
        // the first minute of a 24-hour wait.
        Play(host, """
            tap "SPIN"
            wait-for "DAILY SPIN" 3
            wait 0.5
            tap @FreeSpinButton
            wait 2
            expect-not "You got"
            wait-for "You got" 40
            wait-for "23:59:" 2
            expect "FREE SPIN"
            """);

        Assert.True(data.Token + data.Heart + data.InventoryHeart > worth);
        // The free spin is used up while the ad spin is still there; both counts start at 1, as
        // the failing-ad test shows.
        Assert.Equal((0, 1), (data.FreeSpin, data.WatchAdsSpin));
        PanelSpin panel = EngineObject.FindObjectOfType<PanelSpin>()!;
        Assert.False(panel.spinController!.spinBtn!.Interactable);
        int after = data.Token + data.Heart + data.InventoryHeart;
        // Calls the handler directly, past the disabled button, so that the handler's own refusal
        // is tested as well as the button's state.
        panel.OnSpinTap();
        host.StepSeconds(1);
        Assert.False(panel.spinController.IsSpining);
        Assert.Equal(after, data.Token + data.Heart + data.InventoryHeart);
    }

    [Fact]
    public void The_ad_spin_with_ad_loads_failing_says_load_ads_failed_and_spends_nothing()
    {
        using HeadlessHost host = StartGame(AdFill.Fail);
        host.StepUntil(() => SceneManager.ActiveScene.BuildIndex == Constants.MAINMENU_SCENE_NAME);
        host.StepSeconds(1);
        GameData data = Global.Instance!.GameD;
        int worth = data.Token + data.Heart + data.InventoryHeart;

        Play(host, """
            tap "SPIN"
            wait-for "DAILY SPIN" 3
            wait 0.5
            tap @AdSpinButton
            wait-for "Load Ads Failed" 3
            wait 2
            expect-not "You got"
            """);

        // Both spins and the balances are as before the tap: a failed ad load costs neither the ad
        // spin nor the free one.
        Assert.Equal((1, 1, worth), (data.FreeSpin, data.WatchAdsSpin, data.Token + data.Heart + data.InventoryHeart));
    }

    /// <summary>The real program quits two seconds into the turn; the next start has the prize and the spent spin.</summary>
    [Fact]
    public void A_quit_in_the_middle_of_a_turn_has_paid_the_prize_at_the_next_start()
    {
        // The baseline is a new guest's balances, taken in a folder of its own so that GameData
        // stays untouched until the program makes its first start there.
        int worth;
        using (HeadlessHost fresh = StartGame(AdFill.Fill, Path.Combine(_root, "fresh")))
        {
            fresh.StepUntil(() => SceneManager.ActiveScene.BuildIndex == Constants.MAINMENU_SCENE_NAME);
            fresh.StepSeconds(1);
            worth = Global.Instance!.GameD.Token + Global.Instance.GameD.Heart + Global.Instance.GameD.InventoryHeart;
        }

        Directory.CreateDirectory(_root);
        string script = Path.Combine(_root, "spin.txt");
        // The expect-not before the quit proves that the turn was still running; had the prize
        // message already shown, the test would say nothing about a cut-short turn.
        File.WriteAllText(script, """
            wait-for "PLAY" 20
            tap "SPIN"
            wait-for "DAILY SPIN" 3
            wait 0.5
            tap @FreeSpinButton
            wait 2
            expect-not "You got"
            quit
            """);
        (int exitCode, string output, string errors) = GameProcess.Run("--headless", "--drive", script, "--seconds", "60", "--seed", "1", "--data-dir", GameData);
        Assert.True(exitCode == 0, $"exit code {exitCode}: {errors}{output}");

        using HeadlessHost again = StartGame(AdFill.Fill, GameData);
        // The balances are read only at the menu, once this start has left the loading scene.
        again.StepUntil(() => SceneManager.ActiveScene.BuildIndex == Constants.MAINMENU_SCENE_NAME);
        again.StepSeconds(1);
        GameData data = Global.Instance!.GameD;
        Assert.Equal(0, data.FreeSpin);
        Assert.True(data.Token + data.Heart + data.InventoryHeart > worth, "the prize of the cut-short turn is missing");
    }

    [Fact]
    public void Logged_in_a_spins_token_prize_reaches_the_server_as_one_upload_with_the_spin_memo()
    {
        // Only this test needs a server, so it is made here. The using declarations are disposed
        // in reverse order: the game ends first, then the proxy, then the server.
        using var server = new ServerProcess(Path.Combine(_root, "server"));
        server.Admin("create-account", "--email", EMAIL, "--password", PASSWORD, "--name", "Kite");
        server.Admin("set-balance", "--email", EMAIL, "--tokens", TOKENS.ToString(CultureInfo.InvariantCulture));
        server.Admin("set-config", "--flr-price", "0.001", "--purple", "20", "--yellow", "20");
        using var proxy = new RecordingProxy(server.BaseUrl);
        GameSession.StoreLogin(server, proxy, GameData, EMAIL, PASSWORD);

        using GameSession game = GameSession.StartLoggedIn(proxy, GameData);
        // Whatever the start itself queued is confirmed first, so the spin begins with an empty
        // upload queue.
        game.SettleUploads();

        // Every draw lands on the first slot, a token slot worth 0.005 dollars: 5 tokens at 0.001 a token.
        PanelSpin panel = EngineObject.FindObjectOfType<PanelSpin>(includeInactive: true)!;
        // The panel has not been opened yet, hence the search that includes inactive objects. The
        // weights have to be changed before OnSpinTap makes its draw.
        foreach (WheelItem item in panel.spinController!.items)
        {
            item.percent = item.index == 0 ? 100 : 0;
        }

        game.Hub.GameE.OpenPanel.Invoke(PanelType.SPIN);
        game.StepSeconds(0.5);
        Assert.Equal(5, panel.spinController.GetWheelItem(0).RewardAmount);
        panel.OnSpinTap();
        // No frame is stepped between the tap and this check: the balance is already 105 while the
        // wheel has yet to turn. Paying at the start of the turn is what lets a quit in the middle
        // keep the prize.
        Assert.Equal(TOKENS + 5, game.Hub.GameD.Token);
        game.StepUntil(() => !panel.spinController.IsSpining, "the wheel at rest");
        game.SettleUploads();
        // Six more seconds and another settling give a repeated upload the chance to leave, which
        // Assert.Single below would then catch.
        game.StepSeconds(6);
        game.SettleUploads();

        var spins = new List<UserInfor>();
        foreach (Exchange exchange in proxy.Exchanges)
        {
            // Refused and unanswered attempts are skipped, so a resent upload counts once, by its
            // accepted attempt.
            if (exchange.EventName == APIConstant.EVENT_NAME_UPDATE_USER && exchange.Status is >= 200 and < 300)
            {
                UserInfor upload = JsonUtility.FromJson<UserInfor>(exchange.Payload);
                if (upload.Memo == APIConstant.MEMO_EVENT_NAME_SPIN)
                {
                    spins.Add(upload);
                }
            }
        }

        Assert.Single(spins);
        // The upload holds the difference of 5 tokens, not the new balance of 105.
        Assert.Equal(5, spins[0].Token);
    }

    private static void Play(HeadlessHost host, string script)
    {
        var driver = new ScriptDriver(host.Context, DriveScript.Parse(script));
        // The limit is 90 simulated seconds from the host's present time, since the callers have
        // already stepped it to the menu.
        double end = host.Clock.Now + 90;
        while (!driver.Finished)
        {
            driver.Advance();
            host.Step();
            Assert.True(host.Clock.Now < end, "the script did not finish: line " + driver.CurrentLine);
        }

        // Finishing is not the same as passing: a script that stopped at a failed step reports it
        // in Failure.
        Assert.Null(driver.Failure);
    }

    /// <summary>
    /// Without a dataPath the host uses GameData, so a later start there continues the same save.
    /// The caller owns the returned host and disposes it.
    /// </summary>
    private HeadlessHost StartGame(AdFill fill, string? dataPath = null)
    {
        var host = new HeadlessHost(new EngineOptions
        {
            Clock = new ManualClock(),
            DataPath = dataPath ?? GameData,
            Scenes = GameScenes.Definitions,
            Seed = 1,
            DevelopmentBuild = true,
        });
        // Ad settings and fill mode are set before the loading scene is loaded, so the game's
        // start already runs with them. A warning while loading the settings fails the test.
        AdsSettings.Current = AdsSettings.Load(_ => null, null, Path.Combine(AppContext.BaseDirectory, AdsSettings.BUILD_FILE), warning => Assert.Fail(warning));
        AdNetwork.Current.Settings = new AdNetworkSettings { Fill = fill };
        host.Context.LoadInitialScene(Constants.LOADING_SCENE_NAME);
        return host;
    }

}
