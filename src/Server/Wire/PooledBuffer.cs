using System;
using System.Buffers;

namespace Server.Wire;

/// <summary>
/// A growable byte buffer rented from the shared pool. Request bodies are tens of kilobytes and pass through
/// several forms on their way in; renting them keeps each request from leaving that much garbage behind.
/// </summary>
internal sealed class PooledBuffer : IDisposable
{
    private byte[] _array;

    public PooledBuffer(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(capacity);
        _array = ArrayPool<byte>.Shared.Rent(Math.Max(capacity, 16));
    }

    public int Length { get; private set; }

    public ReadOnlySpan<byte> Span => _array.AsSpan(0, Length);

    public ReadOnlyMemory<byte> Memory => _array.AsMemory(0, Length);

    /// <summary>Room for at least <paramref name="size"/> more bytes after what is written.</summary>
    public Memory<byte> FreeMemory(int size)
    {
        Reserve(size);
        return _array.AsMemory(Length);
    }

    /// <summary>A span of at least <paramref name="size"/> more bytes after what is written.</summary>
    public Span<byte> FreeSpan(int size)
    {
        Reserve(size);
        return _array.AsSpan(Length);
    }

    /// <summary>Counts <paramref name="count"/> bytes written into the free space as part of the buffer.</summary>
    public void Advance(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, _array.Length - Length);
        Length += count;
    }

    public void Dispose()
    {
        byte[] array = _array;
        if (array.Length > 0)
        {
            _array = [];
            Length = 0;
            ArrayPool<byte>.Shared.Return(array);
        }
    }

    private void Reserve(int size)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(size);
        ObjectDisposedException.ThrowIf(_array.Length == 0, this);
        if (_array.Length - Length >= size)
        {
            return;
        }

        byte[] grown = ArrayPool<byte>.Shared.Rent(Math.Max(_array.Length * 2, Length + size));
        _array.AsSpan(0, Length).CopyTo(grown);
        ArrayPool<byte>.Shared.Return(_array);
        _array = grown;
    }
}
