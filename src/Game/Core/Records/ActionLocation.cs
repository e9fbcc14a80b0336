namespace Game.Core.Records;

/// <summary>Where the player was when an ad was watched or a friend invited; sent as its number.</summary>
public enum ActionLocation
{
    NONE = 0,
    IN_GAME = 1,
    AT_HOME = 2,
}
