/*
 * Exercises WebRequest against a local TestServer while a HeadlessHost steps the frames in which
 * results are delivered. A test configures the request before SendWebRequest, because a sent
 * request refuses changes, then NetSteps.UntilDone steps frames until the operation is done, and
 * the result, error, body and recorded hook calls are checked. RecordingHandler shows when and on
 * which thread the hooks ran, and a ManualClock or a stopwatch measures the time-outs.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Linq;
using System.Text;
using System.Threading;
using Engine.Hosting;
using Engine.Networking;
using Engine.Tests.Core;
using Engine.Timing;
using Xunit;
using Kind = Engine.Tests.Networking.RecordingHandler.Kind;

namespace Engine.Tests.Networking;

public sealed class WebRequestTests
{
    /// <summary>
    /// The cast keeps the low eight bits, so index 37 gives 259 and is stored as 3. As 7 is odd,
    /// the values repeat only every 256 bytes, and data shifted by less than that shows up in a
    /// comparison.
    /// </summary>
    private static byte[] Pattern(int length) => Enumerable.Range(0, length).Select(i => (byte)(i * 7)).ToArray();

    private static KeyValuePair<string, string> Header(string name, string value) => new(name, value);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_body_reaches_the_handler_in_blocks_on_the_main_thread_in_later_frames(bool chunked)
    {
        byte[] body = Pattern(100_000);
        using var server = new TestServer(new TestServer.Answer { Body = body, Chunked = chunked });
        using HeadlessHost host = TestHosts.Create();
        // Moves the frame counter on before sending, so the frame of sending is not simply the
        // host's first.
        host.Step();
        var handler = new RecordingHandler();
        var request = WebRequest.Get(server.BaseUrl + "data?x=1");
        request.DownloadHandler = handler;
        request.SetRequestHeader("X-Kestrel", "a, b");
        int sentInFrame = Time.FrameCount;
        int testThread = Environment.CurrentManagedThreadId;
        (int Thread, int Frame)? completed = null;

        WebRequestOperation operation = request.SendWebRequest();
        operation.Completed += _ => completed = (Environment.CurrentManagedThreadId, Time.FrameCount);
        // Leaves the network time to answer while no frame runs. The handler must still have no
        // calls, which shows that arriving data waits for a frame instead of being delivered from
        // a network thread.
        Thread.Sleep(200);
        Assert.Empty(handler.Calls);
        NetSteps.UntilDone(host, operation);

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(200, request.ResponseCode);
        Assert.Null(request.Error);
        Assert.Equal(body, handler.Body);
        Assert.Equal(chunked ? 0 : 1, handler.Calls.Count(c => c.Kind == Kind.Length));
        if (!chunked)
        {
            // Record equality compares every field at once. The frame is taken from the call
            // itself and so is not tested here; the check against sentInFrame below covers it.
            Assert.Equal(new RecordingHandler.Call(Kind.Length, body.Length, null, testThread, handler.Calls[0].Frame), handler.Calls[0]);
        }

        // Integer division plus one is the least number of blocks for a body that is not a whole
        // multiple of BLOCK_SIZE. If the body length is changed to an exact multiple, this asks
        // for one block more than needed.
        Assert.True(handler.Blocks >= (body.Length / WebRequest.BLOCK_SIZE) + 1, $"{handler.Blocks} blocks");
        Assert.All(handler.Calls.Where(c => c.Kind == Kind.Block), c => Assert.InRange(c.Value, 1, WebRequest.BLOCK_SIZE));
        Assert.Equal(Kind.Complete, handler.Calls[^1].Kind);
        Assert.Single(handler.Calls, c => c.Kind == Kind.Complete);
        Assert.All(handler.Calls, c => Assert.Equal(testThread, c.ThreadId));
        Assert.All(handler.Calls, c => Assert.True(c.Frame > sentInFrame));
        // UntilDone stops after the step in which the operation ended, so the frame count still
        // equals the one the callback saw.
        Assert.Equal((testThread, Time.FrameCount), completed);

        TestServer.Seen seen = Assert.Single(server.Received);
        Assert.Equal(("GET", "/data?x=1", "a, b"), (seen.Method, seen.Path, seen.Headers["X-Kestrel"]));
    }

    [Fact]
    public void Response_headers_are_found_in_any_case_once_the_answer_is_in()
    {
        using var server = new TestServer(new TestServer.Answer
        {
            Body = Encoding.UTF8.GetBytes("hello"),
            Headers = new[] { Header("X-Clock", "Tue, 15 Nov 1994 08:12:31 GMT"), Header("Cache-Control", "no-store") },
        });
        using HeadlessHost host = TestHosts.Create();
        var request = WebRequest.Get(server.BaseUrl);

        WebRequestOperation operation = request.SendWebRequest();
        // No frame has run since sending, so the answer cannot have been taken in yet and the
        // lookup gives null instead of throwing.
        Assert.Null(request.GetResponseHeader("X-Clock"));
        NetSteps.UntilDone(host, operation);

        Assert.Equal("Tue, 15 Nov 1994 08:12:31 GMT", request.GetResponseHeader("x-clock"));
        Assert.Equal("no-store", request.GetResponseHeader("CACHE-CONTROL"));
        // The test never sets this header: the server derives it from the five bytes of "hello"
        // because the reply is not chunked.
        Assert.Equal("5", request.GetResponseHeader("content-length"));
        Assert.Null(request.GetResponseHeader("X-Missing"));
        Assert.Equal("no-store", request.GetResponseHeaders()["cache-control"]);
        Assert.Equal("hello", request.DownloadHandler!.GetText());
    }

    [Fact]
    public void An_error_status_is_a_protocol_error_that_keeps_its_code_and_body()
    {
        using var server = new TestServer(new TestServer.Answer { StatusCode = 404, Body = Encoding.UTF8.GetBytes("missing") });
        using HeadlessHost host = TestHosts.Create();
        var request = WebRequest.Get(server.BaseUrl + "nowhere");

        NetSteps.UntilDone(host, request.SendWebRequest());

        // The exchange itself succeeded, so the outcome differs from a connection error: the
        // status code and the body stay readable.
        Assert.Equal(WebRequestResult.ProtocolError, request.Result);
        Assert.Equal(404, request.ResponseCode);
        Assert.Contains("404", request.Error);
        Assert.Equal("missing", request.DownloadHandler!.GetText());
    }

    [Theory]
    [InlineData("http://127.0.0.1:{port}/status")]
    [InlineData("api/game/status")]
    [InlineData("ftp://127.0.0.1/status")]
    public void A_host_that_cannot_be_reached_is_a_connection_error_with_a_reason(string url)
    {
        using HeadlessHost host = TestHosts.Create();
        var handler = new RecordingHandler();
        // Only the first address contains the placeholder, and it gets a port that was just
        // released. The other two pass unchanged: one has no scheme or host, the other a scheme
        // that is not HTTP. They must fail through the result, not by an exception from the
        // constructor or from sending.
        var request = new WebRequest(url.Replace("{port}", TestServer.FreePort().ToString()), WebRequest.METHOD_GET) { DownloadHandler = handler };

        NetSteps.UntilDone(host, request.SendWebRequest());

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal(0, request.ResponseCode);
        Assert.False(string.IsNullOrWhiteSpace(request.Error));
        // Covers CompleteContent too: a handler is not told that content is complete when no
        // answer came.
        Assert.Empty(handler.Calls);
    }

    [Fact]
    public void A_silent_server_times_the_request_out_on_the_network_clock_whatever_the_frames_simulate()
    {
        using var server = new TestServer(new TestServer.Answer { Hold = true });
        // Separate from the simulated time that the host's steps advance, so the test can move
        // either one alone.
        var network = new ManualClock();
        using var host = new HeadlessHost(new EngineOptions { RethrowComponentExceptions = true, NetworkClock = network });
        var handler = new RecordingHandler();
        var request = WebRequest.Get(server.BaseUrl);
        request.DownloadHandler = handler;
        request.Timeout = 2;
        double? endedAt = null;

        WebRequestOperation operation = request.SendWebRequest();
        // Reads the clock inside the callback, so endedAt is the moment of completion and not that
        // of the assertion.
        operation.Completed += _ => endedAt = network.Now;
        // Sixty simulated seconds pass while the network clock stands still, which must not use up
        // the two-second limit. The clock then moves to 1.9, where the request is still open, and
        // the last 0.1 brings it to 2.0, where it ends.
        host.StepSeconds(60);
        network.Advance(1.9);
        host.StepFrames(3);
        Assert.False(operation.IsDone);

        network.Advance(0.1);
        host.StepFrames(3);

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request timeout", request.Error);
        Assert.Equal(2.0, endedAt);
        Assert.Empty(handler.Calls);
    }

    [Fact]
    public void By_default_a_time_out_is_real_time_and_a_headless_run_cannot_simulate_ahead_of_it()
    {
        using var server = new TestServer(new TestServer.Answer { Hold = true });
        using HeadlessHost host = TestHosts.Create();
        var request = WebRequest.Get(server.BaseUrl);
        request.Timeout = 1;
        // Started before the request is sent, so the measured real time is never shorter than the
        // request's own life.
        var wall = Stopwatch.StartNew();
        double sentAt = Time.RealtimeSinceStartupAsDouble;
        (double Simulated, double Real) endedAfter = default;

        WebRequestOperation operation = request.SendWebRequest();
        operation.Completed += _ => endedAfter = (Time.RealtimeSinceStartupAsDouble - sentAt, wall.Elapsed.TotalSeconds);
        NetSteps.UntilDone(host, operation);

        Assert.Equal("Request timeout", request.Error);
        Assert.True(endedAfter.Real >= 1.0, $"Timed out after {endedAfter.Real} s of real time.");
        // Simulated time may lead real time by two frames at most. Without that bound, a host
        // stepping as fast as it can would run far ahead while waiting for the time-out.
        Assert.True(endedAfter.Simulated <= endedAfter.Real + (2 * host.FrameSeconds), $"{endedAfter.Simulated} s simulated in {endedAfter.Real} s of real time.");
    }

    [Fact]
    public void A_handler_that_refuses_a_block_gets_nothing_more_and_ends_the_download()
    {
        using var server = new TestServer(new TestServer.Answer { Body = Pattern(200_000) });
        using HeadlessHost host = TestHosts.Create();
        // With zero accepted blocks the first ReceiveData already returns false, so exactly one
        // block is recorded although the body is 200,000 bytes long.
        var handler = new RecordingHandler(acceptedBlocks: 0);
        var request = WebRequest.Get(server.BaseUrl);
        request.DownloadHandler = handler;

        NetSteps.UntilDone(host, request.SendWebRequest());
        // Further frames give a late block or completion call the chance to appear before the
        // counts are checked.
        host.StepFrames(5);

        Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
        Assert.Equal(1, handler.Blocks);
        Assert.DoesNotContain(handler.Calls, c => c.Kind == Kind.Complete);
    }

    [Fact]
    public void A_preallocated_buffer_receives_the_body_at_most_its_length_at_a_time()
    {
        // Five times the buffer's length, so the buffer has to be filled repeatedly. Body matches
        // only if each block is handed over before the next one overwrites the array.
        byte[] body = Pattern(5_000);
        using var server = new TestServer(new TestServer.Answer { Body = body });
        using HeadlessHost host = TestHosts.Create();
        var handler = new RecordingHandler(new byte[1_000]);
        var request = WebRequest.Get(server.BaseUrl);
        request.DownloadHandler = handler;

        NetSteps.UntilDone(host, request.SendWebRequest());

        Assert.Equal(body, handler.Body);
        Assert.All(handler.Calls.Where(c => c.Kind == Kind.Block), c =>
        {
            // Checks identity, not content: the engine must pass the very array given to the
            // handler's constructor.
            Assert.Same(handler.Buffer, c.Array);
            Assert.InRange(c.Value, 1, 1_000);
        });
    }

    [Fact]
    public void An_aborted_request_completes_once_with_a_connection_error()
    {
        using var server = new TestServer(new TestServer.Answer { Hold = true });
        using HeadlessHost host = TestHosts.Create();
        var request = WebRequest.Get(server.BaseUrl);
        int completions = 0;
        WebRequestOperation operation = request.SendWebRequest();
        operation.Completed += _ => completions++;
        host.StepFrames(3);

        request.Abort();
        // A second abort must be harmless: the completion count below stays at 1.
        request.Abort();
        NetSteps.UntilDone(host, operation);
        host.StepFrames(3);

        Assert.Equal((WebRequestResult.ConnectionError, "Request aborted", 1), (request.Result, request.Error, completions));
        // Subscribing after the end calls the handler at once, without another frame, which takes
        // the count from 1 to 2.
        operation.Completed += _ => completions++;
        Assert.Equal(2, completions);
    }

    [Fact]
    public void A_post_sends_its_body_and_type_and_the_last_value_of_each_header()
    {
        using var server = new TestServer(new TestServer.Answer());
        using HeadlessHost host = TestHosts.Create();
        var request = WebRequest.Post(server.BaseUrl + "submit", Encoding.UTF8.GetBytes("{\"a\":1}"), "application/json");
        request.SetRequestHeader("X-Try", "first");
        // Differs from the first name only in case, so it replaces that value instead of adding a
        // second header.
        request.SetRequestHeader("x-try", "second");

        NetSteps.UntilDone(host, request.SendWebRequest());

        TestServer.Seen seen = Assert.Single(server.Received);
        Assert.Equal(("POST", "{\"a\":1}", "application/json", "second"), (seen.Method, Encoding.UTF8.GetString(seen.Body), seen.Headers["Content-Type"], seen.Headers["X-Try"]));
    }

    [Fact]
    public void A_sent_request_can_be_neither_changed_nor_sent_again()
    {
        using HeadlessHost host = TestHosts.Create();
        var request = WebRequest.Get("http://127.0.0.1:" + TestServer.FreePort() + "/");
        // No frame is stepped afterwards, so the request must count as sent as soon as this call
        // returns.
        request.SendWebRequest();

        Assert.Throws<InvalidOperationException>(() => request.SendWebRequest());
        Assert.Throws<InvalidOperationException>(() => request.SetRequestHeader("X-Late", "1"));
        Assert.Throws<InvalidOperationException>(() => request.Timeout = 5);
    }

    /// <summary>
    /// The cases are a name with a space, an empty name, and a value whose line break would begin a
    /// header of its own. No host is created and nothing is sent, so the refusal has to come from
    /// SetRequestHeader itself.
    /// </summary>
    [Theory]
    [InlineData("Bad Name", "1")]
    [InlineData("", "1")]
    [InlineData("X-Split", "a\r\nX-Injected: 1")]
    public void Header_names_and_values_that_would_break_the_request_are_refused(string name, string value)
    {
        var request = WebRequest.Get("http://127.0.0.1/");

        Assert.Throws<ArgumentException>(() => request.SetRequestHeader(name, value));
    }
}
