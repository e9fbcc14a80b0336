using System.Numerics;
using Engine.Objects;
using Engine.Physics;
using Game.Core.Records;
using Game.Run;

namespace Game.World;

/// <summary>A coin: one coin value of score and one coin on the collecting challenge. The runner's magnet finds it by its tag.</summary>
public sealed class ItemCoin : Behaviour
{
    public const string PLAYER_TAG = "Player";
    public const string COIN_SOUND = "Coin";
    public const string COIN_COLLECTED_KEY = "CoinCollected";

    /// <summary>Effect template created where the coin was.</summary>
    public GameObject? collectedFX;

    /// <summary>The scene's bursts, shown again once played; none makes a new copy each time.</summary>
    public EffectPool? effectPool;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(PLAYER_TAG))
        {
            return;
        }

        if (collectedFX is not null)
        {
            EffectPool.Show(effectPool, collectedFX, Transform.Position, Quaternion.Identity);
        }

        SFXManager.Instance?.Play(COIN_SOUND, false);
        MyGameManager.Instance?.GetComponent<Highscore>()?.AddCoinScore();
        ChallengeProgress.Add(COIN_COLLECTED_KEY, ChallengeType.COLLECT_COIN, 1);

        Destroy(GameObject);
    }
}
