using System;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Server.Accounts;

/// <summary>
/// Passwords are kept only as PBKDF2-SHA256 with a random salt per account. The stored text names its iteration
/// count, so raising <see cref="ITERATIONS"/> later still verifies the old hashes.
/// </summary>
public static class PasswordHasher
{
    public const int ITERATIONS = 600_000;

    private const string SCHEME = "pbkdf2-sha256";
    private const int SALT_LENGTH = 16;
    private const int HASH_LENGTH = 32;

    /// <summary>A hash of nothing anyone can type, verified against when an e-mail is unknown so that the answer takes as long either way.</summary>
    private static readonly Lazy<string> _decoy = new(() => Hash(Convert.ToBase64String(RandomNumberGenerator.GetBytes(24))));

    public static string Decoy => _decoy.Value;

    public static string Hash(string password)
    {
        ArgumentNullException.ThrowIfNull(password);
        byte[] salt = RandomNumberGenerator.GetBytes(SALT_LENGTH);
        byte[] hash = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, ITERATIONS, HashAlgorithmName.SHA256, HASH_LENGTH);
        return string.Join(
            '$',
            SCHEME,
            ITERATIONS.ToString(CultureInfo.InvariantCulture),
            Convert.ToBase64String(salt),
            Convert.ToBase64String(hash));
    }

    /// <summary>Whether <paramref name="password"/> matches <paramref name="stored"/>; a stored text of another form never matches.</summary>
    public static bool Verify(string password, string stored)
    {
        ArgumentNullException.ThrowIfNull(password);
        ArgumentNullException.ThrowIfNull(stored);
        string[] parts = stored.Split('$');
        if (parts.Length != 4
            || parts[0] != SCHEME
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int iterations)
            || iterations < 1)
        {
            return false;
        }

        byte[] salt;
        byte[] expected;
        try
        {
            salt = Convert.FromBase64String(parts[2]);
            expected = Convert.FromBase64String(parts[3]);
        }
        catch (FormatException)
        {
            return false;
        }

        byte[] actual = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, expected.Length);
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }
}
