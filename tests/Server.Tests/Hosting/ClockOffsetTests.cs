/*
 * Covers the clock the server dates its answers by, from the parts up to the running program. The
 * in-process tests drive a fake clock by hand and compare exact times; the spans are checked on
 * CommandOptions.TryReadDuration alone. The last test starts the real server with an offset and
 * can only compare against the computer's moving clock, so it checks a range. StatusDateAsync
 * reads the date header for both kinds of server.
 */
using System;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Net.Http;
using System.Text.RegularExpressions;
using System.Threading.Tasks;
using Microsoft.Extensions.Time.Testing;
using Server.Cli;
using Server.Hosting;
using Server.Tests.Support;
using Xunit;

namespace Server.Tests.Hosting;

/// <summary>The server's clock, which the game sets its own by through the "date" header, and the development offset of it.</summary>
public sealed class ClockOffsetTests
{
    [Fact]
    public async Task The_date_header_follows_the_servers_clock_not_the_computers()
    {
        await using TestServer server = await TestServer.StartAsync();

        Assert.Equal(TestServer.Start, await StatusDateAsync(server.Http));
        // The clock moves only when told to, so the second date must be exactly 25 minutes later
        // however long the requests take.
        server.Clock.Advance(TimeSpan.FromMinutes(25));
        Assert.Equal(TestServer.Start.AddMinutes(25), await StatusDateAsync(server.Http));
    }

    [Fact]
    public void An_offset_clock_moves_the_calendar_time_only()
    {
        var inner = new FakeTimeProvider(TestServer.Start);
        // From 12:00:00 this clock shows 11:45:00, and 11:45:30 after the advance. Its timestamps
        // must stay those of the inner clock, so measured durations do not change with the offset.
        var offset = new OffsetTimeProvider(inner, TimeSpan.FromMinutes(-15));

        inner.Advance(TimeSpan.FromSeconds(30));

        Assert.Equal(TestServer.Start.AddMinutes(-15).AddSeconds(30), offset.GetUtcNow());
        Assert.Equal(inner.GetTimestamp(), offset.GetTimestamp());
    }

    /// <summary>
    /// Text and its length in seconds. A bare number counts seconds, a fraction and a minus sign
    /// are allowed, and the last row is a day and two hours, negative: 26 times 3600 is 93600.
    /// </summary>
    public static TheoryData<string, double> Spans => new()
    {
        { "25m", 1500 },
        { "90", 90 },
        { "90s", 90 },
        { "-1.5h", -5400 },
        { "2d", 172800 },
        { "00:25:00", 1500 },
        { "-1.02:00:00", -93600 },
    };

    [Theory]
    [MemberData(nameof(Spans))]
    public void A_span_of_time_is_read_in_each_of_its_forms(string text, double seconds)
    {
        Assert.True(CommandOptions.TryReadDuration(text, out TimeSpan span));
        Assert.Equal(TimeSpan.FromSeconds(seconds), span);
    }

    /// <summary>
    /// Near misses as well as nonsense: an unknown unit, a unit without a number, an exponent, and
    /// 99 in the minutes place.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("soon")]
    [InlineData("25x")]
    [InlineData("m")]
    [InlineData("1e9d")]
    [InlineData("25:99:00")]
    public void Anything_else_is_no_span(string text)
    {
        Assert.False(CommandOptions.TryReadDuration(text, out _));
    }

    [Fact]
    public async Task A_bad_offset_on_the_command_line_is_refused_with_its_form()
    {
        var error = new StringWriter(CultureInfo.InvariantCulture);

        // The other arguments are valid, so the offset is the only thing left to refuse.
        int code = await ServerCommandLine.RunAsync(["serve", "--data-dir", Path.GetTempPath(), "--clock-offset", "later"], new StringWriter(CultureInfo.InvariantCulture), error, TimeProvider.System);

        Assert.Equal(2, code);
        Assert.Contains("serve: --clock-offset must be a span of time such as 25m", error.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task Serve_with_a_clock_offset_dates_its_answers_that_far_ahead()
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "kestrel-clock-test-" + Guid.NewGuid().ToString("N"));
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string arg in new[] { Path.Combine(AppContext.BaseDirectory, "KestrelRunServer.dll"), "serve", "--urls", "http://127.0.0.1:0", "--data-dir", dataDir, "--clock-offset", "25m" })
        {
            start.ArgumentList.Add(arg);
        }

        // An inherited key would make the child's setup depend on the machine the test runs on.
        start.Environment.Remove("KESTREL_ENVELOPE_KEY");
        using Process process = Process.Start(start)!;
        try
        {
            string line = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60)) ?? "";
            Match url = Regex.Match(line, "listening on (http://127\\.0\\.0\\.1:[0-9]+/)");
            Assert.True(url.Success, line);
            // This line comes second, after the listening line, so the two reads must stay in this
            // order.
            Assert.Equal("The server's clock runs ahead of this computer's by 00:25:00.", await process.StandardOutput.ReadLineAsync());

            using var http = new HttpClient { BaseAddress = new Uri(url.Groups[1].Value) };
            // The request falls between these two readings, which bound the date the server may
            // give without assuming how fast it answers.
            DateTimeOffset before = DateTimeOffset.UtcNow;
            DateTimeOffset date = await StatusDateAsync(http);
            DateTimeOffset after = DateTimeOffset.UtcNow;

            // The header carries whole seconds.
            Assert.InRange(date, before.AddMinutes(25).AddSeconds(-1), after.AddMinutes(25));
        }
        finally
        {
            // Stop, wait, then delete: the running server may hold files in the folder open.
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
            Directory.Delete(dataDir, true);
        }
    }

    /// <summary>
    /// The path is relative, so the client needs a BaseAddress ending in a slash. Single also fails
    /// when the header comes twice.
    /// </summary>
    private static async Task<DateTimeOffset> StatusDateAsync(HttpClient http)
    {
        using HttpResponseMessage answer = await http.GetAsync("api/game/kestrel-run/status");
        Assert.Equal(200, (int)answer.StatusCode);
        string text = Assert.Single(answer.Headers.GetValues("date"));
        // "R" is the HTTP date form, such as "Mon, 01 Jun 2026 12:00:00 GMT", and the result is
        // taken as UTC.
        return DateTimeOffset.ParseExact(text, "R", CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal);
    }
}
