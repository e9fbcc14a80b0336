using System;

namespace Game.Core.Records;

/// <summary>A challenge update; in the backend's answer, <see cref="Data"/> is the player's new count of that kind.</summary>
[Serializable]
public sealed class ChallengeData
{
    public ChallengeType Type;
    public int Data;
}
