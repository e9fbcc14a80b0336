/*
 * Tests the PostgreSQL store directly, each test on a database newly created in the shared
 * cluster. The schema tests build a fresh SQLite store, read its tables from the catalogue and
 * expect PostgreSQL to match them. The others cover concurrent migration, rollback of a failing
 * unit of work, repeated statements, the balance clamp, the store's description and the upgrade of
 * remembered answers. Put and Count work on the settings table, which serves as a simple place to
 * write a row and look for it again.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Time.Testing;
using Server.Storage;
using Server.Tests.Support;
using Xunit;

namespace Server.Tests.Storage;

/// <summary>The PostgreSQL store on its own: its schema beside SQLite's, its migration, its transactions.</summary>
[Collection(PostgresCluster.COLLECTION)]
public sealed class PostgresStoreTests(PostgresCluster cluster)
{
    /// <summary>
    /// Returns the number of rows written, so 1 means the insert took effect.
    /// </summary>
    private static int Put(StoreSession session, string key)
        => session.Execute("INSERT INTO settings (key, value) VALUES ($k, 'x')", ("$k", key));

    private static long Count(IStore store, string key)
        => store.Run(s => s.ScalarLong("SELECT COUNT(*) FROM settings WHERE key = $k", ("$k", key)) ?? 0);

    /// <summary>Each SQLite table with its columns in order, read from a new SQLite database, so a table added there is compared too.</summary>
    private static Dictionary<string, List<string>> SqliteTables()
    {
        string folder = Path.Combine(Path.GetTempPath(), "kestrel-schema-" + Guid.NewGuid().ToString("N"));
        try
        {
            using Store store = Store.Open(folder, TimeProvider.System);
            return store.Run(s =>
            {
                var tables = new Dictionary<string, List<string>>(StringComparer.Ordinal);
                // Names starting with sqlite are the engine's own tables and are left out.
                // Ordering by cid gives the columns in their declared order, which the comparison
                // relies on.
                using var r = s.Query("SELECT m.name, c.name FROM sqlite_master m JOIN pragma_table_info(m.name) c WHERE m.type = 'table' AND m.name NOT LIKE 'sqlite%' ORDER BY m.name, c.cid");
                while (r.Read())
                {
                    // The query gives one row per column, so a table's list is created at its
                    // first row and extended by the rest.
                    if (!tables.TryGetValue(r.GetString(0), out List<string>? columns))
                    {
                        tables[r.GetString(0)] = columns = [];
                    }

                    columns.Add(r.GetString(1));
                }

                return tables;
            });
        }
        finally
        {
            // Pooled connections can keep the database file open after the store is disposed, and
            // on Windows that would make deleting the folder fail.
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// Supplies one theory case per SQLite table, and needs no PostgreSQL to do so.
    /// </summary>
    public static TheoryData<string> Tables()
    {
        var data = new TheoryData<string>();
        foreach (string table in SqliteTables().Keys)
        {
            data.Add(table);
        }

        return data;
    }

    [PostgresTheory]
    [MemberData(nameof(Tables))]
    public void Each_table_has_the_same_columns_in_the_same_order_as_on_sqlite(string table)
    {
        using PostgresStore store = PostgresStore.Open(cluster.CreateDatabase(), TimeProvider.System);

        List<string> columns = store.Run(s =>
        {
            var names = new List<string>();
            // A table missing from PostgreSQL gives no rows, so the comparison fails on an empty
            // list and not on a database error.
            using var r = s.Query("SELECT column_name FROM information_schema.columns WHERE table_schema = current_schema() AND table_name = $t ORDER BY ordinal_position", ("$t", table));
            while (r.Read())
            {
                names.Add(r.GetString(0));
            }

            return names;
        });

        // Lists are compared element by element, so the same columns in a different order fail as
        // well.
        Assert.Equal(SqliteTables()[table], columns);
    }

    [PostgresFact]
    public void PostgreSQL_has_no_table_that_SQLite_lacks_but_its_schema_version()
    {
        using PostgresStore store = PostgresStore.Open(cluster.CreateDatabase(), TimeProvider.System);

        List<string> tables = store.Run(s =>
        {
            var names = new List<string>();
            using var r = s.Query("SELECT table_name FROM information_schema.tables WHERE table_schema = current_schema() ORDER BY table_name");
            while (r.Read())
            {
                names.Add(r.GetString(0));
            }

            return names;
        });

        // Both sides are compared in order, so the expected names are sorted ordinally to line up
        // with the query's ORDER BY.
        Assert.Equal(SqliteTables().Keys.Append("schema_version").Order(StringComparer.Ordinal), tables);
    }

    [PostgresFact]
    public async Task Processes_starting_at_once_on_a_new_database_migrate_it_once_and_a_reopen_keeps_the_data()
    {
        string database = cluster.CreateDatabase();

        // Open is a blocking call, so each runs in its own task; this makes the four compete to
        // migrate the same empty database.
        PostgresStore[] stores = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => Task.Run(() => PostgresStore.Open(database, TimeProvider.System))));
        stores[0].Run(s => Put(s, "kept"));
        foreach (PostgresStore store in stores)
        {
            store.Dispose();
        }

        using PostgresStore reopened = PostgresStore.Open(database, TimeProvider.System);
        // The reopened store must find the current version and the row written before, which shows
        // that opening a migrated database does not rebuild it.
        Assert.Equal(PostgresSchema.VERSION, reopened.Run(s => s.ScalarLong("SELECT version FROM schema_version")));
        Assert.Equal(1, Count(reopened, "kept"));
    }

    [PostgresFact]
    public async Task A_unit_that_throws_leaves_nothing_and_the_units_beside_it_are_kept()
    {
        using PostgresStore store = PostgresStore.Open(cluster.CreateDatabase(), new FakeTimeProvider(TestServer.Start), workers: 2);
        // The gate keeps the first unit occupying one of the two workers until all three are
        // queued, so the failing unit has others waiting or running beside it.
        using var gate = new ManualResetEventSlim();
        Task<int> held = store.RunAsync(s =>
        {
            gate.Wait();
            return Put(s, "held");
        });
        Task<int> failing = store.RunAsync<int>(s =>
        {
            // The row is written before the throw, so a count of 0 for it below proves a rollback
            // and not merely a unit that did no work.
            Put(s, "half-done");
            throw new InvalidOperationException("boom");
        });
        Task<int> after = store.RunAsync(s => Put(s, "after"));
        gate.Set();

        // The caller must get the unit's own exception back, with its type and message unchanged.
        Assert.Equal("boom", (await Assert.ThrowsAsync<InvalidOperationException>(() => failing)).Message);
        Assert.Equal((1, 1), (await held, await after));
        // Counted only after all three tasks have ended, so no unit is still open when the rows
        // are read.
        Assert.Equal((1L, 1L, 0L), (Count(store, "held"), Count(store, "after"), Count(store, "half-done")));
    }

    /// <summary>Past the driver's threshold a statement is prepared on its connection; each run must still read its own values.</summary>
    [PostgresFact]
    public void A_statement_run_again_and_again_on_one_connection_reads_each_runs_own_values()
    {
        using PostgresStore store = PostgresStore.Open(cluster.CreateDatabase(), TimeProvider.System, workers: 1);
        // One worker keeps the runs on one connection, and twenty of them are meant to pass the
        // point where the driver prepares the statement.
        string[] keys = Enumerable.Range(0, 20).Select(i => "key-" + i).ToArray();
        foreach (string key in keys)
        {
            store.Run(s => Put(s, key));
        }

        // The query returns the key it was given, so a run that reused an earlier run's parameter
        // would show up as the wrong key in its place.
        string?[] read = keys.Select(key => store.Run(s => (string?)s.Scalar("SELECT key FROM settings WHERE key = $k", ("$k", key)))).ToArray();

        Assert.Equal(keys, read);
    }

    [PostgresTheory]
    [InlineData(-5, 0)]
    [InlineData(5, 5)]
    [InlineData(3_000_000_000L, 2147483647)]
    public void The_balance_clamp_reads_as_on_sqlite(long value, long clamped)
    {
        using PostgresStore store = PostgresStore.Open(cluster.CreateDatabase(), TimeProvider.System);

        // In PostgreSQL max and min are aggregates that take one argument, so this SQLite form
        // works only if the store provides for it. For -5, min leaves -5 and max raises it to 0;
        // 3,000,000,000 is cut to 2147483647, the largest 32-bit integer.
        Assert.Equal(clamped, store.Run(s => s.ScalarLong("SELECT max(0, min($v, 2147483647))", ("$v", value))));
    }

    [PostgresFact]
    public void The_description_names_the_server_and_database_and_never_the_password()
    {
        string database = cluster.CreateDatabase() + ";Password=not-for-logs-9";

        using PostgresStore store = PostgresStore.Open(database, TimeProvider.System);

        Assert.DoesNotContain("not-for-logs-9", store.Description, StringComparison.Ordinal);
        // The pattern is anchored at both ends, so the description can hold nothing besides the
        // database name, host and port.
        Assert.Matches("^PostgreSQL database kestrel_[0-9a-f]+ on 127\\.0\\.0\\.1:[0-9]+$", store.Description);
    }

    [PostgresFact]
    public async Task Answers_remembered_before_answers_were_filed_by_stamp_are_still_given_to_a_resend()
    {
        string database = cluster.CreateDatabase();
        await using TestServer server = await TestServer.StartAsync(database: database);
        // The order matters: a table can have only one primary key, so the present one is dropped
        // before the key on account and mac is added.
        string[] earlierSchema =
        [
            "ALTER TABLE applied_requests DROP CONSTRAINT applied_requests_pkey",
            "ALTER TABLE applied_requests DROP COLUMN stamp",
            "ALTER TABLE applied_requests ADD PRIMARY KEY (account_id, mac)",
        ];

        // The restart step only opens and closes a store, which is enough to run the upgrade; the
        // test server stays up throughout and answers the resend on the upgraded table.
        await RememberedAnswersUpgrade.RunAsync(server, earlierSchema, () => PostgresStore.Open(database, TimeProvider.System).Dispose());
    }
}
