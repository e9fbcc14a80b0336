using System;

namespace Engine.Timing;

/// <summary>The clock readings of the current frame, behind the static <see cref="Time"/>.</summary>
internal sealed class TimeState
{
    private readonly IClock _clock;
    private readonly double _origin;
    private double _lastFrameAt;
    private float _timeScale = 1f;

    public TimeState(IClock clock)
    {
        _clock = clock;
        _origin = clock.Now;
        _lastFrameAt = _origin;
    }

    public float DeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    public float SmoothDeltaTime { get; private set; }

    public double GameTime { get; private set; }

    public double UnscaledTime { get; private set; }

    public double FixedTime { get; set; }

    public int FrameCount { get; private set; }

    public bool InFixedStep { get; set; }

    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>The longest frame the game logic is told about; longer stalls are cut so physics does not spiral.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (value < 0 || float.IsNaN(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale must be zero or positive.");
            }

            _timeScale = value;
        }
    }

    public double RealtimeSinceStartup => _clock.Now - _origin;

    /// <summary>Reads the clock once for the new frame.</summary>
    public void BeginFrame()
    {
        double now = _clock.Now;
        double elapsed = now - _lastFrameAt;
        _lastFrameAt = now;
        UnscaledDeltaTime = (float)Math.Max(0, elapsed);
        DeltaTime = Math.Min(UnscaledDeltaTime, MaximumDeltaTime) * _timeScale;
        SmoothDeltaTime = FrameCount == 0 ? DeltaTime : SmoothDeltaTime + ((DeltaTime - SmoothDeltaTime) * 0.2f);
        GameTime += DeltaTime;
        UnscaledTime += UnscaledDeltaTime;
        FrameCount++;
    }
}
