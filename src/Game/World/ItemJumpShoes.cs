using System.Numerics;
using Engine;
using Engine.Physics;
using Game.Backend;
using Game.Run;

namespace Game.World;

/// <summary>Jump shoes, present on half of the slots they are placed in. The higher jump itself is the runner's side.</summary>
public sealed class ItemJumpShoes : Behaviour
{
    public const string PLAYER_TAG = "Player";
    public const string POWERUP_SOUND = "Powerup";
    public const string SHOES_KEY = "GET_SUPER_JUMP_SHOES";

    public GameObject? collectedFX;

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
            Instantiate(collectedFX, Transform.Position, Quaternion.Identity);
        }

        SFXManager.Instance?.Play(POWERUP_SOUND, false);
        ChallengeProgress.Add(SHOES_KEY, ChallengeType.GET_SUPER_JUMP_SHOES, 1);

        Destroy(GameObject);
    }
}
