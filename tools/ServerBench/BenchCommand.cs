/*
 * Load-tests the UpdateUser path and checks that confirmed uploads reached the database exactly
 * once. RunAsync checks the options, then either uses a running server through RunAgainstAsync or
 * starts its own processes; both ways end in MeasureAsync. That creates one account per client
 * directly in the store, logs each in, and lets DriveAsync run the loads. UploadAsync counts
 * confirmed uploads in BenchPlayer.Answered, and that sum must equal the tokens read back from the
 * store afterwards. The bench and the servers must therefore share one database and one envelope
 * key.
 */
using System;
using System.Collections.Generic;
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Net;
using System.Net.Http;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.RegularExpressions;
using System.Threading;
using System.Threading.Tasks;
using Server.Accounts;
using Server.Cli;
using Server.Hosting;
using Server.Storage;
using Server.Wire;

namespace ServerBench;

/// <summary>
/// Drives a server with concurrent clients, first against the bare GET and POST of /bench/plain and then with
/// UpdateUser uploads built like the game's, each client its own logged-in account. Prints requests per second
/// and latencies, and checks that every answered upload was applied exactly once. Without <c>--target</c> it
/// starts this program's <c>serve</c> as a child process on a free loopback port with a temporary database, so
/// the load generator's work and garbage never land in the measured server's process.
/// </summary>
public static class BenchCommand
{
    /// <summary>
    /// Used twice: its hash is stored with each bench account and LogInAsync sends the text itself,
    /// so both must come from the same value.
    /// </summary>
    private const string PASSWORD = "bench-password-1";
    /// <summary>
    /// Requests begun in this span are sent, and their uploads stored, but they stay out of the
    /// latencies and failures.
    /// </summary>
    private static readonly TimeSpan _warmUp = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan _startTimeout = TimeSpan.FromSeconds(60);

    public static RootCommand Build(TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        Option<int?> clients = CommandOptions.WholeNumber("--clients", "Concurrent clients, each its own account (32 when not given).");
        Option<int?> seconds = CommandOptions.WholeNumber("--seconds", "Measured seconds per row, after a second of warm-up (10 when not given).", "S");
        Option<string?> target = CommandOptions.Text("--target", "A server started apart, to drive instead of starting one.", "URL");
        Option<string?> dataDir = CommandOptions.Text("--data-dir", "With --target: that server's database folder, where the bench accounts are made.", "DIR");
        Option<string?> keyFile = CommandOptions.Text("--key-file", "With --target: the envelope key, else found as serve finds it.", "FILE");
        Option<string?> database = CommandOptions.Text(
            "--database",
            "A PostgreSQL connection string: the servers (or the one given with --target) keep their data there instead of in a temporary SQLite database.",
            "CONNECTION");
        Option<int?> processes = CommandOptions.WholeNumber("--processes", "With --database: how many server processes share it, each client bound to one in turn (1 when not given).");
        var root = new RootCommand("Measures the Kestrel Run server: UpdateUser uploads against a bare endpoint.")
        {
            clients,
            seconds,
            target,
            dataDir,
            keyFile,
            database,
            processes,
            BenchServerCommand.Build(output, error),
            LeaderboardBenchCommand.Build(output, error),
        };
        // The defaults repeat those named in the help texts above; change them together.
        root.SetAction((result, _) => RunAsync(
            result.GetValue(clients) ?? 32,
            result.GetValue(seconds) ?? 10,
            result.GetValue(target),
            result.GetValue(dataDir),
            result.GetValue(keyFile),
            result.GetValue(database),
            result.GetValue(processes) ?? 1,
            output,
            error));
        return root;
    }

