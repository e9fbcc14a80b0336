/*
 * Plays competition and reward operations against a test server on which Ann is created before
 * each test. Admin commands set up competitions, tickets and chances, game requests then use them,
 * and results are read from the answer, from a payload unsealed with _server.Open, or by SQL. The
 * server's clock moves only when a test advances it, so the ends of sessions and competitions can
 * be checked to the second. Because of that, the order of requests and clock steps is part of what
 * a test says.
 */
using System;
using System.Globalization;
using System.Text.Json;
using System.Threading.Tasks;
using Server.Hosting;
using Server.Tests.Support;
using Server.Wire;
using Xunit;

namespace Server.Tests.Api;

/// <summary>Competition sessions and the leaderboard, challenge counts, token chances, invitation hearts and analytics.</summary>
public sealed class CompetitionAndRewardTests : IAsyncLifetime
{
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
    /// Uploads progress that carries only a session score; whether it ranks depends on where the
    /// clock stands when this is called.
    /// </summary>
    private Task<Answer> Score(Player player, int score)
        => _server.GameAsync(player, "UpdateUser", new ProgressUpload { UserID = player.UserId, SessionScore = score }.ToJson());

    /// <summary>
    /// The answer carries EndTime as a string of Unix seconds, so it is read as text and parsed,
    /// and can be compared with ToUnixTimeSeconds.
    /// </summary>
    private static long EndTime(string json)
    {
        using JsonDocument document = JsonDocument.Parse(json);
        return long.Parse(document.RootElement.GetProperty("EndTime").GetString()!, CultureInfo.InvariantCulture);
    }

    [Fact]
    public async Task Without_an_open_competition_no_session_starts()
    {
        // No admin command has opened a competition, which gives error type 6.
        Answer answer = await _server.GameAsync(_ann, "ActiveSession", null);

        Assert.Equal((202, 6), (answer.Code, answer.ErrorType));
    }

