/*
 * Tests how WireJson reads and writes records, and how ProgressUpload and SealedRequest behave on
 * top of it. Reading has a quick path for the compact form and a general path through
 * JsonDocument, and the ReadPath outputs let a test see which one ran. That matters because a
 * needless fall to the general path still gives correct values and would otherwise go unnoticed.
 * ReadWithDocument supplies the reference result for single byte arrays, and Fields flattens an
 * upload so that two can be compared as one text.
 */
using System;
using System.Text;
using System.Text.Json;
using Server.Wire;
using Xunit;

namespace Server.Tests.Wire;

public sealed class WireJsonTests
{
    /// <summary>
    /// Bodies as the game writes them take the quick path; any other shape goes through a document. Either way
    /// the bytes, or the fault named, are what the document reader alone gives.
    /// </summary>
    public static TheoryData<string, ReadPath> Bodies => new()
    {
        { "{\"Data\":[]}", ReadPath.Quick },
        { "{\"Data\":[0,9,10,99,100,255]}", ReadPath.Quick },
        { "{\"Data\":[255,0,7,43,122]} \n", ReadPath.Quick },
        { " {\"Data\":[1]} ", ReadPath.Quick },
        { " { \"Data\" : [ 1 , 2 ] } ", ReadPath.General },
        { "{\"Data\":[1 ]}", ReadPath.General },
        { "{\"Other\":\"x\",\"Data\":[7]}", ReadPath.General },
        { "{\"Data\":[7],\"Other\":\"x\"}", ReadPath.General },
        { "{\"Data\":[256]}", ReadPath.General },
        { "{\"Data\":[2555]}", ReadPath.General },
        { "{\"Data\":[-1]}", ReadPath.General },
        { "{\"Data\":[1.5]}", ReadPath.General },
        { "{\"Data\":[1e2]}", ReadPath.General },
        { "{\"Data\":[\"1\"]}", ReadPath.General },
        { "{\"Data\":[[1]]}", ReadPath.General },
        { "{\"Data\":\"AQI=\"}", ReadPath.General },
        { "{\"Data\":null}", ReadPath.General },
        { "{\"Data\":[1]2]}", ReadPath.General },
        { "{\"Data\":[05]}", ReadPath.General },
        { "{\"Data\":[1,,2]}", ReadPath.General },
        { "{\"Data\":[1,]}", ReadPath.General },
        { "{\"Data\":[1]", ReadPath.General },
        { "{\"Data\":[1]}x", ReadPath.General },
        { "{\"Data\":[1]]}", ReadPath.General },
        { "{\"Data\":]}", ReadPath.General },
        { "[1,2]", ReadPath.General },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public void A_body_is_read_on_the_path_meant_for_it_with_the_document_readers_result(string json, ReadPath expected)
    {
        byte[] utf8 = Encoding.UTF8.GetBytes(json);
        // ReadByteArray puts the bytes it reads in this buffer and returns only the path taken, so
        // the content is taken from bytes.Span afterwards.
        using var bytes = new PooledBuffer(4);
        // Exactly one of these two is set after the call: the path if the read succeeded, the
        // fault if it threw.
        ReadPath? path = null;
        string? fault = null;
        try
        {
            path = WireJson.ReadByteArray(utf8, "Data", "the body", bytes);
        }
        catch (WireFormatException e)
        {
            fault = e.Message;
        }

        // A fault is only ever named by the document reader.
        Assert.Equal(expected, path ?? ReadPath.General);
        // Both sides give either hex or a fault message, so one comparison covers success and
        // failure. [0,9,10,99,100,255] must give 00090A6364FF. The messages can match only because
        // both calls pass the same label, "the body".
        Assert.Equal(ReadWithDocument(utf8), fault ?? Convert.ToHexString(bytes.Span));
    }

    /// <summary>
    /// A request passes three readers in turn: the outer body's byte array, the inner record, and
    /// the upload carried in its data. The test builds all three with the project's own writers, so
    /// a change in what those write can push a layer off the quick path.
    /// </summary>
    [Fact]
    public void A_body_built_as_the_game_builds_it_opens_on_the_quick_paths()
    {
        var cipher = new EnvelopeCipher("KestrelRunDevEnvelopeKey-2026-01");
        string upload = new ProgressUpload { UserID = "7", Token = 3, GameSave = Encoding.ASCII.GetBytes("{\"a\":1}"), Memo = "Token from play" }.ToJson();

        SealedRequest request = SealedRequest.Open(new RequestBuilder(cipher).Request("UpdateUser", 1780315200000, "s1", upload), cipher, out ReadPath body, out ReadPath record);
        ProgressUpload read = ProgressUpload.Parse(request.Data, out ReadPath payload);

        // The values below would be right on the general path too, so only this line notices a
        // layer that has stopped being quick.
        Assert.Equal((ReadPath.Quick, ReadPath.Quick, ReadPath.Quick), (body, record, payload));
        Assert.Equal(("7", 3, "Token from play", "{\"a\":1}"), (read.UserID, read.Token, read.Memo, Encoding.ASCII.GetString(read.GameSave)));
    }

    [Fact]
    public void Written_byte_arrays_are_compact_decimal_numbers()
    {
        string json = WireJson.Write(w =>
        {
            w.WriteStartObject();
            WireJson.WriteBytes(w, "Data", new byte[] { 0, 7, 42, 200, 255 });
            w.WriteString("Name", "O'Neil <&>");
            w.WriteEndObject();
        });

        // There are no spaces between the numbers. This matters to the quick path, which leaves an
        // array such as [1 ] to the document reader.
        Assert.Equal("{\"Data\":[0,7,42,200,255],\"Name\":\"O'Neil <&>\"}", json);
    }

    /// <summary>
    /// Nothing is converted or rounded to fit: a number in quotes, a fraction, and 3000000000,
    /// which is above 2147483647, are all refused with a message that names the key.
    /// </summary>
    [Theory]
    [InlineData("{\"Token\":\"5\"}", "\"Token\" must be a 32-bit integer")]
    [InlineData("{\"Token\":5.5}", "\"Token\" must be a 32-bit integer")]
    [InlineData("{\"Token\":3000000000}", "\"Token\" must be a 32-bit integer")]
    [InlineData("{\"IsJobActive\":1}", "\"IsJobActive\" must be true or false")]
    [InlineData("{\"UserID\":12}", "\"UserID\" must be a text")]
    public void A_key_of_the_wrong_kind_is_an_error_not_a_silent_default(string json, string expected)
    {
        WireFormatException e = Assert.Throws<WireFormatException>(() => ProgressUpload.Parse(Encoding.UTF8.GetBytes(json)));
        Assert.Equal(expected, e.Message);
    }

    /// <summary>An upload in the game's own form takes the quick path, and the same record in another form reads the same.</summary>
    [Theory]
    [InlineData(",\"Extra\":{\"nested\":1}")]
    [InlineData(",\"Extra\":[1, 2]")]
    public void An_upload_reads_the_same_on_the_quick_path_and_the_general_one(string extra)
    {
        // The values include a negative number, one near the top of the 32-bit range, and a memo
        // with quotes and a letter outside ASCII, so signs, range and text decoding are all
        // compared.
        string quick = new ProgressUpload
        {
            UserID = "12",
            Token = -4,
            YellowToken = 2_000_000_000,
            Heart = 1,
            GameSave = Encoding.ASCII.GetBytes("{\"SaveData\":{\"BestScore\":120}}"),
            Memo = "caf\u00e9 \"quoted\"",
            Level = 3,
            SupporterLevel = 4,
            TierExpired = "2026-07-01T00:00:00Z",
            IsJobActive = true,
            SessionScore = 900,
        }.ToJson();
        // Cuts off the closing brace, adds the extra key and closes the object again, so {"a":1}
        // would become {"a":1,"Extra":[1, 2]}. The quick reader declines a nested object or an
        // array with spaces, which sends the whole record down the general path, where the unknown
        // key is ignored.
        string general = quick[..^1] + extra + "}";

        ProgressUpload fast = ProgressUpload.Parse(Encoding.UTF8.GetBytes(quick), out ReadPath quickPath);
        ProgressUpload slow = ProgressUpload.Parse(Encoding.UTF8.GetBytes(general), out ReadPath generalPath);

        Assert.Equal((ReadPath.Quick, ReadPath.General), (quickPath, generalPath));
        Assert.Equal(Fields(slow), Fields(fast));
        // Writing the parsed upload again must give the same text, so key order, number form and
        // escapes have to survive the round trip.
        Assert.Equal(quick, fast.ToJson());
    }

    /// <summary>
    /// An unknown key is skipped whatever its value, here an array. Absent keys give an empty text
    /// and an empty array, not null, so callers can use both without a null check.
    /// </summary>
    [Fact]
    public void Missing_and_unknown_keys_keep_defaults_as_the_game_reads()
    {
        ProgressUpload upload = ProgressUpload.Parse(Encoding.UTF8.GetBytes("{\"Token\":3,\"Whatever\":[1,2]}"));

        Assert.Equal(3, upload.Token);
        Assert.Equal("", upload.UserID);
        Assert.Empty(upload.GameSave);
    }

    [Theory]
    [InlineData("[1,2]")]
    [InlineData("{\"a\":")]
    public void A_save_pack_that_is_not_a_json_object_is_refused(string pack)
    {
        // Writes the pack as the list of its character codes, so "[1,2]" becomes [91,49,44,50,93].
        // The upload around it is valid, which leaves the pack as the only cause of the exception.
        string json = "{\"GameSave\":[" + string.Join(',', Encoding.ASCII.GetBytes(pack)) + "]}";

        Assert.Throws<WireFormatException>(() => ProgressUpload.Parse(Encoding.UTF8.GetBytes(json)));
    }

    /// <summary>
    /// The reference for the body test: it reads the "Data" key through a document only, and
    /// returns either the bytes as hex or the fault's message.
    /// </summary>
    private static string ReadWithDocument(byte[] utf8)
    {
        try
        {
            using JsonDocument document = WireJson.ParseObject(utf8, "the body");
            return Convert.ToHexString(WireJson.ReadBytes(document.RootElement, "Data"));
        }
        catch (WireFormatException e)
        {
            return e.Message;
        }
    }

    /// <summary>
    /// Joins the compared values in a fixed order. The save goes in as hex because a byte array
    /// would otherwise print only its type name. A property added to the upload is compared only
    /// once it is listed here.
    /// </summary>
    private static string Fields(ProgressUpload upload)
        => string.Join(
            "|",
            upload.UserID,
            upload.Token,
            upload.YellowToken,
            upload.Heart,
            Convert.ToHexString(upload.GameSave),
            upload.Memo,
            upload.Level,
            upload.SupporterLevel,
            upload.TierExpired,
            upload.IsJobActive,
            upload.SessionScore);
}
