using System.Numerics;
using Engine;
using Engine.Physics;
using Game.Run;

namespace Game.World;

/// <summary>A magnet, present on half of the slots it is placed in. The pull itself is the runner's side; a magnet counts on no challenge.</summary>
public sealed class ItemMagnet : Behaviour
{
    public const string PLAYER_TAG = "Player";
    public const string POWERUP_SOUND = "Powerup";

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
        Destroy(GameObject);
    }
}
