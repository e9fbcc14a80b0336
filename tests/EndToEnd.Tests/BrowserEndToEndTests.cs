/*
 * Uses a real browser on the server's web pages and the headless game against the same server
 * process, and checks that both agree on an account or a leaderboard. Admin commands and direct
 * score seeding prepare the server. Where the page changes something, the browser is closed before
 * the game starts, since the game is to show the change at its next start; in the leaderboard
 * tests the game goes first and the page is read afterwards. Play runs a script on a host inside
 * the test, while the played session runs as a process of its own and leaves a UI dump to read.
 */
using System;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Threading.Tasks;
using EndToEnd.Tests.Support;
using Engine.Driving;
using Engine.Hosting;
using Game.Backend;
using Microsoft.Data.Sqlite;
using Xunit;

namespace EndToEnd.Tests;

/// <summary>
/// The platform's loop on one computer: a player acts on the server's web pages in a real browser, and the game,
/// headless against the same server process, sees the result at its next start.
/// </summary>
public sealed class BrowserEndToEndTests : IDisposable
{
    private const string EMAIL = "wren@example.com";
    private const string PASSWORD = "correct horse battery";

    private readonly string _root = Path.Combine(Path.GetTempPath(), "kestrel-e2e-browser", Guid.NewGuid().ToString("N"));

    private string GameData => Path.Combine(_root, "game");

