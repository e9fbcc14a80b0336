using System;

namespace Game.Backend;

/// <summary>The HTTP body of every request: the ASCII codes of the Base64 envelope.</summary>
[Serializable]
public sealed class FinalData
{
    public byte[] Data = [];
}
