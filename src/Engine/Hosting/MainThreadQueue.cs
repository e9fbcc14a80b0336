using System;
using System.Collections.Concurrent;

namespace Engine.Hosting;

/// <summary>
/// Work finished on other threads (network answers, file writes) is posted here and run on the main thread,
/// once per frame, so that game code never sees a second thread.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _pending = new();

    public int PendingCount => _pending.Count;

    /// <summary>Queues <paramref name="action"/> for the next frame. Callable from any thread.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _pending.Enqueue(action);
    }

    /// <summary>Runs what was queued before the call; work posted while draining waits for the next frame.</summary>
    internal void Drain(Action<Exception> onError)
    {
        int count = _pending.Count;
        for (int i = 0; i < count && _pending.TryDequeue(out Action? action); i++)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                onError(e);
            }
        }
    }
}
