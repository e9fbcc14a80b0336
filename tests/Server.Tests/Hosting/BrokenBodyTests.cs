using System;
using System.Net.Sockets;
using System.Text;
using System.Threading.Tasks;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Server.Hosting;
using Server.Tests.Support;
using Xunit;

namespace Server.Tests.Hosting;

/// <summary>Bodies that break on the way in: each is told apart from a body that is too large, and costs one log line.</summary>
public sealed class BrokenBodyTests : IAsyncLifetime
{
    private readonly LogCapture _log = new();
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync(services: s => s.AddSingleton<ILoggerProvider>(_log));

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Theory]
    [InlineData("ZZ\r\nhello\r\n0\r\n\r\n")]
    [InlineData("5\r\nhelloXX0\r\n\r\n")]
    [InlineData("-3\r\nabc\r\n0\r\n\r\n")]
    public async Task A_malformed_chunked_body_is_refused_as_such_not_as_too_large(string chunks)
    {
        string answer = await SendRawAsync($"Transfer-Encoding: chunked\r\n\r\n{chunks}", reset: false);

        Assert.StartsWith("HTTP/1.1 202", answer, StringComparison.Ordinal);
        Assert.Contains("Bad request: the body is not well-formed", answer, StringComparison.Ordinal);
        Assert.DoesNotContain("larger than", answer, StringComparison.Ordinal);
    }

    /// <summary>
    /// Resets at any point of a body, either framing: whether the host or the reader sees the reset first is a race,
    /// so there are many, and each costs at most one line, never an error with a stack trace.
    /// </summary>
    [Fact]
    public async Task A_body_cut_by_a_connection_reset_is_logged_in_one_line_without_a_stack_trace()
    {
        const int RESETS = 40;
        var random = new Random(3);
        for (int i = 0; i < RESETS; i++)
        {
            string part = new('1', random.Next(0, 200_000));
            string framing = i % 2 == 0 ? $"Transfer-Encoding: chunked\r\n\r\n{part.Length:x}\r\n" : "Content-Length: 900000\r\n\r\n";
            await SendRawAsync(framing + part, reset: true, pause: TimeSpan.FromMilliseconds(random.Next(0, 20)));
        }

        string[] lines = await SettledLinesAsync();

        Assert.NotEmpty(lines);
        Assert.InRange(lines.Length, 1, RESETS);
        Assert.All(lines, line =>
        {
            Assert.StartsWith("Warning: /api/auth/kestrel-run: the body was cut short: ", line, StringComparison.Ordinal);
            Assert.DoesNotContain("\n", line, StringComparison.Ordinal);
        });
    }

    /// <summary>Waits until the server has logged what the resets left and nothing more comes; only what it logged is asserted.</summary>
    private async Task<string[]> SettledLinesAsync()
    {
        int seen = -1;
        for (int i = 0; i < 100 && (seen != _log.Lines.Count || seen == 0); i++)
        {
            seen = _log.Lines.Count;
            await Task.Delay(100);
        }

        return [.. _log.Lines];
    }

    private async Task<string> SendRawAsync(string headersAndBody, bool reset, TimeSpan pause = default)
    {
        var uri = new Uri(_server.Http.BaseAddress!, GameRoutes.LOGIN_PATH.TrimStart('/'));
        using var client = new TcpClient();
        await client.ConnectAsync(uri.Host, uri.Port);
        NetworkStream stream = client.GetStream();
        byte[] request = Encoding.ASCII.GetBytes($"POST {uri.AbsolutePath} HTTP/1.1\r\nHost: {uri.Authority}\r\nContent-Type: application/json\r\n{headersAndBody}");
        await stream.WriteAsync(request);
        await stream.FlushAsync();
        if (reset)
        {
            await Task.Delay(pause);
            client.Client.LingerState = new LingerOption(true, 0);
            client.Client.Close();
            return "";
        }

        var answer = new StringBuilder();
        byte[] buffer = new byte[4096];
        stream.ReadTimeout = 10_000;
        int read;
        while (!answer.ToString().Contains("}", StringComparison.Ordinal) && (read = await stream.ReadAsync(buffer)) > 0)
        {
            answer.Append(Encoding.ASCII.GetString(buffer, 0, read));
        }

        return answer.ToString();
    }
}
