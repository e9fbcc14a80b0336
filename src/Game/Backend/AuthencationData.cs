using System;

namespace Game.Backend;

/// <summary>Who is asking: the bearer token and the game session; the first keys of every request record.</summary>
[Serializable]
public class AuthencationData
{
    public string AuthToken = "";
    public string GameSessionId = "";
    public int IsGuestUser;
}
