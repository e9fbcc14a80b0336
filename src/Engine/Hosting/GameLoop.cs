using System;
using System.Collections.Generic;
using Engine.Timing;

namespace Engine.Hosting;

/// <summary>
/// One frame, in this order: the clock is read; work posted from other threads runs; scene loads advance;
/// new behaviours start; FixedUpdate and the physics step run 0..n times on an accumulator of scaled time;
/// Update; routines resume; engine systems step; LateUpdate. The host then draws, and <see cref="EndFrame"/>
/// resumes end-of-frame waits, applies destruction and scene loads, and flushes the preference store.
/// </summary>
public sealed class GameLoop
{
    /// <summary>No frame runs more physics steps than this, so a long stall does not snowball.</summary>
    public const int MAX_FIXED_STEPS_PER_FRAME = 16;

    private readonly EngineContext _context;
    private readonly Action<Exception> _reportTaskFailure;
    private double _accumulator;
    private bool _inFrame;

    internal GameLoop(EngineContext context)
    {
        _context = context;
        _reportTaskFailure = e => _context.ReportException("A main-thread task", e);
    }

    /// <summary>Raised after LateUpdate, before the host draws: where the window host samples what to draw.</summary>
    public event Action? BeforeRender;

    /// <summary>Runs the simulation part of a frame.</summary>
    public void Tick()
    {
        if (_inFrame)
        {
            throw new InvalidOperationException("Tick was called twice without EndFrame.");
        }

        _inFrame = true;
        TimeState time = _context.TimeState;
        time.BeginFrame();
        _context.MainThread.Drain(_reportTaskFailure);
        _context.Scenes.UpdateAsyncLoads();
        _context.Objects.FlushStarts();

        RunFixedSteps(time);

        _context.Objects.FlushStarts();
        _context.Objects.RunUpdate();
        _context.Coroutines.ResumeFrame();
        IReadOnlyList<IEngineSystem> systems = _context.Systems;
        for (int i = 0; i < systems.Count; i++)
        {
            systems[i].FrameStep();
        }

        _context.Objects.RunLateUpdate();
        BeforeRender?.Invoke();
    }

    private void RunFixedSteps(TimeState time)
    {
        float step = time.FixedDeltaTime;
        _accumulator += time.DeltaTime;
        int steps = 0;
        while (_accumulator >= step && steps < MAX_FIXED_STEPS_PER_FRAME)
        {
            _accumulator -= step;
            steps++;
            time.InFixedStep = true;
            try
            {
                _context.Objects.RunFixedUpdate();
                IReadOnlyList<IEngineSystem> systems = _context.Systems;
                for (int i = 0; i < systems.Count; i++)
                {
                    systems[i].FixedStep();
                }
            }
            finally
            {
                time.InFixedStep = false;
            }

            time.FixedTime += step;
            _context.Objects.FlushStarts();
        }

        if (steps == MAX_FIXED_STEPS_PER_FRAME)
        {
            _accumulator = Math.Min(_accumulator, step);
        }
    }

    /// <summary>Finishes the frame after drawing.</summary>
    public void EndFrame()
    {
        if (!_inFrame)
        {
            throw new InvalidOperationException("EndFrame was called without Tick.");
        }

        _context.Coroutines.ResumeEndOfFrame();
        _context.Objects.FlushDestroys();
        _context.Scenes.ApplyPendingLoad();
        _context.FlushPreferencesIfDue();
        _inFrame = false;
    }

    /// <summary>A whole frame with nothing drawn: the headless host and the tests.</summary>
    public void RunFrame()
    {
        Tick();
        EndFrame();
    }
}
