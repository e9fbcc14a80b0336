namespace Server.Accounts;

public enum LoginAttemptKind
{
    /// <summary>No account has that e-mail (or it has no password).</summary>
    Unknown,

    /// <summary>Too many failures for the e-mail, whether it has an account or not: no password is checked until the lock ends.</summary>
    Locked,

    /// <summary>Too many failures from the client's address: turned away before any hash is computed.</summary>
    AddressLimited,

    /// <summary>Compare the password with the stored hash.</summary>
    Check,
}
