/*
 * Measures how fast a running server answers, and checks its bookkeeping. RunAsync checks the
 * options and starts a server over a temporary folder; MeasureAsync creates and logs in one
 * account per client, then has DriveAsync make three passes one after another: a bare GET, a bare
 * POST with an upload's body, and real uploads. Each client keeps its Player through the passes,
 * and UploadAsync counts the answered uploads in it. At the end the sum of those counts must equal
 * the tokens found in the store. The folder is deleted however the run ends.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Net;
using System.Net.Http;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.Extensions.Logging;
using Server.Accounts;
using Server.Hosting;
using Server.Storage;
using Server.Wire;

namespace Server.Cli;

/// <summary>
/// <c>bench [--clients 32] [--seconds 10]</c>: starts a server on a free loopback port with a temporary
/// database, then drives it with concurrent clients, first against the bare GET /bench/plain and then with
/// UpdateUser uploads built like the game's, each client its own logged-in account. Prints requests per second
/// and latencies of both, and checks that every answered upload was applied exactly once.
/// </summary>
public static class BenchCommand
{
    private const string PASSWORD = "bench-password-1";
    /// <summary>
    /// Applied to each of the three passes, so with the default 10 seconds the passes take about 33
    /// seconds together.
    /// </summary>
    private static readonly TimeSpan _warmUp = TimeSpan.FromSeconds(1);

    /// <summary>
    /// Returns 2 for bad options, 1 when an upload failed or the totals differ, and 0 otherwise.
    /// Exceptions from the start or a login pass through to the caller after the clean-up. A null
    /// args turns into an empty span and so means all defaults.
    /// </summary>
    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        // The chain stops at the first failure, so problem holds the message of that failure.
        if (!CommandArguments.TryParse(args, ["clients", "seconds"], [], out CommandArguments options, out string problem)
            || !options.TryInt("clients", out int? clientsOption, out problem)
            || !options.TryInt("seconds", out int? secondsOption, out problem))
        {
            error.WriteLine("bench: " + problem);
            return 2;
        }

        int clients = clientsOption ?? 32;
        int seconds = secondsOption ?? 10;
        // The lower limits matter to the arithmetic: with zero seconds PerSecond would divide by
        // zero, and with zero clients there would be nothing to drive.
        if (clients is < 1 or > 1024 || seconds is < 1 or > 600)
        {
            error.WriteLine("bench: --clients must be 1 to 1024 and --seconds 1 to 600");
            return 2;
        }

        // The fresh GUID keeps two runs from sharing a database, and limits the recursive delete
        // at the end to this run's own folder.
        string dataDir = Path.Combine(Path.GetTempPath(), "kestrel-bench-" + Guid.NewGuid().ToString("N"));
        // Sixteen random bytes become 32 hex digits. The server and the RequestBuilder must get
        // the same string, or neither could open what the other sealed.
        string key = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        try
        {
            // Port 0 lets the system pick a free port, so the real address is known only from
            // server.BaseUrl after the start.
            GameServer server = await GameServer.StartAsync(
                new ServerOptions { Urls = ["http://127.0.0.1:0"], DataDirectory = dataDir, EnvelopeKey = key, Bench = true },
                TimeProvider.System,
                LogLevel.Warning).ConfigureAwait(false);
            // This block ends before the finally runs, so the server is disposed before its data
            // folder is deleted.
            await using (server.ConfigureAwait(false))
            {
                return await MeasureAsync(server, key, clients, seconds, output, error).ConfigureAwait(false);
            }
        }
        finally
        {
            TryDelete(dataDir);
        }
    }

    private static async Task<int> MeasureAsync(GameServer server, string key, int clients, int seconds, TextWriter output, TextWriter error)
    {
        var builder = new RequestBuilder(new EnvelopeCipher(key));
        // A client has at most one request under way, so two connections per client mean that no
        // loop waits for a free one. UseProxy is off so that a system proxy cannot get between the
        // clients and the loopback server.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients * 2, UseProxy = false })
        {
            BaseAddress = new Uri(server.BaseUrl),
            Timeout = TimeSpan.FromSeconds(30),
        };

        output.WriteLine($"bench: server on {server.BaseUrl}, {clients} clients, {seconds} s per figure, {Environment.ProcessorCount} cores");
        // Hashed once, as all the accounts share the password.
        string hash = PasswordHasher.Hash(PASSWORD);
        var players = new Player[clients];
        var logins = new Task<Player>[clients];
        for (int i = 0; i < clients; i++)
        {
            string email = $"bench{i}@example.invalid";
            // The lambda captures the loop variable itself, so it must be awaited before i moves
            // on, or an account could get another one's name. The account must also exist before
            // its login starts; the logins themselves overlap.
            await server.Store.RunAsync(s => AccountStore.CreateEmailAccount(s, email, hash, "Bench " + i, GameSettings.Load(s))).ConfigureAwait(false);
            logins[i] = LogInAsync(http, builder, email);
        }

        for (int i = 0; i < clients; i++)
        {
            // Awaited by index, so players[i] is always the account of client i. A failed login
            // throws here and ends the run.
            players[i] = await logins[i].ConfigureAwait(false);
        }

        // The passes must not overlap: they share the machine with the server, and their rates are
        // compared with each other below.
        Figures bare = await DriveAsync(clients, seconds, (_, token) => BareAsync(http, token)).ConfigureAwait(false);
        Figures bareBody = await DriveAsync(clients, seconds, (i, token) => BareBodyAsync(http, builder, players[i], token)).ConfigureAwait(false);
        Figures uploads = await DriveAsync(clients, seconds, (i, token) => UploadAsync(http, builder, players[i], token)).ConfigureAwait(false);

        long applied = 0;
        foreach (Player player in players)
        {
            long id = player.AccountId;
            // Each upload carries a Token of 1, so an account that started from zero holds as many
            // tokens as uploads were applied. If three clients had 40, 41 and 39 answered uploads,
            // the sum should be 120.
            applied += await server.Store.RunAsync(s => (long)AccountStore.Load(s, id).Tokens).ConfigureAwait(false);
        }

        long expected = 0;
        foreach (Player player in players)
        {
            expected += player.Answered;
        }

        // Warm-up uploads are applied too but not measured, so the rate counts only the measured window.
        output.WriteLine(bare.Line("GET /bench/plain"));
        output.WriteLine(bareBody.Line("POST /bench/plain"));
        output.WriteLine(uploads.Line("UpdateUser"));
        // The ratios are divisions of doubles: 4000 uploads against 10000 bare requests per second
        // print as 40 percent, and a rate of zero gives no exception.
        output.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"UpdateUser / bare GET: {uploads.PerSecond / bare.PerSecond:P1}, / bare POST of the same body: {uploads.PerSecond / bareBody.PerSecond:P1}; every answered upload applied once: {applied} of {expected} (warm-up included); {uploads.Count / (double)uploads.MeasuredSeconds:F0} applied uploads per second"));
        // The totals can differ both ways: applied is too low when an answered upload was lost,
        // and too high when one was applied twice or applied without a 201 answer. Failures covers
        // only the measured window.
        if (applied != expected || uploads.Failures > 0)
        {
            error.WriteLine($"bench: {uploads.Failures} uploads failed and {expected - applied} answered uploads were not applied");
            return 1;
        }

        return 0;
    }

    /// <summary>
    /// Takes two round trips. The email login answers in plain JSON with an access token;
    /// GetUserMobile, sent with that token, answers in a sealed envelope with the user and session
    /// ids that uploads need. Any status but 200 throws.
    /// </summary>
    private static async Task<Player> LogInAsync(HttpClient http, RequestBuilder builder, string email)
    {
        string profile = new LoginProfile { Status = LoginProfile.STATUS_SUCCESS, ProfileType = LoginProfile.KIND_EMAIL, Email = email, Password = PASSWORD }.ToJson();
        using HttpResponseMessage login = await http.PostAsync(
            GameServer.LOGIN_PATH.TrimStart('/'),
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

        // The session id is sent as "-1" because the real one arrives only in this answer.
        using var request = new HttpRequestMessage(HttpMethod.Post, GameServer.GAME_PATH.TrimStart('/'))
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
        string userId = info.RootElement.GetProperty("UserID").GetString()!;
        // The id is kept twice: as text for the uploads and as a number for looking the account up
        // in the store. A text that is not a number throws.
        return new Player(token, info.RootElement.GetProperty("GameSessionId").GetString()!, userId, long.Parse(userId, CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// GetAsync returns once the whole body is buffered, so the measured latency covers the full
    /// answer. A status other than 200 gives false, but a timeout or broken connection throws and
    /// ends the whole pass.
    /// </summary>
    private static async Task<bool> BareAsync(HttpClient http, CancellationToken token)
    {
        using HttpResponseMessage response = await http.GetAsync(GameServer.BENCH_PATH.TrimStart('/'), token).ConfigureAwait(false);
        await response.Content.ReadAsByteArrayAsync(token).ConfigureAwait(false);
        return response.StatusCode == HttpStatusCode.OK;
    }

    /// <summary>The same body an upload carries, posted to the bare endpoint: the HTTP share of an upload's cost.</summary>
    private static async Task<bool> BareBodyAsync(HttpClient http, RequestBuilder builder, Player player, CancellationToken token)
    {
        using HttpResponseMessage response = await http.PostAsync(GameServer.BENCH_PATH.TrimStart('/'), Content(builder.Request("UpdateUser", Now(), player.SessionId, Upload(player).ToJson())), token).ConfigureAwait(false);
        await response.Content.ReadAsByteArrayAsync(token).ConfigureAwait(false);
        return response.StatusCode == HttpStatusCode.OK;
    }

    /// <summary>
    /// The bare POST and the real upload both build their body from this, which is what makes their
    /// rates comparable. Token must stay 1, because the final check counts tokens as uploads.
    /// </summary>
    private static ProgressUpload Upload(Player player)
        => new()
        {
            UserID = player.UserId,
            Token = 1,
            YellowToken = 3,
            GameSave = player.SavePack,
            Memo = "Token from play",
        };

    private static async Task<bool> UploadAsync(HttpClient http, RequestBuilder builder, Player player, CancellationToken token)
    {
        ProgressUpload upload = Upload(player);
        using var request = new HttpRequestMessage(HttpMethod.Post, GameServer.GAME_PATH.TrimStart('/'))
        {
            Content = Content(builder.Request("UpdateUser", Now(), player.SessionId, upload.ToJson())),
        };
        request.Headers.TryAddWithoutValidation("authorization", "Bearer " + player.Token);
        using HttpResponseMessage response = await http.SendAsync(request, token).ConfigureAwait(false);
        await response.Content.ReadAsByteArrayAsync(token).ConfigureAwait(false);
        // Only 201 counts as applied; even a 200 is taken for a failure and leaves Answered alone.
        if (response.StatusCode != HttpStatusCode.Created)
        {
            return false;
        }

        Interlocked.Increment(ref player.Answered);
        return true;
    }

    /// <summary>Runs one request loop per client: a warm-up, then <paramref name="seconds"/> measured.</summary>
    private static async Task<Figures> DriveAsync(int clients, int seconds, Func<int, CancellationToken, Task<bool>> send)
    {
        // The loops share start and end, fixed once in Stopwatch ticks. At 10,000,000 ticks a
        // second and 10 seconds, start lies 10,000,000 ticks ahead and end 100,000,000 after that.
        var loops = new Task<List<long>>[clients];
        long failures = 0;
        long start = Stopwatch.GetTimestamp() + (long)(_warmUp.TotalSeconds * Stopwatch.Frequency);
        long end = start + ((long)seconds * Stopwatch.Frequency);
        for (int i = 0; i < clients; i++)
        {
            // The lambda runs while the for loop goes on, so it needs its own copy; with i itself
            // a loop could use another client's player or an index past the end.
            int client = i;
            loops[i] = Task.Run(async () =>
            {
                // Room for 65536 entries up front, so the list seldom has to grow and copy itself
                // while times are taken.
                var latencies = new List<long>(1 << 16);
                while (true)
                {
                    long before = Stopwatch.GetTimestamp();
                    // The time is checked only before sending, so a request begun before end is
                    // finished and counted even if its answer comes later. That is at most one per
                    // client.
                    if (before >= end)
                    {
                        return latencies;
                    }

                    bool ok = await send(client, CancellationToken.None).ConfigureAwait(false);
                    long after = Stopwatch.GetTimestamp();
                    // What counts is when the request began: one sent during the warm-up is left
                    // out even if it ends in the measured window.
                    if (before < start)
                    {
                        continue;
                    }

                    if (!ok)
                    {
                        Interlocked.Increment(ref failures);
                    }

                    // Failed requests are timed as well, so Count includes them.
                    latencies.Add(after - before);
                }
            });
        }

        var all = new List<long>();
        foreach (Task<List<long>> loop in loops)
        {
            all.AddRange(await loop.ConfigureAwait(false));
        }

        // Percentile picks by position and needs ascending order.
        all.Sort();
        return new Figures(all.Count, seconds, Percentile(all, 0.50), Percentile(all, 0.99), Interlocked.Read(ref failures));
    }

    /// <summary>
    /// Nearest rank: for 150 entries and p 0.99, 148.5 rounds up to 149, which is index 148. The
    /// value goes from ticks to milliseconds, so 25000 ticks at 10,000,000 a second are 2.5. An
    /// empty list gives 0.
    /// </summary>
    private static double Percentile(List<long> sorted, double p)
        => sorted.Count == 0 ? 0 : sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(p * sorted.Count) - 1)] * 1000.0 / Stopwatch.Frequency;

    private static ByteArrayContent Content(byte[] body)
    {
        var content = new ByteArrayContent(body);
        content.Headers.TryAddWithoutValidation("Content-Type", "application/json; charset=UTF-8");
        return content;
    }

    private static long Now() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    private static void TryDelete(string directory)
    {
        // Also covers a start that failed before the folder was made, since
        // DirectoryNotFoundException is an IOException.
        try
        {
            Directory.Delete(directory, true);
        }
        catch (IOException)
        {
            // A temporary folder left behind is harmless.
        }
    }

    private sealed class Player(string token, string sessionId, string userId, long accountId)
    {
        /// <summary>
        /// A field and not a property, because Interlocked.Increment needs a reference to it.
        /// Warm-up uploads count too, since the store holds their tokens as well.
        /// </summary>
        public long Answered;

        public string Token { get; } = token;

        public string SessionId { get; } = sessionId;

        public string UserId { get; } = userId;

        public long AccountId { get; } = accountId;

        /// <summary>A save pack of the size the game sends.</summary>
        public byte[] SavePack { get; } = Encoding.ASCII.GetBytes(
            """{"QuillmoorData":{"_purpleTokenInWeek":0,"_yellowToken":14,"_inventoryHeart":0,"_selectedKnifeIndex":0,"_nextLifeTime":0,"_freeSpinRemain":2,"_freeWatchAdsSpinRemain":6,"_nextFreeSpin":1276140912000000000,"_nextFreeToken":0,"_freeWatchAdsTokenRemain":10},"SaveData":{"BestScore":120,"TimeJumpOverChicken":3,"CoinCollected":40},"BattlePassSavedData":{"SessionScore":0,"_battlePassPlayed":0,"_endTimeBattlePassMode":0,"_lastCompetitionId":[]}}""");
    }

    private sealed record Figures(long Count, int MeasuredSeconds, double P50Ms, double P99Ms, long Failures)
    {
        /// <summary>
        /// The cast keeps the fraction: 25 requests in 10 seconds are 2.5, not 2.
        /// </summary>
        public double PerSecond => Count / (double)MeasuredSeconds;

        public string Line(string what)
            => string.Create(CultureInfo.InvariantCulture, $"{what,-18} {PerSecond,10:F0} requests/s   p50 {P50Ms,7:F2} ms   p99 {P99Ms,7:F2} ms   ({Count} requests, {Failures} failed)");
    }
}
