using System;

namespace Game.Core;

/// <summary>
/// A notification of the event hub with two arguments. Handlers run in the order they were added. The handler list is
/// an immutable delegate, so a handler that adds or removes handlers while the event is raised changes only the
/// next raise, and raising allocates nothing. Only this class can replace or drop the whole list, and it does so
/// only when asked by name (<see cref="Assign"/>, <see cref="Clear"/>), never by a stray <c>=</c>.
/// </summary>
public sealed class GameEvent<T1, T2>
{
    private Action<T1, T2>? _handlers;

    public bool HasHandlers => _handlers is not null;

    public void Add(Action<T1, T2> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        _handlers += handler;
    }

    /// <summary>Removes the last added occurrence of the handler; a handler that is not there is ignored.</summary>
    public void Remove(Action<T1, T2> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        _handlers -= handler;
    }

    /// <summary>Makes the handler the only one, dropping every earlier handler: for a service that owns the event.</summary>
    public void Assign(Action<T1, T2> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        _handlers = handler;
    }

    public void Clear() => _handlers = null;

    /// <summary>Runs every handler in the order added; without handlers nothing happens.</summary>
    public void Invoke(T1 arg1, T2 arg2) => _handlers?.Invoke(arg1, arg2);
}
