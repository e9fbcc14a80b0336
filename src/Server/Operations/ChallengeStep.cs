namespace Server.Operations;

/// <summary>One step of a challenge as the game posts it: which challenge, and how far.</summary>
internal readonly record struct ChallengeStep(int Type, int Data);
