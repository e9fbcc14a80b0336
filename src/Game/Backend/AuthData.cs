using System;

namespace Game.Backend;

/// <summary>What a successful login hands back: the access token and the name to show.</summary>
[Serializable]
public sealed class AuthData
{
    public string access_token = "";
    public string first_name = "";
}