    private static async Task<int> RunAsync(int clients, int seconds, string? target, string? dataDir, string? keyFile, string? database, int processes, TextWriter output, TextWriter error)
    {
        if (clients is < 1 or > 1024 || seconds is < 1 or > 600)
        {
            error.WriteLine("bench: --clients must be 1 to 1024 and --seconds 1 to 600");
            return CommandLine.USAGE;
        }

        if (processes is < 1 or > 16 || (processes > 1 && (database is null || target is not null)))
        {
            error.WriteLine("bench: --processes must be 1 to 16, and more than one needs --database (one process serves a SQLite database) and no --target");
            return CommandLine.USAGE;
        }

        if (target is not null)
        {
            return await RunAgainstAsync(target, dataDir, keyFile, database, clients, seconds, output, error).ConfigureAwait(false);
        }

        if (dataDir is not null || keyFile is not null)
        {
            error.WriteLine("bench: --data-dir and --key-file go with --target; without it the bench makes its own");
            return CommandLine.USAGE;
        }

        string folder = Path.Combine(Path.GetTempPath(), "kestrel-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(folder);
            string ownKeyFile = Path.Combine(folder, "envelope.key");
            // Sixteen random bytes become 32 hex digits. The servers read them from the file and
            // the bench keeps the same text in memory, because both sides need one key to open
            // each other's messages.
            string key = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
            await File.WriteAllTextAsync(ownKeyFile, key).ConfigureAwait(false);
            StoreLocation location = database is null ? StoreLocation.Sqlite(folder) : StoreLocation.Postgres(database);
            var servers = new List<Process>();
            var serverErrors = new List<Task<string>>();
            var drained = new List<Task>();
            try
            {
                var urls = new List<string>();
                // Starts the processes before waiting for any of them, so their start-up times
                // overlap. Standard error is read from the beginning, as a child blocks once an
                // unread pipe is full.
                for (int i = 0; i < processes; i++)
                {
                    Process server = StartServer(location, ownKeyFile);
                    servers.Add(server);
                    serverErrors.Add(server.StandardError.ReadToEndAsync());
                }

                foreach (Process server in servers)
                {
                    // A server that exits early ends its output, which gives null and then the
                    // empty text; the pattern below fails and the run ends with 1. One that stays
                    // silent runs into a TimeoutException, caught further down.
                    string line = await server.StandardOutput.ReadLineAsync().WaitAsync(_startTimeout).ConfigureAwait(false) ?? "";
                    // The port was left to the system, so the real address is learned from this
                    // line, and it must be the first one the server prints.
                    Match url = Regex.Match(line, "listening on (http://[^ ]+/)");
                    if (!url.Success)
                    {
                        error.WriteLine("bench: the server did not start: " + line);
                        return 1;
                    }

                    urls.Add(url.Groups[1].Value);
                    // Later output is thrown away but still has to be read, or the server would
                    // stall on a full pipe.
                    drained.Add(server.StandardOutput.BaseStream.CopyToAsync(Stream.Null));
                }

                string on = database is null ? "" : $" ({location.Describe()})";
                string where = processes == 1
                    ? $"server process {servers[0].Id}{on}"
                    : $"{processes} server processes {string.Join(", ", servers.ConvertAll(p => p.Id.ToString(CultureInfo.InvariantCulture)))}{on}, each client bound to one in turn,";
                // Awaited here and not just returned, because the finally block below kills the
                // servers.
                return await MeasureAsync(urls, location, key, clients, seconds, where, output, error).ConfigureAwait(false);
            }
            finally
            {
                // Runs on success, failure and a partial start alike, so it goes by the processes
                // that were added to the list.
                foreach (Process server in servers)
                {
                    if (!server.HasExited)
                    {
                        server.Kill(entireProcessTree: true);
                    }

                    // The pipes reach their end once the process is gone, so the readers awaited
                    // below can finish after this and not before.
                    await server.WaitForExitAsync().ConfigureAwait(false);
                    server.Dispose();
                }

                await Task.WhenAll(drained).ConfigureAwait(false);
                foreach (Task<string> errors in serverErrors)
                {
                    string text = await errors.ConfigureAwait(false);
                    if (text.Length > 0)
                    {
                        error.Write("bench: the server wrote: " + text);
                    }
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or TimeoutException or System.ComponentModel.Win32Exception or HttpRequestException)
        {
            error.WriteLine("bench: " + e.Message);
            return 1;
        }
        finally
        {
            // Comes after the inner finally block, hence after the servers that used the folder
            // have exited.
            TryDelete(folder);
        }
    }

    /// <summary>A server already running on <paramref name="dataDir"/>'s database: its accounts are made there, beside it.</summary>
    private static async Task<int> RunAgainstAsync(string target, string? dataDir, string? keyFile, string? database, int clients, int seconds, TextWriter output, TextWriter error)
    {
        // True when both are missing or both are given; exactly one must say where the accounts
        // go.
        if ((dataDir is null) == (database is null))
        {
            error.WriteLine("bench: --target needs --data-dir DIR or --database CONNECTION, the running server's, to make the bench accounts in");
            return CommandLine.USAGE;
        }

        if (!ServerOptions.TryCheckUrl(target, out string problem) || !BenchKey.TryResolve(keyFile, out string key, out problem))
        {
            error.WriteLine("bench: " + problem);
            return CommandLine.USAGE;
        }

        try
        {
            StoreLocation location = database is null ? StoreLocation.Sqlite(dataDir!) : StoreLocation.Postgres(database);
            // The final slash matters because request paths are relative: against a base of /game,
            // plain would resolve to /plain, against /game/ to /game/plain.
            return await MeasureAsync([target.EndsWith('/') ? target : target + "/"], location, key, clients, seconds, "server at " + target, output, error).ConfigureAwait(false);
        }
        catch (HttpRequestException e)
        {
            // The server started apart went away or was never there: say so rather than end in a stack trace.
            error.WriteLine("bench: " + e.Message);
            return 1;
        }
    }

    /// <summary>This same program's <c>serve</c>, its output read here.</summary>
    internal static Process StartServer(StoreLocation location, string keyFile)
    {
        string program = Environment.ProcessPath ?? throw new InvalidOperationException("The program's own path is unknown.");
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };

        // Run as "dotnet KestrelRunServerBench.dll" the program is the host, which needs the assembly named.
        if (Path.GetFileNameWithoutExtension(program) == "dotnet")
        {
            start.ArgumentList.Add(typeof(BenchCommand).Assembly.Location);
        }

        string[] where = location.ConnectionString is string database ? ["--database", database] : ["--data-dir", location.DataDirectory!];
        // Port 0 lets the system choose a free one, so several servers can run at once; RunAsync
        // learns the number from the server's output.
        foreach (string arg in (string[])["serve", "--urls", "http://127.0.0.1:0", .. where, "--key-file", keyFile])
        {
            start.ArgumentList.Add(arg);
        }

        return Process.Start(start) ?? throw new InvalidOperationException("The server process did not start.");
    }

    private static async Task<int> MeasureAsync(IReadOnlyList<string> baseUrls, StoreLocation location, string key, int clients, int seconds, string where, TextWriter output, TextWriter error)
    {
        var builder = new RequestBuilder(new EnvelopeCipher(key));
        var https = new HttpClient[baseUrls.Count];
        for (int i = 0; i < https.Length; i++)
        {
            // Each bench client has one request under way at a time, so twice their number leaves
            // no request waiting for a connection. Proxy settings of the machine are ignored, as a
            // proxy would add its own time.
            https[i] = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients * 2, UseProxy = false })
            {
                BaseAddress = new Uri(baseUrls[i]),
                Timeout = TimeSpan.FromSeconds(30),
            };
        }

