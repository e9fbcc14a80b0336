/*
 * Runs named races against a pair of servers and judges them by the answers and by what the
 * database holds afterwards. A theory takes its names from Cases and passes each to RunAsync,
 * which picks the matching method. That method makes any account or competition it needs through
 * the first server, starts its requests together under Task.WhenAll, and asserts only once they
 * have all been answered. The SQL checks read whole tables with no filter on an account, so each
 * case needs a database to itself.
 */
using System;
using System.Linq;
using System.Text;
using System.Text.Json;
using System.Threading.Tasks;
using Server.Accounts;
using Server.Hosting;
using Server.Tests.Support;
using Server.Wire;
using Xunit;

namespace Server.Tests.Storage;

/// <summary>
/// What the game's exactly-once and counted operations must do on either database, driven through two servers on
/// one database (two processes behind a load balancer; on SQLite, which one process serves, the same server twice).
/// Each case fires its requests at once, half at each server, so a lost update or a doubled apply shows in the sums.
/// </summary>
internal static class StoreContract
{
    /// <summary>
    /// Even, so that alternating by index gives each server 12 of the 24 requests.
    /// </summary>
    private const int CONCURRENT = 24;

    /// <summary>
    /// Each text must equal a case label in RunAsync, letter for letter: one without a label ends
    /// in the ArgumentOutOfRangeException, and a label not listed here is not reached by a theory
    /// that draws on this list.
    /// </summary>
    public static TheoryData<string> Cases => new()
    {
        "concurrent uploads to one account sum exactly",
        "one upload resent at once to both servers is applied once",
        "concurrent competition session starts spend one ticket",
        "concurrent first sign-ins of one social account make one account",
        "as many concurrent wrong passwords as the limit lock the account",
    };

