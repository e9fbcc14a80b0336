using System;
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Server.Storage;

/// <summary>The tables, created on the first start. Times are Unix milliseconds (UTC) throughout.</summary>
internal static class Schema
{
    /// <summary>
    /// Written to the file's user_version at the end of Apply. The upgrade steps test for columns,
    /// not for this number, so raising it alone changes no table: a new column needs its own check
    /// and ALTER TABLE.
    /// </summary>
    private const int VERSION = 4;

    /// <summary>
    /// The stamp given to the answers remembered before answers were filed by their request's stamp, which was not
    /// kept then: a look-up tries it beside the request's own. Such answers are purged a lifetime after the update.
    /// </summary>
    public const long UNKNOWN_STAMP = -1;

    /// <summary>Where a database of the earlier schema keeps its remembered answers while they are copied over.</summary>
    private const string APPLIED_REQUESTS_BY_ACCOUNT = "applied_requests_by_account";

    /// <summary>
    /// IF NOT EXISTS leaves a table that is already there as it is, so a column added here reaches
    /// older databases only through a step in Apply. AUTOINCREMENT keeps account ids from being
    /// used twice: if 7 was the highest and its row is deleted, the next is still 8. The provider
    /// index skips rows without a provider_id, and UNIQUE lets many accounts have a null email. In
    /// leaderboard_rank equal scores are ordered by the earlier updated_at.
    /// </summary>
    private const string CREATE = """
        CREATE TABLE IF NOT EXISTS accounts (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            email TEXT UNIQUE,
            password_hash TEXT,
            provider INTEGER,
            provider_id TEXT,
            contact_email TEXT NOT NULL DEFAULT '',
            display_name TEXT NOT NULL,
            tokens INTEGER NOT NULL DEFAULT 0,
            yellow INTEGER NOT NULL DEFAULT 0,
            hearts INTEGER NOT NULL DEFAULT 0,
            tickets INTEGER NOT NULL DEFAULT 0,
            save_pack BLOB NOT NULL DEFAULT x'',
            memo TEXT NOT NULL DEFAULT '',
            supporter_level INTEGER NOT NULL DEFAULT 0,
            supporter_expires INTEGER,
            referral_code TEXT NOT NULL UNIQUE,
            chicken_jump INTEGER NOT NULL DEFAULT 0,
            coin_collected INTEGER NOT NULL DEFAULT 0,
            super_shoes INTEGER NOT NULL DEFAULT 0,
            no_die_state INTEGER NOT NULL DEFAULT 0,
            had_nft_ship INTEGER NOT NULL DEFAULT 0,
            invite_hearts INTEGER NOT NULL DEFAULT 0,
            session_id TEXT,
            page_stamp INTEGER NOT NULL DEFAULT 0,
            failed_logins INTEGER NOT NULL DEFAULT 0,
            first_failed_at INTEGER,
            locked_until INTEGER,
            created_at INTEGER NOT NULL
        );
        CREATE UNIQUE INDEX IF NOT EXISTS accounts_provider ON accounts (provider, provider_id) WHERE provider_id IS NOT NULL;
        CREATE TABLE IF NOT EXISTS access_tokens (
            token_hash TEXT PRIMARY KEY,
            account_id INTEGER NOT NULL REFERENCES accounts (id),
            created_at INTEGER NOT NULL,
            expires_at INTEGER NOT NULL
        ) WITHOUT ROWID;
        CREATE TABLE IF NOT EXISTS game_sessions (
            session_id TEXT PRIMARY KEY,
            account_id INTEGER NOT NULL REFERENCES accounts (id),
            issued_at INTEGER NOT NULL
        ) WITHOUT ROWID;
        CREATE INDEX IF NOT EXISTS game_sessions_account ON game_sessions (account_id, issued_at);
        CREATE TABLE IF NOT EXISTS applied_requests (
            account_id INTEGER NOT NULL,
            mac TEXT NOT NULL,
            status INTEGER NOT NULL,
            body TEXT NOT NULL,
            content_type TEXT NOT NULL,
            expires_at INTEGER NOT NULL,
            stamp INTEGER NOT NULL,
            PRIMARY KEY (stamp, mac, account_id)
        ) WITHOUT ROWID;
        CREATE INDEX IF NOT EXISTS applied_requests_expiry ON applied_requests (expires_at);
        CREATE TABLE IF NOT EXISTS ledger (
            id INTEGER PRIMARY KEY,
            account_id INTEGER NOT NULL,
            at INTEGER NOT NULL,
            event TEXT NOT NULL,
            tokens INTEGER NOT NULL,
            yellow INTEGER NOT NULL,
            hearts INTEGER NOT NULL,
            memo TEXT NOT NULL
        );
        CREATE TABLE IF NOT EXISTS analytics (
            id INTEGER PRIMARY KEY,
            account_id INTEGER NOT NULL,
            event_id INTEGER NOT NULL,
            event_time INTEGER NOT NULL,
            session_id TEXT NOT NULL,
            data TEXT NOT NULL,
            received_at INTEGER NOT NULL
        );
        CREATE TABLE IF NOT EXISTS competitions (
            id TEXT PRIMARY KEY,
            starts_at INTEGER NOT NULL,
            ends_at INTEGER NOT NULL,
            minutes INTEGER NOT NULL,
            max_tickets INTEGER NOT NULL,
            tickets INTEGER
        ) WITHOUT ROWID;
        CREATE TABLE IF NOT EXISTS competition_sessions (
            id INTEGER PRIMARY KEY,
            competition_id TEXT NOT NULL,
            account_id INTEGER NOT NULL,
            started_at INTEGER NOT NULL,
            ends_at INTEGER NOT NULL
        );
        CREATE INDEX IF NOT EXISTS competition_sessions_account ON competition_sessions (account_id, competition_id, ends_at);
        CREATE TABLE IF NOT EXISTS leaderboard (
            id INTEGER PRIMARY KEY,
            competition_id TEXT NOT NULL,
            account_id INTEGER NOT NULL,
            score INTEGER NOT NULL,
            created_at INTEGER NOT NULL,
            updated_at INTEGER NOT NULL,
            UNIQUE (competition_id, account_id)
        );
        CREATE INDEX IF NOT EXISTS leaderboard_rank ON leaderboard (competition_id, score DESC, updated_at, account_id);
        CREATE TABLE IF NOT EXISTS login_failures (
            subject TEXT PRIMARY KEY,
            failures INTEGER NOT NULL,
            first_failed_at INTEGER NOT NULL,
            locked_until INTEGER
        );
        CREATE INDEX IF NOT EXISTS login_failures_age ON login_failures (first_failed_at);
        CREATE TABLE IF NOT EXISTS settings (
            key TEXT PRIMARY KEY,
            value TEXT NOT NULL
        ) WITHOUT ROWID;
        """;

