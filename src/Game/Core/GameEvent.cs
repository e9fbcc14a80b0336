using System;

namespace Game.Core;

/// <summary>
/// A notification of the event hub with no arguments. Handlers run in the order they were added. The handler list is
/// an immutable delegate, so a handler that adds or removes handlers while the event is raised changes only the
/// next raise, and raising allocates nothing. Only this class can replace or drop the whole list, and it does so
/// only when asked by name (<see cref="Assign"/>, <see cref="Clear"/>), never by a stray <c>=</c>.
/// </summary>
public sealed class GameEvent
{
    private Action? _handlers;

    public bool HasHandlers => _handlers is not null;

    public void Add(Action handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        _handlers += handler;
    }

    /// <summary>Removes the last added occurrence of the handler; a handler that is not there is ignored.</summary>
    public void Remove(Action handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        _handlers -= handler;
    }

    /// <summary>Makes the handler the only one, dropping every earlier handler: for a service that owns the event.</summary>
    public void Assign(Action handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        _handlers = handler;
    }

    public void Clear() => _handlers = null;

    /// <summary>
    /// Drops the handlers, then runs them: a one-shot callback runs at most once, and one it stores anew while it
    /// runs is kept for the next raise.
    /// </summary>
    public void InvokeOnce()
    {
        Action? handlers = _handlers;
        _handlers = null;
        handlers?.Invoke();
    }

    /// <summary>Runs every handler in the order added; without handlers nothing happens.</summary>
    public void Invoke() => _handlers?.Invoke();
}
