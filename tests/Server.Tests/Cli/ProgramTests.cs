/*
 * Tests the command line at two levels. Program builds the start of a real `dotnet` process, used
 * where the exit code, the listening address and the database file of a running server matter. The
 * other tests call ServerCommandLine.RunAsync in the test process with StringWriters for output
 * and error, which is enough for messages, exit codes and help. Exit code 2 marks a refused
 * command line, 1 a command that was well formed but could not reach its database, and 0 success.
 */
using System;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Net.Http;
using System.Text.RegularExpressions;
using System.Threading.Tasks;
using Server.Cli;
using Xunit;

namespace Server.Tests.Cli;

/// <summary>The program itself, started as its own process the way the README runs it.</summary>
public sealed class ProgramTests
{
    private static ProcessStartInfo Program(params string[] args)
    {
        // Redirecting the streams requires UseShellExecute to be false. Both are redirected so
        // that a test can read the messages.
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The server's DLL is expected beside the test assembly. ArgumentList passes each argument
        // whole, so a path with spaces needs no quoting.
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "KestrelRunServer.dll"));
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        // The child inherits this process's environment; a key set on the machine would otherwise
        // replace the development key that the listening test expects.
        start.Environment.Remove("KESTREL_ENVELOPE_KEY");
        return start;
    }

    /// <summary>
    /// Each address breaks one rule only: the first is http but not loopback, the second loopback
    /// but not http.
    /// </summary>
    [Theory]
    [InlineData("http://0.0.0.0:5080", "only loopback addresses")]
    [InlineData("https://127.0.0.1:5080", "is not an http:// URL")]
    public async Task Serve_refuses_an_address_it_must_not_listen_on(string url, string message)
    {
        using Process process = Process.Start(Program("serve", "--urls", url, "--data-dir", Path.GetTempPath()))!;
        // Reading to the end finishes when the process closes the stream, so the text is complete
        // before the exit code is looked at.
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
            // Port 0 lets the system choose a free port, so the real one is known only from this
            // line. The time limit keeps a silent server from hanging the run, and a stream that
            // ends without a line becomes "", which fails the match below.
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
            // The server runs until it is stopped, so this has to happen even after a failed
            // assertion. Waiting for the exit comes before the delete because a live process may
            // still hold the database file open.
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
            Directory.Delete(dataDir, true);
        }
    }

    public static TheoryData<string[], string> BadCommandLines => new()
    {
        { [], "give a command: serve, admin" },
        { ["bogus"], "unknown command 'bogus'" },
        { ["serve", "--bench"], "serve: unknown option '--bench'" },
        { ["serve", "--data-dir"], "serve: '--data-dir' needs a value" },
        { ["serve", "--urls", "--data-dir", "somewhere"], "serve: '--urls' needs a value" },
        { ["serve", "--data-dir", "a", "--data-dir", "b"], "serve: '--data-dir' is given twice" },
        { ["serve", "--data-dir", "a", "stray"], "serve: unexpected argument 'stray'" },
        { ["serve", "--urls", "http://127.0.0.1:5080"], "serve: --data-dir DIR (SQLite) or --database CONNECTION (PostgreSQL; or the KESTREL_DATABASE environment variable) is required" },
        { ["serve", "--data-dir", "a", "--database", "Host=localhost"], "serve: give --data-dir DIR (SQLite) or --database CONNECTION (PostgreSQL), not both" },
        { ["serve", "--database", "Host=localhost;Colour=blue;Password=hunter2"], "serve: the PostgreSQL connection string cannot be read" },
        { ["admin"], "admin: give a command: create-account, set-balance" },
        { ["admin", "set-balance", "--tokens", "lots", "--email", "a@example.com"], "admin set-balance: --tokens must be a whole number, not 'lots'" },
        { ["admin", "set-config", "--flr-price", "cheap"], "admin set-config: --flr-price must be a number, not 'cheap'" },
        { ["admin", "set-supporter", "--expires", "someday"], "admin set-supporter: --expires must be an ISO 8601 time" },
        { ["admin", "show-account", "--email", "a@example.com"], "admin show-account: --data-dir DIR (SQLite) or --database CONNECTION" },
        { ["admin", "show-account", "--email", "a@example.com", "--data-dir", "a", "--database", "Host=localhost"], "admin show-account: give --data-dir DIR (SQLite) or --database CONNECTION (PostgreSQL), not both" },
        { ["admin", "set-config", "@options.txt"], "admin set-config: unexpected argument '@options.txt'" },
    };

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public async Task A_bad_command_line_prints_one_line_saying_what_is_wrong_and_exits_2(string[] args, string message)
    {
        var output = new StringWriter(CultureInfo.InvariantCulture);
        var error = new StringWriter(CultureInfo.InvariantCulture);

        int code = await ServerCommandLine.RunAsync(args, output, error, TimeProvider.System);

        Assert.Equal(2, code);
        // Errors belong on the error writer alone, so a script reading the output sees nothing.
        Assert.Equal("", output.ToString());
        string line = Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(message, line, StringComparison.Ordinal);
    }

    /// <summary>A PostgreSQL server that cannot be reached ends the command with one line, which never shows the password.</summary>
    [Theory]
    [InlineData("serve: cannot start: ", "serve", "--urls", "http://127.0.0.1:0")]
    [InlineData("admin show-account: cannot open the database PostgreSQL database kestrel on 127.0.0.1:", "admin", "show-account", "--id", "1")]
    public async Task A_database_that_cannot_be_reached_ends_the_command_with_a_line_without_the_password(string start, params string[] args)
    {
        int port;
        // Finds a port where nothing listens: the system assigns a free one, and leaving the block
        // closes the listener before the command tries to connect.
        using (var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0))
        {
            listener.Start();
            port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        }

        var output = new StringWriter(CultureInfo.InvariantCulture);
        var error = new StringWriter(CultureInfo.InvariantCulture);

        // The connection string is added here because the port is known only now. Its own timeout
        // is 5 seconds; the 60 seconds outside it only stop a command that hangs.
        int code = await ServerCommandLine.RunAsync(
            [.. args, "--database", $"Host=127.0.0.1;Port={port};Database=kestrel;Username=kestrel;Password=not-for-logs-3;Timeout=5"],
            output,
            error,
            TimeProvider.System).WaitAsync(TimeSpan.FromSeconds(60));

        Assert.Equal(1, code);
        string line = Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith(start, line, StringComparison.Ordinal);
        // Output and error are both searched, since a connection failure could carry the
        // connection string into either.
        Assert.DoesNotContain("not-for-logs-3", output.ToString() + line, StringComparison.Ordinal);
    }

    /// <summary>
    /// The words must appear somewhere in the help. An option missing from a row is not noticed, so
    /// a new one has to be added here to be covered.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--help" }, new[] { "serve", "admin", "create-account", "show-account" })]
    [InlineData(new[] { "admin", "--help" }, new[] { "create-account", "set-balance", "set-supporter", "open-competition", "set-best-score", "set-config", "add-invite-hearts", "show-account" })]
    [InlineData(new[] { "admin", "set-balance", "--help" }, new[] { "--data-dir", "--database", "--email", "--id", "--tokens", "--yellow", "--hearts", "--tickets" })]
    [InlineData(new[] { "serve", "--help" }, new[] { "--data-dir", "--database", "--urls", "--key-file", "--allow-social-login" })]
    public async Task Help_lists_the_commands_and_their_options(string[] args, string[] listed)
    {
        var output = new StringWriter(CultureInfo.InvariantCulture);

        int code = await ServerCommandLine.RunAsync(args, output, new StringWriter(CultureInfo.InvariantCulture), TimeProvider.System);

        Assert.Equal(0, code);
        foreach (string word in listed)
        {
            // Contains is case-sensitive here, as the names must be shown the way they are typed.
            Assert.Contains(word, output.ToString(), StringComparison.Ordinal);
        }
    }
}