        try
        {
            return await MeasureAsync(https, location, builder, clients, seconds, where, output, error).ConfigureAwait(false);
        }
        finally
        {
            foreach (HttpClient client in https)
            {
                client.Dispose();
            }
        }
    }

    private static async Task<int> MeasureAsync(HttpClient[] https, StoreLocation location, RequestBuilder builder, int clients, int seconds, string where, TextWriter output, TextWriter error)
    {
        // Deals the clients out in turn: with 3 servers, clients 0, 3 and 6 use the first and
        // client 4 the second. A client keeps its server for the whole run.
        HttpClient Http(int client) => https[client % https.Length];
        string baseUrl = string.Join(", ", Array.ConvertAll(https, h => h.BaseAddress!.ToString()));
        output.WriteLine($"bench: {where} on {baseUrl}, {clients} clients, {seconds} s per figure, {Environment.ProcessorCount} cores");
        // One hash serves all accounts, which spares a password hash per client.
        string hash = PasswordHasher.Hash(PASSWORD);
        // Keeps the addresses of this run apart from accounts an earlier run left in the same
        // database.
        string run = Guid.NewGuid().ToString("N")[..8];
        var players = new BenchPlayer[clients];
        // Accounts go straight into the store, without a request to the server; it finds them
        // because it uses the same database.
        using (IStore store = location.Open(TimeProvider.System))
        {
            var logins = new Task<BenchPlayer>[clients];
            for (int i = 0; i < clients; i++)
            {
                string email = $"bench-{run}-{i}@example.invalid";
                int number = i;
                await store.RunAsync(s => AccountStore.CreateEmailAccount(s, email, hash, "Bench " + number, GameSettings.Load(s))).ConfigureAwait(false);
                // Not awaited yet: this login runs while the next accounts are being made, and the
                // loop below collects the results in client order.
                logins[i] = LogInAsync(Http(i), builder, email);
            }

            for (int i = 0; i < clients; i++)
            {
                players[i] = await logins[i].ConfigureAwait(false);
            }
        }

        // A product server has no bare endpoint: its rows are skipped, and the uploads still measured.
        bool bareServed = await ServesBareEndpointAsync(https[0]).ConfigureAwait(false);
        Figures? bare = null;
        Figures? bareBody = null;
        if (bareServed)
        {
            // Each load is awaited before the next begins, so they do not compete for the server.
            bare = await DriveAsync(clients, seconds, (i, token) => BareAsync(Http(i), token)).ConfigureAwait(false);
            bareBody = await DriveAsync(clients, seconds, (i, token) => BareBodyAsync(Http(i), builder, players[i], token)).ConfigureAwait(false);
        }

        Figures uploads = await DriveAsync(clients, seconds, (i, token) => UploadAsync(Http(i), builder, players[i], token)).ConfigureAwait(false);

        // Each upload carries Token = 1, so an account's tokens equal the uploads stored for it,
        // given that a new account starts with none. The figures come from the database and not
        // from the server's answers: 3 clients with 40, 41 and 39 tokens make 120.
        long applied = 0;
        using (IStore store = location.Open(TimeProvider.System))
        {
            foreach (BenchPlayer player in players)
            {
                long id = player.AccountId;
                applied += await store.RunAsync(s => (long)AccountStore.Load(s, id).Tokens).ConfigureAwait(false);
            }
        }

        // The other side of the comparison: uploads the server confirmed, counted by UploadAsync.
        // It is read after the loops have ended, so no count is still moving.
        long expected = 0;
        foreach (BenchPlayer player in players)
        {
            expected += player.Answered;
        }

        // Warm-up uploads are applied too but not measured, so the rate counts only the measured window.
        string check = string.Create(
            CultureInfo.InvariantCulture,
            $"every answered upload applied once: {applied} of {expected} (warm-up included); {uploads.Count / (double)uploads.MeasuredSeconds:F0} applied uploads per second");
        if (bare is not null && bareBody is not null)
        {
            output.WriteLine(bare.Line("GET " + BareEndpoints.PATH));
            output.WriteLine(bareBody.Line("POST " + BareEndpoints.PATH));
            output.WriteLine(uploads.Line("UpdateUser"));
            output.WriteLine(string.Create(
                CultureInfo.InvariantCulture,
                $"UpdateUser / bare GET: {uploads.PerSecond / bare.PerSecond:P1}, / bare POST of the same body: {uploads.PerSecond / bareBody.PerSecond:P1}; {check}"));
        }
        else
        {
            output.WriteLine($"GET and POST {BareEndpoints.PATH}: skipped, the server at {baseUrl} has no bare endpoint (a product server; this program's serve has one)");
            output.WriteLine(uploads.Line("UpdateUser"));
            output.WriteLine("UpdateUser: " + check);
        }

        // A difference in either direction fails the run: a smaller stored count means a confirmed
        // upload was lost, a larger one that an upload was stored twice or without being
        // confirmed.
        if (applied != expected || uploads.Failures > 0)
        {
            error.WriteLine($"bench: {uploads.Failures} uploads failed and {expected - applied} answered uploads were not applied");
            return 1;
        }

        return 0;
    }

    /// <summary>
    /// Asks once before the measuring; an answer other than 200 counts as not having the endpoint,
    /// while a failed connection throws.
    /// </summary>
    private static async Task<bool> ServesBareEndpointAsync(HttpClient http)
    {
        using HttpResponseMessage response = await http.GetAsync(BareEndpoints.PATH.TrimStart('/')).ConfigureAwait(false);
        return response.StatusCode == HttpStatusCode.OK;
    }

    /// <summary>
    /// Signs in with two requests. The first sends the email profile and yields the access token
    /// from a plain JSON answer; the second presents that token and yields the user and session ids
    /// from a sealed answer. A refusal in either throws, since the uploads need both the token and
    /// the session.
    /// </summary>
    private static async Task<BenchPlayer> LogInAsync(HttpClient http, RequestBuilder builder, string email)
    {
        string profile = new LoginProfile { Status = LoginProfile.STATUS_SUCCESS, ProfileType = LoginProfile.KIND_EMAIL, Email = email, Password = PASSWORD }.ToJson();
        using HttpResponseMessage login = await http.PostAsync(
            GameRoutes.LOGIN_PATH.TrimStart('/'),
            Content(builder.Request("EmailLogin", Now(), "", profile))).ConfigureAwait(false);
        string loginText = await login.Content.ReadAsStringAsync().ConfigureAwait(false);
        if (login.StatusCode != HttpStatusCode.OK)
        {
            throw new InvalidOperationException("bench: login failed: " + loginText);
        }

        string token;
        using (JsonDocument answer = JsonDocument.Parse(loginText))
        {
            token = answer.RootElement.GetProperty("data").GetProperty("access_token").GetString()!;
        }

        // There is no session id yet, so -1 takes the place that BareBodyAsync and UploadAsync
        // fill with the player's.
        using var request = new HttpRequestMessage(HttpMethod.Post, GameRoutes.GAME_PATH.TrimStart('/'))
        {
            Content = Content(builder.Request("GetUserMobile", Now(), "-1", """{"GameVersion":"0.1.0"}""")),
        };
        request.Headers.TryAddWithoutValidation("authorization", "Bearer " + token);
        using HttpResponseMessage user = await http.SendAsync(request).ConfigureAwait(false);
        string sealedText = await user.Content.ReadAsStringAsync().ConfigureAwait(false);
        if (user.StatusCode != HttpStatusCode.OK)
        {
            throw new InvalidOperationException("bench: user information failed: " + sealedText);
        }

        using JsonDocument info = JsonDocument.Parse(builder.OpenAnswer(sealedText));
        // Arrives as text; uploads send it back in that form, while the store looks accounts up by
        // the parsed number.
        string userId = info.RootElement.GetProperty("UserID").GetString()!;
        return new BenchPlayer(token, info.RootElement.GetProperty("GameSessionId").GetString()!, userId, long.Parse(userId, CultureInfo.InvariantCulture));
    }

    private static async Task<bool> BareAsync(HttpClient http, CancellationToken token)
    {
        using HttpResponseMessage response = await http.GetAsync(BareEndpoints.PATH.TrimStart('/'), token).ConfigureAwait(false);
        await response.Content.ReadAsByteArrayAsync(token).ConfigureAwait(false);
        return response.StatusCode == HttpStatusCode.OK;
    }

    /// <summary>The same body an upload carries, posted to the bare endpoint: the HTTP share of an upload's cost.</summary>
    private static async Task<bool> BareBodyAsync(HttpClient http, RequestBuilder builder, BenchPlayer player, CancellationToken token)
    {
        using HttpResponseMessage response = await http.PostAsync(BareEndpoints.PATH.TrimStart('/'), Content(builder.Request("UpdateUser", Now(), player.SessionId, Upload(player).ToJson())), token).ConfigureAwait(false);
        await response.Content.ReadAsByteArrayAsync(token).ConfigureAwait(false);
        return response.StatusCode == HttpStatusCode.OK;
    }

    /// <summary>
    /// Token has to stay 1: the check in MeasureAsync reads stored tokens as the number of uploads.
    /// </summary>
    private static ProgressUpload Upload(BenchPlayer player)
        => new()
        {
            UserID = player.UserId,
            Token = 1,
            YellowToken = 3,
            GameSave = player.SavePack,
            Memo = "Token from play",
        };

    private static async Task<bool> UploadAsync(HttpClient http, RequestBuilder builder, BenchPlayer player, CancellationToken token)
    {
        ProgressUpload upload = Upload(player);
        using var request = new HttpRequestMessage(HttpMethod.Post, GameRoutes.GAME_PATH.TrimStart('/'))
        {
            Content = Content(builder.Request("UpdateUser", Now(), player.SessionId, upload.ToJson())),
        };
        request.Headers.TryAddWithoutValidation("authorization", "Bearer " + player.Token);
        using HttpResponseMessage response = await http.SendAsync(request, token).ConfigureAwait(false);
        await response.Content.ReadAsByteArrayAsync(token).ConfigureAwait(false);
        // Created is the confirmation; another status returns before the count, so Answered holds
        // just the uploads the store must show.
        if (response.StatusCode != HttpStatusCode.Created)
        {
            return false;
        }

        // Counts warm-up uploads as well, because their tokens are in the store too.
        Interlocked.Increment(ref player.Answered);
        return true;
    }

    /// <summary>Runs one request loop per client: a warm-up, then <paramref name="seconds"/> measured.</summary>
    private static async Task<Figures> DriveAsync(int clients, int seconds, Func<int, CancellationToken, Task<bool>> send)
    {
        var loops = new Task<List<long>>[clients];
        long failures = 0;
        // The window is fixed once for all loops: with a clock of 10,000,000 ticks a second and 10
        // s to measure, start lies 10,000,000 ticks ahead and end 110,000,000.
        long start = Stopwatch.GetTimestamp() + (long)(_warmUp.TotalSeconds * Stopwatch.Frequency);
        long end = start + ((long)seconds * Stopwatch.Frequency);
        for (int i = 0; i < clients; i++)
        {
            // The lambda needs its own copy, since the loop variable may have moved on before the
            // task runs.
            int client = i;
            loops[i] = Task.Run(async () =>
            {
                // Private to this loop, so adding needs no lock; room for 65,536 entries keeps
                // early growth out of the run.
                var latencies = new List<long>(1 << 16);
                while (true)
                {
                    long before = Stopwatch.GetTimestamp();
                    // Checked between requests: one begun just before the end is still awaited and
                    // counted, so a loop can finish a little late.
                    if (before >= end)
                    {
                        return latencies;
                    }

                    // No cancellation here: a request cut off midway could be stored without being
                    // counted, and the totals would differ.
                    bool ok = await send(client, CancellationToken.None).ConfigureAwait(false);
                    long after = Stopwatch.GetTimestamp();
                    // Belongs to the warm-up by its starting time, even if the answer came later;
                    // its failure is not counted either.
                    if (before < start)
                    {
                        continue;
                    }

                    if (!ok)
                    {
                        Interlocked.Increment(ref failures);
                    }

                    latencies.Add(after - before);
                }
            });
        }

        var all = new List<long>();
        foreach (Task<List<long>> loop in loops)
        {
            // An exception thrown by a request surfaces at this await and ends the measurement.
            all.AddRange(await loop.ConfigureAwait(false));
        }

        all.Sort();
        return new Figures(all.Count, seconds, Percentile(all, 0.50), Percentile(all, 0.99), Interlocked.Read(ref failures));
    }

    /// <summary>
    /// Nearest rank, in milliseconds: of 250 samples the 0.99 rank is 247.5 rounded up to 248,
    /// index 247; 25,000 ticks on a 10,000,000 Hz clock are 2.5 ms. The list must be ascending and
    /// p above 0, as 0 would give index -1. No samples give 0.
    /// </summary>
    internal static double Percentile(List<long> sorted, double p)
        => sorted.Count == 0 ? 0 : sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(p * sorted.Count) - 1)] * 1000.0 / Stopwatch.Frequency;

    internal static ByteArrayContent Content(byte[] body)
    {
        var content = new ByteArrayContent(body);
        content.Headers.TryAddWithoutValidation("Content-Type", "application/json; charset=UTF-8");
        return content;
    }

    private static long Now() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>
    /// A folder that was never made is no error either, since DirectoryNotFoundException is an
    /// IOException.
    /// </summary>
    internal static void TryDelete(string directory)
    {
        try
        {
            Directory.Delete(directory, true);
        }
        catch (IOException)
        {
            // A temporary folder left behind is harmless.
        }
    }
}
