using System;
using Engine.Networking;
using Engine.Timing;

namespace Engine.Hosting;

/// <summary>
/// Runs the frame loop with no window and no audio, on simulated time that advances one frame's worth per
/// frame as fast as the processor allows, and no faster than a server answers. Tests drive it frame by frame.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly ManualClock _clock;

    public HeadlessHost(EngineOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        _clock = options.Clock as ManualClock ?? throw new ArgumentException("The headless host runs on a manual clock.", nameof(options));
        Context = new EngineContext(options);
    }

    public EngineContext Context { get; }

    public ManualClock Clock => _clock;

    /// <summary>Seconds of simulated time per frame: one over the target frame rate, 60 by default.</summary>
    public double FrameSeconds => 1.0 / (Context.TargetFrameRate > 0 ? Context.TargetFrameRate : 60);

    public int FramesRun { get; private set; }

    /// <summary>
    /// Advances the clock by one frame and runs it. While a request whose time-out runs on the wall clock is on its
    /// way, the step first gives its answer up to a frame's worth of real time to arrive.
    /// </summary>
    public void Step()
    {
        WebRequestSystem.PaceSimulatedFrame(Context, FrameSeconds);
        _clock.Advance(FrameSeconds);
        Context.Loop.RunFrame();
        FramesRun++;
    }

    public void StepFrames(int frames)
    {
        for (int i = 0; i < frames && !Context.QuitRequested; i++)
        {
            Step();
        }
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of simulated time have passed.</summary>
    public void StepSeconds(double seconds)
    {
        double end = _clock.Now + seconds - 1e-9;
        while (_clock.Now < end && !Context.QuitRequested)
        {
            Step();
        }
    }

    /// <summary>Runs frames until the condition holds; fails after <paramref name="maxFrames"/>.</summary>
    public void StepUntil(Func<bool> condition, int maxFrames = 100_000)
    {
        ArgumentNullException.ThrowIfNull(condition);
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return;
            }

            Step();
        }

        if (!condition())
        {
            throw new TimeoutException($"The condition did not hold within {maxFrames} frames.");
        }
    }

    public void Dispose() => Context.Dispose();
}
