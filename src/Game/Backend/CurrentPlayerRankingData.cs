/*
 * Carries one leaderboard row as plain mutable fields and checks none of their values.
 */
using System;

namespace Game.Backend;

/// <summary>The asking player's own leaderboard row.</summary>
[Serializable]
public sealed class CurrentPlayerRankingData
{
    public int id;
    public string leaderboard_sid = "";
    public int user_id;
    public int score;
    public int rank;
    /// <summary>
    /// Kept as unparsed text; empty, not null, on a new instance.
    /// </summary>
    public string created_at = "";
    public string updated_at = "";
}
