using System;
using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Platform;

/// <summary>
/// Provider user ids derived from the provider and the display name, so that signing in again with the same
/// name yields the same account at the backend, on every machine and every run.
/// </summary>
internal static class StableIds
{
    private const string EMAIL_DOMAIN = "@example.invalid";
    private const string EMPTY_EMAIL_NAME = "player";

    /// <summary>A decimal text of <paramref name="digits"/> digits without a leading zero.</summary>
    public static string Decimal(string provider, string displayName, int digits)
    {
        if (digits is < 1 or > 32)
        {
            throw new ArgumentOutOfRangeException(nameof(digits), digits, "Between 1 and 32 digits fit one hash.");
        }

        byte[] hash = Hash(provider, displayName);
        var text = new StringBuilder(digits);
        text.Append((char)('1' + (hash[0] % 9)));
        for (int i = 1; i < digits; i++)
        {
            text.Append((char)('0' + (hash[i] % 10)));
        }

        return text.ToString();
    }

    public static string Hex(string provider, string displayName, int characters)
    {
        if (characters is < 1 or > 64)
        {
            throw new ArgumentOutOfRangeException(nameof(characters), characters, "Between 1 and 64 characters fit one hash.");
        }

        return Convert.ToHexStringLower(Hash(provider, displayName))[..characters];
    }

    /// <summary>A positive 61-bit number at or above 2^60, the size of a real Twitter id, so it never fits 32 bits.</summary>
    public static long Int64(string provider, string displayName)
    {
        const ulong LOW_BITS = (1UL << 60) - 1;
        ulong raw = BinaryPrimitives.ReadUInt64BigEndian(Hash(provider, displayName));
        return (long)((raw & LOW_BITS) | (1UL << 60));
    }

    /// <summary>"Ann Lee" becomes "ann.lee@example.invalid": a reserved domain, so no mail can ever go out.</summary>
    public static string Email(string displayName)
    {
        var local = new StringBuilder(displayName.Length);
        foreach (char c in displayName.ToLowerInvariant())
        {
            if (char.IsAsciiLetterOrDigit(c))
            {
                local.Append(c);
            }
            else if (local.Length > 0 && local[^1] != '.')
            {
                local.Append('.');
            }
        }

        if (local.Length > 0 && local[^1] == '.')
        {
            local.Length--;
        }

        return (local.Length == 0 ? EMPTY_EMAIL_NAME : local.ToString()) + EMAIL_DOMAIN;
    }

    public static string Text(long value) => value.ToString(CultureInfo.InvariantCulture);

    private static byte[] Hash(string provider, string displayName)
        => SHA256.HashData(Encoding.UTF8.GetBytes(provider + "\u001f" + displayName));
}
