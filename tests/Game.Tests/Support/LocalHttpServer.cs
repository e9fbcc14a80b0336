using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Threading;
using System.Threading.Tasks;
using Engine.Hosting;

namespace Game.Tests.Support;

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 that answers each request from a handler and records what it received.
/// It writes the answer's headers itself, byte for byte, because the listener the runtime ships always adds a
/// Date header of its own, and the clock tests need a given date, an empty one, a malformed one, or none.
/// One request per connection; the answer closes it.
/// </summary>
internal sealed class LocalHttpServer : IDisposable
{
    private const int MAX_CONNECTIONS = 512;
    private const int MAX_HEAD_BYTES = 64 * 1024;
    private const int MAX_BODY_BYTES = 4 * 1024 * 1024;
    private static readonly TimeSpan _stopWait = TimeSpan.FromSeconds(5);

    // Only a guard against a hung test; the tests assert timings on the simulated clock, never on this one.
    private static readonly TimeSpan _wallLimit = TimeSpan.FromSeconds(20);

    private readonly Func<Request, Reply> _handler;
    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<Request> _requests = new();
    private readonly List<Exception> _faults = new();
    private readonly List<Task> _connections = new();
    private readonly Task _acceptLoop;

    public LocalHttpServer(Func<Request, Reply> handler)
    {
        _handler = handler ?? throw new ArgumentNullException(nameof(handler));
        // Port 0 lets the system pick a free port, and the listener keeps it, so no other test can take it meanwhile.
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        BaseUrl = $"http://127.0.0.1:{Port}/";
        _acceptLoop = Task.Run(AcceptLoopAsync);
    }

    public int Port { get; }

    /// <summary>The server's root, ending in "/".</summary>
    public string BaseUrl { get; }

    /// <summary>The requests received so far, in order of arrival.</summary>
    public IReadOnlyList<Request> Requests
    {
        get
        {
            lock (_requests)
            {
                return _requests.ToArray();
            }
        }
    }

    /// <summary>Faults of the handler or of a malformed request; a test can assert there were none.</summary>
    public IReadOnlyList<Exception> Faults
    {
        get
        {
            lock (_faults)
            {
                return _faults.ToArray();
            }
        }
    }

