using System;

namespace Engine.Objects;

/// <summary>
/// The behaviours one frame phase calls. Removal leaves a hole that is closed after the walk, and additions
/// land past the end the walk captured, so the list can change while it is being walked.
/// </summary>
internal sealed class BehaviourList
{
    private Behaviour?[] _items = new Behaviour?[64];
    private int _count;
    private int _holes;
    private int _walkers;

    public int Count => _count - _holes;

    public void Add(Behaviour behaviour)
    {
        if (_count == _items.Length)
        {
            Compact();
            if (_count == _items.Length)
            {
                Array.Resize(ref _items, _items.Length * 2);
            }
        }

        _items[_count++] = behaviour;
    }

    public void Remove(Behaviour behaviour)
    {
        for (int i = _count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(_items[i], behaviour))
            {
                _items[i] = null;
                _holes++;
                break;
            }
        }

        if (_walkers == 0 && _holes > 32 && _holes > _count / 4)
        {
            Compact();
        }
    }

    /// <summary>Starts a walk; returns how many slots it covers.</summary>
    public int BeginWalk()
    {
        _walkers++;
        return _count;
    }

    public Behaviour? this[int index] => _items[index];

    public void EndWalk()
    {
        _walkers--;
        if (_walkers == 0 && _holes > 0)
        {
            Compact();
        }
    }

    private void Compact()
    {
        if (_walkers > 0 || _holes == 0)
        {
            return;
        }

        int write = 0;
        for (int read = 0; read < _count; read++)
        {
            Behaviour? b = _items[read];
            if (b is not null)
            {
                _items[write++] = b;
            }
        }

        Array.Clear(_items, write, _count - write);
        _count = write;
        _holes = 0;
    }
}
