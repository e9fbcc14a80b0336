using System;

namespace Engine.Networking;

/// <summary>The body a request sends, with its content type.</summary>
public sealed class UploadHandler
{
    public UploadHandler(byte[] data, string? contentType = null)
    {
        Data = data ?? throw new ArgumentNullException(nameof(data));
        ContentType = contentType;
    }

    public byte[] Data { get; }

    /// <summary>Sent as the Content-Type header unless the request sets that header itself.</summary>
    public string? ContentType { get; }
}
