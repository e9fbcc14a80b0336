using System;
using System.Collections.Generic;
using Engine.Hosting;
using Engine.Objects;

namespace Engine.UI;

/// <summary>
/// A widget's event with a value (a slider's new value, a text field's text). Listeners are code added at run time: a
/// copy made by Instantiate starts with none. A listener may add or remove listeners while the event runs; the change
/// applies from the next time. A listener that throws is reported and the rest still run.
/// </summary>
public sealed class SelectableValueEvent<T>
{
    private readonly List<Action<T>> _listeners = new();
    private Action<T>[]? _snapshot;

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
        _snapshot = null;
    }

    /// <summary>Removes one registration of <paramref name="listener"/>; nothing happens if it was not added.</summary>
    public void RemoveListener(Action<T> listener)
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

    public void Invoke(T value)
    {
        _snapshot ??= _listeners.ToArray();
        foreach (Action<T> listener in _snapshot)
        {
            try
            {
                listener(value);
            }
            catch (Exception e) when (e is not ComponentException)
            {
                EngineContext.Current.ReportException("A listener", e);
            }
        }
    }
}
