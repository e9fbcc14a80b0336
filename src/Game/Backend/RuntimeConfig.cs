using System;

namespace Game.Backend;

/// <summary>The build's text resource "runtime-config", which names the game version.</summary>
[Serializable]
public struct RuntimeConfig
{
    public string game_version = "";

    public RuntimeConfig()
    {
    }
}
