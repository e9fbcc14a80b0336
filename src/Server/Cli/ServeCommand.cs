/*
 * Defines the serve command and runs the server until it is shut down. Build declares the options
 * and an action that hands their parsed values to ServeAsync. That settles the store, the URLs and
 * the envelope key, in this order, and starts the server only when all three are good, so a usage
 * mistake leaves nothing running. The exit code is 2 for such a mistake, 1 when the start itself
 * fails, and 0 after a shutdown.
 */
using System;
using System.CommandLine;
using System.IO;
using System.Threading.Tasks;
using Server.Hosting;
using Server.Storage;

namespace Server.Cli;

/// <summary><c>serve (--data-dir DIR | --database CONNECTION) [--urls URLS] [--key-file FILE] [--clock-offset SPAN] [--allow-social-login] [--trust-proxy]</c>: the game's API on loopback until stopped.</summary>
public static class ServeCommand
{
    /// <summary>
    /// Used both in the help text and as the fallback in ServeAsync, so the two cannot drift apart.
    /// </summary>
    public const string DEFAULT_URL = "http://127.0.0.1:5080";

    /// <summary>
    /// Nothing is started here. The action keeps both writers and uses them when the command is
    /// invoked, so they must still be open then.
    /// </summary>
    public static Command Build(TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        Option<string?> dataDir = CommandOptions.Text("--data-dir", "The folder of the database (kestrel-run.db, created on the first start).", "DIR");
        Option<string?> database = CommandOptions.Text(
            "--database",
            $"A PostgreSQL connection string (Host=...;Database=...;Username=...), in place of --data-dir, for a database several server processes share; else the {PostgresStore.ENVIRONMENT_VARIABLE} environment variable when --data-dir is not given.",
            "CONNECTION");
        Option<string?> urls = CommandOptions.Text("--urls", $"One or more loopback http URLs separated by ';' ({DEFAULT_URL} when not given).", "URLS");
        Option<string?> keyFile = CommandOptions.Text(
            "--key-file",
            $"The envelope key; else the {EnvelopeKeySource.ENVIRONMENT_VARIABLE} environment variable, else the DEVELOPMENT key in {EnvelopeKeySource.DEVELOPMENT_FILE_NAME}.",
            "FILE");
        Option<TimeSpan?> clockOffset = CommandOptions.Duration(
            "--clock-offset",
            "For development: the server's clock, and the date header the game sets its clock by, run this far ahead of the computer's (behind when negative), such as 25m.");
        var allowSocialLogin = new Option<bool>("--allow-social-login")
        {
            Description = "Takes social logins (Facebook, Google, Twitter, Apple). They carry no proof of the provider account, so this is for development only.",
        };
        var trustProxy = new Option<bool>("--trust-proxy")
        {
            Description = "The server sits behind a proxy of your own that appends the client's address to X-Forwarded-For; failed logins are then counted under that address instead of the proxy's.",
        };
        var command = new Command("serve", "Serves the game's API on loopback.") { dataDir, database, urls, keyFile, clockOffset, allowSocialLogin, trustProxy };
        // The cancellation token is ignored: the server's own shutdown ends the command. A clock
        // offset that was not given becomes zero, which ServeAsync takes as no shift.
        command.SetAction((result, _) => ServeAsync(
            result.GetValue(dataDir),
            result.GetValue(database),
            result.GetValue(urls),
            result.GetValue(keyFile),
            result.GetValue(clockOffset) ?? TimeSpan.Zero,
            new ServeSwitches(result.GetValue(allowSocialLogin), result.GetValue(trustProxy)),
            output,
            error));
        return command;
    }

    private static async Task<int> ServeAsync(string? dataDir, string? database, string? urlList, string? keyFile, TimeSpan clockOffset, ServeSwitches switches, TextWriter output, TextWriter error)
    {
        bool allowSocialLogin = switches.AllowSocialLogin;
        // The environment variable is passed in along with both options, so the choice between
        // them, and the message when they do not fit, come from TryResolve.
        if (!StoreLocation.TryResolve(dataDir, database, Environment.GetEnvironmentVariable(PostgresStore.ENVIRONMENT_VARIABLE), out StoreLocation location, out string storeProblem))
        {
            error.WriteLine("serve: " + storeProblem);
            return CommandLine.USAGE;
        }

        // Blank entries and spaces around the semicolons are dropped, so "a; ;b" gives two URLs.
        string[] urls = (urlList ?? DEFAULT_URL).Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // Every URL is checked before anything starts, and the first bad one ends the command.
        foreach (string url in urls)
        {
            if (!ServerOptions.TryCheckUrl(url, out string problem))
            {
                error.WriteLine("serve: " + problem);
                return CommandLine.USAGE;
            }
        }

        // Besides the key this yields source, a description of where the key came from, which the
        // start message prints in place of the key.
        if (!EnvelopeKeySource.TryResolve(
            keyFile,
            Environment.GetEnvironmentVariable(EnvelopeKeySource.ENVIRONMENT_VARIABLE),
            EnvelopeKeySource.DefaultDevelopmentFile,
            out string key,
            out string source,
            out string keyProblem))
        {
            error.WriteLine("serve: " + keyProblem);
            return CommandLine.USAGE;
        }

        // Declared outside the try so that the catch covers the start alone; an error while the
        // server runs is not reported as a failed start.
        GameServer server;
        try
        {
            server = await GameServer.StartAsync(new ServerOptions { Urls = urls, DataDirectory = location.DataDirectory ?? "", Database = location.ConnectionString, EnvelopeKey = key, ClockOffset = clockOffset, AllowSocialLogin = allowSocialLogin, TrustProxy = switches.TrustProxy }).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException or Npgsql.NpgsqlException)
        {
            // The exception types listed above, from files, access rights and the two databases,
            // end in one line and exit code 1. Any other exception passes through to the caller.
            error.WriteLine($"serve: cannot start: {e.Message}");
            return 1;
        }

        await using (server.ConfigureAwait(false))
        {
            // Printed only after the start, since the address and the store's description are read
            // from the running server.
            output.WriteLine($"Kestrel Run server listening on {server.BaseUrl} (database {server.Store.Description}; envelope key from {source}). Ctrl+C stops it.");
            if (clockOffset != TimeSpan.Zero)
            {
                // The word gives the direction, so Duration() drops the sign: an offset of -25m
                // prints as behind by 00:25:00.
                output.WriteLine($"The server's clock runs {(clockOffset > TimeSpan.Zero ? "ahead of" : "behind")} this computer's by {clockOffset.Duration():c}.");
            }

            if (allowSocialLogin)
            {
                output.WriteLine("Social logins are taken without proof of the provider account: for development only.");
            }

            // Holds the command here until shutdown; leaving the block then disposes the server
            // before 0 is returned.
            await server.WaitForShutdownAsync().ConfigureAwait(false);
        }

        return 0;
    }

    /// <summary>
    /// Carries the two flags from the action to ServeAsync. Both are bool and go in by position, so
    /// swapping them would still compile.
    /// </summary>
    private readonly record struct ServeSwitches(bool AllowSocialLogin, bool TrustProxy);
}