    public static async Task RunAsync(string name, TestServer first, TestServer second)
    {
        switch (name)
        {
            case "concurrent uploads to one account sum exactly":
                await UploadsSumAsync(first, second);
                break;
            case "one upload resent at once to both servers is applied once":
                await ResendAppliedOnceAsync(first, second);
                break;
            case "concurrent competition session starts spend one ticket":
                await OneCompetitionSessionAsync(first, second);
                break;
            case "concurrent first sign-ins of one social account make one account":
                await OneSocialAccountAsync(first, second);
                break;
            case "as many concurrent wrong passwords as the limit lock the account":
                await WrongPasswordsLockAsync(first, second);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(name), name, "No such case.");
        }
    }

    /// <summary>
    /// Even indexes go to the first server and odd ones to the second, so neighbouring requests
    /// meet on different servers.
    /// </summary>
    private static TestServer Either(TestServer first, TestServer second, int i) => i % 2 == 0 ? first : second;

    /// <summary>
    /// Reads UserId, which is empty on a new Player, so the player must come from PlayerAsync. The
    /// token count is an amount to add, not a new balance: 24 uploads of 1 are expected to end at
    /// 24.
    /// </summary>
    private static string Upload(Player player, int tokens) => new ProgressUpload
    {
        UserID = player.UserId,
        Token = tokens,
        GameSave = Encoding.ASCII.GetBytes("{\"pack\":1}"),
        Memo = "Token from play",
    }.ToJson();

    /// <summary>
    /// The user information is fetched for its effect on the player: until then its session is "-1"
    /// and its id is empty, and the uploads need both.
    /// </summary>
    private static async Task<Player> PlayerAsync(TestServer first)
    {
        Player player = await first.CreatePlayerAsync("ann@example.com");
        await first.UserInfoAsync(player);
        return player;
    }

    /// <summary>A failure counted over another one's write would leave the count short of the limit, and the account open.</summary>
    private static async Task WrongPasswordsLockAsync(TestServer first, TestServer second)
    {
        // Only the account is needed here, for the wrong passwords to count against.
        await PlayerAsync(first);

        Answer[] failures = await Task.WhenAll(Enumerable.Range(0, LoginLimits.MAX_FAILED_LOGINS).Select(i => Either(first, second, i).LoginAnswerAsync("EmailLogin", TestServer.Profile(3, "ann@example.com", "not the password"))));
        // The body is checked, not the status, so a failure may carry any code as long as it hands
        // out no token.
        Assert.All(failures, a => Assert.DoesNotContain("access_token", a.Body, StringComparison.Ordinal));

        // This time the password is right, so a refusal has to come from the lock. The second
        // server saw only part of the failures, yet it must refuse too.
        Answer right = await second.LoginAnswerAsync("EmailLogin", TestServer.Profile(3, "ann@example.com", TestServer.PASSWORD));
        Assert.Contains("Too many failed logins", right.Body, StringComparison.Ordinal);
    }

    private static async Task UploadsSumAsync(TestServer first, TestServer second)
    {
        Player player = await PlayerAsync(first);

        // Each request has its own event time, i milliseconds on, which makes these 24 different
        // uploads. The resend case below sends identical bytes instead.
        Answer[] answers = await Task.WhenAll(Enumerable.Range(0, CONCURRENT).Select(i => Either(first, second, i).GameAsync(player, "UpdateUser", Upload(player, 1), eventTime: first.NowMs + i)));

        Assert.All(answers, a => Assert.Equal(201, a.Code));
        // Balance and ledger are compared separately because they can go wrong separately: an
        // overwritten balance could read 23 while the ledger still sums to 24.
        Assert.Equal(CONCURRENT, first.QueryLong("SELECT tokens FROM accounts"));
        Assert.Equal(CONCURRENT, first.QueryLong("SELECT SUM(tokens) FROM ledger"));
    }

    private static async Task ResendAppliedOnceAsync(TestServer first, TestServer second)
    {
        Player player = await PlayerAsync(first);
        // Built once, outside the loop, so that all the posts carry the same bytes and count as
        // one request sent again.
        byte[] body = first.Builder.Request("UpdateUser", first.NowMs, player.SessionId, Upload(player, 5));

        Answer[] answers = await Task.WhenAll(Enumerable.Range(0, CONCURRENT).Select(i => Either(first, second, i).PostAsync(GameRoutes.GAME_PATH, body, player.Token)));

        // Each answer must match the first in code and body, so a resend may not be told that it
        // is a duplicate.
        Assert.All(answers, a => Assert.Equal((201, answers[0].Body), (a.Code, a.Body)));
        // With an upload of 5, applying it twice would show as 10.
        Assert.Equal(5, first.QueryLong("SELECT tokens FROM accounts"));
        Assert.Equal(1, first.QueryLong("SELECT COUNT(*) FROM ledger"));
        Assert.Equal(1, first.QueryLong("SELECT COUNT(*) FROM applied_requests"));
    }

    private static async Task OneCompetitionSessionAsync(TestServer first, TestServer second)
    {
        Player player = await PlayerAsync(first);
        (int code, _, string error) = first.Admin("open-competition", "--id", "week-1", "--ends", "2026-06-01T13:00:00Z", "--minutes", "15", "--max-tickets", "5");
        // The command's error text becomes the assertion message, so a failed set-up explains
        // itself.
        Assert.True(code == 0, error);

        Answer[] answers = await Task.WhenAll(Enumerable.Range(0, CONCURRENT).Select(i => Either(first, second, i).GameAsync(player, "ActiveSession", null, eventTime: first.NowMs + i)));

        Assert.All(answers, a => Assert.Equal(200, a.Code));
        // Distinct folds equal end times together, so a single entry means that all 24 requests
        // were told the same end, whichever server answered.
        string[] ends = answers.Select(a => JsonDocument.Parse(first.Open(a)).RootElement.GetProperty("EndTime").GetString()!).Distinct().ToArray();
        Assert.Single(ends);
        // Catches a second session that happened to have the same end time, which the check above
        // would miss.
        Assert.Equal(1, first.QueryLong("SELECT COUNT(*) FROM competition_sessions"));
    }

    private static async Task OneSocialAccountAsync(TestServer first, TestServer second)
    {
        // No account is made beforehand and all requests share this one profile, so each of them
        // may be the first to find the account missing.
        string profile = TestServer.Profile(1, "", "", "g-race", "Gil");

        Answer[] answers = await Task.WhenAll(Enumerable.Range(0, CONCURRENT).Select(i => Either(first, second, i).LoginAnswerAsync("SocialLogin", profile)));

        Assert.All(answers, a => Assert.True(a.Code == 200, a.Body));
        Assert.Equal(1, first.QueryLong("SELECT COUNT(*) FROM accounts"));
        // The account is shared but the tokens are not: 24 sign-ins leave 1 account and 24 tokens.
        Assert.Equal(CONCURRENT, first.QueryLong("SELECT COUNT(*) FROM access_tokens"));
    }
}
