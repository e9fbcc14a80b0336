/*
 * Checks EnvelopeCipher against a second implementation of the envelope, built here directly on
 * the platform's AES-CBC and HMAC-SHA256. GameSeal makes triples that TryOpen must accept, and
 * GameOpen opens what Seal made, so an error shared by Seal and TryOpen still shows. The refusal
 * tests start from a well-formed triple, change one part, wrap it again as Base64 over JSON, and
 * expect TryOpen to return false with an exact message. Changing the wire form therefore means
 * changing the two helpers as well as the cipher.
 */
using System;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Server.Wire;
using Xunit;

namespace Server.Tests.Wire;

public sealed class EnvelopeCipherTests
{
    /// <summary>
    /// These 32 ASCII characters are 32 bytes in UTF-8, the size of an AES-256 key. The helpers use
    /// the same bytes for the cipher and for the mac.
    /// </summary>
    private const string KEY = "KestrelRunDevEnvelopeKey-2026-01";

    private readonly EnvelopeCipher _cipher = new(KEY);

    /// <summary>The triple built step by step as the game's cipher describes it, written here without the server's code.</summary>
    private static string GameSeal(string plain, byte[] iv)
    {
        byte[] key = Encoding.UTF8.GetBytes(KEY);
        using Aes aes = Aes.Create();
        aes.Key = key;
        // The mac covers the Base64 text of the iv followed directly by the Base64 text of the
        // value, not the raw bytes, so the iv must be encoded before the mac is taken.
        string ivText = Convert.ToBase64String(iv);
        string value = Convert.ToBase64String(aes.EncryptCbc(Encoding.UTF8.GetBytes(plain), iv, PaddingMode.PKCS7));
        string mac = Convert.ToHexStringLower(HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(ivText + value)));
        return Convert.ToBase64String(Encoding.UTF8.GetBytes($$"""{"iv":"{{ivText}}","value":"{{value}}","mac":"{{mac}}"}"""));
    }

    private static string GameOpen(string sealedText)
    {
        using JsonDocument triple = JsonDocument.Parse(Convert.FromBase64String(sealedText));
        JsonElement root = triple.RootElement;
        byte[] key = Encoding.UTF8.GetBytes(KEY);
        string ivText = root.GetProperty("iv").GetString()!;
        string value = root.GetProperty("value").GetString()!;
        // The mac is compared before decrypting, so a wrong one fails as a readable assertion and
        // not as a padding exception from AES.
        Assert.Equal(Convert.ToHexStringLower(HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(ivText + value))), root.GetProperty("mac").GetString());
        using Aes aes = Aes.Create();
        aes.Key = key;
        return Encoding.UTF8.GetString(aes.DecryptCbc(Convert.FromBase64String(value), Convert.FromBase64String(ivText), PaddingMode.PKCS7));
    }

    [Fact]
    public void A_triple_sealed_the_games_way_opens_and_names_its_mac()
    {
        // The letters outside ASCII take two bytes each in UTF-8, so the round trip also fails if
        // either side uses another text encoding.
        string sealedText = GameSeal("{\"EventName\":\"UpdateUser\",\"Memo\":\"Ünïcode\"}", new byte[16]);

        Assert.True(_cipher.TryOpen(sealedText, out string plain, out string mac, out string error), error);
        Assert.Equal("{\"EventName\":\"UpdateUser\",\"Memo\":\"Ünïcode\"}", plain);
        // HMAC-SHA256 gives 32 bytes, and two hex digits for each make 64 characters.
        Assert.Equal(64, mac.Length);
    }

    [Fact]
    public void An_answer_sealed_here_opens_the_games_way_with_a_fresh_iv_each_time()
    {
        string first = _cipher.Seal("{\"Heart\":2}");
        string second = _cipher.Seal("{\"Heart\":2}");

        // CBC gives the same output for the same key, iv and text, so two different answers to
        // equal input show that the iv changed.
        Assert.NotEqual(first, second);
        Assert.Equal("{\"Heart\":2}", GameOpen(first));
        Assert.Equal("{\"Heart\":2}", GameOpen(second));
        using JsonDocument triple = JsonDocument.Parse(Convert.FromBase64String(first));
        // EnumerateObject follows the order in the text, so this fixes the order of the keys as
        // well as their names.
        Assert.Equal(["iv", "value", "mac"], KeysOf(triple.RootElement));
    }

    public static TheoryData<string, string> Tampered => new()
    {
        { "iv", "the mac does not match" },
        { "value", "the mac does not match" },
        { "mac", "the mac does not match" },
    };

    /// <summary>Changing any part must fail on the mac, before the cipher ever sees the text.</summary>
    [Theory]
    [MemberData(nameof(Tampered))]
    public void A_changed_triple_is_refused_on_its_mac(string part, string expected)
    {
        using JsonDocument triple = JsonDocument.Parse(Convert.FromBase64String(GameSeal("{\"Token\":5}", RandomNumberGenerator.GetBytes(16))));
        string iv = triple.RootElement.GetProperty("iv").GetString()!;
        string value = triple.RootElement.GetProperty("value").GetString()!;
        string mac = triple.RootElement.GetProperty("mac").GetString()!;
        switch (part)
        {
            case "iv":
                // Flip works on the decoded bytes, so the result is still valid Base64 of the same
                // length and only the mac can give the change away.
                iv = Flip(iv);
                break;
            case "value":
                value = Flip(value);
                break;
            default:
                // The first digit becomes "b" if it was "a", and "a" otherwise. The mac thus
                // always differs, yet keeps its length and stays lowercase hex.
                mac = (mac[0] == 'a' ? 'b' : 'a') + mac[1..];
                break;
        }

        string forged = Convert.ToBase64String(Encoding.UTF8.GetBytes($$"""{"iv":"{{iv}}","value":"{{value}}","mac":"{{mac}}"}"""));

        Assert.False(_cipher.TryOpen(forged, out _, out _, out string error));
        Assert.Equal(expected, error);
    }

    /// <summary>A good iv and value under this key: only the mac stands between them and opening.</summary>
    [Theory]
    [InlineData("")]
    [InlineData("00")]
    [InlineData("0000000000000000000000000000000000000000000000000000000000000000")]
    [InlineData("00000000000000000000000000000000")]
    public void A_mac_that_is_empty_or_zeros_opens_nothing(string mac)
    {
        using JsonDocument triple = JsonDocument.Parse(Convert.FromBase64String(GameSeal("{\"Token\":5}", RandomNumberGenerator.GetBytes(16))));
        string iv = triple.RootElement.GetProperty("iv").GetString()!;
        string value = triple.RootElement.GetProperty("value").GetString()!;
        string forged = Convert.ToBase64String(Encoding.UTF8.GetBytes($$"""{"iv":"{{iv}}","value":"{{value}}","mac":"{{mac}}"}"""));

        // The four macs have 0, 2, 64 and 32 digits, and a wrong length gets the same message as a
        // wrong value. The outputs must be empty strings on refusal, so a caller never receives
        // text whose mac did not match.
        Assert.False(_cipher.TryOpen(forged, out string plain, out string named, out string error));
        Assert.Equal(("", "", "the mac does not match"), (plain, named, error));
    }

    /// <summary>
    /// The expected messages follow the order of unwrapping: Base64 first, then JSON, then the
    /// three keys. Each case passes the steps before the one that names its fault.
    /// </summary>
    [Theory]
    [InlineData("not base64 at all!", "the envelope is not Base64")]
    [InlineData("bm90IGpzb24=", "the envelope is not JSON")]
    [InlineData("eyJpdiI6IiJ9", "the envelope is not an {\"iv\",\"value\",\"mac\"} triple")]
    public void Text_that_is_not_a_triple_is_refused_with_the_reason(string sealedText, string expected)
    {
        Assert.False(_cipher.TryOpen(sealedText, out _, out _, out string error));
        Assert.Equal(expected, error);
    }

    [Fact]
    public void A_triple_sealed_under_another_key_does_not_open()
    {
        var other = new EnvelopeCipher("AnotherKeyOfThirtyTwoCharacters!");

        // The other cipher seals a complete triple, so this gets as far as the mac comparison and
        // fails only because the keys differ.
        Assert.False(_cipher.TryOpen(other.Seal("{}"), out _, out _, out string error));
        Assert.Equal("the mac does not match", error);
    }

    [Fact]
    public void A_key_that_is_not_32_bytes_is_a_programming_error()
    {
        Assert.Throws<ArgumentException>(() => new EnvelopeCipher("short"));
        // This key has 32 characters but 33 bytes, because its last letter takes two bytes in
        // UTF-8. It shows that the length is counted in bytes.
        Assert.Throws<ArgumentException>(() => new EnvelopeCipher("KestrelRunDevEnvelopeKey-2026-0é"));
    }

    /// <summary>
    /// Toggles the lowest bit of the first decoded byte, for example 0x10 to 0x11. The input must
    /// decode to at least one byte.
    /// </summary>
    private static string Flip(string base64)
    {
        byte[] bytes = Convert.FromBase64String(base64);
        bytes[0] ^= 1;
        return Convert.ToBase64String(bytes);
    }

    private static string[] KeysOf(JsonElement element)
    {
        var keys = new System.Collections.Generic.List<string>();
        foreach (JsonProperty property in element.EnumerateObject())
        {
            keys.Add(property.Name);
        }

        return [.. keys];
    }
}
