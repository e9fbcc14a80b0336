/*
 * Runs admin commands against a test server's data and checks the exit code, the printed text and
 * the rows in the database. Admin returns the code, the output and the error text, in that order.
 * Each test case gets a new server with one account, so the tests can count on zero balances, an
 * empty settings table and the id 1 for that account. Most refusals are rows of a table fed to a
 * single test, while the remaining tests look at what a command leaves stored.
 */
using System;
using System.Threading.Tasks;
using Server.Tests.Support;
using Xunit;

namespace Server.Tests.Cli;

public sealed class AdminCommandsTests : IAsyncLifetime
{
    private TestServer _server = null!;

    public async Task InitializeAsync()
    {
        _server = await TestServer.StartAsync();
        // Asserted here because the tests build on this account: the duplicate case needs it to
        // exist, and many others must get past the account lookup to reach the error they are
        // after.
        Assert.Equal(0, _server.Admin("create-account", "--email", "ann@example.com", "--password", TestServer.PASSWORD).Code);
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Arguments, exit code and a part of the message. Code 2 is for arguments that are malformed,
    /// missing or at odds with each other; code 1 is for a well-formed command that clashes with
    /// the stored data, such as an unknown account. The first row shows that addresses are compared
    /// without regard to case or outer spaces. No competition "w" exists in these cases, so the row
    /// with an unknown account and "w" also fixes an order: the account is reported before the
    /// competition.
    /// </summary>
    public static TheoryData<string[], int, string> Refusals => new()
    {
        { ["create-account", "--email", "ANN@example.com ", "--password", "another-pass"], 1, "already exists" },
        { ["create-account", "--email", "not-an-email", "--password", "another-pass"], 2, "--email must be an e-mail address" },
        { ["create-account", "--email", "new@example.com", "--password", "short"], 2, "at least 8 characters" },
        { ["set-balance", "--email", "nobody@example.com", "--tokens", "5"], 1, "no account with the e-mail nobody@example.com" },
        { ["set-balance", "--email", "ann@example.com"], 2, "give at least one of" },
        { ["set-balance", "--email", "ann@example.com", "--tokens", "-5"], 2, "cannot be negative" },
        { ["set-balance", "--email", "ann@example.com", "--tokens", "lots"], 2, "--tokens must be a whole number, not 'lots'" },
        { ["set-balance", "--email", "ann@example.com", "--id", "1", "--tokens", "1"], 2, "either --email or --id" },
        { ["set-supporter", "--email", "ann@example.com", "--level", "2"], 2, "--level must be 0 (free), 3 (casual), 4 (hardcore) or 5 (pro)" },
        { ["set-supporter", "--email", "ann@example.com", "--level", "3"], 2, "--expires is required" },
        { ["set-supporter", "--email", "ann@example.com", "--level", "3", "--expires", "someday"], 2, "ISO 8601" },
        { ["open-competition", "--id", "w", "--ends", "2020-01-01T00:00:00Z"], 2, "--ends must be after the start" },
        { ["open-competition", "--ends", "2030-01-01T00:00:00Z"], 2, "--id must be 1 to 64 characters" },
        { ["open-competition", "--id", "w", "--ends", "2030-01-01T00:00:00Z", "--tickets", "6"], 2, "--tickets must be 0 to --max-tickets" },
        { ["open-competition", "--id", "w", "--ends", "2030-01-01T00:00:00Z", "--tickets", "4", "--max-tickets", "3"], 2, "--tickets must be 0 to --max-tickets" },
        { ["set-best-score", "--email", "ann@example.com", "--score", "10"], 2, "--competition is required" },
        { ["set-best-score", "--competition", "w", "--email", "ann@example.com"], 2, "--score must be 0 or more" },
        { ["set-best-score", "--competition", "w", "--email", "ann@example.com", "--score", "-1"], 2, "--score must be 0 or more" },
        { ["set-best-score", "--competition", "no-such-week", "--email", "ann@example.com", "--score", "10"], 1, "no competition no-such-week" },
        { ["set-best-score", "--competition", "w", "--email", "nobody@example.com", "--score", "10"], 1, "no account with the e-mail nobody@example.com" },
        { ["set-config", "--purple", "80", "--yellow", "30"], 2, "within 100" },
        { ["set-config", "--max-hearts", "0"], 2, "must be above 0" },
        { ["set-config", "--social-sign-up", "maybe"], 2, "on or off" },
        { ["set-config", "--min-version", "latest"], 2, "--min-version must be a version" },
        { ["set-config", "--ad-pacing"], 2, "'--ad-pacing' needs a value" },
        { ["set-config", "--colour", "red"], 2, "unknown option '--colour'" },
        { ["list-events", "--email", "ann@example.com", "--last", "0"], 2, "--last must be at least 1" },
        { ["list-events", "--email", "nobody@example.com"], 1, "no account with the e-mail nobody@example.com" },
        { ["delete-everything"], 2, "unknown admin command 'delete-everything'" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Bad_input_is_refused_with_a_message_that_names_it(string[] args, int code, string message)
    {
        (int actual, _, string error) = _server.Admin(args);

        Assert.Equal(code, actual);
        // The error must be exactly one line, so a stack trace or a usage text printed beside the
        // message would fail the case.
        Assert.Contains(message, Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries)), StringComparison.Ordinal);
    }

    [Fact]
    public void Refused_commands_change_nothing()
    {
        // 80 + 30 is 110, over the limit of 100 for the two together. Each value would be fine
        // alone, so storing one before checking the sum would leave a row behind.
        _server.Admin("set-config", "--purple", "80", "--yellow", "30");
        _server.Admin("set-balance", "--email", "ann@example.com", "--tokens", "-5");

        // A new server has no rows in settings, so zero shows that neither value was written.
        Assert.Equal(0, _server.QueryLong("SELECT COUNT(*) FROM settings"));
        Assert.Equal(0, _server.QueryLong("SELECT tokens FROM accounts"));
    }

    [Fact]
    public void Set_config_keeps_the_values_it_was_not_given()
    {
        // The second command names yellow alone, yet its output has to show both values, so purple
        // must come from what the first command stored.
        _server.Admin("set-config", "--purple", "10");
        (int code, string output, _) = _server.Admin("set-config", "--yellow", "20");

        Assert.Equal(0, code);
        Assert.Contains("purple 10 %, yellow 20 %", output, StringComparison.Ordinal);
        // Looks at the table as well, where values are kept as text, to make sure purple is still
        // stored and not merely printed.
        Assert.Equal(1, _server.QueryLong("SELECT COUNT(*) FROM settings WHERE key = 'purple' AND value = '10'"));
    }

    [Fact]
    public void Set_balance_changes_only_what_it_names_and_shows_the_result()
    {
        // The account is addressed by e-mail here and by id in the next command. The id is 1
        // because it is the first account of a new database, and both commands must reach the same
        // one for the output to show 40, 7 and 2 together.
        _server.Admin("set-balance", "--email", "ann@example.com", "--tokens", "40", "--hearts", "2");
        (int code, string output, _) = _server.Admin("set-balance", "--id", "1", "--yellow", "7");

        Assert.Equal(0, code);
        Assert.Contains("tokens 40, yellow 7, hearts 2", output, StringComparison.Ordinal);
    }
}
