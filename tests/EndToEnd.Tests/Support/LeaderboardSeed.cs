using System;
using System.IO;
using Microsoft.Data.Sqlite;

namespace EndToEnd.Tests.Support;

/// <summary>
/// Puts a player's best score of a competition straight into the server's database, beside a running server, the
/// way the server's own uploads keep it: a ranking of many players without playing each of their sessions.
/// </summary>
internal static class LeaderboardSeed
{
    private const string DATABASE_FILE_NAME = "kestrel-run.db";

    public static void SetScore(string serverDataDir, string competitionId, string email, int score, DateTimeOffset at)
    {
        string connection = new SqliteConnectionStringBuilder { DataSource = Path.Combine(serverDataDir, DATABASE_FILE_NAME), Pooling = false }.ToString();
        using var db = new SqliteConnection(connection);
        db.Open();
        using SqliteCommand command = db.CreateCommand();
        command.CommandText = """
            INSERT INTO leaderboard (competition_id, account_id, score, created_at, updated_at)
            SELECT $c, id, $s, $t, $t FROM accounts WHERE email = $e
            ON CONFLICT (competition_id, account_id) DO UPDATE SET score = excluded.score, updated_at = excluded.updated_at
            """;
        command.Parameters.AddWithValue("$c", competitionId);
        command.Parameters.AddWithValue("$s", score);
        command.Parameters.AddWithValue("$t", at.ToUnixTimeMilliseconds());
        command.Parameters.AddWithValue("$e", email);
        if (command.ExecuteNonQuery() != 1)
        {
            throw new InvalidOperationException($"No account {email} to rank.");
        }
    }

    /// <summary>The best score the server keeps for a player in a competition; null when the player is not ranked in it.</summary>
    public static long? Score(string serverDataDir, string competitionId, string email)
    {
        string connection = new SqliteConnectionStringBuilder { DataSource = Path.Combine(serverDataDir, DATABASE_FILE_NAME), Pooling = false }.ToString();
        using var db = new SqliteConnection(connection);
        db.Open();
        using SqliteCommand command = db.CreateCommand();
        command.CommandText = "SELECT l.score FROM leaderboard l JOIN accounts a ON a.id = l.account_id WHERE l.competition_id = $c AND a.email = $e";
        command.Parameters.AddWithValue("$c", competitionId);
        command.Parameters.AddWithValue("$e", email);
        return command.ExecuteScalar() is long score ? score : null;
    }
}