    [Fact]
    public async Task A_session_ends_after_its_minutes_or_with_the_competition_whichever_comes_first()
    {
        // The competition closes 25 minutes after the server's start time and a session lasts 15,
        // so the first session fits and a second can be cut short.
        _server.Admin("open-competition", "--id", "week-1", "--ends", "2026-06-01T12:25:00Z", "--minutes", "15", "--max-tickets", "5");
        _server.Admin("set-balance", "--email", "ann@example.com", "--tickets", "3");
        JsonElement info = await _server.UserInfoAsync(_ann);
        Assert.Equal(("week-1", 15, 5, 3), (info.GetProperty("CompetitionId").GetString(), info.GetProperty("TimePlay").GetInt32(), info.GetProperty("MaxBattlePass").GetInt32(), info.GetProperty("NFTBattlePass").GetInt32()));

        Answer first = await _server.GameAsync(_ann, "ActiveSession", null);
        Assert.Equal(200, first.Code);
        Assert.Equal(TestServer.Start.AddMinutes(15).ToUnixTimeSeconds(), EndTime(_server.Open(first)));

        // Minute 16: the first session ended a minute ago. A full second one would run to minute
        // 31, but the competition ends at 25, so that is its end.
        _server.Clock.Advance(TimeSpan.FromMinutes(16));
        Answer second = await _server.GameAsync(_ann, "ActiveSession", null);
        Assert.Equal(TestServer.Start.AddMinutes(25).ToUnixTimeSeconds(), EndTime(_server.Open(second)));

        // Minute 26 is past the competition's end. One of the three tickets is left, so the
        // refusal cannot be for want of tickets.
        _server.Clock.Advance(TimeSpan.FromMinutes(10));
        Answer closed = await _server.GameAsync(_ann, "ActiveSession", null);
        Assert.Equal((202, 6), (closed.Code, closed.ErrorType));
        // Running out of tickets gives the same code and error type, so only the message tells the
        // two refusals apart.
        Assert.Contains("No competition", closed.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_running_session_is_handed_back_without_a_ticket_and_the_last_ticket_is_the_last()
    {
        _server.Admin("open-competition", "--id", "week-1", "--ends", "2026-06-08T00:00:00Z", "--minutes", "15");
        _server.Admin("set-balance", "--email", "ann@example.com", "--tickets", "1");

        Answer first = await _server.GameAsync(_ann, "ActiveSession", null);
        // Minute 5 lies within the 15-minute session, so the same session must come back.
        _server.Clock.Advance(TimeSpan.FromMinutes(5));
        Answer running = await _server.GameAsync(_ann, "ActiveSession", null);
        // Minute 16 is past the end, so a new session would need a ticket, and the only one went
        // on the first.
        _server.Clock.Advance(TimeSpan.FromMinutes(11));
        Answer spent = await _server.GameAsync(_ann, "ActiveSession", null);

        // Equal end times show that asking again does not extend the session.
        Assert.Equal(EndTime(_server.Open(first)), EndTime(_server.Open(running)));
        Assert.Equal((202, 6), (spent.Code, spent.ErrorType));
        Assert.Contains("tickets", spent.Message, StringComparison.Ordinal);
        // A single row confirms that neither the repeated request nor the refused one created a
        // session.
        Assert.Equal(1, _server.QueryLong("SELECT COUNT(*) FROM competition_sessions"));
    }

    [Fact]
    public async Task Only_scores_uploaded_during_a_competition_session_rank_and_the_best_one_stays()
    {
        _server.Admin("open-competition", "--id", "week-1", "--ends", "2026-06-08T00:00:00Z", "--minutes", "15");
        Player bob = await _server.CreatePlayerAsync("bob@example.com", "Bob");
        await _server.UserInfoAsync(bob);

        // Sent before Ann has a session, so this 900 must not rank, though it beats all her later
        // scores.
        await Score(_ann, 900);
        await _server.GameAsync(_ann, "ActiveSession", null);
        await _server.GameAsync(bob, "ActiveSession", null);
        // Ann's 300 is followed by a lower 120, which must not replace it.
        await Score(_ann, 300);
        await Score(_ann, 120);
        await Score(bob, 450);
        // 30 seconds after the sessions' end, within the tolerance: Bob's 500 still counts and
        // beats his 450.
        _server.Clock.Advance(TimeSpan.FromMinutes(15) + TimeSpan.FromSeconds(30));
        await Score(bob, 500);
        // Two and a half minutes after the end, so the 9999 is left out.
        _server.Clock.Advance(TimeSpan.FromMinutes(2));
        await Score(bob, 9999);

        // Expected order: Bob with 500, then Ann with 300. The board's body is plain JSON and is
        // parsed without being unsealed.
        Answer board = await _server.GameAsync(_ann, "GetLeaderboard", null);

        Assert.Equal(200, board.Code);
        using JsonDocument document = JsonDocument.Parse(board.Body);
        JsonElement data = document.RootElement.GetProperty("data");
        JsonElement rows = data.GetProperty("leaderboard");
        Assert.Equal(2, rows.GetArrayLength());
        Assert.Equal(("Bob", 500, 1), (rows[0].GetProperty("user").GetProperty("first_name").GetString(), rows[0].GetProperty("score").GetInt32(), rows[0].GetProperty("rank").GetInt32()));
        Assert.Equal(("Ann", 300, 2), (rows[1].GetProperty("user").GetProperty("first_name").GetString(), rows[1].GetProperty("score").GetInt32(), rows[1].GetProperty("rank").GetInt32()));
        JsonElement own = data.GetProperty("current_player");
        Assert.Equal((300, 2, long.Parse(_ann.UserId, CultureInfo.InvariantCulture)), (own.GetProperty("score").GetInt32(), own.GetProperty("rank").GetInt32(), own.GetProperty("user_id").GetInt64()));
        Assert.Equal("2026-06-08T00:00:00Z", data.GetProperty("leaderboard_end_date").GetString());
        // The user information must report the same best score as the board.
        Assert.Equal(300, (await _server.UserInfoAsync(_ann)).GetProperty("LeaderboardScore").GetInt32());

        Answer guest = await _server.PostAsync(GameRoutes.GUEST_PATH, _server.Builder.Request("GetLeaderboard", _server.NowMs, "0", null), null);
        using JsonDocument guestBoard = JsonDocument.Parse(guest.Body);
        Assert.Equal(2, guestBoard.RootElement.GetProperty("data").GetProperty("leaderboard").GetArrayLength());
        // A guest sees the same rows but has no place of its own, which is given as rank 0.
        Assert.Equal(0, guestBoard.RootElement.GetProperty("data").GetProperty("current_player").GetProperty("rank").GetInt32());
    }

    /// <summary>
    /// For types 1 and 2 the steps add up, and the count stops at zero: 10 - 15 gives 0, not -5, so
    /// a further 3 gives 3. Type 0 does not add: after 0, 1 and 2 the answer is 2, where a sum
    /// would be 3.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { 1, 1, 1 }, 3)]
    [InlineData(1, new[] { 1, 1 }, 2)]
    [InlineData(3, new[] { 1 }, 1)]
    [InlineData(0, new[] { 0, 1, 2 }, 2)]
    [InlineData(2, new[] { 20, -15 }, 5)]
    [InlineData(2, new[] { 10, -15, 3 }, 3)]
    public async Task A_challenge_update_answers_the_players_new_count(int type, int[] steps, int expected)
    {
        Answer last = null!;
        foreach (int step in steps)
        {
            // With two dollar signs, single braces are literal JSON and only double braces insert
            // a value.
            last = await _server.GameAsync(_ann, "UpdateChallengeData", $$"""{"Type":{{type}},"Data":{{step}}}""");
            Assert.Equal(200, last.Code);
        }

        // Compared as exact text, so the order of the properties and the lack of spaces are part
        // of the check.
        Assert.Equal($$"""{"Type":{{type}},"Data":{{expected}}}""", _server.Open(last));
    }

    [Fact]
    public async Task Challenge_counts_come_back_with_the_user_information()
    {
        await _server.GameAsync(_ann, "UpdateChallengeData", """{"Type":2,"Data":1}""");
        await _server.GameAsync(_ann, "UpdateChallengeData", """{"Type":1,"Data":1}""");

        // A separate request, so the counts must have been stored and not merely echoed in the
        // earlier answers.
        JsonElement info = await _server.UserInfoAsync(_ann);

        Assert.Equal((1, 1), (info.GetProperty("CoinCollected").GetInt32(), info.GetProperty("ChickenJump").GetInt32()));
    }

    [Fact]
    public async Task The_token_chances_are_sealed_with_the_configured_values()
    {
        // The two chances differ, so swapping yellow and purple anywhere on the way would show.
        _server.Admin("set-config", "--purple", "12", "--yellow", "30");

        Answer answer = await _server.GameAsync(_ann, "GetTokenConfig", null);

        Assert.Equal(200, answer.Code);
        Assert.Equal("""{"TokenConfig":{"percent_appear_yellow_token":30,"percent_appear_purple_token":12}}""", _server.Open(answer));
    }

    [Fact]
    public async Task Invitation_hearts_are_handed_out_once()
    {
        _server.Admin("add-invite-hearts", "--email", "ann@example.com", "--hearts", "2");

        Answer first = await _server.GameAsync(_ann, "GetInviteReward", null);
        // With nothing left to collect the answer is still a 201, carrying 0 hearts, and not a
        // refusal.
        Answer second = await _server.GameAsync(_ann, "GetInviteReward", null);

        Assert.Equal((201, 201), (first.Code, second.Code));
        Assert.Equal("""{"Heart":2}""", _server.Open(first));
        Assert.Equal("""{"Heart":0}""", _server.Open(second));
        Assert.Equal(5, _server.QueryLong("SELECT hearts FROM accounts"));
    }

    [Fact]
    public async Task An_analytics_row_is_kept_with_its_event_and_session()
    {
        byte[] body = _server.Builder.Body(RequestBuilder.TrackingJson(_server.NowMs, _ann.SessionId, 3, """{"Level":0,"Hearts":1,"Location":2,"Token":0}"""));

        Answer answer = await _server.PostAsync(GameRoutes.GAME_PATH, body, _ann.Token);

        Assert.Equal(201, answer.Code);
        // The data column is matched against the very text that was sent, so storing it
        // re-serialised with other spacing or order would fail.
        Assert.Equal(1, _server.QueryLong("SELECT COUNT(*) FROM analytics WHERE event_id = 3 AND session_id = $s AND data = $d", ("$s", _ann.SessionId), ("$d", """{"Level":0,"Hearts":1,"Location":2,"Token":0}""")));
    }

    [Fact]
    public async Task List_events_shows_an_accounts_events_oldest_first_and_only_its_own()
    {
        Player bob = await _server.CreatePlayerAsync("bob@example.com", "Bob");
        await _server.UserInfoAsync(bob);
        (Player Player, int EventId, string Data)[] sent =
        [
            (_ann, 0, "{}"),
            (bob, 2, """{"Level":0,"Hearts":1}"""),
            (_ann, 1, """{"Level":412,"Token":412}"""),
            (_ann, 3, """{"Level":0,"Hearts":1,"Location":2,"Token":0}"""),
        ];
        // Bob's event falls between two of Ann's, so the listing has to filter by account and not
        // just take a run of neighbouring rows.
        foreach ((Player player, int eventId, string data) in sent)
        {
            byte[] body = _server.Builder.Body(RequestBuilder.TrackingJson(_server.NowMs, player.SessionId, eventId, data));
            Assert.Equal(201, (await _server.PostAsync(GameRoutes.GAME_PATH, body, player.Token)).Code);
        }

        (int code, string output, _) = _server.Admin("list-events", "--email", "ann@example.com");
        (int lastCode, string lastOutput, _) = _server.Admin("list-events", "--email", "ann@example.com", "--last", "1");

        Assert.Equal((0, 0), (code, lastCode));
        // The output is a heading and then one line per event: 1 + 3 = 4 lines for Ann. She is
        // account 1 because she was created first.
        string[] lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("account 1: 3 events", lines[0]);
        Assert.Equal(4, lines.Length);
        Assert.Contains("START_ROUND (0) {}", lines[1], StringComparison.Ordinal);
        Assert.Contains("""END_ROUND (1) {"Level":412,"Token":412}""", lines[2], StringComparison.Ordinal);
        Assert.Contains("""WATCH_ADS (3) {"Level":0,"Hearts":1,"Location":2,"Token":0}, made """, lines[3], StringComparison.Ordinal);
        // The session id ties the listed event to the session it was sent in.
        Assert.Contains("in session " + _ann.SessionId, lines[3], StringComparison.Ordinal);
        string[] lastLines = lastOutput.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // With --last 1 the heading still counts the 3 stored events, and the one line shown is
        // the newest, WATCH_ADS.
        Assert.Equal("account 1: 3 events, the latest 1 shown", lastLines[0]);
        Assert.Contains("WATCH_ADS (3)", Assert.Single(lastLines[1..]), StringComparison.Ordinal);
    }
}
