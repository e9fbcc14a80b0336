using System;

namespace Server.Accounts;

/// <summary>What a failed login locked.</summary>
[Flags]
public enum LoginLockout
{
    None = 0,
    Email = 1,
    Address = 2,
}
