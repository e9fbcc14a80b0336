namespace Server.Operations;

/// <summary>One place of a competition's leaderboard, as the game's panel and the public page both show it.</summary>
public sealed record LeaderboardRow(long Id, long AccountId, string Name, long Score, int Rank, long CreatedAtMs, long UpdatedAtMs);
