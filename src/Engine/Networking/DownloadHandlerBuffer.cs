/*
 * Appends each block to one stream, copied out when the body is first read.
 */
using System.IO;

namespace Engine.Networking;

/// <summary>Keeps the whole body in memory.</summary>
public sealed class DownloadHandlerBuffer : DownloadHandler
{
    private MemoryStream _body = new();
    private byte[]? _data;

    public override void ReceiveContentLength(long contentLength)
    {
        // The length only presizes the stream; without it the stream grows as blocks arrive.
        if (contentLength > 0 && contentLength <= int.MaxValue && _body.Length == 0)
        {
            _body = new MemoryStream((int)contentLength);
        }
    }

    public override bool ReceiveData(byte[] data, int length)
    {
        // An array cached by an earlier GetData would lack this block.
        _data = null;
        _body.Write(data, 0, length);
        return true;
    }

    public override byte[] GetData() => _data ??= _body.ToArray();

    public override string GetText() => base.GetText() ?? "";
}
