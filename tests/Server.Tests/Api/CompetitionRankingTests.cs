/*
 * Keeps apart the time an upload is stamped with and the time it arrives, and checks which of them
 * decides a ranking. Upload seals a request for a chosen time; a test holds those bytes, advances
 * the server's clock and only then posts them. Seed writes accounts and scores straight into the
 * database, where a test needs to choose the moment a score was reached. BoardAsync reads the
 * ranking as a player sees it, while Ranked looks up one player's score in a named competition.
 */
using System;
using System.Globalization;
using System.IO;
using System.Text.Json;
using System.Threading.Tasks;
using Microsoft.Data.Sqlite;
using Server.Hosting;
using Server.Storage;
using Server.Tests.Support;
using Server.Wire;
using Xunit;

namespace Server.Tests.Api;

/// <summary>
/// Which session scores rank (by the time of play an upload carries, however late it arrives within the server's
/// memory of applied requests), the seeded ranking of the admin command, and the leaderboard's order and own rank.
/// </summary>
public sealed class CompetitionRankingTests : IAsyncLifetime
{
    /// <summary>
    /// Play times are built as offsets in milliseconds from this moment, at which the clock stands
    /// until a test advances it.
    /// </summary>
    private static readonly long _startMs = TestServer.Start.ToUnixTimeMilliseconds();

    private TestServer _server = null!;
    private Player _ann = null!;

