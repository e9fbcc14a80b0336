using System;
using System.Collections.Generic;
using System.IO;
using System.Net;
using System.Net.Http;
using System.Text;
using System.Threading;
using System.Threading.Tasks;
using Engine.Serialization;
using Game.Backend;

namespace EndToEnd.Tests.Support;

/// <summary>
/// Stands between the game and the server and records every exchange, stamped with the game's simulated time.
/// It can withhold the server's answer to a request the server has already applied, as a connection lost on
/// the way back would; when the server is gone, the game's connection is cut without an answer.
/// </summary>
internal sealed class RecordingProxy : IDisposable
{
    private const string DEVELOPMENT_KEY = "KestrelRunDevEnvelopeKey-2026-01";

    private readonly HttpListener _listener = new();
    private readonly HttpClient _upstream = new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.Zero }) { Timeout = TimeSpan.FromSeconds(30) };
    private readonly Func<string> _upstreamUrl;
    private readonly List<Exchange> _exchanges = new();
    private readonly Task _loop;
    private long _simulatedNowBits;
    private int _withholdNext;
    private string _withholdEvent = "";

    public RecordingProxy(string upstreamUrl)
        : this(() => upstreamUrl)
    {
    }

    /// <summary>In front of <paramref name="server"/> wherever its latest start put it, so it outlives a restart.</summary>
    public RecordingProxy(ServerProcess server)
        : this(() => server.BaseUrl)
    {
    }

    private RecordingProxy(Func<string> upstreamUrl)
    {
        _upstreamUrl = upstreamUrl;
        int port = LoopbackPorts.Take();
        BaseUrl = $"http://127.0.0.1:{port}/";
        _listener.Prefixes.Add(BaseUrl);
        _listener.Start();
        _loop = Task.Run(AcceptLoopAsync);
    }

    public string BaseUrl { get; }

    /// <summary>The game's clock, published by the test before every frame.</summary>
    public double SimulatedNow
    {
        get => BitConverter.Int64BitsToDouble(Interlocked.Read(ref _simulatedNowBits));
        set => Interlocked.Exchange(ref _simulatedNowBits, BitConverter.DoubleToInt64Bits(value));
    }

    public IReadOnlyList<Exchange> Exchanges
    {
        get
        {
            lock (_exchanges)
            {
                return _exchanges.ToArray();
            }
        }
    }

    /// <summary>The server's answer to the next request of <paramref name="eventName"/> is dropped after the server applied it.</summary>
    public void WithholdNextAnswer(string eventName)
    {
        Volatile.Write(ref _withholdEvent, eventName);
        Interlocked.Exchange(ref _withholdNext, 1);
    }

    public void Dispose()
    {
        // Close alone: after Stop, Close would bind the port once more to take the prefix off it, and fail when
        // another test's process has taken the port meanwhile.
        _listener.Close();
        _upstream.Dispose();
        try
        {
            _loop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
            // The listener's stop ends the loop with an error nobody asked about.
        }
    }

    private static (string EventName, string Payload) Read(byte[] body)
    {
        if (body.Length == 0)
        {
            return ("", "");
        }

        FinalData outer = JsonUtility.FromJson<FinalData>(Encoding.UTF8.GetString(body));
        RequestData inner = JsonUtility.FromJson<RequestData>(CryptUtil.Decrypt(Encoding.ASCII.GetString(outer.Data), DEVELOPMENT_KEY));
        return (inner.EventName, Encoding.UTF8.GetString(inner.Data));
    }

    private async Task AcceptLoopAsync()
    {
        while (_listener.IsListening)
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

            _ = Task.Run(() => ForwardAsync(context));
        }
    }

    private async Task ForwardAsync(HttpListenerContext context)
    {
        double arrivedAt = SimulatedNow;
        using var buffer = new MemoryStream();
        await context.Request.InputStream.CopyToAsync(buffer).ConfigureAwait(false);
        byte[] body = buffer.ToArray();
        (string eventName, string payload) = Read(body);
        using var message = new HttpRequestMessage(new HttpMethod(context.Request.HttpMethod), _upstreamUrl().TrimEnd('/') + context.Request.RawUrl);
        if (context.Request.HttpMethod == "POST")
        {
            message.Content = new ByteArrayContent(body);
            message.Content.Headers.TryAddWithoutValidation("Content-Type", context.Request.ContentType);
        }

        if (context.Request.Headers["authorization"] is { } authorization)
        {
            message.Headers.TryAddWithoutValidation("authorization", authorization);
        }

        int status = 0;
        bool withheld = false;
        try
        {
            using HttpResponseMessage answer = await _upstream.SendAsync(message).ConfigureAwait(false);
            byte[] answerBody = await answer.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
            status = (int)answer.StatusCode;
            withheld = eventName.Length > 0 && eventName == Volatile.Read(ref _withholdEvent) && Interlocked.Exchange(ref _withholdNext, 0) == 1;
            if (withheld)
            {
                context.Response.Abort();
            }
            else
            {
                context.Response.StatusCode = status;
                if (answer.Headers.Date is DateTimeOffset date)
                {
                    context.Response.Headers["Date"] = date.ToString("r");
                }

                context.Response.ContentLength64 = answerBody.Length;
                await context.Response.OutputStream.WriteAsync(answerBody).ConfigureAwait(false);
                context.Response.Close();
            }
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or HttpListenerException)
        {
            status = 0;
            context.Response.Abort();
        }

        lock (_exchanges)
        {
            _exchanges.Add(new Exchange(eventName, payload, body, arrivedAt, withheld ? 0 : status, withheld));
        }
    }
}
