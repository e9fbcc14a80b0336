/*
 * Carries the entries of LeaderBoardData.leaderboard as plain fields whose names double as JSON
 * keys, so renaming one breaks the mapping.
 */
using System;

namespace Game.Backend;

/// <summary>One row of the leaderboard.</summary>
[Serializable]
public sealed class RankingData
{
    public int id;
    public string leaderboard_sid = "";
    public RankingUserData user = new();
    public int score;
    public int rank;
    public string created_at = "";
    public string updated_at = "";
}
