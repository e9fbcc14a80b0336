using System;
using System.IO;
using System.Text;
using Engine.Diagnostics;
using Engine.Networking;
using Engine.Serialization;

namespace UWebRequest;

/// <summary>Collects an answer's body as text, for answers read as JSON.</summary>
public sealed class DownloadHandlerJson : DownloadHandler
{
    /// <summary>The body as text; null until the whole body has arrived.</summary>
    public string? jsonString;

    private MemoryStream? _buffer;

    public DownloadHandlerJson()
    {
    }

    /// <summary>Blocks arrive in <paramref name="preallocatedBuffer"/>, so no block is allocated on the way.</summary>
    public DownloadHandlerJson(byte[] preallocatedBuffer)
        : base(preallocatedBuffer)
    {
    }

    /// <summary>The text of <paramref name="request"/>'s body, which must be collected by a <see cref="DownloadHandlerJson"/>.</summary>
    public static string? GetContent(WebRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        return request.DownloadHandler is DownloadHandlerJson handler
            ? handler.jsonString
            : throw new ArgumentException($"The request to {request.Url} does not collect its body as JSON text.", nameof(request));
    }

    public override void ReceiveContentLength(long contentLength)
    {
        int capacity = contentLength is > 0 and <= int.MaxValue ? (int)contentLength : 0;
        _buffer = new MemoryStream(capacity);
    }

    public override bool ReceiveData(byte[] data, int length)
    {
        if (data is null || length < 1)
        {
            Debug.Log("ReceiveData - received a null/empty buffer");
            return false;
        }

        _buffer ??= new MemoryStream();
        _buffer.Write(data, 0, length);
        return true;
    }

    public override void CompleteContent()
    {
        if (_buffer is null)
        {
            return;
        }

        jsonString = Encoding.UTF8.GetString(_buffer.GetBuffer(), 0, (int)_buffer.Length);
        _buffer = null;
    }

    public override string? GetText() => jsonString;

    public override byte[]? GetData() => null;

    /// <exception cref="InvalidOperationException">The body has not arrived yet.</exception>
    /// <exception cref="JsonFormatException">The body is not JSON of a <typeparamref name="T"/>.</exception>
    public T GetJson<T>()
    {
        return jsonString is null
            ? throw new InvalidOperationException("The body has not arrived yet, so there is no JSON to read.")
            : JsonUtility.FromJson<T>(jsonString);
    }
}
