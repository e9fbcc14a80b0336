/*
 * Holds the game's encryption to the helper that plays the backend: each side must open what the
 * other seals under one shared key, and a damaged or foreign envelope must fail with one exception
 * type and message prefix. An envelope is base64 around a JSON triple of iv, value and mac. The
 * forging helpers take a genuine envelope, unwrap it, swap the mac and wrap it again, so iv and
 * value stay good. A last theory covers turning a date into milliseconds.
 */
using System;
using System.Security.Cryptography;
using System.Text;
using Game.Backend;
using Xunit;

namespace Game.Tests.Backend;

public sealed class CryptUtilTests
{
    private const string KEY = ServerEnvelope.KEY;

    [Theory]
    [InlineData("")]
    [InlineData("{\"EventName\":\"GetUserMobile\",\"Data\":[]}")]
    [InlineData("Grüße, 世界 — sixteen bytes exactly plus more")]
    public void The_backend_reads_what_the_game_seals_and_the_game_reads_what_the_backend_seals(string plain)
    {
        Assert.Equal(plain, ServerEnvelope.Open(CryptUtil.Encrypt(plain, KEY)));
        Assert.Equal(plain, CryptUtil.Decrypt(ServerEnvelope.Seal(plain), KEY));
    }

    [Fact]
    public void Every_encryption_takes_a_fresh_iv_and_writes_a_lower_case_hex_mac()
    {
        string first = CryptUtil.Encrypt("same text", KEY);
        string second = CryptUtil.Encrypt("same text", KEY);

        Assert.NotEqual(first, second);
        Assert.Equal("same text", CryptUtil.Decrypt(second, KEY));
        string triple = Encoding.UTF8.GetString(Convert.FromBase64String(first));
        // Pins the exact shape: field order, no spaces, 24 base64 characters for a 16-byte iv and
        // 64 hex digits for a 32-byte mac. WithMac and MacOf search for the literal mac field, so
        // a change of layout breaks them as well.
        Assert.Matches("^\\{\"iv\":\"[A-Za-z0-9+/=]{24}\",\"value\":\"[A-Za-z0-9+/=]+\",\"mac\":\"[0-9a-f]{64}\"\\}$", triple);
    }

    public static TheoryData<string, string> BrokenEnvelopes => new()
    {
        { "wrong mac", ServerEnvelope.SealWithWrongMac("{\"Heart\":3}") },
        { "not base64", "%%% not base64 %%%" },
        { "not json", Convert.ToBase64String(Encoding.UTF8.GetBytes("iv=1&value=2")) },
        { "mac missing", Convert.ToBase64String(Encoding.UTF8.GetBytes("{\"iv\":\"AAAAAAAAAAAAAAAAAAAAAA==\",\"value\":\"AAAAAAAAAAAAAAAAAAAAAA==\"}")) },
        { "mac not hex", Convert.ToBase64String(Encoding.UTF8.GetBytes("{\"iv\":\"AAAAAAAAAAAAAAAAAAAAAA==\",\"value\":\"AAAAAAAAAAAAAAAAAAAAAA==\",\"mac\":\"" + new string('z', 64) + "\"}")) },
        { "other key", SealedUnder("AnotherKeyOfThirtyTwoCharacters!") },
        { "mac empty", WithMac("") },
        { "mac 00", WithMac("00") },
        { "mac of zeros", WithMac(new string('0', 64)) },
        { "mac cut to half", WithMac(MacOf(CryptUtil.Encrypt("{\"Heart\":3}", KEY))[..32]) },
    };

    [Theory]
    [MemberData(nameof(BrokenEnvelopes))]
    public void A_broken_or_forged_envelope_fails_with_the_decrypting_message(string why, string envelope)
    {
        var e = Assert.Throws<CryptographicException>(() => CryptUtil.Decrypt(envelope, KEY));
        Assert.StartsWith("Error decrypting: ", e.Message);
        // Reads the label, whose other use is to name the failing row.
        Assert.False(string.IsNullOrEmpty(why));
    }

    [Fact]
    public void A_key_that_is_not_32_bytes_fails_with_the_encrypting_message()
    {
        var e = Assert.Throws<CryptographicException>(() => CryptUtil.Encrypt("text", "short key"));
        Assert.StartsWith("Error encrypting: ", e.Message);
    }

    [Theory]
    [InlineData(1970, 1, 1, 0, 9000, 0L)]
    [InlineData(2024, 1, 1, 0, 0, 1704067200000L)]
    [InlineData(2024, 1, 1, 1, 9999, 1704067200001L)]
    public void Javascript_time_counts_whole_milliseconds_since_1970(int year, int month, int day, int milliseconds, int extraTicks, long expected)
    {
        // A tick is 100 ns, so 9000 ticks are 0.9 ms and must give 0, while 1 ms plus 9999 ticks
        // is 1.9999 ms and must add just 1: fractions are cut, not rounded.
        var time = new DateTime(year, month, day, 0, 0, 0, DateTimeKind.Utc).AddMilliseconds(milliseconds).AddTicks(extraTicks);
        Assert.Equal(expected, APIManager.GetJavascriptTime(time));
    }

    private static string SealedUnder(string otherKey) => CryptUtil.Encrypt("{\"Heart\":3}", otherKey);

    /// <summary>A good envelope of this key with its mac replaced: only the mac stands between it and opening.</summary>
    private static string WithMac(string mac)
    {
        string triple = Encoding.UTF8.GetString(Convert.FromBase64String(CryptUtil.Encrypt("{\"Heart\":3}", KEY)));
        // The 7 is the length of the searched text, so the slice ends right after the old mac's
        // opening quote.
        string forged = triple[..(triple.IndexOf("\"mac\":\"", StringComparison.Ordinal) + 7)] + mac + "\"}";
        return Convert.ToBase64String(Encoding.UTF8.GetBytes(forged));
    }

    private static string MacOf(string envelope)
    {
        string triple = Encoding.UTF8.GetString(Convert.FromBase64String(envelope));
        int start = triple.IndexOf("\"mac\":\"", StringComparison.Ordinal) + 7;
        return triple[start..triple.IndexOf('"', start)];
    }
}
