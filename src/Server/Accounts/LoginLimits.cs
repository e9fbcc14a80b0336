using System;
using Server.Storage;

namespace Server.Accounts;

/// <summary>
/// Failed password checks, counted in the store (so every server process on one database sees the same counts)
/// under two subjects: the e-mail tried, whether or not it has an account, so that a locked unknown e-mail
/// answers as a locked known one does; and the client address, so that one address guessing across many e-mails
/// is turned away before its guesses cost a password hash. Only a check that ended in failure counts: logins
/// still being checked hold no one else up. Runs on the store's writer.
/// </summary>
public static class LoginLimits
{
    public const int MAX_FAILED_LOGINS = 5;
    public const int MAX_FAILED_LOGINS_PER_ADDRESS = 20;

    /// <summary>Page sign-ups one client address may try within <see cref="FAILURE_WINDOW"/> before it waits out <see cref="LOCKOUT"/>.</summary>
    public const int MAX_SIGN_UPS_PER_ADDRESS = 10;

    public static readonly TimeSpan FAILURE_WINDOW = TimeSpan.FromMinutes(15);
    public static readonly TimeSpan LOCKOUT = TimeSpan.FromMinutes(15);

    private const string EMAIL_SUBJECT = "e-mail:";
    private const string ADDRESS_SUBJECT = "address:";
    private const string SIGN_UP_SUBJECT = "sign-up:";

    /// <summary>Where a login of <paramref name="email"/> from <paramref name="address"/> stands before any hash is computed.</summary>
    public static LoginAttempt Begin(StoreSession session, string email, string address)
    {
        ArgumentNullException.ThrowIfNull(session);
        if (LockedUntil(session, ADDRESS_SUBJECT + address) is long addressUntil)
        {
            return LoginAttempt.AddressLimited(addressUntil);
        }

        if (LockedUntil(session, EMAIL_SUBJECT + email) is long emailUntil)
        {
            return LoginAttempt.Locked(emailUntil);
        }

        using StoreRows reader = session.Query("SELECT id, password_hash FROM accounts WHERE email = $email", ("$email", email));
        return reader.Read() && !reader.IsDBNull(1) ? LoginAttempt.Check(reader.GetInt64(0), reader.GetString(1)) : LoginAttempt.Unknown;
    }

    /// <summary>A check that failed (a wrong password or an unknown e-mail): counted for both, locking whichever reaches its limit.</summary>
    /// <returns>What this failure locked.</returns>
    public static LoginLockout RecordFailure(StoreSession session, string email, string address)
    {
        ArgumentNullException.ThrowIfNull(session);
        LoginLockout locked = CountFailure(session, EMAIL_SUBJECT + email, MAX_FAILED_LOGINS) ? LoginLockout.Email : LoginLockout.None;
        return CountFailure(session, ADDRESS_SUBJECT + address, MAX_FAILED_LOGINS_PER_ADDRESS) ? locked | LoginLockout.Address : locked;
    }

    /// <summary>
    /// A right password clears the e-mail's failures. The address keeps its own: one account of the guesser's
    /// must not wipe what the address has spent on others.
    /// </summary>
    public static void RecordSuccess(StoreSession session, string email)
    {
        ArgumentNullException.ThrowIfNull(session);
        session.Execute("DELETE FROM login_failures WHERE subject = $s", ("$s", EMAIL_SUBJECT + email));
    }

    /// <summary>Until when (Unix ms) the address may try no page sign-up; null when it may.</summary>
    public static long? SignUpLockedUntil(StoreSession session, string address)
    {
        ArgumentNullException.ThrowIfNull(session);
        return LockedUntil(session, SIGN_UP_SUBJECT + address);
    }

    /// <summary>
    /// A page sign-up that got as far as hashing its password, made or refused: each costs a hash, and a refused
    /// one tells whether an e-mail has an account, so both count towards the address's limit.
    /// </summary>
    /// <returns>Whether this one reached the limit and locked the address's sign-ups.</returns>
    public static bool RecordSignUp(StoreSession session, string address)
    {
        ArgumentNullException.ThrowIfNull(session);
        return CountFailure(session, SIGN_UP_SUBJECT + address, MAX_SIGN_UPS_PER_ADDRESS);
    }

    /// <summary>Forgets the counts whose window and lock have both ended.</summary>
    public static void Purge(StoreSession session)
    {
        ArgumentNullException.ThrowIfNull(session);
        long now = session.NowMs;
        session.Execute(
            "DELETE FROM login_failures WHERE first_failed_at <= $stale AND (locked_until IS NULL OR locked_until <= $now)",
            ("$stale", now - (long)FAILURE_WINDOW.TotalMilliseconds),
            ("$now", now));
    }

    private static long? LockedUntil(StoreSession session, string subject)
        => session.ScalarLong(
            "SELECT locked_until FROM login_failures WHERE subject = $s AND locked_until > $now",
            ("$s", subject),
            ("$now", session.NowMs));

    /// <summary>
    /// One statement counts the failure, starting the count afresh when the window has passed, so two processes
    /// counting at once lose neither; the failure that reaches the limit locks the subject and starts a new count.
    /// </summary>
    private static bool CountFailure(StoreSession session, string subject, int limit)
    {
        long now = session.NowMs;
        long failures = session.ScalarLong(
            """
            INSERT INTO login_failures (subject, failures, first_failed_at, locked_until) VALUES ($s, 1, $now, NULL)
            ON CONFLICT (subject) DO UPDATE SET
                failures = CASE WHEN login_failures.first_failed_at <= $stale THEN 1 ELSE login_failures.failures + 1 END,
                first_failed_at = CASE WHEN login_failures.first_failed_at <= $stale THEN $now ELSE login_failures.first_failed_at END
            RETURNING failures
            """,
            ("$s", subject),
            ("$now", now),
            ("$stale", now - (long)FAILURE_WINDOW.TotalMilliseconds)) ?? throw new InvalidOperationException("The failure count was not returned.");
        if (failures < limit)
        {
            return false;
        }

        session.Execute(
            "UPDATE login_failures SET failures = 0, first_failed_at = $now, locked_until = $until WHERE subject = $s",
            ("$s", subject),
            ("$now", now),
            ("$until", now + (long)LOCKOUT.TotalMilliseconds));
        return true;
    }
}
