using System;
using Server.Storage;

namespace Server.Accounts;

/// <summary>The account rows: creation, look-up by e-mail or by provider, and tokens. Runs on the store's writer.</summary>
public static class AccountStore
{
    private const string SELECT_ACCOUNT = """
        SELECT id, display_name, COALESCE(email, contact_email), tokens, yellow, hearts, tickets, save_pack, memo,
               supporter_level, supporter_expires, referral_code, chicken_jump, coin_collected, super_shoes,
               no_die_state, had_nft_ship, invite_hearts, session_id
        FROM accounts WHERE id = $id
        """;

    /// <summary>Creates an e-mail account; null when the address is taken.</summary>
    public static long? CreateEmailAccount(StoreSession session, string email, string passwordHash, string displayName, GameSettings settings)
    {
        if (session.ScalarLong("SELECT id FROM accounts WHERE email = $email", ("$email", email)) is not null)
        {
            return null;
        }

        return Insert(session, email, passwordHash, null, null, "", displayName, settings);
    }

    /// <summary>The account of a provider's user, created at its first sign-in when <paramref name="mayCreate"/>; null when it does not exist and may not be made.</summary>
    public static long? FindOrCreateSocial(StoreSession session, int provider, string providerId, string displayName, string email, bool mayCreate, GameSettings settings)
    {
        long? id = session.ScalarLong(
            "SELECT id FROM accounts WHERE provider = $provider AND provider_id = $pid",
            ("$provider", provider),
            ("$pid", providerId));
        if (id is not null || !mayCreate)
        {
            return id;
        }

        return Insert(session, null, null, provider, providerId, email, displayName.Length > 0 ? displayName : "Player", settings);
    }

    public static long? FindByEmail(StoreSession session, string email)
        => session.ScalarLong("SELECT id FROM accounts WHERE email = $email", ("$email", email));

    /// <summary>Hands out a new bearer token for the account; only its hash is kept.</summary>
    public static string IssueToken(StoreSession session, long accountId)
    {
        string token = AccessTokens.NewToken();
        long now = session.NowMs;
        session.Execute(
            "INSERT INTO access_tokens (token_hash, account_id, created_at, expires_at) VALUES ($hash, $id, $now, $expires)",
            ("$hash", AccessTokens.HashOf(token)),
            ("$id", accountId),
            ("$now", now),
            ("$expires", now + (long)AccessTokens.LIFETIME.TotalMilliseconds));
        return token;
    }

    /// <summary>
    /// Ends every login of the account, the game's and the pages': its tokens are deleted and its page stamp moved
    /// on, which every page session signed in before carries no longer. The number of tokens it held.
    /// </summary>
    public static int RevokeTokens(StoreSession session, long accountId)
    {
        ArgumentNullException.ThrowIfNull(session);
        session.Execute("UPDATE accounts SET page_stamp = page_stamp + 1 WHERE id = $id", ("$id", accountId));
        return session.Execute("DELETE FROM access_tokens WHERE account_id = $id", ("$id", accountId));
    }

    /// <summary>The stamp a page session of the account must carry to be valid; null when there is no such account.</summary>
    public static long? PageStamp(StoreSession session, long accountId)
    {
        ArgumentNullException.ThrowIfNull(session);
        return session.ScalarLong("SELECT page_stamp FROM accounts WHERE id = $id", ("$id", accountId));
    }

    /// <summary>The account a bearer token belongs to; null when it is unknown or has expired.</summary>
    public static long? Authenticate(StoreSession session, string tokenHash)
        => session.ScalarLong(
            "SELECT account_id FROM access_tokens WHERE token_hash = $hash AND expires_at > $now",
            ("$hash", tokenHash),
            ("$now", session.NowMs));

    public static AccountRecord Load(StoreSession session, long accountId)
    {
        using StoreRows r = session.Query(SELECT_ACCOUNT, ("$id", accountId));
        if (!r.Read())
        {
            throw new InvalidOperationException($"Account {accountId} does not exist.");
        }

        return new AccountRecord
        {
            Id = r.GetInt64(0),
            DisplayName = r.GetString(1),
            Email = r.IsDBNull(2) ? "" : r.GetString(2),
            Tokens = r.GetInt32(3),
            Yellow = r.GetInt32(4),
            Hearts = r.GetInt32(5),
            Tickets = r.GetInt32(6),
            SavePack = r.GetBytes(7),
            Memo = r.GetString(8),
            SupporterLevel = r.GetInt32(9),
            SupporterExpires = r.IsDBNull(10) ? null : r.GetInt64(10),
            ReferralCode = r.GetString(11),
            ChickenJump = r.GetInt32(12),
            CoinCollected = r.GetInt32(13),
            SuperShoes = r.GetInt32(14),
            NoDieState = r.GetInt32(15),
            HadNftShip = r.GetInt64(16) != 0,
            InviteHearts = r.GetInt32(17),
            SessionId = r.IsDBNull(18) ? null : r.GetString(18),
        };
    }

    private static long Insert(StoreSession session, string? email, string? passwordHash, int? provider, string? providerId, string contactEmail, string displayName, GameSettings settings)
    {
        return session.ScalarLong(
            """
            INSERT INTO accounts (email, password_hash, provider, provider_id, contact_email, display_name, hearts, tickets, referral_code, created_at)
            VALUES ($email, $hash, $provider, $pid, $contact, $name, $hearts, $tickets, $code, $now)
            RETURNING id
            """,
            ("$email", email),
            ("$hash", passwordHash),
            ("$provider", provider),
            ("$pid", providerId),
            ("$contact", contactEmail),
            ("$name", displayName),
            ("$hearts", settings.MaxHearts),
            ("$tickets", settings.NewAccountTickets),
            ("$code", AccessTokens.NewReferralCode()),
            ("$now", session.NowMs)) ?? throw new InvalidOperationException("The new account has no id.");
    }
}
