using System;

namespace Game.Backend;

/// <summary>The inner record of an analytics post, sent instead of a <see cref="RequestData"/>.</summary>
[Serializable]
public struct TrackingData
{
    public string EventName = "";
    public long EventTime;
    public string GameSessionId = "";
    public int EventID;
    public byte[] Data = [];

    public TrackingData()
    {
    }
}
