using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Serialization;
using Game.Accounts;
using Game.Backend;
using Game.Core;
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
        if (LoginService.IsGuestUser())
        {
            PlayerPrefs.SetInt(SHOES_KEY, PlayerPrefs.GetInt(SHOES_KEY, 0) + 1);
        }
        else
        {
            var challenge = new ChallengeData { Type = ChallengeType.GET_SUPER_JUMP_SHOES, Data = 1 };
            Events()?.RequestUpdateChallengeData?.Invoke(JsonUtility.ToJson(challenge), false);
        }

        Destroy(GameObject);
    }

    private static GameEvents? Events() => Global.HasInstance ? Global.Instance!.GameE : null;
}
