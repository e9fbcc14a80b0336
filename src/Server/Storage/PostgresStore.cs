using System;
using System.Threading;
using System.Threading.Channels;
using System.Threading.Tasks;
using Npgsql;

namespace Server.Storage;

/// <summary>
/// The database on a PostgreSQL server, shared by any number of server processes. Units of work are queued and
/// run by a fixed set of worker threads, each on a connection of its own, every unit in its own transaction.
/// Between processes nothing is held in memory: what must happen once is kept so by the database (the applied
/// requests' primary key, the account row's lock, single UPDATE statements that add to a balance). A unit that
/// loses a race on such a key, or a deadlock, is rolled back and run again, and then finds what the winner wrote.
/// </summary>
public sealed class PostgresStore : IStore
{
    /// <summary>The connection string that names the database, in a variable so that no password need sit in a command line.</summary>
    public const string ENVIRONMENT_VARIABLE = "KESTREL_DATABASE";

    private const int MAX_ATTEMPTS = 10;
    private const string UNIQUE_VIOLATION = "23505";
    private const string DEADLOCK = "40P01";
    private const string SERIALIZATION_FAILURE = "40001";

    private readonly Channel<StoreWork> _queue = Channel.CreateUnbounded<StoreWork>();
    private readonly NpgsqlDataSource _source;
    private readonly TimeProvider _time;
    private readonly Thread[] _workers;
    private long _nextPurgeMs;

    private PostgresStore(NpgsqlDataSource source, TimeProvider time, int workers, string description)
    {
        _source = source;
        _time = time;
        Description = description;
        _nextPurgeMs = time.GetUtcNow().ToUnixTimeMilliseconds();
        _workers = new Thread[workers];
        for (int i = 0; i < workers; i++)
        {
            _workers[i] = new Thread(WorkLoop) { IsBackground = true, Name = "store worker " + (i + 1) };
            _workers[i].Start();
        }
    }

    public string Description { get; }

    /// <summary>How many units run at once in one process, each on its own connection, when the caller does not say.</summary>
    public static int DefaultWorkers => Math.Clamp(Environment.ProcessorCount, 4, 16);

    /// <summary>Opens the database <paramref name="connectionString"/> names and brings its tables up to date.</summary>
    /// <exception cref="ArgumentException">The connection string cannot be read.</exception>
    public static PostgresStore Open(string connectionString, TimeProvider time, int? workers = null)
    {
        ArgumentNullException.ThrowIfNull(connectionString);
        ArgumentNullException.ThrowIfNull(time);
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        if (builder.MaxAutoPrepare == 0)
        {
            // Every unit sends the same few statements: prepared once per connection, the server plans them once.
            builder.MaxAutoPrepare = 128;
        }

        int count = workers ?? DefaultWorkers;
        NpgsqlDataSource source = NpgsqlDataSource.Create(builder);
        try
        {
            using (NpgsqlConnection connection = source.OpenConnection())
            {
                PostgresSchema.Apply(connection);
            }

            return new PostgresStore(source, time, count, Describe(builder));
        }
        catch
        {
            source.Dispose();
            throw;
        }
    }

    /// <summary>The server and database of a connection string, never its password, for a log line.</summary>
    public static string Describe(string connectionString) => Describe(new NpgsqlConnectionStringBuilder(connectionString));

    public Task<T> RunAsync<T>(Func<StoreSession, T> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        var item = new StoreWork<T>(work);
        if (!_queue.Writer.TryWrite(item))
        {
            throw new ObjectDisposedException(nameof(PostgresStore));
        }

        return item.Task;
    }

    public T Run<T>(Func<StoreSession, T> work) => RunAsync(work).GetAwaiter().GetResult();

    public void Dispose()
    {
        if (_queue.Writer.TryComplete())
        {
            foreach (Thread worker in _workers)
            {
                worker.Join();
            }

            _source.Dispose();
        }
    }

    private static string Describe(NpgsqlConnectionStringBuilder builder)
        => $"PostgreSQL database {builder.Database ?? builder.Username ?? "(default)"} on {builder.Host ?? "localhost"}:{builder.Port}";

    private static bool IsRetried(PostgresException e) => e.SqlState is UNIQUE_VIOLATION or DEADLOCK or SERIALIZATION_FAILURE;

    private void WorkLoop()
    {
        ChannelReader<StoreWork> reader = _queue.Reader;
        StoreSession? session = null;
        try
        {
            while (reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
            {
                while (reader.TryRead(out StoreWork? item))
                {
                    session = RunOne(session, item);
                    item.Complete();
                }
            }
        }
        finally
        {
            session?.Dispose();
        }
    }

    /// <summary>Runs one unit; returns the session to go on with, null when its connection was lost.</summary>
    private StoreSession? RunOne(StoreSession? session, StoreWork item)
    {
        for (int attempt = 1; ; attempt++)
        {
            NpgsqlTransaction? transaction = null;
            try
            {
                session ??= new StoreSession(_source.OpenConnection(), _time, StoreDialect.Postgres);
                transaction = ((NpgsqlConnection)session.Connection).BeginTransaction();
                item.Execute(session);
                PurgeWhenDue(session);
                transaction.Commit();
                return session;
            }
            catch (PostgresException e) when (IsRetried(e) && attempt < MAX_ATTEMPTS)
            {
                TryRollback(transaction);
            }
            catch (Exception e)
            {
                TryRollback(transaction);
                item.SetError(e);
                if (session is not null && e is NpgsqlException and not PostgresException)
                {
                    // The connection itself failed: the next unit starts on a new one.
                    session.Dispose();
                    session = null;
                }

                return session;
            }
            finally
            {
                transaction?.Dispose();
            }
        }
    }

    /// <summary>Every process purges now and then; the deletes are idempotent, so processes purging at once only repeat work.</summary>
    private void PurgeWhenDue(StoreSession session)
    {
        long now = _time.GetUtcNow().ToUnixTimeMilliseconds();
        long due = Interlocked.Read(ref _nextPurgeMs);
        if (now < due || Interlocked.CompareExchange(ref _nextPurgeMs, now + (long)StoreMaintenance.PURGE_INTERVAL.TotalMilliseconds, due) != due)
        {
            return;
        }

        StoreMaintenance.PurgeExpired(session, now);
    }

    private static void TryRollback(NpgsqlTransaction? transaction)
    {
        try
        {
            transaction?.Rollback();
        }
        catch (Exception e) when (e is NpgsqlException or InvalidOperationException)
        {
            // The connection is gone or the transaction already ended; the server rolls back on its own.
        }
    }
}
