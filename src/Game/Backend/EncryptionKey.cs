using System;

namespace Game.Backend;

/// <summary>The cipher triple inside an envelope; the backend reads these lower-case keys.</summary>
[Serializable]
public struct EncryptionKey
{
    /// <summary>Base64 of the 16-byte IV.</summary>
    public string iv = "";

    /// <summary>Base64 of the cipher text.</summary>
    public string value = "";

    /// <summary>HMAC-SHA256 of <see cref="iv"/> + <see cref="value"/> in lower-case hexadecimal.</summary>
    public string mac = "";

    public EncryptionKey()
    {
    }
}
