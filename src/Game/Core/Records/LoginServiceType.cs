namespace Game.Core.Records;

/// <summary>How the player is logged in; the values travel in the login record and the stored login.</summary>
public enum LoginServiceType
{
    FB = 0,
    GG = 1,
    TWITTER = 2,
    EMAIL = 3,
    GUEST = 4,
    NONE = 5,
    APPLE = 6,
}
