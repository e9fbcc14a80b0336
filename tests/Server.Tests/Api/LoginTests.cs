/*
 * Exercises e-mail and social logins against a running test server and checks both the wire answer
 * and what is left in the database. Tests prepare accounts and settings through the admin command,
 * send a profile with LoginAnswerAsync, then count rows with QueryLong to show what was or was not
 * stored. Refusals come back with code 202 and a number for their kind, written here as plain
 * literals so that a changed number on the wire fails a test. Lockout times are reached by moving
 * the server's clock.
 */
using System;
using System.IO;
using System.Text;
using System.Text.Json;
using System.Threading.Tasks;
using Server.Storage;
using Server.Tests.Support;
using Xunit;

namespace Server.Tests.Api;

public sealed class LoginTests : IAsyncLifetime
{
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public async Task An_email_login_answers_the_token_and_the_name_and_keeps_only_the_tokens_hash()
    {
        // The account is made with capitals, and the login below uses other capitals and spaces
        // around the e-mail, so it succeeds only if both forms are brought to the same one.
        _server.Admin("create-account", "--email", "Ann@Example.com", "--password", TestServer.PASSWORD, "--name", "Ann Lee");

        Answer answer = await _server.LoginAnswerAsync("EmailLogin", TestServer.Profile(3, " ann@example.COM ", TestServer.PASSWORD));

        Assert.Equal(200, answer.Code);
        using JsonDocument document = JsonDocument.Parse(answer.Body);
        JsonElement data = document.RootElement.GetProperty("data");
        string token = data.GetProperty("access_token").GetString()!;
        Assert.Equal("Ann Lee", data.GetProperty("first_name").GetString());
        Assert.Equal("success", document.RootElement.GetProperty("status").GetString());
        // The token is unpadded URL-safe Base64, which Convert does not read, so the two letters
        // are swapped back and the padding restored: 32 bytes take 43 characters, and one equals
        // sign makes the 44 that Base64 needs.
        Assert.True(Convert.FromBase64String(token.Replace('-', '+').Replace('_', '/') + "=").Length == 32);

        Assert.Equal(1, _server.QueryLong("SELECT COUNT(*) FROM access_tokens"));
        // The raw token is looked for in the hash column; no match, beside the one row counted
        // above, shows that the stored value is something else.
        Assert.Equal(0, _server.QueryLong("SELECT COUNT(*) FROM access_tokens WHERE token_hash = $t", ("$t", token)));
        Assert.Equal(0, _server.QueryLong("SELECT COUNT(*) FROM accounts WHERE password_hash LIKE $p", ("$p", "%" + TestServer.PASSWORD + "%")));
        // The queries see just two columns, so the raw bytes of each file in the data directory
        // are searched too, which takes in whatever the database keeps beside its main file.
        foreach (string file in Directory.GetFiles(_server.DataDir))
        {
            // Latin-1 turns each byte into exactly one character, so ASCII text can be found
            // inside binary data without decoding errors hiding it.
            string bytes = Encoding.Latin1.GetString(await File.ReadAllBytesAsync(file));
            Assert.DoesNotContain(token, bytes, StringComparison.Ordinal);
            Assert.DoesNotContain(TestServer.PASSWORD, bytes, StringComparison.Ordinal);
        }
    }

    [Fact]
    public async Task A_wrong_password_and_an_unknown_email_get_the_same_refusal()
    {
        _server.Admin("create-account", "--email", "bob@example.com", "--password", TestServer.PASSWORD);

        Answer wrong = await _server.LoginAnswerAsync("EmailLogin", TestServer.Profile(3, "bob@example.com", "not-the-password"));
        Answer unknown = await _server.LoginAnswerAsync("EmailLogin", TestServer.Profile(3, "nobody@example.com", "whatever-pass"));

        Assert.Equal((202, 2), (wrong.Code, wrong.ErrorType));
        // The whole bodies are compared, since any difference in the text would tell a guesser
        // which e-mails have an account.
        Assert.Equal(wrong.Body, unknown.Body);
    }

