using System;

namespace Game.Backend;

/// <summary>The backend's plain error answer, sent with status 202.</summary>
[Serializable]
public struct RespondStatus
{
    public string status = "";
    public string message = "";
    public RespondData data = new();

    public RespondStatus()
    {
    }
}
