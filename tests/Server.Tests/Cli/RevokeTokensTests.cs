/*
 * Checks that logins of one player live side by side and that `admin revoke-tokens` ends them
 * together. A Player stands for one logged-in device, so creating an account and then logging in
 * to it gives two devices of the same person. AskAsync then makes a game request as a device, and
 * the answer's code tells whether its login still counts.
 */
using System;
using System.Threading.Tasks;
using Server.Tests.Support;
using Server.Wire;
using Xunit;

namespace Server.Tests.Cli;

/// <summary>Every device of a player keeps its login until it expires or the operator revokes the player's tokens.</summary>
public sealed class RevokeTokensTests : IAsyncLifetime
{
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private async Task<Answer> AskAsync(Player player) => await _server.GameAsync(player, "GetUserMobile", """{"GameVersion":"1.0.0"}""");

    [Fact]
    public async Task A_new_login_leaves_the_other_devices_logged_in()
    {
        Player phone = await _server.CreatePlayerAsync("ann@example.com");
        Player tablet = await _server.LogInAsync("ann@example.com", TestServer.PASSWORD);

        Assert.Equal((200, 200), ((await AskAsync(phone)).Code, (await AskAsync(tablet)).Code));
    }

    /// <summary>
    /// The id 1 relies on ann being the first account created on a fresh server; creating bob
    /// before her would revoke the wrong player.
    /// </summary>
    [Theory]
    [InlineData("--email", "ann@example.com")]
    [InlineData("--id", "1")]
    public async Task Revoking_ends_every_login_of_the_player_and_no_one_elses(string option, string value)
    {
        Player phone = await _server.CreatePlayerAsync("ann@example.com");
        Player tablet = await _server.LogInAsync("ann@example.com", TestServer.PASSWORD);
        Player other = await _server.CreatePlayerAsync("bob@example.com", "Bob");

        (int code, string output, string error) = _server.Admin("revoke-tokens", option, value);

        Assert.True(code == 0, error);
        // Two are the phone and the tablet; a count of 3 would mean bob's login was taken as well.
        Assert.Contains("2 tokens revoked", output, StringComparison.Ordinal);
        foreach (Player device in new[] { phone, tablet })
        {
            Answer answer = await AskAsync(device);
            // An ended login answers 202 with GAME_SESSION, so the code alone is not enough to
            // check.
            Assert.Equal((202, ErrorType.GAME_SESSION), (answer.Code, answer.ErrorType));
        }

        Assert.Equal(200, (await AskAsync(other)).Code);
        // Revoking ends logins, not the account: the same password must still give a working one.
        Player again = await _server.LogInAsync("ann@example.com", TestServer.PASSWORD);
        Assert.Equal(200, (await AskAsync(again)).Code);
    }

    [Theory]
    [InlineData(new[] { "revoke-tokens", "--email", "nobody@example.com" }, 1, "no account with the e-mail nobody@example.com")]
    [InlineData(new[] { "revoke-tokens" }, 2, "give either --email or --id")]
    public void Bad_input_is_refused_with_a_message_that_names_it(string[] args, int code, string message)
    {
        (int actual, _, string error) = _server.Admin(args);

        Assert.Equal(code, actual);
        Assert.Contains(message, error, StringComparison.Ordinal);
    }
}
