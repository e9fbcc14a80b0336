/*
 * Holds the quick reader, FlatObject, to the results of the JsonDocument readers in WireJson. The
 * first tests call TryParse directly: readable records are compared getter by getter, and doubtful
 * ones must be declined as a whole. The later tests go through SealedRequest.Open and
 * ProgressUpload.Parse, where a declined record falls to the document reader, and check that
 * values and fault messages come out as expected. The General helpers turn a WireFormatException
 * into null, so that a fault on one side can be compared with a getter that returns false on the
 * other.
 */
using System;
using System.Text;
using System.Text.Json;
using Server.Wire;
using Xunit;

namespace Server.Tests.Wire;

/// <summary>
/// The quick reader of envelope records must read exactly what the document reader reads, and decline
/// everything it is not sure of, so a fault is never let through on the quick path.
/// </summary>
public sealed class FlatObjectTests
{
    // Latin-1 so a case can hold a byte that is not UTF-8 (\u00ff becomes the lone byte 0xFF).
    private static byte[] Bytes(string json) => Encoding.Latin1.GetBytes(json);

    /// <summary>
    /// Besides plain values, the cases cover missing keys, nulls, repeated keys, numbers out of
    /// range and values of the wrong kind. For a repeated key, both readers must settle on the same
    /// occurrence.
    /// </summary>
    public static TheoryData<string> Readable => new()
    {
        "{}",
        " { \"S\" : \"x\" , \"N\" : 5 } ",
        "{\"S\":\"caf\\u00e9\\n\\\"q\\\"\",\"N\":-2147483648,\"B\":[0,9,10,99,100,255],\"T\":true,\"F\":false}",
        "{\"S\":null,\"B\":null,\"N\":null,\"T\":null}",
        "{\"N\":1,\"N\":2,\"S\":\"first\",\"S\":\"last\"}",
        "{\"N\":1.5,\"S\":5,\"B\":\"AQI=\",\"T\":1}",
        "{\"N\":2147483648,\"B\":[],\"Other\":\"ignored\"}",
        "{\"N\":1e2,\"L\":9223372036854775807}",
    };

    /// <summary>Every getter either agrees with the document reader or declines where the document reader faults.</summary>
    [Theory]
    [MemberData(nameof(Readable))]
    public void What_the_quick_reader_reads_the_document_reader_reads_the_same(string json)
    {
        byte[] utf8 = Bytes(json);
        // The caller owns the table of fields that TryParse fills. It lives on this method's
        // stack, so the parsed object must not be used after the method returns.
        Span<FlatObject.Field> fields = stackalloc FlatObject.Field[FlatObject.MAX_FIELDS];
        // Parsing must succeed even where a value has the wrong kind, such as 1.5 for "N". That
        // fault shows only when the getter for the key is called.
        Assert.True(FlatObject.TryParse(utf8, fields, out FlatObject flat));
        using JsonDocument document = WireJson.ParseObject(utf8, "the record");
        JsonElement root = document.RootElement;

        Assert.Equal(General(() => WireJson.ReadString(root, "S")), flat.TryGetString("S"u8, out string text) ? text : null);
        // The caller passes the range, which lets one getter serve both widths. 2147483648 is one
        // above int.MaxValue, so ReadInt faults, TryGetLong returns false, and both sides become
        // null.
        Assert.Equal(General(() => WireJson.ReadInt(root, "N")), flat.TryGetLong("N"u8, int.MinValue, int.MaxValue, out long number) ? (int)number : null);
        Assert.Equal(General(() => WireJson.ReadLong(root, "L")), flat.TryGetLong("L"u8, long.MinValue, long.MaxValue, out long wide) ? wide : null);
        Assert.Equal(General(() => WireJson.ReadBool(root, "T")), flat.TryGetBool("T"u8, out bool truth) ? truth : null);
        Assert.Equal(General(() => WireJson.ReadBool(root, "F")), flat.TryGetBool("F"u8, out bool falsehood) ? falsehood : null);
        // Hex text lets the arrays be compared by content. An empty array gives an empty string,
        // which stays distinct from the null of a fault.
        Assert.Equal(General(() => Convert.ToHexString(WireJson.ReadBytes(root, "B"))), flat.TryGetBytes("B"u8, out byte[] bytes) ? Convert.ToHexString(bytes) : null);
    }

