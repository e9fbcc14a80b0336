/*
 * Exercises `admin set-hearts` against a test server and checks what the game would then get back.
 * A fresh server and one player are set up before a test case runs; the command is then given
 * through Admin, and the outcome is read from its output and from UserInfoAsync, where the pack
 * travels as a JSON array of byte values. UploadPackAsync puts a known pack in place first when a
 * test needs one, and WireBytes turns the array back into bytes for an exact comparison. Two tests
 * at the end skip the command and call SavePackHearts directly with packs it must refuse.
 */
using System;
using System.Text;
using System.Text.Json;
using System.Threading.Tasks;
using Server.Accounts;
using Server.Tests.Support;
using Server.Wire;
using Xunit;

namespace Server.Tests.Cli;

/// <summary><c>admin set-hearts</c>: a player's hearts and the due time of the next one, as the game reads them at its next start.</summary>
public sealed class HeartsAdminTests : IAsyncLifetime
{
    private const string EMAIL = "ann@example.com";

    /// <summary>A pack as the game writes it, its due time 0.</summary>
    private const string GAME_PACK =
        """{"QuillmoorData":{"_purpleTokenInWeek":0,"_yellowToken":14,"_inventoryHeart":0,"_selectedKnifeIndex":0,"_nextLifeTime":0,"_freeSpinRemain":0,"_freeWatchAdsSpinRemain":0,"_nextFreeSpin":0,"_nextFreeToken":0,"_freeWatchAdsTokenRemain":0},"SaveData":{"BestScore":120,"TimeJumpOverChicken":0,"CoinCollected":0},"BattlePassSavedData":{"SessionScore":0,"_battlePassPlayed":0,"_endTimeBattlePassMode":0,"_lastCompetitionId":[194,196,198]}}""";

    /// <summary>
    /// Both fields are filled by InitializeAsync, which xUnit awaits before the test body. xUnit
    /// makes a new instance for each case, so hearts or a pack set in one case cannot leak into
    /// another.
    /// </summary>
    private TestServer _server = null!;
    private Player _player = null!;

