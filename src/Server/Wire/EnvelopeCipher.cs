using System;
using System.Buffers;
using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Unicode;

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

        // Anything outside ASCII becomes '?', which is no Base64 either.
        byte[] ascii = Encoding.ASCII.GetBytes(sealedText);
        using var plain = new PooledBuffer(ascii.Length);
        if (!TryOpen(ascii, plain, out mac, out error))
        {
            return false;
        }

        plainText = Encoding.UTF8.GetString(plain.Span);
        return true;
    }

    /// <summary>
    /// Opens the sealed text given as its ASCII bytes, appending the plain UTF-8 to <paramref name="plain"/>.
    /// Works in rented buffers throughout: an upload's envelope is tens of kilobytes.
    /// </summary>
    internal bool TryOpen(ReadOnlySpan<byte> sealedAscii, PooledBuffer plain, out string mac, out string error)
    {
        ArgumentNullException.ThrowIfNull(plain);
        mac = "";
        using var triple = new PooledBuffer(Base64.GetMaxDecodedFromUtf8Length(sealedAscii.Length));
        if (Base64.DecodeFromUtf8(sealedAscii, triple.FreeSpan(0), out _, out int tripleLength) != OperationStatus.Done)
        {
            error = "the envelope is not Base64";
            return false;
        }

        triple.Advance(tripleLength);
        if (!TryReadTriple(triple.Span, out ReadOnlySpan<byte> ivText, out ReadOnlySpan<byte> valueText, out ReadOnlySpan<byte> macText, out error))
        {
            return false;
        }

        Span<byte> givenMac = stackalloc byte[MAC_LENGTH];
        if (!TryReadHex(macText, givenMac, out bool fits))
        {
            error = "the mac is not hexadecimal";
            return false;
        }

        Span<byte> expectedMac = stackalloc byte[MAC_LENGTH];
        Mac(ivText, valueText, expectedMac);
        if (!fits || !CryptographicOperations.FixedTimeEquals(givenMac, expectedMac))
        {
            error = "the mac does not match";
            return false;
        }

        // Room for a little more than an IV, so a longer one is seen as such.
        Span<byte> iv = stackalloc byte[IV_LENGTH * 2];
        OperationStatus ivStatus = Base64.DecodeFromUtf8(ivText, iv, out _, out int ivLength);
        if (ivStatus is not (OperationStatus.Done or OperationStatus.DestinationTooSmall))
        {
            error = "the cipher text does not decrypt: the IV is not Base64";
            return false;
        }

        if (ivStatus != OperationStatus.Done || ivLength != IV_LENGTH)
        {
            error = "the IV is not 16 bytes";
            return false;
        }

        using var cipherText = new PooledBuffer(Base64.GetMaxDecodedFromUtf8Length(valueText.Length));
        if (Base64.DecodeFromUtf8(valueText, cipherText.FreeSpan(0), out _, out int cipherLength) != OperationStatus.Done)
        {
            error = "the cipher text does not decrypt: the value is not Base64";
            return false;
        }

        cipherText.Advance(cipherLength);
        try
        {
            using Aes aes = Aes.Create();
            aes.Key = _key;
            int written = aes.DecryptCbc(cipherText.Span, iv[..IV_LENGTH], plain.FreeSpan(cipherLength), PaddingMode.PKCS7);
            if (!Utf8.IsValid(plain.FreeSpan(0)[..written]))
            {
                error = "the cipher text does not decrypt: the plain text is not UTF-8";
                return false;
            }

            plain.Advance(written);
        }
        catch (CryptographicException e)
        {
            error = "the cipher text does not decrypt: " + e.Message;
            return false;
        }

        mac = Convert.ToHexStringLower(givenMac);
        error = "";
        return true;
    }

    /// <summary>
    /// Reads the three texts of the triple, unescaped. The whole text is read before deciding, so text that is
    /// not JSON is named so even when it also lacks a key.
    /// </summary>
    private static bool TryReadTriple(ReadOnlySpan<byte> json, out ReadOnlySpan<byte> iv, out ReadOnlySpan<byte> value, out ReadOnlySpan<byte> mac, out string error)
    {
        iv = value = mac = default;
        bool hasIv = false;
        bool hasValue = false;
        bool hasMac = false;
        bool isObject;
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = 64 });
        try
        {
            isObject = reader.Read() && reader.TokenType == JsonTokenType.StartObject;
            if (isObject)
            {
                while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                {
                    int key = reader.ValueTextEquals("iv"u8) ? 0 : reader.ValueTextEquals("value"u8) ? 1 : reader.ValueTextEquals("mac"u8) ? 2 : -1;
                    reader.Read();
                    if (key < 0 || reader.TokenType != JsonTokenType.String)
                    {
                        reader.Skip();
                        continue;
                    }

                    ReadOnlySpan<byte> text = Unescaped(ref reader);
                    switch (key)
                    {
                        case 0:
                            iv = text;
                            hasIv = true;
                            break;
                        case 1:
                            value = text;
                            hasValue = true;
                            break;
                        default:
                            mac = text;
                            hasMac = true;
                            break;
                    }
                }
            }
            else
            {
                reader.Skip();
            }

            // Reading past the one value fails on anything but trailing space.
            _ = reader.Read();
        }
        catch (JsonException)
        {
            error = "the envelope is not JSON";
            return false;
        }
        catch (InvalidOperationException)
        {
            // An escape of half a UTF-16 pair on its own, which no text can hold.
            error = "the envelope holds a text that is not valid Unicode";
            return false;
        }

        if (!isObject || !hasIv || !hasValue || !hasMac)
        {
            error = "the envelope is not an {\"iv\",\"value\",\"mac\"} triple";
            return false;
        }

        error = "";
        return true;
    }

    /// <summary>The string the reader is on; only an escaped one (rare: Base64 and hex need none) is copied.</summary>
    private static ReadOnlySpan<byte> Unescaped(scoped ref Utf8JsonReader reader)
    {
        if (!reader.ValueIsEscaped)
        {
            return reader.ValueSpan;
        }

        byte[] copy = new byte[reader.ValueSpan.Length];
        return copy.AsSpan(0, reader.CopyString(copy));
    }

    /// <summary>Hex digits of either case into <paramref name="bytes"/>; <paramref name="fits"/> tells whether they were exactly that many.</summary>
    private static bool TryReadHex(ReadOnlySpan<byte> hex, Span<byte> bytes, out bool fits)
    {
        fits = hex.Length == bytes.Length * 2;
        if (hex.Length % 2 != 0)
        {
            return false;
        }

        for (int i = 0; i < hex.Length; i += 2)
        {
            int high = HexDigit(hex[i]);
            int low = HexDigit(hex[i + 1]);
            if ((high | low) < 0)
            {
                return false;
            }

            if (fits)
            {
                bytes[i / 2] = (byte)((high << 4) | low);
            }
        }

        return true;
    }

    private static int HexDigit(byte c) => c switch
    {
        >= (byte)'0' and <= (byte)'9' => c - '0',
        >= (byte)'a' and <= (byte)'f' => c - 'a' + 10,
        >= (byte)'A' and <= (byte)'F' => c - 'A' + 10,
        _ => -1,
    };

    private void Mac(ReadOnlySpan<byte> ivText, ReadOnlySpan<byte> valueText, Span<byte> destination)
    {
        using var joined = new PooledBuffer(ivText.Length + valueText.Length);
        ivText.CopyTo(joined.FreeSpan(ivText.Length));
        joined.Advance(ivText.Length);
        valueText.CopyTo(joined.FreeSpan(valueText.Length));
        joined.Advance(valueText.Length);
        HMACSHA256.HashData(_key, joined.Span, destination);
    }

    private byte[] Mac(string ivText, string valueText) => HMACSHA256.HashData(_key, Encoding.UTF8.GetBytes(ivText + valueText));
}
