namespace Game.Core.Records;

/// <summary>How an invitation left the device; sent as its number.</summary>
public enum ShareType
{
    NONE = 0,
    EMAIL = 1,
    SOCIAL = 2,
}
