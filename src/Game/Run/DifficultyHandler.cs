/*
 * Holds one speed factor that other classes may also overwrite directly. Start picks its opening
 * value and easing time from the stored best score and subscribes to the run's start event; until
 * that event sets isEnable, Update leaves the factor alone. From then on each frame eases it
 * toward targetMultiplier, starting from whatever value was last written, such as a trap's
 * slow-down.
 */
using System;
using Engine.Mathematics;
using Engine.Objects;
using Engine.Storage;
using Engine.Timing;
using Game.Core;

namespace Game.Run;

/// <summary>
/// The run-wide speed multiplier. It starts at 1, or higher for players whose best score passes a threshold, and
/// eases toward the target once the run begins; the track, the scenery and the score scale with it.
/// </summary>
public sealed class DifficultyHandler : ManualSingletonMono<DifficultyHandler>
{
    public const string HIGHSCORE_KEY = "_Highscore";

    private const float SNAP_DISTANCE = 0.1f;

    public GameSettings? gameSettings;

    /// <summary>
    /// SmoothDamp's rate of change, carried from one frame to the next so the easing stays
    /// continuous.
    /// </summary>
    public float changeVelocity;

    public float multiplier = 1f;

    public float targetMultiplier;

    public float targetTime;

    public bool isEnable;

    /// <summary>
    /// Kept so that OnDestroy unsubscribes from the same instance Start subscribed to.
    /// </summary>
    private MyGameManager? _manager;

    public float Multiplier => multiplier;

    protected override void Start()
    {
        GameSettings settings = RequireSettings();
        float best = PlayerPrefs.GetFloat(HIGHSCORE_KEY, 0f);
        // A best score equal to the threshold already counts, and a missing one reads as 0.
        bool experienced = best >= settings.scoreThreshold;
        multiplier = experienced ? settings.fastStartMultiplier : 1f;
        targetTime = experienced ? settings.fastDifficultyChangeTime : settings.difficultyChangeTime;
        targetMultiplier = settings.gameDifficultyMultiplier;
        _manager = MyGameManager.Instance;
        if (_manager is not null)
        {
            _manager.OnGameStart += EnableThis;
        }
    }

    public float GetDifficultyMultiplier() => multiplier;

    public void SetMultiplier(float newValue) => multiplier = newValue;

    public void ResetMultiplier()
    {
        multiplier = 1f;
        targetMultiplier = RequireSettings().gameDifficultyMultiplier;
    }

    public void EnableThis() => isEnable = true;

    protected override void Update()
    {
        if (!isEnable)
        {
            return;
        }

        // Ends the easing's slow tail: with a target of 2, anything above 1.9 becomes 2. A value
        // above the target also drops to it in one frame.
        if (multiplier > targetMultiplier - SNAP_DISTANCE)
        {
            multiplier = targetMultiplier;
            return;
        }

        multiplier = MathUtil.SmoothDamp(multiplier, targetMultiplier, ref changeVelocity, targetTime, Time.DeltaTime);
    }

    private GameSettings RequireSettings() => gameSettings ?? throw new InvalidOperationException($"{GameObject.Name} has no game settings.");

    protected override void OnDestroy()
    {
        if (_manager is not null)
        {
            _manager.OnGameStart -= EnableThis;
        }

        base.OnDestroy();
    }
}
