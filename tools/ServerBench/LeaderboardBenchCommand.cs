/*
 * Measures how fast the server answers GetLeaderboard and whether the answers are right. RunAsync
 * writes a key file and has Fill create the ranking in a temporary folder; it then starts the
 * server as a child process on that folder and reads the address from the child's first output
 * line. MeasureAsync sends the requests, and Check compares each measured answer with the ranking
 * that Fill worked out in memory, without asking the server. The child must have exited before the
 * folder is deleted, which is why the clean-up is nested in two finally blocks.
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
using System.Threading.Tasks;
using Server.Accounts;
using Server.Cli;
using Server.Hosting;
using Server.Storage;
using Server.Wire;

namespace ServerBench;

/// <summary>
/// <c>leaderboard [--players N] [--queries Q]</c>: fills a temporary database with a competition ranking N players
/// (scores drawn with many ties), starts this program's <c>serve</c> on it as a child process and asks it for the
/// leaderboard, one request at a time, as logged-in players spread over the whole ranking. Prints the p50 and p99
/// latency of the answer and checks that every answer held the top rows in order and the asking player's true rank.
/// </summary>
public static class LeaderboardBenchCommand
{
    /// <summary>
    /// Ties the leaderboard rows to the one competition that Fill inserts. The requests don't name
    /// it, so the server has to find it by itself.
    /// </summary>
    private const string COMPETITION = "bench-week";
    /// <summary>
    /// The number of rows an answer must hold, or the number of players when that is smaller. It
    /// has to agree with the server's own limit, or Check rejects the answers.
    /// </summary>
    private const int TOP_ROWS = 100;
    /// <summary>
    /// An upper bound: Fill drops accounts drawn twice, so slightly fewer may ask.
    /// </summary>
    private const int ASKING_PLAYERS = 500;
    private const int WARM_UP_QUERIES = 100;
    /// <summary>
    /// How long to wait for the child's first output line; running over raises a TimeoutException,
    /// which RunAsync reports as exit code 1.
    /// </summary>
    private static readonly TimeSpan _startTimeout = TimeSpan.FromSeconds(60);

    public static Command Build(TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        Option<int?> players = CommandOptions.WholeNumber("--players", "Players with a score in the competition (100000 when not given).");
        Option<int?> queries = CommandOptions.WholeNumber("--queries", "Measured leaderboard requests, after a warm-up (2000 when not given).");
        var command = new Command("leaderboard", "Measures GetLeaderboard (the top rows and the asking player's rank) on a large ranking.") { players, queries };
        command.SetAction((result, _) => RunAsync(result.GetValue(players) ?? 100_000, result.GetValue(queries) ?? 2000, output, error));
        return command;
    }

    private static async Task<int> RunAsync(int players, int queries, TextWriter output, TextWriter error)
    {
        // At least one player is needed because the requests pick the asking player by a remainder
        // of the list's length, and at least one query because the percentiles need a latency.
        if (players is < 1 or > 10_000_000 || queries is < 1 or > 1_000_000)
        {
            error.WriteLine("bench leaderboard: --players must be 1 to 10000000 and --queries 1 to 1000000");
            return CommandLine.USAGE;
        }

        string folder = Path.Combine(Path.GetTempPath(), "kestrel-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(folder);
            string keyFile = Path.Combine(folder, "envelope.key");
            string key = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
            // The child reads its envelope key from this file, while RequestBuilder gets the same
            // key in memory; the two must match for the server to understand the requests.
            await File.WriteAllTextAsync(keyFile, key).ConfigureAwait(false);
            var fill = Stopwatch.StartNew();
            Ranking ranking = Fill(folder, players);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bench leaderboard: {players} players ranked, {ranking.Asking.Count} of them asking, filled in {fill.Elapsed.TotalSeconds:F1} s, {Environment.ProcessorCount} cores"));

            using Process server = BenchCommand.StartServer(StoreLocation.Sqlite(folder), keyFile);
            // Reading starts at once and runs alongside the measurement, so that a child writing
            // many errors can't block on a full pipe. The text is collected in the finally block
            // below.
            Task<string> serverErrors = server.StandardError.ReadToEndAsync();
            try
            {
                // A child that exits early closes its output, which gives null here, then an empty
                // line and no match below.
                string line = await server.StandardOutput.ReadLineAsync().WaitAsync(_startTimeout).ConfigureAwait(false) ?? "";
                Match url = Regex.Match(line, "listening on (http://[^ ]+/)");
                if (!url.Success)
                {
                    error.WriteLine("bench leaderboard: the server did not start: " + line);
                    return 1;
                }

                // Nothing reads the child's later output otherwise, and a full pipe would stall
                // the server in the middle of the measurement.
                Task drained = server.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
                int result = await MeasureAsync(url.Groups[1].Value, new RequestBuilder(new EnvelopeCipher(key)), ranking, players, queries, output, error).ConfigureAwait(false);
                // The kill has to come before the await: the copy ends only when the child's
                // output closes.
                server.Kill(entireProcessTree: true);
                await drained.ConfigureAwait(false);
                return result;
            }
            finally
            {
                // Reached with the child still running when no address was found or when something
                // threw.
                if (!server.HasExited)
                {
                    server.Kill(entireProcessTree: true);
                }

                // Waiting for the exit lets the database files be released before the outer
                // finally deletes their folder; the error text, too, is complete only once the
                // child has closed its stream.
                await server.WaitForExitAsync().ConfigureAwait(false);
                string errors = await serverErrors.ConfigureAwait(false);
                if (errors.Length > 0)
                {
                    error.Write("bench leaderboard: the server wrote: " + errors);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or TimeoutException or System.ComponentModel.Win32Exception or HttpRequestException)
        {
            error.WriteLine("bench leaderboard: " + e.Message);
            return 1;
        }
        finally
        {
            BenchCommand.TryDelete(folder);
        }
    }

    /// <summary>
    /// The accounts and their scores, written straight into the database: scores from 1 to a tenth of the players
    /// (about ten players share each score) and times of play on whole minutes of the last week, so that equal
    /// scores are told apart by time and, now and then, by account.
    /// </summary>
    private static Ranking Fill(string folder, int players)
    {
        // The fixed seed draws the same scores and asking accounts on each run with the same
        // number of players; the times still move with the clock, and the tokens are new.
        var random = new Random(1);
        var rows = new (long Score, long At, long Account)[players];
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // 100000 players give scores from 1 to 10000. Below 20 players the highest score is 1, so
        // everyone ties and only time and account decide the order.
        int highest = Math.Max(1, players / 10);
        for (int i = 0; i < players; i++)
        {
            // The upper bound of Next is exclusive: scores run from 1 to highest, and times lie 0
            // to 10079 whole minutes back. Account ids run from 1 to players.
            rows[i] = (random.Next(1, highest + 1), now - (random.Next(0, 7 * 24 * 60) * 60_000L), i + 1);
        }

        var asking = new List<AskingPlayer>(ASKING_PLAYERS);
        var tokens = new Dictionary<long, (string Token, string Session)>();
        for (int i = 0; i < Math.Min(ASKING_PLAYERS, players); i++)
        {
            long account = random.Next(1, players + 1);
            // An account drawn a second time is skipped, so each asking player has exactly one
            // token and one session.
            if (tokens.TryAdd(account, (AccessTokens.NewToken(), AccessTokens.NewSessionId())))
            {
                asking.Add(new AskingPlayer(account, tokens[account].Token, tokens[account].Session));
            }
        }

        // The store is closed at the end of this block, before the child process opens the same
        // database.
        using (Store store = Store.Open(folder, TimeProvider.System))
        {
            store.Run(s =>
            {
                // Starting eight days ago and ending in seven, the competition is running now and
                // covers each time of play, the oldest being just under seven days back.
                s.Execute(
                    "INSERT INTO competitions (id, starts_at, ends_at, minutes, max_tickets) VALUES ($c, $s, $e, 15, 5)",
                    ("$c", COMPETITION),
                    ("$s", now - (8 * 24 * 3_600_000L)),
                    ("$e", now + (7 * 24 * 3_600_000L)));
                for (int i = 0; i < players; i++)
                {
                    (long score, long at, long account) = rows[i];
                    s.Execute(
                        "INSERT INTO accounts (id, display_name, referral_code, created_at) VALUES ($a, $n, $r, $now)",
                        ("$a", account),
                        ("$n", "Player " + account.ToString(CultureInfo.InvariantCulture)),
                        ("$r", "bench" + account.ToString(CultureInfo.InvariantCulture)),
                        ("$now", now));
                    s.Execute(
                        "INSERT INTO leaderboard (competition_id, account_id, score, created_at, updated_at) VALUES ($c, $a, $s, $at, $at)",
                        ("$c", COMPETITION),
                        ("$a", account),
                        ("$s", score),
                        ("$at", at));
                }

                foreach (AskingPlayer player in asking)
                {
                    // Only the hash of the token is stored; the token itself stays in AskingPlayer
                    // and is sent as the bearer token.
                    s.Execute(
                        "INSERT INTO access_tokens (token_hash, account_id, created_at, expires_at) VALUES ($h, $a, $now, $e)",
                        ("$h", AccessTokens.HashOf(player.Token)),
                        ("$a", player.AccountId),
                        ("$now", now),
                        ("$e", now + (long)AccessTokens.LIFETIME.TotalMilliseconds));
                    s.Execute(
                        "INSERT INTO game_sessions (session_id, account_id, issued_at) VALUES ($s, $a, $now)",
                        ("$s", player.SessionId),
                        ("$a", player.AccountId),
                        ("$now", now));
                    // Makes the inserted session the account's current one, matching the session
                    // id that AskAsync puts in each request.
                    s.Execute("UPDATE accounts SET session_id = $s WHERE id = $a", ("$s", player.SessionId), ("$a", player.AccountId));
                }

                return 0;
            });
        }

        // The order the server must list: the higher score, then the earlier to reach it, then the older account.
        Array.Sort(rows, (x, y) => x.Score != y.Score ? y.Score.CompareTo(x.Score) : x.At != y.At ? x.At.CompareTo(y.At) : x.Account.CompareTo(y.Account));
        // The asking accounts are entered first, so that the pass over the sorted rows records
        // ranks for them alone.
        var rankOf = new Dictionary<long, long>(asking.Count);
        foreach (AskingPlayer player in asking)
        {
            rankOf[player.AccountId] = 0;
        }

        for (int i = 0; i < rows.Length; i++)
        {
            if (rankOf.ContainsKey(rows[i].Account))
            {
                // A rank is the position counted from 1, so ties don't share one: two accounts
                // with equal scores at indexes 4 and 5 are expected at ranks 5 and 6.
                rankOf[rows[i].Account] = i + 1;
            }
        }

        var top = new long[Math.Min(TOP_ROWS, rows.Length)];
        for (int i = 0; i < top.Length; i++)
        {
            top[i] = rows[i].Account;
        }

        return new Ranking(asking, rankOf, top);
    }

    private static async Task<int> MeasureAsync(string baseUrl, RequestBuilder builder, Ranking ranking, int players, int queries, TextWriter output, TextWriter error)
    {
        // Requests go straight to the child on this machine, whatever proxy the system has set.
        using var http = new HttpClient(new SocketsHttpHandler { UseProxy = false }) { BaseAddress = new Uri(baseUrl), Timeout = TimeSpan.FromSeconds(30) };
        for (int i = 0; i < WARM_UP_QUERIES; i++)
        {
            // These answers are neither timed nor checked; they let connections, caches and
            // compiled code settle before the measurement.
            await AskAsync(http, builder, ranking.Asking[i % ranking.Asking.Count]).ConfigureAwait(false);
        }

        var latencies = new List<long>(queries);
        long wrong = 0;
        string firstWrong = "";
        for (int i = 0; i < queries; i++)
        {
            // Takes the asking players in turn: with 500 of them, query 500 is the first player's
            // again.
            AskingPlayer player = ranking.Asking[i % ranking.Asking.Count];
            long started = Stopwatch.GetTimestamp();
            string? answer = await AskAsync(http, builder, player).ConfigureAwait(false);
            // Taken before Check runs, so parsing and comparing don't count, while building the
            // request and reading the body do. Failed requests are included as well.
            latencies.Add(Stopwatch.GetTimestamp() - started);
            string problem = answer is null ? "the request failed" : Check(answer, ranking, player);
            if (problem.Length > 0)
            {
                wrong++;
                // Keeps the first problem only; later ones just raise the count.
                firstWrong = firstWrong.Length > 0 ? firstWrong : problem;
            }
        }

        // Puts the latencies in ascending order before the percentiles are read from them; 1.0
        // stands for the slowest.
        latencies.Sort();
        output.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"GetLeaderboard, {players} players: p50 {BenchCommand.Percentile(latencies, 0.50),7:F2} ms   p99 {BenchCommand.Percentile(latencies, 0.99),7:F2} ms   max {BenchCommand.Percentile(latencies, 1.0),7:F2} ms   ({queries} requests one at a time, {wrong} wrong)"));
        if (wrong > 0)
        {
            error.WriteLine($"bench leaderboard: {wrong} answers were wrong; the first: {firstWrong}");
            return 1;
        }

        output.WriteLine($"every answer listed the top {ranking.Top.Length} in order and the asking player's true rank");
        return 0;
    }

    /// <summary>The answer's text; null when it was not a success.</summary>
    private static async Task<string?> AskAsync(HttpClient http, RequestBuilder builder, AskingPlayer player)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, GameRoutes.GAME_PATH.TrimStart('/'))
        {
            Content = BenchCommand.Content(builder.Request("GetLeaderboard", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), player.SessionId, null)),
        };
        request.Headers.TryAddWithoutValidation("authorization", "Bearer " + player.Token);
        using HttpResponseMessage response = await http.SendAsync(request).ConfigureAwait(false);
        // The body is read whatever the status, so that the measured time covers the full answer.
        string text = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
        return response.StatusCode == HttpStatusCode.OK ? text : null;
    }

    /// <summary>What is wrong with an answer; empty when it is right.</summary>
    private static string Check(string answer, Ranking ranking, AskingPlayer player)
    {
        using JsonDocument document = JsonDocument.Parse(answer);
        JsonElement data = document.RootElement.GetProperty("data");
        JsonElement rows = data.GetProperty("leaderboard");
        // Checked first, so that the loop below can't index past the end of the answer's rows.
        if (rows.GetArrayLength() != ranking.Top.Length)
        {
            return $"{rows.GetArrayLength()} rows instead of {ranking.Top.Length}";
        }

        for (int i = 0; i < ranking.Top.Length; i++)
        {
            if (rows[i].GetProperty("user").GetProperty("id").GetInt64() != ranking.Top[i])
            {
                return $"row {i + 1} is account {rows[i].GetProperty("user").GetProperty("id").GetInt64()}, not {ranking.Top[i]}";
            }
        }

        long rank = data.GetProperty("current_player").GetProperty("rank").GetInt64();
        // The lookup can't miss, because Fill enters each asking player in RankOf.
        long expected = ranking.RankOf[player.AccountId];
        return rank == expected ? "" : $"account {player.AccountId} was told rank {rank}, not {expected}";
    }

    /// <summary>
    /// One logged-in account with the credentials its requests carry; the token is held in plain
    /// form.
    /// </summary>
    private sealed record AskingPlayer(long AccountId, string Token, string SessionId);

    /// <summary>
    /// What the server is expected to answer: RankOf maps an asking account's id to its rank, and
    /// Top holds account ids with the leader at index 0.
    /// </summary>
    private sealed record Ranking(List<AskingPlayer> Asking, Dictionary<long, long> RankOf, long[] Top);
}
