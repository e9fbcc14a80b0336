using System;
using System.Globalization;

namespace Server.Operations;

/// <summary>How the game's records spell values: user ids as text, times as ISO text, balances as 32-bit counts.</summary>
public static class GameValues
{
    public static string UserId(long accountId) => accountId.ToString(CultureInfo.InvariantCulture);

    public static string IsoTime(long unixMs)
        => DateTimeOffset.FromUnixTimeMilliseconds(unixMs).UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);

    /// <summary>Balances never go below zero nor past what the game's 32-bit fields hold.</summary>
    public static int Clamp(long value) => (int)Math.Clamp(value, 0, int.MaxValue);
}
