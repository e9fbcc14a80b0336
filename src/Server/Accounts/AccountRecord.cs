using System;

namespace Server.Accounts;

/// <summary>One account's row, as the user information and the uploads need it.</summary>
public sealed class AccountRecord
{
    public long Id { get; init; }

    public string DisplayName { get; init; } = "";

    public string Email { get; init; } = "";

    public int Tokens { get; init; }

    public int Yellow { get; init; }

    public int Hearts { get; init; }

    public int Tickets { get; init; }

    /// <summary>The stored save pack as UTF-8 JSON; empty for a new player.</summary>
    public byte[] SavePack { get; init; } = [];

    public string Memo { get; init; } = "";

    public int SupporterLevel { get; init; }

    /// <summary>Unix milliseconds; null when the tier has no end.</summary>
    public long? SupporterExpires { get; init; }

    public string ReferralCode { get; init; } = "";

    public int ChickenJump { get; init; }

    public int CoinCollected { get; init; }

    public int SuperShoes { get; init; }

    public int NoDieState { get; init; }

    public bool HadNftShip { get; init; }

    public int InviteHearts { get; init; }

    /// <summary>The current game session; null before the first user information.</summary>
    public string? SessionId { get; init; }

    /// <summary>The tier in force at <paramref name="nowMs"/>: an expired tier counts as free.</summary>
    public int SupporterLevelAt(long nowMs) => SupporterExpires is long end && end <= nowMs ? 0 : SupporterLevel;

    /// <summary>The expiry as the game shows it (ISO 8601 UTC), or "" when there is none or it has passed.</summary>
    public string TierExpiredTextAt(long nowMs)
        => SupporterExpires is long end && end > nowMs && SupporterLevel > 0
            ? DateTimeOffset.FromUnixTimeMilliseconds(end).UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", System.Globalization.CultureInfo.InvariantCulture)
            : "";
}
