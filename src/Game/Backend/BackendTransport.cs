using System;
using System.Text;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Networking;

namespace Game.Backend;

/// <summary>
/// Posts sealed bodies to the backend and hands each answer back on the main thread, or null when none came:
/// no server configured, nothing to send, the connection failed, the time-out ran out or the answer was refused.
/// </summary>
internal sealed class BackendTransport : IDisposable
{
    private const string CONTENT_TYPE = "application/json; charset=UTF-8";
    private const string AUTHORIZATION_HEADER = "authorization";
    private const string BEARER_PREFIX = "Bearer ";

    /// <summary>No answer of the backend comes near this; a larger one is refused rather than held in memory.</summary>
    private const int MAX_ANSWER_BYTES = 4 * 1024 * 1024;

    private readonly Func<string> _authToken;
    private bool _disposed;

    /// <param name="authToken">The bearer token, read at each send: a resend carries the token held at the time.</param>
    public BackendTransport(Func<string> authToken)
    {
        _authToken = authToken ?? throw new ArgumentNullException(nameof(authToken));
    }

    /// <summary>Requests sent and not yet answered.</summary>
    public int InFlight { get; private set; }

    /// <summary>Posts one body; after <see cref="Dispose"/> answers are counted but no longer handed on.</summary>
    public void Send(string path, string? body, int timeout, bool withToken, Action<BackendResponse?> onDone)
    {
        InFlight++;
        MainThreadQueue mainThread = EngineContext.Current.MainThread;
        if (!BackendSettings.HasServer)
        {
            Debug.LogWarning($"No backend is configured; {path} is not asked.");
            mainThread.Post(() => Complete(null, onDone));
            return;
        }

        if (string.IsNullOrEmpty(body))
        {
            mainThread.Post(() => Complete(null, onDone));
            return;
        }

        var request = new WebRequest(APIConstant.SERVER_HOST_URL + path, WebRequest.METHOD_POST)
        {
            UploadHandler = new UploadHandler(Encoding.UTF8.GetBytes(body), CONTENT_TYPE),
            DownloadHandler = new CappedDownloadHandler(MAX_ANSWER_BYTES),
            Timeout = timeout,
        };

        // One connection per request, as the backend expects; the runtime's client caches nothing.
        request.SetRequestHeader("Connection", "close");
        if (withToken)
        {
            try
            {
                request.SetRequestHeader(AUTHORIZATION_HEADER, BEARER_PREFIX + _authToken());
            }
            catch (ArgumentException e)
            {
                Debug.LogError("The access token cannot travel in a header: " + e.Message);
                mainThread.Post(() => Complete(null, onDone));
                return;
            }
        }

        request.SendWebRequest().Completed += operation => Complete(ReadResponse(operation.Request), onDone);
    }

    public void Dispose() => _disposed = true;

    private static BackendResponse? ReadResponse(WebRequest request)
    {
        var handler = (CappedDownloadHandler)request.DownloadHandler!;
        request.Dispose();
        switch (request.Result)
        {
            case WebRequestResult.Success:
            case WebRequestResult.ProtocolError:
                return new BackendResponse(request.ResponseCode, Encoding.UTF8.GetString(handler.GetData()), request.Result == WebRequestResult.Success);
            case WebRequestResult.DataProcessingError:
                Debug.LogError(handler.Overflowed
                    ? $"The answer of {request.Url} is larger than {MAX_ANSWER_BYTES} bytes and is refused."
                    : $"The answer of {request.Url} could not be taken: {request.Error}");
                return null;
            default:
                Debug.LogWarning($"No answer from {request.Url}: {request.Error}");
                return null;
        }
    }

    private void Complete(BackendResponse? response, Action<BackendResponse?> onDone)
    {
        InFlight--;
        if (!_disposed)
        {
            onDone(response);
        }
    }
}
