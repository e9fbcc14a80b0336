using System;
using System.Text;

namespace Engine.Networking;

/// <summary>
/// Takes the body of an answer as it arrives. The engine calls the hooks on the main thread, in order: the content
/// length when the server announces one, each block, then completion once the whole body is in.
/// </summary>
public abstract class DownloadHandler
{
    protected DownloadHandler()
    {
    }

    /// <summary>
    /// Blocks are then handed over in <paramref name="preallocatedBuffer"/>, at most its length at a time, so that
    /// a handler that copies them out allocates nothing per block.
    /// </summary>
    protected DownloadHandler(byte[] preallocatedBuffer)
    {
        ArgumentNullException.ThrowIfNull(preallocatedBuffer);
        if (preallocatedBuffer.Length == 0)
        {
            throw new ArgumentException("A block buffer needs room for at least one byte.", nameof(preallocatedBuffer));
        }

        PreallocatedBuffer = preallocatedBuffer;
    }

    internal byte[]? PreallocatedBuffer { get; }

    /// <summary>The body's length as the server announced it, before the first block; not called when it gave none.</summary>
    public virtual void ReceiveContentLength(long contentLength)
    {
    }

    /// <summary>
    /// One block of the body in the first <paramref name="length"/> bytes of <paramref name="data"/>, which the
    /// engine reuses afterwards: copy what you keep. Returning false ends the download with a data processing error.
    /// </summary>
    public virtual bool ReceiveData(byte[] data, int length) => true;

    /// <summary>The whole body has arrived; not called when the request failed before that.</summary>
    public virtual void CompleteContent()
    {
    }

    /// <summary>The body as text; by default <see cref="GetData"/> read as UTF-8, null when there is no data.</summary>
    public virtual string? GetText()
    {
        byte[]? data = GetData();
        return data is null ? null : Encoding.UTF8.GetString(data);
    }

    /// <summary>The body as bytes; null for a handler that keeps none.</summary>
    public virtual byte[]? GetData() => null;
}
