namespace Platform;

/// <summary>What a share sheet reports: the player sent it, backed out, or the system cannot tell.</summary>
public enum ShareResult
{
    Unknown = 0,
    Shared = 1,
    NotShared = 2,
}
