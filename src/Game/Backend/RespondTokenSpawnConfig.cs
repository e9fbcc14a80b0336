using System;
using Game.Core.Records;

namespace Game.Backend;

/// <summary>The backend's answer to a token configuration request.</summary>
[Serializable]
public struct RespondTokenSpawnConfig
{
    public TokenSpawnConfig TokenConfig = new();

    public RespondTokenSpawnConfig()
    {
    }
}
