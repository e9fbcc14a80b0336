using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Text.Json;
using System.Text.RegularExpressions;
using EndToEnd.Tests.Support;
using Engine.Serialization;
using Game.Backend;
using Game.Core;
using Game.Core.Records;
using Game.Persistence;
using Microsoft.Data.Sqlite;
using Xunit;

namespace EndToEnd.Tests;

/// <summary>
/// The two roads a player takes through the whole game, each played by scripts in the real program, headless,
/// against the local server: a new guest's first day, kept whole across a restart, and a new account's
/// competition day, whose every change the server holds once, as the game showed it.
/// </summary>
public sealed class RoadsEndToEndTests : IDisposable
{
    private const string EMAIL = "avery@example.com";
    private const string PASSWORD = "correct horse battery";
    private const string NAME = "Avery";
    private const string COMPETITION = "week-52";
    private const int TOKENS = 100;

    /// <summary>The guest's first start; the second comes five minutes later on the game's clock, before any heart is due.</summary>
    private const string FIRST_START = "2026-03-01T10:00:00Z";
    private const string SECOND_START = "2026-03-01T10:05:00Z";

    /// <summary>How far into a start a script's dump may come: the loading screen, the menu's fade, a panel's opening.</summary>
    private const double DUMP_WITHIN_SECONDS = 15;



    private readonly string _root = Path.Combine(Path.GetTempPath(), "kestrel-e2e-roads", Guid.NewGuid().ToString("N"));
    private readonly ServerProcess _server;

    public RoadsEndToEndTests()
    {
        _server = new ServerProcess(Path.Combine(_root, "server"));
    }

    private string GameData => Path.Combine(_root, "game");

    public void Dispose()
    {
        _server.Dispose();
        SqliteConnection.ClearAllPools();
        ScratchFolder.Delete(_root);
    }

