/*
 * Starts a test server for each test, drives it over HTTP, and checks what its health and metrics
 * routes report. The metrics tests share one path: send requests through the server helpers, fetch
 * the whole metrics text with MetricsAsync, then pick single series out of it with Value. Counts
 * are compared as exact numbers, so setup calls such as creating a player count too, and an extra
 * request in a test can change what it must expect.
 */
using System.Net;
using System.Net.Http;
using System.Text.RegularExpressions;
using System.Threading.Tasks;
using Server.Accounts;
using Server.Hosting;
using Server.Tests.Support;
using Server.Wire;
using Xunit;

namespace Server.Tests.Hosting;

/// <summary>What whoever runs the server watches: the health probe and the Prometheus figures.</summary>
public sealed class OperationsRoutesTests : IAsyncLifetime
{
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public async Task The_health_probe_is_ok_while_the_database_answers_and_503_once_it_is_gone()
    {
        using HttpResponseMessage healthy = await _server.Http.GetAsync(OperationsRoutes.HEALTH_PATH.TrimStart('/'));
        Assert.Equal(HttpStatusCode.OK, healthy.StatusCode);
        Assert.Equal("ok", await healthy.Content.ReadAsStringAsync());

        // Only the store is disposed; the web host keeps running, so the second probe still gets
        // an HTTP answer and can report 503 instead of failing to connect.
        _server.Store.Dispose();

        using HttpResponseMessage gone = await _server.Http.GetAsync(OperationsRoutes.HEALTH_PATH.TrimStart('/'));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, gone.StatusCode);
    }

    [Fact]
    public async Task An_upload_and_its_resend_count_once_applied_and_once_deduplicated_with_their_latency()
    {
        Player player = await _server.CreatePlayerAsync("ann@example.com");
        // This call accounts for the single GetUserMobile request expected below, and creating the
        // player for the single login.
        await _server.UserInfoAsync(player);
        // The body is built once and posted twice, because the second post is a resend only if its
        // bytes are the same as the first.
        byte[] body = _server.Builder.Request("UpdateUser", _server.NowMs, player.SessionId, new ProgressUpload { UserID = player.UserId, Token = 5 }.ToJson());

        await _server.PostAsync(GameRoutes.GAME_PATH, body, player.Token);
        await _server.PostAsync(GameRoutes.GAME_PATH, body, player.Token);

        string metrics = await MetricsAsync();
        Assert.Equal(1, Value(metrics, "kestrelrun_uploads_total{outcome=\"applied\"}"));
        Assert.Equal(1, Value(metrics, "kestrelrun_uploads_total{outcome=\"deduplicated\"}"));
        // The latency count covers both outcomes: one applied and one deduplicated make 2, and
        // both were answered 201.
        Assert.Equal(2, Value(metrics, "kestrelrun_upload_duration_seconds_count"));
        Assert.Equal(2, Value(metrics, "kestrelrun_requests_total{operation=\"UpdateUser\",status=\"201\"}"));
        Assert.Equal(1, Value(metrics, "kestrelrun_requests_total{operation=\"GetUserMobile\",status=\"200\"}"));
        Assert.Equal(1, Value(metrics, "kestrelrun_requests_total{operation=\"login\",status=\"200\"}"));
    }

    [Fact]
    public async Task Requests_that_never_reach_an_account_are_counted_by_their_answer_but_not_as_uploads()
    {
        // An operation name the server does not know is counted under the label "unknown", not
        // under the name the client sent.
        await _server.PostAsync(GameRoutes.GAME_PATH, _server.Builder.Request("NoSuchThing", _server.NowMs, "", "{}"), "x");
        await _server.PostAsync(GameRoutes.GAME_PATH, _server.Builder.Request("UpdateUser", _server.NowMs, "", new ProgressUpload { UserID = "1", Token = 5 }.ToJson()), "not-a-token");

        string metrics = await MetricsAsync();
        Assert.Equal(1, Value(metrics, "kestrelrun_requests_total{operation=\"unknown\",status=\"" + StatusCodes.BAD_REQUEST + "\"}"));
        Assert.Equal(1, Value(metrics, "kestrelrun_requests_total{operation=\"UpdateUser\",status=\"" + StatusCodes.BAD_REQUEST + "\"}"));
        // A series that is absent also reads as 0 here, so this holds whether or not the histogram
        // is written before its first upload.
        Assert.Equal(0, Value(metrics, "kestrelrun_upload_duration_seconds_count"));
    }

    [Fact]
    public async Task A_locked_email_counts_one_lockout_however_many_logins_it_turns_away()
    {
        _server.Admin("create-account", "--email", "bob@example.com", "--password", TestServer.PASSWORD);
        // The loop goes three attempts past the limit, so several logins are turned away after the
        // lock. Counting each refusal would give more than 1 below.
        for (int i = 0; i < LoginLimits.MAX_FAILED_LOGINS + 3; i++)
        {
            await _server.LoginAnswerAsync("EmailLogin", TestServer.Profile(3, "bob@example.com", "guess-" + i));
        }

        string metrics = await MetricsAsync();
        Assert.Equal(1, Value(metrics, "kestrelrun_login_lockouts_total{subject=\"email\"}"));
        // All the guesses come from one client, yet only the email may be locked; the address must
        // not count a lockout at this number of failures.
        Assert.Equal(0, Value(metrics, "kestrelrun_login_lockouts_total{subject=\"address\"}"));
    }

    /// <summary>
    /// Checks the status and media type before returning the text, so a failed scrape shows up here
    /// and is not mistaken for series that read 0.
    /// </summary>
    private async Task<string> MetricsAsync()
    {
        using HttpResponseMessage response = await _server.Http.GetAsync(OperationsRoutes.METRICS_PATH.TrimStart('/'));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.StartsWith("text/plain", response.Content.Headers.ContentType?.MediaType);
        return await response.Content.ReadAsStringAsync();
    }

    /// <summary>The value of one series in the text format; 0 when it is not there (a labelled series appears with its first count).</summary>
    private static double Value(string metrics, string series)
    {
        // The series name is escaped because its braces would otherwise be read as regex syntax,
        // and the anchors make it match a whole line. From the line
        // kestrelrun_uploads_total{outcome="applied"} 1 the group captures "1". Labels must be
        // given in the order the server writes them.
        Match match = Regex.Match(metrics, "^" + Regex.Escape(series) + " ([0-9.eE+-]+)$", RegexOptions.Multiline);
        return match.Success ? double.Parse(match.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) : 0;
    }
}
