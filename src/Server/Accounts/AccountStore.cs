using System;
using System.Data.Common;
using Server.Storage;

namespace Server.Accounts;

/// <summary>The account rows: creation, look-up by e-mail or by provider, login attempts and tokens. Runs on the store's writer.</summary>
public static class AccountStore
{
    public const int MAX_FAILED_LOGINS = 5;

    public static readonly TimeSpan FAILURE_WINDOW = TimeSpan.FromMinutes(15);
    public static readonly TimeSpan LOCKOUT = TimeSpan.FromMinutes(15);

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

    /// <summary>
    /// Starts a password check. The attempt counts as a failure until <see cref="EndLogin"/> says otherwise, so
    /// a burst of parallel guesses cannot slip past the limit while their hashes are being computed.
    /// </summary>
    public static LoginAttempt BeginLogin(StoreSession session, string email)
    {
        long now = session.NowMs;
        if (FindByEmail(session, email) is not long id)
        {
            return LoginAttempt.Unknown;
        }

        // Two processes counting the same account's attempts must not both read the count before either writes it.
        session.LockAccount(id);
        string? hash;
        long failed;
        long? firstFailed;
        long? lockedUntil;
        using (DbDataReader reader = session.Query(
            "SELECT password_hash, failed_logins, first_failed_at, locked_until FROM accounts WHERE id = $id",
            ("$id", id)))
        {
            if (!reader.Read())
            {
                throw new InvalidOperationException($"Account {id} does not exist.");
            }

            hash = reader.IsDBNull(0) ? null : reader.GetString(0);
            failed = reader.GetInt64(1);
            firstFailed = reader.IsDBNull(2) ? null : reader.GetInt64(2);
            lockedUntil = reader.IsDBNull(3) ? null : reader.GetInt64(3);
        }

        if (lockedUntil is long until && until > now)
        {
            return LoginAttempt.Locked(until);
        }

        if (firstFailed is long first && first + (long)FAILURE_WINDOW.TotalMilliseconds <= now)
        {
            failed = 0;
            firstFailed = null;
        }

        if (failed >= MAX_FAILED_LOGINS)
        {
            return LoginAttempt.Locked(now + (long)LOCKOUT.TotalMilliseconds);
        }

        session.Execute(
            "UPDATE accounts SET failed_logins = $failed, first_failed_at = $first, locked_until = NULL WHERE id = $id",
            ("$failed", failed + 1),
            ("$first", firstFailed ?? now),
            ("$id", id));
        return hash is null ? LoginAttempt.Unknown : LoginAttempt.Check(id, hash);
    }

    /// <summary>Ends a password check: a success clears the count, the failure that reaches the limit locks the account.</summary>
    public static void EndLogin(StoreSession session, long accountId, bool success)
    {
        if (success)
        {
            session.Execute(
                "UPDATE accounts SET failed_logins = 0, first_failed_at = NULL, locked_until = NULL WHERE id = $id",
                ("$id", accountId));
            return;
        }

        session.Execute(
            """
            UPDATE accounts SET locked_until = $until, failed_logins = 0, first_failed_at = NULL
            WHERE id = $id AND failed_logins >= $max
            """,
            ("$until", session.NowMs + (long)LOCKOUT.TotalMilliseconds),
            ("$id", accountId),
            ("$max", MAX_FAILED_LOGINS));
    }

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

    /// <summary>The account a bearer token belongs to; null when it is unknown or has expired.</summary>
    public static long? Authenticate(StoreSession session, string tokenHash)
        => session.ScalarLong(
            "SELECT account_id FROM access_tokens WHERE token_hash = $hash AND expires_at > $now",
            ("$hash", tokenHash),
            ("$now", session.NowMs));

    public static AccountRecord Load(StoreSession session, long accountId)
    {
        using DbDataReader r = session.Query(SELECT_ACCOUNT, ("$id", accountId));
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
            SavePack = (byte[])r.GetValue(7),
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