    /// <summary>
    /// First start: a normal run for a heart, its death, CONTINUE for another, the end screen, the day's free spin,
    /// the shop's free life for an ad, the sound switched off, quit. The next start finds the hearts and their
    /// countdown, the tokens, the best score, the spin's countdown and the settings as they were left.
    /// </summary>
    [Fact]
    public void A_new_guests_first_day_is_as_it_was_left_at_the_next_start()
    {
        Play("first.txt", FIRST_START, $"""
            wait-for "PLAY" 20
            tap "PLAY"
            wait-for "NORMAL" 5
            wait 0.5
            tap "NORMAL"
            wait-for "Tap to Start" 10
            key Space
            wait-for "NO THANKS" 60
            dump {Dump("down")}
            tap "CONTINUE"
            wait 0.5
            expect-not "KEEP RUNNING?"
            wait-for "Tap to Restart" 120
            dump {Dump("end")}
            tap "Tap to Restart"
            wait-for "PLAY" 10
            tap "SPIN"
            wait-for "DAILY SPIN" 3
            wait 0.8
            tap @FreeSpinButton
            wait-for "You got" 40
            dump {Dump("spin")}
            tap "CLOSE"
            wait 1
            tap "SHOP"
            wait-for "One Free Life" 3
            wait 5.5
            tap @FreeLifeButton
            wait-for "Received 1 life" 40
            wait 1
            tap "CLOSE"
            wait 1
            {SoundOff()}
            dump {Dump("left")}
            quit
            """);
        PlayerSavePack left = Save();
        Dictionary<string, JsonElement> leftPreferences = Preferences();

        int down = Number(Shown("down", "/PanelContinue/Card/Score"));
        int best = Number(Shown("end", "/FailPanel/SafeArea/Best"));
        int session = Number(Shown("end", "/FailPanel/SafeArea/Score"));
        Assert.True(down > 0, "the run scored before its death");
        Assert.True(Number(Shown("end", "/FailPanel/SafeArea/RunScore")) >= down, "the continued run kept its score");
        (int spinHearts, int spinTokens) = Prize(Shown("spin", "/Toast/Message"));

        // Three hearts, one for the run and one for the continue, one back from the shop's ad, and the spin's.
        string hearts = Shown("left", "/ShareUI/HeartBar/Heart/Count");
        Assert.Equal(Math.Min(Constants.MaxHeart, 2 + spinHearts), Number(hearts));
        Assert.Equal(SaveGameManager.GUEST_START_TOKEN + spinTokens, leftPreferences["Player's Token"].GetInt32());
        Assert.Equal(best, (int)leftPreferences["_Highscore"].GetSingle());
        Assert.Equal(0, left.QuillmoorData.FreeSpinRemain);

        Play("second.txt", SECOND_START, $"""
            wait-for "PLAY" 20
            wait 1
            dump {Dump("again")}
            tap "SPIN"
            wait-for "DAILY SPIN" 3
            wait 0.8
            dump {Dump("spin-again")}
            tap "CLOSE"
            wait 1
            {SoundStillOff()}
            tap "PLAY"
            wait-for "NORMAL" 5
            wait 0.5
            tap "NORMAL"
            wait-for "Tap to Start" 10
            dump {Dump("run-again")}
            quit
            """);
        PlayerSavePack again = Save();
        Dictionary<string, JsonElement> againPreferences = Preferences();
        DateTime secondStart = DateTime.Parse(SECOND_START, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal);

        Assert.Equal(hearts, Shown("again", "/ShareUI/HeartBar/Heart/Count"));

        // A start takes the saved heart's countdown up on whole seconds, so the heart may come up to a second sooner.
        Assert.InRange(again.QuillmoorData.NextLifeTime, left.QuillmoorData.NextLifeTime - TimeSpan.TicksPerSecond, left.QuillmoorData.NextLifeTime);
        AssertCountdown(Shown("again", "/ShareUI/HeartBar/Cooldown"), new DateTime(left.QuillmoorData.NextLifeTime, DateTimeKind.Utc), secondStart);
        Assert.Equal((0, left.QuillmoorData.NextFreeSpin), (again.QuillmoorData.FreeSpinRemain, again.QuillmoorData.NextFreeSpin));
        AssertCountdown(Shown("spin-again", "/Card/FreeSpinButton/Label"), new DateTime(left.QuillmoorData.NextFreeSpin, DateTimeKind.Utc), secondStart);
        Assert.Equal(leftPreferences["Player's Token"].GetInt32(), againPreferences["Player's Token"].GetInt32());

        // The run's top line, set on its start prompt and shown from the first step: the session's points and the best.
        Assert.Equal(($"Score : {session}", $"Highscore : {best}"), (Written("run-again", "/InGamePanel/Score"), Written("run-again", "/InGamePanel/Best")));

        // A guest's day is the device's alone: the server made no account and heard of no event.
        Assert.Equal((0L, 0L), (Single<long>("SELECT COUNT(*) FROM accounts"), Single<long>("SELECT COUNT(*) FROM analytics")));
        Assert.Equal(0, leftPreferences[SoundSetting.SOUND_KEY].GetInt32());
        Assert.Equal(0, againPreferences[SoundSetting.SOUND_KEY].GetInt32());
    }

