using System;
using System.Collections.Generic;
using System.Data.Common;
using System.Globalization;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Server.Storage;

/// <summary>
/// A connection of the store, handed to each unit of work. Commands are prepared once per SQL text and kept, and
/// every value travels as a parameter: no text from outside is ever joined into SQL. The SQL is written once, with
/// <c>$name</c> parameters, for both databases; a dialect turns it into what its driver reads. On SQLite the
/// statements go to SQLite's own interface (<see cref="SqliteStatement"/>), past the data provider, whose commands
/// cost the single writer more than SQLite's work for the same statement.
/// </summary>
public sealed class StoreSession : IDisposable
{
    private readonly DbConnection _connection;
    private readonly StoreDialect _dialect;
    private readonly Dictionary<string, DbCommand> _commands = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SqliteStatement> _statements = new(StringComparer.Ordinal);
    private readonly sqlite3? _sqlite;
    private readonly TimeSpan _busyTimeout;

    internal StoreSession(DbConnection connection, TimeProvider time, StoreDialect dialect)
    {
        _connection = connection;
        _dialect = dialect;
        Time = time;
        if (connection is SqliteConnection sqlite)
        {
            _sqlite = sqlite.Handle ?? throw new InvalidOperationException("The SQLite connection is not open.");
            _busyTimeout = TimeSpan.FromSeconds(sqlite.DefaultTimeout);
        }
    }

    public TimeProvider Time { get; }

    /// <summary>The current moment in Unix milliseconds, the unit every time column holds.</summary>
    public long NowMs => Time.GetUtcNow().ToUnixTimeMilliseconds();

    internal DbConnection Connection => _connection;

    /// <returns>The rows the statement changed, or -1 for one that changes nothing.</returns>
    public int Execute(string sql, params (string Name, object? Value)[] parameters)
        => _sqlite is null ? Bind(sql, parameters).ExecuteNonQuery() : Statement(sql).Execute(parameters);

    public object? Scalar(string sql, params (string Name, object? Value)[] parameters)
    {
        if (_sqlite is not null)
        {
            return Statement(sql).Scalar(parameters);
        }

        object? value = Bind(sql, parameters).ExecuteScalar();
        return value is DBNull ? null : value;
    }

    public long? ScalarLong(string sql, params (string Name, object? Value)[] parameters)
        => Scalar(sql, parameters) is object value ? Convert.ToInt64(value, CultureInfo.InvariantCulture) : null;

    /// <summary>The rows; dispose them before the next use of the same SQL.</summary>
    public StoreRows Query(string sql, params (string Name, object? Value)[] parameters)
        => _sqlite is null ? new ProviderRows(Bind(sql, parameters).ExecuteReader()) : Statement(sql).Query(parameters);

    /// <summary>
    /// Holds the account's row until the unit ends, so that what the unit reads of the account and then writes
    /// cannot be changed in between by another server process. Where one writer runs every unit (SQLite) nothing
    /// can come in between, and this costs nothing.
    /// </summary>
    public void LockAccount(long accountId)
    {
        if (_dialect.LockAccountSql is string sql)
        {
            Scalar(sql, ("$a", accountId));
        }
    }

    public void Dispose()
    {
        foreach (DbCommand command in _commands.Values)
        {
            command.Dispose();
        }

        _commands.Clear();
        foreach (SqliteStatement statement in _statements.Values)
        {
            statement.Release();
        }

        _statements.Clear();
        _connection.Dispose();
    }

    private SqliteStatement Statement(string sql)
    {
        if (!_statements.TryGetValue(sql, out SqliteStatement? statement))
        {
            statement = SqliteStatement.Prepare(_sqlite!, sql, _busyTimeout);
            _statements.Add(sql, statement);
        }

        return statement;
    }

    private DbCommand Bind(string sql, (string Name, object? Value)[] parameters)
    {
        if (!_commands.TryGetValue(sql, out DbCommand? command))
        {
            command = _connection.CreateCommand();
            command.CommandText = _dialect.Translate(sql);
            _commands.Add(sql, command);
        }

        // The parameters made with the command are kept and only their values set: a driver may bind a prepared
        // statement to the parameter objects it was prepared with (Npgsql does), so new ones could go unread.
        DbParameterCollection bound = command.Parameters;
        if (!HasParameters(bound, parameters))
        {
            bound.Clear();
            foreach ((string name, _) in parameters)
            {
                DbParameter parameter = command.CreateParameter();
                parameter.ParameterName = _dialect.ParameterName(name);
                bound.Add(parameter);
            }
        }

        for (int i = 0; i < parameters.Length; i++)
        {
            bound[i].Value = parameters[i].Value ?? DBNull.Value;
        }

        return command;
    }

    private bool HasParameters(DbParameterCollection bound, (string Name, object? Value)[] parameters)
    {
        if (bound.Count != parameters.Length)
        {
            return false;
        }

        for (int i = 0; i < parameters.Length; i++)
        {
            if (bound[i].ParameterName != _dialect.ParameterName(parameters[i].Name))
            {
                return false;
            }
        }

        return true;
    }
}
