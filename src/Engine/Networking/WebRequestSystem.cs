using System;
using System.Collections.Generic;
using System.Threading;
using Engine.Hosting;
using Engine.Timing;

namespace Engine.Networking;

/// <summary>
/// Watches the requests of one engine for their timeouts. The deadlines are kept on the engine's network clock,
/// the wall clock unless the engine was given another: a server answers in the real world's time, however fast
/// a headless run simulates the game's. For the same reason a headless run may not simulate ahead of a request
/// on the wall clock: while one travels, each frame waits for its answer up to a frame's worth of real time, so
/// a prompt answer arrives on the next frame as in a window, and a server that keeps the game waiting keeps it
/// waiting in real time.
/// </summary>
internal sealed class WebRequestSystem : IEngineSystem
{
    private readonly EngineContext _context;
    private readonly List<WebRequest> _running = new();
    private readonly bool _paced;

    // Workers tell the main thread here that they have posted everything they will post.
    private readonly object _workerGate = new();

    private WebRequestSystem(EngineContext context)
    {
        _context = context;
        _paced = context.NetworkClock is SystemClock;
    }

    public static WebRequestSystem For(EngineContext context) => context.GetSystem(static ctx => new WebRequestSystem(ctx));

    public double Now => _context.NetworkClock.Now;

    /// <summary>
    /// Called by a headless host before it moves its simulated clock by <paramref name="frameSeconds"/>: returns
    /// once every request on the wall clock has had its answer, or that much real time has passed.
    /// </summary>
    public static void PaceSimulatedFrame(EngineContext context, double frameSeconds)
    {
        IReadOnlyList<IEngineSystem> systems = context.Systems;
        for (int i = 0; i < systems.Count; i++)
        {
            if (systems[i] is WebRequestSystem requests)
            {
                requests.WaitForAnswers(frameSeconds);
                return;
            }
        }
    }

    public void Add(WebRequest request) => _running.Add(request);

    public void Remove(WebRequest request) => _running.Remove(request);

    /// <summary>Callable from any thread: a request's worker has posted its last news.</summary>
    public void WorkerEnded()
    {
        lock (_workerGate)
        {
            Monitor.PulseAll(_workerGate);
        }
    }

    public void FixedStep()
    {
    }

    // A request that times out only posts its completion here, so the list does not change under the loop.
    public void FrameStep()
    {
        double now = Now;
        for (int i = _running.Count - 1; i >= 0; i--)
        {
            _running[i].CheckTimeout(now);
        }
    }

    private void WaitForAnswers(double seconds)
    {
        if (!_paced || _running.Count == 0)
        {
            return;
        }

        double until = Now + seconds;
        lock (_workerGate)
        {
            while (!AllWorkersEnded())
            {
                double left = until - Now;
                if (left <= 0)
                {
                    return;
                }

                Monitor.Wait(_workerGate, TimeSpan.FromSeconds(left));
            }
        }
    }

    private bool AllWorkersEnded()
    {
        for (int i = 0; i < _running.Count; i++)
        {
            if (!_running[i].WorkerEnded)
            {
                return false;
            }
        }

        return true;
    }
}
