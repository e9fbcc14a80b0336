namespace Server.Accounts;

public enum LoginAttemptKind
{
    /// <summary>No account has that e-mail (or it has no password).</summary>
    Unknown,

    /// <summary>Too many failures: no password is checked until the lock ends.</summary>
    Locked,

    /// <summary>Compare the password with the stored hash.</summary>
    Check,
}
