namespace Server.Operations;

/// <summary>An e-mail login's outcome: the account and, when asked for, its new bearer token; else the words for the player.</summary>
public sealed record EmailLogin(EmailLoginKind Kind, long AccountId, string? Token, string Name, string Message)
{
    public static EmailLogin Refused(EmailLoginKind kind, string message) => new(kind, 0, null, "", message);
}
