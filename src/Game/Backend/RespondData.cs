using System;

namespace Game.Backend;

/// <summary>The detail of an error answer: what kind of error, in the backend's words.</summary>
[Serializable]
public struct RespondData
{
    public int error_type;
    public string message = "";

    public RespondData()
    {
    }
}
