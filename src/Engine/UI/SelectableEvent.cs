using System;
using System.Collections.Generic;
using Engine.Hosting;
using Engine.Objects;

namespace Engine.UI;

/// <summary>
/// A widget's event (a button's click). Listeners are code added at run time: a copy made by Instantiate starts with
/// none, so hook up the copy's listeners after copying. A listener may add or remove listeners, itself included, while
/// the event runs; the change applies from the next time. A listener that throws is reported and the rest still run.
/// </summary>
public sealed class SelectableEvent
{
    private readonly List<Action> _listeners = new();
    private Action[]? _snapshot;

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
        _snapshot = null;
    }

    /// <summary>Removes one registration of <paramref name="listener"/>; nothing happens if it was not added.</summary>
    public void RemoveListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (_listeners.Remove(listener))
        {
            _snapshot = null;
        }
    }

    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _snapshot = null;
    }

    public void Invoke()
    {
        _snapshot ??= _listeners.ToArray();
        foreach (Action listener in _snapshot)
        {
            try
            {
                listener();
            }
            catch (Exception e) when (e is not ComponentException)
            {
                EngineContext.Current.ReportException("A listener", e);
            }
        }
    }
}