    /// <summary>
    /// Microsoft.Data.Sqlite keeps pooled connections open after they are disposed, and an open
    /// database file cannot be deleted on Windows, so the pools are cleared before the folder goes.
    /// </summary>
    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        ScratchFolder.Delete(_root);
    }

    /// <summary>
    /// No admin command creates the account here, so the login can only succeed with what the
    /// sign-up page stored.
    /// </summary>
    [BrowserFact]
    public async Task An_account_made_on_the_sign_up_page_logs_in_from_the_games_panel()
    {
        using var server = new ServerProcess(Path.Combine(_root, "server"));
        await using (PageBrowser browser = await PageBrowser.OpenAsync())
        {
            await browser.Page.GotoAsync(server.BaseUrl + "register");
            await browser.Page.FillAsync("#email", EMAIL);
            await browser.Page.FillAsync("#name", "Wren");
            await browser.Page.FillAsync("#password", PASSWORD);
            await browser.Page.ClickAsync("button:has-text('Create the account')");
            Assert.Contains("Signed in as Wren", await browser.Page.InnerTextAsync("main"));
        }

        using var proxy = new RecordingProxy(server.BaseUrl);
        // From the game's start to the end of the method there is no await, which keeps the game
        // on the thread it started on. An await added below could break that.
        GameSession.StoreLogin(server, proxy, GameData, EMAIL, PASSWORD);
        using GameSession game = GameSession.StartLoggedIn(proxy, GameData);
        // The prefix joins the game's own user id with the name typed on the page, so it proves
        // that the game is logged in to that very account.
        Assert.StartsWith($"account {game.Hub.SaveGameMgr.User!.UserID}: Wren <{EMAIL}>", server.Admin("show-account", "--email", EMAIL), StringComparison.Ordinal);
    }

    [BrowserFact]
    public async Task A_supporter_tier_taken_on_the_page_shows_in_the_games_next_user_information_and_the_shops_badge_in_place_of_the_offer()
    {
        using var server = new ServerProcess(Path.Combine(_root, "server"));
        server.Admin("create-account", "--email", EMAIL, "--password", PASSWORD, "--name", "Wren");
        using var proxy = new RecordingProxy(server.BaseUrl);
        GameSession.StoreLogin(server, proxy, GameData, EMAIL, PASSWORD);

        await using (PageBrowser browser = await PageBrowser.OpenAsync())
        {
            await browser.LogInAsync(server.BaseUrl, EMAIL, PASSWORD);
            await browser.Page.GotoAsync(server.BaseUrl + "user/supporter");
            await browser.Page.SelectOptionAsync("#level", APIConstant.TIER_PRO.ToString(CultureInfo.InvariantCulture));
            // Written in a fixed form whatever the machine's culture, and 30 days ahead so that
            // the tier has not run out when the game starts.
            await browser.Page.FillAsync("#ends", DateTime.UtcNow.AddDays(30).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
            await browser.Page.ClickAsync("button:has-text('Become a supporter')");
            Assert.Equal("Pro (tier 5)", await browser.Page.InnerTextAsync("#tier"));
        }

        using GameSession game = GameSession.StartLoggedIn(proxy, GameData);
        // The received value is checked before the screen, which tells a wrong answer from the
        // server apart from a shop that shows it wrongly.
        Assert.Equal(APIConstant.TIER_PRO, game.Hub.SaveGameMgr.User!.SupporterLevel);
        // The shop shows the supporter's badge where a free player sees the offer to become one.
        Play(game.Host, $"""
            tap "SHOP"
            wait-for "{Game.Lives.IAPItem.SUBSCRIBED_TEXT}" 3
            expect-not "BECOME A SUPPORTER"
            """);
    }

    [BrowserFact]
    public async Task Two_tickets_bought_on_the_page_show_on_the_games_competition_panel()
    {
        using var server = new ServerProcess(Path.Combine(_root, "server"));
        DateTimeOffset now = DateTimeOffset.UtcNow;
        // Has to come before the account is created, so that the account starts with 1 ticket. The
        // 2 bought on the page then make 3, which stays under the maximum of 5.
        server.Admin("set-config", "--new-account-tickets", "1");
        server.Admin("open-competition", "--id", "week-9", "--starts", Iso(now.AddHours(-1)), "--ends", Iso(now.AddDays(3)), "--max-tickets", "5");
        server.Admin("create-account", "--email", EMAIL, "--password", PASSWORD, "--name", "Wren");
        using var proxy = new RecordingProxy(server.BaseUrl);
        GameSession.StoreLogin(server, proxy, GameData, EMAIL, PASSWORD);

        await using (PageBrowser browser = await PageBrowser.OpenAsync())
        {
            await browser.LogInAsync(server.BaseUrl, EMAIL, PASSWORD);
            await browser.Page.GotoAsync(server.BaseUrl + "nft-marketplace/asset/8349");
            await browser.Page.FillAsync("#count", "2");
            await browser.Page.ClickAsync("button:has-text('Buy')");
            Assert.Equal("3", await browser.Page.InnerTextAsync("#tickets"));
        }

        using GameSession game = GameSession.StartLoggedIn(proxy, GameData);
        Play(game.Host, $"""
            {PlayScripts.OPEN_COMPETITION}
            expect "Tickets remaining: 3"
            """);
    }

    [BrowserFact]
    public async Task The_public_leaderboard_page_lists_the_rows_of_the_games_ranking_panel()
    {
        using var server = new ServerProcess(Path.Combine(_root, "server"));
        DateTimeOffset now = DateTimeOffset.UtcNow;
        server.Admin("open-competition", "--id", "week-9", "--starts", Iso(now.AddHours(-1)), "--ends", Iso(now.AddDays(3)));
        server.Admin("create-account", "--email", EMAIL, "--password", PASSWORD, "--name", "Wren");
        (string Email, string Name, int Score)[] seeded = [("ann@example.com", "Ann", 4000), ("bea@example.com", "Bea", 2500), (EMAIL, "Wren", 4000), ("cyd@example.com", "Cyd", 900)];
        // The index also sets the time of each score: Ann, at 0, gets 30 minutes ago and Wren, at
        // 2, gets 28 minutes ago.
        for (int i = 0; i < seeded.Length; i++)
        {
            (string email, string name, int score) = seeded[i];
            // The player's own account was created above, so only the score is set for it.
            if (email != EMAIL)
            {
                server.Admin("create-account", "--email", email, "--password", PASSWORD, "--name", name);
            }

            // Ann reached 4000 before Wren did, so the tie ranks her first on both.
            LeaderboardSeed.SetScore(server.DataDir, "week-9", email, score, now.AddMinutes(-30 + i));
        }

        using var proxy = new RecordingProxy(server.BaseUrl);
        GameSession.StoreLogin(server, proxy, GameData, EMAIL, PASSWORD);
        // The game's engine belongs to the thread it started on, so it is done with before the first await, after
        // which the test may go on on another thread.
        string? answer = null;
        using (GameSession game = GameSession.StartLoggedIn(proxy, GameData))
        {
            // Added before the request is made, so that the answer cannot be missed.
            game.Hub.GameE.OnRequestLeaderboardDataSuccess.Add(text => answer = text);
            game.Hub.GameE.RequestLeaderboardData.Invoke();
            game.StepUntil(() => answer is not null, "the leaderboard answer", holdWhileSending: true);
        }

        // Reads the answer with the ranking panel's own parser, so the rows compared are the ones
        // the panel works from; a text it cannot read becomes the failure message.
        Assert.True(Game.Competition.PanelRanking.TryReadBoard(answer!, out LeaderBoardData board), answer);
        var panel = new System.Collections.Generic.List<string>();
        foreach (RankingData row in board.leaderboard)
        {
            // A browser's inner text for a table row separates the cells with tabs, so the same
            // form here lets the two lists be compared as they are.
            panel.Add(string.Create(CultureInfo.InvariantCulture, $"{row.rank}\t{row.user.first_name}\t{row.score}"));
        }

        await using PageBrowser browser = await PageBrowser.OpenAsync();
        await browser.Page.GotoAsync(server.BaseUrl + "leaderboard");
        System.Collections.Generic.IReadOnlyList<string> page = await browser.Page.Locator("#leaderboard tbody tr").AllInnerTextsAsync();

        // The fixed list comes first: comparing only panel and page would also pass if both were
        // wrong in the same way.
        Assert.Equal(["1\tAnn\t4000", "2\tWren\t4000", "3\tBea\t2500", "4\tCyd\t900"], panel);
        Assert.Equal(panel, page);
    }

    /// <summary>
    /// Here the player's score comes from a run the game really plays, in its own process, and the
    /// panel's rows are read from the drawn UI instead of the server's answer.
    /// </summary>
    [BrowserFact]
    public async Task After_a_played_session_the_public_leaderboard_page_lists_the_rows_of_the_games_ranking_panel()
    {
        using var server = new ServerProcess(Path.Combine(_root, "server"));
        DateTimeOffset now = DateTimeOffset.UtcNow;
        server.Admin("open-competition", "--id", "week-9", "--starts", Iso(now.AddHours(-1)), "--ends", Iso(now.AddDays(3)), "--minutes", "15", "--tickets", "3", "--max-tickets", "5");
        server.Admin("create-account", "--email", EMAIL, "--password", PASSWORD, "--name", "Wren");
        (string Email, string Name, int Score)[] seeded = [("ann@example.com", "Ann", 900000), ("bea@example.com", "Bea", 700000), ("cyd@example.com", "Cyd", 1)];
        // The seeded scores leave a wide gap for the player: any result from 2 to 699999 ranks
        // third, between Bea and Cyd.
        foreach ((string email, string name, int score) in seeded)
        {
            server.Admin("create-account", "--email", email, "--password", PASSWORD, "--name", name);
            server.Admin("set-best-score", "--competition", "week-9", "--email", email, "--score", score.ToString(CultureInfo.InvariantCulture));
        }

        // File.WriteAllText does not create missing folders, so the script's folder is made sure
        // of first.
        Directory.CreateDirectory(_root);
        string board = Path.Combine(_root, "board.json");
        string script = Path.Combine(_root, "session.txt");
        File.WriteAllText(script, $"""
            {PlayScripts.LogInFromPanel(EMAIL, PASSWORD)}
            {PlayScripts.OPEN_COMPETITION}
            {PlayScripts.START_SESSION}
            wait-for "Tap to Restart" 120
            wait 5
            tap "RANKING"
            wait-for "Wren" 10
            wait 1
            dump "{board}"
            quit
            """);
        (int exitCode, string output, string errors) = GameProcess.Run("--headless", "--server", server.BaseUrl, "--drive", script, "--seconds", "300", "--seed", "1", "--data-dir", GameData);
        Assert.True(exitCode == 0, $"exit code {exitCode}: {errors}{output}");

        System.Collections.Generic.List<UiDumpElement> elements = UiDump.Flatten(board);
        // Rows are the direct children of Content, one path segment deeper. If Content were at
        // "A/B/Content", with 3 segments, "A/B/Content/Row1" has 4 and counts, while
        // "A/B/Content/Row1/Name" has 5 and is left out. Single throws unless exactly one element
        // matches.
        int depth = elements.Single(e => e.Path.EndsWith("/Content", StringComparison.Ordinal)).Path.Split('/').Length + 1;
        var panel = new System.Collections.Generic.List<string>();
        foreach (UiDumpElement row in elements.Where(e => e.Visible && e.Path.Contains("/Content/Row", StringComparison.Ordinal) && e.Path.Split('/').Length == depth))
        {
            // The panel groups thousands; the page prints the bare number.
            string score = UiDump.Text(elements, row.Path + "/Score").Replace(",", "", StringComparison.Ordinal);
            // The rank is the row's position in the dump, not a text read from the panel: Count is
            // still 0 for the first row, which gives 1.
            panel.Add(string.Create(CultureInfo.InvariantCulture, $"{panel.Count + 1}\t{UiDump.Text(elements, row.Path + "/Name")}\t{score}"));
        }

        await using PageBrowser browser = await PageBrowser.OpenAsync();
        await browser.Page.GotoAsync(server.BaseUrl + "leaderboard");
        System.Collections.Generic.IReadOnlyList<string> page = await browser.Page.Locator("#leaderboard tbody tr").AllInnerTextsAsync();

        // The session's run ranks the player between the seeded scores, and both show the score it uploaded.
        long played = LeaderboardSeed.Score(server.DataDir, "week-9", EMAIL) ?? 0;
        // A score of 1 would tie with Cyd, and a missing score has become 0 above; both stop here
        // with a clear message before the lists are compared.
        Assert.True(played > 1, $"the session scored: {played}");
        Assert.Equal(["1\tAnn\t900000", "2\tBea\t700000", string.Create(CultureInfo.InvariantCulture, $"3\tWren\t{played}"), "4\tCyd\t1"], panel);
        Assert.Equal(panel, page);
    }

    /// <summary>
    /// Converts to UTC and drops fractions of a second: 14:05:09.7 at +02:00 becomes 12:05:09Z. The
    /// quoted T and Z are literal characters.
    /// </summary>
    private static string Iso(DateTimeOffset time) => time.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);

    /// <summary>
    /// Runs a script on a game already started, one driver step and one frame in turn. The limit is
    /// 60 seconds on the host's clock, counted from this call because the clock has already moved
    /// during the login. A failed command ends the loop and is reported by the last assertion; a
    /// script that hangs fails inside the loop, naming where it stood.
    /// </summary>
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
}
