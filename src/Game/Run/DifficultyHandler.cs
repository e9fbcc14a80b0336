using System;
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
    private const float MIN_SMOOTH_TIME = 0.0001f;

    public GameSettings? gameSettings;

    public float changeVelocity;

    public float multiplier = 1f;

    public float targetMultiplier;

    public float targetTime;

    public bool isEnable;

    private MyGameManager? _manager;

    public float Multiplier => multiplier;

    protected override void Start()
    {
        GameSettings settings = RequireSettings();
        float best = PlayerPrefs.GetFloat(HIGHSCORE_KEY, 0f);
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

        if (multiplier > targetMultiplier - SNAP_DISTANCE)
        {
            multiplier = targetMultiplier;
            return;
        }

        multiplier = SmoothDamp(multiplier, targetMultiplier, ref changeVelocity, targetTime, Time.DeltaTime);
    }

    /// <summary>Critically damped approach to <paramref name="target"/>, stopping on it rather than passing it.</summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = Math.Max(MIN_SMOOTH_TIME, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float e = 1f / (1f + x + (0.48f * x * x) + (0.235f * x * x * x));
        float change = current - target;
        float temp = (velocity + (omega * change)) * dt;
        velocity = (velocity - (omega * temp)) * e;
        float next = target + ((change + temp) * e);
        if ((target - current > 0f) == (next > target))
        {
            next = target;
            velocity = 0f;
        }

        return next;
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
