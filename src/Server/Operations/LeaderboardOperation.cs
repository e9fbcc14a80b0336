using System;
using System.Collections.Generic;
using System.Text.Json;
using Server.Storage;
using Server.Wire;

namespace Server.Operations;

/// <summary><c>GetLeaderboard</c>: the open competition's leaderboard, with the asking player's own row; guests may ask too.</summary>
internal sealed class LeaderboardOperation : GameOperation<NoPayload>
{
    public const string NAME = "GetLeaderboard";

    private const int LEADERBOARD_ROWS = 100;

    public override string Name => NAME;

    public override NoPayload Parse(SealedRequest request) => default;

    public override WireAnswer Apply(OperationContext context, NoPayload payload) => Answer(context.Session, context.AccountId);

    /// <summary>The leaderboard; <paramref name="accountId"/> null for a guest, whose own row stays empty.</summary>
    public static WireAnswer Answer(StoreSession session, long? accountId)
    {
        Competition? competition = Competition.Current(session);
        string json = WireJson.Write(w =>
        {
            w.WriteStartObject();
            w.WriteString("status", "success");
            w.WriteString("message", "");
            w.WriteStartObject("data");
            w.WriteStartArray("leaderboard");
            if (competition is not null)
            {
                WriteRows(session, w, competition.Id);
            }

            w.WriteEndArray();
            w.WriteStartObject("current_player");
            WriteOwnRow(session, w, competition, accountId);
            w.WriteEndObject();
            w.WriteString("leaderboard_end_date", competition is null ? "" : GameValues.IsoTime(competition.EndsAtMs));
            w.WriteEndObject();
            w.WriteEndObject();
        });
        return WireAnswer.Json(StatusCodes.SUCCESS, json);
    }

    /// <summary>The first places of the competition's ranking: the higher score first, then the one reached first.</summary>
    public static List<LeaderboardRow> Top(StoreSession session, string competitionId)
    {
        ArgumentNullException.ThrowIfNull(session);
        var rows = new List<LeaderboardRow>();
        using StoreRows r = session.Query(
            """
            SELECT l.id, l.account_id, a.display_name, l.score, l.created_at, l.updated_at
            FROM leaderboard l JOIN accounts a ON a.id = l.account_id
            WHERE l.competition_id = $c ORDER BY l.score DESC, l.updated_at, l.account_id LIMIT $n
            """,
            ("$c", competitionId),
            ("$n", LEADERBOARD_ROWS));
        while (r.Read())
        {
            rows.Add(new LeaderboardRow(r.GetInt64(0), r.GetInt64(1), r.GetString(2), r.GetInt64(3), rows.Count + 1, r.GetInt64(4), r.GetInt64(5)));
        }

        return rows;
    }

    private static void WriteRows(StoreSession session, Utf8JsonWriter w, string competitionId)
    {
        foreach (LeaderboardRow row in Top(session, competitionId))
        {
            w.WriteStartObject();
            w.WriteNumber("id", row.Id);
            w.WriteString("leaderboard_sid", competitionId);
            w.WriteStartObject("user");
            w.WriteNumber("id", row.AccountId);
            w.WriteString("first_name", row.Name);
            w.WriteEndObject();
            w.WriteNumber("score", row.Score);
            w.WriteNumber("rank", row.Rank);
            w.WriteString("created_at", GameValues.IsoTime(row.CreatedAtMs));
            w.WriteString("updated_at", GameValues.IsoTime(row.UpdatedAtMs));
            w.WriteEndObject();
        }
    }

    private static void WriteOwnRow(StoreSession session, Utf8JsonWriter w, Competition? competition, long? accountId)
    {
        long id = 0;
        long score = 0;
        long rank = 0;
        long createdMs = 0;
        long updatedMs = 0;
        if (competition is not null && accountId is long account)
        {
            using StoreRows r = session.Query(
                "SELECT id, score, created_at, updated_at FROM leaderboard WHERE competition_id = $c AND account_id = $a",
                ("$c", competition.Id),
                ("$a", account));
            if (r.Read())
            {
                id = r.GetInt64(0);
                score = r.GetInt64(1);
                createdMs = r.GetInt64(2);
                updatedMs = r.GetInt64(3);
            }
        }

        if (id != 0)
        {
            rank = Rank(session, competition!.Id, accountId!.Value, score, updatedMs);
        }

        w.WriteNumber("id", id);
        w.WriteString("leaderboard_sid", competition?.Id ?? "");
        w.WriteNumber("user_id", accountId ?? 0);
        w.WriteNumber("score", score);
        w.WriteNumber("rank", rank);
        w.WriteString("created_at", id == 0 ? "" : GameValues.IsoTime(createdMs));
        w.WriteString("updated_at", id == 0 ? "" : GameValues.IsoTime(updatedMs));
    }

    /// <summary>The account's place in the competition's ranking; 0 when it has no score there.</summary>
    public static long RankOf(StoreSession session, string competitionId, long accountId)
    {
        ArgumentNullException.ThrowIfNull(session);
        long score;
        long updatedMs;
        using (StoreRows r = session.Query(
            "SELECT score, updated_at FROM leaderboard WHERE competition_id = $c AND account_id = $a",
            ("$c", competitionId),
            ("$a", accountId)))
        {
            if (!r.Read())
            {
                return 0;
            }

            score = r.GetInt64(0);
            updatedMs = r.GetInt64(1);
        }

        return Rank(session, competitionId, accountId, score, updatedMs);
    }

    /// <summary>
    /// One more than the rows ahead in the order the top rows are listed in (higher score, then the earlier to
    /// reach it, then the older account), so the own row's rank agrees with the list.
    /// </summary>
    private static long Rank(StoreSession session, string competitionId, long accountId, long score, long updatedMs)
        => 1 + (session.ScalarLong(
            // Three ranges of the ranking index, each counted from the index alone. The count still walks the
            // entries ahead of the player: the price of an exact rank, a few milliseconds at 100,000 players.
            """
            SELECT (SELECT COUNT(*) FROM leaderboard WHERE competition_id = $c AND score > $s)
                + (SELECT COUNT(*) FROM leaderboard WHERE competition_id = $c AND score = $s AND updated_at < $u)
                + (SELECT COUNT(*) FROM leaderboard WHERE competition_id = $c AND score = $s AND updated_at = $u AND account_id < $a)
            """,
            ("$c", competitionId),
            ("$s", score),
            ("$u", updatedMs),
            ("$a", accountId)) ?? 0);
}
