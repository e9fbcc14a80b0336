using System;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Game.Tests.Backend;

/// <summary>
/// The backend's side of the envelope, written apart from the game's cipher with the runtime's own JSON reader,
/// so that a fault shared by both directions of the game's code cannot hide itself.
/// </summary>
internal static class ServerEnvelope
{
    public const string KEY = "KestrelRunDevEnvelopeKey-2026-01";

    private static byte[] KeyBytes => Encoding.UTF8.GetBytes(KEY);

    /// <summary>The inner request record of an HTTP body {"Data":[…]}.</summary>
    public static JsonElement OpenRequest(byte[] body)
    {
        using JsonDocument outer = JsonDocument.Parse(body);
        JsonElement data = outer.RootElement.GetProperty("Data");
        var ascii = new byte[data.GetArrayLength()];
        int i = 0;
        foreach (JsonElement b in data.EnumerateArray())
        {
            ascii[i++] = b.GetByte();
        }

        return JsonDocument.Parse(Open(Encoding.ASCII.GetString(ascii))).RootElement.Clone();
    }

    /// <summary>The payload bytes of an inner record's "Data" array as text.</summary>
    public static string PayloadText(JsonElement inner)
    {
        JsonElement data = inner.GetProperty("Data");
        var bytes = new byte[data.GetArrayLength()];
        int i = 0;
        foreach (JsonElement b in data.EnumerateArray())
        {
            bytes[i++] = b.GetByte();
        }

        return Encoding.UTF8.GetString(bytes);
    }

    public static string Open(string base64)
    {
        using JsonDocument triple = JsonDocument.Parse(Convert.FromBase64String(base64));
        string iv = triple.RootElement.GetProperty("iv").GetString()!;
        string value = triple.RootElement.GetProperty("value").GetString()!;
        string mac = triple.RootElement.GetProperty("mac").GetString()!;
        if (mac != Mac(iv, value))
        {
            throw new CryptographicException("mac mismatch");
        }

        using var aes = Aes.Create();
        aes.Key = KeyBytes;
        return Encoding.UTF8.GetString(aes.DecryptCbc(Convert.FromBase64String(value), Convert.FromBase64String(iv), PaddingMode.PKCS7));
    }

    public static string Seal(string plain)
    {
        using var aes = Aes.Create();
        aes.Key = KeyBytes;
        byte[] iv = RandomNumberGenerator.GetBytes(16);
        string ivText = Convert.ToBase64String(iv);
        string value = Convert.ToBase64String(aes.EncryptCbc(Encoding.UTF8.GetBytes(plain), iv, PaddingMode.PKCS7));
        string json = $"{{\"iv\":\"{ivText}\",\"value\":\"{value}\",\"mac\":\"{Mac(ivText, value)}\"}}";
        return Convert.ToBase64String(Encoding.UTF8.GetBytes(json));
    }

    /// <summary>An envelope whose mac is for other content: one hex digit changed.</summary>
    public static string SealWithWrongMac(string plain)
    {
        string json = Encoding.UTF8.GetString(Convert.FromBase64String(Seal(plain)));
        int at = json.IndexOf("\"mac\":\"", StringComparison.Ordinal) + 7;
        char flipped = json[at] == '0' ? '1' : '0';
        return Convert.ToBase64String(Encoding.UTF8.GetBytes(json[..at] + flipped + json[(at + 1)..]));
    }

    private static string Mac(string iv, string value)
    {
        return Convert.ToHexString(HMACSHA256.HashData(KeyBytes, Encoding.UTF8.GetBytes(iv + value))).ToLowerInvariant();
    }
}
