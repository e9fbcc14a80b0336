using Engine.Animation;
using Engine.Objects;
using Engine.Physics;
using Game.Core;
using Game.Run;

namespace Game.World;

/// <summary>The rooster's warning volume: as the runner comes close the rooster calls out and swings. Its strike volume is judged by the runner's side.</summary>
public sealed class ChickenPunch : Behaviour
{
    public const string PLAYER_TAG = "Player";
    public const string WARNING_SOUND = "ChickenWarning";
    public const string ATTACK_STATE = "Rooster swiping attack";

    /// <summary>The warning's words, shown for a player with the sound off.</summary>
    public const string WARNING_CAPTION = "ROOSTER CRIES!";

    public Animator? chickenAnimator;

    protected override void Awake()
    {
        chickenAnimator = Transform.Parent?.GetComponent<Animator>();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(PLAYER_TAG))
        {
            return;
        }

        SFXManager.Instance?.Play(WARNING_SOUND, false);
        Global.Instance?.GameE.HeardWarning.Invoke(WARNING_CAPTION);
        chickenAnimator?.Play(ATTACK_STATE);
    }
}
