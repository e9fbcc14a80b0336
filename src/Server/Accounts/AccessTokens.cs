using System;
using System.Security.Cryptography;
using System.Text;

namespace Server.Accounts;

/// <summary>
/// Bearer tokens: 32 random bytes handed out once; the database keeps only their SHA-256, so a copy of it logs
/// nobody in.
/// </summary>
public static class AccessTokens
{
    private const int TOKEN_BYTES = 32;

    public static readonly TimeSpan LIFETIME = TimeSpan.FromDays(30);

    public static string NewToken() => Base64Url(RandomNumberGenerator.GetBytes(TOKEN_BYTES));

    public static string HashOf(string token)
    {
        ArgumentNullException.ThrowIfNull(token);
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));
    }

    /// <summary>A fresh game session id: 16 random bytes in hex.</summary>
    public static string NewSessionId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    /// <summary>A referral code: ten letters and digits that read unambiguously.</summary>
    public static string NewReferralCode()
    {
        const string ALPHABET = "abcdefghjkmnpqrstuvwxyz23456789";
        Span<char> code = stackalloc char[10];
        for (int i = 0; i < code.Length; i++)
        {
            code[i] = ALPHABET[RandomNumberGenerator.GetInt32(ALPHABET.Length)];
        }

        return new string(code);
    }

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
