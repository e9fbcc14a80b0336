using System;

namespace Server.Storage;

/// <summary>The rows that outlive their use and are deleted now and then, the same on both databases.</summary>
internal static class StoreMaintenance
{
    public static readonly TimeSpan PURGE_INTERVAL = TimeSpan.FromMinutes(10);

    public static void PurgeExpired(StoreSession session, long nowMs)
    {
        session.Execute("DELETE FROM applied_requests WHERE expires_at <= $now", ("$now", nowMs));
        session.Execute("DELETE FROM access_tokens WHERE expires_at <= $now", ("$now", nowMs));
        Accounts.LoginLimits.Purge(session);
    }
}