    [Fact]
    public async Task Five_failures_lock_the_account_for_fifteen_minutes_even_against_the_right_password()
    {
        _server.Admin("create-account", "--email", "cat@example.com", "--password", TestServer.PASSWORD);
        // The fifth failure is still answered with 2, wrong credentials; 3, locked out, first
        // appears at the sixth attempt, although that one carries the right password.
        for (int i = 0; i < 5; i++)
        {
            Answer failed = await _server.LoginAnswerAsync("EmailLogin", TestServer.Profile(3, "cat@example.com", "guess-" + i));
            Assert.Equal(2, failed.ErrorType);
        }

        Answer locked = await _server.LoginAnswerAsync("EmailLogin", TestServer.Profile(3, "cat@example.com", TestServer.PASSWORD));
        Assert.Equal((202, 3), (locked.Code, locked.ErrorType));
        Assert.Contains("15 minutes", locked.Message, StringComparison.Ordinal);

        _server.Clock.Advance(TimeSpan.FromMinutes(14));
        Assert.Equal(3, (await _server.LoginAnswerAsync("EmailLogin", TestServer.Profile(3, "cat@example.com", TestServer.PASSWORD))).ErrorType);

        // 14 and 1 make exactly 15 minutes since the lock. The login succeeds although two
        // attempts were refused meanwhile, so an attempt during the lock does not lengthen it.
        _server.Clock.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal(200, (await _server.LoginAnswerAsync("EmailLogin", TestServer.Profile(3, "cat@example.com", TestServer.PASSWORD))).Code);
    }

    [Fact]
    public async Task Failures_spread_wider_than_the_window_never_lock()
    {
        _server.Admin("create-account", "--email", "dan@example.com", "--password", TestServer.PASSWORD);
        // Four failures are one short of the lock, so the next one within the window would set it.
        for (int i = 0; i < 4; i++)
        {
            await _server.LoginAnswerAsync("EmailLogin", TestServer.Profile(3, "dan@example.com", "guess-" + i));
        }

        _server.Clock.Advance(TimeSpan.FromMinutes(16));
        // If the four earlier failures still counted, this would be the fifth: it would be
        // answered with 2 all the same, but the right password below would then get 3 instead of
        // 200.
        Assert.Equal(2, (await _server.LoginAnswerAsync("EmailLogin", TestServer.Profile(3, "dan@example.com", "late-guess"))).ErrorType);
        Assert.Equal(200, (await _server.LoginAnswerAsync("EmailLogin", TestServer.Profile(3, "dan@example.com", TestServer.PASSWORD))).Code);
    }

    [Theory]
    [InlineData(0, "1234567890123456")]
    [InlineData(1, "g-abcdef")]
    [InlineData(2, "1234567890123456789")]
    [InlineData(6, "apple.0001")]
    public async Task A_social_sign_in_makes_its_account_once_and_finds_it_again(int kind, string providerId)
    {
        Answer first = await _server.LoginAnswerAsync("SocialLogin", TestServer.Profile(kind, "", "", providerId, "Eve"));
        Answer again = await _server.LoginAnswerAsync("SocialLogin", TestServer.Profile(kind, "", "", providerId, "Eve"));
        // The same id is sent under another provider's kind, 1 for kind 0 and 0 for the rest, to
        // show that an account belongs to the pair of kind and id and not to the id alone.
        Answer otherProvider = await _server.LoginAnswerAsync("SocialLogin", TestServer.Profile(kind == 0 ? 1 : 0, "", "", providerId, "Eve"));

        Assert.Equal((200, 200, 200), (first.Code, again.Code, otherProvider.Code));
        // Three logins leave two accounts: the first two share one, and the other provider made
        // the second.
        Assert.Equal(2, _server.QueryLong("SELECT COUNT(*) FROM accounts"));
        using JsonDocument document = JsonDocument.Parse(again.Body);
        Assert.Equal("Eve", document.RootElement.GetProperty("data").GetProperty("first_name").GetString());
    }