    public static Reply Ok(string body = "") => new() { Body = Encoding.UTF8.GetBytes(body) };

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds, pausing a millisecond between them so that the answer
    /// can travel: a headless engine would otherwise run thousands of simulated seconds before it arrives.
    /// </summary>
    public static void StepUntil(HeadlessHost host, Func<bool> condition)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(condition);
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > _wallLimit)
            {
                throw new TimeoutException($"The condition did not hold within {_wallLimit.TotalSeconds} s of wall time.");
            }

            host.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>Stops accepting, ends held answers and waits for open connections to close.</summary>
    public void Dispose()
    {
        if (_stop.IsCancellationRequested)
        {
            return;
        }

        _stop.Cancel();
        _listener.Stop();
        Task[] open;
        lock (_connections)
        {
            open = _connections.ToArray();
        }

        try
        {
            Task.WaitAll(new List<Task>(open) { _acceptLoop }.ToArray(), _stopWait);
        }
        catch (AggregateException)
        {
            // Connections torn down by the stop end in faults that no test asked about.
        }

        _stop.Dispose();
    }

    private async Task AcceptLoopAsync()
    {
        for (int accepted = 0; accepted < MAX_CONNECTIONS; accepted++)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }

            lock (_connections)
            {
                _connections.Add(Task.Run(() => ServeAsync(client)));
            }
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                NetworkStream stream = client.GetStream();
                Request request = await ReadRequestAsync(stream, _stop.Token).ConfigureAwait(false);
                lock (_requests)
                {
                    _requests.Add(request);
                }

                Reply reply;
                try
                {
                    reply = _handler(request);
                }
                catch (Exception e)
                {
                    Record(e);
                    reply = new Reply { StatusCode = 500, Body = Encoding.UTF8.GetBytes(e.Message) };
                }

                if (reply.Hold)
                {
                    await Task.Delay(Timeout.Infinite, _stop.Token).ConfigureAwait(false);
                }

                await WriteReplyAsync(stream, reply, _stop.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                // The server is stopping.
            }
            catch (Exception e) when (e is IOException or SocketException or InvalidDataException)
            {
                Record(e);
            }
        }
    }

    private void Record(Exception e)
    {
        lock (_faults)
        {
            _faults.Add(e);
        }
    }

    private static async Task<Request> ReadRequestAsync(NetworkStream stream, CancellationToken token)
    {
        var head = new MemoryStream();
        var one = new byte[1];
        while (!EndsWithBlankLine(head))
        {
            if (head.Length >= MAX_HEAD_BYTES)
            {
                throw new InvalidDataException("The request head is too long.");
            }

            if (await stream.ReadAsync(one, token).ConfigureAwait(false) == 0)
            {
                throw new InvalidDataException("The connection closed inside the request head.");
            }

            head.WriteByte(one[0]);
        }

        string[] lines = Encoding.Latin1.GetString(head.GetBuffer(), 0, (int)head.Length).Split("\r\n");
        string[] requestLine = lines[0].Split(' ');
        if (requestLine.Length != 3)
        {
            throw new InvalidDataException($"Malformed request line '{lines[0]}'.");
        }

        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        for (int i = 1; i < lines.Length && lines[i].Length > 0; i++)
        {
            int colon = lines[i].IndexOf(':', StringComparison.Ordinal);
            if (colon <= 0)
            {
                throw new InvalidDataException($"Malformed header line '{lines[i]}'.");
            }

            string name = lines[i][..colon];
            string value = lines[i][(colon + 1)..].Trim();
            headers[name] = headers.TryGetValue(name, out string? earlier) ? earlier + ", " + value : value;
        }

        byte[] body = Array.Empty<byte>();
        if (headers.TryGetValue("Content-Length", out string? lengthText))
        {
            int length = int.Parse(lengthText, NumberStyles.None, CultureInfo.InvariantCulture);
            if (length > MAX_BODY_BYTES)
            {
                throw new InvalidDataException($"A request body of {length} bytes is more than this server takes.");
            }

            body = new byte[length];
            await stream.ReadExactlyAsync(body, token).ConfigureAwait(false);
        }

        return new Request(requestLine[0], requestLine[1], headers, body);
    }

    private static bool EndsWithBlankLine(MemoryStream head)
    {
        long n = head.Length;
        byte[] b = head.GetBuffer();
        return n >= 4 && b[n - 4] == '\r' && b[n - 3] == '\n' && b[n - 2] == '\r' && b[n - 1] == '\n';
    }

    private static async Task WriteReplyAsync(NetworkStream stream, Reply reply, CancellationToken token)
    {
        var head = new StringBuilder();
        head.Append(CultureInfo.InvariantCulture, $"HTTP/1.1 {reply.StatusCode} {ReasonPhrase(reply.StatusCode)}\r\n");
        foreach (KeyValuePair<string, string> header in reply.Headers)
        {
            head.Append(header.Key).Append(": ").Append(header.Value).Append("\r\n");
        }

        head.Append(reply.Chunked ? "Transfer-Encoding: chunked\r\n" : $"Content-Length: {reply.Body.Length}\r\n");
        head.Append("Connection: close\r\n\r\n");
        await stream.WriteAsync(Encoding.Latin1.GetBytes(head.ToString()), token).ConfigureAwait(false);

        if (!reply.Chunked)
        {
            await stream.WriteAsync(reply.Body, token).ConfigureAwait(false);
            return;
        }

        int size = Math.Max(1, reply.ChunkSize);
        for (int offset = 0; offset < reply.Body.Length; offset += size)
        {
            int count = Math.Min(size, reply.Body.Length - offset);
            await stream.WriteAsync(Encoding.ASCII.GetBytes($"{count:X}\r\n"), token).ConfigureAwait(false);
            await stream.WriteAsync(reply.Body.AsMemory(offset, count), token).ConfigureAwait(false);
            await stream.WriteAsync("\r\n"u8.ToArray(), token).ConfigureAwait(false);
            await stream.FlushAsync(token).ConfigureAwait(false);
        }

        await stream.WriteAsync("0\r\n\r\n"u8.ToArray(), token).ConfigureAwait(false);
    }

    private static string ReasonPhrase(int code)
    {
        return code switch
        {
            200 => "OK",
            201 => "Created",
            202 => "Accepted",
            204 => "No Content",
            400 => "Bad Request",
            401 => "Unauthorized",
            404 => "Not Found",
            500 => "Internal Server Error",
            503 => "Service Unavailable",
            _ => "Status",
        };
    }

    /// <summary>A request as received: the path includes the query; header names match in any case.</summary>
    public sealed record Request(string Method, string Path, IReadOnlyDictionary<string, string> Headers, byte[] Body)
    {
        public string BodyText => Encoding.UTF8.GetString(Body);
    }

    /// <summary>
    /// An answer. Only the headers listed are sent, plus Content-Length (or chunked framing) and Connection:
    /// there is no Date header unless one is listed, and a listed value goes out exactly as given.
    /// </summary>
    public sealed record Reply
    {
        public int StatusCode { get; init; } = 200;

        public byte[] Body { get; init; } = Array.Empty<byte>();

        public IReadOnlyList<KeyValuePair<string, string>> Headers { get; init; } = Array.Empty<KeyValuePair<string, string>>();

        /// <summary>Sends the body in chunks without announcing its length.</summary>
        public bool Chunked { get; init; }

        public int ChunkSize { get; init; } = 4096;

        /// <summary>Never answers: the connection stays open until the server stops, for timeouts.</summary>
        public bool Hold { get; init; }

        public Reply WithHeader(string name, string value)
        {
            var headers = new List<KeyValuePair<string, string>>(Headers) { new(name, value) };
            return this with { Headers = headers };
        }
    }
}
