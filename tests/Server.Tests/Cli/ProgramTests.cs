using System;
using System.Diagnostics;
using System.IO;
using System.Net.Http;
using System.Text.RegularExpressions;
using System.Threading.Tasks;
using Xunit;

namespace Server.Tests.Cli;

/// <summary>The program itself, started as its own process the way the README runs it.</summary>
public sealed class ProgramTests
{
    private static ProcessStartInfo Program(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "KestrelRunServer.dll"));
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment.Remove("KESTREL_ENVELOPE_KEY");
        return start;
    }

    [Theory]
    [InlineData("http://0.0.0.0:5080", "only loopback addresses")]
    [InlineData("https://127.0.0.1:5080", "is not an http:// URL")]
    public async Task Serve_refuses_an_address_it_must_not_listen_on(string url, string message)
    {
        using Process process = Process.Start(Program("serve", "--urls", url, "--data-dir", Path.GetTempPath()))!;
        string error = await process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();

        Assert.Equal(2, process.ExitCode);
        Assert.Contains(message, error, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Serve_listens_with_the_development_key_and_creates_its_database()
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "kestrel-program-test-" + Guid.NewGuid().ToString("N"));
        using Process process = Process.Start(Program("serve", "--urls", "http://127.0.0.1:0", "--data-dir", dataDir))!;
        try
        {
            string line = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60)) ?? "";
            Match url = Regex.Match(line, "listening on (http://127\\.0\\.0\\.1:[0-9]+/)");
            Assert.True(url.Success, line);
            Assert.Contains("DEVELOPMENT key", line, StringComparison.Ordinal);

            using var http = new HttpClient();
            using HttpResponseMessage status = await http.GetAsync(url.Groups[1].Value + "api/game/kestrel-run/status");
            Assert.Equal(200, (int)status.StatusCode);
            Assert.True(File.Exists(Path.Combine(dataDir, "kestrel-run.db")));
        }
        finally
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
            Directory.Delete(dataDir, true);
        }
    }
}