    /// <summary>
    /// An account made by the admin command logs in from the panel, plays a competition session over two runs, finds
    /// itself on the leaderboard, buys a heart in the life shop, spins, shares its invitation and logs out. The
    /// server then holds the balances, hearts, session, ranking and tracked events the game showed, each change once.
    /// </summary>
    [Fact]
    public void A_new_accounts_competition_day_is_on_the_server_once_as_the_game_showed_it()
    {
        Directory.CreateDirectory(_root);
        string passwordFile = Path.Combine(_root, "password.txt");
        File.WriteAllText(passwordFile, PASSWORD + "\n");
        _server.Admin("create-account", "--email", EMAIL, "--password-file", passwordFile, "--name", NAME);

        // A heart short of the cap, so that the bought one shows on the bar; a heart costs 0.02 / 0.001 = 20 tokens.
        _server.Admin("set-balance", "--email", EMAIL, "--tokens", TOKENS.ToString(CultureInfo.InvariantCulture), "--hearts", "2");
        _server.Admin("set-config", "--flr-price", "0.001");
        DateTimeOffset now = DateTimeOffset.UtcNow;
        _server.Admin("open-competition", "--id", COMPETITION, "--starts", Iso(now.AddHours(-1)), "--ends", Iso(now.AddDays(3)), "--minutes", "15", "--tickets", "3", "--max-tickets", "5");

        Play("day.txt", null, $"""
            {PlayScripts.LogInFromPanel(EMAIL, PASSWORD)}
            {PlayScripts.OPEN_COMPETITION}
            expect "Tickets remaining: 3"
            {PlayScripts.START_SESSION}
            wait-for "Tap to Restart" 120
            dump {Dump("first")}
            tap "Tap to Restart"
            wait-for "PLAY" 10
            tap "PLAY"
            wait-for "Time end: 1" 5
            wait 0.5
            tap "COMPETITION"
            wait-for "Tap to Start" 10
            wait 0.5
            key Space
            wait-for "Tap to Restart" 120
            dump {Dump("second")}
            wait 5
            tap "RANKING"
            wait-for "{NAME}" 10
            wait 1
            dump {Dump("board")}
            tap "CLOSE"
            wait 1
            tap "Tap to Restart"
            wait-for "PLAY" 10
            wait 1
            tap "+"
            wait-for "USE TOKENS" 3
            wait 0.5
            tap "USE TOKENS"
            wait-for "BUY ONE" 3
            wait 0.5
            dump {Dump("shop")}
            tap "BUY ONE"
            wait 1
            dump {Dump("bought")}
            tap "CLOSE"
            wait 1
            tap "CLOSE"
            wait 1
            tap "SPIN"
            wait-for "DAILY SPIN" 3
            wait 0.8
            tap @FreeSpinButton
            wait-for "You got" 40
            dump {Dump("spin")}
            tap "CLOSE"
            wait 1
            {ShareInvitation()}
            tap "LOGOUT"
            wait-for "LOGIN" 10
            expect-not "LOGOUT"
            quit
            """);

        int firstRun = Number(Shown("first", "/FailPanel/SafeArea/Score"));
        int session = Number(Shown("second", "/FailPanel/SafeArea/Score"));
        int secondRun = Number(Shown("second", "/FailPanel/SafeArea/RunScore"));
        Assert.True(firstRun > 0 && secondRun > 0, "both runs scored");
        Assert.Equal(firstRun + secondRun, session);
        int price = Number(Shown("shop", "/PanelLifeShop/Card/One/Price"));
        Assert.Equal("2", Shown("shop", "/ShareUI/HeartBar/Heart/Count"));
        Assert.Equal("3", Shown("bought", "/ShareUI/HeartBar/Heart/Count"));
        (int spinHearts, int spinTokens) = Prize(Shown("spin", "/Toast/Message"));

        // Balances: the tokens less the heart's price plus the spin's, every point of the session, the hearts on the
        // bar and those the spin paid (above the cap they wait in the inventory, which the server counts with them).
        long accountId = Single<long>("SELECT id FROM accounts WHERE email = $e");
        Assert.Equal(
            (TOKENS - price + spinTokens, session, 3 + spinHearts),
            (Single<long>("SELECT tokens FROM accounts WHERE email = $e"), Single<long>("SELECT yellow FROM accounts WHERE email = $e"), Single<long>("SELECT hearts FROM accounts WHERE email = $e")));

        // Each change booked once: the ledger adds up to the same, with one purchase.
        List<object[]> ledger = Rows("SELECT tokens, yellow, hearts, memo FROM ledger WHERE account_id = $a AND event <> 'admin'", accountId);
        Assert.Equal((-price + spinTokens, session, 1 + spinHearts), (ledger.Sum(r => (long)r[0]), ledger.Sum(r => (long)r[1]), ledger.Sum(r => (long)r[2])));
        Assert.Equal(new[] { (long)-price, 1L }, ledger.Where(r => (string)r[3] == APIConstant.MEMO_EVENT_NAME_GAME_PURCHASE).Select(r => new[] { (long)r[0], (long)r[2] }).Single());

        // One login, one ticket's session, and the ranking the board showed.
        string gameSession = (string)Rows("SELECT session_id FROM game_sessions WHERE account_id = $a", accountId).Single()[0];
        object[] competitionSession = Rows("SELECT competition_id, ends_at - started_at FROM competition_sessions WHERE account_id = $a", accountId).Single();
        Assert.Equal((COMPETITION, 15 * 60 * 1000L), ((string)competitionSession[0], (long)competitionSession[1]));
        long ranked = (long)Rows("SELECT score FROM leaderboard WHERE account_id = $a AND competition_id = $c", accountId).Single()[0];
        Assert.True(ranked >= session, $"the ranked best {ranked} holds the session's {session}");
        Assert.Equal((NAME, ranked.ToString("n0", CultureInfo.InvariantCulture)), (Shown("board", "/MyRankingRow/Name"), Shown("board", "/MyRankingRow/Score")));

        // The tracked events, each once, in the order they happened, all of the one game session.
        var expected = new List<string>
        {
            $"END_ROUND {{\"Level\":{firstRun},\"Token\":{firstRun}}}",
            $"END_ROUND {{\"Level\":{session},\"Token\":{session}}}",
            $"BUY_ITEM {{\"BuyType\":1,\"Token\":{price}}}",
            $"SPIN {{\"Hearts\":{spinHearts},\"Token\":{spinTokens}}}",
        };
        List<(string Event, string Session)> events = Events();
        List<string> tracked = events.Select(e => e.Event).ToList();
        Assert.Single(tracked, e => e.StartsWith("INVITE_FRIEND ", StringComparison.Ordinal));
        tracked.RemoveAll(e => e.StartsWith("INVITE_FRIEND ", StringComparison.Ordinal));

        Assert.Equal(expected, tracked);
        Assert.All(events, e => Assert.Equal(gameSession, e.Session));
    }