    /// <param name="autoCheckpointPages">How long the log may grow before this connection copies it back itself.</param>
    public static void Apply(SqliteConnection connection, int autoCheckpointPages)
    {
        Run(connection, "PRAGMA journal_mode=WAL");
        // Under WAL, NORMAL syncs the log at checkpoints and not at each commit: a power cut may
        // lose the latest commits but does not corrupt the database.
        Run(connection, "PRAGMA synchronous=NORMAL");
        Run(connection, $"PRAGMA wal_autocheckpoint={autoCheckpointPages}");
        // SQLite enforces the REFERENCES clauses of access_tokens and game_sessions only on a
        // connection that has this on.
        Run(connection, "PRAGMA foreign_keys=ON");
        // In milliseconds: a statement waits up to ten seconds for another connection's lock
        // before it fails as busy.
        Run(connection, "PRAGMA busy_timeout=10000");
        using SqliteTransaction transaction = connection.BeginTransaction();
        // The command is disposed before the commit, and an exception in this block skips the
        // commit, so disposing the transaction undoes every step, table changes included.
        using (SqliteCommand command = connection.CreateCommand())
        {
            command.Transaction = transaction;

            // A database made before remembered answers were filed by stamp has them filed by account: that table is
            // set aside, and its expiry index dropped for the new table's to take the name, then copied over.
            command.CommandText = "SELECT COUNT(*) FROM pragma_table_info('applied_requests')";
            // A table that does not exist has no column rows, so the count is 0 in a new database
            // and no copying is planned.
            bool hasTable = Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture) > 0;
            command.CommandText = "SELECT COUNT(*) FROM pragma_table_info('applied_requests') WHERE name = 'stamp'";
            // True only for a table without the stamp column. A new database gives 0 columns, so
            // false; an old table gives some columns and 0 named stamp, so true; a current one
            // gives 1 named stamp, so false.
            bool refile = hasTable && Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture) == 0;
            if (refile)
            {
                // Renaming a table takes its indexes along under their old names. Were the expiry
                // index kept, CREATE would find the name taken and skip it, and dropping the old
                // table later would leave the new one without any.
                command.CommandText = $"DROP INDEX IF EXISTS applied_requests_expiry; ALTER TABLE applied_requests RENAME TO {APPLIED_REQUESTS_BY_ACCOUNT}";
                command.ExecuteNonQuery();
            }

            // Must follow the rename, or the old applied_requests would count as existing and
            // never get its new key.
            command.CommandText = CREATE;
            command.ExecuteNonQuery();
            if (refile)
            {
                // All copied rows share one stamp, so the new primary key tells them apart by mac
                // and account_id alone; a repeated pair would fail the insert and roll back the
                // whole update.
                command.CommandText = $"""
                    INSERT INTO applied_requests (account_id, mac, status, body, content_type, expires_at, stamp)
                    SELECT account_id, mac, status, body, content_type, expires_at, {UNKNOWN_STAMP} FROM {APPLIED_REQUESTS_BY_ACCOUNT};
                    DROP TABLE {APPLIED_REQUESTS_BY_ACCOUNT}
                    """;
                command.ExecuteNonQuery();
            }

            // A database made before competitions named their tickets per player gets the column, empty: such a
            // competition goes on counting each account's own tickets.
            command.CommandText = "SELECT COUNT(*) FROM pragma_table_info('competitions') WHERE name = 'tickets'";
            // A database just created already has the column from CREATE, so the count is 1 and
            // this is skipped.
            if (Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture) == 0)
            {
                command.CommandText = "ALTER TABLE competitions ADD COLUMN tickets INTEGER";
                command.ExecuteNonQuery();
            }

            // One made before page sessions could be ended from the command line gets their stamp, at its start.
            command.CommandText = "SELECT COUNT(*) FROM pragma_table_info('accounts') WHERE name = 'page_stamp'";
            if (Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture) == 0)
            {
                // SQLite adds a NOT NULL column only with a default that is not null; existing
                // accounts then read 0, the same as new ones.
                command.CommandText = "ALTER TABLE accounts ADD COLUMN page_stamp INTEGER NOT NULL DEFAULT 0";
                command.ExecuteNonQuery();
            }

            command.CommandText = $"PRAGMA user_version={VERSION}";
            command.ExecuteNonQuery();
        }

        transaction.Commit();
    }

    /// <summary>
    /// Runs one statement outside any transaction and drops any row it returns, such as the mode
    /// journal_mode reports.
    /// </summary>
    private static void Run(SqliteConnection connection, string sql)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
