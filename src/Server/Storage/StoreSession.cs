using System;
using System.Collections.Generic;
using Microsoft.Data.Sqlite;

namespace Server.Storage;

/// <summary>
/// The writer's connection, handed to each unit of work. Commands are prepared once per SQL text and kept, and
/// every value travels as a parameter: no text from outside is ever joined into SQL.
/// </summary>
public sealed class StoreSession : IDisposable
{
    private readonly SqliteConnection _connection;
    private readonly Dictionary<string, SqliteCommand> _commands = new(StringComparer.Ordinal);

    internal StoreSession(SqliteConnection connection, TimeProvider time)
    {
        _connection = connection;
        Time = time;
    }

    public TimeProvider Time { get; }

    /// <summary>The current moment in Unix milliseconds, the unit every time column holds.</summary>
    public long NowMs => Time.GetUtcNow().ToUnixTimeMilliseconds();

    public int Execute(string sql, params (string Name, object? Value)[] parameters) => Bind(sql, parameters).ExecuteNonQuery();

    public object? Scalar(string sql, params (string Name, object? Value)[] parameters)
    {
        object? value = Bind(sql, parameters).ExecuteScalar();
        return value is DBNull ? null : value;
    }

    public long? ScalarLong(string sql, params (string Name, object? Value)[] parameters)
        => Scalar(sql, parameters) is object value ? Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture) : null;

    /// <summary>A reader over the rows; dispose it before the next use of the same SQL.</summary>
    public SqliteDataReader Query(string sql, params (string Name, object? Value)[] parameters) => Bind(sql, parameters).ExecuteReader();

    public void Dispose()
    {
        foreach (SqliteCommand command in _commands.Values)
        {
            command.Dispose();
        }

        _commands.Clear();
        _connection.Dispose();
    }

    private SqliteCommand Bind(string sql, (string Name, object? Value)[] parameters)
    {
        if (!_commands.TryGetValue(sql, out SqliteCommand? command))
        {
            command = _connection.CreateCommand();
            command.CommandText = sql;
            _commands.Add(sql, command);
        }

        command.Parameters.Clear();
        foreach ((string name, object? value) in parameters)
        {
            command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        }

        return command;
    }
}
