using System;
using System.Buffers;
using System.Collections.Generic;
using System.IO;
using System.Net.Http;
using System.Net.Http.Headers;
using System.Threading;
using System.Threading.Tasks;
using Engine.Diagnostics;
using Engine.Hosting;

namespace Engine.Networking;

/// <summary>
/// One HTTP request. It runs on the thread pool; its download handler, its results and the completion are
/// delivered on the main thread of the engine that sent it, through that engine's main-thread queue, so game
/// code reads them like any other state of the frame.
/// </summary>
public sealed class WebRequest : IDisposable
{
    public const string METHOD_GET = "GET";
    public const string METHOD_POST = "POST";

    /// <summary>The body is read and handed over in blocks of this size.</summary>
    public const int BLOCK_SIZE = 16 * 1024;

    private const string HEADER_TOKEN_SYMBOLS = "!#$%&'*+-.^_`|~";

    // The engine measures timeouts itself, on its own clock; the client must never cut a request on its own.
    private static readonly HttpClient _client = new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(2) })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    private static readonly IReadOnlyDictionary<string, string> _noHeaders = new Dictionary<string, string>();

    private readonly List<KeyValuePair<string, string>> _requestHeaders = new();
    private DownloadHandler? _downloadHandler;
    private UploadHandler? _uploadHandler;
    private int _timeout;
    private Dictionary<string, string>? _responseHeaders;
    private MainThreadQueue? _mainThread;
    private WebRequestSystem? _system;
    private CancellationTokenSource? _cancel;
    private WebRequestOperation? _operation;
    private double _sentAt;
    private Stop _stop;
    private volatile bool _workerEnded;

    public WebRequest(string url, string method)
    {
        Url = url ?? throw new ArgumentNullException(nameof(url));
        ArgumentException.ThrowIfNullOrWhiteSpace(method);
        Method = method;
    }

    private enum Stop
    {
        None,
        Aborted,
        TimedOut,
        Refused,
    }

    public string Url { get; }

    public string Method { get; }

    /// <summary>Takes the answer's body; null discards it.</summary>
    public DownloadHandler? DownloadHandler
    {
        get => _downloadHandler;
        set
        {
            ThrowIfSent();
            _downloadHandler = value;
        }
    }

    public UploadHandler? UploadHandler
    {
        get => _uploadHandler;
        set
        {
            ThrowIfSent();
            _uploadHandler = value;
        }
    }

    /// <summary>
    /// Seconds the whole request may take before it ends with a connection error, on the engine's network clock (the
    /// wall clock unless the engine was given another); 0 waits for ever.
    /// </summary>
    public int Timeout
    {
        get => _timeout;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ThrowIfSent();
            _timeout = value;
        }
    }

    public bool IsSent => _operation is not null;

    public bool IsDone { get; private set; }

    /// <summary>Everything the request will tell the main thread is posted; it only waits for the next frame.</summary>
    internal bool WorkerEnded => _workerEnded;

    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;

    /// <summary>The HTTP status of the answer; 0 until the answer's headers are in, and when none came.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>What went wrong, for the log; null on success.</summary>
    public string? Error { get; private set; }

    /// <summary>A GET whose body is kept in a <see cref="DownloadHandlerBuffer"/>.</summary>
    public static WebRequest Get(string url) => new(url, METHOD_GET) { DownloadHandler = new DownloadHandlerBuffer() };

    /// <summary>A POST of <paramref name="body"/> whose answer is kept in a <see cref="DownloadHandlerBuffer"/>.</summary>
    public static WebRequest Post(string url, byte[] body, string contentType)
    {
        return new WebRequest(url, METHOD_POST)
        {
            UploadHandler = new UploadHandler(body, contentType),
            DownloadHandler = new DownloadHandlerBuffer(),
        };
    }

    /// <summary>Sets a header to send, replacing an earlier value of the same name.</summary>
    public void SetRequestHeader(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(value);
        ThrowIfSent();
        if (!IsToken(name))
        {
            throw new ArgumentException($"'{name}' is not a valid header name.", nameof(name));
        }

        if (value.AsSpan().IndexOfAny('\r', '\n', '\0') >= 0)
        {
            throw new ArgumentException($"The value of header '{name}' holds a line break or a NUL.", nameof(value));
        }

        int at = IndexOfRequestHeader(name);
        var entry = new KeyValuePair<string, string>(name, value);
        if (at >= 0)
        {
            _requestHeaders[at] = entry;
        }
        else
        {
            _requestHeaders.Add(entry);
        }
    }

    public string? GetRequestHeader(string name)
    {
        int at = IndexOfRequestHeader(name);
        return at >= 0 ? _requestHeaders[at].Value : null;
    }

    /// <summary>A header of the answer, by name in any case; null when the answer has not come or has no such header.</summary>
    public string? GetResponseHeader(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return _responseHeaders is not null && _responseHeaders.TryGetValue(name, out string? value) ? value : null;
    }

    /// <summary>The answer's headers, names in any case; repeated headers are joined with ", ".</summary>
    public IReadOnlyDictionary<string, string> GetResponseHeaders() => _responseHeaders ?? _noHeaders;

    /// <summary>Starts the request. Call it on the engine's main thread, once.</summary>
    public WebRequestOperation SendWebRequest()
    {
        ThrowIfSent();
        EngineContext context = EngineContext.Current;
        bool wellFormed = Uri.TryCreate(Url, UriKind.Absolute, out Uri? uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);
        HttpRequestMessage? message = wellFormed ? BuildMessage(uri!) : null;
        _operation = new WebRequestOperation(this);
        _mainThread = context.MainThread;
        _system = WebRequestSystem.For(context);
        _sentAt = _system.Now;
        _system.Add(this);
        _cancel = new CancellationTokenSource();

        if (message is null)
        {
            _workerEnded = true;
            Post(() => FinishFromWorker(WebRequestResult.ConnectionError, $"Malformed URL '{Url}': an absolute http or https address is needed", false));
            return _operation;
        }

        bool readBody = _downloadHandler is not null;
        CancellationToken token = _cancel.Token;
        _ = Task.Run(() => RunAsync(message, readBody, token));
        return _operation;
    }

    /// <summary>Ends the request at once; it completes with a connection error on a coming frame.</summary>
    public void Abort() => StopWith(Stop.Aborted);

    public void Dispose() => Abort();

    internal void CheckTimeout(double now)
    {
        if (_timeout > 0 && now - _sentAt >= _timeout)
        {
            StopWith(Stop.TimedOut);
        }
    }

    private static bool IsToken(string name)
    {
        if (name.Length == 0)
        {
            return false;
        }

        foreach (char c in name)
        {
            if (!char.IsAsciiLetterOrDigit(c) && !HEADER_TOKEN_SYMBOLS.Contains(c))
            {
                return false;
            }
        }

        return true;
    }

    private static Dictionary<string, string> ReadHeaders(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        Add(headers, response.Headers.NonValidated);
        Add(headers, response.Content.Headers.NonValidated);
        return headers;

        static void Add(Dictionary<string, string> into, HttpHeadersNonValidated from)
        {
            foreach (KeyValuePair<string, HeaderStringValues> header in from)
            {
                string value = header.Value.ToString();
                into[header.Key] = into.TryGetValue(header.Key, out string? earlier) ? earlier + ", " + value : value;
            }
        }
    }

    private static string Describe(Exception e)
    {
        return e switch
        {
            HttpRequestException => $"Cannot connect to destination host: {e.Message}",
            IOException => $"The connection broke while receiving the answer: {e.Message}",
            _ => $"The request failed: {e.Message}",
        };
    }

    private int IndexOfRequestHeader(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        for (int i = 0; i < _requestHeaders.Count; i++)
        {
            if (string.Equals(_requestHeaders[i].Key, name, StringComparison.OrdinalIgnoreCase))
            {
                return i;
            }
        }

        return -1;
    }

    private void ThrowIfSent()
    {
        if (_operation is not null)
        {
            throw new InvalidOperationException($"The request to {Url} was already sent; it cannot be changed or sent again.");
        }
    }

    private HttpRequestMessage BuildMessage(Uri uri)
    {
        var message = new HttpRequestMessage(new HttpMethod(Method), uri);
        if (_uploadHandler is not null)
        {
            message.Content = new ByteArrayContent(_uploadHandler.Data);
            if (_uploadHandler.ContentType is not null)
            {
                message.Content.Headers.TryAddWithoutValidation("Content-Type", _uploadHandler.ContentType);
            }
        }

        foreach (KeyValuePair<string, string> header in _requestHeaders)
        {
            if (message.Headers.TryAddWithoutValidation(header.Key, header.Value))
            {
                continue;
            }

            if (message.Content is null)
            {
                message.Dispose();
                throw new InvalidOperationException($"The header '{header.Key}' describes a body, and the request to {Url} has none.");
            }

            message.Content.Headers.Remove(header.Key);
            message.Content.Headers.TryAddWithoutValidation(header.Key, header.Value);
        }

        return message;
    }

    // Runs on the thread pool; everything it learns is posted to the main thread. It catches every failure,
    // because an exception here would otherwise vanish with the task and leave the request open for ever.
    private async Task RunAsync(HttpRequestMessage message, bool readBody, CancellationToken token)
    {
        try
        {
            using (message)
            {
                using HttpResponseMessage response = await _client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
                long code = (long)response.StatusCode;
                Dictionary<string, string> headers = ReadHeaders(response);
                string statusLine = $"HTTP/{response.Version} {code} {response.ReasonPhrase}".TrimEnd();
                Post(() => ReceiveHeaders(code, headers));
                if (readBody)
                {
                    if (response.Content.Headers.ContentLength is long announced)
                    {
                        Post(() => DeliverContentLength(announced));
                    }

                    await ReadBodyAsync(response.Content, token).ConfigureAwait(false);
                }

                WebRequestResult result = code >= 400 ? WebRequestResult.ProtocolError : WebRequestResult.Success;
                Post(() => FinishFromWorker(result, result == WebRequestResult.ProtocolError ? statusLine : null, readBody));
            }
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            // The main thread stopped the request and has already posted how it ended.
        }
        catch (Exception e)
        {
            string error = Describe(e);
            Post(() => FinishFromWorker(WebRequestResult.ConnectionError, error, false));
        }
        finally
        {
            _workerEnded = true;
            _system!.WorkerEnded();
        }
    }

    private async Task ReadBodyAsync(HttpContent content, CancellationToken token)
    {
        Stream body = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        await using (body.ConfigureAwait(false))
        {
            while (true)
            {
                byte[] block = ArrayPool<byte>.Shared.Rent(BLOCK_SIZE);
                int read;
                try
                {
                    read = await body.ReadAsync(block.AsMemory(0, BLOCK_SIZE), token).ConfigureAwait(false);
                }
                catch
                {
                    ArrayPool<byte>.Shared.Return(block);
                    throw;
                }

                if (read == 0)
                {
                    ArrayPool<byte>.Shared.Return(block);
                    return;
                }

                Post(() => DeliverBlock(block, read));
            }
        }
    }

    private void Post(Action action) => _mainThread!.Post(action);

    private bool IsListening => !IsDone && _stop == Stop.None;

    private void ReceiveHeaders(long code, Dictionary<string, string> headers)
    {
        if (IsListening)
        {
            ResponseCode = code;
            _responseHeaders = headers;
        }
    }

    private void DeliverContentLength(long length)
    {
        if (!IsListening)
        {
            return;
        }

        try
        {
            _downloadHandler!.ReceiveContentLength(length);
        }
        catch (Exception e)
        {
            HandlerFailed(e);
        }
    }

    private void DeliverBlock(byte[] block, int length)
    {
        try
        {
            if (IsListening && !HandOver(_downloadHandler!, block, length))
            {
                StopWith(Stop.Refused);
            }
        }
        catch (Exception e)
        {
            HandlerFailed(e);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(block);
        }
    }

    private static bool HandOver(DownloadHandler handler, byte[] block, int length)
    {
        byte[]? own = handler.PreallocatedBuffer;
        if (own is null)
        {
            return handler.ReceiveData(block, length);
        }

        for (int offset = 0; offset < length; offset += own.Length)
        {
            int count = Math.Min(own.Length, length - offset);
            Buffer.BlockCopy(block, offset, own, 0, count);
            if (!handler.ReceiveData(own, count))
            {
                return false;
            }
        }

        return true;
    }

    private void HandlerFailed(Exception e)
    {
        Debug.LogError($"The download handler of {Url} failed: {e}");
        StopWith(Stop.Refused);
    }

    // Runs on the main thread, from game code or the timeout check; the worker's later news is then ignored.
    private void StopWith(Stop reason)
    {
        if (_operation is null || !IsListening)
        {
            return;
        }

        _stop = reason;
        _cancel!.Cancel();
        Post(FinishStopped);
    }

    private void FinishStopped()
    {
        switch (_stop)
        {
            case Stop.TimedOut:
                Finish(WebRequestResult.ConnectionError, "Request timeout");
                break;
            case Stop.Refused:
                Finish(WebRequestResult.DataProcessingError, "The download handler did not take the data");
                break;
            default:
                Finish(WebRequestResult.ConnectionError, "Request aborted");
                break;
        }
    }

    private void FinishFromWorker(WebRequestResult result, string? error, bool bodyComplete)
    {
        if (!IsListening)
        {
            return;
        }

        if (bodyComplete)
        {
            try
            {
                _downloadHandler!.CompleteContent();
            }
            catch (Exception e)
            {
                Debug.LogError($"The download handler of {Url} failed at completion: {e}");
                Finish(WebRequestResult.DataProcessingError, $"The download handler failed at completion: {e.Message}");
                return;
            }
        }

        Finish(result, error);
    }

    private void Finish(WebRequestResult result, string? error)
    {
        if (IsDone)
        {
            return;
        }

        Result = result;
        Error = error;
        IsDone = true;
        _system!.Remove(this);
        _operation!.RaiseCompleted();
    }
}
