/*
 * Sends requests holding half of a surrogate pair, in each of eight places, and expects the answer
 * for a malformed request. Cases pairs each place with each broken text, and the test's switch
 * turns the place into a game or login request. Most places can be reached through the usual
 * helpers, but the outer encrypted triple cannot, so TripleWith builds that one by hand. All cases
 * share the server and player of the OnePlayer fixture, which holds only as long as no case
 * changes the account.
 */
using System;
using System.Security.Cryptography;
using System.Text;
using System.Threading.Tasks;
using Server.Hosting;
using Server.Tests.Support;
using Server.Wire;
using Xunit;

namespace Server.Tests.Api;

/// <summary>
/// JSON may escape half of a UTF-16 pair on its own; such a text has no string form, so wherever it turns up the
/// request is refused as malformed, never answered as a fault of the server.
/// </summary>
public sealed class LoneSurrogateTests : IClassFixture<LoneSurrogateTests.OnePlayer>
{
    private readonly TestServer _server;
    private readonly Player _player;

    /// <summary>
    /// xUnit calls this for each case but hands over the same fixture, so the 40 cases do not start
    /// 40 servers.
    /// </summary>
    public LoneSurrogateTests(OnePlayer fixture)
    {
        ArgumentNullException.ThrowIfNull(fixture);
        _server = fixture.Server;
        _player = fixture.Player;
    }

    public static TheoryData<string, string> Cases()
    {
        // Verbatim strings keep the backslash, so the escape reaches the server's JSON reader
        // undecoded. The texts are a high half, a low half, another high half, a high half between
        // letters (the escape takes four digits, d83d, and the b after it is a plain letter), and
        // two halves in the wrong order.
        string[] texts = [@"\ud800", @"\udc00", @"\ud83d", @"a\ud83db", @"\udc00\ud83d"];
        // These are labels for the switch in the test and not names from the wire; a label added
        // here without an arm there throws.
        string[] fields = ["iv", "value", "mac", "record", "memo", "user id", "e-mail", "password"];
        var cases = new TheoryData<string, string>();
        foreach (string field in fields)
        {
            foreach (string text in texts)
            {
                cases.Add(field, text);
            }
        }

        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_lone_surrogate_in_any_field_is_refused_as_a_bad_request(string field, string escaped)
    {
        Answer answer = field switch
        {
            "iv" or "value" or "mac" => await _server.PostAsync(GameRoutes.GAME_PATH, TripleWith(field, escaped), _player.Token),
            "record" => await _server.PostAsync(
                GameRoutes.GAME_PATH,
                _server.Builder.Body($$"""{"AuthToken":"","GameSessionId":"{{escaped}}","IsGuestUser":0,"EventName":"GetUserMobile","EventTime":{{_server.NowMs}},"Data":[]}"""),
                _player.Token),
            "memo" => await _server.GameAsync(_player, "UpdateUser", $$"""{"UserID":"{{_player.UserId}}","Token":1,"Memo":"{{escaped}}"}"""),
            "user id" => await _server.GameAsync(_player, "UpdateUser", $$"""{"UserID":"{{escaped}}","Token":1}"""),
            "e-mail" => await _server.LoginAnswerAsync("EmailLogin", $$"""{"Status":1,"ProfileType":3,"Email":"{{escaped}}@example.com","Password":"{{TestServer.PASSWORD}}"}"""),
            "password" => await _server.LoginAnswerAsync("EmailLogin", $$"""{"Status":1,"ProfileType":3,"Email":"ann@example.com","Password":"{{escaped}}"}"""),
            _ => throw new ArgumentOutOfRangeException(nameof(field)),
        };

        Assert.True(answer.Code == 202, answer.Body);
        Assert.Equal(ErrorType.BAD_REQUEST, answer.ErrorType);
        // The uploads ask for one token, so a balance of 0 shows that none was applied before the
        // refusal. The query names no player and relies on there being a single account.
        Assert.Equal(0, _server.QueryLong("SELECT tokens FROM accounts"));
    }

    /// <summary>A sealed request whose triple carries <paramref name="escaped"/> in one of its three texts, the others good.</summary>
    private byte[] TripleWith(string field, string escaped)
    {
        // The same key bytes serve the encryption and the MAC, as the server has to find both good
        // for the unbroken parts.
        byte[] key = Encoding.UTF8.GetBytes(TestServer.KEY);
        byte[] iv = RandomNumberGenerator.GetBytes(16);
        using Aes aes = Aes.Create();
        aes.Key = key;
        string record = RequestBuilder.RequestJson("GetUserMobile", _server.NowMs, _player.SessionId, "{}");
        string ivText = Convert.ToBase64String(iv);
        string value = Convert.ToBase64String(aes.EncryptCbc(Encoding.UTF8.GetBytes(record), iv, PaddingMode.PKCS7));
        // The MAC covers the two Base64 texts joined, not the raw bytes, and is taken before the
        // broken text goes in. So the broken text is the one thing wrong with the triple.
        string mac = Convert.ToHexStringLower(HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(ivText + value)));
        string triple = field switch
        {
            "iv" => $$"""{"iv":"{{escaped}}{{ivText}}","value":"{{value}}","mac":"{{mac}}"}""",
            "value" => $$"""{"iv":"{{ivText}}","value":"{{value}}{{escaped}}","mac":"{{mac}}"}""",
            _ => $$"""{"iv":"{{ivText}}","value":"{{value}}","mac":"{{escaped}}{{mac}}"}""",
        };
        // The escape is still six ASCII characters here, so ASCII loses nothing. The triple
        // becomes Base64, and each of its characters is then sent as a decimal number: the opening
        // brace, quote and i give eyJp, which goes out as 101,121,74,112.
        byte[] ascii = Encoding.ASCII.GetBytes(Convert.ToBase64String(Encoding.ASCII.GetBytes(triple)));
        return Encoding.ASCII.GetBytes("{\"Data\":[" + string.Join(',', ascii) + "]}");
    }

    /// <summary>One server and player for every case: a refused request changes nothing, which each case checks.</summary>
    public sealed class OnePlayer : IAsyncLifetime
    {
        /// <summary>
        /// Null until InitializeAsync has run, which xUnit awaits before it builds the test class
        /// that reads it.
        /// </summary>
        public TestServer Server { get; private set; } = null!;

        public Player Player { get; private set; } = null!;

        public async Task InitializeAsync()
        {
            Server = await TestServer.StartAsync();
            Player = await Server.CreatePlayerAsync("ann@example.com");
            await Server.UserInfoAsync(Player);
        }

        public async Task DisposeAsync() => await Server.DisposeAsync();
    }
}
