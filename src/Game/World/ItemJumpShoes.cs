using Game.Core.Records;
using Game.Run;

namespace Game.World;

/// <summary>Jump shoes; collecting them counts toward the shoes challenge. The higher jump itself is the runner's side.</summary>
public sealed class ItemJumpShoes : PowerUpItem
{
    public const string SHOES_KEY = "GET_SUPER_JUMP_SHOES";

    protected override void OnCollected() => ChallengeProgress.Add(SHOES_KEY, ChallengeType.GET_SUPER_JUMP_SHOES, 1);
}
