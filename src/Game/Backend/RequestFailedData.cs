using System;

namespace Game.Backend;

/// <summary>An upload, challenge update or analytics post waiting to be resent: its operation and its whole HTTP body.</summary>
[Serializable]
public sealed class RequestFailedData
{
    /// <summary>"UpdateUser", "UpdateChallengeData" or "GameBattlePassAnalytics".</summary>
    public string EventId = "";

    /// <summary>The outer JSON exactly as first sent, so that a resend is byte for byte the same request.</summary>
    public string Data = "";

    public RequestFailedData()
    {
    }

    public RequestFailedData(string eventId, string data)
    {
        EventId = eventId ?? throw new ArgumentNullException(nameof(eventId));
        Data = data ?? throw new ArgumentNullException(nameof(data));
    }
}