    /// <summary>The settings panel's sound switch, off.</summary>
    private static string SoundOff() => """
        tap @SettingsButton
        wait 1
        tap @SoundSwitch
        wait 0.5
        key Escape
        wait 1
        """;

    /// <summary>The settings panel opened and closed again: opening it must not write the sound back on.</summary>
    private static string SoundStillOff() => """
        tap @SettingsButton
        wait 1
        key Escape
        wait 1
        """;

    /// <summary>The invitation pop-up, shared by mail.</summary>
    private static string ShareInvitation() => """
        tap @InviteButton
        wait 1
        tap @InviteViaEmailBtn
        wait 1
        tap "CLOSE"
        wait 1
        """;

    private static string Iso(DateTimeOffset at) => at.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);

    /// <summary>The last number in a shown text: "Score : 73", "Highscore : 73", "2", "1,020".</summary>
    private static int Number(string shown)
    {
        Match number = Regex.Match(shown, "(-?[\\d,]+)\\s*$");
        Assert.True(number.Success, $"'{shown}' ends in a number");
        return int.Parse(number.Groups[1].Value, NumberStyles.AllowThousands | NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
    }

    /// <summary>What the spin's toast says it paid: hearts, or tokens.</summary>
    private static (int Hearts, int Tokens) Prize(string toast)
    {
        Match paid = Regex.Match(toast, "^You got (\\d+) (heart|token)s?$");
        Assert.True(paid.Success, $"the spin's toast names its prize: '{toast}'");
        int amount = int.Parse(paid.Groups[1].Value, CultureInfo.InvariantCulture);
        return paid.Groups[2].Value == "heart" ? (amount, 0) : (0, amount);
    }

    /// <summary>
    /// A countdown shown at a start ("mm:ss" or "hh:mm:ss") runs toward the moment saved before it, on the new
    /// start's clock: no later than the start itself, no earlier than the dump's latest moment.
    /// </summary>
    private static void AssertCountdown(string shown, DateTime due, DateTime startedAt)
    {
        int[] parts = shown.Split(':').Select(p => int.Parse(p, CultureInfo.InvariantCulture)).ToArray();
        double seconds = parts.Aggregate(0, (total, part) => (total * 60) + part);
        double fromStart = (due - startedAt).TotalSeconds;
        Assert.InRange(seconds, fromStart - DUMP_WITHIN_SECONDS, fromStart);
    }

    /// <summary>Runs the program headless on a script against the server; a failed line fails the test.</summary>
    private void Play(string name, string? startTime, string script)
    {
        Directory.CreateDirectory(_root);
        string path = Path.Combine(_root, name);
        File.WriteAllText(path, script);
        var arguments = new List<string> { "--headless", "--server", _server.BaseUrl, "--drive", path, "--seconds", "600", "--seed", "1", "--data-dir", GameData };
        if (startTime is not null)
        {
            arguments.Add("--start-time");
            arguments.Add(startTime);
        }

        (int exitCode, string output, string errors) = GameProcess.Run(arguments.ToArray());
        Assert.True(exitCode == 0, $"{name}: exit code {exitCode}: {errors}{output}");
    }

    private string Dump(string name) => Path.Combine(_root, name + ".json");

    /// <summary>The text a dump shows in the one visible element whose path ends so.</summary>
    private string Shown(string dump, string pathEnd)
    {
        List<UiDumpElement> elements = UiDump.Flatten(Dump(dump));
        UiDumpElement[] found = elements.Where(e => e.Visible && e.Path.EndsWith(pathEnd, StringComparison.Ordinal)).ToArray();
        Assert.True(found.Length == 1, $"{dump}: {found.Length} visible elements end in {pathEnd}");
        return found[0].Text;
    }

    /// <summary>The text of the one element whose path ends so, shown or not yet.</summary>
    private string Written(string dump, string pathEnd) => UiDump.Flatten(Dump(dump)).Single(e => e.Path.EndsWith(pathEnd, StringComparison.Ordinal)).Text;

    private PlayerSavePack Save() => JsonUtility.FromJson<PlayerSavePack>(File.ReadAllText(Path.Combine(GameData, "playerSave.json")));

    private Dictionary<string, JsonElement> Preferences()
    {
        using JsonDocument preferences = JsonDocument.Parse(File.ReadAllText(Path.Combine(GameData, "preferences.json")));
        return preferences.RootElement.GetProperty("entries").EnumerateArray()
            .ToDictionary(e => e.GetProperty("key").GetString()!, e => e.GetProperty("value").Clone());
    }

    /// <summary>The account's tracked events as the admin command lists them: name and values, and the game session.</summary>
    private List<(string Event, string Session)> Events()
    {
        string listed = _server.Admin("list-events", "--email", EMAIL);
        var events = new List<(string, string)>();
        foreach (Match line in Regex.Matches(listed, "^\\s+\\S+ (\\w+) \\(\\d+\\) (\\{.*\\}), made \\S+ in session (\\w+)\\s*$", RegexOptions.Multiline))
        {
            events.Add((line.Groups[1].Value + " " + line.Groups[2].Value, line.Groups[3].Value));
        }

        Assert.Contains($"account 1: {events.Count} events", listed, StringComparison.Ordinal);
        return events;
    }

    private T Single<T>(string sql) => (T)Rows(sql, null).Single()[0];

    /// <summary>Rows of the server's database, read after the game has quit; $e is the account's e-mail, $a its id, $c the competition.</summary>
    private List<object[]> Rows(string sql, long? accountId)
    {
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(_server.DataDir, "kestrel-run.db"),
            Mode = SqliteOpenMode.ReadOnly,
        }.ToString());
        connection.Open();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        command.Parameters.AddWithValue("$e", EMAIL);
        command.Parameters.AddWithValue("$a", accountId ?? 0);
        command.Parameters.AddWithValue("$c", COMPETITION);
        var rows = new List<object[]>();
        using SqliteDataReader reader = command.ExecuteReader();
        while (reader.Read())
        {
            object[] row = new object[reader.FieldCount];
            reader.GetValues(row);
            rows.Add(row);
        }

        return rows;
    }
}
