using System;

namespace Game.Backend;

/// <summary>
/// What a request refused for its ended game session carried: its operation and its own JSON, without the save
/// pack. It can never be taken as it was sent, so the next session of the same account seals it anew.
/// </summary>
[Serializable]
public sealed class CarriedRequestData
{
    /// <summary>"UpdateUser", "UpdateChallengeData" or "GameBattlePassAnalytics".</summary>
    public string EventId = "";

    /// <summary>The analytics event's number; unused by the other operations.</summary>
    public int TrackingEventId;

    /// <summary>The operation's JSON: the balance differences, the challenge step or the analytics values.</summary>
    public string Payload = "";

    public CarriedRequestData()
    {
    }

    public CarriedRequestData(string eventId, int trackingEventId, string payload)
    {
        EventId = eventId ?? throw new ArgumentNullException(nameof(eventId));
        TrackingEventId = trackingEventId;
        Payload = payload ?? throw new ArgumentNullException(nameof(payload));
    }
}