    public async Task InitializeAsync()
    {
        _server = await TestServer.StartAsync();
        // The player has to exist before a test runs, since the commands look the account up by
        // this e-mail.
        _player = await _server.CreatePlayerAsync(EMAIL);
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Arguments, exit code and a part of the message. Code 2 stands for a command line that is
    /// wrong in itself, code 1 for a well-formed one whose account does not exist. In the
    /// `--clock-offset` row, `--hearts 1` is valid, but there is no `--next-heart-in` for the
    /// offset to shift.
    /// </summary>
    public static TheoryData<string[], int, string> Refusals => new()
    {
        { ["set-hearts", "--email", EMAIL], 2, "give at least one of --hearts, --next-heart, --next-heart-in" },
        { ["set-hearts", "--email", EMAIL, "--hearts", "-1"], 2, "--hearts cannot be negative" },
        { ["set-hearts", "--email", EMAIL, "--next-heart", "soon"], 2, "--next-heart must be an ISO 8601 time" },
        { ["set-hearts", "--email", EMAIL, "--next-heart", "none", "--next-heart-in", "10m"], 2, "not both" },
        { ["set-hearts", "--email", EMAIL, "--next-heart-in", "later"], 2, "--next-heart-in must be a span of time" },
        { ["set-hearts", "--email", EMAIL, "--hearts", "1", "--clock-offset", "25m"], 2, "--clock-offset only counts for --next-heart-in" },
        { ["set-hearts", "--email", "nobody@example.com", "--hearts", "1"], 1, "no account with the e-mail nobody@example.com" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Bad_input_is_refused_with_a_message_that_names_it_and_changes_nothing(string[] args, int code, string message)
    {
        (int actual, _, string error) = _server.Admin(args);

        Assert.Equal(code, actual);
        // Single fails on zero lines and on two, so the refusal must be exactly one line, whatever
        // newlines surround it.
        Assert.Contains(message, Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries)), StringComparison.Ordinal);
        JsonElement info = await _server.UserInfoAsync(_player);
        // No pack was uploaded here, so an empty array shows that the refused command did not
        // create one.
        Assert.Equal(0, info.GetProperty("GameSave").GetArrayLength());
    }

    /// <summary>
    /// The times count from TestServer.Start, which is 12:00:00Z on 2026-06-01: 12:05:00Z is 300
    /// seconds later. The clock offset adds to the span, so 10m with 25m gives 35 minutes, or 2100
    /// seconds.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--next-heart-in", "10m" }, 600.0)]
    [InlineData(new[] { "--next-heart-in", "10m", "--clock-offset", "25m" }, 2100.0)]
    [InlineData(new[] { "--next-heart", "2026-06-01T12:05:00Z" }, 300.0)]
    public async Task The_next_heart_lands_in_the_pack_the_game_starts_from_with_every_other_key_kept(string[] due, double secondsFromNow)
    {
        await UploadPackAsync(GAME_PACK);

        (int code, string output, string error) = _server.Admin(["set-hearts", "--email", EMAIL, "--hearts", "1", .. due]);

        Assert.True(code == 0, error);
        DateTimeOffset expected = TestServer.Start.AddSeconds(secondsFromNow);
        Assert.Contains($"hearts 1, next heart due {expected:yyyy-MM-dd'T'HH:mm:ss}.000Z", output, StringComparison.Ordinal);
        JsonElement info = await _server.UserInfoAsync(_player);
        Assert.Equal(1, info.GetProperty("Heart").GetInt32());
        string pack = Encoding.UTF8.GetString(WireBytes(info.GetProperty("GameSave")));
        // The due time is stored as UTC ticks shifted left by one, so the number in the pack is
        // twice the tick count. Comparing the whole text, not just this key, is what catches a
        // lost, reordered or reformatted key elsewhere in the pack.
        Assert.Equal(GAME_PACK.Replace("\"_nextLifeTime\":0", "\"_nextLifeTime\":" + (expected.UtcTicks << 1), StringComparison.Ordinal), pack);
        Assert.Contains("next heart due " + expected.ToString("yyyy-MM-dd'T'HH:mm:ss", null), _server.Admin("show-account", "--email", EMAIL).Output, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Hearts_alone_leave_the_pack_and_none_clears_the_due_time()
    {
        await UploadPackAsync(GAME_PACK);
        // Gives the pack a due time first; without it the next command would have nothing to keep,
        // and its output could not show that `--hearts` alone leaves the due time.
        _server.Admin("set-hearts", "--email", EMAIL, "--next-heart-in", "90s");

        (int code, string output, _) = _server.Admin("set-hearts", "--email", EMAIL, "--hearts", "2");
        Assert.Equal(0, code);
        Assert.Contains("hearts 2, next heart due", output, StringComparison.Ordinal);

        (code, output, _) = _server.Admin("set-hearts", "--email", EMAIL, "--next-heart", "none");
        Assert.Equal(0, code);
        // The 2 comes from the command before, so this also shows that changing the due time alone
        // leaves the hearts.
        Assert.Contains("hearts 2, no next heart saved", output, StringComparison.Ordinal);
        JsonElement info = await _server.UserInfoAsync(_player);
        // Clearing writes 0 again, which makes the pack equal, byte for byte, to the one uploaded.
        Assert.Equal(GAME_PACK, Encoding.UTF8.GetString(WireBytes(info.GetProperty("GameSave"))));
    }

    [Fact]
    public async Task A_player_without_a_pack_gets_one_that_holds_only_the_due_time()
    {
        (int code, _, string error) = _server.Admin("set-hearts", "--email", EMAIL, "--next-heart", "2026-06-01T12:10:00Z");

        Assert.True(code == 0, error);
        JsonElement info = await _server.UserInfoAsync(_player);
        // 12:10:00Z is 639159126000000000 ticks, so the pack must hold 1278318252000000000.
        long ticks = new DateTimeOffset(2026, 6, 1, 12, 10, 0, TimeSpan.Zero).UtcTicks << 1;
        Assert.Equal("{\"QuillmoorData\":{\"_nextLifeTime\":" + ticks + "}}", Encoding.UTF8.GetString(WireBytes(info.GetProperty("GameSave"))));
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"QuillmoorData\":7}")]
    public void A_pack_that_cannot_be_read_is_reported_and_left_alone(string pack)
    {
        // The three packs fail at different depths: text that is no JSON, a root that is an array,
        // and a QuillmoorData that is a number where an object is needed.
        byte[] bytes = Encoding.UTF8.GetBytes(pack);

        Assert.Throws<FormatException>(() => SavePackHearts.WithNextHeart(bytes, TestServer.Start));
    }

    /// <summary>
    /// Here the JSON is sound and only the value is wrong. Undoing the shift turns -8 into -4
    /// ticks, and a DateTimeOffset cannot lie below 0; the other value is not a number.
    /// </summary>
    [Theory]
    [InlineData("""{"QuillmoorData":{"_nextLifeTime":-8}}""")]
    [InlineData("""{"QuillmoorData":{"_nextLifeTime":"soon"}}""")]
    public void A_due_time_that_is_no_moment_is_reported(string pack)
    {
        Assert.Throws<FormatException>(() => SavePackHearts.ReadNextHeart(Encoding.UTF8.GetBytes(pack)));
    }

    private async Task UploadPackAsync(string pack)
    {
        await _server.UserInfoAsync(_player);
        // ASCII would turn any other character into a question mark, so a pack passed here must be
        // pure ASCII for the later exact comparisons to hold.
        var upload = new ProgressUpload { UserID = _player.UserId, GameSave = Encoding.ASCII.GetBytes(pack) };
        Answer answer = await _server.GameAsync(_player, "UpdateUser", upload.ToJson());
        Assert.True(answer.Code == 201, answer.Body);
    }

    /// <summary>
    /// Reads an array such as [123,125] back into the two bytes of "{}". GetByte throws for a
    /// number outside 0 to 255, so a malformed array fails the test; an empty array gives no bytes.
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
