using System;

namespace Game.Backend;

/// <summary>The inner record of every request: who asks (the inherited keys come first), which operation, when, and its payload.</summary>
[Serializable]
public sealed class RequestData : AuthencationData
{
    public string EventName = "";

    /// <summary>Milliseconds since 1970-01-01 UTC on the game's server-anchored clock.</summary>
    public long EventTime;

    /// <summary>The UTF-8 bytes of the operation's JSON; empty for an operation without payload.</summary>
    public byte[] Data = [];
}
