using System;

namespace Game.Backend;

/// <summary>The backend's answer with a number of hearts, such as those earned by invitations.</summary>
[Serializable]
public struct HeartJson
{
    public int Heart;
}
