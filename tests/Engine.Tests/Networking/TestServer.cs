/*
 * Runs a local HttpListener whose accept loop starts in the constructor and hands each request to
 * its own task, which logs it in Received and then sends the configured Reply or holds it open.
 * The log is a concurrent queue because answers run in parallel with each other and with the test.
 * Dispose cancels the shared token and closes the listener, which ends held answers and the loop.
 */
using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.IO;
using System.Net;
using System.Net.Sockets;
using System.Threading;
using System.Threading.Tasks;

namespace Engine.Tests.Networking;

/// <summary>An HTTP server on 127.0.0.1 for the request tests: one answer for every request, and a log of what arrived.</summary>
internal sealed class TestServer : IDisposable
{
    private const int PORT_ATTEMPTS = 10;

    private readonly HttpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;

    public TestServer(Answer answer)
    {
        Reply = answer;
        _listener = StartOnFreePort(out int port);
        BaseUrl = $"http://127.0.0.1:{port}/";
        _loop = Task.Run(ServeAsync);
    }

    public string BaseUrl { get; }

    public Answer Reply { get; }

    public ConcurrentQueue<Seen> Received { get; } = new();

    /// <summary>A port nothing listens on: bound once by the system, then released.</summary>
    public static int FreePort()
    {
        // Port 0 asks the system for an unused port, whose number can be read only after Start.
        // Once released, the port may be taken by another process, so callers cannot count on it
        // staying free.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public void Dispose()
    {
        // Cancelling releases held answers, and closing the listener makes the pending
        // GetContextAsync throw, which ServeAsync treats as its end. The wait covers only the
        // accept loop, not answers still in progress, and gives up after five seconds.
        _stop.Cancel();
        _listener.Close();
        _loop.Wait(TimeSpan.FromSeconds(5));
    }

    private static HttpListener StartOnFreePort(out int port)
    {
        // Has no end condition because the exception filter limits it: failures one to nine retry
        // on a new port, while the tenth leaves the method as an exception.
        for (int attempt = 1; ; attempt++)
        {
            port = FreePort();
            var listener = new HttpListener();
            listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            try
            {
                listener.Start();
                return listener;
            }
            catch (HttpListenerException) when (attempt < PORT_ATTEMPTS)
            {
                // Another test took the port between the probe and the start.
                listener.Close();
            }
        }
    }

    private async Task ServeAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }

            // Not awaited, so a held or slow answer does not keep the loop from accepting the next
            // request.
            _ = Task.Run(() => AnswerAsync(context));
        }
    }

    private async Task AnswerAsync(HttpListenerContext context)
    {
        try
        {
            HttpListenerRequest request = context.Request;
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (string? name in request.Headers.AllKeys)
            {
                if (name is not null)
                {
                    headers[name] = request.Headers[name] ?? "";
                }
            }

            var body = new MemoryStream();
            await request.InputStream.CopyToAsync(body).ConfigureAwait(false);
            // Logged before the reply is held or written, so a test whose client has the answer
            // finds the request in Received.
            Received.Enqueue(new Seen(request.HttpMethod, request.RawUrl ?? "", headers, body.ToArray()));

            if (Reply.Hold)
            {
                // Ends only when Dispose cancels the token; the exception then skips the response
                // code below.
                await Task.Delay(Timeout.Infinite, _stop.Token).ConfigureAwait(false);
            }

            HttpListenerResponse response = context.Response;
            response.StatusCode = Reply.StatusCode;
            foreach (KeyValuePair<string, string> header in Reply.Headers)
            {
                response.Headers[header.Key] = header.Value;
            }

            if (Reply.Chunked)
            {
                response.SendChunked = true;
            }
            else
            {
                // Announces the exact length, which the handler's ReceiveContentLength hook can
                // report; a chunked reply carries none.
                response.ContentLength64 = Reply.Body.Length;
            }

            await response.OutputStream.WriteAsync(Reply.Body).ConfigureAwait(false);
            response.Close();
        }
        catch (Exception e) when (e is OperationCanceledException or HttpListenerException or IOException or ObjectDisposedException)
        {
            // The server stopped or the client went away; the test asserts on what the client saw.
        }
    }

    public sealed record Seen(string Method, string Path, IReadOnlyDictionary<string, string> Headers, byte[] Body);

    public sealed record Answer
    {
        public int StatusCode { get; init; } = 200;

        public byte[] Body { get; init; } = Array.Empty<byte>();

        public IReadOnlyList<KeyValuePair<string, string>> Headers { get; init; } = Array.Empty<KeyValuePair<string, string>>();

        public bool Chunked { get; init; }

        public bool Hold { get; init; }
    }
}
