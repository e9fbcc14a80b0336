/*
 * Pins down how StoreSession behaves on SQLite: how values are bound and typed, what Execute
 * returns, how rows are stepped through and which misuses throw. Each test passes a delegate to
 * Store.RunAsync, which supplies the session, and most carry their results out as a tuple to
 * assert on once the unit is over. xUnit builds a new instance for each case, so the constructor
 * and Dispose give each its own folder and store, and the tables named t never meet.
 */
using System;
using System.IO;
using System.Threading.Tasks;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Time.Testing;
using Server.Storage;
using Server.Tests.Support;
using Xunit;

namespace Server.Tests.Storage;

/// <summary>What a unit of work sends and reads through the SQLite store's own statements, as the data provider did.</summary>
public sealed class StoreSessionTests : IDisposable
{
    /// <summary>
    /// The GUID keeps cases and test runs that overlap out of each other's folder.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "kestrel-session-test-" + Guid.NewGuid().ToString("N"));
    private readonly Store _store;

    /// <summary>
    /// The fake clock stays at TestServer.Start, since nothing here advances it.
    /// </summary>
    public StoreSessionTests() => _store = Store.Open(_folder, new FakeTimeProvider(TestServer.Start));

    public void Dispose()
    {
        _store.Dispose();
        // Pooled connections can keep the database file open after the store is closed, and an
        // open file makes the folder's deletion fail on Windows. Hence the order: store, pools,
        // folder.
        SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, true);
    }

    /// <summary>
    /// The value bound, the value Scalar gives back, and SQLite's own name for the stored type.
    /// Integers come back as long and booleans as 1 or 0, so 42 is expected as 42L. The empty
    /// string and the empty array are there to show that they stay text and blob and do not turn
    /// into null.
    /// </summary>
    public static TheoryData<object?, object?, string> Values => new()
    {
        { null, null, "null" },
        { 42, 42L, "integer" },
        { long.MinValue, long.MinValue, "integer" },
        { true, 1L, "integer" },
        { false, 0L, "integer" },
        { "", "", "text" },
        { "Grüße, 走る 🏃", "Grüße, 走る 🏃", "text" },
        { Array.Empty<byte>(), Array.Empty<byte>(), "blob" },
        { new byte[] { 0, 1, 255 }, new byte[] { 0, 1, 255 }, "blob" },
        { 2.5, 2.5, "real" },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public async Task A_value_is_bound_and_read_back_as_the_data_provider_bound_it(object? value, object? expected, string type)
    {
        (object? back, string stored) = await _store.RunAsync(s =>
        {
            using StoreRows r = s.Query("SELECT typeof($v)", ("$v", value));
            Assert.True(r.Read());
            // The rows of the first query are still open here. That works because this SQL text is
            // a different one; the same text would be refused, as the last test shows.
            return (s.Scalar("SELECT $v", ("$v", value)), r.GetString(0));
        });

        Assert.Equal(expected, back);
        Assert.Equal(type, stored);
    }

    [Fact]
    public async Task An_empty_save_pack_and_memo_are_stored_empty_not_null()
    {
        (bool packNull, byte[] pack, string memo) = await _store.RunAsync(s =>
        {
            // With NOT NULL on both columns, an empty value bound as null would already fail at
            // the insert.
            s.Execute("CREATE TABLE t (pack BLOB NOT NULL, memo TEXT NOT NULL)");
            s.Execute("INSERT INTO t VALUES ($p, $m)", ("$p", Array.Empty<byte>()), ("$m", ""));
            using StoreRows r = s.Query("SELECT pack, memo FROM t");
            Assert.True(r.Read());
            return (r.IsDBNull(0), r.GetBytes(0), r.GetString(1));
        });

        Assert.False(packNull);
        Assert.Empty(pack);
        Assert.Equal("", memo);
    }

    [Fact]
    public async Task Execute_counts_the_rows_changed_and_minus_one_for_a_statement_that_changes_nothing()
    {
        (int inserted, int updated, int none, int selected) = await _store.RunAsync(s =>
        {
            s.Execute("CREATE TABLE t (n INTEGER)");
            int inserted = s.Execute("INSERT INTO t VALUES (1), (2), (3)");
            // Of 1, 2 and 3, the last two match and become 12 and 13, so the count is 2. The
            // delete then finds no 99 and gives 0, which must stay distinct from the -1 of a
            // SELECT.
            int updated = s.Execute("UPDATE t SET n = n + 10 WHERE n >= $from", ("$from", 2));
            int none = s.Execute("DELETE FROM t WHERE n = $n", ("$n", 99));
            return (inserted, updated, none, s.Execute("SELECT n FROM t"));
        });

        Assert.Equal((3, 2, 0, -1), (inserted, updated, none, selected));
    }

    [Fact]
    public async Task Rows_are_read_in_order_and_the_same_sql_runs_again_with_other_values_once_they_are_disposed()
    {
        // The using closes the rows on return, which frees this SQL text for the second call with
        // another value.
        string Joined(StoreSession s, int from)
        {
            using StoreRows r = s.Query("SELECT n FROM t WHERE n >= $from ORDER BY n", ("$from", from));
            string text = "";
            while (r.Read())
            {
                text += r.GetInt32(0) + ";";
            }

            // The loop has already had its false; asking once more must give false again and not
            // start over from the first row.
            Assert.False(r.Read());
            return text;
        }

        (string all, string some) = await _store.RunAsync(s =>
        {
            s.Execute("CREATE TABLE t (n INTEGER)");
            s.Execute("INSERT INTO t VALUES (3), (1), (2)");
            return (Joined(s, 0), Joined(s, 2));
        });

        Assert.Equal(("1;2;3;", "2;3;"), (all, some));
    }

    [Fact]
    public async Task Reading_past_the_end_does_not_run_the_statement_again()
    {
        long count = await _store.RunAsync(s =>
        {
            s.Execute("CREATE TABLE t (id INTEGER PRIMARY KEY, n INTEGER)");
            // An INSERT with RETURNING makes a second run visible. SQLite starts a finished
            // statement over when it is stepped again, so a Read passed on to it after the end
            // would add another row and the count would be 2.
            using (StoreRows r = s.Query("INSERT INTO t (n) VALUES ($n) RETURNING id", ("$n", 7)))
            {
                Assert.True(r.Read());
                Assert.False(r.Read());
                Assert.False(r.Read());
            }

            return s.ScalarLong("SELECT COUNT(*) FROM t") ?? -1;
        });

        Assert.Equal(1, count);
    }

    [Fact]
    public async Task A_failed_statement_throws_the_data_providers_error_and_its_sql_runs_again_afterwards()
    {
        (SqliteException error, int again) = await _store.RunAsync(s =>
        {
            s.Execute("CREATE TABLE t (k TEXT PRIMARY KEY)");
            // One constant for all three calls, so that the last one reuses exactly the text that
            // failed.
            const string INSERT = "INSERT INTO t VALUES ($k)";
            s.Execute(INSERT, ("$k", "a"));
            // Caught inside the delegate, so the unit does not fail and can go on to the next
            // insert.
            SqliteException error = Assert.Throws<SqliteException>(() => s.Execute(INSERT, ("$k", "a")));
            return (error, s.Execute(INSERT, ("$k", "b")));
        });

        // 19 is SQLite's primary result code for a constraint violation.
        Assert.Equal(19, error.SqliteErrorCode);
        Assert.Contains("UNIQUE constraint failed: t.k", error.Message, StringComparison.Ordinal);
        Assert.Equal(1, again);
    }

    [Fact]
    public async Task A_parameter_given_no_value_is_refused_and_a_name_the_sql_does_not_use_is_left_out()
    {
        (Exception missing, object? extra) = await _store.RunAsync(s => (
            Record.Exception(() => s.Scalar("SELECT $a + $b", ("$a", 1))),
            s.Scalar("SELECT $a", ("$a", 1), ("$unused", 2))));

        // The message has to name $b, the parameter left without a value, and not $a, which had
        // one.
        Assert.Contains("$b", Assert.IsType<InvalidOperationException>(missing).Message, StringComparison.Ordinal);
        Assert.Equal(1L, extra);
    }

    /// <summary>
    /// One case has too many statements and the other has none. The exception is thrown inside the
    /// unit and must reach the caller awaiting RunAsync with its type unchanged.
    /// </summary>
    [Theory]
    [InlineData("SELECT 1; SELECT 2")]
    [InlineData("  -- nothing but a comment")]
    public async Task A_text_of_other_than_one_statement_is_refused(string sql)
        => await Assert.ThrowsAsync<ArgumentException>(() => _store.RunAsync(s => s.Execute(sql)));

    [Fact]
    public async Task The_same_sql_cannot_run_while_its_rows_are_open_nor_a_null_be_read_as_a_value()
    {
        (Exception reused, Exception nullRead) = await _store.RunAsync(s =>
        {
            using StoreRows r = s.Query("SELECT NULL");
            Assert.True(r.Read());
            // The rows are closed only when the delegate returns, so their SQL is still in use
            // when Query asks for it again. The refusal must leave them usable, as GetString then
            // reads the NULL in their current row.
            return (Record.Exception(() => s.Query("SELECT NULL")), Record.Exception(() => r.GetString(0)));
        });

        Assert.IsType<InvalidOperationException>(reused);
        Assert.IsType<InvalidOperationException>(nullRead);
    }
}
