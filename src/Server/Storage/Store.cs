using System;
using System.Collections.Generic;
using System.IO;
using System.Threading;
using System.Threading.Channels;
using System.Threading.Tasks;
using Microsoft.Data.Sqlite;

namespace Server.Storage;

/// <summary>
/// The database, behind one writer thread. SQLite allows one writer at a time, so instead of letting request
/// threads fight over the lock, every unit of work is queued here and the thread runs whatever is waiting in one
/// transaction: one commit (one WAL sync) per batch instead of per request. Each unit runs in its own savepoint,
/// so a unit that throws leaves nothing behind and spoils nothing of the others; its caller is answered only
/// after the batch is committed. This is the SQLite store, for one server process; <see cref="PostgresStore"/>
/// serves several.
/// </summary>
public sealed class Store : IStore
{
    public const string DATABASE_FILE_NAME = "kestrel-run.db";

    private const int MAX_BATCH = 512;

    private readonly Channel<StoreWork> _queue = Channel.CreateUnbounded<StoreWork>(new UnboundedChannelOptions { SingleReader = true });
    private readonly StoreSession _session;
    private readonly TimeProvider _time;
    private readonly Thread _writer;
    private readonly List<StoreWork> _batch = new(MAX_BATCH);
    private readonly WalCheckpointer _checkpointer;
    private DateTimeOffset _nextPurge;

    private Store(SqliteConnection connection, WalCheckpointer checkpointer, TimeProvider time, string path)
    {
        _session = new StoreSession(connection, time, StoreDialect.Sqlite);
        _checkpointer = checkpointer;
        _time = time;
        DatabasePath = path;
        _nextPurge = time.GetUtcNow();
        _writer = new Thread(WriteLoop) { IsBackground = true, Name = "store writer" };
        _writer.Start();
    }

    public string DatabasePath { get; }

    public string Description => DatabasePath;

    /// <summary>Opens (and on the first start creates) the database in <paramref name="dataDirectory"/>.</summary>
    public static Store Open(string dataDirectory, TimeProvider time)
    {
        ArgumentNullException.ThrowIfNull(dataDirectory);
        ArgumentNullException.ThrowIfNull(time);
        Directory.CreateDirectory(dataDirectory);
        string path = Path.GetFullPath(Path.Combine(dataDirectory, DATABASE_FILE_NAME));
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = 30,
        };
        var connection = new SqliteConnection(builder.ToString());
        WalCheckpointer checkpointer;
        try
        {
            connection.Open();
            Schema.Apply(connection, WalCheckpointer.WRITER_FALLBACK_PAGES);
            checkpointer = new WalCheckpointer(builder.ToString());
        }
        catch
        {
            connection.Dispose();
            throw;
        }

        return new Store(connection, checkpointer, time, path);
    }

    /// <summary>Queues <paramref name="work"/> for the writer; the task ends when its batch is committed.</summary>
    public Task<T> RunAsync<T>(Func<StoreSession, T> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        var item = new StoreWork<T>(work);
        if (!_queue.Writer.TryWrite(item))
        {
            throw new ObjectDisposedException(nameof(Store));
        }

        return item.Task;
    }

    public T Run<T>(Func<StoreSession, T> work) => RunAsync(work).GetAwaiter().GetResult();

    public void Dispose()
    {
        if (_queue.Writer.TryComplete())
        {
            _writer.Join();
            _checkpointer.Dispose();
            _session.Dispose();
        }
    }

    private void WriteLoop()
    {
        ChannelReader<StoreWork> reader = _queue.Reader;
        while (reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
        {
            _batch.Clear();
            while (_batch.Count < MAX_BATCH && reader.TryRead(out StoreWork? item))
            {
                _batch.Add(item);
            }

            RunBatch();
        }
    }

    /// <summary>
    /// Runs the batch in one transaction. Should a unit throw, the whole transaction is rolled back and every
    /// unit runs again alone, so the failing one takes nothing with it and spoils nothing of the others; units
    /// only touch the database, so running one again after a rollback is the same as running it once.
    /// </summary>
    private void RunBatch()
    {
        if (_batch.Count == 1 || !TryRunTogether())
        {
            foreach (StoreWork item in _batch)
            {
                RunAlone(item);
            }
        }

        foreach (StoreWork item in _batch)
        {
            item.Complete();
        }
    }

    private bool TryRunTogether()
    {
        try
        {
            _session.Execute("BEGIN IMMEDIATE");
            foreach (StoreWork item in _batch)
            {
                item.Execute(_session);
            }

            PurgeWhenDue();
            _session.Execute("COMMIT");
            return true;
        }
        catch (Exception)
        {
            TryRollback();
            return false;
        }
    }

    private void RunAlone(StoreWork item)
    {
        try
        {
            _session.Execute("BEGIN IMMEDIATE");
            item.Execute(_session);
            PurgeWhenDue();
            _session.Execute("COMMIT");
        }
        catch (Exception e)
        {
            TryRollback();
            item.SetError(e);
        }
    }

    private void PurgeWhenDue()
    {
        DateTimeOffset now = _time.GetUtcNow();
        if (now < _nextPurge)
        {
            return;
        }

        _nextPurge = now + StoreMaintenance.PURGE_INTERVAL;
        StoreMaintenance.PurgeExpired(_session, now.ToUnixTimeMilliseconds());
    }

    private void TryRollback()
    {
        try
        {
            _session.Execute("ROLLBACK");
        }
        catch (SqliteException)
        {
            // No transaction was open: BEGIN itself failed.
        }
    }
}
