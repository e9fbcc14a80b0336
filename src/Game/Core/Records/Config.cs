using System;

namespace Game.Core.Records;

/// <summary>The backend's ad pacing: seconds between interstitials and tokens per rewarded ad; zeros mean keep the game's own.</summary>
[Serializable]
public sealed class Config
{
    public int time_show_ads;
    public int token_per_ads;
}
