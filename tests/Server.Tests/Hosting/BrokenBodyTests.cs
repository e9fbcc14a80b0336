using System;
using System.Linq;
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

    [Fact]
    public async Task A_body_cut_by_a_connection_reset_is_logged_in_one_line_without_a_stack_trace()
    {
        await SendRawAsync("Content-Length: 100000\r\n\r\n{\"Data\":[1,2,3", reset: true);

        string[] lines = await LinesAboutTheCutAsync();
        string line = Assert.Single(lines);
        Assert.DoesNotContain("\n", line, StringComparison.Ordinal);
        Assert.DoesNotContain(" at ", line, StringComparison.Ordinal);
        Assert.DoesNotContain(_log.Lines, l => l.StartsWith("Error", StringComparison.Ordinal));
    }

    /// <summary>Waits for the server to have read what the reset left of the request; only how it logged is asserted.</summary>
    private async Task<string[]> LinesAboutTheCutAsync()
    {
        for (int i = 0; i < 200; i++)
        {
            string[] lines = [.. _log.Lines.Where(l => l.Contains("cut short", StringComparison.Ordinal) || l.StartsWith("Error", StringComparison.Ordinal))];
            if (lines.Length > 0)
            {
                await Task.Delay(100);
                return [.. _log.Lines.Where(l => l.Contains("cut short", StringComparison.Ordinal) || l.StartsWith("Error", StringComparison.Ordinal))];
            }

            await Task.Delay(25);
        }

        return [];
    }

    private async Task<string> SendRawAsync(string headersAndBody, bool reset)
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
            await Task.Delay(50);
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
