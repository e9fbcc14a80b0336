using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Net;
using System.Net.Http;
using System.Threading.Tasks;
using EndToEnd.Tests.Support;
using Engine.Driving;
using Engine.Hosting;
using Engine.Objects;
using Game.Backend;
using Game.Boot;
using Game.Competition;
using Game.Core;
using Game.Core.Records;
using Microsoft.Data.Sqlite;
using Xunit;

namespace EndToEnd.Tests;

/// <summary>
/// A game pointed at the local server with nothing else set up: every link it opens, and the links it gives out
/// to share, lead to a page of that server. The links are taken from the game's link opener, where a player's
/// browser would be handed them, and fetched as the browser would.
/// </summary>
public sealed class LinkEndToEndTests : IDisposable
{
    private const string EMAIL = "wren@example.com";
    private const string PASSWORD = "correct horse battery";

    private readonly string _root = Path.Combine(Path.GetTempPath(), "kestrel-e2e-links", Guid.NewGuid().ToString("N"));

    private string GameData => Path.Combine(_root, "game");

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        ScratchFolder.Delete(_root);
    }

    [Fact]
    public async Task Every_link_the_game_opens_on_the_local_server_answers_with_a_page()
    {
        using var server = new ServerProcess(Path.Combine(_root, "server"));
        DateTimeOffset now = DateTimeOffset.UtcNow;
        server.Admin("open-competition", "--id", "week-9", "--starts", Iso(now.AddHours(-1)), "--ends", Iso(now.AddDays(3)), "--max-tickets", "5");
        server.Admin("create-account", "--email", EMAIL, "--password", PASSWORD, "--name", "Wren");

        // A provider account the server does not know, with sign-ups through the game off, is sent to its registration page.
        server.Admin("set-config", "--social-sign-up", "off");
        server.AllowSocialLogin = true;
        server.Kill();
        server.Start();
        using var proxy = new RecordingProxy(server.BaseUrl);
        GameSession.StoreLogin(server, proxy, GameData, EMAIL, PASSWORD);
        // The game's engine belongs to the thread it started on, so it is done with before the first await, after
        // which the test may go on on another thread.
        var links = new List<string>();
        using (GameSession game = GameSession.StartLoggedIn(proxy, GameData))
        {
            var opened = new List<string>();
            WebNative.LinkOpener = link =>
            {
                opened.Add(link);
                return true;
            };

            Play(game.Host, """
                tap "SHOP"
                wait-for "BECOME A SUPPORTER" 3
                tap "BECOME A SUPPORTER"
                wait 0.5
                tap "CLOSE"
                wait 0.5
                tap "PLAY"
                wait-for "COMPETITION" 5
                wait 0.5
                tap "COMPETITION"
                wait-for "START SESSION" 10
                """);
            BattlePassEventUI competition = EngineObject.FindObjectOfType<BattlePassEventUI>(includeInactive: true)!;
            competition.OnUpgradeSupporter();
            competition.OnBuyBattlePassTap();
            competition.OnPurchseOrrin();
            EngineObject.FindObjectOfType<PopupUpdate>(includeInactive: true)!.OnOkTap();
            int refusals = 0;
            game.Hub.GameE.OnRequestAccessTokenFailed.Add(_ => refusals++);
            LoginServiceType[] providers = [LoginServiceType.FB, LoginServiceType.GG, LoginServiceType.TWITTER];
            foreach (LoginServiceType provider in providers)
            {
                game.Hub.GameE.RequestAccessToken.Invoke(new ProfileData { ProfileType = provider, Status = LoginStatus.SUCCESS, ID = "unknown-" + provider, Username = "Nobody" });
                int expected = refusals + 1;
                game.StepUntil(() => refusals == expected, "the refusal of " + provider, holdWhileSending: true);
            }

            string site = proxy.BaseUrl;
            Assert.Equal(
                [
                    site + "user/supporter", site + "user/supporter", site + "nft-marketplace/asset/8349", site + "collection/quillmoororrin",
                    site + "download", site + "auth/facebook", site + "auth/google", site + "auth/twitter",
                ],
                opened);

            // Shared, not opened: the player's referral link, and the page shared when the server gives none.
            string referral = game.Hub.SaveGameMgr.ReferralLink;
            Assert.StartsWith(server.BaseUrl + "invite/", referral, StringComparison.Ordinal);
            links.AddRange(opened);
            links.Add(referral);
            links.Add(Constants.DEFAULT_REFERRAL_LINK);
        }

        using var browser = new HttpClient();
        foreach (string link in links)
        {
            using HttpResponseMessage page = await browser.GetAsync(new Uri(link));
            string text = await page.Content.ReadAsStringAsync();
            Assert.True(page.StatusCode == HttpStatusCode.OK, $"{link} answered {(int)page.StatusCode}: {text}");
            Assert.Contains("<html", text, StringComparison.OrdinalIgnoreCase);
        }
    }

    private static void Play(HeadlessHost host, string script)
    {
        var driver = new ScriptDriver(host.Context, DriveScript.Parse(script));
        double end = host.Clock.Now + 60;
        while (!driver.Finished && driver.Failure is null)
        {
            driver.Advance();
            host.Step();
            Assert.True(host.Clock.Now < end, "the script did not finish: line " + driver.CurrentLine);
        }

        Assert.Null(driver.Failure);
    }

    private static string Iso(DateTimeOffset time) => time.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);
}
