namespace Game.Lives;

/// <summary>What a shop entry stands for.</summary>
public enum IAPPackageType
{
    CONSUMABLE = 0,
    SUBSCRIPTION_CASUAL = 1,
    SUBSCRIPTION_HARDCORE = 2,
}
