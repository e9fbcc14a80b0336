/*
 * Starts real server processes on one PostgreSQL database, puts a round-robin proxy in front of
 * them and uploads through it from many concurrent clients. InitializeAsync starts the processes,
 * reads each one's address from its first output line and hands the addresses to the proxy. The
 * test logs in one client per account, sends one body twice, then kills a process halfway through
 * the load. Results are read straight from the database, where each account's balance and ledger
 * must equal the sum of its uploads. Process output is collected throughout and searched at the
 * end for the database password.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Net.Http;
using System.Text.Json;
using System.Text.RegularExpressions;
using System.Threading;
using System.Threading.Tasks;
using Npgsql;
using Server.Cli;
using Server.Hosting;
using Server.Tests.Support;
using Server.Wire;
using Xunit;

namespace Server.Tests.Hosting;

/// <summary>
/// Three server processes, as the README starts them, on one PostgreSQL database behind a round-robin proxy,
/// driven by 32 clients that upload the way the game's queue does: a body that got no answer is sent again,
/// unchanged, until one comes. One process is killed while they upload.
/// </summary>
[Collection(PostgresCluster.COLLECTION)]
public sealed class SeveralProcessesTests(PostgresCluster cluster) : IAsyncLifetime
{
    private const int PROCESSES = 3;
    private const int ACCOUNTS = 8;
    /// <summary>
    /// The 32 clients share 8 accounts, four to each, so uploads to one account compete across
    /// processes. With 30 uploads each they send 960 in all.
    /// </summary>
    private const int CLIENTS = 32;
    private const int UPLOADS_PER_CLIENT = 30;
    private const string SECRET = "not-for-any-log-7";
    /// <summary>
    /// Bounds each single wait, not the test as a whole.
    /// </summary>
    private static readonly TimeSpan _limit = TimeSpan.FromSeconds(120);

    /// <summary>
    /// Entries are added in the order the processes report ready, which need not be the order of
    /// the proxy's addresses.
    /// </summary>
    private readonly List<(Process Process, Task<string> Output, Task<string> Errors)> _servers = [];
    private readonly RequestBuilder _builder = new(new EnvelopeCipher(TestServer.KEY));
    /// <summary>
    /// A proxy set in the environment is bypassed so that requests go straight to the test's own.
    /// The connection limit of 64 lets all 32 clients send at once without queueing for a
    /// connection.
    /// </summary>
    private readonly HttpClient _http = new(new SocketsHttpHandler { UseProxy = false, MaxConnectionsPerServer = CLIENTS * 2 }) { Timeout = TimeSpan.FromSeconds(60) };
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "kestrel-processes-" + Guid.NewGuid().ToString("N"));
    private string _database = "";
    /// <summary>
    /// Stays null if a server fails to start, which is why DisposeAsync checks it.
    /// </summary>
    private RoundRobinProxy? _proxy;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_folder);
        string keyFile = Path.Combine(_folder, "envelope.key");
        await File.WriteAllTextAsync(keyFile, TestServer.KEY);
        // The secret travels as the connection string's password, so any process that prints its
        // connection string gives it away to the search at the end.
        _database = cluster.CreateDatabase() + ";Password=" + SECRET;
        var urls = new Uri[PROCESSES];
        // ToArray runs the query at once, so all the processes start together on the new, empty
        // database and have to share its migration.
        Task<Uri>[] started = Enumerable.Range(0, PROCESSES).Select(_ => StartServerAsync(keyFile)).ToArray();
        for (int i = 0; i < PROCESSES; i++)
        {
            urls[i] = await started[i];
        }

        _proxy = await RoundRobinProxy.StartAsync(urls);
        _http.BaseAddress = new Uri(_proxy.BaseUrl);
    }

    public async Task DisposeAsync()
    {
        _http.Dispose();
        if (_proxy is not null)
        {
            await _proxy.DisposeAsync();
        }

        foreach ((Process process, Task<string> output, Task<string> errors) in _servers)
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }

            await process.WaitForExitAsync();
            // The output streams end only when the process has gone, so the order is kill, wait
            // for exit, finish reading, dispose. The folder with the key file is deleted after
            // that.
            await Task.WhenAll(output, errors);
            process.Dispose();
        }

        Directory.Delete(_folder, true);
    }

    private async Task<Uri> StartServerAsync(string keyFile)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Port 0 lets the system choose a free port for each process, so they cannot collide; the
        // real port is read from the output below.
        foreach (string arg in new[] { Path.Combine(AppContext.BaseDirectory, "KestrelRunServer.dll"), "serve", "--database", _database, "--urls", "http://127.0.0.1:0", "--key-file", keyFile })
        {
            start.ArgumentList.Add(arg);
        }

        // A child process inherits this one's environment. Removing these two leaves the
        // command-line arguments as the source of the key and the database.
        start.Environment.Remove("KESTREL_ENVELOPE_KEY");
        start.Environment.Remove("KESTREL_DATABASE");
        Process process = Process.Start(start)!;
        // A process that exits before printing anything yields null here, which becomes empty text
        // and fails the match below.
        string first = await process.StandardOutput.ReadLineAsync().WaitAsync(_limit) ?? "";
        // Reading goes on in the background for as long as the process lives; a full output pipe
        // would otherwise block the server.
        Task<string> rest = process.StandardOutput.ReadToEndAsync();
        // Several starts run at the same time and List is not safe for concurrent adds.
        lock (_servers)
        {
            // The first line was already consumed, so it is put back in front for the secret
            // search to cover it.
            _servers.Add((process, rest.ContinueWith(t => first + "\n" + t.Result, TaskScheduler.Default), process.StandardError.ReadToEndAsync()));
        }

        Match url = Regex.Match(first, "listening on (http://[^ ]+/) \\(database PostgreSQL database kestrel_[0-9a-f]+ on 127\\.0\\.0\\.1:[0-9]+;");
        Assert.True(url.Success, first);
        return new Uri(url.Groups[1].Value);
    }

    private sealed record Client(string Token, string Session, string UserId, long AccountId);

    /// <summary>
    /// Creates the account by running the admin command inside the test process, directly on the
    /// database. The login and the GetUserMobile call then go through the proxy, so a token issued
    /// by one process may have to be accepted by another.
    /// </summary>
    private async Task<Client> LogInAsync(string email)
    {
        var output = new StringWriter(CultureInfo.InvariantCulture);
        var error = new StringWriter(CultureInfo.InvariantCulture);
        int code = await ServerCommandLine.RunAsync(["admin", "create-account", "--email", email, "--password", TestServer.PASSWORD, "--database", _database], output, error, TimeProvider.System);
        Assert.True(code == 0, error.ToString());

        (int status, string loginBody) = await PostAsync(GameRoutes.LOGIN_PATH, _builder.Request("EmailLogin", Now(), "", TestServer.Profile(3, email, TestServer.PASSWORD)), null);
        Assert.True(status == 200, loginBody);
        string token = JsonDocument.Parse(loginBody).RootElement.GetProperty("data").GetProperty("access_token").GetString()!;
        (status, string infoBody) = await PostAsync(GameRoutes.GAME_PATH, _builder.Request("GetUserMobile", Now(), "-1", """{"GameVersion":"1.0.0"}"""), token);
        Assert.True(status == 200, infoBody);
        // The login answer is read as plain JSON, but this one has to be opened with the envelope
        // key first.
        JsonElement info = JsonDocument.Parse(_builder.OpenAnswer(infoBody)).RootElement;
        string userId = info.GetProperty("UserID").GetString()!;
        return new Client(token, info.GetProperty("GameSessionId").GetString()!, userId, long.Parse(userId, CultureInfo.InvariantCulture));
    }

    private static long Now() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>
    /// Each call stamps the current time, so a resend must reuse the returned bytes; calling this
    /// again would make a new upload.
    /// </summary>
    private byte[] Upload(Client client, int tokens, string memo)
        => _builder.Request("UpdateUser", Now(), client.Session, new ProgressUpload { UserID = client.UserId, Token = tokens, Memo = memo }.ToJson());

    private async Task<(int Status, string Body)> PostAsync(string path, byte[] body, string? token)
    {
        // A request message can be sent only once, so each attempt builds a new one around the
        // same body bytes.
        using var request = new HttpRequestMessage(HttpMethod.Post, path.TrimStart('/')) { Content = new ByteArrayContent(body) };
        request.Content.Headers.TryAddWithoutValidation("Content-Type", "application/json; charset=UTF-8");
        if (token is not null)
        {
            request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        }

        using HttpResponseMessage response = await _http.SendAsync(request);
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>As the game's queue does: the same body again until it is answered.</summary>
    private async Task<string> SendUntilAnsweredAsync(byte[] body, string token)
    {
        // Only a 201 ends the loop; any other status is retried like a lost connection, including
        // one the proxy gives while a process is down. The loop has no limit of its own: the load
        // phase is bounded by the caller's wait, and an HttpClient timeout is not caught here, so
        // it fails the test.
        while (true)
        {
            try
            {
                (int status, string answer) = await PostAsync(GameRoutes.GAME_PATH, body, token);
                if (status == 201)
                {
                    return answer;
                }
            }
            catch (HttpRequestException)
            {
                // The connection was lost with the answer: the queue sends the body again.
            }

            await Task.Delay(10);
        }
    }

    /// <summary>The account's balance and the sum of its ledger, read from the database on a connection of this test's own.</summary>
    private (long Balance, long Ledger) Tokens(long accountId)
    {
        using var connection = new NpgsqlConnection(_database);
        connection.Open();
        // Both figures come from one statement and so from one snapshot, which keeps concurrent
        // uploads from falling between them. COALESCE turns an account without ledger rows into 0.
        using var command = new NpgsqlCommand("SELECT tokens, (SELECT COALESCE(SUM(tokens), 0) FROM ledger WHERE account_id = @a) FROM accounts WHERE id = @a", connection);
        command.Parameters.AddWithValue("a", accountId);
        using NpgsqlDataReader r = command.ExecuteReader();
        Assert.True(r.Read());
        // The type PostgreSQL gives a SUM depends on the column's type, so the value is converted
        // instead of being read as a long.
        return (r.GetInt64(0), Convert.ToInt64(r.GetValue(1), CultureInfo.InvariantCulture));
    }

    [PostgresFact]
    public async Task Uploads_sum_exactly_a_resend_on_another_process_lands_once_and_a_killed_process_loses_no_answered_upload()
    {
        var accounts = new Client[ACCOUNTS];
        for (int i = 0; i < ACCOUNTS; i++)
        {
            accounts[i] = await LogInAsync($"player{i}@example.com");
        }

        // One body twice in a row: the proxy hands the second to the next process.
        byte[] resent = Upload(accounts[0], 7, "resent");
        // The logins have already passed through the proxy, so their entries are skipped and only
        // the two sends are looked at.
        int before = _proxy!.Served.Count;
        string firstAnswer = await SendUntilAnsweredAsync(resent, accounts[0].Token);
        string secondAnswer = await SendUntilAnsweredAsync(resent, accounts[0].Token);
        int[] landed = _proxy.Served.Skip(before).ToArray();
        Assert.Equal(2, landed.Length);
        Assert.NotEqual(landed[0], landed[1]);
        // The second process must return the same answer text as the first, and the 7 tokens must
        // be in the balance and the ledger once, not 14.
        Assert.Equal(firstAnswer, secondAnswer);
        Assert.Equal((7L, 7L), Tokens(accounts[0].AccountId));

        // 32 clients, four on each account, each upload sent until answered; one process is killed halfway.
        long answered = 0;
        // Starts at zero and is released once: Increment returns each number to one caller only,
        // so a single client sees 480, half of 960.
        using var halfway = new SemaphoreSlim(0);
        Task[] clients = Enumerable.Range(0, CLIENTS).Select(c => Task.Run(async () =>
        {
            // Clients 0, 8, 16 and 24 use account 0, clients 1, 9, 17 and 25 use account 1, and so
            // on.
            Client client = accounts[c % ACCOUNTS];
            for (int n = 0; n < UPLOADS_PER_CLIENT; n++)
            {
                // The upload is built before the retry loop starts, so all its attempts carry the
                // same bytes. The memo differs for each client and round, which keeps two uploads
                // made in the same millisecond distinct.
                await SendUntilAnsweredAsync(Upload(client, 1, $"play {c}-{n}"), client.Token);
                if (Interlocked.Increment(ref answered) == CLIENTS * UPLOADS_PER_CLIENT / 2)
                {
                    halfway.Release();
                }
            }
        })).ToArray();
        Assert.True(await halfway.WaitAsync(_limit), "Half the uploads were not answered in time.");
        Process killed = _servers[PROCESSES - 1].Process;
        // The kill gives the process no chance to finish, so requests it was serving may be
        // committed without an answer; their resends must then not be applied twice.
        killed.Kill(entireProcessTree: true);
        await killed.WaitForExitAsync().WaitAsync(_limit);
        await Task.WhenAll(clients).WaitAsync(_limit);

        Assert.Equal(CLIENTS * UPLOADS_PER_CLIENT, Interlocked.Read(ref answered));
        for (int i = 0; i < ACCOUNTS; i++)
        {
            // Four clients times 30 uploads of 1 token make 120 for each account; account 0 also
            // holds the 7 from the resent body, so 127. A lost upload would give less and a
            // doubled one more.
            long expected = (CLIENTS / ACCOUNTS * UPLOADS_PER_CLIENT) + (i == 0 ? 7 : 0);
            Assert.Equal((expected, expected), Tokens(accounts[i].AccountId));
        }

        // Shows that the proxy really spread the load: all three processes must have served
        // something.
        Assert.Equal(PROCESSES, _proxy.Served.Distinct().Count());
        foreach ((Process process, Task<string> output, Task<string> errors) in _servers)
        {
            if (!process.HasExited)
            {
                // The surviving servers are stopped here because their output tasks finish only
                // when the streams close.
                process.Kill(entireProcessTree: true);
            }

            await process.WaitForExitAsync();
            string everything = await output + await errors;
            Assert.DoesNotContain(SECRET, everything, StringComparison.Ordinal);
        }
    }
}
