using System;
using System.Collections;
using System.Collections.Generic;
using Engine.Hosting;
using Engine.Objects;

namespace Engine.Timing;

/// <summary>
/// Resumes routines once per frame after Update, and those waiting for the end of the frame after drawing.
/// Routines stop with their behaviour.
/// </summary>
internal sealed class CoroutineScheduler
{
    private readonly EngineContext _context;
    private readonly List<Coroutine> _endOfFrame = new();
    private List<Coroutine> _active = new();
    private List<Coroutine> _batch = new();

    public CoroutineScheduler(EngineContext context)
    {
        _context = context;
    }

    public int ActiveCount => _active.Count + _endOfFrame.Count;

    public Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        var co = new Coroutine(owner, routine);
        owner.Routines ??= new List<Coroutine>();
        owner.Routines.Add(co);
        Step(co);
        return co;
    }

    public void Stop(Coroutine co)
    {
        if (co.IsFinished)
        {
            return;
        }

        co.IsFinished = true;
        co.Owner.Routines?.Remove(co);
        _active.Remove(co);
        _endOfFrame.Remove(co);
    }

    public void StopAll(Behaviour owner)
    {
        List<Coroutine>? routines = owner.Routines;
        if (routines is null || routines.Count == 0)
        {
            return;
        }

        foreach (Coroutine co in routines)
        {
            co.IsFinished = true;
            _active.Remove(co);
            _endOfFrame.Remove(co);
        }

        routines.Clear();
    }

    /// <summary>
    /// The per-frame resume, after Update. The waiting list is taken aside whole, so that the routines resumed now,
    /// and any they start, file themselves on a fresh list in the order they yield; the ones still waiting are
    /// compacted in place and keep their places ahead of those, as they would if each resumed one had been taken out.
    /// </summary>
    public void ResumeFrame()
    {
        int count = _active.Count;
        if (count == 0)
        {
            return;
        }

        (_batch, _active) = (_active, _batch);
        TimeState time = _context.TimeState;
        int kept = 0;
        int next = 0;
        try
        {
            while (next < count)
            {
                Coroutine co = _batch[next];
                if (co.IsFinished)
                {
                    next++;
                    continue;
                }

                if (!IsReady(co, time))
                {
                    _batch[kept++] = co;
                    next++;
                    continue;
                }

                next++;
                Step(co);
            }
        }
        finally
        {
            // Routines resumed later in the batch may have stopped ones already kept; a wait condition that threw
            // leaves the rest of the batch waiting.
            for (; next < count; next++)
            {
                _batch[kept++] = _batch[next];
            }

            int write = 0;
            for (int i = 0; i < kept; i++)
            {
                Coroutine co = _batch[i];
                if (!co.IsFinished)
                {
                    _batch[write++] = co;
                }
            }

            _batch.RemoveRange(write, _batch.Count - write);
            _batch.AddRange(_active);
            _active.Clear();
            (_batch, _active) = (_active, _batch);
        }
    }

    /// <summary>The resume after drawing, for routines waiting for the end of the frame.</summary>
    public void ResumeEndOfFrame()
    {
        if (_endOfFrame.Count == 0)
        {
            return;
        }

        _batch.AddRange(_endOfFrame);
        _endOfFrame.Clear();
        foreach (Coroutine co in _batch)
        {
            if (!co.IsFinished)
            {
                Step(co);
            }
        }

        _batch.Clear();
    }

    private static bool IsReady(Coroutine co, TimeState time)
    {
        return co.Wait switch
        {
            Coroutine.WaitKind.NextFrame => time.FrameCount >= co.ResumeFrame,
            Coroutine.WaitKind.GameTime => time.FrameCount >= co.ResumeFrame && time.GameTime >= co.ResumeAt,
            Coroutine.WaitKind.RealTime => time.FrameCount >= co.ResumeFrame && time.RealtimeSinceStartup >= co.ResumeAt,
            Coroutine.WaitKind.Until => time.FrameCount >= co.ResumeFrame && ((Func<bool>)co.WaitTarget!)(),
            Coroutine.WaitKind.While => time.FrameCount >= co.ResumeFrame && !((Func<bool>)co.WaitTarget!)(),
            Coroutine.WaitKind.Routine => ((Coroutine)co.WaitTarget!).IsFinished,
            _ => false,
        };
    }

    /// <summary>Runs the routine to its next wait and files it under that wait.</summary>
    private void Step(Coroutine co)
    {
        TimeState time = _context.TimeState;
        while (!co.IsFinished)
        {
            IEnumerator top = co.Top!;
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                Stop(co);
                _context.ReportComponentException(co.Owner, "a routine", e);
                return;
            }

            if (!more)
            {
                co.Leave();
                if (co.Top is null)
                {
                    co.IsFinished = true;
                    co.Owner.Routines?.Remove(co);
                    return;
                }

                continue;
            }

            object? current = top.Current;
            co.WaitTarget = null;
            co.ResumeFrame = time.FrameCount + 1;
            switch (current)
            {
                case IEnumerator nested:
                    co.Enter(nested);
                    continue;
                case null:
                    co.Wait = Coroutine.WaitKind.NextFrame;
                    break;
                case WaitForSeconds w:
                    co.Wait = Coroutine.WaitKind.GameTime;
                    co.ResumeAt = time.GameTime + w.Seconds;
                    break;
                case WaitForSecondsRealtime w:
                    co.Wait = Coroutine.WaitKind.RealTime;
                    co.ResumeAt = time.RealtimeSinceStartup + w.Seconds;
                    break;
                case WaitUntil w:
                    co.Wait = Coroutine.WaitKind.Until;
                    co.WaitTarget = w.Condition;
                    break;
                case WaitWhile w:
                    co.Wait = Coroutine.WaitKind.While;
                    co.WaitTarget = w.Condition;
                    break;
                case Coroutine other:
                    co.Wait = Coroutine.WaitKind.Routine;
                    co.WaitTarget = other;
                    break;
                case WaitForEndOfFrame:
                    co.Wait = Coroutine.WaitKind.EndOfFrame;
                    _endOfFrame.Add(co);
                    return;
                default:
                    // Any other value simply waits a frame.
                    co.Wait = Coroutine.WaitKind.NextFrame;
                    break;
            }

            _active.Add(co);
            return;
        }
    }
}
