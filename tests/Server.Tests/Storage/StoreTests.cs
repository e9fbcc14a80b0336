/*
 * Checks the Store as a whole: units queued together do not share a failure, data outlives
 * closing, and databases with older table layouts still open. The upgrade tests rebuild an old
 * layout with plain SQL and then open the folder again, so that Store.Open meets it. Two tests
 * close _store themselves before reopening, and Dispose closes it once more, so Store.Dispose must
 * bear a second call.
 */
using System;
using System.IO;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.Extensions.Time.Testing;
using Server.Operations;
using Server.Storage;
using Server.Tests.Support;
using Xunit;

namespace Server.Tests.Storage;

public sealed class StoreTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "kestrel-store-test-" + Guid.NewGuid().ToString("N"));
    private readonly Store _store;

    public StoreTests() => _store = Store.Open(_folder, new FakeTimeProvider(TestServer.Start));

    public void Dispose()
    {
        _store.Dispose();
        // Must come between closing the store and deleting the folder, as pooled connections can
        // still hold the file.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, true);
    }

    private static int Put(StoreSession session, string key)
        => session.Execute("INSERT INTO settings (key, value) VALUES ($k, 'x')", ("$k", key));

    /// <summary>
    /// A unit of its own, so it sees what earlier units left behind and not their work in progress.
    /// </summary>
    private Task<long> Count(string key) => _store.RunAsync(s => s.ScalarLong("SELECT COUNT(*) FROM settings WHERE key = $k", ("$k", key)) ?? 0);

    [Fact]
    public async Task A_unit_that_throws_in_a_batch_leaves_nothing_and_the_others_are_kept()
    {
        using var gate = new ManualResetEventSlim();
        // Holds the writer inside its unit until the gate opens. RunAsync must hand back its task
        // before the unit ends, or the test would never reach gate.Set.
        Task<int> blocker = _store.RunAsync(s =>
        {
            gate.Wait();
            return Put(s, "first");
        });

        // Queued while the writer is held, so the three run as one batch.
        Task<int> before = _store.RunAsync(s => Put(s, "before"));
        // Writes a row before it throws, so there is something to undo that belongs to this unit
        // alone.
        Task<int> failing = _store.RunAsync<int>(s =>
        {
            Put(s, "half-done");
            throw new InvalidOperationException("boom");
        });
        Task<int> after = _store.RunAsync(s => Put(s, "after"));
        // Opened only after all three are queued; opened earlier, they could run one by one and
        // the test would no longer cover a shared batch.
        gate.Set();

        Assert.Equal(1, await blocker);
        Assert.Equal(1, await before);
        // The exception comes out of the failing unit's own task, while the tasks on either side
        // of it still return their row count of 1.
        Assert.Equal("boom", (await Assert.ThrowsAsync<InvalidOperationException>(() => failing)).Message);
        Assert.Equal(1, await after);
        Assert.Equal((1L, 1L, 0L), (await Count("before"), await Count("after"), await Count("half-done")));
    }

    [Fact]
    public async Task The_database_is_in_wal_mode_and_survives_a_reopen()
    {
        await _store.RunAsync(s => Put(s, "kept"));
        _store.Dispose();

        using Store reopened = Store.Open(_folder, TimeProvider.System);

        Assert.Equal("wal", await reopened.RunAsync(s => (string)s.Scalar("PRAGMA journal_mode")!));
        Assert.Equal(1L, await reopened.RunAsync(s => s.ScalarLong("SELECT COUNT(*) FROM settings WHERE key = 'kept'")));
    }

    [Fact]
    public async Task A_database_made_before_competitions_had_their_own_tickets_opens_and_keeps_its_competition()
    {
        // The competition runs from one second before this moment to one second after. The store
        // is therefore reopened with a clock at the same time, as the real time would fall outside
        // that window.
        long now = TestServer.Start.ToUnixTimeMilliseconds();
        await _store.RunAsync(s =>
        {
            // Puts back the five-column table, which has no column for tickets per player. The
            // insert below names no columns, so its values must keep this order.
            s.Execute("DROP TABLE competitions");
            s.Execute("CREATE TABLE competitions (id TEXT PRIMARY KEY, starts_at INTEGER NOT NULL, ends_at INTEGER NOT NULL, minutes INTEGER NOT NULL, max_tickets INTEGER NOT NULL) WITHOUT ROWID");
            return s.Execute("INSERT INTO competitions VALUES ('week-1', $s, $e, 15, 5)", ("$s", now - 1000), ("$e", now + 1000));
        });
        _store.Dispose();

        using Store reopened = Store.Open(_folder, new FakeTimeProvider(TestServer.Start));

        Competition? open = await reopened.RunAsync(Competition.Current);
        // The old row has no tickets per player, so that reads as null, and TicketsOf(4) gives
        // back 4, within the maximum of 5.
        Assert.Equal(("week-1", 5, (int?)null, 4), (open?.Id, open?.MaxTickets, open?.TicketsPerPlayer, open?.TicketsOf(4)));
    }

    [Fact]
    public async Task Answers_remembered_before_answers_were_filed_by_stamp_are_still_given_to_a_resend()
    {
        await using TestServer server = await TestServer.StartAsync();
        // Copies the answers into a table keyed by account and mac, then gives it the old name,
        // because SQLite cannot change a primary key in place. Dropping the table also drops its
        // index, so the index is made again last, when its name is free.
        string[] earlierSchema =
        [
            "CREATE TABLE earlier (account_id INTEGER NOT NULL, mac TEXT NOT NULL, status INTEGER NOT NULL, body TEXT NOT NULL, content_type TEXT NOT NULL, expires_at INTEGER NOT NULL, PRIMARY KEY (account_id, mac)) WITHOUT ROWID",
            "INSERT INTO earlier SELECT account_id, mac, status, body, content_type, expires_at FROM applied_requests",
            "DROP TABLE applied_requests",
            "ALTER TABLE earlier RENAME TO applied_requests",
            "CREATE INDEX applied_requests_expiry ON applied_requests (expires_at)",
        ];

        // Opening a store on the server's folder and closing it at once is enough to bring the
        // tables up to date.
        await RememberedAnswersUpgrade.RunAsync(server, earlierSchema, () => Store.Open(server.DataDir, TimeProvider.System).Dispose());

        // Looks for the index by name and by table, so one that was lost in the upgrade, or that
        // sits on another table, gives 0.
        Assert.Equal(1, server.QueryLong("SELECT COUNT(*) FROM sqlite_master WHERE name = 'applied_requests_expiry' AND tbl_name = 'applied_requests'"));
    }
}
