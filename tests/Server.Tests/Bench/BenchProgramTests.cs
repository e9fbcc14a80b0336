/*
 * Runs the benchmark program with different arguments and judges it by its exit code and by the
 * text it prints. Program prepares the command, RunAsync starts it and collects both output
 * streams, and the tests match the report's lines against patterns, since the measured rates
 * differ from run to run. Most of the work happens in that other process, so a test can look
 * inside it through its output alone. One test also starts a TestServer for the bench to measure
 * from outside.
 */
using System;
using System.Diagnostics;
using System.IO;
using System.Text.RegularExpressions;
using System.Threading.Tasks;
using Server.Tests.Support;
using Xunit;

namespace Server.Tests.Bench;

/// <summary>The benchmark program, started as its own process the way the README runs it.</summary>
public sealed class BenchProgramTests
{
    /// <summary>
    /// Bounds the reading of standard output, which ends when the program closes the stream. A
    /// bench that hangs fails its test with a TimeoutException.
    /// </summary>
    private static readonly TimeSpan _limit = TimeSpan.FromSeconds(120);

    private static ProcessStartInfo Program(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The program is looked up beside the test assembly, so its build output has to be there.
        // Arguments go in one by one through ArgumentList, which spares any quoting of paths with
        // spaces.
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "KestrelRunServerBench.dll"));
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        // A child process inherits the environment of the test run. Without this, a key set on the
        // developer's machine would reach the bench and could change what a test sees.
        start.Environment.Remove("KESTREL_ENVELOPE_KEY");
        return start;
    }

    private static async Task<(int Code, string Output, string Error)> RunAsync(params string[] args)
    {
        using Process process = Process.Start(Program(args))!;
        // Reading of the error stream starts before output is awaited. If one stream were left
        // unread until the other ended, a child that filled its pipe would block and neither side
        // would go on.
        Task<string> error = process.StandardError.ReadToEndAsync();
        string output = await process.StandardOutput.ReadToEndAsync().WaitAsync(_limit);
        // The end of the output does not mean the process has ended, and ExitCode can be read only
        // after it has.
        await process.WaitForExitAsync();
        return (process.ExitCode, output, await error);
    }

    private static void AssertEveryUploadAppliedOnce(string output)
    {
        Assert.Matches("UpdateUser +[0-9]+ requests/s .*\\(\\d+ requests, 0 failed\\)", output);
        // The two counts must be equal and not zero: "120 of 120" passes, "119 of 120" means an
        // upload was lost or doubled, and "0 of 0" would mean that nothing was measured.
        Match applied = Regex.Match(output, "applied once: ([0-9]+) of ([0-9]+)");
        Assert.True(applied.Success && applied.Groups[1].Value == applied.Groups[2].Value && applied.Groups[1].Value != "0", output);
    }

    /// <summary>The bench starts its server as a child process, drives it and checks every upload landed once.</summary>
    [Fact]
    public async Task The_bench_drives_its_own_server_process_with_the_bare_endpoint_and_checks_the_uploads()
    {
        (int code, string output, string error) = await RunAsync("--clients", "2", "--seconds", "1");

        // Passing both streams as the message puts the program's own words into the test failure.
        Assert.True(code == 0, output + error);
        Assert.Matches("bench: server process [0-9]+ on http://127\\.0\\.0\\.1:[0-9]+/", output);
        Assert.Matches("GET /bench/plain +[0-9]+ requests/s .*\\(\\d+ requests, 0 failed\\)", output);
        Assert.Matches("POST /bench/plain +[0-9]+ requests/s .*\\(\\d+ requests, 0 failed\\)", output);
        AssertEveryUploadAppliedOnce(output);
    }

    /// <summary>A product server started apart has no bare endpoint: its rows are skipped and the uploads still measured.</summary>
    [Fact]
    public async Task Against_a_product_server_the_bare_rows_are_skipped_with_a_line_saying_so()
    {
        await using TestServer server = await TestServer.StartAsync();
        string keyFile = Path.Combine(server.DataDir, "envelope.key");
        // The bench gets the key through a file, and it has to be the key the test server was
        // started with, or the server could not open the uploads.
        await File.WriteAllTextAsync(keyFile, TestServer.KEY);
        // The address ends in a slash, which is trimmed for the argument but expected in the
        // printed line: the bench must accept the address without it and still show it in full.
        string baseUrl = server.Http.BaseAddress!.ToString();

        (int code, string output, string error) = await RunAsync(
            "--clients", "2", "--seconds", "1", "--target", baseUrl.TrimEnd('/'), "--data-dir", server.DataDir, "--key-file", keyFile);

        Assert.True(code == 0, output + error);
        Assert.Contains($"GET and POST /bench/plain: skipped, the server at {baseUrl} has no bare endpoint", output, StringComparison.Ordinal);
        // A dot does not match a line break in .NET, so the pattern finds two neighbouring lines
        // that both show a rate. None may exist, as the UpdateUser row is the one left to measure.
        Assert.DoesNotMatch("requests/s.*\\n.*requests/s", output);
        AssertEveryUploadAppliedOnce(output);
    }

    /// <summary>The leaderboard row: every answer is checked against the order and ranks the bench computed itself.</summary>
    [Fact]
    public async Task The_leaderboard_bench_measures_answers_it_has_checked_against_the_true_ranking()
    {
        (int code, string output, string error) = await RunAsync("leaderboard", "--players", "400", "--queries", "50");

        Assert.True(code == 0, output + error);
        // The counts come from the arguments: 400 players and 50 queries. Times may take any
        // value, but a single wrong answer breaks the match.
        Assert.Matches("GetLeaderboard, 400 players: p50 +[0-9.]+ ms +p99 +[0-9.]+ ms .*\\(50 requests one at a time, 0 wrong\\)", output);
        Assert.Contains("every answer listed the top 100 in order and the asking player's true rank", output, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each case is split at spaces before it is passed on, so no argument in this list can contain
    /// a space itself.
    /// </summary>
    [Theory]
    [InlineData("--target http://127.0.0.1:5080", "--target needs --data-dir")]
    [InlineData("--target http://0.0.0.0:5080 --data-dir somewhere", "only loopback addresses")]
    [InlineData("--data-dir somewhere", "--data-dir and --key-file go with --target")]
    [InlineData("--clients 0", "--clients must be 1 to 1024")]
    [InlineData("--clients many", "bench: --clients must be a whole number, not 'many'")]
    [InlineData("--seconds", "bench: '--seconds' needs a value")]
    [InlineData("--bench", "bench: unknown option '--bench'")]
    [InlineData("serve --urls http://127.0.0.1:0", "bench serve: --data-dir DIR (or --database CONNECTION) is required")]
    [InlineData("leaderboard --players 0", "bench leaderboard: --players must be 1 to 10000000")]
    public async Task The_bench_refuses_arguments_that_do_not_go_together_in_one_line(string args, string message)
    {
        (int code, string output, string error) = await RunAsync(args.Split(' '));

        Assert.Equal(2, code);
        // A refusal has to come before any report: nothing on standard output, and one line on the
        // error stream.
        Assert.Equal("", output);
        Assert.Contains(message, Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries)), StringComparison.Ordinal);
    }
}
