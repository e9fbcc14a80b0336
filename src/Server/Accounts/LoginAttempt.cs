/*
 * Carries what LoginLimits.Begin found, where the kind tells which other values count: an account
 * and its hash for Check, a lock's end for Locked and AddressLimited; the rest stay 0 or "".
 */
namespace Server.Accounts;

/// <summary>Where a password check stands before the hash is computed.</summary>
public sealed record LoginAttempt(LoginAttemptKind Kind, long AccountId, string PasswordHash, long LockedUntilMs)
{
    public static readonly LoginAttempt Unknown = new(LoginAttemptKind.Unknown, 0, "", 0);

    public static LoginAttempt Locked(long untilMs) => new(LoginAttemptKind.Locked, 0, "", untilMs);

    public static LoginAttempt AddressLimited(long untilMs) => new(LoginAttemptKind.AddressLimited, 0, "", untilMs);

    public static LoginAttempt Check(long accountId, string passwordHash) => new(LoginAttemptKind.Check, accountId, passwordHash, 0);
}
