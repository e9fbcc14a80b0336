using System;
using System.Collections;
using System.Globalization;
using Engine.Objects;
using Engine.Timing;
using Game.Core;
using Game.Core.Records;
using Game.Run;

namespace Game.World;

/// <summary>A pit that costs the runner points: a hit effect, two sounds, the point loss shown over the runner, and a coin penalty on the challenge.</summary>
public sealed class SpikePit : Behaviour, IRunnerTrap
{
    public const string SPIKE_SOUND = "SpikePit";
    public const string COIN_LOST_SOUND = "CoinLost";
    public const string COIN_COLLECTED_KEY = "CoinCollected";
    public const float HIT_FX_SECONDS = 2f;

    [SerializeField]
    private GameObject? _objFxHit;

    private BehaviourHandler? _characterHandler;

    public GameObject? FxHit
    {
        get => _objFxHit;
        set => _objFxHit = value;
    }

    /// <summary>The runner that stepped in last.</summary>
    public BehaviourHandler? CharacterHandler => _characterHandler;

    protected override void OnEnable()
    {
        _objFxHit?.SetActive(false);
    }

    public void BeSteppedOn(BehaviourHandler? characterBehaviourHandler)
    {
        _characterHandler = characterBehaviourHandler;
        if (_characterHandler is not null)
        {
            StartCoroutine(Hit(_characterHandler));
        }
    }

    /// <summary>The shown loss: what the score actually lost, to the nearest whole point, halves to even.</summary>
    internal static int ShownLoss(float lost) => (int)MathF.Round(lost, MidpointRounding.ToEven);

    internal static string LossText(int lost) => "- " + lost.ToString(CultureInfo.InvariantCulture) + " pts";

    private IEnumerator Hit(BehaviourHandler handler)
    {
        if (_objFxHit is not null)
        {
            _objFxHit.Transform.Position = handler.Transform.Position;
            _objFxHit.SetActive(true);
        }

        SFXManager.Instance?.Play(SPIKE_SOUND, false);
        SFXManager.Instance?.Play(COIN_LOST_SOUND, false);
        Highscore? score = MyGameManager.Instance?.GetComponent<Highscore>();
        float lost = score?.LoseCoinScore(Constants.SpikePitLosingCoinAmount) ?? 0f;
        handler.ShowInform(LossText(ShownLoss(lost)));

        ChallengeProgress.Add(COIN_COLLECTED_KEY, ChallengeType.COLLECT_COIN, -Constants.SpikePitLosingCoinAmount);

        yield return new WaitForSeconds(HIT_FX_SECONDS);
        _objFxHit?.SetActive(false);
    }
}
