using System;

namespace Game.Backend;

/// <summary>The payload of the user information request: the backend refuses versions it no longer serves.</summary>
[Serializable]
public struct GameVersionData
{
    public string GameVersion = "";

    public GameVersionData()
    {
    }
}
