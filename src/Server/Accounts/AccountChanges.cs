using System;
using Server.Storage;

namespace Server.Accounts;

/// <summary>
/// The changes of an account that the admin commands and the web pages both make, each one statement so that
/// either, run beside the game's uploads, changes only its own columns; plain SQL that any database of the store
/// takes (no engine's own functions). Runs on the store's writer.
/// </summary>
public static class AccountChanges
{
    /// <summary>The supporter tier; a paid tier (3, 4 or 5) needs its end, tier 0 (free) has none.</summary>
    public static void SetSupporter(StoreSession session, long accountId, int level, DateTimeOffset? expires)
    {
        ArgumentNullException.ThrowIfNull(session);
        if (level is not (0 or 3 or 4 or 5) || (level > 0 && expires is null))
        {
            throw new ArgumentOutOfRangeException(nameof(level), level, "A tier is 0, or 3 to 5 with an end.");
        }

        session.Execute(
            "UPDATE accounts SET supporter_level = $l, supporter_expires = $e WHERE id = $id",
            ("$l", level),
            ("$e", level == 0 ? null : expires!.Value.ToUnixTimeMilliseconds()),
            ("$id", accountId));
    }

    /// <summary>Adds hearts for the next invitation-reward request to hand out; the hearts now waiting.</summary>
    public static long AddInviteHearts(StoreSession session, long accountId, int hearts)
    {
        ArgumentNullException.ThrowIfNull(session);
        ArgumentOutOfRangeException.ThrowIfLessThan(hearts, 1);
        return session.ScalarLong(
            "UPDATE accounts SET invite_hearts = CASE WHEN invite_hearts > 2147483647 - $h THEN 2147483647 ELSE invite_hearts + $h END WHERE id = $id RETURNING invite_hearts",
            ("$h", hearts),
            ("$id", accountId)) ?? 0;
    }

    /// <summary>Adds competition tickets, never past <paramref name="maxTickets"/>; the tickets now held.</summary>
    public static long AddTickets(StoreSession session, long accountId, int tickets, int maxTickets)
    {
        ArgumentNullException.ThrowIfNull(session);
        ArgumentOutOfRangeException.ThrowIfLessThan(tickets, 1);
        return session.ScalarLong(
            """
            UPDATE accounts SET tickets = CASE WHEN tickets >= $max THEN tickets WHEN tickets > $max - $n THEN $max ELSE tickets + $n END
            WHERE id = $id RETURNING tickets
            """,
            ("$n", tickets),
            ("$max", maxTickets),
            ("$id", accountId)) ?? 0;
    }

    /// <summary>Whether the account holds the collection's ship, which the user information reports.</summary>
    public static void SetCollectionShip(StoreSession session, long accountId, bool held)
    {
        ArgumentNullException.ThrowIfNull(session);
        session.Execute("UPDATE accounts SET had_nft_ship = $h WHERE id = $id", ("$h", held ? 1 : 0), ("$id", accountId));
    }

    /// <summary>The account whose referral link ends in <paramref name="code"/>; null when none does.</summary>
    public static long? FindByReferralCode(StoreSession session, string code)
    {
        ArgumentNullException.ThrowIfNull(session);
        return session.ScalarLong("SELECT id FROM accounts WHERE referral_code = $c", ("$c", code));
    }
}
