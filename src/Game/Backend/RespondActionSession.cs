using System;

namespace Game.Backend;

/// <summary>The backend's answer to the start of a competition session.</summary>
[Serializable]
public struct RespondActionSession
{
    /// <summary>The session's end as Unix seconds in decimal.</summary>
    public string EndTime = "";

    /// <summary>Minutes the session lasts.</summary>
    public int TimePlay;

    public RespondActionSession()
    {
    }
}
