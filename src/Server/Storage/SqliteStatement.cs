using System;
using System.Diagnostics;
using System.Threading;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Server.Storage;

/// <summary>
/// One SQL text prepared once on the store's connection and run through SQLite's own interface, its parameters
/// bound by index. The writer's statements are short, and through the data provider's commands and readers each
/// run cost more in the provider (a reader, parameters looked up by name, handles counted) than in SQLite itself.
/// The statement is its own <see cref="StoreRows"/>: a query hands out the statement, and disposing the rows
/// resets it for its next use. What is bound and read is what the data provider binds and reads: whole numbers
/// and booleans as integers, text, blobs, nulls.
/// </summary>
internal sealed class SqliteStatement : StoreRows
{
    /// <summary>How long to wait before trying a busy database again, as the data provider does.</summary>
    private static readonly TimeSpan _busyRetry = TimeSpan.FromMilliseconds(150);

    private readonly sqlite3 _db;
    private readonly sqlite3_stmt _statement;
    private readonly string _sql;
    private readonly TimeSpan _busyTimeout;
    private readonly int _parameterCount;
    private string[]? _boundNames;
    private int[] _indexes = [];
    private bool _reading;
    private bool _stepped;
    private bool _onRow;

    private SqliteStatement(sqlite3 db, sqlite3_stmt statement, string sql, TimeSpan busyTimeout)
    {
        _db = db;
        _statement = statement;
        _sql = sql;
        _busyTimeout = busyTimeout;
        _parameterCount = raw.sqlite3_bind_parameter_count(statement);
    }

    /// <param name="busyTimeout">How long a busy database is tried again before the error is thrown.</param>
    /// <exception cref="ArgumentException">The text holds no statement, or more than one.</exception>
    public static SqliteStatement Prepare(sqlite3 db, string sql, TimeSpan busyTimeout)
    {
        ArgumentNullException.ThrowIfNull(db);
        ArgumentNullException.ThrowIfNull(sql);
        int rc = raw.sqlite3_prepare_v3(db, sql, raw.SQLITE_PREPARE_PERSISTENT, out sqlite3_stmt statement, out string tail);
        if (rc != raw.SQLITE_OK)
        {
            SqliteException error = ErrorOf(rc, db);
            statement.Dispose();
            throw error;
        }

        if (statement.IsInvalid || !string.IsNullOrWhiteSpace(tail))
        {
            statement.Dispose();
            throw new ArgumentException("The store runs one SQL statement per text: " + sql, nameof(sql));
        }

        return new SqliteStatement(db, statement, sql, busyTimeout);
    }

    /// <summary>Runs the statement through; the rows it changed, or -1 for a statement that changes nothing.</summary>
    public int Execute((string Name, object? Value)[] parameters)
    {
        Bind(parameters);
        try
        {
            int rc = FirstStep();
            while (rc == raw.SQLITE_ROW)
            {
                rc = raw.sqlite3_step(_statement);
            }

            if (rc != raw.SQLITE_DONE)
            {
                throw ErrorOf(rc, _db);
            }

            return raw.sqlite3_stmt_readonly(_statement) == 0 ? raw.sqlite3_changes(_db) : -1;
        }
        finally
        {
            raw.sqlite3_reset(_statement);
        }
    }

    /// <summary>The first column of the first row, or null when there is no row or the value is null.</summary>
    public object? Scalar((string Name, object? Value)[] parameters)
    {
        Bind(parameters);
        try
        {
            int rc = FirstStep();
            if (rc == raw.SQLITE_ROW)
            {
                return ValueOf(0);
            }

            return rc == raw.SQLITE_DONE ? null : throw ErrorOf(rc, _db);
        }
        finally
        {
            raw.sqlite3_reset(_statement);
        }
    }

    /// <summary>The statement's rows; the statement is busy until they are disposed.</summary>
    public StoreRows Query((string Name, object? Value)[] parameters)
    {
        Bind(parameters);
        _reading = true;
        _stepped = false;
        _onRow = false;
        return this;
    }

    public override bool Read()
    {
        if (!_reading)
        {
            return false;
        }

        int rc = _stepped ? raw.sqlite3_step(_statement) : FirstStep();
        _stepped = true;
        _onRow = rc == raw.SQLITE_ROW;
        if (_onRow)
        {
            return true;
        }

        // Stepping a statement that ran to its end would run it again from the start.
        _reading = false;
        return rc == raw.SQLITE_DONE ? false : throw ErrorOf(rc, _db);
    }

    public override bool IsDBNull(int ordinal) => TypeOf(ordinal) == raw.SQLITE_NULL;

    public override int GetInt32(int ordinal) => checked((int)GetInt64(ordinal));

    public override long GetInt64(int ordinal)
    {
        NotNull(ordinal);
        return raw.sqlite3_column_int64(_statement, ordinal);
    }

    public override string GetString(int ordinal)
    {
        NotNull(ordinal);
        return raw.sqlite3_column_text(_statement, ordinal).utf8_to_string();
    }

    public override byte[] GetBytes(int ordinal)
    {
        NotNull(ordinal);
        return raw.sqlite3_column_blob(_statement, ordinal).ToArray();
    }

