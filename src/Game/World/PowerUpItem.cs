using System.Numerics;
using Engine.Mathematics;
using Engine.Objects;
using Engine.Physics;
using Game.Run;

namespace Game.World;

/// <summary>
/// A power-up on the track, present on half of the slots it is placed in. Touching it plays its effect and the
/// power-up sound and removes it; what the power-up does is the runner's side, which reacts to the item's tag.
/// </summary>
public abstract class PowerUpItem : Behaviour
{
    public const string PLAYER_TAG = "Player";
    public const string POWERUP_SOUND = "Powerup";

    public GameObject? collectedFX;

    /// <summary>The scene's bursts, shown again once played; none makes a new copy each time.</summary>
    public EffectPool? effectPool;

    protected override void Awake()
    {
        if (GameRandom.Range(0, 2) == 0)
        {
            GameObject.SetActive(false);
        }
    }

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

        SFXManager.Instance?.Play(POWERUP_SOUND, false);
        OnCollected();
        Destroy(GameObject);
    }

    /// <summary>What collecting this kind counts, besides the effect and the sound.</summary>
    protected virtual void OnCollected()
    {
    }
}
