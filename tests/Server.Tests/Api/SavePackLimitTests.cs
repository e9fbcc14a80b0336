using System;
using System.Text;
using System.Threading.Tasks;
using Server.Hosting;
using Server.Tests.Support;
using Server.Wire;
using Xunit;

namespace Server.Tests.Api;

/// <summary>
/// The body limit and the save pack limit are one promise: every pack up to its limit, in the bytes that swell
/// most on the wire, reaches the pack check inside the body limit, so the pack's own refusal is the one a pack
/// too large meets.
/// </summary>
public sealed class SavePackLimitTests : IAsyncLifetime
{
    private TestServer _server = null!;
    private Player _player = null!;

    public async Task InitializeAsync()
    {
        _server = await TestServer.StartAsync();
        _player = await _server.CreatePlayerAsync("ann@example.com");
        await _server.UserInfoAsync(_player);
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// A JSON object of <paramref name="length"/> bytes, nearly all '~' (126): three digits in every byte array
    /// on the way, the most any byte takes, and a memo of the longest the server takes, in four-byte characters.
    /// </summary>
    private byte[] WorstUpload(int length, out string upload)
    {
        string pack = "{\"a\":\"" + new string('~', length - 8) + "\"}";
        Assert.Equal(length, pack.Length);
        upload = new ProgressUpload
        {
            UserID = _player.UserId,
            Token = int.MinValue,
            YellowToken = int.MinValue,
            Heart = int.MinValue,
            GameSave = Encoding.ASCII.GetBytes(pack),
            Memo = string.Concat(System.Linq.Enumerable.Repeat("\U0001F600", 32)),
            Level = int.MinValue,
            SupporterLevel = int.MinValue,
            TierExpired = "2026-12-31T23:59:59Z",
            IsJobActive = true,
            SessionScore = int.MinValue,
        }.ToJson();
        return _server.Builder.Request("UpdateUser", long.MaxValue, _player.SessionId + new string('9', 64), upload);
    }

    [Fact]
    public async Task The_largest_pack_taken_fits_the_body_limit_in_its_widest_form_and_one_byte_more_is_refused_as_a_pack()
    {
        byte[] largest = WorstUpload(ProgressUpload.MAX_SAVE_PACK_BYTES, out _);
        byte[] tooLarge = WorstUpload(ProgressUpload.MAX_SAVE_PACK_BYTES + 1, out _);

        Assert.True(largest.Length <= ServerOptions.DEFAULT_MAX_BODY_BYTES, $"{largest.Length} bytes");
        Answer taken = await _server.PostAsync(GameRoutes.GAME_PATH, largest, _player.Token);
        Answer refused = await _server.PostAsync(GameRoutes.GAME_PATH, tooLarge, _player.Token);

        Assert.NotEqual(500, taken.Code);
        Assert.DoesNotContain("larger than", taken.Body, StringComparison.Ordinal);
        Assert.Equal((202, $"Bad request: the save pack is larger than {ProgressUpload.MAX_SAVE_PACK_BYTES} bytes."), (refused.Code, refused.Message));
    }
}
