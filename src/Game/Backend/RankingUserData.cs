using System;

namespace Game.Backend;

/// <summary>The player behind a leaderboard row.</summary>
[Serializable]
public sealed class RankingUserData
{
    public int id;
    public string first_name = "";
}
