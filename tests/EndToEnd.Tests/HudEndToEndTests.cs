/*
 * Plays a guest's session in a headless host with a manual clock and a fixed seed, tapping through
 * the title screen by script. Listeners on the hub's events record which panels were asked for,
 * while the token bar's text is compared before, during and after a free spin. The script is split
 * in two so that the bar can be read while the wheel is still turning.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using EndToEnd.Tests.Support;
using Engine.Driving;
using Engine.Hosting;
using Engine.SceneManagement;
using Engine.Timing;
using Game.Ads;
using Game.Composition;
using Game.Core;
using Game.Core.Records;
using Game.UI;
using Platform;
using Xunit;

namespace EndToEnd.Tests;

/// <summary>The title screen's entries and the top bar, played by a script headless as a guest.</summary>
public sealed class HudEndToEndTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "kestrel-e2e", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        ScratchFolder.Delete(_root);
    }

    [Fact]
    public void The_title_screen_entries_open_the_inventory_which_keeps_the_keys_ask_for_the_invitation_and_the_settings_and_the_wheel_prize_counts_up_after_the_stop()
    {
        using HeadlessHost host = StartGame();
        host.StepUntil(() => SceneManager.ActiveScene.BuildIndex == Constants.MAINMENU_SCENE_NAME);
        host.StepSeconds(1);
        Global hub = Global.Instance!;
        var asked = new List<PanelType>();
        // Added before the script runs, so the list holds each request in the order it was made.
        hub.GameE.OpenPanel.Add(asked.Add);
        int settings = 0;
        hub.GameE.ToggleSettings.Add(() => settings++);
        TokenBar tokens = ((ShareUI)hub.ShareUI!).tokenBar!;
        // The bar's text before the spin, which must still stand two seconds into it.
        string before = tokens.tokenTxt!.Content;

        Play(host, """
            expect "Guest"
            tap "INVENTORY"
            wait-for "Tap a heart to play it" 3
            key Enter
            wait 0.5
            expect-not "NORMAL"
            tap "CLOSE"
            wait 0.5
            tap @InviteButton
            wait-for "INVITE FRIENDS" 3
            wait 1
            tap "CLOSE"
            wait 1
            expect-not "INVITE FRIENDS"
            tap @SettingsButton
            wait-for "Reminders" 3
            wait 1
            tap "CLOSE"
            wait 1
            expect-not "Reminders"
            tap "SPIN"
            wait-for "DAILY SPIN" 3
            wait 0.5
            tap @FreeSpinButton
            wait 2
            """);

        // The settings go through their own event, so they are missing from this list and counted
        // apart.
        Assert.Equal(new[] { PanelType.INVENTORY, PanelType.INVITATION, PanelType.SPIN }, asked);
        Assert.Equal(1, settings);
        Assert.Equal(before, tokens.tokenTxt.Content);

        // The extra second after the prize message lets the bar finish counting before its text is
        // compared with the balance.
        Play(host, """
            wait-for "You got" 40
            wait 1
            """);
        Assert.Equal(string.Format(CultureInfo.CurrentCulture, TokenBar.COUNT_FORMAT, hub.GameD.Token), tokens.tokenTxt.Content);
    }

    /// <summary>
    /// Alternates one driver advance with one engine frame until the script is finished, then
    /// requires that no line failed.
    /// </summary>
    private static void Play(HeadlessHost host, string script)
    {
        var driver = new ScriptDriver(host.Context, DriveScript.Parse(script));
        // Measured from the current game time, so each call gets its own 90 seconds; the waits in
        // the second script alone may take 41.
        double end = host.Clock.Now + 90;
        while (!driver.Finished)
        {
            driver.Advance();
            host.Step();
            Assert.True(host.Clock.Now < end, "the script did not finish: line " + driver.CurrentLine);
        }

        Assert.Null(driver.Failure);
    }

    /// <summary>
    /// Builds the host and loads the first scene; the caller owns the host and must dispose it.
    /// </summary>
    private HeadlessHost StartGame()
    {
        var host = new HeadlessHost(new EngineOptions
        {
            Clock = new ManualClock(),
            DataPath = _root,
            Scenes = GameScenes.Definitions,
            Seed = 1,
            DevelopmentBuild = true,
        });
        // The ad settings and the always-filling network are in place before the first scene
        // loads, and a warning while loading the settings fails the test.
        AdsSettings.Current = AdsSettings.Load(_ => null, null, Path.Combine(AppContext.BaseDirectory, AdsSettings.BUILD_FILE), warning => Assert.Fail(warning));
        AdNetwork.Current.Settings = new AdNetworkSettings { Fill = AdFill.Fill };
        host.Context.LoadInitialScene(Constants.LOADING_SCENE_NAME);
        return host;
    }
}
