using System;

namespace Game.Core.Records;

/// <summary>The backend's chances, in percent per draw, that a pickup becomes a yellow point or an FLR token.</summary>
[Serializable]
public sealed class TokenSpawnConfig
{
    public float percent_appear_yellow_token;
    public float percent_appear_purple_token;
}
