using System;
using System.IO;
using System.Threading.Tasks;
using Server.Cli;
using Server.Hosting;

namespace Server;

/// <summary>The backend stand-in's program: <c>serve</c>, <c>admin ...</c> and <c>bench</c>.</summary>
public static class Program
{
    private const string USAGE = """
        Kestrel Run development backend.

        serve --data-dir DIR [--urls http://127.0.0.1:5080] [--key-file FILE] [--bench]
            Serves the game's API on loopback. The envelope key comes from --key-file, else the
            KESTREL_ENVELOPE_KEY environment variable, else the DEVELOPMENT key in appsettings.Development.json.
            --urls takes one or more loopback http URLs separated by ';'. --bench adds GET /bench/plain.
        bench [--clients 32] [--seconds 10]
            Starts its own server on a free port with a temporary database and measures UpdateUser
            against a bare endpoint.

        """;

    public static async Task<int> Main(string[] args)
    {
        if (args.Length == 0 || args[0] is "help" or "--help" or "-h")
        {
            Console.Out.Write(USAGE);
            Console.Out.WriteLine(AdminCommands.USAGE_TEXT);
            return args.Length == 0 ? 2 : 0;
        }

        return args[0] switch
        {
            "serve" => await ServeAsync(args.AsSpan(1).ToArray()).ConfigureAwait(false),
            "admin" => AdminCommands.Run(args.AsSpan(1), Console.Out, Console.Error, TimeProvider.System),
            "bench" => await BenchCommand.RunAsync(args.AsSpan(1).ToArray(), Console.Out, Console.Error).ConfigureAwait(false),
            _ => Unknown(args[0]),
        };
    }

    private static int Unknown(string command)
    {
        Console.Error.WriteLine($"unknown command '{command}'");
        Console.Error.Write(USAGE);
        return 2;
    }

    private static async Task<int> ServeAsync(string[] args)
    {
        if (!CommandArguments.TryParse(args, ["urls", "data-dir", "key-file"], ["bench"], out CommandArguments options, out string error))
        {
            Console.Error.WriteLine("serve: " + error);
            return 2;
        }

        if (options.Value("data-dir") is not string dataDir)
        {
            Console.Error.WriteLine("serve: --data-dir DIR is required (the database lives there)");
            return 2;
        }

        string[] urls = (options.Value("urls") ?? "http://127.0.0.1:5080").Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        foreach (string url in urls)
        {
            if (!ServerOptions.TryCheckUrl(url, out error))
            {
                Console.Error.WriteLine("serve: " + error);
                return 2;
            }
        }

        if (!EnvelopeKeySource.TryResolve(
            options.Value("key-file"),
            Environment.GetEnvironmentVariable(EnvelopeKeySource.ENVIRONMENT_VARIABLE),
            EnvelopeKeySource.DefaultDevelopmentFile,
            out string key,
            out string source,
            out error))
        {
            Console.Error.WriteLine("serve: " + error);
            return 2;
        }

        GameServer server;
        try
        {
            server = await GameServer.StartAsync(
                new ServerOptions { Urls = urls, DataDirectory = dataDir, EnvelopeKey = key, Bench = options.Has("bench") },
                TimeProvider.System).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
        {
            Console.Error.WriteLine($"serve: cannot start: {e.Message}");
            return 1;
        }

        await using (server.ConfigureAwait(false))
        {
            Console.Out.WriteLine($"Kestrel Run server listening on {server.BaseUrl} (database {server.Store.DatabasePath}; envelope key from {source}). Ctrl+C stops it.");
            await server.WaitForShutdownAsync().ConfigureAwait(false);
        }

        return 0;
    }
}
