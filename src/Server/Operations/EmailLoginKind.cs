namespace Server.Operations;

/// <summary>How an e-mail login ended.</summary>
public enum EmailLoginKind
{
    Success,
    WrongCredentials,
    Locked,
}
