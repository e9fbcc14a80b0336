/*
 * Posts sealed game requests to a test server and checks both the answer and the token balance
 * read straight from its database, so an upload that was refused yet applied would be caught.
 * xUnit builds a new instance for each test case, so InitializeAsync gives each one its own
 * server, one player and an open session. GameAsync builds and posts a request in one step. Where
 * the same bytes must be sent twice, altered or held back, a test builds the body first and posts
 * it through PostAsync. Time is moved with the server's clock, not by waiting, and a request's
 * stamp is compared with that clock.
 */
using System;
using System.Text;
using System.Text.Json;
using System.Threading.Tasks;
using Server.Hosting;
using Server.Tests.Support;
using Server.Wire;
using Xunit;

namespace Server.Tests.Api;

/// <summary>Who may post: the bearer token, the game session, and resends of a body already applied.</summary>
public sealed class SessionAndResendTests : IAsyncLifetime
{
    private TestServer _server = null!;
    private Player _player = null!;

    public async Task InitializeAsync()
    {
        _server = await TestServer.StartAsync();
        _player = await _server.CreatePlayerAsync("ann@example.com");
        // Opens the player's first session. UserInfoAsync writes the new session into the player
        // object it is given, so reading SessionId before this call would not give the session
        // that later requests need.
        await _server.UserInfoAsync(_player);
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// The token count is an amount to add, not a new balance: uploads of 10 and 1 leave 11. Tests
    /// rely on this to tell an upload applied twice from one applied once.
    /// </summary>
    private string Upload(int tokens) => new ProgressUpload { UserID = _player.UserId, Token = tokens }.ToJson();

    /// <summary>
    /// Queried anew on each access, so it shows the balance at that moment. The query names no
    /// account; while Ann's is the one account stored, the value is hers.
    /// </summary>
    private long Tokens => _server.QueryLong("SELECT tokens FROM accounts");

    [Fact]
    public async Task Each_user_information_opens_a_new_session_and_a_request_made_after_it_on_the_old_one_is_refused()
    {
        string oldSession = _player.SessionId;
        _server.Clock.Advance(TimeSpan.FromSeconds(10));
        await _server.UserInfoAsync(_player);
        Assert.NotEqual(oldSession, _player.SessionId);
        // The requests below must be stamped later than the newer session's start. One stamped
        // earlier would still be accepted on the old session, as the next test shows.
        _server.Clock.Advance(TimeSpan.FromSeconds(1));

        Answer stale = await _server.GameAsync(_player, "UpdateUser", Upload(5), session: oldSession);
        Answer current = await _server.GameAsync(_player, "UpdateUser", Upload(5));

        Assert.Equal((202, 4), (stale.Code, stale.ErrorType));
        Assert.Equal(201, current.Code);
        // Both uploads carry 5, so a balance of 5 and not 10 shows that the stale one left nothing
        // behind.
        Assert.Equal(5, Tokens);
    }

    [Fact]
    public async Task An_upload_built_before_the_newer_session_began_still_lands()
    {
        string oldSession = _player.SessionId;
        long builtAt = _server.NowMs;
        // Sealed now, while the old session is current, and posted five minutes later. The stamp
        // inside the body, not the time of arrival, decides whether the old session still counts.
        byte[] queued = _server.Builder.Request("UpdateUser", builtAt, oldSession, Upload(8));
        _server.Clock.Advance(TimeSpan.FromMinutes(5));
        await _server.UserInfoAsync(_player);

        Answer answer = await _server.PostAsync(GameRoutes.GAME_PATH, queued, _player.Token);

        Assert.Equal(201, answer.Code);
        Assert.Equal(8, Tokens);
    }

    [Theory]
    [InlineData("-1")]
    [InlineData("")]
    [InlineData("0123456789abcdef0123456789abcdef")]
    public async Task A_session_never_handed_to_this_account_is_refused(string session)
    {
        // The request carries no upload, so the refusal cannot come from an upload's content.
        Answer answer = await _server.GameAsync(_player, "GetTokenConfig", null, session: session);

        Assert.Equal((202, 4), (answer.Code, answer.ErrorType));
    }

    [Fact]
    public async Task Another_players_session_is_not_this_players()
    {
        Player other = await _server.CreatePlayerAsync("bob@example.com", "Bob");
        // Bob's session has to be really open. Otherwise the refusal would show that an unknown
        // session fails, not that a session is tied to the account behind the bearer token.
        await _server.UserInfoAsync(other);

        Answer answer = await _server.GameAsync(_player, "UpdateUser", Upload(1), session: other.SessionId);

        Assert.Equal(4, answer.ErrorType);
        Assert.Equal(0, Tokens);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("not-a-token")]
    public async Task A_missing_or_unknown_token_is_told_to_log_in_again_and_nothing_applies(string? token)
    {
        // The body is sealed properly and names the current session, which leaves the bearer token
        // as the one thing wrong. Null stands for a request without a token.
        byte[] body = _server.Builder.Request("UpdateUser", _server.NowMs, _player.SessionId, Upload(3));

        Answer answer = await _server.PostAsync(GameRoutes.GAME_PATH, body, token);

        Assert.Equal((202, 4), (answer.Code, answer.ErrorType));
        Assert.Equal(0, Tokens);
    }

    [Fact]
    public async Task A_token_expires_after_thirty_days()
    {
        // Exactly thirty days with no margin, so the boundary itself already counts as expired.
        _server.Clock.Advance(TimeSpan.FromDays(30));

        Answer answer = await _server.GameAsync(_player, "GetTokenConfig", null);

        Assert.Equal(4, answer.ErrorType);
    }

    [Fact]
    public async Task A_byte_identical_resend_gets_the_first_answer_and_applies_once()
    {
        byte[] body = _server.Builder.Request("UpdateUser", _server.NowMs, _player.SessionId, Upload(10));

        Answer first = await _server.PostAsync(GameRoutes.GAME_PATH, body, _player.Token);
        // Changes the balance between the two posts, so the resend has to be answered with what
        // was kept from the first time and not with a result worked out from the present state.
        await _server.GameAsync(_player, "UpdateUser", Upload(1));
        Answer resent = await _server.PostAsync(GameRoutes.GAME_PATH, body, _player.Token);

        Assert.Equal(first, resent);
        // 10 + 1. Had the resend been applied too, the balance would be 21.
        Assert.Equal(11, Tokens);
    }

    [Fact]
    public async Task The_same_upload_sealed_again_is_a_new_request()
    {
        // The inner JSON is built once and sealed twice, so stamp, session and upload are the same
        // in both posts. A resend is recognised by its sealed bytes, which differ between the two
        // sealings, so both count: 10 + 10 = 20.
        string inner = RequestBuilder.RequestJson("UpdateUser", _server.NowMs, _player.SessionId, Upload(10));

        await _server.PostAsync(GameRoutes.GAME_PATH, _server.Builder.Body(inner), _player.Token);
        await _server.PostAsync(GameRoutes.GAME_PATH, _server.Builder.Body(inner), _player.Token);

        Assert.Equal(20, Tokens);
    }

    /// <summary>
    /// An upload whose answer was lost, sent again from the game's queue after a while: the server remembers it for
    /// a week, and past that refuses it rather than apply it a second time (the game drops such an entry a day
    /// before, telling the player). A new upload goes on landing.
    /// </summary>
    [Theory]
    [InlineData(1, 201)]
    [InlineData(23 * 60, 201)]
    [InlineData(25 * 60, 201)]
    [InlineData(6 * 24 * 60, 201)]
    [InlineData((7 * 24 * 60) - 1, 201)]
    [InlineData((7 * 24 * 60) + 1, 202)]
    [InlineData(20 * 24 * 60, 202)]
    public async Task A_resend_applies_once_however_late_it_comes(int minutesLater, int expected)
    {
        byte[] body = _server.Builder.Request("UpdateUser", _server.NowMs, _player.SessionId, Upload(4));
        Answer first = await _server.PostAsync(GameRoutes.GAME_PATH, body, _player.Token);

        _server.Clock.Advance(TimeSpan.FromMinutes(minutesLater));
        Answer late = await _server.PostAsync(GameRoutes.GAME_PATH, body, _player.Token);

        // Holds on both sides of the week, which is 10080 minutes: at 10079 the kept answer is
        // given again, at 10081 the request is refused for its age. Neither adds a second 4.
        Assert.Equal(4, Tokens);
        Assert.Equal(expected, late.Code);
        if (expected == 201)
        {
            Assert.Equal(first.Body, late.Body);
        }
        else
        {
            Assert.Equal((ErrorType.BAD_REQUEST, "Bad request: the request is older than this server remembers."), (late.ErrorType, late.Message));
        }

        // Logging in returns a new player object, so its session has to be opened before it can
        // upload. The new upload brings 4 + 1 = 5.
        _player = await _server.LogInAsync("ann@example.com", TestServer.PASSWORD);
        await _server.UserInfoAsync(_player);
        Assert.Equal(201, (await _server.GameAsync(_player, "UpdateUser", Upload(1))).Code);
        Assert.Equal(5, Tokens);
    }

    /// <summary>A request stamped ahead of the server's clock is remembered a week from its stamp, not from its arrival.</summary>
    [Fact]
    public async Task A_request_stamped_ahead_is_remembered_from_its_stamp()
    {
        byte[] body = _server.Builder.Request("UpdateUser", _server.NowMs + (long)TimeSpan.FromDays(2).TotalMilliseconds, _player.SessionId, Upload(4));
        await _server.PostAsync(GameRoutes.GAME_PATH, body, _player.Token);

        // The stamp is day 2, so the request is remembered until day 9. Counted from arrival,
        // memory would end on day 7, while on day 8 the stamp is just six days old and would pass
        // the age check: the upload would be applied again and leave 8 tokens.
        _server.Clock.Advance(TimeSpan.FromDays(8));
        Answer late = await _server.PostAsync(GameRoutes.GAME_PATH, body, _player.Token);

        Assert.Equal((201, 4L), (late.Code, Tokens));
    }

    [Fact]
    public async Task A_refused_request_is_not_remembered_so_its_resend_is_checked_again()
    {
        _server.Admin("set-balance", "--email", "ann@example.com", "--tickets", "0");
        _server.Admin("open-competition", "--id", "week-1", "--ends", "2026-06-08T00:00:00Z");
        // No ticket is left while a competition is open, so the first post is refused with error
        // type 6. The very same bytes are posted again once a ticket is there; had the refusal
        // been kept like an answer, they would meet type 6 again.
        byte[] body = _server.Builder.Request("ActiveSession", _server.NowMs, _player.SessionId, null);
        Assert.Equal(6, (await _server.PostAsync(GameRoutes.GAME_PATH, body, _player.Token)).ErrorType);

        _server.Admin("set-balance", "--email", "ann@example.com", "--tickets", "1");
        Answer resent = await _server.PostAsync(GameRoutes.GAME_PATH, body, _player.Token);

        Assert.Equal(200, resent.Code);
    }

    [Fact]
    public async Task Resends_are_remembered_per_account()
    {
        Player other = await _server.CreatePlayerAsync("bob@example.com", "Bob");
        await _server.UserInfoAsync(other);
        // Carries Ann's session. Under Bob's token the same bytes are checked afresh and refused
        // for that session; a memory shared between accounts would have handed him Ann's 201
        // instead.
        string analytics = RequestBuilder.TrackingJson(_server.NowMs, _player.SessionId, 2, """{"Level":0,"Hearts":1}""");
        byte[] body = _server.Builder.Body(analytics);

        Answer mine = await _server.PostAsync(GameRoutes.GAME_PATH, body, _player.Token);
        Answer theirs = await _server.PostAsync(GameRoutes.GAME_PATH, body, other.Token);

        Assert.Equal(201, mine.Code);
        Assert.Equal(4, theirs.ErrorType);
        Assert.Equal(1, _server.QueryLong("SELECT COUNT(*) FROM analytics"));
    }

    [Fact]
    public async Task One_changed_byte_of_the_body_is_refused_and_applies_nothing()
    {
        byte[] body = _server.Builder.Request("UpdateUser", _server.NowMs, _player.SessionId, Upload(10));
        string text = Encoding.UTF8.GetString(body);
        // Steps to the character after the first comma from position 20 on, which is the first
        // digit of a number within the Data array.
        int at = text.IndexOf(',', 20) + 1;
        // Swaps one digit for another and keeps the length: 17 becomes 27, and 95 becomes 85,
        // since adding one to '9' would give a character that is no digit.
        char digit = text[at] == '9' ? '8' : (char)(text[at] + 1);
        byte[] tampered = Encoding.UTF8.GetBytes(text[..at] + digit + text[(at + 1)..]);
        // Makes sure the altered body is still JSON with an array in Data, so the refusal below is
        // due to the changed content and not to broken syntax.
        using (JsonDocument check = JsonDocument.Parse(tampered))
        {
            Assert.Equal(JsonValueKind.Array, check.RootElement.GetProperty("Data").ValueKind);
        }

        Answer answer = await _server.PostAsync(GameRoutes.GAME_PATH, tampered, _player.Token);

        Assert.Equal((202, 1), (answer.Code, answer.ErrorType));
        Assert.Equal(0, Tokens);
    }
}
