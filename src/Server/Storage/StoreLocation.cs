using System;
using Npgsql;

namespace Server.Storage;

/// <summary>
/// Which database a command works on: a SQLite file in a folder (the default, nothing to install) or a PostgreSQL
/// database named by a connection string, which several server processes can share.
/// </summary>
public sealed class StoreLocation
{
    private StoreLocation(string? dataDirectory, string? connectionString)
    {
        DataDirectory = dataDirectory;
        ConnectionString = connectionString;
    }

    /// <summary>The SQLite database's folder; null for PostgreSQL.</summary>
    public string? DataDirectory { get; }

    /// <summary>The PostgreSQL connection string; null for SQLite. Holds the password when one is given: never log it.</summary>
    public string? ConnectionString { get; }

    public static StoreLocation Sqlite(string dataDirectory) => new(dataDirectory ?? throw new ArgumentNullException(nameof(dataDirectory)), null);

    public static StoreLocation Postgres(string connectionString) => new(null, connectionString ?? throw new ArgumentNullException(nameof(connectionString)));

    /// <summary>
    /// <c>--data-dir</c> or <c>--database</c>, one of them; without either the connection string in
    /// <see cref="PostgresStore.ENVIRONMENT_VARIABLE"/>. What was given on the command line wins over the environment.
    /// </summary>
    public static bool TryResolve(string? dataDirectory, string? database, string? environmentDatabase, out StoreLocation location, out string problem)
    {
        location = Sqlite(".");
        if (dataDirectory is not null && database is not null)
        {
            problem = "give --data-dir DIR (SQLite) or --database CONNECTION (PostgreSQL), not both";
            return false;
        }

        if (dataDirectory is not null)
        {
            location = Sqlite(dataDirectory);
            problem = "";
            return true;
        }

        string? connection = database ?? (string.IsNullOrWhiteSpace(environmentDatabase) ? null : environmentDatabase);
        if (connection is null)
        {
            problem = $"--data-dir DIR (SQLite) or --database CONNECTION (PostgreSQL; or the {PostgresStore.ENVIRONMENT_VARIABLE} environment variable) is required";
            return false;
        }

        try
        {
            _ = new NpgsqlConnectionStringBuilder(connection);
        }
        catch (ArgumentException e)
        {
            // The driver names the keyword it could not read, never a value, so the message is safe to show.
            problem = "the PostgreSQL connection string cannot be read: " + e.Message;
            return false;
        }

        location = Postgres(connection);
        problem = "";
        return true;
    }

    public IStore Open(TimeProvider time)
        => ConnectionString is string connection ? PostgresStore.Open(connection, time) : Store.Open(DataDirectory!, time);

    /// <summary>Where the data lives, without any password.</summary>
    public string Describe()
        => ConnectionString is string connection ? PostgresStore.Describe(connection) : DataDirectory!;
}
