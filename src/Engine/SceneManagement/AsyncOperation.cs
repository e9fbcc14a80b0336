using System;

namespace Engine.SceneManagement;

/// <summary>
/// A scene load in progress. Progress climbs to 0.9 while the scene is prepared; activation then waits for
/// <see cref="AllowSceneActivation"/>, after which the scene replaces the current one at the end of the frame.
/// </summary>
public sealed class AsyncOperation
{
    /// <summary>The progress a load reports once it is prepared and waits for activation.</summary>
    public const float PREPARED_PROGRESS = 0.9f;

    private float _progress;

    internal AsyncOperation(int buildIndex, float preparationSeconds, double startedAt)
    {
        BuildIndex = buildIndex;
        PreparationSeconds = preparationSeconds;
        StartedAt = startedAt;
    }

    public int BuildIndex { get; }

    /// <summary>0 to 0.9 while preparing, 1 once the scene is active.</summary>
    public float Progress => _progress;

    public bool IsDone { get; private set; }

    /// <summary>While false the prepared scene is held at 0.9 and not activated.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    /// <summary>Raised once, on the main thread, when the scene has become active.</summary>
    public event Action<AsyncOperation>? Completed;

    internal float PreparationSeconds { get; }

    internal double StartedAt { get; }

    internal bool IsCancelled { get; set; }

    internal void SetPreparedFraction(float fraction)
    {
        _progress = Math.Clamp(fraction, 0f, 1f) * PREPARED_PROGRESS;
    }

    internal bool IsPrepared => _progress >= PREPARED_PROGRESS;

    internal void Finish()
    {
        _progress = 1f;
        IsDone = true;
        Completed?.Invoke(this);
    }
}
