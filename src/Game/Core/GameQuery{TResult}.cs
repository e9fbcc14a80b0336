using System;

namespace Game.Core;

/// <summary>
/// A question put through the event hub. The handler added last answers it; earlier handlers still run first, in
/// the order added, as a multicast delegate's would. Without handlers the answer is <c>default</c> (0, false,
/// null); <see cref="InvokeOr"/> names another fallback. Adding, removing and raising behave as on
/// <see cref="GameEvent"/>.
/// </summary>
public sealed class GameQuery<TResult>
{
    private Func<TResult>? _handlers;

    public bool HasHandlers => _handlers is not null;

    public void Add(Func<TResult> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        _handlers += handler;
    }

    /// <summary>Removes the last added occurrence of the handler; a handler that is not there is ignored.</summary>
    public void Remove(Func<TResult> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        _handlers -= handler;
    }

    /// <summary>Makes the handler the only one, dropping every earlier handler: for a service that owns the answer.</summary>
    public void Assign(Func<TResult> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        _handlers = handler;
    }

    public void Clear() => _handlers = null;

    /// <summary>The answer of the handler added last, or <c>default</c> without handlers.</summary>
    public TResult? Invoke()
    {
        Func<TResult>? handlers = _handlers;
        return handlers is null ? default : handlers();
    }

    /// <summary>The answer of the handler added last, or <paramref name="fallback"/> without handlers.</summary>
    public TResult InvokeOr(TResult fallback)
    {
        Func<TResult>? handlers = _handlers;
        return handlers is null ? fallback : handlers();
    }
}
