using System;

namespace Engine.Hosting;

/// <summary>
/// A value that is static for the game but belongs to one engine: what would be a static field of a game
/// class (a registered instance, a tuning value changed at run time) lives here, so that two engines in
/// the same process, as in parallel tests, never see each other's values.
/// </summary>
public sealed class ContextLocal<T>
{
    private static readonly object _fallbackGate = new();
    private static object?[] _fallback = new object?[16];

    private readonly Func<T> _initial;
    private readonly int _slot;

    public ContextLocal(Func<T> initial)
    {
        _initial = initial ?? throw new ArgumentNullException(nameof(initial));
        _slot = ContextLocalSlots.Next();
    }

    public ContextLocal(T initial)
        : this(() => initial)
    {
    }

    public T Value
    {
        get
        {
            EngineContext? context = EngineContext.CurrentOrNull;
            if (context is not null)
            {
                return context.GetLocal(_slot, _initial);
            }

            lock (_fallbackGate)
            {
                return ReadFallback();
            }
        }

        set
        {
            EngineContext? context = EngineContext.CurrentOrNull;
            if (context is not null)
            {
                context.SetLocal(_slot, value);
                return;
            }

            lock (_fallbackGate)
            {
                EnsureFallback();
                _fallback[_slot] = new Box(value);
            }
        }
    }

    private T ReadFallback()
    {
        EnsureFallback();
        if (_fallback[_slot] is not Box box)
        {
            box = new Box(_initial());
            _fallback[_slot] = box;
        }

        return box.Value;
    }

    private void EnsureFallback()
    {
        if (_fallback.Length <= _slot)
        {
            Array.Resize(ref _fallback, Math.Max(_slot + 1, _fallback.Length * 2));
        }
    }

    /// <summary>Holds the value so that reading a value type does not allocate.</summary>
    internal sealed class Box
    {
        public Box(T value)
        {
            Value = value;
        }

        public T Value;
    }
}
