/*
 * Runs a test server in process and drives its login limits through wrong and right logins. Each
 * test gets its own server, started with the forwarded header trusted, so that EmailLoginFromAsync
 * can speak for a chosen client address while LoginAnswerAsync calls share one. A test creates an
 * account through the admin command, spends failures up to a bound taken from LoginLimits, and
 * then looks at the next answer. Waiting is done by advancing the server's clock, so no test
 * sleeps.
 */
using System;
using System.Linq;
using System.Threading.Tasks;
using Server.Accounts;
using Server.Tests.Support;
using Server.Wire;
using Xunit;

namespace Server.Tests.Api;

/// <summary>
/// What a guesser meets: failed checks count per e-mail and per client address, known e-mails and unknown ones
/// look alike throughout, and a right password is never held up by logins still being checked.
/// </summary>
public sealed class LoginLimitTests : IAsyncLifetime
{
    private TestServer _server = null!;

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so failures counted in one test
    /// cannot reach another.
    /// </summary>
    public async Task InitializeAsync() => _server = await TestServer.StartAsync(trustProxy: true);

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public async Task Six_simultaneous_logins_with_the_right_password_all_succeed()
    {
        _server.Admin("create-account", "--email", "ann@example.com", "--password", TestServer.PASSWORD);

        // Six is one more than the five failures that lock an account, so logins counted as
        // failures while still being checked would turn one of these away.
        Answer[] answers = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => _server.LoginAnswerAsync("EmailLogin", TestServer.Profile(3, "ann@example.com", TestServer.PASSWORD))));

        Assert.All(answers, answer => Assert.True(answer.Code == 200, answer.Body));
    }

    [Fact]
    public async Task A_success_clears_the_failures_before_it()
    {
        _server.Admin("create-account", "--email", "ann@example.com", "--password", TestServer.PASSWORD);
        // Two rounds are needed to see the clearing: with a limit of 5, each round makes 4
        // failures, and if the first 4 survived the success, the second round would lock after one
        // guess and its next guess would not be WRONG_CREDENTIALS.
        for (int round = 0; round < 2; round++)
        {
            for (int i = 0; i < LoginLimits.MAX_FAILED_LOGINS - 1; i++)
            {
                Assert.Equal(ErrorType.WRONG_CREDENTIALS, (await _server.LoginAnswerAsync("EmailLogin", TestServer.Profile(3, "ann@example.com", "guess-" + i))).ErrorType);
            }

            Assert.Equal(200, (await _server.LoginAnswerAsync("EmailLogin", TestServer.Profile(3, "ann@example.com", TestServer.PASSWORD))).Code);
        }
    }

    [Fact]
    public async Task A_locked_known_email_and_a_locked_unknown_one_get_the_same_answer()
    {
        _server.Admin("create-account", "--email", "bob@example.com", "--password", TestServer.PASSWORD);
        foreach (string email in new[] { "bob@example.com", "nobody@example.com" })
        {
            // The failure that reaches the limit is still answered as wrong credentials; the lock
            // shows at the attempt after it. Both e-mails are guessed at from one address, so the
            // address limit must lie above twice MAX_FAILED_LOGINS for the lock below to be the
            // e-mail's.
            for (int i = 0; i < LoginLimits.MAX_FAILED_LOGINS; i++)
            {
                Answer failed = await _server.LoginAnswerAsync("EmailLogin", TestServer.Profile(3, email, "guess-" + i));
                Assert.Equal(ErrorType.WRONG_CREDENTIALS, failed.ErrorType);
            }
        }

        Answer known = await _server.LoginAnswerAsync("EmailLogin", TestServer.Profile(3, "bob@example.com", TestServer.PASSWORD));
        Answer unknown = await _server.LoginAnswerAsync("EmailLogin", TestServer.Profile(3, "nobody@example.com", TestServer.PASSWORD));

        Assert.Equal((202, ErrorType.LOCKED_OUT), (known.Code, known.ErrorType));
        Assert.Equal(known.Body, unknown.Body);
    }

    /// <summary>
    /// One address guessing across many e-mails is stopped before it can lock them all, and the refusal comes
    /// before the password is looked at: even the right one is turned away. Other addresses log in meanwhile.
    /// </summary>
    [Fact]
    public async Task One_address_guessing_is_turned_away_before_the_check_while_others_log_in()
    {
        _server.Admin("create-account", "--email", "cat@example.com", "--password", TestServer.PASSWORD);
        // A new e-mail for each guess keeps every e-mail at one failure, so the count that grows
        // to its limit is the address's.
        for (int i = 0; i < LoginLimits.MAX_FAILED_LOGINS_PER_ADDRESS; i++)
        {
            Answer failed = await _server.EmailLoginFromAsync("203.0.113.7", $"nobody{i}@example.com", "guess");
            Assert.Equal(ErrorType.WRONG_CREDENTIALS, failed.ErrorType);
        }

        // The two logins differ in their address alone, so the different answers can come from
        // nothing else.
        Answer turnedAway = await _server.EmailLoginFromAsync("203.0.113.7", "cat@example.com", TestServer.PASSWORD);
        Answer other = await _server.EmailLoginFromAsync("198.51.100.20", "cat@example.com", TestServer.PASSWORD);

        Assert.Equal((202, ErrorType.LOCKED_OUT), (turnedAway.Code, turnedAway.ErrorType));
        Assert.Contains("from this address", turnedAway.Message, StringComparison.Ordinal);
        Assert.Equal(200, other.Code);

        // The clock moves by exactly LOCKOUT, with no margin, so the lock must already be over at
        // the moment it ends.
        _server.Clock.Advance(LoginLimits.LOCKOUT);
        Assert.Equal(200, (await _server.EmailLoginFromAsync("203.0.113.7", "cat@example.com", TestServer.PASSWORD)).Code);
    }

    [Fact]
    public async Task The_limit_of_an_address_holds_uploads_from_it_back_never()
    {
        Player player = await _server.CreatePlayerAsync("dan@example.com");
        await _server.UserInfoAsync(player);
        for (int i = 0; i < LoginLimits.MAX_FAILED_LOGINS_PER_ADDRESS; i++)
        {
            await _server.LoginAnswerAsync("EmailLogin", TestServer.Profile(3, $"nobody{i}@example.com", "guess"));
        }

        Answer login = await _server.LoginAnswerAsync("EmailLogin", TestServer.Profile(3, "dan@example.com", TestServer.PASSWORD));
        // The player got a token before the guessing began, and the upload uses that token instead
        // of logging in, so it must pass while a login from the same address is refused.
        Answer upload = await _server.GameAsync(player, "UpdateUser", new ProgressUpload { UserID = player.UserId, Token = 3 }.ToJson());

        Assert.Equal(ErrorType.LOCKED_OUT, login.ErrorType);
        Assert.Equal(201, upload.Code);
    }

    /// <summary>Unless the server is told it sits behind a proxy, the header is anyone's to write and names no one.</summary>
    [Fact]
    public async Task Without_a_trusted_proxy_the_forwarded_header_is_ignored()
    {
        await using TestServer direct = await TestServer.StartAsync();
        direct.Admin("create-account", "--email", "eve@example.com", "--password", TestServer.PASSWORD);
        for (int i = 0; i < LoginLimits.MAX_FAILED_LOGINS_PER_ADDRESS; i++)
        {
            // Each guess claims an address of its own. Were the header believed, no address would
            // have more than one failure and the login below would succeed; the lock shows that
            // the failures were counted together on the real connection.
            await direct.EmailLoginFromAsync($"192.0.2.{i}", $"nobody{i}@example.com", "guess");
        }

        Answer answer = await direct.EmailLoginFromAsync("192.0.2.200", "eve@example.com", TestServer.PASSWORD);

        Assert.Equal(ErrorType.LOCKED_OUT, answer.ErrorType);
    }
}
