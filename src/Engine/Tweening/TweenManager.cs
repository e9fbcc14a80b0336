/*
 * Owns the runners behind the tween handles, from renting to reuse. Rent takes one from a pool or
 * creates it and queues it in _added; FrameStep moves the queue into _running, steps each live
 * runner, then sweeps out the dead. Killing does not remove a runner from its list: it only goes
 * back to a pool during FrameStep, so list positions hold while callbacks run.
 */
using System;
using System.Collections.Generic;
using Engine.Hosting;

namespace Engine.Tweening;

/// <summary>
/// Steps every tween of an engine once a frame, after Update and the routines. Tweens made at any time, callbacks
/// included, wait in a side list until the walk is over, and finished ones are swept out after it, so callbacks may
/// start and kill tweens freely. Runners go back to per-type pools, so a steady game makes no garbage here.
/// </summary>
internal sealed class TweenManager : IEngineSystem
{
    private readonly EngineContext _context;
    /// <summary>
    /// Changes only before and after the walk in FrameStep, never during it; may hold dead runners
    /// until the sweep.
    /// </summary>
    private readonly List<TweenRunner> _running = new();
    private readonly List<TweenRunner> _added = new();
    /// <summary>
    /// Keyed by the runner's exact runtime type, which is what lets Rent cast what it pops.
    /// </summary>
    private readonly Dictionary<Type, Stack<TweenRunner>> _pools = new();

    internal TweenManager(EngineContext context)
    {
        _context = context;
    }

    /// <summary>The tween manager of the calling thread's engine.</summary>
    public static TweenManager Current => EngineContext.Current.GetSystem(static ctx => new TweenManager(ctx));

    public int ActiveCount => CountAlive(_running) + CountAlive(_added);

    /// <summary>A runner ready to be bound, already queued to start with the next step.</summary>
    public T Rent<T>(float duration, Ease ease)
        where T : TweenRunner, new()
    {
        // Checked before a runner is taken, so a bad duration throws without losing a pooled
        // runner.
        TweenRunner.CheckDuration(duration, nameof(duration));
        T runner = _pools.TryGetValue(typeof(T), out Stack<TweenRunner>? pool) && pool.Count > 0 ? (T)pool.Pop() : new T();
        runner.Begin(duration, ease);
        _added.Add(runner);
        return runner;
    }

    /// <summary>
    /// The wait is the tween's duration rather than its delay, and the callback fires as its
    /// completion.
    /// </summary>
    public Tween DelayedCall(float seconds, Action callback, bool realTime)
    {
        ArgumentNullException.ThrowIfNull(callback);
        DelayedCallRunner runner = Rent<DelayedCallRunner>(seconds, Ease.Linear);
        runner.RealTime = realTime;
        runner.AddOnComplete(callback);
        return new Tween(runner);
    }

    /// <summary>Kills every live tween whose target is <paramref name="target"/>; tweens that their callbacks start are spared.</summary>
    public int KillTarget(object target, bool complete)
    {
        ArgumentNullException.ThrowIfNull(target);
        return KillMatching(_running, target, complete) + KillMatching(_added, target, complete);
    }

    public int KillAll(bool complete)
    {
        return KillMatching(_running, null, complete) + KillMatching(_added, null, complete);
    }

    /// <summary>
    /// Looks in both lists, because a tween made since the last step is still waiting in _added.
    /// </summary>
    public bool IsTweening(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        return HasAliveTarget(_running, target) || HasAliveTarget(_added, target);
    }

    void IEngineSystem.FixedStep()
    {
    }

    void IEngineSystem.FrameStep()
    {
        // Takes in tweens made since the last frame, so they get their first step now.
        FlushAdded();
        float scaled = _context.TimeState.DeltaTime;
        float unscaled = _context.TimeState.UnscaledDeltaTime;
        try
        {
            int count = _running.Count;
            for (int i = 0; i < count; i++)
            {
                TweenRunner runner = _running[i];
                // A callback of an earlier runner in this walk may have killed this one.
                if (!runner.IsAlive)
                {
                    continue;
                }

                try
                {
                    runner.Step(runner.RealTime ? unscaled : scaled);
                }
                catch (Exception e)
                {
                    // One failing tween is aborted and reported, and the walk goes on with the
                    // rest.
                    runner.Abort();
                    _context.ReportException("A tween", e);
                }
            }
        }
        finally
        {
            // Runs even if reporting throws, so dead runners do not pile up. The flush after it
            // lists tweens that callbacks made during the walk; their first step comes next frame.
            SweepFinished();
            FlushAdded();
        }
    }

    private void FlushAdded()
    {
        for (int i = 0; i < _added.Count; i++)
        {
            TweenRunner runner = _added[i];
            if (runner.IsAlive)
            {
                _running.Add(runner);
            }
            else
            {
                // Killed before its first step, so it goes to its pool without ever entering
                // _running.
                Release(runner);
            }
        }

        _added.Clear();
    }

    /// <summary>
    /// Compacts in place and keeps the order: live A, dead B, live C becomes A, C with kept = 2,
    /// and the last slot is cut off. kept never passes i, so no unread entry is overwritten.
    /// </summary>
    private void SweepFinished()
    {
        int kept = 0;
        for (int i = 0; i < _running.Count; i++)
        {
            TweenRunner runner = _running[i];
            if (runner.IsAlive)
            {
                _running[kept++] = runner;
            }
            else
            {
                Release(runner);
            }
        }

        _running.RemoveRange(kept, _running.Count - kept);
    }

    private void Release(TweenRunner runner)
    {
        // Cleared before pooling, so that an idle runner does not hold on to its transform.
        runner.Clear();
        Type type = runner.GetType();
        if (!_pools.TryGetValue(type, out Stack<TweenRunner>? pool))
        {
            pool = new Stack<TweenRunner>();
            _pools.Add(type, pool);
        }

        pool.Push(runner);
    }

    private static int KillMatching(List<TweenRunner> runners, object? target, bool complete)
    {
        int killed = 0;
        // The count is fixed first because completing a tween runs callbacks that may append to
        // this list; those entries are not visited.
        int count = runners.Count;
        for (int i = 0; i < count; i++)
        {
            TweenRunner runner = runners[i];
            // A null target matches every live runner, which is how KillAll works; otherwise
            // targets match by reference, not by Equals.
            if (runner.IsAlive && (target is null || ReferenceEquals(runner.Target, target)))
            {
                runner.Kill(complete);
                killed++;
            }
        }

        return killed;
    }

    private static bool HasAliveTarget(List<TweenRunner> runners, object target)
    {
        foreach (TweenRunner runner in runners)
        {
            if (runner.IsAlive && ReferenceEquals(runner.Target, target))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Dead runners stay listed until the next step, so the list's own Count could be too high.
    /// </summary>
    private static int CountAlive(List<TweenRunner> runners)
    {
        int alive = 0;
        foreach (TweenRunner runner in runners)
        {
            if (runner.IsAlive)
            {
                alive++;
            }
        }

        return alive;
    }
}
