namespace Platform;

/// <summary>How insistently a channel's notifications interrupt the player, in the phone's own numbering.</summary>
public enum NotificationImportance
{
    None = 0,
    Low = 2,
    Default = 3,
    High = 4,
}
