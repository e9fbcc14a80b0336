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

    /// <summary>The bench starts its server as a child process, drives it and checks every upload landed once.</summary>
    [Fact]
    public async Task Bench_drives_its_own_server_process_and_checks_the_uploads()
    {
        using Process process = Process.Start(Program("bench", "--clients", "2", "--seconds", "1"))!;
        Task<string> error = process.StandardError.ReadToEndAsync();
        string output = await process.StandardOutput.ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(120));
        await process.WaitForExitAsync();

        Assert.True(process.ExitCode == 0, output + await error);
        Assert.Matches("bench: server process [0-9]+ on http://127\\.0\\.0\\.1:[0-9]+/", output);
        Assert.Matches("UpdateUser +[0-9]+ requests/s .*\\(\\d+ requests, 0 failed\\)", output);
        Match applied = Regex.Match(output, "applied once: ([0-9]+) of ([0-9]+)");
        Assert.True(applied.Success && applied.Groups[1].Value == applied.Groups[2].Value && applied.Groups[1].Value != "0", output);
    }

    [Theory]
    [InlineData("--target http://127.0.0.1:5080", "--target needs --data-dir")]
    [InlineData("--target http://0.0.0.0:5080 --data-dir somewhere", "only loopback addresses")]
    [InlineData("--data-dir somewhere", "--data-dir and --key-file go with --target")]
    [InlineData("--clients 0", "--clients must be 1 to 1024")]
    public async Task Bench_refuses_arguments_that_do_not_go_together(string args, string message)
    {
        using Process process = Process.Start(Program(["bench", .. args.Split(' ')]))!;
        string error = await process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();

        Assert.Equal(2, process.ExitCode);
        Assert.Contains(message, error, StringComparison.Ordinal);
    }
}
