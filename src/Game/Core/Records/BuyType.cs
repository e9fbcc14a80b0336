namespace Game.Core.Records;

/// <summary>What a purchase bought; sent as its number.</summary>
public enum BuyType
{
    NONE = 0,
    BUY_HEART = 1,
    UPGRADE = 2,
    BUY_SKIN = 3,
}