    /// <summary>Finalises the statement, before its connection is closed.</summary>
    public void Release() => _statement.Dispose();

    protected override void Close()
    {
        _reading = false;
        _stepped = false;
        _onRow = false;
        raw.sqlite3_reset(_statement);
    }

    private static bool IsBusy(int rc) => rc is raw.SQLITE_BUSY or raw.SQLITE_LOCKED or raw.SQLITE_LOCKED_SHAREDCACHE;

    /// <summary>The data provider's exception for <paramref name="rc"/>, with the connection's message, read before a reset can change it.</summary>
    private static SqliteException ErrorOf(int rc, sqlite3 db)
    {
        try
        {
            SqliteException.ThrowExceptionForRC(rc, db);
        }
        catch (SqliteException e)
        {
            return e;
        }

        throw new InvalidOperationException($"SQLite result {rc} is not an error.");
    }

    /// <summary>The first step, tried again while another connection holds the database, as the data provider does.</summary>
    private int FirstStep()
    {
        long started = Stopwatch.GetTimestamp();
        int rc;
        while (IsBusy(rc = raw.sqlite3_step(_statement)) && Stopwatch.GetElapsedTime(started) < _busyTimeout)
        {
            raw.sqlite3_reset(_statement);
            Thread.Sleep(_busyRetry);
        }

        return rc;
    }

    private void Bind((string Name, object? Value)[] parameters)
    {
        if (_reading)
        {
            throw new InvalidOperationException("The rows of this SQL are still open: " + _sql);
        }

        if (!SameShape(parameters))
        {
            FindIndexes(parameters);
        }

        for (int i = 0; i < parameters.Length; i++)
        {
            int index = _indexes[i];
            if (index == 0)
            {
                continue;
            }

            object? value = parameters[i].Value;
            int rc = value switch
            {
                null or DBNull => raw.sqlite3_bind_null(_statement, index),
                long n => raw.sqlite3_bind_int64(_statement, index, n),
                int n => raw.sqlite3_bind_int64(_statement, index, n),
                bool b => raw.sqlite3_bind_int64(_statement, index, b ? 1 : 0),
                string s => raw.sqlite3_bind_text(_statement, index, s),
                byte[] bytes => raw.sqlite3_bind_blob(_statement, index, bytes),
                double d => raw.sqlite3_bind_double(_statement, index, d),
                _ => throw new ArgumentException($"Parameter {parameters[i].Name} is a {value.GetType().Name}, which the store does not keep.", nameof(parameters)),
            };
            if (rc != raw.SQLITE_OK)
            {
                throw ErrorOf(rc, _db);
            }
        }
    }

    /// <summary>Whether the parameters have the names the indexes were found for, in the same order.</summary>
    private bool SameShape((string Name, object? Value)[] parameters)
    {
        if (_boundNames is not { } names || names.Length != parameters.Length)
        {
            return false;
        }

        for (int i = 0; i < parameters.Length; i++)
        {
            if (!string.Equals(names[i], parameters[i].Name, StringComparison.Ordinal))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// A name the SQL does not use is left out, and a parameter of the SQL that is given no value is an error, as
    /// with the data provider: unbound, SQLite would quietly read it as null.
    /// </summary>
    private void FindIndexes((string Name, object? Value)[] parameters)
    {
        var names = new string[parameters.Length];
        var indexes = new int[parameters.Length];
        var bound = new bool[_parameterCount + 1];
        for (int i = 0; i < parameters.Length; i++)
        {
            names[i] = parameters[i].Name;
            int index = raw.sqlite3_bind_parameter_index(_statement, names[i]);
            indexes[i] = index;
            bound[index] = true;
        }

        for (int index = 1; index <= _parameterCount; index++)
        {
            if (!bound[index])
            {
                throw new InvalidOperationException(
                    $"Parameter {raw.sqlite3_bind_parameter_name(_statement, index).utf8_to_string()} of this SQL is given no value: {_sql}");
            }
        }

        raw.sqlite3_clear_bindings(_statement);
        _indexes = indexes;
        _boundNames = names;
    }

    private int TypeOf(int ordinal)
    {
        if (!_onRow)
        {
            throw new InvalidOperationException("No row is being read: " + _sql);
        }

        ArgumentOutOfRangeException.ThrowIfNegative(ordinal);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(ordinal, raw.sqlite3_column_count(_statement));
        return raw.sqlite3_column_type(_statement, ordinal);
    }

    private void NotNull(int ordinal)
    {
        if (TypeOf(ordinal) == raw.SQLITE_NULL)
        {
            throw new InvalidOperationException($"Column {ordinal} is null; check with IsDBNull first: {_sql}");
        }
    }

    private object? ValueOf(int ordinal) => raw.sqlite3_column_type(_statement, ordinal) switch
    {
        raw.SQLITE_INTEGER => raw.sqlite3_column_int64(_statement, ordinal),
        raw.SQLITE_FLOAT => raw.sqlite3_column_double(_statement, ordinal),
        raw.SQLITE_TEXT => raw.sqlite3_column_text(_statement, ordinal).utf8_to_string(),
        raw.SQLITE_BLOB => raw.sqlite3_column_blob(_statement, ordinal).ToArray(),
        _ => null,
    };
}
