using System;
using Server.Storage;

namespace Server.Operations;

/// <summary>
/// A timed competition: sessions can be started while it is open, and their scores rank on its leaderboard.
/// <paramref name="TicketsPerPlayer"/> is what every player holds in it; null leaves each account's own count.
/// </summary>
public sealed record Competition(string Id, long StartsAtMs, long EndsAtMs, int Minutes, int MaxTickets, int? TicketsPerPlayer)
{
    /// <summary>The open competition at this moment: the latest started of those whose window holds it; null when none is open.</summary>
    public static Competition? Current(StoreSession session)
    {
        ArgumentNullException.ThrowIfNull(session);
        using StoreRows r = session.Query(
            """
            SELECT id, starts_at, ends_at, minutes, max_tickets, tickets FROM competitions
            WHERE starts_at <= $now AND ends_at > $now ORDER BY starts_at DESC, id LIMIT 1
            """,
            ("$now", session.NowMs));
        return r.Read() ? new Competition(r.GetString(0), r.GetInt64(1), r.GetInt64(2), r.GetInt32(3), r.GetInt32(4), r.IsDBNull(5) ? null : r.GetInt32(5)) : null;
    }

    /// <summary>The sessions a player may start in it, given the account's own ticket count.</summary>
    public int TicketsOf(int accountTickets) => TicketsPerPlayer ?? accountTickets;

    /// <summary>The account's best score in this competition; 0 when it has none.</summary>
    public long BestScore(StoreSession session, long accountId)
        => session.ScalarLong(
            "SELECT score FROM leaderboard WHERE competition_id = $c AND account_id = $a",
            ("$c", Id),
            ("$a", accountId)) ?? 0;

    public long SessionsStarted(StoreSession session, long accountId)
        => session.ScalarLong(
            "SELECT COUNT(*) FROM competition_sessions WHERE competition_id = $c AND account_id = $a",
            ("$c", Id),
            ("$a", accountId)) ?? 0;
}