    /// <summary>Not JSON at all, JSON of another shape, or a byte array written unusually: all left to the document reader.</summary>
    [Theory]
    [InlineData("")]
    [InlineData("[1]")]
    [InlineData("{\"S\":\"x\"} trailing")]
    [InlineData("{\"S\":\"x\",}")]
    [InlineData("{\"S\":\"x\"")]
    [InlineData("{\"S\":\"raw \u0001 control\"}")]
    [InlineData("{\"S\":\"bad \\q escape\"}")]
    [InlineData("{\"S\":\"not utf-8 \u00ff\"}")]
    [InlineData("{\"Unread\":\"bad \\q escape\",\"S\":\"x\"}")]
    [InlineData("{\"\u00ff\":1}")]
    [InlineData("{\"S\\\"\":1}")]
    [InlineData("{\"N\":+1}")]
    [InlineData("{\"N\":01}")]
    [InlineData("{\"N\":-}")]
    [InlineData("{\"T\":tru}")]
    [InlineData("{\"O\":{\"N\":1}}")]
    [InlineData("{\"B\":[1, 2]}")]
    [InlineData("{\"B\":[01]}")]
    [InlineData("{\"B\":[256]}")]
    [InlineData("{\"B\":[1000]}")]
    [InlineData("{\"B\":[-1]}")]
    [InlineData("{\"B\":[1,]}")]
    [InlineData("{\"B\":[,1]}")]
    [InlineData("{\"B\":[1.0]}")]
    [InlineData("{\"B\":[1]")]
    public void Anything_it_is_not_sure_of_is_declined(string json)
    {
        Span<FlatObject.Field> fields = stackalloc FlatObject.Field[FlatObject.MAX_FIELDS];

        Assert.False(FlatObject.TryParse(Bytes(json), fields, out _));
    }

    [Fact]
    public void More_keys_than_there_is_room_for_are_declined()
    {
        var json = new StringBuilder("{");
        // The bound is inclusive, so this writes MAX_FIELDS + 1 different keys, one more than the
        // table holds.
        for (int i = 0; i <= FlatObject.MAX_FIELDS; i++)
        {
            json.Append(i == 0 ? "" : ",").Append("\"K").Append(i).Append("\":").Append(i);
        }

        Span<FlatObject.Field> fields = stackalloc FlatObject.Field[FlatObject.MAX_FIELDS];

        // The whole record must be declined. Dropping the extra key instead would hide a value
        // from the caller.
        Assert.False(FlatObject.TryParse(Bytes(json.Append('}').ToString()), fields, out _));
    }

    /// <summary>The game's own form, then forms only the document reader takes.</summary>
    public static TheoryData<string, ReadPath> InnerRecords => new()
    {
        { "{\"EventName\":\"UpdateUser\",\"EventTime\":1780315200000,\"GameSessionId\":\"s1\",\"Data\":[123,125]}", ReadPath.Quick },
        { "{ \"Data\" : [ 123 , 125 ] , \"GameSessionId\" : \"s1\" , \"EventTime\" : 1780315200000 , \"EventName\" : \"UpdateUser\" }", ReadPath.General },
        { "{\"EventName\":\"Update\\u0055ser\",\"EventTime\":1780315200000,\"GameSessionId\":\"s1\",\"Extra\":{\"x\":[1]},\"Data\":[123,125]}", ReadPath.General },
    };

