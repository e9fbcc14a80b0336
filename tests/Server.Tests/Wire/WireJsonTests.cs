using System.Text;
using System.Text.Json;
using Server.Wire;
using Xunit;

namespace Server.Tests.Wire;

public sealed class WireJsonTests
{
    [Theory]
    [InlineData("{\"Data\":[]}", new byte[0])]
    [InlineData("{\"Data\":[0,9,10,99,100,255]}", new byte[] { 0, 9, 10, 99, 100, 255 })]
    [InlineData(" { \"Data\" : [ 1 , 2 ] } ", new byte[] { 1, 2 })]
    [InlineData("{\"Other\":\"x\",\"Data\":[7]}", new byte[] { 7 })]
    public void Byte_arrays_read_the_same_on_the_quick_path_and_the_general_one(string json, byte[] expected)
    {
        byte[] utf8 = Encoding.UTF8.GetBytes(json);
        using JsonDocument document = WireJson.ParseObject(utf8, "the body");

        Assert.Equal(expected, WireJson.ReadBytes(document.RootElement, "Data"));
        if (WireJson.TryReadLoneByteArray(utf8, "Data", out byte[] quick))
        {
            Assert.Equal(expected, quick);
        }
    }

    [Theory]
    [InlineData("{\"Data\":[256]}")]
    [InlineData("{\"Data\":[-1]}")]
    [InlineData("{\"Data\":[1.5]}")]
    [InlineData("{\"Data\":[1e2]}")]
    [InlineData("{\"Data\":[\"1\"]}")]
    [InlineData("{\"Data\":[[1]]}")]
    [InlineData("{\"Data\":\"AQI=\"}")]
    public void Anything_but_whole_numbers_0_to_255_is_refused_on_both_paths(string json)
    {
        byte[] utf8 = Encoding.UTF8.GetBytes(json);
        using JsonDocument document = WireJson.ParseObject(utf8, "the body");

        Assert.False(WireJson.TryReadLoneByteArray(utf8, "Data", out _));
        Assert.Throws<WireFormatException>(() => WireJson.ReadBytes(document.RootElement, "Data"));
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

        Assert.Equal("{\"Data\":[0,7,42,200,255],\"Name\":\"O'Neil <&>\"}", json);
    }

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
        string json = "{\"GameSave\":[" + string.Join(',', Encoding.ASCII.GetBytes(pack)) + "]}";

        Assert.Throws<WireFormatException>(() => ProgressUpload.Parse(Encoding.UTF8.GetBytes(json)));
    }
}
