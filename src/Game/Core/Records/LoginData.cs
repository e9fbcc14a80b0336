using System;

namespace Game.Core.Records;

/// <summary>The login kept in the preference store so that the next start logs in silently.</summary>
[Serializable]
public struct LoginData
{
    public string Username = "";
    public LoginServiceType LoginType;
    public string AccessToken = "";

    public LoginData()
    {
    }
}