    /// <summary>The envelope's inner record reads the same whichever reader takes it.</summary>
    [Theory]
    [MemberData(nameof(InnerRecords))]
    public void An_inner_record_opens_the_same_whichever_way_it_is_written(string inner, ReadPath expected)
    {
        var cipher = new EnvelopeCipher("KestrelRunDevEnvelopeKey-2026-01");

        // The first output, the path of the outer body, is discarded because only the inner record
        // varies between these cases.
        SealedRequest request = SealedRequest.Open(new RequestBuilder(cipher).Body(inner), cipher, out _, out ReadPath path);

        Assert.Equal(expected, path);
        // EventId is 0 because none of the records has an "EventID" key. The numbers 123 and 125
        // are the characters of "{}", and the escaped letter in the third record must come back as
        // a plain "U".
        Assert.Equal(("UpdateUser", 1780315200000L, "s1", 0, "{}"), (request.EventName, request.EventTime, request.GameSessionId, request.EventId, Encoding.UTF8.GetString(request.Data)));
    }

    /// <summary>
    /// The fault lies inside a properly sealed envelope, so the cipher accepts it and the message
    /// comes from reading the record. 2147483648 is one more than a 32-bit integer can hold.
    /// </summary>
    [Theory]
    [InlineData("{\"EventName\":5,\"Data\":[]}", "\"EventName\" must be a text")]
    [InlineData("{\"EventName\":\"GetUserMobile\",\"EventID\":2147483648}", "\"EventID\" must be a 32-bit integer")]
    [InlineData("{\"EventName\":\"GetUserMobile\",\"Data\":[1, 256]}", "\"Data\" must hold only numbers 0-255")]
    [InlineData("{\"EventName\":\"GetUserMobile\"", "the request record is not JSON")]
    public void A_faulty_inner_record_is_named_as_the_document_reader_names_it(string inner, string expected)
    {
        var cipher = new EnvelopeCipher("KestrelRunDevEnvelopeKey-2026-01");

        WireFormatException fault = Assert.Throws<WireFormatException>(() => SealedRequest.Open(new RequestBuilder(cipher).Body(inner), cipher));

        Assert.Equal(expected, fault.Message);
    }

    /// <summary>Broken UTF-8 in an upload is outside input like any other fault, never a server error.</summary>
    [Theory]
    [InlineData("{\"UserID\":\"\u00ff\"}", "the upload is not JSON")]
    [InlineData("{ \"UserID\" : \"\u00ff\" }", "the upload is not JSON")]
    [InlineData("{\"GameSave\":[255]}", "the save pack is not JSON")]
    [InlineData("{\"GameSave\":[91,93]}", "the save pack is not a JSON object")]
    [InlineData("{\"GameSave\":[123,125,125]}", "the save pack is not JSON")]
    public void A_faulty_upload_is_refused_with_the_reason(string json, string expected)
    {
        // The first two cases hold the same broken byte, once compact and once with spaces, and
        // must give the same message. In the others the upload itself is sound and the fault is in
        // the bytes of "GameSave": 123, 125, 125, for example, is a complete object followed by a
        // stray brace.
        WireFormatException fault = Assert.Throws<WireFormatException>(() => ProgressUpload.Parse(Bytes(json)));

        Assert.Equal(expected, fault.Message);
    }

    /// <summary>
    /// The struct constraint makes the return type Nullable&lt;T&gt;, so null can stand for a
    /// fault. Strings need the overload below. Only WireFormatException is caught, so any other
    /// exception fails the test.
    /// </summary>
    private static T? General<T>(Func<T> read)
        where T : struct
    {
        try
        {
            return read();
        }
        catch (WireFormatException)
        {
            return null;
        }
    }

    /// <summary>
    /// Serves the text and hex comparisons, where null means a fault and an empty string is a real
    /// result.
    /// </summary>
    private static string? General(Func<string> read)
    {
        try
        {
            return read();
        }
        catch (WireFormatException)
        {
            return null;
        }
    }
}
