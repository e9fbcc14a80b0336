using System;
using Engine.Mathematics;
using Engine.UI;
using Game.Lives;

namespace Game.Engagement;

/// <summary>
/// One slot of the spin wheel: its prize kind, its weight in the draw and the amount it shows. A token slot turns
/// into a one-heart slot while the server offers no tokens, and keeps what it was so that it can turn back.
/// </summary>
public sealed class WheelItem
{
    /// <summary>A token slot's worth in US dollars by its index, for a logged-in player.</summary>
    public const float SPIN_TOKEN_FIRST_REWARD = 0.005f;
    public const float SPIN_TOKEN_SECOND_REWARD = 0.0075f;
    public const float SPIN_TOKEN_THRID_REWARD = 0.01f;
    public const float SPIN_TOKEN_FOURTH_REWARD = 0.0125f;

    public int index;
    public RewardType rewardType;
    public int percent;
    public int randomMin;
    public int randomMax;
    public int factor;
    public int rewardAmount;
    /// <summary>The slot's picture and label together, moved round the wheel and pulsed when it wins.</summary>
    public RectTransform? slot;
    public Text? text;

    /// <summary>What the slot pays, under its amount; it follows the slot's kind, which a forced heart slot changes.</summary>
    public Text? kindText;

    private RewardType _cacheRewardType;
    private int _cacheFactor;

    public int Index => index;

    public RewardType RewardT => rewardType;

    public int Percent => percent;

    public int RewardAmount => rewardAmount;

    /// <summary>Turns the slot into another kind for a while; the first call keeps the slot's own kind.</summary>
    public void ForceSet(RewardType type, int newFactor, bool isGuest, float tokenPrice)
    {
        if (_cacheFactor == 0)
        {
            _cacheRewardType = rewardType;
            _cacheFactor = Math.Max(1, factor);
        }

        rewardType = type;
        factor = newFactor;
        Refresh(isGuest, tokenPrice);
    }

    /// <summary>Gives the slot its own kind back after <see cref="ForceSet"/>.</summary>
    public void ResetData(bool isGuest, float tokenPrice)
    {
        if (_cacheFactor == 0)
        {
            return;
        }

        rewardType = _cacheRewardType;
        factor = _cacheFactor;
        _cacheFactor = 0;
        Refresh(isGuest, tokenPrice);
    }

    /// <summary>
    /// Rolls the amount. A logged-in player's token slot is priced in dollars at the token's price; without a usable
    /// price it rolls as a guest's would, rather than dividing by nothing and offering some two billion tokens.
    /// </summary>
    public void Refresh(bool isGuest, float tokenPrice)
    {
        int priced = !isGuest && rewardType == RewardType.TOKEN ? PricedAmount(index, tokenPrice) : PanelLifeShop.NO_PRICE;
        rewardAmount = priced >= 0 ? priced : factor * GameRandom.Range(randomMin, randomMax + 1);
        if (text is not null)
        {
            text.Content = rewardAmount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        if (kindText is not null)
        {
            kindText.Content = KindLabel(rewardType, rewardAmount);
        }
    }

    public static string KindLabel(RewardType type, int amount) => type switch
    {
        RewardType.TOKEN => amount == 1 ? "TOKEN" : "TOKENS",
        RewardType.HEART => amount == 1 ? "HEART" : "HEARTS",
        _ => "GIFT",
    };

    /// <summary>The tokens a priced slot pays; <see cref="PanelLifeShop.NO_PRICE"/> for an unpriced index or an unusable price.</summary>
    public static int PricedAmount(int slotIndex, float tokenPrice)
    {
        float dollars = slotIndex switch
        {
            0 => SPIN_TOKEN_FIRST_REWARD,
            2 => SPIN_TOKEN_SECOND_REWARD,
            4 => SPIN_TOKEN_THRID_REWARD,
            6 => SPIN_TOKEN_FOURTH_REWARD,
            _ => 0f,
        };
        return dollars > 0f ? PanelLifeShop.TokenPrice(dollars, tokenPrice) : PanelLifeShop.NO_PRICE;
    }
}
