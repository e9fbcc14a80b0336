using System;
using System.Security.Cryptography;
using System.Text;
using Engine.Serialization;

namespace Game.Backend;

/// <summary>
/// The envelope cipher shared with the backend: AES-256-CBC with PKCS7 padding and a fresh IV per message,
/// authenticated by HMAC-SHA256 over the Base64 IV and cipher text, all packed as Base64 of a small JSON triple.
/// </summary>
public static class CryptUtil
{
    private const int KEY_BYTES = 32;

    private static readonly Encoding _encoding = Encoding.UTF8;

    /// <summary>The Base64 envelope of <paramref name="plainText"/> under the 32-character <paramref name="key"/>.</summary>
    /// <exception cref="CryptographicException">"Error encrypting: " and the cause.</exception>
    public static string Encrypt(string plainText, string key)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(plainText);
            byte[] keyBytes = KeyBytes(key);
            using Aes aes = Aes.Create();
            aes.Key = keyBytes;
            aes.GenerateIV();
            byte[] cipher = aes.EncryptCbc(_encoding.GetBytes(plainText), aes.IV, PaddingMode.PKCS7);
            var triple = new EncryptionKey
            {
                iv = Convert.ToBase64String(aes.IV),
                value = Convert.ToBase64String(cipher),
            };
            triple.mac = Convert.ToHexStringLower(Mac(triple.iv, triple.value, keyBytes));
            return Convert.ToBase64String(_encoding.GetBytes(JsonUtility.ToJson(triple)));
        }
        catch (Exception e)
        {
            throw new CryptographicException("Error encrypting: " + e.Message, e);
        }
    }

    /// <summary>
    /// The plain text of a Base64 envelope. The mac is checked before anything is decrypted, and in constant time,
    /// so a forged envelope learns nothing from how fast or how it fails.
    /// </summary>
    /// <exception cref="CryptographicException">"Error decrypting: " and the cause: bad Base64, bad JSON, a wrong mac, bad padding.</exception>
    public static string Decrypt(string cipherText, string key)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(cipherText);
            byte[] keyBytes = KeyBytes(key);
            EncryptionKey triple = JsonUtility.FromJson<EncryptionKey>(_encoding.GetString(Convert.FromBase64String(cipherText)));
            if (string.IsNullOrEmpty(triple.iv) || string.IsNullOrEmpty(triple.value) || string.IsNullOrEmpty(triple.mac))
            {
                throw new FormatException("The envelope lacks its iv, value or mac.");
            }

            byte[] expected = Mac(triple.iv, triple.value, keyBytes);
            byte[] given = triple.mac.Length == expected.Length * 2 ? Convert.FromHexString(triple.mac) : [];
            if (!CryptographicOperations.FixedTimeEquals(expected, given))
            {
                throw new CryptographicException("The MAC is invalid.");
            }

            using Aes aes = Aes.Create();
            aes.Key = keyBytes;
            byte[] plain = aes.DecryptCbc(Convert.FromBase64String(triple.value), Convert.FromBase64String(triple.iv), PaddingMode.PKCS7);
            return _encoding.GetString(plain);
        }
        catch (Exception e)
        {
            throw new CryptographicException("Error decrypting: " + e.Message, e);
        }
    }

    private static byte[] KeyBytes(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        byte[] bytes = _encoding.GetBytes(key);
        return bytes.Length == KEY_BYTES
            ? bytes
            : throw new ArgumentException($"The key has {bytes.Length} bytes in UTF-8; AES-256 needs {KEY_BYTES}.", nameof(key));
    }

    private static byte[] Mac(string iv, string value, byte[] key) => HmacSHA256(iv + value, key);

    private static byte[] HmacSHA256(string data, byte[] key) => HMACSHA256.HashData(key, _encoding.GetBytes(data));
}
