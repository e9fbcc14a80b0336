using System.IO;
using Engine.Networking;

namespace Game.Backend;

/// <summary>
/// Keeps a body up to a limit and refuses the rest, so that a broken or hostile server cannot fill the memory
/// with an answer no operation of the game ever needs.
/// </summary>
internal sealed class CappedDownloadHandler : DownloadHandler
{
    private readonly int _limit;
    private readonly MemoryStream _body = new();

    public CappedDownloadHandler(int limit)
    {
        _limit = limit;
    }

    /// <summary>Whether the body went over the limit and the download was refused.</summary>
    public bool Overflowed { get; private set; }

    public override void ReceiveContentLength(long contentLength)
    {
        Overflowed = contentLength > _limit;
    }

    public override bool ReceiveData(byte[] data, int length)
    {
        if (Overflowed || _body.Length + length > _limit)
        {
            Overflowed = true;
            return false;
        }

        _body.Write(data, 0, length);
        return true;
    }

    public override byte[] GetData() => _body.ToArray();
}
