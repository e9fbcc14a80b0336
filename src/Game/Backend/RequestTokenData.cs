using System;

namespace Game.Backend;

/// <summary>The backend's plain answer to a login.</summary>
[Serializable]
public struct RequestTokenData
{
    public string status = "";
    public string message = "";
    public AuthData data = new();

    public RequestTokenData()
    {
    }
}
