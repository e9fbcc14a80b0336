using System;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Server.Tests.Support;

/// <summary>
/// A throwaway PostgreSQL server for the tests: a new cluster in a temporary folder on a free loopback port,
/// started once for the tests that share it and stopped after them. PostgreSQL refuses to run as root, so under
/// root (as CI runs) its programs run as the unprivileged <c>postgres</c> user (or <c>nobody</c>), which owns the folder.
/// Without PostgreSQL's programs the tests that need it are skipped, except under CI, where they fail.
/// </summary>
public sealed class PostgresCluster : IDisposable
{
    public const string COLLECTION = "PostgreSQL";

    private const string USER = "kestrel";
    private static readonly TimeSpan _startLimit = TimeSpan.FromSeconds(60);

    private readonly string _folder;
    private readonly string _bin;
    private readonly string? _runAs;

    public PostgresCluster()
    {
        _bin = FindBinaries() ?? throw new InvalidOperationException(
            "PostgreSQL's programs (initdb, pg_ctl) were not found in /usr/lib/postgresql/*/bin or on PATH; CI needs them (apt-get install postgresql).");
        _runAs = IsRoot() ? UnprivilegedUser() : null;
        _folder = Path.Combine(Path.GetTempPath(), "kestrel-pg-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        if (_runAs is not null)
        {
            Run("chown", _runAs, _folder);
        }

        Pg("initdb", "-D", DataFolder, "-U", USER, "--auth=trust", "-E", "UTF8", "--locale=C", "--no-sync");
        Port = FreePort();

        // A cluster that lives for one test run: durability is not what is tested, speed is welcome.
        Pg(
            "pg_ctl", "start", "-w", "-t", ((int)_startLimit.TotalSeconds).ToString(CultureInfo.InvariantCulture), "-D", DataFolder, "-l", Path.Combine(_folder, "server.log"),
            "-o", $"-p {Port} -k {_folder} -c listen_addresses=127.0.0.1 -c fsync=off -c synchronous_commit=off -c full_page_writes=off -c max_connections=300");
        AdminConnection = $"Host=127.0.0.1;Port={Port};Username={USER};Database=postgres;Pooling=false";
    }

    /// <summary>Why the tests that need PostgreSQL are skipped; null when they run (always under CI=true).</summary>
    public static string? SkipReason { get; } = FindBinaries() is null && !IsCi()
        ? "PostgreSQL's programs (initdb, pg_ctl) are not installed; outside CI the PostgreSQL tests are skipped (apt-get install postgresql runs them)"
        : null;

    public int Port { get; }

    public string AdminConnection { get; }

    private string DataFolder => Path.Combine(_folder, "data");

    /// <summary>A new empty database of its own, for one test; its connection string.</summary>
    public string CreateDatabase()
    {
        string name = "kestrel_" + Guid.NewGuid().ToString("N");
        using (var connection = new NpgsqlConnection(AdminConnection))
        {
            connection.Open();

            // A name made here of letters and digits: CREATE DATABASE takes no parameters.
            using var command = new NpgsqlCommand($"CREATE DATABASE {name}", connection);
            command.ExecuteNonQuery();
        }

        return $"Host=127.0.0.1;Port={Port};Username={USER};Database={name}";
    }

    public void Dispose()
    {
        NpgsqlConnection.ClearAllPools();
        try
        {
            Pg("pg_ctl", "stop", "-w", "-m", "immediate", "-D", DataFolder);
        }
        finally
        {
            try
            {
                Directory.Delete(_folder, true);
            }
            catch (IOException)
            {
                // A temporary folder left behind is harmless.
            }
        }
    }

    private static bool IsCi() => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    private static string? FindBinaries()
    {
        const string DEBIAN = "/usr/lib/postgresql";
        if (Directory.Exists(DEBIAN))
        {
            string? newest = Directory.GetDirectories(DEBIAN)
                .Select(d => Path.Combine(d, "bin"))
                .Where(bin => File.Exists(Path.Combine(bin, "initdb")) && File.Exists(Path.Combine(bin, "pg_ctl")))
                .OrderByDescending(bin => int.TryParse(Path.GetFileName(Path.GetDirectoryName(bin)), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : 0)
                .FirstOrDefault();
            if (newest is not null)
            {
                return newest;
            }
        }

        foreach (string folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            if (File.Exists(Path.Combine(folder, "initdb")) && File.Exists(Path.Combine(folder, "pg_ctl")))
            {
                return folder;
            }
        }

        return null;
    }

    private static bool IsRoot() => OperatingSystem.IsLinux() && Environment.UserName == "root";

    private static string UnprivilegedUser()
        => File.ReadAllLines("/etc/passwd").Any(line => line.StartsWith("postgres:", StringComparison.Ordinal)) ? "postgres" : "nobody";

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private void Pg(string program, params string[] args)
    {
        string path = Path.Combine(_bin, program);
        if (_runAs is null)
        {
            Run(path, args);
        }
        else
        {
            Run("runuser", ["-u", _runAs, "--", path, .. args]);
        }
    }

    private void Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = _folder,
        };
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using Process process = Process.Start(start) ?? throw new InvalidOperationException(program + " did not start.");
        System.Threading.Tasks.Task<string> error = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(_startLimit * 2))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{program} {string.Join(' ', args)} did not end.");
        }

        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{program} {string.Join(' ', args)} failed ({process.ExitCode}): {output}{error.Result}");
        }
    }
}
