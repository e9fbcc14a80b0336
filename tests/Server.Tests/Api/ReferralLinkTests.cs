using System;
using System.Net;
using System.Net.Http;
using System.Text.Json;
using System.Threading.Tasks;
using Server.Tests.Support;
using Xunit;

namespace Server.Tests.Api;

/// <summary>
/// The referral link of the user information leads to this server's own invitation page unless the operator sets
/// another start, and an empty setting brings the server's own back.
/// </summary>
public sealed class ReferralLinkTests : IAsyncLifetime
{
    private TestServer _server = null!;
    private Player _player = null!;

    public async Task InitializeAsync()
    {
        _server = await TestServer.StartAsync();
        _player = await _server.CreatePlayerAsync("ann@example.com");
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>The set-config values given in turn (none for the default), and the start the link then has; "{own}" is the server's invitation page.</summary>
    public static readonly TheoryData<string[], string> Settings = new()
    {
        { [], "{own}" },
        { ["https://quillmoor.com/r/"], "https://quillmoor.com/r/" },
        { ["https://quillmoor.com/r/", ""], "{own}" },
        { ["https://quillmoor.com/r/", "http://127.0.0.1:9/join/"], "http://127.0.0.1:9/join/" },
    };

    [Theory]
    [MemberData(nameof(Settings))]
    public async Task The_link_starts_with_the_operators_setting_else_this_servers_invitation_page(string[] given, string expected)
    {
        foreach (string value in given)
        {
            (int code, _, string error) = _server.Admin("set-config", "--referral-base", value);
            Assert.True(code == 0, error);
        }

        JsonElement info = await _server.UserInfoAsync(_player);
        string link = info.GetProperty("ReferralLink").GetString()!;

        string start = expected.Replace("{own}", _server.Server.BaseUrl + "invite/", StringComparison.Ordinal);
        Assert.StartsWith(start, link, StringComparison.Ordinal);
        Assert.True(link.Length > start.Length, $"the link {link} carries the player's code");
    }

    [Fact]
    public async Task The_default_link_opens_the_invitation_page_for_the_players_code()
    {
        JsonElement info = await _server.UserInfoAsync(_player);
        string link = info.GetProperty("ReferralLink").GetString()!;

        using HttpResponseMessage page = await _server.Http.GetAsync(new Uri(link));
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        Assert.Contains("Ann", await page.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_referral_start_that_is_no_address_is_refused()
    {
        (int code, _, string error) = _server.Admin("set-config", "--referral-base", "not a url");

        Assert.NotEqual(0, code);
        Assert.Contains("--referral-base must be an absolute URL", error, StringComparison.Ordinal);
    }
}
