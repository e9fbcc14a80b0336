namespace Game.Engagement;

/// <summary>What an invitation came to, as the player is told it.</summary>
public sealed record InvitationResult(string Message);
