using System;

namespace Game.Backend;

/// <summary>The leaderboard's rows, the asking player's row and when the board closes.</summary>
[Serializable]
public sealed class LeaderBoardData
{
    public RankingData[] leaderboard = [];
    public CurrentPlayerRankingData current_player = new();
    public string leaderboard_end_date = "";
}
