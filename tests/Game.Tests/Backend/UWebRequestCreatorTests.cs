/*
 * Sends requests built by UWebRequestCreator to a local HTTP server and compares what arrives
 * there, and what comes back, with what was asked for. A test starts a server and a game host,
 * builds a request, sends it and steps the host until the operation is done. After that it reads
 * the request the server recorded and the answer held by the request or its download handler. The
 * cases cover plain GET, GET with a token, the response's date header and the three POST builders.
 */
using System.Collections.Generic;
using System.Text;
using Engine.Networking;
using Game.Tests.Support;
using UWebRequest;
using Xunit;

namespace Game.Tests.Backend;

public sealed class UWebRequestCreatorTests
{
    /// <summary>
    /// Pairs of name and value. Browsers know these names from responses, but here they go out on
    /// the request and have to arrive unchanged.
    /// </summary>
    private static readonly string[][] _clockHeaders =
    {
        new[] { "Access-Control-Allow-Credentials", "true" },
        new[] { "Access-Control-Allow-Headers", "Accept, X-Access-Token, X-Application-Name, X-Request-Sent-Time" },
        new[] { "Access-Control-Allow-Methods", "GET, POST, OPTIONS" },
        new[] { "Access-Control-Allow-Origin", "*" },
    };

    [Fact]
    public void A_get_request_sends_no_body_and_exactly_the_headers_it_was_given()
    {
        using var server = new LocalHttpServer(_ => LocalHttpServer.Ok("{}"));
        using GameHost game = GameHost.Start();
        var handler = new DownloadHandlerJson();
        WebRequest request = UWebRequestCreator.GetRequest(server.BaseUrl + "api/game/kestrel-run/status", handler);
        foreach (string[] header in _clockHeaders)
        {
            request.SetRequestHeader(header[0], header[1]);
        }

        WebRequestOperation operation = request.SendWebRequest();
        // The operation is finished while frames are stepped, so the results below may be read
        // only after this.
        LocalHttpServer.StepUntil(game.Host, () => operation.IsDone);

        LocalHttpServer.Request seen = Assert.Single(server.Requests);
        Assert.Equal(("GET", "/api/game/kestrel-run/status"), (seen.Method, seen.Path));
        Assert.Empty(seen.Body);
        Assert.All(_clockHeaders, h => Assert.Equal(h[1], seen.Headers[h[0]]));
        Assert.False(seen.Headers.ContainsKey("Authorization"));
        // A GET without a body announces no length, and no authorization appears unless it was
        // asked for.
        Assert.False(seen.Headers.ContainsKey("Content-Length"));
        Assert.Equal("{}", handler.GetText());
        Assert.Empty(server.Faults);
    }

    /// <summary>
    /// The text is passed on without being parsed: a valid date, one with an offset added, an empty
    /// one and plain words all come back as sent. The null case stands for a response without the
    /// header.
    /// </summary>
    [Theory]
    [InlineData("Tue, 15 Nov 1994 08:12:31 GMT")]
    [InlineData("Tue, 15 Nov 1994 08:12:31 GMT+0000")]
    [InlineData("")]
    [InlineData("yesterday, around noon")]
    [InlineData(null)]
    public void The_date_header_reaches_the_game_exactly_as_the_server_sent_it(string? date)
    {
        using var server = new LocalHttpServer(_ => date is null ? LocalHttpServer.Ok() : LocalHttpServer.Ok().WithHeader("Date", date));
        using GameHost game = GameHost.Start();
        WebRequest request = UWebRequestCreator.GetRequest(server.BaseUrl, new DownloadHandlerJson());

        WebRequestOperation operation = request.SendWebRequest();
        LocalHttpServer.StepUntil(game.Host, () => operation.IsDone);

        Assert.Equal(WebRequestResult.Success, request.Result);
        // The server sends "Date" and the game asks for "date", so the lookup must ignore case. A
        // missing header gives null, which differs from an empty one.
        Assert.Equal(date, request.GetResponseHeader("date"));
    }

    [Fact]
    public void A_token_request_carries_it_as_a_bearer_authorization()
    {
        using var server = new LocalHttpServer(_ => LocalHttpServer.Ok());
        using GameHost game = GameHost.Start();
        WebRequest request = UWebRequestCreator.GetRequestWithToken(server.BaseUrl, "tok-123", new DownloadHandlerJson());

        WebRequestOperation operation = request.SendWebRequest();
        LocalHttpServer.StepUntil(game.Host, () => operation.IsDone);

        Assert.Equal("Bearer tok-123", Assert.Single(server.Requests).Headers["authorization"]);
    }

    /// <summary>
    /// The form case shows the escaping: "a b" becomes a%20b, with %20 and not a plus sign, and
    /// "x&amp;y=z" becomes x%26y%3Dz, so its signs do not split the pair. An empty value keeps its
    /// name and equals sign.
    /// </summary>
    public static TheoryData<string, string, string> Posts => new()
    {
        { "text", "plain words, é", "text/plain; charset=utf-8" },
        { "json", "{\"a\":1}", "application/json" },
        { "form", "a%20b=x%26y%3Dz&empty=", "application/x-www-form-urlencoded" },
    };

    [Theory]
    [MemberData(nameof(Posts))]
    public void Post_builders_send_their_body_with_its_type_and_collect_the_answer(string kind, string expectedBody, string expectedType)
    {
        using var server = new LocalHttpServer(_ => LocalHttpServer.Ok("done"));
        using GameHost game = GameHost.Start();
        string url = server.BaseUrl + "submit";
        // The last arm stands for "form".
        WebRequest request = kind switch
        {
            "text" => UWebRequestCreator.PostText(url, "plain words, é"),
            "json" => UWebRequestCreator.PostJson(url, "{\"a\":1}"),
            _ => UWebRequestCreator.PostForm(url, new[] { KeyValuePair.Create("a b", "x&y=z"), KeyValuePair.Create("empty", "") }),
        };

        WebRequestOperation operation = request.SendWebRequest();
        LocalHttpServer.StepUntil(game.Host, () => operation.IsDone);

        LocalHttpServer.Request seen = Assert.Single(server.Requests);
        // The é of the text case also checks that the body is written in UTF-8, as its content
        // type says.
        Assert.Equal(("POST", expectedBody, expectedType), (seen.Method, Encoding.UTF8.GetString(seen.Body), seen.Headers["Content-Type"]));
        // No handler was passed in, so the builder itself must have attached one that collects the
        // answer.
        Assert.Equal("done", DownloadHandlerJson.GetContent(request));
    }
}
