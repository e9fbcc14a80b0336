namespace Game.Core.Records;

/// <summary>The challenge counters the backend keeps; sent as their numbers.</summary>
public enum ChallengeType
{
    NO_DIE = 0,
    JUMP_OVER_CHICKEN = 1,
    COLLECT_COIN = 2,
    GET_SUPER_JUMP_SHOES = 3,
}
