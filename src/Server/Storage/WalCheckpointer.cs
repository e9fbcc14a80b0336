using System;
using System.Threading;
using Microsoft.Data.Sqlite;

namespace Server.Storage;

/// <summary>
/// Copies the write-ahead log back into the database from its own connection and thread. Left to the writer,
/// every thousandth page of log stops it for the copy and its sync, tens of milliseconds in which no request
/// is answered; a passive copy from here runs beside the writer and never waits for it.
/// </summary>
internal sealed class WalCheckpointer : IDisposable
{
    /// <summary>
    /// The writer copies the log itself once it is this many pages (4 KB each, so about 64 MB) long. Under steady
    /// writes the log only starts over after a copy made while nobody appends to it, which only the writer can
    /// make; this bounds the log's size, and the longer it is the rarer that pause (a quarter of this length
    /// gave p99 latencies four times as long under the benchmark).
    /// </summary>
    public const int WRITER_FALLBACK_PAGES = 16_000;

    private static readonly TimeSpan _interval = TimeSpan.FromMilliseconds(250);

    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _checkpoint;
    private readonly ManualResetEventSlim _stop = new(false);
    private readonly Thread _thread;

    public WalCheckpointer(string connectionString)
    {
        ArgumentNullException.ThrowIfNull(connectionString);
        _connection = new SqliteConnection(connectionString);
        _connection.Open();
        _checkpoint = _connection.CreateCommand();
        _checkpoint.CommandText = "PRAGMA wal_checkpoint(PASSIVE)";
        _thread = new Thread(Run) { IsBackground = true, Name = "store checkpoint" };
        _thread.Start();
    }

    public void Dispose()
    {
        if (_stop.IsSet)
        {
            return;
        }

        _stop.Set();
        _thread.Join();
        _checkpoint.Dispose();
        _connection.Dispose();
        _stop.Dispose();
    }

    private void Run()
    {
        while (!_stop.Wait(_interval))
        {
            try
            {
                _checkpoint.ExecuteNonQuery();
            }
            catch (SqliteException)
            {
                // Busy or short of disk: the next round tries again, and the writer's own copy is the backstop.
            }
        }
    }
}
