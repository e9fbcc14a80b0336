/*
 * Sends spoiled requests over HTTP to a test server and checks both the refusal and that the
 * database kept its zeros. The faults go from the outside in: the JSON body, the envelope within
 * it, its mac, the operation name, the payload and the size, so the message shows which check
 * stopped the request. Answers come back decoded through the server helper, except where a test
 * builds its own HttpRequestMessage to control how the body is framed. The last tests cover the
 * guest and status paths.
 */
using System;
using System.Net.Http;
using System.Text;
using System.Threading.Tasks;
using Server.Hosting;
using Server.Tests.Support;
using Server.Wire;
using Xunit;

namespace Server.Tests.Api;

/// <summary>Bodies that are not what the game sends get a short 202 refusal and change nothing.</summary>
public sealed class BadInputTests : IAsyncLifetime
{
    /// <summary>
    /// Given to the server at start, so the tests know the exact boundary: 65,536 bytes pass and
    /// 65,537 do not.
    /// </summary>
    private const int CAP = 64 * 1024;

    private TestServer _server = null!;
    private Player _player = null!;

    /// <summary>
    /// xUnit awaits this before each test and each theory row, so a case starts with a new server
    /// and a single account. That is why later queries can read accounts without a WHERE clause.
    /// </summary>
    public async Task InitializeAsync()
    {
        _server = await TestServer.StartAsync(CAP);
        _player = await _server.CreatePlayerAsync("ann@example.com");
        await _server.UserInfoAsync(_player);
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// The rows fail at successively deeper checks. 300 does not fit a byte; 200 and 201 do, but
    /// lie above ASCII's 127; 33 is ASCII "!", which is not in the Base64 alphabet.
    /// </summary>
    public static TheoryData<string, string> Bodies => new()
    {
        { "hello", "the body is not JSON" },
        { "[1,2,3]", "the body is not a JSON object" },
        { "{\"Data\":[]}", "the body carries no envelope" },
        { "{\"Data\":\"abc\"}", "\"Data\" must be an array of bytes" },
        { "{\"Data\":[300]}", "\"Data\" must hold only numbers 0-255" },
        { "{\"Data\":[200,201]}", "the envelope is not ASCII" },
        { "{\"Data\":[33,33,33]}", "the envelope is not Base64" },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public async Task A_body_that_is_not_an_envelope_is_refused_with_the_reason(string body, string reason)
    {
        // The three paths must give the same refusal, so the envelope is checked before anything
        // particular to one path.
        foreach (string path in new[] { GameRoutes.GAME_PATH, GameRoutes.LOGIN_PATH, GameRoutes.GUEST_PATH })
        {
            Answer answer = await _server.PostAsync(path, Encoding.UTF8.GetBytes(body), _player.Token);

            Assert.Equal((202, 1), (answer.Code, answer.ErrorType));
            Assert.Equal("Bad request: " + reason + ".", answer.Message);
        }
    }

    [Fact]
    public async Task An_envelope_sealed_under_another_key_is_refused()
    {
        // Only the key differs. The operation, time, session and user id are those of a real
        // player, so the mac is the one thing that can fail.
        var stranger = new RequestBuilder(new EnvelopeCipher("AnotherKeyOfThirtyTwoCharacters!"));
        byte[] body = stranger.Request("UpdateUser", _server.NowMs, _player.SessionId, new ProgressUpload { UserID = _player.UserId, Token = 9 }.ToJson());

        Answer answer = await _server.PostAsync(GameRoutes.GAME_PATH, body, _player.Token);

        Assert.Equal("Bad request: the mac does not match.", answer.Message);
        // An accepted upload would have stored 9 here.
        Assert.Equal(0, _server.QueryLong("SELECT tokens FROM accounts"));
    }

    /// <summary>
    /// Names are matched with their case: "updateuser" is refused although "UpdateUser" is a known
    /// operation.
    /// </summary>
    [Theory]
    [InlineData("SendToken")]
    [InlineData("UpdateTier")]
    [InlineData("updateuser")]
    [InlineData("")]
    public async Task An_unknown_operation_is_refused(string eventName)
    {
        Answer answer = await _server.GameAsync(_player, eventName, "{}");

        Assert.Equal("Bad request: unknown operation.", answer.Message);
    }

    /// <summary>
    /// A wrong type, an unknown challenge type and an out-of-range step are refused alike. For type
    /// 2 a step of -1001 is too low, while type 1 already refuses -5.
    /// </summary>
    [Theory]
    [InlineData("UpdateUser", "not json")]
    [InlineData("UpdateUser", "{\"Token\":\"lots\"}")]
    [InlineData("UpdateChallengeData", "{\"Type\":9,\"Data\":1}")]
    [InlineData("UpdateChallengeData", "{\"Type\":1,\"Data\":-5}")]
    [InlineData("UpdateChallengeData", "{\"Type\":2,\"Data\":-1001}")]
    [InlineData("GameBattlePassAnalytics", "{\"Level\":\"high\"}")]
    [InlineData("GetUserMobile", "[]")]
    public async Task A_payload_of_the_wrong_shape_is_refused_and_changes_nothing(string eventName, string payload)
    {
        // Analytics rows use a different JSON shape, with an event id (9 here) in place of an
        // operation name, so they cannot go through GameAsync.
        Answer answer = eventName == "GameBattlePassAnalytics"
            ? await _server.PostAsync(GameRoutes.GAME_PATH, _server.Builder.Body(RequestBuilder.TrackingJson(_server.NowMs, _player.SessionId, 9, payload)), _player.Token)
            : await _server.GameAsync(_player, eventName, payload);

        Assert.Equal((202, 1), (answer.Code, answer.ErrorType));
        // One sum checks three columns at once, on the only account there is.
        Assert.Equal(0, _server.QueryLong("SELECT tokens + coin_collected + chicken_jump FROM accounts"));
        Assert.Equal(0, _server.QueryLong("SELECT COUNT(*) FROM analytics"));
    }

    [Fact]
    public async Task A_body_past_the_cap_is_refused_without_being_read_whole()
    {
        // One byte past the cap is the smallest body that must be refused.
        byte[] huge = new byte[CAP + 1];
        Array.Fill(huge, (byte)' ');

        Answer declared = await _server.PostAsync(GameRoutes.GAME_PATH, huge, _player.Token);
        using var streamed = new HttpRequestMessage(HttpMethod.Post, GameRoutes.GAME_PATH.TrimStart('/'))
        {
            Content = new StreamContent(new System.IO.MemoryStream(huge)),
        };
        // Chunked transfer sends no Content-Length, so the server can learn the size only by
        // counting while it reads.
        streamed.Headers.TransferEncodingChunked = true;
        using HttpResponseMessage chunked = await _server.Http.SendAsync(streamed);

        Assert.Equal((202, 1), (declared.Code, declared.ErrorType));
        Assert.Contains("larger than", declared.Message, StringComparison.Ordinal);
        Assert.Equal(202, (int)chunked.StatusCode);
    }

    /// <summary>A body up to the cap is read whole however it arrives; one byte more is refused.</summary>
    [Theory]
    [InlineData(0, false, 201)]
    [InlineData(0, true, 201)]
    [InlineData(1, false, 202)]
    [InlineData(1, true, 202)]
    public async Task A_body_is_read_whole_up_to_the_cap_and_refused_past_it(int pastCap, bool chunked, int expected)
    {
        string upload = new ProgressUpload { UserID = _player.UserId, Token = 1, Memo = "Token from play" }.ToJson();
        byte[] sealedBody = _server.Builder.Request("UpdateUser", _server.NowMs, _player.SessionId, upload);
        // JSON allows white space after the object, so padding with spaces brings the sealed
        // request to exactly the cap, or one byte past it, without making it invalid.
        byte[] body = new byte[CAP + pastCap];
        Array.Fill(body, (byte)' ');
        sealedBody.CopyTo(body, 0);

        // Small pieces, so the body arrives in many reads.
        using var request = new HttpRequestMessage(HttpMethod.Post, GameRoutes.GAME_PATH.TrimStart('/'))
        {
            Content = chunked ? new StreamContent(new System.IO.MemoryStream(body), 997) : new ByteArrayContent(body),
        };
        // When false, the byte array's length is declared in Content-Length; when true, the body
        // comes in chunks of undeclared total size.
        request.Headers.TransferEncodingChunked = chunked;
        // This request bypasses PostAsync, so it has to carry the player's token itself.
        request.Headers.TryAddWithoutValidation("authorization", "Bearer " + _player.Token);
        using HttpResponseMessage response = await _server.Http.SendAsync(request);

        Assert.Equal(expected, (int)response.StatusCode);
        // The stored token is the proof that a body at the cap was read and applied; past the cap
        // the balance must still be 0.
        Assert.Equal(expected == 201 ? 1L : 0L, _server.QueryLong("SELECT tokens FROM accounts WHERE id = $id", ("$id", long.Parse(_player.UserId, System.Globalization.CultureInfo.InvariantCulture))));
    }

    [Fact]
    public async Task The_guest_path_serves_only_the_leaderboard()
    {
        // A guest has no token and uses "0" as the session. The same envelope format is accepted,
        // but UpdateUser, valid on the game path, is refused here.
        Answer leaderboard = await _server.PostAsync(GameRoutes.GUEST_PATH, _server.Builder.Request("GetLeaderboard", _server.NowMs, "0", null), null);
        Answer upload = await _server.PostAsync(GameRoutes.GUEST_PATH, _server.Builder.Request("UpdateUser", _server.NowMs, "0", "{}"), null);

        Assert.Equal(200, leaderboard.Code);
        Assert.Equal((202, 1), (upload.Code, upload.ErrorType));
    }

    [Fact]
    public async Task The_status_path_answers_a_date_the_game_can_read()
    {
        using HttpResponseMessage response = await _server.Http.GetAsync(GameRoutes.STATUS_PATH.TrimStart('/'));

        Assert.Equal(200, (int)response.StatusCode);
        // Joining with a comma restores the date, which has a comma after the weekday, should the
        // header come back in pieces.
        string date = string.Join(",", response.Headers.GetValues("date"));
        Assert.True(
            DateTime.TryParseExact(date, "ddd, dd MMM yyyy HH:mm:ss 'GMT'", System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.AdjustToUniversal, out _),
            date);
    }
}
