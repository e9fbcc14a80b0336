/*
 * Checks the information a player starts from and the uploads that change it, against a test
 * server with one fresh player per test. Balances in an upload are differences, so tests follow
 * them from the starting values to the answer, the accounts table and the ledger. The save pack
 * travels as an array of byte values and must return unchanged. The server's log is captured as
 * well, because a difference that could not be applied in full is told there and not in the
 * answer's code.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Text;
using System.Text.Json;
using System.Threading.Tasks;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Server.Tests.Support;
using Server.Wire;
using Xunit;

namespace Server.Tests.Api;

/// <summary>The user information and the progress upload: what the game starts from and what it sends back.</summary>
public sealed class ProgressTests : IAsyncLifetime
{
    /// <summary>
    /// A save as the game would send it; tests compare it as whole text, so a server that parsed
    /// and rewrote it would fail on the smallest change of spacing or order.
    /// </summary>
    private const string PACK = """{"QuillmoorData":{"_yellowToken":14},"SaveData":{"BestScore":120,"TimeJumpOverChicken":0,"CoinCollected":0},"BattlePassSavedData":{"SessionScore":0,"_lastCompetitionId":[194,196,198]}}""";

    private readonly LogCapture _log = new();
    private TestServer _server = null!;
    private Player _player = null!;

    public async Task InitializeAsync()
    {
        // The capture is registered as a logger provider before the server starts, so the server's
        // own lines can be read by the test afterwards.
        _server = await TestServer.StartAsync(services: s => s.AddSingleton<ILoggerProvider>(_log));
        _player = await _server.CreatePlayerAsync("ann@example.com");
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// The three balances are differences and may be negative; an empty pack becomes an empty byte
    /// array, which means no new save. The user id is a parameter so that a test can name someone
    /// else.
    /// </summary>
    private static string Upload(string userId, int token, int yellow, int heart, string pack = PACK, string memo = "Token from play", int sessionScore = 0)
        => new ProgressUpload
        {
            UserID = userId,
            Token = token,
            YellowToken = yellow,
            Heart = heart,
            GameSave = Encoding.ASCII.GetBytes(pack),
            Memo = memo,
            SessionScore = sessionScore,
        }.ToJson();

    [Fact]
    public async Task A_new_player_gets_every_key_of_the_user_information_in_the_games_order()
    {
        JsonElement info = await _server.UserInfoAsync(_player);

        var keys = new List<string>();
        foreach (JsonProperty property in info.EnumerateObject())
        {
            keys.Add(property.Name);
        }

        // Comparing lists checks the order as well as the names, so a key added, dropped or moved
        // on the server fails here.
        Assert.Equal(
            ["UserID", "Token", "Heart", "GameSave", "Memo", "GameSessionId", "SupporterLevel", "TierExpired", "ReferralLink", "LeaderboardScore",
             "NFTBattlePass", "CompetitionId", "GameConfig", "TokenConfig", "TimeToNextLife", "TimePlay", "MaxHeart", "MaxBattlePass",
             "OrrinMultiplier", "ChickenJump", "CoinCollected", "HadNftSpaceShip", "FlarePriceInUSD"],
            keys);
        // A player without a save gets an empty array, not null or a missing key.
        Assert.Equal(JsonValueKind.Array, info.GetProperty("GameSave").ValueKind);
        Assert.Equal(0, info.GetProperty("GameSave").GetArrayLength());
        Assert.Equal(3, info.GetProperty("Heart").GetInt32());
        // The raw text is compared, which fixes the key order and also how numbers are written: 5
        // and not 5.0.
        Assert.Equal("""{"time_show_ads":150,"token_per_ads":30}""", info.GetProperty("GameConfig").GetRawText());
        Assert.Equal("""{"percent_appear_yellow_token":0,"percent_appear_purple_token":5}""", info.GetProperty("TokenConfig").GetRawText());
        Assert.StartsWith(_server.Server.BaseUrl + "invite/", info.GetProperty("ReferralLink").GetString(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task Admin_configuration_and_balances_reach_the_next_user_information()
    {
        Assert.Equal(0, _server.Admin("set-config", "--ad-pacing", "90", "--tokens-per-ad", "12", "--purple", "7.5", "--yellow", "20", "--max-hearts", "5", "--refill-seconds", "300", "--flr-price", "0.04").Code);
        Assert.Equal(0, _server.Admin("set-balance", "--email", "ann@example.com", "--tokens", "500", "--hearts", "4", "--tickets", "9").Code);
        Assert.Equal(0, _server.Admin("set-supporter", "--email", "ann@example.com", "--level", "4", "--expires", "2026-07-01T00:00:00Z").Code);

        JsonElement info = await _server.UserInfoAsync(_player);

        Assert.Equal((500, 4, 9), (info.GetProperty("Token").GetInt32(), info.GetProperty("Heart").GetInt32(), info.GetProperty("NFTBattlePass").GetInt32()));
        Assert.Equal("""{"time_show_ads":90,"token_per_ads":12}""", info.GetProperty("GameConfig").GetRawText());
        Assert.Equal("""{"percent_appear_yellow_token":20,"percent_appear_purple_token":7.5}""", info.GetProperty("TokenConfig").GetRawText());
        Assert.Equal((5, 300), (info.GetProperty("MaxHeart").GetInt32(), info.GetProperty("TimeToNextLife").GetInt32()));
        // Read as a single and compared with a single literal, since 0.04 has no exact binary form
        // and a double would differ.
        Assert.Equal(0.04f, info.GetProperty("FlarePriceInUSD").GetSingle());
        Assert.Equal((4, "2026-07-01T00:00:00Z"), (info.GetProperty("SupporterLevel").GetInt32(), info.GetProperty("TierExpired").GetString()));

        // 29 days and 14 hours are 710 hours, which must bring the server's clock to the expiry
        // set above or beyond it. The tier then reads as 0 with an empty expiry, without any
        // further admin command.
        _server.Clock.Advance(TimeSpan.FromHours((29 * 24) + 14));
        JsonElement later = await _server.UserInfoAsync(_player);
        Assert.Equal((0, ""), (later.GetProperty("SupporterLevel").GetInt32(), later.GetProperty("TierExpired").GetString()));
    }

    [Fact]
    public async Task An_upload_applies_its_differences_and_the_pack_comes_back_at_the_next_start()
    {
        // Only the tokens are set, so the hearts stay at the 3 a new player has.
        _server.Admin("set-balance", "--email", "ann@example.com", "--tokens", "100");
        await _server.UserInfoAsync(_player);

        Answer first = await _server.GameAsync(_player, "UpdateUser", Upload(_player.UserId, 5, 7, -1));
        Answer second = await _server.GameAsync(_player, "UpdateUser", Upload(_player.UserId, -20, 3, 2));

        Assert.Equal((201, 201), (first.Code, second.Code));
        using JsonDocument answer = JsonDocument.Parse(second.Body);
        // Tokens go 100 + 5 - 20 = 85, yellow tokens 0 + 7 + 3 = 10, and hearts 3 - 1 + 2 = 4.
        Assert.Equal((85, 10, 4), (answer.RootElement.GetProperty("Token").GetInt32(), answer.RootElement.GetProperty("YellowToken").GetInt32(), answer.RootElement.GetProperty("Heart").GetInt32()));
        JsonElement info = await _server.UserInfoAsync(_player);
        Assert.Equal(85, info.GetProperty("Token").GetInt32());
        Assert.Equal(PACK, Encoding.UTF8.GetString(WireBytes(info.GetProperty("GameSave"))));
        // Each upload writes one ledger row; the filter on the event keeps rows of other origin,
        // such as an admin's, out of the count.
        Assert.Equal(2, _server.QueryLong("SELECT COUNT(*) FROM ledger WHERE event = 'UpdateUser'"));
    }

    [Fact]
    public async Task An_uploads_answer_carries_the_accounts_tier_until_it_runs_out()
    {
        Assert.Equal(0, _server.Admin("set-supporter", "--email", "ann@example.com", "--level", "4", "--expires", "2026-07-01T00:00:00Z").Code);
        await _server.UserInfoAsync(_player);

        Answer during = await _server.GameAsync(_player, "UpdateUser", Upload(_player.UserId, 1, 0, 0));
        _server.Clock.Advance(TimeSpan.FromHours((29 * 24) + 14));
        Answer after = await _server.GameAsync(_player, "UpdateUser", Upload(_player.UserId, 1, 0, 0));

        Assert.Equal((201, 201), (during.Code, after.Code));
        using JsonDocument first = JsonDocument.Parse(during.Body);
        using JsonDocument second = JsonDocument.Parse(after.Body);
        Assert.Equal((4, "2026-07-01T00:00:00Z"), (first.RootElement.GetProperty("SupporterLevel").GetInt32(), first.RootElement.GetProperty("TierExpired").GetString()));
        Assert.Equal((0, ""), (second.RootElement.GetProperty("SupporterLevel").GetInt32(), second.RootElement.GetProperty("TierExpired").GetString()));
        // One token from each upload makes 2, so the upload after the expiry was applied in full
        // and lost just the tier.
        Assert.Equal(2, second.RootElement.GetProperty("Token").GetInt32());
    }

    [Fact]
    public async Task An_upload_without_a_pack_keeps_the_stored_one_and_balances_never_go_below_zero()
    {
        await _server.UserInfoAsync(_player);
        // Stores the pack with no change of balance, so that there is something for the next
        // upload to leave alone.
        await _server.GameAsync(_player, "UpdateUser", Upload(_player.UserId, 0, 0, 0));

        // Takes 50 tokens from 0 and 9 hearts from 3; both must stop at zero while the upload is
        // still accepted.
        Answer answer = await _server.GameAsync(_player, "UpdateUser", Upload(_player.UserId, -50, -1, -9, pack: ""));

        Assert.Equal(201, answer.Code);
        JsonElement info = await _server.UserInfoAsync(_player);
        Assert.Equal((0, 0), (info.GetProperty("Token").GetInt32(), info.GetProperty("Heart").GetInt32()));
        Assert.Equal(PACK, Encoding.UTF8.GetString(WireBytes(info.GetProperty("GameSave"))));
    }

    /// <summary>Uploads of one balance in turn: what it ends at, and whether a line tells that a difference was cut.</summary>
    public static TheoryData<string, int[], int, bool> Clamped => new()
    {
        { "tokens", [int.MaxValue, int.MaxValue, int.MinValue, int.MinValue, 5], 5, true },
        { "tokens", [7, -3, 10], 14, false },
        { "tokens", [-50], 0, true },
        { "yellow", [-1], 0, true },
        { "yellow", [3, -5, 2], 2, true },
        { "yellow", [4, -4], 0, false },
        { "hearts", [int.MaxValue, 1], int.MaxValue, true },
        { "hearts", [-9], 0, true },
    };

    /// <summary>Whatever was asked for, the ledger holds what was applied, so it always sums to the balance.</summary>
    [Theory]
    [MemberData(nameof(Clamped))]
    public async Task The_ledger_records_what_was_applied_and_a_cut_difference_is_logged(string balance, int[] differences, int expected, bool cut)
    {
        await _server.UserInfoAsync(_player);
        // Hearts begin at 3 without a ledger row, so the ledger can sum only to the change since
        // here: for hearts and -9 the balance ends at 0 and the ledger at -3, not -9.
        long start = _server.QueryLong($"SELECT {balance} FROM accounts");
        // No balance can be -1, so a case that never got an answer fails.
        int answered = -1;
        // In the first row the balance goes from 0 to the largest int, stays there as the second
        // upload is cut to 0, falls to 0 because the smallest int is one more than it can give,
        // stays at 0, and ends at 5. An unchecked sum would wrap round instead.
        foreach (int difference in differences)
        {
            // The balance's name is also its column in both tables, and the other two differences
            // stay 0 so that a logged cut can only concern this one.
            string upload = Upload(_player.UserId, balance == "tokens" ? difference : 0, balance == "yellow" ? difference : 0, balance == "hearts" ? difference : 0, pack: "");
            Answer answer = await _server.GameAsync(_player, "UpdateUser", upload);
            Assert.Equal(201, answer.Code);
            using JsonDocument document = JsonDocument.Parse(answer.Body);
            answered = document.RootElement.GetProperty(balance switch { "tokens" => "Token", "yellow" => "YellowToken", _ => "Heart" }).GetInt32();
        }

        Assert.Equal(expected, answered);
        Assert.Equal(expected, _server.QueryLong($"SELECT {balance} FROM accounts"));
        Assert.Equal(expected - start, _server.QueryLong($"SELECT COALESCE(SUM({balance}), 0) FROM ledger"));
        // Each case has its own capture, so a line found here comes from these uploads; the check
        // works both ways, and a case without a cut must log none.
        Assert.Equal(cut, _log.Lines.Any(line => line.Contains("clamped", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task An_upload_naming_another_player_changes_nothing()
    {
        await _server.UserInfoAsync(_player);

        // The request carries the player's own token but names 999 in its body, and the 50 tokens
        // must then go to nobody.
        Answer answer = await _server.GameAsync(_player, "UpdateUser", Upload("999", 50, 0, 0));

        Assert.Equal((202, 1), (answer.Code, answer.ErrorType));
        Assert.Equal(0, _server.QueryLong("SELECT tokens FROM accounts"));
    }

    [Fact]
    public async Task An_outdated_game_version_is_told_to_update()
    {
        _server.Admin("set-config", "--min-version", "1.2.0");

        Answer old = await _server.GameAsync(_player, "GetUserMobile", """{"GameVersion":"1.1.9"}""");
        // The version equal to the minimum must pass, so the limit itself is included.
        Answer current = await _server.GameAsync(_player, "GetUserMobile", """{"GameVersion":"1.2.0"}""");

        Assert.Equal((202, 5), (old.Code, old.ErrorType));
        Assert.Equal(200, current.Code);
    }

    /// <summary>
    /// Turns the wire form of a save back into bytes: an array of numbers such as [123,34] becomes
    /// an opening brace and a quote. GetByte throws for a number outside 0 to 255, which fails the
    /// test, and an empty array gives no bytes.
    /// </summary>
    private static byte[] WireBytes(JsonElement array)
    {
        var bytes = new byte[array.GetArrayLength()];
        int i = 0;
        foreach (JsonElement item in array.EnumerateArray())
        {
            bytes[i++] = item.GetByte();
        }

        return bytes;
    }
}
