/*
 * Exercises the download handler that gathers a response body and hands it out as text or as a
 * parsed object. Some tests feed it by hand in the order a request would: an optional length, then
 * blocks, then completion, with the text and the parsed object available only after that last
 * call. Others let a real request drive it against a local server, or check how misuse and
 * unreadable bodies fail.
 */
using System;
using System.Collections.Generic;
using System.Text;
using Engine.Networking;
using Engine.Serialization;
using Game.Core.Records;
using Game.Tests.Support;
using UWebRequest;
using Xunit;

namespace Game.Tests.Backend;

public sealed class DownloadHandlerJsonTests
{
    // "é" is two bytes in UTF-8; the split below cuts between them, which decoding block by block would garble.
    private const string BODY = "{\"time_show_ads\":30,\"token_per_ads\":5,\"note\":\"café\"}";

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Blocks_are_joined_and_read_as_utf8_at_completion_whether_or_not_a_length_came(bool announced)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(BODY);
        // 0xC3 is the lead byte of "é" (C3 A9), so adding one makes the first block end with C3
        // and the second begin with A9.
        int split = Array.IndexOf(bytes, (byte)0xC3) + 1;
        var handler = new DownloadHandlerJson();

        if (announced)
        {
            handler.ReceiveContentLength(bytes.Length);
        }

        Assert.True(handler.ReceiveData(bytes[..split], split));
        Assert.True(handler.ReceiveData(bytes[split..], bytes.Length - split));
        // Every byte is in by now, yet the text stays null until completion: decoding happens
        // once, over the joined blocks.
        Assert.Null(handler.GetText());
        handler.CompleteContent();

        Assert.Equal(BODY, handler.jsonString);
        Assert.Equal(BODY, handler.GetText());
        Assert.Null(handler.GetData());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(16)]
    public void An_empty_block_is_logged_and_ends_the_download_with_nothing_taken(int arrayLength)
    {
        using GameHost game = GameHost.Start();
        var lines = new List<string>();
        // Listening starts after the host is up, so its start-up lines do not count towards the
        // single line expected below.
        game.Context.Log.AddListener(entry => lines.Add(entry.Message));
        var handler = new DownloadHandlerJson();

        // The length argument decides, not the array: 16 bytes of room with a length of 0 is as
        // empty as no array space at all.
        bool goOn = handler.ReceiveData(new byte[arrayLength], 0);

        Assert.False(goOn);
        Assert.Single(lines);
        Assert.Null(handler.GetText());
    }

    [Fact]
    public void The_body_is_read_as_json_once_it_is_in()
    {
        var handler = new DownloadHandlerJson();
        Assert.Throws<InvalidOperationException>(() => handler.GetJson<Config>());
        byte[] bytes = Encoding.UTF8.GetBytes(BODY);
        handler.ReceiveData(bytes, bytes.Length);
        handler.CompleteContent();

        Config config = handler.GetJson<Config>();

        Assert.Equal((30, 5), (config.time_show_ads, config.token_per_ads));
    }

    [Fact]
    public void A_body_that_is_not_json_fails_to_parse_with_the_serialiser_error()
    {
        var handler = new DownloadHandlerJson();
        byte[] bytes = Encoding.UTF8.GetBytes("<html>busy</html>");
        handler.ReceiveData(bytes, bytes.Length);
        handler.CompleteContent();

        Assert.Throws<JsonFormatException>(() => handler.GetJson<Config>());
    }

    [Fact]
    public void A_chunked_answer_without_a_length_arrives_whole_through_a_request()
    {
        string body = new('x', 40_000);
        // 40,000 bytes in chunks of 3,000 make 13 full chunks and a last one of 1,000, so the
        // handler has to join many blocks.
        using var server = new LocalHttpServer(_ => LocalHttpServer.Ok(body) with { Chunked = true, ChunkSize = 3_000 });
        using GameHost game = GameHost.Start();
        WebRequest request = UWebRequestCreator.GetRequest(server.BaseUrl, new DownloadHandlerJson());

        WebRequestOperation operation = request.SendWebRequest();
        LocalHttpServer.StepUntil(game.Host, () => operation.IsDone);

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Null(request.GetResponseHeader("Content-Length"));
        Assert.Equal(body, DownloadHandlerJson.GetContent(request));
    }

    [Fact]
    public void Reading_the_content_of_a_request_that_does_not_collect_json_is_a_mistake()
    {
        var request = WebRequest.Get("https://backend.example.com/");

        Assert.Throws<ArgumentException>(() => DownloadHandlerJson.GetContent(request));
    }
}
