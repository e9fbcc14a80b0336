using Engine.Hosting;

namespace Engine.Timing;

/// <summary>
/// Game time, which the time scale slows or stops, and real time, which always runs. Waits of the game logic
/// count game time; interface animations and network retries count real time.
/// </summary>
public static class Time
{
    private static TimeState State => EngineContext.Current.TimeState;

    /// <summary>Scaled seconds since the last frame; inside a physics step, the fixed step (each step stands for that much game time).</summary>
    public static float DeltaTime => State.InFixedStep ? State.FixedDeltaTime : State.DeltaTime;

    public static float UnscaledDeltaTime => State.UnscaledDeltaTime;

    public static float SmoothDeltaTime => State.SmoothDeltaTime;

    public static float FixedDeltaTime
    {
        get => State.FixedDeltaTime;
        set => State.FixedDeltaTime = value;
    }

    /// <summary>Scaled seconds since start-up, as of this frame.</summary>
    public static float GameTime => (float)State.GameTime;

    public static float UnscaledTime => (float)State.UnscaledTime;

    public static float FixedTime => (float)State.FixedTime;

    /// <summary>Real seconds since start-up, read live from the clock.</summary>
    public static float RealtimeSinceStartup => (float)State.RealtimeSinceStartup;

    public static double RealtimeSinceStartupAsDouble => State.RealtimeSinceStartup;

    /// <summary>
    /// Seconds since start on the clock that paces writes to disk: the same as <see cref="RealtimeSinceStartupAsDouble"/>
    /// unless the engine was given a clock of its own for writes (see <see cref="EngineOptions.WriteClock"/>).
    /// </summary>
    public static double WriteTimeSinceStartup => EngineContext.Current.WriteTimeSinceStartup;

    public static int FrameCount => State.FrameCount;

    /// <summary>0 freezes game time, physics and scaled waits; 1 is normal speed.</summary>
    public static float TimeScale
    {
        get => State.TimeScale;
        set => State.TimeScale = value;
    }

    public static float MaximumDeltaTime
    {
        get => State.MaximumDeltaTime;
        set => State.MaximumDeltaTime = value;
    }
}
