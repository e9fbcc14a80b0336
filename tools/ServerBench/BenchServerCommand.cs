/*
 * Declares the options of a `serve` command and, when it is invoked, checks them, starts a
 * GameServer with the endpoints of BareEndpoints mapped in, and waits for its shutdown. Build only
 * wires the action; ServeAsync does the work and returns the exit code. The one line it writes to
 * the output tells a parent process that the server is up and where, so it has to stay the first
 * line written there.
 */
using System;
using System.CommandLine;
using System.IO;
using System.Threading.Tasks;
using Microsoft.Extensions.Logging;
using Server.Cli;
using Server.Hosting;

namespace ServerBench;

/// <summary>
/// <c>serve (--data-dir DIR | --database CONNECTION) --key-file FILE [--urls URL]</c>: the product server's pipeline with the bare
/// endpoints beside it, logging only warnings and errors. The bench starts it as its own child process; it can
/// also be started apart, to be driven with <c>--target</c>.
/// </summary>
public static class BenchServerCommand
{
    /// <summary>
    /// The leaderboard bench searches that first line for "listening on " followed directly by an
    /// http URL, so this text must keep its ending, trailing space included.
    /// </summary>
    public const string LISTENING = "Kestrel Run bench server listening on ";

    public static Command Build(TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        Option<string?> dataDir = CommandOptions.Text("--data-dir", "The folder of the database.", "DIR");
        Option<string?> database = CommandOptions.Text("--database", "A PostgreSQL connection string, in place of --data-dir.", "CONNECTION");
        Option<string?> url = CommandOptions.Text("--urls", $"One loopback http URL ({ServeCommand.DEFAULT_URL} when not given; port 0 picks a free one).", "URL");
        Option<string?> keyFile = CommandOptions.Text("--key-file", "The envelope key; else found as the server's serve finds it.", "FILE");
        var command = new Command("serve", "Serves the game's API with GET and POST /bench/plain beside it.") { dataDir, database, url, keyFile };
        command.SetAction((result, _) => ServeAsync(result.GetValue(dataDir), result.GetValue(database), result.GetValue(url) ?? ServeCommand.DEFAULT_URL, result.GetValue(keyFile), output, error));
        return command;
    }

    private static async Task<int> ServeAsync(string? dataDir, string? database, string url, string? keyFile, TextWriter output, TextWriter error)
    {
        if (dataDir is null && database is null)
        {
            error.WriteLine("bench serve: --data-dir DIR (or --database CONNECTION) is required");
            return CommandLine.USAGE;
        }

        // The key is looked up only once the URL has passed, and both checks write to the same
        // variable, so the message names the first failure.
        if (!ServerOptions.TryCheckUrl(url, out string problem) || !BenchKey.TryResolve(keyFile, out string key, out problem))
        {
            error.WriteLine("bench serve: " + problem);
            return CommandLine.USAGE;
        }

        var options = new ServerOptions { Urls = [url], DataDirectory = dataDir ?? "", Database = database, EnvelopeKey = key, LogLevel = LogLevel.Warning };
        await using GameServer server = await GameServer.StartAsync(options, mapEndpoints: BareEndpoints.Map).ConfigureAwait(false);
        // Written only after StartAsync has returned, and with the server's own BaseUrl instead of
        // the requested one, because port 0 in the request is not an address a client can use.
        output.WriteLine($"{LISTENING}{server.BaseUrl} (database {server.Store.Description}). Ctrl+C stops it.");
        await server.WaitForShutdownAsync().ConfigureAwait(false);
        return 0;
    }
}
