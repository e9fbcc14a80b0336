namespace Game.Backend;

/// <summary>Prices in US dollars; features turn them into FLR amounts with the token's dollar price.</summary>
public static class PriceData
{
    public const float ONE_HEART = 0.02f;
    public const float REFILL_HEART = 0.055f;
    public const float SPIN_TOKEN_FIRST_REWARD = 0.005f;
    public const float SPIN_TOKEN_SECOND_REWARD = 0.0075f;
    public const float SPIN_TOKEN_THRID_REWARD = 0.01f;
    public const float SPIN_TOKEN_FOURTH_REWARD = 0.0125f;
    public const float SPIN_MIN_TOKEN_REWARD = 0.015f;
    public const float SPIN_MAX_TOKEN_REWARD = 0.025f;
    public const float REWARD_TOKEN_VIDEO = 0.0075f;
}
