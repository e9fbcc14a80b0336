using System;

namespace Game.Backend;

/// <summary>The backend's plain answer to a leaderboard request.</summary>
[Serializable]
public struct RequestLeaderboardData
{
    public string status = "";
    public string message = "";
    public LeaderBoardData data = new();

    public RequestLeaderboardData()
    {
    }
}
