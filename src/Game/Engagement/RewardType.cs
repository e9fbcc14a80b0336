namespace Game.Engagement;

/// <summary>What a slot of the spin wheel pays.</summary>
public enum RewardType
{
    TOKEN = 0,
    HEART = 1,
    SPECIAL_GIFT = 2,
}
