using System;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Server.Wire;

/// <summary>
/// The sealed triple both sides exchange: AES-256-CBC with PKCS7 padding under the shared key's UTF-8 bytes, and
/// an HMAC-SHA256 over the Base64 IV joined with the Base64 cipher text. The mac is checked before anything is
/// decrypted, so a forged body never reaches the cipher.
/// </summary>
public sealed class EnvelopeCipher
{
    public const int KEY_LENGTH = 32;

    private const int IV_LENGTH = 16;
    private const int MAC_LENGTH = 32;

    private readonly byte[] _key;

    public EnvelopeCipher(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        byte[] bytes = Encoding.UTF8.GetBytes(key);
        if (bytes.Length != KEY_LENGTH)
        {
            throw new ArgumentException($"The envelope key must be {KEY_LENGTH} bytes of UTF-8, not {bytes.Length}.", nameof(key));
        }

        _key = bytes;
    }

    /// <summary>The Base64 text of the triple {"iv","value","mac"} that seals <paramref name="plainText"/> under a fresh IV.</summary>
    public string Seal(string plainText)
    {
        ArgumentNullException.ThrowIfNull(plainText);
        byte[] iv = RandomNumberGenerator.GetBytes(IV_LENGTH);
        using Aes aes = Aes.Create();
        aes.Key = _key;
        byte[] cipher = aes.EncryptCbc(Encoding.UTF8.GetBytes(plainText), iv, PaddingMode.PKCS7);
        string ivText = Convert.ToBase64String(iv);
        string valueText = Convert.ToBase64String(cipher);
        string mac = Convert.ToHexStringLower(Mac(ivText, valueText));

        var buffer = new System.Buffers.ArrayBufferWriter<byte>(ivText.Length + valueText.Length + 120);
        using (var writer = new Utf8JsonWriter(buffer, WireJson.WriterOptions))
        {
            writer.WriteStartObject();
            writer.WriteString("iv", ivText);
            writer.WriteString("value", valueText);
            writer.WriteString("mac", mac);
            writer.WriteEndObject();
        }

        return Convert.ToBase64String(buffer.WrittenSpan);
    }

    /// <summary>Opens a sealed text: false with the reason when it is not a triple, its mac does not match, or it does not decrypt.</summary>
    /// <param name="mac">The triple's mac in lower-case hex, which names this exact body; empty on failure.</param>
    public bool TryOpen(string sealedText, out string plainText, out string mac, out string error)
    {
        ArgumentNullException.ThrowIfNull(sealedText);
        plainText = "";
        mac = "";
        if (!TryReadTriple(sealedText, out string ivText, out string valueText, out string macText, out error))
        {
            return false;
        }

        byte[] givenMac;
        try
        {
            givenMac = Convert.FromHexString(macText);
        }
        catch (FormatException)
        {
            error = "the mac is not hexadecimal";
            return false;
        }

        if (givenMac.Length != MAC_LENGTH || !CryptographicOperations.FixedTimeEquals(givenMac, Mac(ivText, valueText)))
        {
            error = "the mac does not match";
            return false;
        }

        try
        {
            byte[] iv = Convert.FromBase64String(ivText);
            if (iv.Length != IV_LENGTH)
            {
                error = "the IV is not 16 bytes";
                return false;
            }

            using Aes aes = Aes.Create();
            aes.Key = _key;
            byte[] plain = aes.DecryptCbc(Convert.FromBase64String(valueText), iv, PaddingMode.PKCS7);
            plainText = new UTF8Encoding(false, true).GetString(plain);
        }
        catch (Exception e) when (e is FormatException or CryptographicException or DecoderFallbackException)
        {
            error = "the cipher text does not decrypt: " + e.Message;
            return false;
        }

        mac = Convert.ToHexStringLower(givenMac);
        error = "";
        return true;
    }

    private static bool TryReadTriple(string sealedText, out string iv, out string value, out string mac, out string error)
    {
        iv = value = mac = "";
        byte[] json;
        try
        {
            json = Convert.FromBase64String(sealedText);
        }
        catch (FormatException)
        {
            error = "the envelope is not Base64";
            return false;
        }

        try
        {
            using JsonDocument document = JsonDocument.Parse(json);
            JsonElement root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !WireJson.TryGetString(root, "iv", out iv)
                || !WireJson.TryGetString(root, "value", out value)
                || !WireJson.TryGetString(root, "mac", out mac))
            {
                error = "the envelope is not an {\"iv\",\"value\",\"mac\"} triple";
                return false;
            }
        }
        catch (JsonException)
        {
            error = "the envelope is not JSON";
            return false;
        }

        error = "";
        return true;
    }

    private byte[] Mac(string ivText, string valueText) => HMACSHA256.HashData(_key, Encoding.UTF8.GetBytes(ivText + valueText));
}