    [Fact]
    public async Task With_sign_up_off_an_unknown_social_account_does_not_exist()
    {
        Assert.Equal(0, _server.Admin("set-config", "--social-sign-up", "off").Code);

        Answer answer = await _server.LoginAnswerAsync("SocialLogin", TestServer.Profile(1, "", "", "g-1", "Fay"));

        Assert.Equal((202, 0), (answer.Code, answer.ErrorType));
        Assert.Equal("Your account does not exists", answer.Message);
        // An account could be made before the refusal is sent, so the answer alone would not prove
        // that sign-up is off.
        Assert.Equal(0, _server.QueryLong("SELECT COUNT(*) FROM accounts"));
    }

    [Theory]
    [InlineData(0, "1234567890123456")]
    [InlineData(6, "apple.0001")]
    public async Task Without_the_development_switch_a_social_login_is_refused_and_makes_no_account(int kind, string providerId)
    {
        // Social login is allowed by the shared server's default start, as the tests above rely
        // on, so this case starts a second server with the switch off.
        await using TestServer strict = await TestServer.StartAsync(allowSocialLogin: false);
        strict.Admin("create-account", "--email", "eve@example.com", "--password", TestServer.PASSWORD, "--name", "Eve");

        Answer social = await strict.LoginAnswerAsync("SocialLogin", TestServer.Profile(kind, "", "", providerId, "Eve"));
        Answer email = await strict.LoginAnswerAsync("EmailLogin", TestServer.Profile(3, "eve@example.com", TestServer.PASSWORD));

        Assert.Equal((202, 6), (social.Code, social.ErrorType));
        Assert.Equal("Social login is not available on this server.", social.Message);
        Assert.Equal(200, email.Code);
        Assert.Equal(1, strict.QueryLong("SELECT COUNT(*) FROM accounts"));
        // The one token is from the e-mail login and the one account from the admin command, so
        // the social attempt left neither behind.
        Assert.Equal(1, strict.QueryLong("SELECT COUNT(*) FROM access_tokens"));
    }

    /// <summary>
    /// Each row breaks one rule: an e-mail login with a social kind, a social login with the e-mail
    /// kind, a social login without a provider id, one whose status is 0, and an event that is not
    /// a login.
    /// </summary>
    public static TheoryData<string, string> Malformed => new()
    {
        { "EmailLogin", TestServer.Profile(1, "a@example.com", "password-1") },
        { "SocialLogin", TestServer.Profile(3, "a@example.com", "password-1") },
        { "SocialLogin", TestServer.Profile(1, "", "", "", "Nobody") },
        { "SocialLogin", TestServer.Profile(1, "", "", "g-1", "Failed", status: 0) },
        { "GetUserMobile", "{}" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public async Task A_login_of_the_wrong_shape_is_a_bad_request(string eventName, string profile)
    {
        Answer answer = await _server.LoginAnswerAsync(eventName, profile);

        Assert.Equal((202, 1), (answer.Code, answer.ErrorType));
        Assert.Equal(0, _server.QueryLong("SELECT COUNT(*) FROM accounts"));
    }

    [Fact]
    public async Task Quotes_and_sql_in_an_email_and_a_name_are_only_data()
    {
        // The e-mail holds a single quote, a double quote and an SQL comment mark, so it would
        // break a statement put together from text, and JSON put together without escaping.
        const string EMAIL = "o'neil\"--@example.com";
        (int code, _, string error) = _server.Admin("create-account", "--email", EMAIL, "--password", TestServer.PASSWORD, "--name", "Robert'); DROP TABLE accounts;--");
        Assert.True(code == 0, error);

        // Logging in looks the account up by this e-mail, so the text must survive both the write
        // and the search unchanged.
        Player player = await _server.LogInAsync(EMAIL, TestServer.PASSWORD);
        await _server.UserInfoAsync(player);

        // The name is bound as a parameter and must match in full; had its DROP TABLE been run,
        // this query would fail for want of the table.
        Assert.Equal(1, _server.QueryLong("SELECT COUNT(*) FROM accounts WHERE display_name = $n", ("$n", "Robert'); DROP TABLE accounts;--")));
        Assert.True(File.Exists(Path.Combine(_server.DataDir, Store.DATABASE_FILE_NAME)));
    }
}