    public async Task InitializeAsync()
    {
        _server = await TestServer.StartAsync();
        _ann = await _server.CreatePlayerAsync("ann@example.com", "Ann");
        await _server.UserInfoAsync(_ann);
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// The play time goes into the sealed request, so the bytes can be posted hours later without
    /// the stamp changing.
    /// </summary>
    private byte[] Upload(Player player, int score, long playedAtMs)
        => _server.Builder.Request("UpdateUser", playedAtMs, player.SessionId, new ProgressUpload { UserID = player.UserId, SessionScore = score }.ToJson());

    private async Task<JsonElement> BoardAsync(Player player)
    {
        Answer answer = await _server.GameAsync(player, "GetLeaderboard", null);
        Assert.Equal(200, answer.Code);
        using JsonDocument document = JsonDocument.Parse(answer.Body);
        // Clone detaches the element from the document, which is disposed on return; without it,
        // callers would get an ObjectDisposedException.
        return document.RootElement.GetProperty("data").Clone();
    }

    /// <summary>
    /// MAX over no rows is NULL, which COALESCE turns into 0, so a player who does not rank in the
    /// competition reads as 0.
    /// </summary>
    private long Ranked(string competition, Player player)
        => _server.QueryLong(
            "SELECT COALESCE(MAX(score), 0) FROM leaderboard WHERE competition_id = $c AND account_id = $a",
            ("$c", competition),
            ("$a", long.Parse(player.UserId, CultureInfo.InvariantCulture)));

    private void Seed(string competition, string name, int score, long reachedAtMs)
    {
        // Opens a connection of its own to the running server's database file. Pooling is off so
        // that disposing it really closes the file.
        using var connection = new SqliteConnection($"Data Source={Path.Combine(_server.DataDir, Store.DATABASE_FILE_NAME)};Pooling=False");
        connection.Open();
        using SqliteCommand command = connection.CreateCommand();
        // last_insert_rowid() links the score to the account inserted just before it on the same
        // connection, so the two statements must stay together and in this order. The name doubles
        // as the referral code, and accounts created by later calls count as newer.
        command.CommandText =
            """
            INSERT INTO accounts (display_name, referral_code, created_at) VALUES ($n, $n, 0);
            INSERT INTO leaderboard (competition_id, account_id, score, created_at, updated_at) VALUES ($c, last_insert_rowid(), $s, $t, $t);
            """;
        command.Parameters.AddWithValue("$n", name);
        command.Parameters.AddWithValue("$c", competition);
        command.Parameters.AddWithValue("$s", score);
        command.Parameters.AddWithValue("$t", reachedAtMs);
        command.ExecuteNonQuery();
    }

    /// <summary>The session runs from the start for 15 minutes; times are seconds from its start.</summary>
    public static TheoryData<string, int, int, bool> Arrivals => new()
    {
        { "played in the session, sent at once", 300, 0, true },
        { "played in the session, resent three hours later", 300, 3 * 3600, true },
        { "played in the session, resent 23 hours later", 300, 23 * 3600, true },
        { "played in the session, resent 25 hours later", 300, 25 * 3600, true },
        { "played in the session, resent six days later", 300, 6 * 24 * 3600, true },
        { "stamped 30 s after the end: the clock's tolerance", (15 * 60) + 30, 5, true },
        { "stamped 2 minutes after the end", (15 * 60) + 120, 0, false },
        { "stamped 2 minutes before the start", -120, 180, false },
    };

    /// <summary>
    /// The stamp decides, not the arrival. 15 * 60 + 30 = 930 s is just past the 900 s session and
    /// still ranks; 1,020 s does not. The last row is stamped at -120 s and arrives 180 s later, at
    /// 60 s: within the session, yet it must not rank.
    /// </summary>
    [Theory]
    [MemberData(nameof(Arrivals))]
    public async Task A_session_score_ranks_by_its_time_of_play_for_as_long_as_requests_are_remembered(string what, int playedAtSeconds, int arrivesAfterSeconds, bool ranks)
    {
        // The competition stays open for more than six days, so even the longest delay in the rows
        // arrives before it ends.
        _server.Admin("open-competition", "--id", "week-1", "--ends", "2026-06-08T00:00:00Z", "--minutes", "15");
        Assert.Equal(200, (await _server.GameAsync(_ann, "ActiveSession", null)).Code);
        long playedAt = _startMs + (playedAtSeconds * 1000L);
        byte[] body = Upload(_ann, 700, playedAt);

        // Moves the clock to the arrival time, which is the play time plus the delay: 300 s + 3
        // hours means 11,100 s after the start. Max keeps the step from being negative, so the
        // clock is not turned back.
        _server.Clock.Advance(TimeSpan.FromMilliseconds(Math.Max(0, playedAt + (arrivesAfterSeconds * 1000L) - _server.NowMs)));
        Answer answer = await _server.PostAsync(GameRoutes.GAME_PATH, body, _ann.Token);

        // The upload is accepted even when its score does not rank; only the board tells the cases
        // apart.
        Assert.Equal(201, answer.Code);
        JsonElement own = (await BoardAsync(_ann)).GetProperty("current_player");
        // A player without a ranked score is shown with score 0 and rank 0. The row's description
        // serves as the failure message.
        Assert.True((ranks ? (700, 1) : (0, 0)) == (own.GetProperty("score").GetInt32(), own.GetProperty("rank").GetInt32()), what);
    }

    [Fact]
    public async Task A_late_score_ranks_in_its_sessions_competition_though_another_has_opened_since()
    {
        _server.Admin("open-competition", "--id", "week-1", "--ends", "2026-06-01T12:20:00Z", "--minutes", "15");
        await _server.GameAsync(_ann, "ActiveSession", null);
        // Stamped at minute 10, inside the 15-minute session and before week-1 ends at minute 20.
        // It is sent two hours later, when only week-2 is open.
        byte[] body = Upload(_ann, 640, _startMs + 600_000);
        _server.Clock.Advance(TimeSpan.FromHours(2));
        _server.Admin("open-competition", "--id", "week-2", "--ends", "2026-06-15T00:00:00Z");

        Assert.Equal(201, (await _server.PostAsync(GameRoutes.GAME_PATH, body, _ann.Token)).Code);

        // Checking both competitions shows that the score went to the right one and was not
        // counted in the other as well.
        Assert.Equal((640, 0), (Ranked("week-1", _ann), Ranked("week-2", _ann)));
    }

    [Fact]
    public async Task A_score_resent_late_keeps_the_place_its_time_of_play_earned_among_equal_scores()
    {
        _server.Admin("open-competition", "--id", "week-1", "--ends", "2026-06-08T00:00:00Z", "--minutes", "15");
        Player bob = await _server.CreatePlayerAsync("bob@example.com", "Bob");
        await _server.UserInfoAsync(bob);
        await _server.GameAsync(_ann, "ActiveSession", null);
        await _server.GameAsync(bob, "ActiveSession", null);
        // Ann reaches 500 at minute 2 and Bob at minute 5, but Bob's upload arrives about three
        // hours earlier. Ordering by arrival would put Bob first; ordering by time of play puts
        // Ann first.
        byte[] annsUpload = Upload(_ann, 500, _startMs + 120_000);

        _server.Clock.Advance(TimeSpan.FromMinutes(5));
        await _server.PostAsync(GameRoutes.GAME_PATH, Upload(bob, 500, _server.NowMs), bob.Token);
        _server.Clock.Advance(TimeSpan.FromHours(3));
        await _server.PostAsync(GameRoutes.GAME_PATH, annsUpload, _ann.Token);

        JsonElement rows = (await BoardAsync(_ann)).GetProperty("leaderboard");
        Assert.Equal(
            ("Ann", 1, "Bob", 2),
            (rows[0].GetProperty("user").GetProperty("first_name").GetString(), rows[0].GetProperty("rank").GetInt32(), rows[1].GetProperty("user").GetProperty("first_name").GetString(), rows[1].GetProperty("rank").GetInt32()));
    }

    [Fact]
    public async Task The_seeding_command_sets_a_best_score_even_a_lower_one_and_zero_takes_it_off()
    {
        _server.Admin("open-competition", "--id", "week-1", "--ends", "2026-06-08T00:00:00Z");
        Player bob = await _server.CreatePlayerAsync("bob@example.com", "Bob");
        await _server.UserInfoAsync(bob);

        (int code, string output, _) = _server.Admin("set-best-score", "--competition", "week-1", "--email", "bob@example.com", "--score", "900");
        // 1200 is set first so that the 800 that follows is a real lowering. It also takes Ann
        // from above Bob's 900 to below it, hence rank 2.
        _server.Admin("set-best-score", "--competition", "week-1", "--email", "ann@example.com", "--score", "1200");
        (_, string lowered, _) = _server.Admin("set-best-score", "--competition", "week-1", "--email", "ann@example.com", "--score", "800");

        Assert.Equal(0, code);
        Assert.Contains("best score 900, rank 1", output, StringComparison.Ordinal);
        Assert.Contains("best score 800, rank 2", lowered, StringComparison.Ordinal);
        JsonElement data = await BoardAsync(_ann);
        JsonElement rows = data.GetProperty("leaderboard");
        Assert.Equal(("Bob", 900, "Ann", 800), (rows[0].GetProperty("user").GetProperty("first_name").GetString(), rows[0].GetProperty("score").GetInt32(), rows[1].GetProperty("user").GetProperty("first_name").GetString(), rows[1].GetProperty("score").GetInt32()));
        Assert.Equal(800, (await _server.UserInfoAsync(_ann)).GetProperty("LeaderboardScore").GetInt32());

        // Zero removes the entry instead of ranking a score of 0, so the board is left with Bob
        // alone. The account is named by id here, which the command accepts as well as an email.
        Assert.Equal(0, _server.Admin("set-best-score", "--competition", "week-1", "--id", _ann.UserId, "--score", "0").Code);
        JsonElement after = await BoardAsync(_ann);
        Assert.Equal(1, after.GetProperty("leaderboard").GetArrayLength());
        Assert.Equal(0, after.GetProperty("current_player").GetProperty("rank").GetInt32());
    }

    [Fact]
    public async Task A_seeded_score_is_beaten_only_by_a_higher_session_score()
    {
        _server.Admin("open-competition", "--id", "week-1", "--ends", "2026-06-08T00:00:00Z", "--minutes", "15");
        // Sets the mark to beat; a session score is kept only if it is higher, unlike the command,
        // which also lowers.
        _server.Admin("set-best-score", "--competition", "week-1", "--email", "ann@example.com", "--score", "600");
        await _server.GameAsync(_ann, "ActiveSession", null);

        await _server.PostAsync(GameRoutes.GAME_PATH, Upload(_ann, 550, _server.NowMs), _ann.Token);
        // Read before the second upload, since the 650 would hide whether the 550 had replaced the
        // 600.
        long kept = Ranked("week-1", _ann);
        // The clock has not moved, so one millisecond is added to keep the two uploads from
        // sharing a time stamp.
        await _server.PostAsync(GameRoutes.GAME_PATH, Upload(_ann, 650, _server.NowMs + 1), _ann.Token);

        Assert.Equal((600, 650), (kept, Ranked("week-1", _ann)));
    }

    [Fact]
    public async Task The_board_lists_the_top_hundred_with_ties_in_order_and_the_players_own_rank_beyond_them()
    {
        _server.Admin("open-competition", "--id", "week-1", "--ends", "2026-06-08T00:00:00Z");
        // A minute before the start, so these rows were reached before the score Ann is given
        // below.
        long earlier = _startMs - 60_000;

        // Equal scores: the earlier to reach it first; at the same moment, the older account.
        Seed("week-1", "Late", 5000, earlier + 2);
        Seed("week-1", "Early", 5000, earlier + 1);
        Seed("week-1", "Early too", 5000, earlier + 1);
        // Gives scores from 100 to 216, so "Ahead 116" is the best of them and comes right after
        // the three with 5000.
        for (int i = 0; i < 117; i++)
        {
            Seed("week-1", "Ahead " + i.ToString(CultureInfo.InvariantCulture), 100 + i, earlier);
        }

        for (int i = 0; i < 5; i++)
        {
            // Equal to Ann's 10 but reached earlier, so these five rank above her.
            Seed("week-1", "Tied earlier " + i.ToString(CultureInfo.InvariantCulture), 10, earlier);
        }

        _server.Admin("set-best-score", "--competition", "week-1", "--email", "ann@example.com", "--score", "10");
        for (int i = 0; i < 3; i++)
        {
            // Reached at the start time, like Ann's score, but by newer accounts, so they rank
            // below her. The rows with 9 are below her on score alone.
            Seed("week-1", "Tied with Ann " + i.ToString(CultureInfo.InvariantCulture), 10, _startMs);
            Seed("week-1", "Below " + i.ToString(CultureInfo.InvariantCulture), 9, earlier);
        }

        JsonElement data = await BoardAsync(_ann);

        JsonElement rows = data.GetProperty("leaderboard");
        Assert.Equal(100, rows.GetArrayLength());
        // "Late" was inserted first but reached 5000 a millisecond after the others, so it comes
        // third. "Early" and "Early too" tie on time as well, and the older account leads.
        Assert.Equal(
            ("Early", "Early too", "Late", "Ahead 116"),
            (rows[0].GetProperty("user").GetProperty("first_name").GetString(), rows[1].GetProperty("user").GetProperty("first_name").GetString(), rows[2].GetProperty("user").GetProperty("first_name").GetString(), rows[3].GetProperty("user").GetProperty("first_name").GetString()));
        for (int i = 0; i < 100; i++)
        {
            // Tied players do not share a rank; the numbers run from 1 to 100 without gaps.
            Assert.Equal(i + 1, rows[i].GetProperty("rank").GetInt32());
        }

        JsonElement own = data.GetProperty("current_player");
        // Ahead of Ann are 3 + 117 + 5 = 125 players, so she is 126th: outside the hundred rows
        // listed but still told her rank.
        Assert.Equal((10, 126), (own.GetProperty("score").GetInt32(), own.GetProperty("rank").GetInt32()));
    }

    [Fact]
    public async Task A_competitions_own_tickets_count_for_every_player_in_place_of_the_accounts()
    {
        _server.Admin("set-balance", "--email", "ann@example.com", "--tickets", "4");
        // The competition grants 2 tickets while Ann's account holds 4, so the user information
        // must show 2, with 3 as the maximum.
        _server.Admin("open-competition", "--id", "week-1", "--ends", "2026-06-08T00:00:00Z", "--minutes", "1", "--tickets", "2", "--max-tickets", "3");
        JsonElement info = await _server.UserInfoAsync(_ann);

        var answers = new int[3];
        for (int i = 0; i < answers.Length; i++)
        {
            answers[i] = (await _server.GameAsync(_ann, "ActiveSession", null)).Code;
            // Sessions last one minute, so two minutes later the last one is over and the next
            // request needs a new ticket.
            _server.Clock.Advance(TimeSpan.FromMinutes(2));
        }

        Assert.Equal((2, 3), (info.GetProperty("NFTBattlePass").GetInt32(), info.GetProperty("MaxBattlePass").GetInt32()));
        // The third request is refused although the account's balance is 4, which shows that the
        // competition's 2 tickets are the limit.
        Assert.Equal([200, 200, 202], answers);
    }
}
